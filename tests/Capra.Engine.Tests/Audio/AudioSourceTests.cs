/*
 * Drives an AudioSource through simulated time and compares what the source reports with what the
 * engine passes to its audio device. xUnit builds a new instance per test, so the constructor's
 * RecordingDevice numbers voices from 1 in start order. A test calls the source, moves the clock
 * with world.Advance or world.Frame, then reads the source's state beside the device's Calls and
 * Settings. The recording device gives no sign that a voice has run out, so the endings seen here
 * come from the engine's own timekeeping.
 */
using Capra.Audio;

namespace Capra.EngineTests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly RecordingDevice device = new();
    private readonly AudioSource source;
    /// <summary>
    /// 8000 samples at 8000 per second last 1 s; the timing checks below are chosen around that
    /// length.
    /// </summary>
    private static readonly AudioClip OneSecond = new("tone", new float[8000], 8000);
    /// <summary>
    /// 2000 samples at 8000 per second last 0.25 s, short enough to end while the main clip still
    /// plays.
    /// </summary>
    private static readonly AudioClip Blip = new("blip", new float[2000], 8000);

    public AudioSourceTests()
    {
        world.Engine.Audio.Device = device;
        source = world.Create<AudioSource>("Speaker");
        source.Clip = OneSecond;
    }

    public void Dispose() => world.Dispose();

    /// <summary>Counts what the engine asks of the device.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Holds starts, pauses, resumes and stops in order. Settings changes are left out, so a
        /// test can compare the whole list however often the engine calls Change.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Holds the latest settings by voice number. Entries outlive their voice, so a test may
        /// still read them after the sound has ended.
        /// </summary>
        public readonly Dictionary<int, VoiceSettings> Settings = new();
        private int next;

        public object? Start(AudioClip clip, in VoiceSettings settings)
        {
            // The boxed number is the voice handle: the engine passes it back as an object, and
            // Change casts it to int to find the entry.
            int id = ++next;
            Settings[id] = settings;
            Calls.Add($"start {clip.Name} #{id}");
            return id;
        }

        public void Change(object voice, in VoiceSettings settings) => Settings[(int)voice] = settings;
        public void Pause(object voice) => Calls.Add($"pause #{voice}");
        public void Resume(object voice) => Calls.Add($"resume #{voice}");
        public void Stop(object voice) => Calls.Add($"stop #{voice}");

        public void Update()
        {
        }
    }

    [Fact]
    public void PlayRunsTheClipOnceInRealTimeAndEnds()
    {
        source.Play();
        Assert.True(source.IsPlaying);
        Time.Scale = 0; // a paused game still sounds
        world.Advance(0.5);
        Assert.Equal(0.5f, source.Time, 2);
        // 1.05 s in total, a little past the clip's 1 s, so frame rounding can't leave it
        // unfinished.
        world.Advance(0.55);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // Nobody called Stop: a clip that runs out is also stopped on the device, which frees its
        // voice.
        Assert.Equal(["start tone #1", "stop #1"], device.Calls);
        Assert.Equal(0, world.Engine.Audio.PlayingVoices);
    }

    [Fact]
    public void PlayAgainStartsFromTheBeginning()
    {
        source.Play();
        world.Advance(0.6);
        source.Play();
        Assert.Equal(0f, source.Time);
        // 1.2 s have passed since the first Play, longer than the clip, so it can only still be
        // playing if the second Play reset the position.
        world.Advance(0.6);
        Assert.True(source.IsPlaying);
        Assert.Equal(["start tone #1", "stop #1", "start tone #2"], device.Calls);
    }

    [Fact]
    public void ALoopingClipWrapsAroundUntilStopped()
    {
        source.Loop = true;
        source.Play();
        // Two full passes of 1 s and a quarter of the third.
        world.Advance(2.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 2);
        source.Stop();
        Assert.False(source.IsPlaying);
        // A single start covers all the passes: the wrap is left to the device through the Loop
        // setting, not made by starting a new voice.
        Assert.Equal(["start tone #1", "stop #1"], device.Calls);
        Assert.True(device.Settings[1].Loop);
    }

    /// <summary>
    /// The clip lasts 1 s divided by the pitch: 0.5 s at pitch 2 and 2 s at pitch 0.5. Both times
    /// count from Play and lie 0.05 s either side of that end.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.45, 0.55)]
    [InlineData(0.5f, 1.95, 2.05)]
    public void PitchSpeedsOrSlowsTheClip(float pitch, double stillPlaying, double over)
    {
        source.Pitch = pitch;
        source.Play();
        world.Advance(stillPlaying);
        Assert.True(source.IsPlaying);
        world.Advance(over - stillPlaying);
        Assert.False(source.IsPlaying);
        Assert.Equal(pitch, device.Settings[1].Pitch);
    }

    [Fact]
    public void OneShotsOverlapWithoutReplacingTheClip()
    {
        // The clip becomes voice 1 and the two blips voices 2 and 3.
        source.Play();
        source.PlayOneShot(Blip);
        world.Advance(0.1);
        source.PlayOneShot(Blip, 0.5f);
        Assert.Equal(2, source.PlayingOneShots);
        Assert.Same(OneSecond, source.Clip);
        Assert.True(source.IsPlaying);
        // Now at 0.3 s: the first blip ended at 0.25 s, the second, begun at 0.1 s, lasts until
        // 0.35 s.
        world.Advance(0.2);
        Assert.Equal(1, source.PlayingOneShots); // the first blip (0.25 s) is over
        world.Advance(0.2);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, device.Settings[3].Volume, 3);
    }

    [Fact]
    public void AOneShotKeepsThePitchItWasAskedWithAfterThePitchIsSetBack()
    {
        source.Pitch = 2f;
        source.PlayOneShot(Blip);
        // Set back before a frame has run, so the one-shot must have taken its pitch when it was
        // asked for.
        source.Pitch = 1f;
        Assert.Equal(1f, source.Pitch);
        Assert.Equal(2f, device.Settings[1].Pitch);
        // At pitch 2 the 0.25 s blip lasts 0.125 s: still sounding at 0.1 s, over at 0.15 s.
        world.Advance(0.1);
        Assert.Equal(1, source.PlayingOneShots);
        world.Advance(0.05); // 0.25 s of clip at pitch 2
        Assert.Equal(0, source.PlayingOneShots);
    }

    [Fact]
    public void AOneShotAskedForAfterAnotherEndedSoundsAsAskedAndLastsItsOwnLength()
    {
        source.Pitch = 2f;
        source.PlayOneShot(Blip, 0.5f);
        world.Advance(0.2); // 0.25 s of clip at pitch 2: over
        source.Pitch = 1f;
        source.PlayOneShot(Blip);

        Assert.Equal(1, source.PlayingOneShots);
        // Voice 2 must carry nothing over from the ended voice 1, which had volume 0.5 and pitch
        // 2.
        Assert.Equal(1f, device.Settings[2].Volume, 3);
        Assert.Equal(1f, device.Settings[2].Pitch);
        world.Advance(0.2);
        Assert.Equal(1, source.PlayingOneShots); // its own 0.25 s, from the start
        world.Advance(0.1);
        Assert.Equal(0, source.PlayingOneShots);
    }

    [Fact]
    public void StopEndsTheClipAndEveryOneShot()
    {
        source.Play();
        source.PlayOneShot(Blip);
        source.PlayOneShot(Blip);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.Equal(0, world.Engine.Audio.PlayingVoices);
        // One stop for each of the three voices; counting them leaves their order open.
        Assert.Equal(3, device.Calls.Count(c => c.StartsWith("stop")));
    }

    [Fact]
    public void PauseHoldsThePlaceUntilUnPause()
    {
        source.Play();
        world.Advance(0.3);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Longer than the 0.7 s left in the clip, so a clock that kept running would show.
        world.Advance(2);
        Assert.Equal(0.3f, source.Time, 2);
        source.UnPause();
        world.Advance(0.5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, source.Time, 2);
        Assert.Contains("pause #1", device.Calls);
        Assert.Contains("resume #1", device.Calls);
    }

    [Fact]
    public void DisablingTheSourceStopsItAndPlayOnAwakeStartsItOnEnable()
    {
        source.PlayOnAwake = true;
        source.SceneObject.SetActive(false);
        // Play on an inactive object is refused with a warning rather than an exception.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not active"));

        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Cleared before enabling again, to show that enabling alone doesn't resume what was
        // stopped.
        source.PlayOnAwake = false;
        source.Enabled = true;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void VolumeMuteAndTheMasterVolumeReachTheDeviceAsTheyChange()
    {
        source.Volume = 0.8f;
        source.Play();
        Assert.Equal(0.8f, device.Settings[1].Volume, 3);
        // Out of range, and reaches the device as 1. The frame before the check lets the engine
        // pass the change on.
        source.Volume = 3;
        world.Frame();
        Assert.Equal(1f, device.Settings[1].Volume, 3);
        world.Engine.Audio.MasterVolume = 0.5f;
        world.Frame();
        Assert.Equal(0.5f, device.Settings[1].Volume, 3);
        source.Mute = true;
        world.Frame();
        Assert.Equal(0f, device.Settings[1].Volume);
        source.Volume = float.NaN;
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void ASpatialSourceFadesWithDistanceAndPansToTheListenersSide()
    {
        var ears = world.Create<AudioListener>("Ears");
        source.SpatialBlend = 1;
        source.MinDistance = 2;
        source.MaxDistance = 22;
        // Halfway between the two distances: (22 - 12) / (22 - 2) = 0.5. At 30, beyond
        // MaxDistance, the volume is 0.
        source.Transform.Position = new Vector3(12, 0, 0);
        source.Play();
        world.Frame();
        Assert.Equal(0.5f, device.Settings[1].Volume, 2);
        Assert.True(device.Settings[1].Pan > 0.8f);
        source.Transform.Position = new Vector3(-30, 0, 0);
        world.Frame();
        Assert.Equal(0f, device.Settings[1].Volume);
        // With no active listener there is nothing to measure distance from, and the source plays
        // at full volume.
        ears.SceneObject.SetActive(false);
        world.Frame();
        Assert.Equal(1f, device.Settings[1].Volume);
    }

    [Fact]
    public void WithTheNullDeviceEverythingPlaysTheSameInSilence()
    {
        world.Engine.Audio.Device = NullAudioDevice.Instance;
        source.Play();
        source.PlayOneShot(Blip);
        world.Advance(0.5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.PlayingOneShots);
        world.Advance(0.6);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void BadClipsAreRefusedWithAClearError(int sampleRate)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[10], sampleRate));
        Assert.Contains("bad", error.Message);
        // Three samples can't be shared evenly between two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 8000, 2));
    }

    [Fact]
    public void AClipStillBeingMadePlaysInTheGameAtOnceAndReachesTheDeviceWhenReady()
    {
        // Completed by hand below, so the test decides when the samples arrive.
        var making = new TaskCompletionSource<float[]>();
        source.Clip = new AudioClip("track", 8000, 8000, 1, making.Task);
        source.Loop = true;
        source.Play();
        world.Advance(0.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 2);
        Assert.Empty(device.Calls);

        making.SetResult(new float[8000]);
        world.Advance(0.1);
        // The voice starts only once the samples exist, yet the source's time ran on meanwhile:
        // 0.25 + 0.1 = 0.35 s.
        Assert.Equal(["start track #1"], device.Calls);
        Assert.Equal(0.35f, source.Time, 2);
    }

    [Theory]
    [InlineData(false)] // the synthesis threw
    [InlineData(true)] // it made the wrong number of samples
    public void AClipThatCouldNotBeMadeIsSilenceOfItsLength(bool wrongLength)
    {
        var making = wrongLength ? Task.FromResult(new float[10]) : Task.FromException<float[]>(new InvalidOperationException("no"));
        // 4000 samples for each of 2 channels make 8000 in all, and 4000 / 8000 per second gives
        // 0.5 s.
        var clip = new AudioClip("broken", 4000, 8000, 2, making);
        Assert.True(clip.IsReady);
        Assert.Equal(new float[8000], clip.Samples);
        // The silent buffer is made once and kept, not built anew at each read.
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(0.5f, clip.Length);
    }
}
