namespace Capra.Animals;

/// <summary>Walking and running on the ground, towards the input direction or along the navigation path.</summary>
public sealed class LocomotionState : AnimalState
{
    public LocomotionState()
        : this(StateID.Locomotion)
    {
    }

    public LocomotionState(StateID id)
        : base(id)
    {
    }

    /// <summary>Seconds without steering, at a standstill, before a player's goat settles into idle.</summary>
    public float IdleAfter = 0.2f;

    private float still;

    protected internal override void Enter(AnimalController animal) => still = 0f;

    protected internal override void Step(AnimalController animal, float dt)
    {
        if (animal.LeaveGroundIfAirborne()) return;
        if (animal.TryStartJump()) return;
        var velocity = animal.DesiredVelocity;
        animal.Steer(velocity, dt, grounded: true);
        animal.TurnTowards(velocity, dt);

        bool resting = !animal.HasMoveIntent && animal.PlanarSpeed < 0.2f;
        still = resting ? still + dt : 0f;
        if (animal.SteeredByInput && still >= IdleAfter) animal.SwitchTo<IdleState>();
    }
}
