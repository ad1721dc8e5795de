/*
 * Describes the tones that music is put together from, without producing any sound itself. The
 * methods build a new Tone for the pitch and length they are given, while the drums are fixed
 * tones, created once and shared by all who use them. Instruments differ in waveform, envelope,
 * level and filter, so changing a number here changes every piece that uses that instrument.
 */
namespace Capra.Game.Content;

/// <summary>The synth's instruments: each turns a frequency and a length in seconds into a tone.</summary>
internal static class Instruments
{
    public static Tone Pluck(float f, float s) => new(Waveform.Square, f, s, new Envelope(0.002f, 0.18f, 0.15f, 0.12f), 0.16f, Duty: 0.3f, Lowpass: 3200);
    public static Tone SoftPluck(float f, float s) => new(Waveform.Triangle, f, s, new Envelope(0.003f, 0.3f, 0.1f, 0.25f), 0.26f, Lowpass: 4000);
    public static Tone Lead(float f, float s) => new(Waveform.Square, f, s, new Envelope(0.01f, 0.1f, 0.7f, 0.08f), 0.14f, Duty: 0.5f, Lowpass: 2600, VibratoRate: 5.5f, VibratoDepth: 0.004f);
    public static Tone SawLead(float f, float s) => new(Waveform.Saw, f, s, new Envelope(0.005f, 0.12f, 0.6f, 0.1f), 0.13f, Lowpass: 2200, VibratoRate: 6, VibratoDepth: 0.005f);
    /// <summary>
    /// The tone is given 90% of the requested length: a note of 0.5 s becomes 0.45 s. RoundBass
    /// does the same with 95%.
    /// </summary>
    public static Tone Bass(float f, float s) => new(Waveform.Saw, f, s * 0.9f, new Envelope(0.004f, 0.12f, 0.6f, 0.05f), 0.3f, Lowpass: 520);
    public static Tone RoundBass(float f, float s) => new(Waveform.Triangle, f, s * 0.95f, new Envelope(0.01f, 0.2f, 0.7f, 0.1f), 0.4f);
    public static Tone Pad(float f, float s) => new(Waveform.Saw, f, s, Envelope.Pad, 0.07f, Lowpass: 900, VibratoRate: 0.4f, VibratoDepth: 0.003f);
    public static Tone Bell(float f, float s) => new(Waveform.Sine, f, s, new Envelope(0.002f, 0.9f, 0f, 0.3f), 0.35f);
    public static Tone Brass(float f, float s) => new(Waveform.Saw, f, s, new Envelope(0.03f, 0.15f, 0.75f, 0.12f), 0.22f, Lowpass: 2400, VibratoRate: 5, VibratoDepth: 0.006f);

    /// <summary>
    /// The pitch slides from 150 down to 42, which makes a thump rather than a steady note.
    /// </summary>
    public static readonly Tone Kick = new(Waveform.Sine, 150, 0.02f, new Envelope(0.001f, 0.28f, 0, 0.02f), 0.9f, EndFrequency: 42);
    public static readonly Tone Snare = new(Waveform.Noise, 1, 0.02f, new Envelope(0.001f, 0.16f, 0, 0.03f), 0.35f, Lowpass: 5000);
    /// <summary>
    /// Gives the snare a pitch, falling from 190 to 150, which the noise of Snare lacks.
    /// </summary>
    public static readonly Tone SnareBody = new(Waveform.Triangle, 190, 0.02f, new Envelope(0.001f, 0.08f, 0, 0.02f), 0.35f, EndFrequency: 150);
    public static readonly Tone Hat = new(Waveform.Noise, 1, 0.005f, new Envelope(0.001f, 0.04f, 0, 0.01f), 0.12f);
    public static readonly Tone Shaker = new(Waveform.Noise, 1, 0.01f, new Envelope(0.01f, 0.05f, 0, 0.02f), 0.06f, Lowpass: 7000);
}
