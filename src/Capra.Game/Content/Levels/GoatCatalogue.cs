using System.Numerics;
using Capra.Animals;
using Capra.Animation;
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Physics;
using Capra.Rendering;

namespace Capra.Game.Content.Levels;

/// <summary>One playable goat: its name and price for the garage, how fast it goes, how it looks, and its template.</summary>
public sealed record GoatEntry(string Name, int Price, float WalkSpeed, float RunSpeed, float Headbutt, GoatLook Look, Template Template);

/// <summary>
/// The player's goats, in the one order that the garage shows them and the level creates them by
/// (the stored "VehicleSlected" is an index into it). Each is faster than the one before, and dearer.
/// Prices follow what the levels pay at the least (completion bonus plus the coin goal): levels 0
/// to 2 pay 500, the second goat; all five pay 1,700, the next three; the last two are for
/// players who replay levels or take on the hard mode.
/// </summary>
public static class GoatCatalogue
{
    public const float Mass = 40f;

    public static IReadOnlyList<GoatEntry> Templates { get; } =
    [
        Entry(0, price: 0, walk: 2.5f, run: 6.0f, headbutt: 240f),
        Entry(1, price: 500, walk: 2.6f, run: 6.6f, headbutt: 280f),
        Entry(2, price: 550, walk: 2.8f, run: 7.2f, headbutt: 320f),
        Entry(3, price: 650, walk: 3.0f, run: 7.8f, headbutt: 360f),
        Entry(4, price: 1500, walk: 3.1f, run: 8.4f, headbutt: 400f),
        Entry(5, price: 2500, walk: 3.3f, run: 9.0f, headbutt: 480f),
    ];

    /// <summary>The rig of the goat model: which of its parts the quadruped animations move.</summary>
    public static readonly QuadrupedRig Rig = new()
    {
        FrontLeftLeg = "LegFL",
        FrontRightLeg = "LegFR",
        BackLeftLeg = "LegBL",
        BackRightLeg = "LegBR",
    };

    /// <summary>The templates alone, as the level controller holds them.</summary>
    public static Template[] Goats => Templates.Select(e => e.Template).ToArray();

    /// <summary>The goat of the model set's <paramref name="look"/>-th player look, with its price, speeds and headbutt (N·s).</summary>
    private static GoatEntry Entry(int look, int price, float walk, float run, float headbutt)
    {
        var goatLook = Models.PlayerGoats[look];
        return new(goatLook.Name, price, walk, run, headbutt, goatLook,
            new Template($"Goat {goatLook.Name}", root => BuildPlayerGoat(root, goatLook, walk, run, headbutt)));
    }

    /// <summary>A goat the player steers: tagged "Animal", on a dynamic body, with the follow camera's target at its origin.</summary>
    private static void BuildPlayerGoat(SceneObject goat, GoatLook look, float walk, float run, float headbutt)
    {
        goat.Tag = Tags.Animal;
        GoatModel.Build(goat, look);
        var animal = AddGoatBody(goat, walk, run);
        if (animal.FindMode<AttackMode>() is { } attack) attack.Impulse = headbutt;
        goat.AddComponent<GoatInput>();
        AddHeadbuttFeedback(goat);
    }

    /// <summary>The thud, the rush and the burst of stars of the player's headbutt.</summary>
    private static void AddHeadbuttFeedback(SceneObject goat)
    {
        var feedback = goat.AddComponent<HeadbuttFeedback>();
        feedback.hitClip = GameSounds.Headbutt;
        feedback.missClip = GameSounds.HeadbuttMiss;
        var stars = goat.Scene.Create("HeadbuttStars", goat.Transform);
        var emitter = stars.AddComponent<ParticleEmitter>();
        emitter.Emitting = false;
        emitter.MaxParticles = 60;
        emitter.Lifetime = 0.55f;
        emitter.Speed = 4f;
        emitter.SpreadDegrees = 85f;
        emitter.Gravity = new Vector3(0f, -4f, 0f);
        emitter.StartSize = 0.3f;
        emitter.EndSize = 0.06f;
        emitter.StartColor = new Color(1f, 0.95f, 0.55f);
        emitter.EndColor = new Color(1f, 0.55f, 0.1f, 0f);
        feedback.burst = emitter;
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
        animator.Controller = QuadrupedAnimations.Create(Rig, walkSpeed: walk, runSpeed: run);
        animator.ApplyRootMotion = false;
        var animal = goat.AddComponent<AnimalController>();
        animal.WalkSpeed = walk;
        animal.RunSpeed = run;
        return animal;
    }
}
