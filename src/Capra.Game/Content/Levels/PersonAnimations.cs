using System.Numerics;
using Capra.Animation;

namespace Capra.Game.Content.Levels;

/// <summary>
/// How the town's people move: a blend by "Speed" of standing (a slow sway), walking and jogging,
/// over the parts "Body", "Head", "ArmL", "ArmR", "LegL" and "LegR". The walk carries its own
/// forward motion, so that a waypoint walker is moved by it.
/// </summary>
public static class PersonAnimations
{
    public const string Speed = "Speed";
    public const float WalkSpeed = 1.3f;
    public const float JogSpeed = 2.6f;

    private static readonly Lazy<AnimatorController> idle = new(() => Create(walking: false));
    private static readonly Lazy<AnimatorController> walker = new(() => Create(walking: true));

    /// <summary>For people who stand about: idle only, whatever the speed says.</summary>
    public static AnimatorController Standing => idle.Value;

    /// <summary>For walkers and joggers.</summary>
    public static AnimatorController Moving => walker.Value;

    private static AnimatorController Create(bool walking)
    {
        var controller = new AnimatorController(walking ? "Person (moving)" : "Person (standing)").AddFloat(Speed, walking ? WalkSpeed : 0f);
        var stand = new AnimationClip("Stand", 3.2f)
            .Swing("ArmL", Vector3.UnitX, 4f, cycles: 1f)
            .Swing("ArmR", Vector3.UnitX, 4f, phase: 0.5f)
            .Swing("Head", Vector3.UnitY, 14f, cycles: 1f)
            .Swing("Body", Vector3.UnitZ, 1.5f, cycles: 1f);
        if (!walking)
        {
            controller.AddState("Stand", stand);
            return controller;
        }
        var walk = new AnimationClip("Walk", 0.9f) { RootVelocity = new Vector3(0, 0, -WalkSpeed) }
            .Swing("LegL", Vector3.UnitX, 28f)
            .Swing("LegR", Vector3.UnitX, 28f, phase: 0.5f)
            .Swing("ArmL", Vector3.UnitX, 24f, phase: 0.5f)
            .Swing("ArmR", Vector3.UnitX, 24f)
            .Bob("Body", new Vector3(0, 0.03f, 0), phase: 0.25f, cycles: 2f);
        var jog = new AnimationClip("Jog", 0.6f) { RootVelocity = new Vector3(0, 0, -JogSpeed) }
            .Swing("LegL", Vector3.UnitX, 45f)
            .Swing("LegR", Vector3.UnitX, 45f, phase: 0.5f)
            .Swing("ArmL", Vector3.UnitX, 40f, phase: 0.5f, centerDegrees: -20f)
            .Swing("ArmR", Vector3.UnitX, 40f, centerDegrees: -20f)
            .Bob("Body", new Vector3(0, 0.06f, 0), phase: 0.25f, cycles: 2f)
            .Hold("Body", Vector3.UnitX, -6f);
        controller.AddState("Move", new BlendTree("Move", Speed).Add(0f, stand).Add(WalkSpeed, walk).Add(JogSpeed, jog));
        return controller;
    }
}
