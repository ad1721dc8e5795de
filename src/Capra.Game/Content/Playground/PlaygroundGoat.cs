/*
 * Builds a goat in two layers: unscaled pivot objects that carry the rig's names, and scaled cubes
 * hung beneath them to be seen. BuildModel sets up body, head and tail through Part and Block, and
 * hands each limb to Leg. Only objects and renderers are made here; physics, colliders and the
 * animator are left to the caller.
 */
using System.Numerics;
using Capra.Animals;
using Capra.Rendering;

namespace Capra.Game.Content.Playground;

/// <summary>
/// A low-poly goat of boxes whose moving parts are named after <see cref="QuadrupedRig.Default"/>,
/// each pivoting where it joins the body, so that <see cref="QuadrupedAnimations"/> can pose it.
/// The object's origin is at its feet and it looks along -Z.
/// </summary>
public static class PlaygroundGoat
{
    public static void BuildModel(SceneObject goat, Color coat, Color horns)
    {
        var rig = QuadrupedRig.Default;
        var scene = goat.Scene;
        var dark = new Color(0.25f, 0.22f, 0.2f);

        var body = Part(scene, rig.Body, goat.Transform, new Vector3(0f, 0.82f, 0f));
        // With its pivot at 0.82 this cube spans 0.57 to 1.07 above the feet, so the hips at 0.62
        // start inside it and no gap shows.
        Block(scene, body, new Vector3(0f, 0f, 0f), new Vector3(0.52f, 0.5f, 1.05f), coat);
        Block(scene, body, new Vector3(0f, 0.27f, 0.05f), new Vector3(0.46f, 0.08f, 0.9f), coat * 0.93f);

        var head = Part(scene, rig.Head, body.Transform, new Vector3(0f, 0.2f, -0.5f));
        Block(scene, head, new Vector3(0f, 0.12f, -0.18f), new Vector3(0.3f, 0.3f, 0.42f), coat);
        Block(scene, head, new Vector3(0f, 0.06f, -0.42f), new Vector3(0.22f, 0.18f, 0.12f), new Color(0.85f, 0.62f, 0.6f));
        Block(scene, head, new Vector3(0f, -0.08f, -0.34f), new Vector3(0.1f, 0.16f, 0.08f), coat * 0.85f); // beard
        // Mirrors horn and ear: side flips both the X offset and the roll, so the horn at -0.09
        // rolls by 12 degrees and the one at 0.09 by -12.
        foreach (float side in new[] { -1f, 1f })
        {
            var horn = Block(scene, head, new Vector3(0.09f * side, 0.34f, -0.08f), new Vector3(0.07f, 0.22f, 0.07f), horns);
            horn.Transform.LocalRotation = MathX.FromEulerDegrees(35f, 0f, -12f * side);
            var ear = Block(scene, head, new Vector3(0.2f * side, 0.18f, -0.04f), new Vector3(0.16f, 0.05f, 0.08f), coat * 0.9f);
            ear.Transform.LocalRotation = MathX.FromEulerDegrees(0f, 0f, -20f * side);
        }

        var tail = Part(scene, rig.Tail, body.Transform, new Vector3(0f, 0.18f, 0.52f));
        Block(scene, tail, new Vector3(0f, 0.06f, 0.08f), new Vector3(0.08f, 0.16f, 0.1f), coat);

        // Legs are children of the goat and not of the body, so a pose that moves the body does
        // not drag the feet along.
        Leg(scene, goat, rig.FrontLeftLeg, new Vector3(-0.16f, 0.62f, -0.36f), coat, dark);
        Leg(scene, goat, rig.FrontRightLeg, new Vector3(0.16f, 0.62f, -0.36f), coat, dark);
        Leg(scene, goat, rig.BackLeftLeg, new Vector3(-0.16f, 0.62f, 0.36f), coat, dark);
        Leg(scene, goat, rig.BackRightLeg, new Vector3(0.16f, 0.62f, 0.36f), coat, dark);
    }

    /// <summary>
    /// The hip is the pivot and also the top of the leg. The hoof's underside comes to 0.62 - 0.56
    /// - 0.06 = 0, level with the goat's origin, so hip height and these offsets must change
    /// together.
    /// </summary>
    private static void Leg(Scene scene, SceneObject goat, string name, Vector3 hip, Color coat, Color hoof)
    {
        var leg = Part(scene, name, goat.Transform, hip);
        Block(scene, leg, new Vector3(0f, -0.24f, 0f), new Vector3(0.13f, 0.48f, 0.13f), coat * 0.95f);
        Block(scene, leg, new Vector3(0f, -0.56f, 0f), new Vector3(0.14f, 0.12f, 0.15f), hoof);
    }

    private static SceneObject Part(Scene scene, string name, Transform parent, Vector3 pivot)
    {
        var part = scene.Create(name, parent);
        part.Transform.LocalPosition = pivot;
        return part;
    }

    /// <summary>
    /// Size goes on this leaf's scale and not on the parent's, which would stretch whatever else
    /// hangs there. The suffix keeps the leaf's name distinct from the pivot's, by which the
    /// animations find the part.
    /// </summary>
    private static SceneObject Block(Scene scene, SceneObject parent, Vector3 center, Vector3 size, Color color)
    {
        var block = scene.Create(parent.Name + " Mesh", parent.Transform);
        block.Transform.LocalPosition = center;
        block.Transform.LocalScale = size;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Color = color;
        return block;
    }
}
