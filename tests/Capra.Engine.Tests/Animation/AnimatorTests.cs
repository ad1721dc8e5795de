/*
 * Checks the animation system by building small figures in a test world, stepping it frame by
 * frame, and reading back limb rotations, root positions and log entries. AnimatorTests works with
 * one or two figures: Walker builds the usual one with its state machine, LegAngle reads its leg
 * in degrees, and the tests set parameters before stepping the world, because transitions and
 * poses are settled during a frame. SharedPosingTests plays one crowd twice, without frame helpers
 * and with two, and requires equal results. Its Run method calls BuildCrowd, then AddMovers, steps
 * the frames, and reads Poses last, in a world made for that run.
 */
using Capra.Animation;
using Capra.Physics;

namespace Capra.EngineTests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private const float Frame = (float)TestWorld.FrameTime;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own world and empty log, and Dispose closes it afterwards.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A body with one leg; "Walk" holds the leg 30 degrees forward and carries the body 2 units/s.</summary>
    private (Animator Animator, Transform Leg, AnimatorController Controller) Walker(string name = "Walker")
    {
        var body = world.Create(name);
        var leg = world.Create("Leg", body.Transform);
        leg.Transform.LocalPosition = new Vector3(0, -0.5f, 0);

        var controller = new AnimatorController("Walker")
            .AddFloat("Speed")
            .AddBool("Grounded", true)
            .AddInt("Mode")
            .AddTrigger("Kick");
        // Idle is added first and is the state the controller starts in. Its clip has no curve for
        // the leg, so in Idle the leg goes back to its rest rotation, which LegAngle reads as 0.
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f));
        var walk = controller.AddState("Walk", new AnimationClip("Walk", 1f) { RootVelocity = new Vector3(0, 0, -2f) }.Hold("Leg", Vector3.UnitX, 30f));
        var kick = controller.AddState("Kick", new AnimationClip("Kick", 0.5f, loop: false).Hold("Leg", Vector3.UnitX, -60f));
        // The two Speed conditions send the walker back and forth between Idle and Walk. A test
        // that plays Walk directly must also set Speed above 0.1, or the Less condition would fade
        // it back to Idle.
        idle.To(walk, 0.2f).Greater("Speed", 0.1f);
        walk.To(idle, 0.2f).Less("Speed", 0.1f);
        controller.AnyState.To(kick, 0f).If("Kick");
        // Exit time counts in clip lengths, so 1 means the whole 0.5 s kick has played. Both kick
        // transitions have a fade of 0, so the pose changes at once.
        kick.To(idle, 0f).AfterExitTime(1f);

        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, leg.Transform, controller);
    }

    /// <summary>
    /// A turn by an angle about X has sin(angle/2) in X and cos(angle/2) in W, so twice their
    /// arctangent gives the angle with its sign: for -60 degrees, X is -0.5 and W 0.866, giving 2 ×
    /// -30. It holds only while the leg turns about X alone, as the clips here do.
    /// </summary>
    private static float LegAngle(Transform leg) => 2f * MathF.Atan2(leg.LocalRotation.X, leg.LocalRotation.W) * MathX.Rad2Deg;

    /// <summary>
    /// Swings and bobs in step share one sine wave a frame; their limbs still end exactly where
    /// the same curves given as plain functions put them, in step or not, with a held turn on top.
    /// </summary>
    [Fact]
    public void SwingsInStepShareTheirWaveAndPoseExactlyAsTheirCurves()
    {
        // The poses are compared without a tolerance further down, so the order of the float
        // operations matters here: an equal formula written another way could round differently
        // and fail the test.
        static float Wave(float t, float phase, float cycles) => MathF.Sin(2f * MathF.PI * (t * cycles + phase));
        var shaped = new AnimationClip("Shaped", 0.9f)
            .Swing("ArmL", Vector3.UnitX, 24f, phase: 0.5f)
            .Swing("LegR", Vector3.UnitX, 28f, phase: 0.5f)
            .Swing("ArmR", Vector3.UnitX, 40f, centerDegrees: -20f)
            .Bob("Body", new Vector3(0, 0.06f, 0), phase: 0.25f, cycles: 2f)
            .Swing("Head", Vector3.UnitY, 14f, phase: 0.25f, cycles: 2f)
            .Hold("Body", Vector3.UnitX, -6f);
        var plain = new AnimationClip("Plain", 0.9f)
            .Rotate("ArmL", Vector3.UnitX, t => 24f * Wave(t, 0.5f, 1f))
            .Rotate("LegR", Vector3.UnitX, t => 28f * Wave(t, 0.5f, 1f))
            .Rotate("ArmR", Vector3.UnitX, t => -20f + 40f * Wave(t, 0f, 1f))
            .Move("Body", t => new Vector3(0, 0.06f, 0) * Wave(t, 0.25f, 2f))
            .Rotate("Head", Vector3.UnitY, t => 14f * Wave(t, 0.25f, 2f))
            .Rotate("Body", Vector3.UnitX, _ => -6f);
        // Phase and cycles decide which curves share a wave; axis, amplitude and centre do not.
        // ArmL and LegR share (0.5, 1), Body and Head share (0.25, 2), and ArmR has (0, 1) to
        // itself, which makes three.
        Assert.Equal(3, shaped.Waves.Count);

        Transform[] Person(string name, AnimationClip clip)
        {
            var root = world.Create(name);
            var limbs = new[] { "ArmL", "LegR", "ArmR", "Body", "Head" }.Select(n => world.Create(n, root.Transform).Transform).ToArray();
            // Each limb rests at a different x, from 0 to 0.4, so a pose written to the wrong limb
            // shows up in the position check.
            for (int i = 0; i < limbs.Length; i++) limbs[i].LocalPosition = new Vector3(0.1f * i, 1f, 0);
            var controller = new AnimatorController(name);
            controller.AddState("Play", clip);
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            animator.Speed = 0.95f;
            return limbs;
        }
        var a = Person("Shaped", shaped);
        var b = Person("Plain", plain);
        // 40 frames of 1/60 s at speed 0.95 cover about 0.63 s, or 0.7 of the 0.9 s clip, so the
        // comparison runs through many points of the waves and not just their start.
        for (int frame = 0; frame < 40; frame++)
        {
            world.Frame();
            for (int i = 0; i < a.Length; i++)
            {
                Assert.Equal(b[i].LocalPosition, a[i].LocalPosition);
                Assert.Equal(b[i].LocalRotation, a[i].LocalRotation);
            }
        }
    }

    [Fact]
    public void ParametersKeepTheirValuesAndStartFromTheirDefaults()
    {
        var (animator, _, _) = Walker();
        Assert.True(animator.GetBool("Grounded"));

        animator.SetFloat("Speed", 3.5f);
        animator.SetInteger("Mode", 2);
        animator.SetBool("Grounded", false);
        animator.SetTrigger("Kick");
        Assert.Equal(3.5f, animator.GetFloat("Speed"));
        Assert.Equal(2, animator.GetInteger("Mode"));
        Assert.False(animator.GetBool("Grounded"));

        animator.ResetTrigger("Kick");
        world.Frame();
        // Speed is still 3.5, so the walker may already be on its way to Walk. Either state proves
        // the point: the reset trigger did not start Kick.
        Assert.True(animator.IsInState("Idle") || animator.IsInState("Walk"));
    }

    [Fact]
    public void UnknownOrMistypedParametersWarnOnceAndNeverThrow()
    {
        var (animator, _, _) = Walker();
        // Three rounds name "Sped" six times, through both the setter and the getter, and misuse
        // "Speed" three times, yet each mistake may be logged just once.
        for (int i = 0; i < 3; i++)
        {
            animator.SetFloat("Sped", 1f);
            Assert.Equal(0f, animator.GetFloat("Sped"));
            animator.SetTrigger("Speed");
        }
        var warnings = world.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Single(warnings, w => w.Contains("no parameter named \"Sped\""));
        Assert.Single(warnings, w => w.Contains("\"Speed\" is a Float, not a Trigger"));
        // The mistyped SetTrigger calls must leave the float's value untouched.
        Assert.Equal(0f, animator.GetFloat("Speed"));

        // An animator without a controller has no parameters at all; setting one, stepping a frame
        // and reading it back must still work, and the read gives false.
        var bare = world.Create<Animator>("Bare");
        bare.SetBool("Anything", true);
        world.Frame();
        Assert.False(bare.GetBool("Anything"));
    }

    [Fact]
    public void AParameterDrivesATransitionThatCrossFadesThePose()
    {
        var (animator, leg, _) = Walker();
        world.Frame();
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, LegAngle(leg), 3);

        animator.SetFloat("Speed", 1f);
        world.Frame(6); // 0.1 s of a 0.2 s fade
        // During a fade the state reported is the one being entered. Halfway, the leg should stand
        // near 15 of its 30 degrees; the range of 10 to 20 leaves room for which frame the fade
        // starts on.
        Assert.True(animator.IsInState("Walk"));
        Assert.True(animator.IsInTransition);
        Assert.InRange(LegAngle(leg), 10f, 20f);

        // 18 frames make 0.3 s, which is past the end of the 0.2 s fade. The clip only rotates the
        // leg, so its rest position has to survive.
        world.Frame(12);
        Assert.False(animator.IsInTransition);
        Assert.Equal(30f, LegAngle(leg), 2);
        Assert.Equal(new Vector3(0, -0.5f, 0), leg.LocalPosition);
    }

    [Fact]
    public void ATriggerFiresOnceAndANonLoopingStateLeavesAtItsExitTime()
    {
        var (animator, leg, _) = Walker();
        world.Frame();
        animator.SetTrigger("Kick");
        world.Frame();
        Assert.True(animator.IsInState("Kick"));
        Assert.Equal(-60f, LegAngle(leg), 2);

        // Kick lasts 0.5 s: after this step it has played for 0.47 s at most, and the next 0.1 s
        // takes it past its end. Both steps keep clear of the exact exit frame.
        world.Advance(0.45);
        Assert.True(animator.IsInState("Kick")); // the trigger was consumed: no restart, still playing out
        world.Advance(0.1);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void ADisabledAnimatorHoldsItsPoseAndStopsItsClock()
    {
        var (animator, leg, _) = Walker();
        animator.SetFloat("Speed", 1f);
        // Stops halfway through the 0.2 s fade, so the held pose is a blend that neither clip
        // would give alone.
        world.Frame(6);
        float held = LegAngle(leg);
        float time = animator.NormalizedTime;

        animator.Enabled = false;
        world.Advance(1);
        Assert.Equal(held, LegAngle(leg), 4);
        Assert.Equal(time, animator.NormalizedTime);
        Assert.Equal(Vector3.Zero, animator.DeltaPosition);

        animator.Enabled = true;
        // Half a second is more than the rest of the fade needs, so the leg reaches the full walk
        // pose only if the clock picks up again.
        world.Advance(0.5);
        Assert.Equal(30f, LegAngle(leg), 2);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]
    public void PlaybackSpeedScalesTimeAndRootMotion(float speed, float expectedCycles)
    {
        var (animator, _, _) = Walker();
        animator.SetFloat("Speed", 1f);
        animator.Play("Walk");
        animator.Speed = speed;
        animator.ApplyRootMotion = false;
        world.Advance(0.5);
        // Walk lasts 1 s, so half a second at speed 2 is one full cycle, and the time is expected
        // to read 1 there and not wrap to 0.
        Assert.Equal(expectedCycles, animator.NormalizedTime, 3);
        // Velocity is reported even though ApplyRootMotion is off: the clip's 2 units/s times the
        // playback speed, so 2, 4 and 0.
        Assert.Equal(2f * speed, animator.Velocity.Length(), 3);
    }

    [Fact]
    public void TheAnimatorAppliesRootMotionItselfWhenNoBehaviourTakesItOver()
    {
        var (animator, _, _) = Walker();
        // The clip carries the body along its own -Z. With the body turned to face +X, that motion
        // has to come out along world X and leave Z at 0.
        animator.Transform.Rotation = MathX.YawTowards(Vector3.UnitX); // facing +X
        animator.SetFloat("Speed", 1f);
        animator.Play("Walk");
        world.Advance(1);
        Assert.Equal(2f, animator.Transform.Position.X, 2);
        Assert.Equal(0f, animator.Transform.Position.Z, 3);

        animator.ApplyRootMotion = false;
        world.Advance(1);
        Assert.Equal(2f, animator.Transform.Position.X, 2);
    }

    /// <summary>
    /// Takes over the root motion by overriding OnAnimatorMove and moves the body half as far as
    /// the clip asks, so its work can be told from the animator's own.
    /// </summary>
    private sealed class HalfStepMover : Behaviour
    {
        public int Calls;

        protected internal override void OnAnimatorMove()
        {
            Calls++;
            var animator = GetComponent<Animator>()!;
            Transform.Position += animator.DeltaPosition * 0.5f;
        }
    }

    [Fact]
    public void ABehaviourThatOverridesOnAnimatorMoveIsTheOnlyOneToMoveTheWalker()
    {
        var (animator, _, _) = Walker();
        var mover = animator.AddComponent<HalfStepMover>();
        animator.ApplyRootMotion = true; // ignored: the behaviour has taken the motion over
        animator.SetFloat("Speed", 1f);
        animator.Play("Walk");
        world.Advance(1);
        // One call for each of the 60 frames in a second, and half of the clip's 2 units, towards
        // -Z.
        Assert.Equal(60, mover.Calls);
        Assert.Equal(-1f, animator.Transform.Position.Z, 2);

        // With the mover disabled the animator applies the motion itself again, at full length: -1
        // and another -2 give -3. This part depends on ApplyRootMotion being true.
        mover.Enabled = false;
        world.Advance(1);
        Assert.Equal(-3f, animator.Transform.Position.Z, 2);
    }

    [Fact]
    public void ABlendTreeMixesItsChildrenByParameter()
    {
        var body = world.Create("Goat");
        var leg = world.Create("Leg", body.Transform).Transform;
        var controller = new AnimatorController("Goat").AddFloat("Speed");
        var tree = new BlendTree("Move", "Speed")
            .Add(0f, new AnimationClip("Idle", 1f))
            .Add(4f, new AnimationClip("Run", 0.5f) { RootVelocity = new Vector3(0, 0, -4f) }.Hold("Leg", Vector3.UnitX, 40f));
        controller.AddState("Move", tree);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        animator.ApplyRootMotion = false;

        animator.SetFloat("Speed", 1f);
        world.Frame();
        Assert.InRange(LegAngle(leg), 9.5f, 10.5f); // a quarter of the way from idle to run
        // Root motion is blended with the same weights as the pose: a quarter of the run's 4
        // units/s.
        Assert.Equal(1f, animator.Velocity.Length(), 3);

        // 9 lies beyond the last threshold of 4, so the blend must stop at the run pose and not
        // extrapolate to 90 degrees.
        animator.SetFloat("Speed", 9f);
        world.Frame();
        Assert.Equal(40f, LegAngle(leg), 1);
    }

    [Fact]
    public void ACrossFadeInterruptedMidwayContinuesFromThePoseAsItStands()
    {
        var (animator, leg, _) = Walker();
        animator.SetFloat("Speed", 1f);
        animator.Play("Walk");
        world.Frame();
        animator.CrossFade("Kick", 0.2f);
        world.Frame(6);
        float midway = LegAngle(leg);
        // Halfway from 30 to -60 degrees is -15, inside this range.
        Assert.InRange(midway, -30f, 10f);

        // Without this, Idle's condition on Speed would send the walker back to Walk and the last
        // check would not find the leg at 0.
        animator.SetFloat("Speed", 0f);
        animator.CrossFade("Idle", 0.2f);
        world.Frame();
        // One frame is a twelfth of the new fade and moves the leg from about -15 towards 0 by
        // little more than a degree. A fade that started from the walk pose would read close to
        // 30.
        Assert.InRange(LegAngle(leg), midway - 1f, midway + 8f); // no pop back to the walk pose
        world.Advance(0.3);
        Assert.Equal(0f, LegAngle(leg), 2);
    }

    [Fact]
    public void AClipThatNamesAMissingLimbWarnsOnceAndAnimatesTheRest()
    {
        var body = world.Create("Goat");
        var leg = world.Create("Leg", body.Transform).Transform;
        var controller = new AnimatorController("Goat");
        controller.AddState("Walk", new AnimationClip("Walk", 1f).Hold("Tail", Vector3.UnitX, 10f).Hold("Leg", Vector3.UnitX, 20f));
        body.AddComponent<Animator>().Controller = controller;
        // Three frames, so a warning repeated each frame would show up as more than one entry.
        world.Frame(3);
        Assert.Equal(20f, LegAngle(leg), 2);
        Assert.Single(world.Log.Entries, e => e.Message.Contains("\"Tail\""));
    }

    [Fact]
    public void TimeScaleZeroFreezesTheAnimators()
    {
        var (animator, _, _) = Walker();
        animator.SetFloat("Speed", 1f);
        animator.Play("Walk");
        // One normal frame first gives the clock and the position values other than zero, so a
        // reset would be caught as well as a movement.
        world.Frame();
        float time = animator.NormalizedTime;
        var position = animator.Transform.Position;
        Time.Scale = 0f;
        world.Advance(1);
        Assert.Equal(time, animator.NormalizedTime);
        Assert.Equal(position, animator.Transform.Position);
    }

    [Fact]
    public void RootMotionMovesAKinematicBodyAndSetsTheGroundSpeedOfADynamicOne()
    {
        var (kinematic, _, _) = Walker("Kinematic");
        var rail = kinematic.AddComponent<RigidBody>();
        rail.IsKinematic = true;
        var (dynamic, _, _) = Walker("Dynamic");
        var free = dynamic.AddComponent<RigidBody>();
        // There is no floor here; with gravity off, root motion alone decides how the body moves.
        free.UseGravity = false;
        foreach (var animator in new[] { kinematic, dynamic })
        {
            animator.SetFloat("Speed", 1f);
            animator.Play("Walk");
        }
        world.Advance(1);
        // The kinematic body is checked by position alone. For the dynamic one the velocity is
        // checked more tightly than the position, which follows from it through the physics steps.
        Assert.Equal(-2f, rail.Position.Z, 1);
        Assert.Equal(-2f, free.Velocity.Z, 3);
        Assert.Equal(-2f, free.Position.Z, 1);
    }
}

/// <summary>A crowd large enough to be posed by the frame helpers looks and moves exactly as one posed on the main thread alone.</summary>
public sealed class SharedPosingTests
{
    /// <summary>
    /// Stays above the size from which the posing is shared out. AddMovers picks walkers up to
    /// number 300, so the crowd must hold at least 301.
    /// </summary>
    private const int Crowd = AnimationSystem.SharedFrom + 30;

    /// <summary>Walkers with two limbs, each at its own speed and point of the cycle; walker 7's arm throws on its first frames if asked.</summary>
    private static List<Animator> BuildCrowd(TestWorld world, bool throwing)
    {
        // Made anew for each crowd, so both runs that are compared throw on the same first three
        // evaluations of the curve.
        int calls = 0;
        var clip = new AnimationClip("Walk", 0.9f) { RootVelocity = new Vector3(0, 0, -1.3f), RootTurnSpeed = 12f }
            .Swing("Leg", Vector3.UnitX, 28f)
            .Bob("Leg", new Vector3(0, 0.03f, 0), phase: 0.25f, cycles: 2f);
        var stand = new AnimationClip("Stand", 3.2f).Swing("Arm", Vector3.UnitZ, 4f, phase: 0.5f);
        var controller = new AnimatorController("Crowd").AddFloat("Speed", 0.6f);
        // The stand clip moves only the arm and the walk clip only the leg, and their lengths
        // differ, so the blend has to handle limbs that one of its children does not name.
        controller.AddState("Move", new BlendTree("Move", "Speed").Add(0f, stand).Add(1.3f, clip));
        var odd = new AnimatorController("Odd");
        odd.AddState("Wave", new AnimationClip("Wave", 1f).Rotate("Arm", t =>
        {
            if (throwing && calls++ < 3) throw new InvalidOperationException("a broken curve");
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t);
        }));

        var crowd = new List<Animator>();
        for (int i = 0; i < Crowd; i++)
        {
            var body = world.Create($"Walker {i}");
            body.Transform.Position = new Vector3(i % 12, 0, i / 12);
            world.Create("Leg", body.Transform).Transform.LocalPosition = new Vector3(0.1f, 0.9f, 0);
            world.Create("Arm", body.Transform).Transform.LocalPosition = new Vector3(0.3f, 1.4f, 0);
            var animator = body.AddComponent<Animator>();
            animator.Controller = i == 7 ? odd : controller;
            // Seven playback speeds from 0.85 to 1.15 pull the walkers out of step with one
            // another.
            animator.Speed = 0.85f + i % 7 * 0.05f;
            // Gives 0, 0.65 or 1.3: standing, an even blend, or the full walk. Walker 7's
            // controller has no Speed parameter, so there the call only logs a warning, which Run
            // leaves out because it collects errors.
            animator.SetFloat("Speed", i % 3 * 0.65f);
            crowd.Add(animator);
        }
        return crowd;
    }

    /// <summary>
    /// Takes the root motion of a walker at half its length, and counts its calls; a recruiter, on
    /// frame 10, gives a walker further down the walk (one standing still, whom a helper may have
    /// settled already) a mover of its own, part way through the walk.
    /// </summary>
    private sealed class CountingMover : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Needed wherever Recruit is set: it is read only while there is someone to recruit, and
        /// the other movers leave both null.
        /// </summary>
        public Func<int>? Frame;
        public SceneObject? Recruit;

        protected internal override void OnAnimatorMove()
        {
            Calls++;
            Transform.Position += GetComponent<Animator>()!.DeltaPosition * 0.5f;
            if (Recruit is not null && Frame!() == 10)
            {
                Recruit.AddComponent<CountingMover>();
                Recruit = null;
            }
        }
    }

    private static void AddMovers(List<Animator> crowd, Func<int> frame)
    {
        foreach (int i in new[] { 12, 40, 300 }) crowd[i].SceneObject.AddComponent<CountingMover>();
        var first = crowd[150].SceneObject.AddComponent<CountingMover>();
        // The function reads Run's loop variable at the moment of the call, so the mover sees the
        // current frame and not the one at set-up.
        first.Frame = frame;
        first.Recruit = crowd[201].SceneObject; // Speed 0: it stands, with no root motion of its own
    }

    /// <summary>
    /// Takes the body, then the leg and the arm, which are children 0 and 1 because BuildCrowd
    /// creates them in that order. The list follows the crowd's order, so two runs can be compared
    /// entry by entry.
    /// </summary>
    private static List<(Vector3, Quaternion)> Poses(List<Animator> crowd) =>
        crowd.SelectMany(a => new[] { a.Transform, a.Transform.GetChild(0), a.Transform.GetChild(1) })
            .Select(t => (t.Position, t.Rotation)).ToList();

    private static (List<(Vector3, Quaternion)> Poses, List<string> Errors) Run(int helpers, bool throwing)
    {
        using var world = new TestWorld(frameHelpers: helpers);
        var crowd = BuildCrowd(world, throwing);
        int frame = 0;
        // The throwing run gets no movers, so its list holds nothing but the logged errors.
        if (!throwing) AddMovers(crowd, () => frame);
        for (; frame < 90; frame++)
        {
            // Switched off and on mid-walk, and their parameters moved, between frames.
            crowd[frame % Crowd].Enabled = frame % 2 == 0;
            // Every fifth walker gets a new Speed of 0, 0.5, 1 or 1.5; the last lies past the
            // blend tree's top threshold of 1.3.
            crowd[(frame * 5) % Crowd].SetFloat("Speed", frame % 4 * 0.5f);
            world.Frame();
        }
        // Walkers without a mover give -1 and drop out, while a mover that was never called would
        // stay in the list with 0. The counts join the errors, of which only the first line is
        // kept, so one comparison covers both.
        var calls = crowd.Select(a => a.GetComponent<CountingMover>()?.Calls ?? -1).Where(c => c >= 0).Select(c => $"moved {c} times");
        return (Poses(crowd), world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message.Split('\n')[0]).Concat(calls).ToList());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SharedOutTheCrowdEndsInTheSamePosesAndErrors(bool throwing)
    {
        // The run without helpers is the reference. Poses are compared exactly, so sharing the
        // work out may not change even the rounding.
        var alone = Run(0, throwing);
        var shared = Run(2, throwing);
        Assert.Equal(alone.Poses, shared.Poses);
        Assert.Equal(alone.Errors, shared.Errors);
        // Without the broken curve: the movers' counts, the one recruited mid-walk moved from that frame on.
        Assert.Equal(throwing ? 3 : 5, shared.Errors.Count);
    }
}
