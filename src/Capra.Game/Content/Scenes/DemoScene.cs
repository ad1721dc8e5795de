/*
 * Builds a small fixed scene of camera, sun, lawn and four cubes, then leaves all movement to the
 * Spin component on each cube.
 */
using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>A few lit cubes turning on a lawn: shows that the loop, the clocks and the renderer run.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        var camera = scene.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 4, 9);
        // Must follow the line that sets the position, since the direction is worked out from
        // where the camera stands.
        camera.Transform.LookAt(new Vector3(0, 0.5f, 0));

        var sun = scene.Create("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), Vector3.UnitY);

        var ground = scene.Create("Ground");
        ground.Transform.LocalScale = new Vector3(30, 0.2f, 30);
        // Half the slab's thickness of 0.2 below zero, which puts its top at y = 0.
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        var lawn = ground.AddComponent<MeshRenderer>();
        lawn.Mesh = Mesh.Cube;
        lawn.Color = new Color(0.45f, 0.75f, 0.35f);

        Color[] colours = [new(0.95f, 0.45f, 0.3f), new(0.98f, 0.8f, 0.3f), new(0.35f, 0.6f, 0.95f), new(0.7f, 0.45f, 0.9f)];
        // Cubes stand at x = -3, -1, 1 and 3, centred on the view, and turn at 30, 50, 70 and 90
        // degrees a second, so differing speeds are easy to see.
        for (int i = 0; i < colours.Length; i++)
        {
            var cube = scene.Create($"Cube {i}");
            cube.Transform.Position = new Vector3(-3f + i * 2f, 0.6f, 0);
            var renderer = cube.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Cube;
            renderer.Color = colours[i];
            cube.AddComponent<Spin>().DegreesPerSecond = 30f + 20f * i;
        }
    }

    /// <summary>Turns its object about Y in scaled time.</summary>
    public sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 45f;

        /// <summary>
        /// Multiplying by the frame's time keeps the speed independent of frame rate: at 90 degrees
        /// a second a full turn takes four seconds.
        /// </summary>
        protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
    }
}
