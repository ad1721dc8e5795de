/*
 * Checks the chain from AnimalController to Animator to limbs: the controller writes speed and
 * state into animator parameters, these choose the animator state, and its clips turn the limbs.
 * One goat with all the limbs of the default rig is walked, then made to headbutt, and must come
 * back to the move state without a warning in the log.
 */
using Capra.Animals;
using Capra.Animation;

namespace Capra.EngineTests.Animals;

public sealed class QuadrupedAnimationTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheControllerDrivesTheGoatsAnimatorThroughWalkingAndAHeadbutt()
    {
        var goat = world.Create("Goat");
        var rig = QuadrupedRig.Default;
        // The animator finds limbs by name below the goat. One left out would be logged as a
        // warning and fail the last check of the test.
        foreach (var limb in new[] { rig.Body, rig.Head, rig.Tail, rig.FrontLeftLeg, rig.FrontRightLeg, rig.BackLeftLeg, rig.BackRightLeg })
            world.Create(limb, goat.Transform);
        var animator = goat.AddComponent<Animator>();
        animator.Controller = QuadrupedAnimations.Create(rig);
        var animal = goat.AddComponent<AnimalController>();
        world.Frame();
        Assert.True(animator.IsInState(QuadrupedAnimations.MoveState));

        animal.Move(MathX.Forward);
        world.Advance(0.5);
        Assert.Equal(animal.WalkSpeed, animator.GetFloat(AnimalController.SpeedParameter), 2);
        Assert.Equal(StateID.Locomotion.ID, animator.GetInteger(AnimalController.StateParameter));
        var leg = goat.Transform.Find(rig.FrontLeftLeg)!;
        var poses = new HashSet<float>();
        for (int i = 0; i < 10; i++)
        {
            world.Frame();
            // Rounding to three decimals keeps tiny float noise from counting as a new pose. A leg
            // held still would leave one value in the set, however many frames run.
            poses.Add(MathF.Round(leg.LocalRotation.X, 3));
        }
        Assert.True(poses.Count > 5); // the leg swings

        animal.ActivateMode(animal.FindMode<AttackMode>()!.ID.ID);
        world.Advance(0.1);
        Assert.True(animator.IsInState(QuadrupedAnimations.HeadbuttState));
        world.Advance(0.8);
        Assert.True(animator.IsInState(QuadrupedAnimations.MoveState));
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
