namespace Capra;

/// <summary>A headbutt: a short lunge, and at the moment of impact a blow to what stands in front of the head.</summary>
public sealed class AttackMode : AnimalMode
{
    public AttackMode()
        : this(ModeID.Attack)
    {
    }

    public AttackMode(ModeID id)
        : base(id)
    {
    }

    /// <summary>Seconds into the mode at which the head strikes.</summary>
    public float ImpactTime = 0.22f;

    private bool struck;

    protected internal override void Enter(AnimalController animal) => struck = false;

    protected internal override void Step(AnimalController animal, float dt)
    {
        if (struck || Elapsed < ImpactTime) return;
        struck = true;
    }
}
