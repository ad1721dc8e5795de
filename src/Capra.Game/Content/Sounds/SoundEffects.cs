/*
 * Builds the game's short sounds from synthesised tones. A method here fills a SynthBuffer of its
 * own, adding tones at offsets in seconds, and ends with ToClip, so calls share no state. ToClip
 * scales by the loudest sample, so tone volumes matter only relative to one another, and its peak
 * argument (0.9 by default) sets the clip's level. A tone lasts its Seconds plus its envelope's
 * Release, and a buffer that doesn't wrap drops what runs past its end. Echo repeats only what is
 * already mixed, so it must follow the last Add.
 */
using Capra.Audio;

namespace Capra.Game.Content;

/// <summary>The game's short sounds, each synthesised from a few tones.</summary>
internal static class SoundEffects
{
    private static float N(int midi) => SynthBuffer.Note(midi);

    /// <summary>
    /// The variant must be 0, 1 or 2, as it indexes the pitches directly and another value throws;
    /// the clip's name counts from 1.
    /// </summary>
    public static AudioClip Click(int variant)
    {
        var b = new SynthBuffer(0.08f);
        float[] pitch = [1400, 1100, 1750];
        // The pitch falls to 70% within the held 0.01 s, for variant 0 from 1400 to 980 Hz. The
        // release cuts the 0.035 s decay short at a level of about 0.74 and fades from there, so
        // the tone is over after 0.02 s.
        b.Add(new Tone(Waveform.Sine, pitch[variant], 0.01f, new Envelope(0.001f, 0.035f, 0, 0.01f), 0.8f, EndFrequency: pitch[variant] * 0.7f));
        // The frequency of 1 is not heard: noise comes from the buffer's generator, which ignores
        // phase. That generator starts from a fixed seed in a new buffer, so the clip comes out
        // the same on each call.
        b.Add(new Tone(Waveform.Noise, 1, 0.004f, new Envelope(0.0005f, 0.01f, 0, 0.005f), 0.25f, Lowpass: 6000));
        return b.ToClip($"Click {variant + 1}", 0.7f);
    }

    public static AudioClip Coin()
    {
        var b = new SynthBuffer(0.5f);
        b.Add(new Tone(Waveform.Square, N(83), 0.07f, new Envelope(0.001f, 0.02f, 0.8f, 0.01f), 0.35f, Duty: 0.25f));
        // Starts at 0.07 s, just as the first note begins its 0.01 s release, so the two overlap
        // briefly instead of leaving a gap.
        b.Add(new Tone(Waveform.Square, N(88), 0.05f, new Envelope(0.001f, 0.3f, 0.2f, 0.12f), 0.35f, Duty: 0.25f), 0.07f);
        return b.ToClip("Coin", 0.75f);
    }

    public static AudioClip CarCoin()
    {
        var b = new SynthBuffer(0.7f);
        // The notes start 0.06 s apart but sound for 0.15 s, so they ring into one another. The
        // sine below enters at 0.24 s, where a fifth note would fall.
        int[] notes = [79, 84, 88, 91];
        for (int i = 0; i < notes.Length; i++)
            b.Add(new Tone(Waveform.Square, N(notes[i]), 0.05f, new Envelope(0.001f, 0.2f, 0.2f, 0.1f), 0.3f, Duty: 0.25f), i * 0.06f);
        b.Add(new Tone(Waveform.Sine, N(100), 0.02f, new Envelope(0.001f, 0.3f, 0, 0.1f), 0.15f, TremoloRate: 30, TremoloDepth: 0.8f), 0.24f);
        return b.ToClip("Car Coin", 0.75f);
    }

    public static AudioClip HitMale()
    {
        var b = new SynthBuffer(0.45f);
        b.Add(new Tone(Waveform.Saw, 180, 0.25f, new Envelope(0.005f, 0.1f, 0.6f, 0.1f), 0.6f, EndFrequency: 92, Lowpass: 900, VibratoRate: 14, VibratoDepth: 0.02f));
        // Starts an octave above the first saw and glides down with it, adding a brighter edge at
        // a quarter of its volume.
        b.Add(new Tone(Waveform.Saw, 360, 0.2f, new Envelope(0.005f, 0.1f, 0.3f, 0.08f), 0.15f, EndFrequency: 190, Lowpass: 1400));
        b.Add(new Tone(Waveform.Noise, 1, 0.03f, Envelope.Hit, 0.5f, Lowpass: 1200));
        return b.ToClip("Hit Male");
    }

    public static AudioClip HitFemale()
    {
        var b = new SynthBuffer(0.4f);
        b.Add(new Tone(Waveform.Saw, 420, 0.22f, new Envelope(0.005f, 0.08f, 0.6f, 0.09f), 0.5f, EndFrequency: 250, Lowpass: 1900, VibratoRate: 9, VibratoDepth: 0.025f));
        b.Add(new Tone(Waveform.Sine, 840, 0.18f, new Envelope(0.005f, 0.1f, 0.3f, 0.06f), 0.2f, EndFrequency: 500));
        b.Add(new Tone(Waveform.Noise, 1, 0.02f, Envelope.Hit, 0.35f, Lowpass: 2000));
        return b.ToClip("Hit Female");
    }

    public static AudioClip HitBox()
    {
        var b = new SynthBuffer(0.3f);
        b.Add(new Tone(Waveform.Noise, 1, 0.01f, new Envelope(0.0005f, 0.07f, 0, 0.02f), 0.7f, Lowpass: 2600));
        b.Add(new Tone(Waveform.Triangle, 240, 0.02f, new Envelope(0.001f, 0.12f, 0, 0.03f), 0.7f, EndFrequency: 170));
        // Delayed by 0.003 s, about 132 samples, so that it lands just behind the noise and the
        // triangle.
        b.Add(new Tone(Waveform.Sine, 520, 0.01f, new Envelope(0.001f, 0.05f, 0, 0.02f), 0.25f), 0.003f);
        return b.ToClip("Hit Box");
    }

    /// <summary>The thud of a goat's head on something: a short low knock with a crack on top.</summary>
    public static AudioClip Headbutt()
    {
        var b = new SynthBuffer(0.25f);
        // The glide ends with the held 0.02 s, so the 0.03 s release sounds at a steady 60 Hz.
        b.Add(new Tone(Waveform.Sine, 150, 0.02f, new Envelope(0.001f, 0.14f, 0, 0.03f), 0.9f, EndFrequency: 60));
        b.Add(new Tone(Waveform.Noise, 1, 0.01f, new Envelope(0.0005f, 0.04f, 0, 0.01f), 0.5f, Lowpass: 3500));
        return b.ToClip("Headbutt");
    }

    /// <summary>A headbutt into thin air: a soft rush.</summary>
    public static AudioClip HeadbuttMiss()
    {
        var b = new SynthBuffer(0.2f);
        // A lone tone is scaled to the default peak whatever its volume, so the softness comes
        // from the 0.04 s attack and the low filter, not from the 0.25.
        b.Add(new Tone(Waveform.Noise, 1, 0.05f, new Envelope(0.04f, 0.08f, 0, 0.04f), 0.25f, Lowpass: 1200));
        return b.ToClip("Headbutt miss");
    }

    public static AudioClip HitHeavy()
    {
        var b = new SynthBuffer(0.6f);
        b.Add(new Tone(Waveform.Sine, 95, 0.05f, new Envelope(0.002f, 0.45f, 0, 0.05f), 1f, EndFrequency: 38));
        b.Add(new Tone(Waveform.Noise, 1, 0.03f, new Envelope(0.001f, 0.22f, 0, 0.05f), 0.6f, Lowpass: 420));
        b.Add(new Tone(Waveform.Square, 60, 0.05f, new Envelope(0.001f, 0.15f, 0, 0.03f), 0.15f, Lowpass: 300));
        return b.ToClip("Hit Heavy");
    }

    public static AudioClip HitCar()
    {
        var b = new SynthBuffer(0.9f);
        b.Add(new Tone(Waveform.Noise, 1, 0.05f, new Envelope(0.001f, 0.6f, 0, 0.1f), 0.8f, Lowpass: 3500));
        // Both noise tones draw on the same running sequence, so this burst doesn't repeat the
        // samples of the one before it.
        b.Add(new Tone(Waveform.Noise, 1, 0.02f, new Envelope(0.001f, 0.08f, 0, 0.02f), 0.6f));
        // These frequencies are not whole multiples of one another (587 / 410 is about 1.43),
        // which makes them clang like metal instead of fusing into one note.
        foreach (float f in new[] { 410f, 587f, 763f, 1130f })
            b.Add(new Tone(Waveform.Square, f, 0.02f, new Envelope(0.001f, 0.35f, 0, 0.1f), 0.07f, EndFrequency: f * 0.97f, Lowpass: 3000));
        b.Add(new Tone(Waveform.Sine, 70, 0.05f, new Envelope(0.001f, 0.25f, 0, 0.05f), 0.7f, EndFrequency: 40));
        return b.ToClip("Hit Car");
    }

    public static AudioClip HitGoat()
    {
        var b = new SynthBuffer(0.75f);
        // The tremolo swings the level between 25% and 100% eleven times a second, which makes the
        // bleat. The octave layer below needs the same rate and start so that both pulse together.
        b.Add(new Tone(Waveform.Saw, 430, 0.5f, new Envelope(0.02f, 0.1f, 0.8f, 0.15f), 0.45f, EndFrequency: 360, Lowpass: 2300, VibratoRate: 7, VibratoDepth: 0.02f, TremoloRate: 11, TremoloDepth: 0.75f));
        b.Add(new Tone(Waveform.Saw, 860, 0.45f, new Envelope(0.02f, 0.1f, 0.5f, 0.15f), 0.12f, EndFrequency: 720, Lowpass: 3000, TremoloRate: 11, TremoloDepth: 0.75f));
        return b.ToClip("Hit Goat");
    }

    public static AudioClip Congratulation()
    {
        var b = new SynthBuffer(1.6f);
        int[] run = [72, 76, 79];
        for (int i = 0; i < run.Length; i++) b.Add(Instruments.Brass(N(run[i]), 0.09f), i * 0.11f);
        // Enters at 0.33 s, the next 0.11 s step after the run, together with the pad chord.
        b.Add(Instruments.Brass(N(84), 0.7f), 0.33f);
        foreach (int n in new[] { 60, 64, 67 }) b.Add(Instruments.Pad(N(n), 0.8f) with { Volume = 0.12f }, 0.33f);
        b.Add(new Tone(Waveform.Sine, N(96), 0.02f, new Envelope(0.001f, 0.5f, 0, 0.2f), 0.12f, TremoloRate: 25, TremoloDepth: 0.7f), 0.35f);
        // The first repeat is heard at feedback times mix, 0.3 * 0.35, or about a tenth of the dry
        // sound.
        b.Echo(0.16f, 0.3f, 0.35f);
        return b.ToClip("Congratulation");
    }

    public static AudioClip Completion()
    {
        var b = new SynthBuffer(3.2f);
        (int Note, float At, float Length)[] melody = [(67, 0, 0.14f), (72, 0.16f, 0.14f), (76, 0.32f, 0.14f), (79, 0.48f, 0.3f), (76, 0.82f, 0.14f), (79, 0.98f, 0.14f), (84, 1.14f, 1.1f)];
        foreach (var (note, at, length) in melody) b.Add(Instruments.Lead(N(note), length) with { Volume = 0.2f }, at);
        (int[] Chord, float At, float Length)[] chords = [([48, 60, 64, 67], 0, 0.48f), ([53, 60, 65, 69], 0.48f, 0.5f), ([55, 59, 62, 67], 0.98f, 0.16f), ([48, 60, 64, 67, 72], 1.14f, 1.2f)];
        // Notes below 55 go to the bass, so 48 and 53 do, while the chord that starts on 55 is
        // pads alone. The volume of 0.08 applies only to the pads, because "with" binds tighter
        // than the conditional.
        foreach (var (chord, at, length) in chords)
            foreach (int n in chord) b.Add(n < 55 ? Instruments.RoundBass(N(n), length) : Instruments.Pad(N(n), length) with { Volume = 0.08f }, at);
        b.Add(Instruments.Kick, 0);
        b.Add(Instruments.Kick, 1.14f);
        b.Echo(0.2f, 0.28f, 0.3f);
        return b.ToClip("Completion");
    }

    public static AudioClip Instruction()
    {
        var b = new SynthBuffer(1.6f);
        foreach (var (note, at) in new[] { (88, 0f), (84, 0.32f) })
        {
            b.Add(Instruments.Bell(N(note), 0.01f), at);
            // An overtone at 2.76 times the note, about 3639 Hz for note 88, is not a whole
            // multiple and so rings like a bell. Its own envelope ends it after 0.11 s.
            b.Add(Instruments.Bell(N(note) * 2.76f, 0.01f) with { Volume = 0.08f, Envelope = new Envelope(0.001f, 0.35f, 0, 0.1f) }, at);
            b.Add(Instruments.Bell(N(note) / 2, 0.01f) with { Volume = 0.15f }, at);
        }
        b.Echo(0.12f, 0.25f, 0.25f);
        return b.ToClip("Instruction");
    }

    /// <summary>One second that loops without a seam: a soft tick-tock over a low hum.</summary>
    public static AudioClip AdPanelLoop()
    {
        // The hum's envelope has no attack, decay or release, so it fills the second at a steady
        // level with no dip at the seam. Its 2 Hz tremolo also completes whole cycles, and a
        // change of length must keep that true.
        var b = new SynthBuffer(1f, wraps: true);
        b.Add(new Tone(Waveform.Sine, 1800, 0.004f, new Envelope(0.0005f, 0.03f, 0, 0.01f), 0.4f, EndFrequency: 1500), 0);
        // Half the loop's length after the tick, so that the beats stay evenly spaced when the
        // clip repeats.
        b.Add(new Tone(Waveform.Sine, 1300, 0.004f, new Envelope(0.0005f, 0.03f, 0, 0.01f), 0.35f, EndFrequency: 1100), 0.5f);
        // Whole cycles in one second, so the hum meets itself at the seam.
        foreach (float f in new[] { 220f, 330f })
            b.Add(new Tone(Waveform.Triangle, f, 1f, new Envelope(0, 0, 1, 0), 0.05f, TremoloRate: 2, TremoloDepth: 0.5f), 0);
        return b.ToClip("Ad Panel", 0.6f);
    }
}
