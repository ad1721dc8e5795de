namespace Capra.Animation;

/// <summary>Something a state can play: a clip, or a blend of motions chosen by a parameter.</summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name;

    public string Name { get; }

    /// <summary>Whether the motion repeats; one that does not holds its last frame.</summary>
    public abstract bool Loop { get; }

    /// <summary>Seconds of one cycle at playback rate 1, for the animator's current parameters.</summary>
    internal abstract float CycleLength(Animator animator);

    /// <summary>Adds the pose and root motion at <paramref name="normalizedTime"/>, weighted, into the animator's blend.</summary>
    internal abstract void Accumulate(Animator animator, float normalizedTime, float weight);

    public override string ToString() => Name;
}
