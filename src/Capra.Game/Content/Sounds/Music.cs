using Capra.Audio;

namespace Capra.Game.Content;

/// <summary>
/// A loop for the sequencer: its length follows from its tempo and bars alone, so a clip of the
/// right length can be handed out while the notes are still being written.
/// </summary>
internal sealed record Track(string Name, float BeatsPerMinute, int Bars, Action<Sequencer> Write)
{
    public int Frames => SynthBuffer.FramesFor(Sequencer.SecondsOf(BeatsPerMinute, Bars));

    /// <summary>Writes every note now, on this thread.</summary>
    public AudioClip Make()
    {
        var s = new Sequencer(BeatsPerMinute, Bars);
        Write(s);
        return s.Buffer.ToClip(Name, 0.8f);
    }

    /// <summary>The clip at once; its notes are written in the background once <paramref name="before"/> is over.</summary>
    public AudioClip MakeAfter(Task before) => new(Name, Frames, SynthBuffer.Rate, 1, Prewarming.After(before, () => Make().Samples));
}

/// <summary>The game's music: loops written for the sequencer, each seamless from its end to its start.</summary>
internal static class Music
{
    private static Tone Quiet(Tone t, float volume) => t with { Volume = volume };

    /// <summary>Calm and warm: soft chords, a rippling arpeggio and a round bass, 96 beats a minute.</summary>
    public static readonly Track Menu = new("Menu Music", 96, 8, s =>
    {
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67]];
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            foreach (int n in chord) s.Note(bar * 16, n, 16, Instruments.Pad);
            s.Note(bar * 16, chord[0] - 24, 6, Instruments.RoundBass);
            s.Note(bar * 16 + 8, chord[0] - 24, 4, Instruments.RoundBass);
            s.Note(bar * 16 + 12, chord[2] - 24, 4, Instruments.RoundBass);
            int[] arp = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int i = 0; i < 8; i++) s.Note(bar * 16 + i * 2, chord[arp[i]] + 12, 2, Instruments.SoftPluck);
        }
        s.Melody("76 - - - 74 - 72 - 71 - - - . . . . " +
                 "72 - - - 71 - 69 - 67 - - - . . . . " +
                 "69 - - - 72 - 71 - 69 - 65 - - - . . " +
                 "67 - - - 71 - 74 - 74 - - - . . . . ", (f, t) => Quiet(Instruments.Lead(f, t), 0.09f), 64);
        s.Pattern(". . x . . . x . . . x . . . x .", Instruments.Shaker);
        s.Buffer.Echo(s.StepSeconds * 3, 0.35f, 0.3f);
    });

    /// <summary>Upbeat, for the levels: four-on-the-floor drums, a driving bass and a bright lead in A minor, 128 beats a minute.</summary>
    public static readonly Track LevelA = new("Level Music A", 128, 8, s =>
    {
        s.Pattern("x . . . x . . . x . . . x . . .", Instruments.Kick);
        s.Pattern(". . . . x . . . . . . . x . . .", Instruments.Snare);
        s.Pattern(". . . . x . . . . . . . x . . .", Instruments.SnareBody);
        s.Pattern("x . x . x . x . x . x . x . x x", Instruments.Hat);
        int[] roots = [45, 45, 41, 43, 45, 45, 41, 40];
        for (int bar = 0; bar < 8; bar++)
        {
            int r = roots[bar];
            int[] line = [r, r, r + 12, r, r, r + 7, r + 12, r + 10];
            for (int i = 0; i < 8; i++) s.Note(bar * 16 + i * 2, line[i], 2, Instruments.Bass);
        }
        const string hook = "69 - 72 - 76 - 74 72 - . 69 - 67 - 69 - " +
                            "72 - 74 - 76 - 79 - 77 - 76 - 74 - 72 - ";
        s.Melody(hook + "69 - 72 - 76 - 74 72 - . 69 - 64 - 67 - " + "69 - - - - - . . 71 - 72 - 74 - 76 - ", Instruments.Lead, 0);
        s.Melody(hook + "69 - 72 - 76 - 74 72 - . 69 - 64 - 67 - " + "69 - - - - - . . . . . . . . . . ", (f, t) => Quiet(Instruments.Pluck(f * 2, t), 0.06f), 64);
        s.Buffer.Echo(s.StepSeconds * 3, 0.25f, 0.22f);
    });

    /// <summary>Quicker and bouncier, in D dorian with a syncopated kick, 140 beats a minute.</summary>
    public static readonly Track LevelB = new("Level Music B", 140, 8, s =>
    {
        s.Pattern("x . . x . . x . . . x . . x . .", Instruments.Kick);
        s.Pattern(". . . . x . . . . . . . x . . x", Instruments.Snare);
        s.Pattern(". . . . x . . . . . . . x . . .", Instruments.SnareBody);
        s.Pattern(". x . x . x . x . x . x . x . x", Instruments.Hat);
        int[][] chords = [[50, 53, 57, 60], [55, 59, 62, 65], [48, 52, 55, 59], [57, 60, 64, 67]];
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[(bar / 2) % 4];
            for (int i = 0; i < 4; i++) s.Note(bar * 16 + i * 4 + 2, chord[0] - 12, 1.5f, Instruments.Bass);
            s.Note(bar * 16, chord[0] - 12, 2, Instruments.Bass);
            for (int i = 0; i < 16; i += 2) s.Note(bar * 16 + i, chord[(i / 2) % 4] + 12, 1, (f, t) => Quiet(Instruments.Pluck(f, t), 0.1f));
        }
        s.Melody("74 - 77 - 74 72 - 69 - - 72 - 74 - . . " +
                 "79 - 77 - 74 - 72 - 74 - - - . . . . " +
                 "72 - 76 - 79 - 76 72 - - 71 - 72 - . . " +
                 "76 - 74 - 72 - 69 - 72 - - - 74 - - - ", Instruments.SawLead, 64);
        s.Buffer.Echo(s.StepSeconds * 2, 0.3f, 0.2f);
    });
}
