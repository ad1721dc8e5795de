namespace Capra.Audio;

/// <summary>
/// A sound held in memory: PCM float samples from -1 to 1, channels interleaved. A clip may be
/// handed out before its samples exist (a long piece of music still being made on another thread):
/// its length is known at once, so the game plays it as any other, and the sound card starts it as
/// soon as <see cref="IsReady"/>.
/// </summary>
public sealed class AudioClip
{
    private float[]? samples;
    private readonly Task<float[]>? making;
    private readonly int frames;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, sampleRate, channels);
        if (samples.Length % channels != 0) throw new ArgumentException($"Clip {name}: {samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        Name = name;
        this.samples = samples;
        frames = samples.Length / channels;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip of <paramref name="frames"/> frames whose samples <paramref name="making"/> delivers later.</summary>
    public AudioClip(string name, int frames, int sampleRate, int channels, Task<float[]> making)
    {
        ArgumentNullException.ThrowIfNull(making);
        Check(name, sampleRate, channels);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        this.making = making;
        this.frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
    }

    private static void Check(string name, int sampleRate, int channels)
    {
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip {name}: a sample rate of {sampleRate} Hz is not audio.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), $"Clip {name}: only mono and stereo clips are supported, not {channels} channels.");
    }

    public string Name { get; }

    /// <summary>True once the samples exist; reading <see cref="Samples"/> before then waits for them.</summary>
    public bool IsReady => samples is not null || making!.IsCompleted;

    /// <summary>Done once the samples exist.</summary>
    public Task WhenReady => making ?? Task.CompletedTask;

    /// <summary>The samples, interleaved by channel; they must not change once a device has loaded the clip.</summary>
    public float[] Samples => samples ?? Finish();

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => frames;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    // A sound that could not be made plays as silence of its length rather than taking the game down with it.
    private float[] Finish()
    {
        float[] made;
        try
        {
            made = making!.GetAwaiter().GetResult();
            if (made.Length != frames * Channels) throw new InvalidDataException($"{made.Length} samples were made, not {frames * Channels}");
        }
        catch (Exception e)
        {
            DebugLog.Warning($"The sound {Name} could not be made ({e.Message}); it stays silent.");
            made = new float[frames * Channels];
        }
        return Interlocked.CompareExchange(ref samples, made, null) ?? made;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
