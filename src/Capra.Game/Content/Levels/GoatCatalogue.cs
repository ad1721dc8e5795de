using System.Numerics;
using Capra.Game.Core;
using Capra.Game.Content.Playground;

namespace Capra.Game.Content.Levels;

/// <summary>One playable goat: its name and price for the garage, how fast it goes, how it looks, and its template.</summary>
public sealed record GoatEntry(string Name, int Price, float WalkSpeed, float RunSpeed, float Headbutt, Color Coat, Color Horns, Template Template);

/// <summary>
/// The player's goats, in the one order that the garage shows them and the level creates them by
/// (the stored "VehicleSlected" is an index into it). Each is faster than the one before, and dearer.
/// </summary>
public static class GoatCatalogue
{
    public const float Mass = 40f;

    public static IReadOnlyList<GoatEntry> Templates { get; } =
    [
        Entry("Snowy", 0, 2.5f, 6.0f, 6f, new Color(0.96f, 0.95f, 0.91f), new Color(0.55f, 0.48f, 0.4f)),
        Entry("Hazel", 500, 2.6f, 6.6f, 7f, new Color(0.64f, 0.44f, 0.29f), new Color(0.3f, 0.27f, 0.26f)),
        Entry("Ginger", 1200, 2.8f, 7.2f, 8f, new Color(0.92f, 0.6f, 0.32f), new Color(0.5f, 0.4f, 0.3f)),
        Entry("Midnight", 2500, 3.0f, 7.8f, 9f, new Color(0.24f, 0.24f, 0.3f), new Color(0.95f, 0.75f, 0.3f)),
        Entry("Bubblegum", 4000, 3.1f, 8.4f, 10f, new Color(0.98f, 0.7f, 0.8f), new Color(0.68f, 0.58f, 0.9f)),
        Entry("Alpine", 6000, 3.3f, 9.0f, 12f, new Color(0.66f, 0.68f, 0.72f), new Color(0.2f, 0.2f, 0.22f)),
    ];

    /// <summary>The templates alone, as the level controller holds them.</summary>
    public static Template[] Goats => Templates.Select(e => e.Template).ToArray();

    private static GoatEntry Entry(string name, int price, float walk, float run, float headbutt, Color coat, Color horns) =>
        new(name, price, walk, run, headbutt, coat, horns, new Template($"Goat {name}", root => BuildPlayerGoat(root, walk, run, headbutt, coat, horns)));

    /// <summary>A goat the player steers: tagged "Animal", on a dynamic body, with the follow camera's target at its origin.</summary>
    private static void BuildPlayerGoat(SceneObject goat, float walk, float run, float headbutt, Color coat, Color horns)
    {
        goat.Tag = Tags.Animal;
        PlaygroundGoat.BuildModel(goat, coat, horns);
        var animal = AddGoatBody(goat, walk, run);
        if (animal.FindMode<AttackMode>() is { } attack) attack.Impulse = headbutt * 40f;
        goat.AddComponent<GoatInput>();
    }

    /// <summary>The body, animator and animal controller that every goat shares, the player's and the farm's.</summary>
    internal static AnimalController AddGoatBody(SceneObject goat, float walk, float run)
    {
        var body = goat.AddComponent<RigidBody>();
        body.Mass = Mass;
        var capsule = goat.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.65f, 0f);
        capsule.Radius = 0.42f;
        capsule.Height = 1.3f;
        // The controller sets the speed; friction would only make the goat stick to walls.
        capsule.Friction = 0f;
        var animator = goat.AddComponent<Animator>();
        animator.Controller = QuadrupedAnimations.Create(walkSpeed: walk, runSpeed: run);
        animator.ApplyRootMotion = false;
        var animal = goat.AddComponent<AnimalController>();
        animal.WalkSpeed = walk;
        animal.RunSpeed = run;
        return animal;
    }
}
