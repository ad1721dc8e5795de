namespace Capra.Animals;

/// <summary>In the air and coming down (off a jump, a ledge or a knock); lands back on the ground state it left.</summary>
public sealed class FallState : AnimalState
{
    public FallState()
        : this(StateID.Fall)
    {
    }

    public FallState(StateID id)
        : base(id)
    {
    }

    protected internal override void Step(AnimalController animal, float dt)
    {
        var velocity = animal.DesiredVelocity;
        animal.Steer(velocity, dt, grounded: false);
        animal.TurnTowards(velocity, dt);
        if (animal.Grounded && animal.VerticalSpeed <= 0.1f) animal.Land();
    }
}
