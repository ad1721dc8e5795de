namespace Capra.Animals;

/// <summary>Standing: the body brakes to a stop. A player's goat starts walking as soon as it is steered.</summary>
public sealed class IdleState : AnimalState
{
    public IdleState()
        : this(StateID.Idle)
    {
    }

    public IdleState(StateID id)
        : base(id)
    {
    }

    protected internal override void Step(AnimalController animal, float dt)
    {
        if (animal.LeaveGroundIfAirborne()) return;
        if (animal.TryStartJump()) return;
        if (animal.SteeredByInput && animal.HasMoveIntent)
        {
            animal.SwitchTo<LocomotionState>();
            return;
        }
        animal.Steer(System.Numerics.Vector3.Zero, dt, grounded: true);
    }
}
