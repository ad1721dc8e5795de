namespace Capra.Animals;

/// <summary>
/// One state of an animal controller (standing, walking, jumping, falling): what the body does
/// each physics step while the state is active, and when it hands over to another state.
/// </summary>
public abstract class AnimalState
{
    protected AnimalState(StateID id) => ID = id;

    public StateID ID { get; set; }

    /// <summary>Seconds since the state became active.</summary>
    public float Elapsed { get; internal set; }

    protected internal virtual void Enter(AnimalController animal) { }

    /// <summary>One physics step while active.</summary>
    protected internal abstract void Step(AnimalController animal, float dt);

    protected internal virtual void Exit(AnimalController animal) { }

    public override string ToString() => ID.ToString();
}
