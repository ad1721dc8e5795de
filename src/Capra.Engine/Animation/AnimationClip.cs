using System.Numerics;

namespace Capra.Animation;

/// <summary>
/// A procedural clip: tracks that turn and shift named limb objects as functions of the clip's
/// normalized time (0 to 1 over one cycle), relative to each limb's rest pose, plus an optional
/// root velocity that the animator hands out as root motion.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<ClipTrack> tracks = new();
    private readonly List<(float Phase, float Cycles)> waves = new();
    private readonly bool loop;

    public AnimationClip(string name, float length, bool loop = true)
        : base(name)
    {
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip {name} needs a positive length in seconds.");
        Length = length;
        this.loop = loop;
    }

    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }

    public override bool Loop => loop;

    /// <summary>Root speed in the object's own frame, units per second (-Z is forward).</summary>
    public Vector3 RootVelocity { get; set; }

    /// <summary>Root turn about the up axis, degrees per second; positive turns left.</summary>
    public float RootTurnSpeed { get; set; }

    public IReadOnlyList<ClipTrack> Tracks => tracks;

    /// <summary>The tracks without the read-only wrapper's interface calls, for the animator's per-frame walk.</summary>
    internal List<ClipTrack> TrackList => tracks;

    /// <summary>
    /// The different sine waves of the clip's swings and bobs (a phase and a rate each): limbs
    /// that swing in step share one, so that the animator works each sine out once a frame.
    /// </summary>
    internal List<(float Phase, float Cycles)> Waves => waves;

    /// <summary>Turns <paramref name="bone"/> by the rotation the function gives at each normalized time.</summary>
    public AnimationClip Rotate(string bone, Func<float, Quaternion> rotation)
    {
        tracks.Add(new ClipTrack(bone, rotation, null));
        return this;
    }

    /// <summary>Turns <paramref name="bone"/> about its own <paramref name="axis"/> by the degrees the function gives.</summary>
    public AnimationClip Rotate(string bone, Vector3 axis, Func<float, float> degrees)
    {
        var unit = Vector3.Normalize(axis);
        return Rotate(bone, t => Quaternion.CreateFromAxisAngle(unit, degrees(t) * MathX.Deg2Rad));
    }

    /// <summary>Shifts <paramref name="bone"/> from its rest position (in its parent's frame) by the function's offset.</summary>
    public AnimationClip Move(string bone, Func<float, Vector3> offset)
    {
        tracks.Add(new ClipTrack(bone, null, offset));
        return this;
    }

    /// <summary>
    /// A sine swing about <paramref name="axis"/>: <paramref name="cycles"/> full swings per clip cycle,
    /// starting <paramref name="phase"/> of a swing in, around <paramref name="centerDegrees"/>.
    /// </summary>
    public AnimationClip Swing(string bone, Vector3 axis, float amplitudeDegrees, float phase = 0f, float cycles = 1f, float centerDegrees = 0f)
    {
        Rotate(bone, axis, t => centerDegrees + amplitudeDegrees * Wave(t, phase, cycles));
        tracks[^1] = tracks[^1] with { Shape = new TrackShape(TrackKind.Swing, Vector3.Normalize(axis), amplitudeDegrees, phase, cycles, centerDegrees) { Wave = WaveOf(phase, cycles) } };
        return this;
    }

    /// <summary>A sine bob along <paramref name="amplitude"/> (a direction and size in the parent's frame).</summary>
    public AnimationClip Bob(string bone, Vector3 amplitude, float phase = 0f, float cycles = 1f)
    {
        Move(bone, t => amplitude * Wave(t, phase, cycles));
        tracks[^1] = tracks[^1] with { Shape = new TrackShape(TrackKind.Bob, amplitude, 0f, phase, cycles, 0f) { Wave = WaveOf(phase, cycles) } };
        return this;
    }

    /// <summary>A fixed turn held for the whole clip (a lowered head, a raised tail).</summary>
    public AnimationClip Hold(string bone, Vector3 axis, float degrees)
    {
        Rotate(bone, axis, _ => degrees);
        var turn = tracks[^1].Rotation!(0f);
        tracks[^1] = tracks[^1] with { Shape = new TrackShape(TrackKind.Hold, Vector3.Zero, 0f, 0f, 0f, 0f, turn) };
        return this;
    }

    internal static float Wave(float t, float phase, float cycles) => MathF.Sin(2f * MathF.PI * (t * cycles + phase));

    /// <summary>The index of the wave of that phase and rate, added if new; told apart by their bits, so that a shared wave gives exactly what the track's own would.</summary>
    private int WaveOf(float phase, float cycles)
    {
        for (int i = 0; i < waves.Count; i++)
            if (BitConverter.SingleToInt32Bits(waves[i].Phase) == BitConverter.SingleToInt32Bits(phase) && BitConverter.SingleToInt32Bits(waves[i].Cycles) == BitConverter.SingleToInt32Bits(cycles)) return i;
        waves.Add((phase, cycles));
        return waves.Count - 1;
    }

    internal override float CycleLength(Animator animator) => Length;

    internal override void Accumulate(Animator animator, float normalizedTime, float weight)
    {
        float t = loop ? normalizedTime - MathF.Floor(normalizedTime) : MathX.Clamp01(normalizedTime);
        animator.AccumulateClip(this, t, weight);
    }
}

/// <summary>One limb's curve in a clip: a rotation, an offset, or both, as functions of normalized time.</summary>
public sealed record ClipTrack(string Bone, Func<float, Quaternion>? Rotation, Func<float, Vector3>? Offset)
{
    /// <summary>The curve in closed form when a clip's sine or hold made it, so that the animator works it out without calling through delegates.</summary>
    internal TrackShape Shape { get; init; }
}

internal enum TrackKind : byte
{
    Function,
    Swing,
    Bob,
    Hold,
}

/// <summary>
/// A sine swing (degrees about a unit axis), a sine bob (along a vector) or a held turn, with
/// the same arithmetic as the track's own delegates, so that either way gives the same pose.
/// </summary>
internal readonly record struct TrackShape(TrackKind Kind, Vector3 Vector, float Amplitude, float Phase, float Cycles, float Center, Quaternion Held = default)
{
    /// <summary>Which of the clip's <see cref="AnimationClip.Waves"/> a swing or a bob follows.</summary>
    public int Wave { get; init; }

    public Quaternion Turn(float t) => Kind == TrackKind.Hold ? Held : TurnAt(AnimationClip.Wave(t, Phase, Cycles));

    public Vector3 Offset(float t) => OffsetAt(AnimationClip.Wave(t, Phase, Cycles));

    /// <summary>The swing's turn where its wave stands at <paramref name="wave"/> (from -1 to 1).</summary>
    public Quaternion TurnAt(float wave) => Quaternion.CreateFromAxisAngle(Vector, (Center + Amplitude * wave) * MathX.Deg2Rad);

    /// <summary>The bob's offset where its wave stands at <paramref name="wave"/>.</summary>
    public Vector3 OffsetAt(float wave) => Vector * wave;
}
