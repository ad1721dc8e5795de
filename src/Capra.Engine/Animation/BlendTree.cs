namespace Capra.Animation;

/// <summary>
/// Blends motions along one float parameter (idle, walk, run by speed): the two children whose
/// thresholds bracket the value share the weight, in one shared normalized time so that their
/// steps stay in phase.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<(float Threshold, Motion Motion)> children = new();

    public BlendTree(string name, string parameter)
        : base(name) => Parameter = parameter;

    public string Parameter { get; }

    public IReadOnlyList<(float Threshold, Motion Motion)> Children => children;

    public override bool Loop => children.TrueForAll(c => c.Motion.Loop);

    /// <summary>Adds a child at <paramref name="threshold"/>; children stay sorted by threshold.</summary>
    public BlendTree Add(float threshold, Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (motion == this) throw new ArgumentException($"Blend tree {Name} cannot contain itself.", nameof(motion));
        int at = children.FindIndex(c => c.Threshold > threshold);
        children.Insert(at < 0 ? children.Count : at, (threshold, motion));
        return this;
    }

    /// <summary>Weights of the two bracketing children: (lower index, upper index, weight of the upper).</summary>
    internal (int Lower, int Upper, float UpperWeight) Weights(float value)
    {
        if (children.Count == 0) return (-1, -1, 0f);
        if (value <= children[0].Threshold || children.Count == 1) return (0, 0, 0f);
        for (int i = 1; i < children.Count; i++)
        {
            if (value > children[i].Threshold) continue;
            float span = children[i].Threshold - children[i - 1].Threshold;
            float w = span > 1e-6f ? (value - children[i - 1].Threshold) / span : 1f;
            return (i - 1, i, w);
        }
        int last = children.Count - 1;
        return (last, last, 0f);
    }

    internal override float CycleLength(Animator animator)
    {
        var (lower, upper, w) = Weights(animator.ReadFloat(Parameter));
        if (lower < 0) return 1f;
        return MathX.Lerp(children[lower].Motion.CycleLength(animator), children[upper].Motion.CycleLength(animator), w);
    }

    internal override void Accumulate(Animator animator, float normalizedTime, float weight)
    {
        var (lower, upper, w) = Weights(animator.ReadFloat(Parameter));
        if (lower < 0)
        {
            animator.AccumulateRest(weight);
            return;
        }
        if (w < 1f) children[lower].Motion.Accumulate(animator, normalizedTime, weight * (1f - w));
        if (w > 0f) children[upper].Motion.Accumulate(animator, normalizedTime, weight * w);
    }
}
