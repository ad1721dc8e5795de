using Capra.Audio;

namespace Capra.Game.Content;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>Attack, decay, sustain level and release, in seconds (sustain 0 to 1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.002f, 0.25f, 0f, 0.05f);
    public static readonly Envelope Organ = new(0.01f, 0.05f, 0.8f, 0.08f);
    public static readonly Envelope Pad = new(0.25f, 0.3f, 0.7f, 0.6f);
    public static readonly Envelope Hit = new(0.001f, 0.12f, 0f, 0.03f);

    /// <summary>The level <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0) return 0;
        float level = Hold(MathF.Min(t, held));
        if (t <= held) return level;
        float after = t - held;
        return after >= Release ? 0 : level * (1 - after / Release);
    }

    private float Hold(float t)
    {
        if (t < Attack) return Attack > 0 ? t / Attack : 1;
        t -= Attack;
        if (t < Decay) return 1 + (Sustain - 1) * (Decay > 0 ? t / Decay : 1);
        return Sustain;
    }

    public float Length(float held) => held + Release;
}

/// <summary>
/// One synthesised note: a waveform whose pitch may glide, shaped by an envelope, optionally
/// wobbled (vibrato, tremolo) and darkened by a low-pass filter.
/// </summary>
public readonly record struct Tone(
    Waveform Wave,
    float Frequency,
    float Seconds,
    Envelope Envelope,
    float Volume = 0.5f,
    float EndFrequency = 0,
    float Duty = 0.5f,
    float Lowpass = 0,
    float VibratoRate = 0,
    float VibratoDepth = 0,
    float TremoloRate = 0,
    float TremoloDepth = 0);

/// <summary>
/// A mono buffer that tones are mixed into. With <see cref="Wraps"/>, what runs past the end comes
/// round to the start, so that a loop's last notes ring into its first and the seam is silent.
/// </summary>
public sealed class SynthBuffer
{
    public const int Rate = 44100;

    private readonly float[] samples;
    private uint noise = 0x9E3779B9;

    public SynthBuffer(float seconds, bool wraps = false)
    {
        if (!(seconds > 0) || seconds > 120) throw new ArgumentOutOfRangeException(nameof(seconds), $"A sound of {seconds} s is not made here.");
        samples = new float[FramesFor(seconds)];
        Wraps = wraps;
    }

    /// <summary>The samples in a buffer of <paramref name="seconds"/>.</summary>
    public static int FramesFor(float seconds) => (int)MathF.Ceiling(seconds * Rate);

    public bool Wraps { get; }
    public int Length => samples.Length;
    public float Seconds => (float)samples.Length / Rate;

    /// <summary>Mixes a tone in, starting <paramref name="at"/> seconds in.</summary>
    public void Add(in Tone tone, float at = 0)
    {
        var env = tone.Envelope;
        int start = (int)(at * Rate);
        int count = (int)(env.Length(tone.Seconds) * Rate);
        double phase = 0;
        float lowpassState = 0;
        float alpha = tone.Lowpass > 0 ? 1 - MathF.Exp(-MathF.Tau * tone.Lowpass / Rate) : 1;
        float end = tone.EndFrequency > 0 ? tone.EndFrequency : tone.Frequency;
        float glideSeconds = MathF.Max(tone.Seconds, 1e-3f);
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            float glide = MathX.Clamp01(t / glideSeconds);
            // Most tones hold their pitch: the power (the dearest call of the loop) is then 1.
            float frequency = end == tone.Frequency ? tone.Frequency : tone.Frequency * MathF.Pow(end / tone.Frequency, glide);
            if (tone.VibratoDepth > 0) frequency *= 1 + tone.VibratoDepth * MathF.Sin(MathF.Tau * tone.VibratoRate * t);
            phase += frequency / Rate;
            phase -= Math.Floor(phase);
            float value = Oscillate(tone.Wave, (float)phase, tone.Duty);
            lowpassState += alpha * (value - lowpassState);
            float level = env.At(t, tone.Seconds) * tone.Volume;
            if (tone.TremoloDepth > 0) level *= 1 - tone.TremoloDepth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * tone.TremoloRate * t));
            Mix(start + i, lowpassState * level);
        }
    }

    /// <summary>A feedback echo: each repeat <paramref name="delay"/> seconds later, <paramref name="feedback"/> as loud.</summary>
    public void Echo(float delay, float feedback, float mix)
    {
        int d = Math.Max(1, (int)(delay * Rate));
        var wet = new float[samples.Length];
        for (int pass = 0; pass < 2; pass++) // a second pass lets a looping buffer's echoes wrap round
        {
            for (int i = 0; i < samples.Length; i++)
            {
                int from = i - d;
                float previous = from >= 0 ? wet[from] + samples[from] : Wraps ? wet[from + samples.Length] + samples[from + samples.Length] : 0;
                wet[i] = previous * feedback;
            }
        }
        for (int i = 0; i < samples.Length; i++) samples[i] += wet[i] * mix;
    }

    /// <summary>The finished clip: gently limited and scaled so that its peak is <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak = 0.9f)
    {
        float max = 1e-6f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        var output = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // A soft knee keeps a few loud peaks from making everything else quiet.
            float x = samples[i] / max * 1.2f;
            output[i] = MathF.Tanh(x) / MathF.Tanh(1.2f) * peak;
        }
        return new AudioClip(name, output, Rate);
    }

    private void Mix(int index, float value)
    {
        if (index >= samples.Length)
        {
            if (!Wraps) return;
            index %= samples.Length;
        }
        samples[index] += value;
    }

    private float Oscillate(Waveform wave, float phase, float duty) => wave switch
    {
        Waveform.Sine => MathF.Sin(MathF.Tau * phase),
        Waveform.Triangle => 4 * MathF.Abs(phase - 0.5f) - 1,
        Waveform.Square => phase < duty ? 1 : -1,
        Waveform.Saw => 2 * phase - 1,
        _ => NextNoise(),
    };

    private float NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2 - 1;
    }

    /// <summary>The frequency of a MIDI note number (69 is A4 at 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}
