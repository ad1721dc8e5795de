namespace Capra.Animation;

/// <summary>A node of an animator controller: the motion it plays, how fast, and the ways out.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
    }

    public string Name { get; }

    /// <summary>What the state plays; a state without one holds the rest pose.</summary>
    public Motion? Motion { get; set; }

    /// <summary>Playback rate of this state, on top of the animator's own.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies the playback rate, so that gait can follow ground speed.</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The transitions without the read-only wrapper's interface calls, for the animator's per-frame look.</summary>
    internal List<AnimatorTransition> TransitionList => transitions;

    /// <summary>Adds a transition from this state to <paramref name="destination"/>; conditions are added on the result.</summary>
    public AnimatorTransition To(AnimatorState destination, float duration = 0.15f)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new AnimatorTransition(destination, duration);
        transitions.Add(transition);
        return transition;
    }

    public override string ToString() => Name;
}
