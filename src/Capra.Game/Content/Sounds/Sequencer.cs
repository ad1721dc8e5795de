namespace Capra.Game.Content;

/// <summary>
/// Places notes on a grid of steps at a tempo, into a looping buffer: a small sequencer for the
/// game's music. A step is a sixteenth note.
/// </summary>
public sealed class Sequencer
{
    public Sequencer(float beatsPerMinute, int bars)
    {
        StepSeconds = StepSecondsAt(beatsPerMinute);
        Steps = bars * 16;
        Buffer = new SynthBuffer(SecondsOf(beatsPerMinute, bars), wraps: true);
    }

    /// <summary>How long a loop of <paramref name="bars"/> bars lasts, known before a note is written.</summary>
    public static float SecondsOf(float beatsPerMinute, int bars) => bars * 16 * StepSecondsAt(beatsPerMinute);

    private static float StepSecondsAt(float beatsPerMinute) => 60f / beatsPerMinute / 4f;

    public float StepSeconds { get; }
    public int Steps { get; }
    public SynthBuffer Buffer { get; }

    /// <summary>Plays <paramref name="make"/>'s tone for a note of <paramref name="midi"/>, <paramref name="length"/> steps long, at <paramref name="step"/>.</summary>
    public void Note(int step, int midi, float length, Func<float, float, Tone> make) =>
        Buffer.Add(make(SynthBuffer.Note(midi), length * StepSeconds), step * StepSeconds);

    /// <summary>Plays a drum (a tone that needs no pitch) at every step where the pattern has an 'x'.</summary>
    public void Pattern(string pattern, Tone drum, int fromStep = 0)
    {
        pattern = pattern.Replace(" ", "").Replace("|", "");
        for (int step = fromStep; step < Steps; step++)
            if (pattern[(step - fromStep) % pattern.Length] == 'x') Buffer.Add(drum, step * StepSeconds);
    }

    /// <summary>Plays a melody written as space-separated MIDI notes per step, "-" to hold and "." for a rest, starting at <paramref name="fromStep"/>.</summary>
    public void Melody(string notes, Func<float, float, Tone> make, int fromStep = 0)
    {
        var tokens = notes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "-" or ".") continue;
            int length = 1;
            while (i + length < tokens.Length && tokens[i + length] == "-") length++;
            Note(fromStep + i, int.Parse(tokens[i], System.Globalization.CultureInfo.InvariantCulture), length, make);
        }
    }
}
