/*
 * Builds the animator graph for a four-legged animal, along with the procedural clips it plays.
 * Create makes the clips from a rig's part names, puts idle, walk and run into one blend by speed,
 * and adds the jump, fall and headbutt as separate states. The transitions compare the integers of
 * the controller's State and Mode parameters with the shared StateID and ModeID values, so those
 * integers and this graph must change together. The headbutt's tracks share one three-part curve,
 * Butt, which is smoothed by Ease.
 */
using System.Numerics;
using Capra.Animation;

namespace Capra.Animals;

/// <summary>
/// Procedural animations for a four-legged animal driven by an <see cref="AnimalController"/>:
/// a blend of idle, walk and run by "Speed", a jump, a fall and a headbutt, switched by the
/// controller's "State" and "Mode" parameters.
/// </summary>
public static class QuadrupedAnimations
{
    /// <summary>
    /// These strings name the animator's states. The transitions compare integers instead, so the
    /// match between "Jump" or "Fall" here and the StateID names carries no logic.
    /// </summary>
    public const string MoveState = "Move";
    public const string JumpState = "Jump";
    public const string FallState = "Fall";
    public const string HeadbuttState = "Headbutt";

    /// <summary>A controller for animals that walk at <paramref name="walkSpeed"/> and run at <paramref name="runSpeed"/> (units per second).</summary>
    public static AnimatorController Create(QuadrupedRig? rig = null, float walkSpeed = 2.5f, float runSpeed = 6f, float headbuttSeconds = 0.6f)
    {
        rig ??= QuadrupedRig.Default;
        var controller = new AnimatorController("Quadruped")
            .AddFloat(AnimalController.SpeedParameter)
            .AddBool(AnimalController.GroundedParameter, true)
            .AddFloat(AnimalController.VerticalSpeedParameter)
            .AddInt(AnimalController.StateParameter)
            .AddInt(AnimalController.ModeParameter);

        // The thresholds are in the units of the Speed parameter and rise only while 0 < walkSpeed
        // < runSpeed. With the defaults, a speed of 4.25 lies midway between walk (2.5) and run
        // (6).
        var move = new BlendTree(MoveState, AnimalController.SpeedParameter)
            .Add(0f, Idle(rig))
            .Add(walkSpeed, Walk(rig))
            .Add(runSpeed, Run(rig));
        var moving = controller.AddState(MoveState, move);
        // The jump clip does not loop: its time is clamped at 1, so a rise longer than 0.35 s
        // holds the full tuck.
        var jumping = controller.AddState(JumpState, Jump(rig));
        var falling = controller.AddState(FallState, Fall(rig));
        // The curve reaches its strike at 0.37 of the clip, 0.222 s at the default 0.6 s, which
        // agrees with AttackMode's ImpactTime of 0.22. Changing either length alone parts the
        // visible blow from the physical one.
        var butting = controller.AddState(HeadbuttState, Headbutt(rig, headbuttSeconds));

        controller.AnyState.To(butting, 0.06f).Equal(AnimalController.ModeParameter, ModeID.Attack.ID);
        controller.AnyState.To(jumping, 0.08f).Equal(AnimalController.StateParameter, StateID.Jump.ID);
        controller.AnyState.To(falling, 0.2f).Equal(AnimalController.StateParameter, StateID.Fall.ID);
        // The way out depends on the mode ending, not the clip. If State still says Jump or Fall
        // by then, the any-state transitions above lead back to the air.
        butting.To(moving, 0.15f).NotEqual(AnimalController.ModeParameter, ModeID.Attack.ID);
        // Less than 2 covers both ground states, Idle (0) and Locomotion (1). Fall (3) fails the
        // test and is reached from any state instead; a new ground state needs an integer below 2
        // to end the jump.
        jumping.To(moving, 0.1f).Less(AnimalController.StateParameter, StateID.Jump.ID);
        falling.To(moving, 0.1f).Less(AnimalController.StateParameter, StateID.Jump.ID);
        return controller;
    }

    /// <summary>
    /// Whole numbers of cycles bring each sine back to its starting value at the loop's seam; a
    /// fraction would make the part jump there. The nod runs from -7 to 1 degrees.
    /// </summary>
    public static AnimationClip Idle(QuadrupedRig rig) => new AnimationClip("Idle", 2.4f)
        .Swing(rig.Head, Vector3.UnitX, 4f, cycles: 1f, centerDegrees: -3f)
        .Swing(rig.Head, Vector3.UnitY, 6f, phase: 0.25f, cycles: 1f)
        .Swing(rig.Tail, Vector3.UnitY, 18f, cycles: 4f)
        .Bob(rig.Body, new Vector3(0f, 0.012f, 0f), cycles: 2f);

    /// <summary>A walk: diagonal legs together, the body bobbing twice a stride.</summary>
    public static AnimationClip Walk(QuadrupedRig rig) => new AnimationClip("Walk", 0.8f)
        .Swing(rig.FrontLeftLeg, Vector3.UnitX, 24f)
        .Swing(rig.BackRightLeg, Vector3.UnitX, 24f)
        .Swing(rig.FrontRightLeg, Vector3.UnitX, 24f, phase: 0.5f)
        .Swing(rig.BackLeftLeg, Vector3.UnitX, 24f, phase: 0.5f)
        .Bob(rig.Body, new Vector3(0f, 0.03f, 0f), phase: 0.25f, cycles: 2f)
        .Swing(rig.Head, Vector3.UnitX, 5f, cycles: 2f)
        .Swing(rig.Tail, Vector3.UnitY, 12f, cycles: 1f);

    /// <summary>A bounding run: front legs together, back legs together, the body rocking.</summary>
    public static AnimationClip Run(QuadrupedRig rig) => new AnimationClip("Run", 0.42f)
        .Swing(rig.FrontLeftLeg, Vector3.UnitX, 48f)
        .Swing(rig.FrontRightLeg, Vector3.UnitX, 48f, phase: 0.08f)
        .Swing(rig.BackLeftLeg, Vector3.UnitX, 44f, phase: 0.5f)
        .Swing(rig.BackRightLeg, Vector3.UnitX, 44f, phase: 0.58f)
        .Swing(rig.Body, Vector3.UnitX, 6f, phase: 0.25f)
        .Bob(rig.Body, new Vector3(0f, 0.09f, 0f), phase: 0.25f)
        .Swing(rig.Head, Vector3.UnitX, 8f, phase: 0.5f, centerDegrees: -6f)
        .Hold(rig.Tail, Vector3.UnitX, 25f);

    /// <summary>Legs tucked, head up.</summary>
    public static AnimationClip Jump(QuadrupedRig rig) => new AnimationClip("Jump", 0.35f, loop: false)
        .Rotate(rig.FrontLeftLeg, Vector3.UnitX, t => 55f * Ease(t))
        .Rotate(rig.FrontRightLeg, Vector3.UnitX, t => 50f * Ease(t))
        .Rotate(rig.BackLeftLeg, Vector3.UnitX, t => -45f * Ease(t))
        .Rotate(rig.BackRightLeg, Vector3.UnitX, t => -50f * Ease(t))
        .Rotate(rig.Body, Vector3.UnitX, t => 10f * Ease(t))
        .Rotate(rig.Head, Vector3.UnitX, t => 12f * Ease(t))
        .Hold(rig.Tail, Vector3.UnitX, 35f);

    /// <summary>Legs reaching down for the ground.</summary>
    public static AnimationClip Fall(QuadrupedRig rig) => new AnimationClip("Fall", 0.6f)
        .Swing(rig.FrontLeftLeg, Vector3.UnitX, 6f, cycles: 2f, centerDegrees: 18f)
        .Swing(rig.FrontRightLeg, Vector3.UnitX, 6f, phase: 0.5f, cycles: 2f, centerDegrees: 14f)
        .Swing(rig.BackLeftLeg, Vector3.UnitX, 6f, cycles: 2f, centerDegrees: -12f)
        .Swing(rig.BackRightLeg, Vector3.UnitX, 6f, phase: 0.5f, cycles: 2f, centerDegrees: -16f)
        .Hold(rig.Body, Vector3.UnitX, -6f)
        .Hold(rig.Head, Vector3.UnitX, -8f)
        .Hold(rig.Tail, Vector3.UnitX, 40f);

    /// <summary>Rear back, drive the head down and forward, recover: the blow lands a little over a third in.</summary>
    public static AnimationClip Headbutt(QuadrupedRig rig, float seconds = 0.6f) => new AnimationClip("Headbutt", seconds, loop: false)
        .Rotate(rig.Head, Vector3.UnitX, t => Butt(t, rearBack: 20f, strike: -45f))
        .Rotate(rig.Body, Vector3.UnitX, t => Butt(t, rearBack: 6f, strike: -8f))
        .Move(rig.Body, t => new Vector3(0f, 0f, -0.18f * Butt(t, rearBack: -0.4f, strike: 1f)))
        .Rotate(rig.BackLeftLeg, Vector3.UnitX, t => Butt(t, rearBack: 10f, strike: -30f))
        .Rotate(rig.BackRightLeg, Vector3.UnitX, t => Butt(t, rearBack: 10f, strike: -30f))
        .Rotate(rig.FrontLeftLeg, Vector3.UnitX, t => Butt(t, rearBack: -15f, strike: 20f))
        .Rotate(rig.FrontRightLeg, Vector3.UnitX, t => Butt(t, rearBack: -15f, strike: 20f));

    /// <summary>Rests at 0, reaches <paramref name="rearBack"/> at 0.2, <paramref name="strike"/> at 0.37, back to 0 by 1.</summary>
    private static float Butt(float t, float rearBack, float strike)
    {
        if (t < 0.2f) return rearBack * Ease(t / 0.2f);
        // Starts at rearBack, where the first part ended, so the pose does not jump. For the head
        // (20 to -45), t = 0.285 is halfway through and gives -12.5 degrees.
        if (t < 0.37f) return MathX.Lerp(rearBack, strike, Ease((t - 0.2f) / 0.17f));
        // 0.63 is the remaining share, 1 - 0.37, so the curve is exactly 0 at t = 1 and the
        // finished clip rests in the neutral pose.
        return MathX.Lerp(strike, 0f, Ease((t - 0.37f) / 0.63f));
    }

    /// <summary>
    /// The slope is zero at both ends, so Butt's parts join without a sudden change of speed.
    /// </summary>
    private static float Ease(float t)
    {
        // Outside 0 to 1 the cubic turns back: unclamped, 1.5 would give 0 instead of 1.
        t = MathX.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
