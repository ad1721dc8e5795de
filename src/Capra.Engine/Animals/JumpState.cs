namespace Capra.Animals;

/// <summary>The rise of a jump: an upward launch, some steering in the air, then the fall.</summary>
public sealed class JumpState : AnimalState
{
    public JumpState()
        : this(StateID.Jump)
    {
    }

    public JumpState(StateID id)
        : base(id)
    {
    }

    protected internal override void Enter(AnimalController animal) => animal.Launch();

    protected internal override void Step(AnimalController animal, float dt)
    {
        var velocity = animal.DesiredVelocity;
        animal.Steer(velocity, dt, grounded: false);
        animal.TurnTowards(velocity, dt);
        // Rising ends at the top of the arc, or early when the head meets a ceiling.
        if (animal.VerticalSpeed <= 0f && Elapsed > 0.05f) animal.SwitchTo<FallState>();
        else if (animal.Grounded && Elapsed > 0.15f) animal.Land();
    }
}
