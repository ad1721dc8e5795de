using System.Numerics;

namespace Capra.Game.Content.Playground;

/// <summary>
/// A physics playground: the player's goat on a lawn with stacked boxes, walls, capsules walking
/// their rounds and a computer goat that follows the player, under the follow camera.
/// </summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";

    public static void Build(Scene scene)
    {
        var main = scene.Create("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();

        var sun = scene.Create("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), Vector3.UnitY);

        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0f, -0.25f, 0f);
        ground.Transform.LocalScale = new Vector3(60f, 0.5f, 60f);
        Paint(ground, new Color(0.45f, 0.72f, 0.36f));

        var player = scene.Create("Player Goat");
        player.Tag = "Animal";
        PlaygroundGoat.BuildModel(player, new Color(0.95f, 0.93f, 0.88f), new Color(0.35f, 0.3f, 0.25f));
        var animator = player.AddComponent<Animator>();
        animator.Controller = QuadrupedAnimations.Create();
        animator.ApplyRootMotion = false;
        player.AddComponent<AnimalController>();
        player.AddComponent<GoatInput>();

        var rig = scene.Create("Follow Camera").AddComponent<VirtualCamera>();
        rig.Follow = player.Transform;
    }

    private static void Paint(SceneObject obj, Color color)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Color = color;
    }
}
