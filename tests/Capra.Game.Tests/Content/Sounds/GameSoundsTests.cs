/*
 * Checks the synthesised sounds of GameSounds by reading their samples, without playing anything.
 * One theory runs per clip name and measures loudness; the facts look at clip lengths, loop seams,
 * repeatability, and the SynthBuffer and Envelope types used for synthesis. The tests keep no
 * state between them and read the static GameSounds members directly.
 */
using Capra.Audio;
using Capra.Game.Content;

namespace Capra.GameTests.Content.Sounds;

public sealed class GameSoundsTests
{
    public static TheoryData<string> Names() => new(GameSounds.All.Select(c => c.Name));

    /// <summary>
    /// Single throws when a name is missing or used twice, so duplicate clip names fail here too.
    /// </summary>
    private static AudioClip Named(string name) => GameSounds.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySoundIsAudibleAndWithinRange(string name)
    {
        var clip = Named(name);
        Assert.Equal(SynthBuffer.Rate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        float peak = 0;
        double energy = 0;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.5f, 0.95f);
        // This is the root mean square over the whole clip: a single spike in long silence passes
        // the peak check but fails here.
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.01, $"{name} is nearly silent");
    }

    [Fact]
    public void EffectsAreShortAndMusicIsLong()
    {
        Assert.Equal(3, GameSounds.Clicks.Count);
        Assert.All(GameSounds.Clicks, c => Assert.InRange(c.Length, 0.03f, 0.15f));
        Assert.All([GameSounds.Coin, GameSounds.HitBox, GameSounds.HitMale], c => Assert.InRange(c.Length, 0.1f, 1f));
        Assert.InRange(GameSounds.MenuMusic.Length, 15f, 30f);
        Assert.Equal(2, GameSounds.LevelMusic.Count);
        Assert.All(GameSounds.LevelMusic, c => Assert.InRange(c.Length, 10f, 30f));
    }

    [Fact]
    public void LoopsMeetThemselvesWithoutAClick()
    {
        foreach (var loop in GameSounds.Loops)
        {
            var s = loop.Samples;
            // The jump from the last sample to the first is no bigger than the usual step between neighbours.
            float seam = MathF.Abs(s[0] - s[^1]);
            float typical = 0;
            for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= typical, $"{loop.Name}: seam {seam} over largest step {typical}");
            // A loop ending at 0.6 or louder must also start within 0.2 of that level, however
            // large its usual steps are.
            Assert.True(MathF.Abs(s[^1]) < 0.6f || seam < 0.2f, loop.Name);
        }
    }

    [Fact]
    public void SoundsAreMadeOnceAndTheSameEveryTime()
    {
        Assert.Same(GameSounds.Coin, GameSounds.Coin);
        Assert.Equal(SoundEffects.Coin().Samples, GameSounds.Coin.Samples);
    }

    [Fact]
    public void TheSynthRefusesNonsenseLengths()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SynthBuffer(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SynthBuffer(float.NaN));
    }

    [Fact]
    public void AnEnvelopeRisesHoldsAndFades()
    {
        // With a length of 1, the level is halfway up at 0.05, full at 0.1 and holds 0.5 from 0.2
        // on. The 0.2 fade starts at 1, so 1.1 gives half of 0.5, which is 0.25, and 1.3 is past
        // its end.
        var envelope = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, envelope.At(0.05f, 1), 3);
        Assert.Equal(1f, envelope.At(0.1f, 1), 3);
        Assert.Equal(0.5f, envelope.At(0.5f, 1), 3);
        Assert.Equal(0.25f, envelope.At(1.1f, 1), 3);
        Assert.Equal(0f, envelope.At(1.3f, 1));
    }
}
