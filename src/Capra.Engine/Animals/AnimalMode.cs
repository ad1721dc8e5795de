namespace Capra.Animals;

/// <summary>
/// An action that plays over the states for a while (an attack): it starts when activated, runs
/// for <see cref="Duration"/> seconds, then rests for <see cref="Cooldown"/> before it can start again.
/// </summary>
public abstract class AnimalMode
{
    protected AnimalMode(ModeID id) => ID = id;

    public ModeID ID { get; set; }

    public float Duration = 0.6f;
    public float Cooldown = 0.2f;

    /// <summary>Share of the locomotion speed kept while the mode runs.</summary>
    public float MoveSpeedFactor = 0.35f;

    /// <summary>Seconds since the mode started.</summary>
    public float Elapsed { get; internal set; }

    internal double ReadyAt = double.NegativeInfinity;

    protected internal virtual void Enter(AnimalController animal) { }

    /// <summary>One physics step while the mode runs.</summary>
    protected internal virtual void Step(AnimalController animal, float dt) { }

    protected internal virtual void Exit(AnimalController animal) { }

    public override string ToString() => ID.ToString();
}
