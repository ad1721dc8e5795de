/*
 * Exercises an emitter that plays a clip, waits a random pause and plays again until the player's
 * goat strikes it. Each test builds its scene in a fresh world, steps game time frame by frame and
 * notes when the source starts sounding, so that the period of clip length plus pause can be
 * checked against worked times. Where a test needs a sound manager it is made before the emitter,
 * which then joins the manager's list of effects sources. Blows come from a real attack mode, not
 * from a direct call into the emitter.
 */
using Capra.Animals;
using Capra.Audio;
using Capra.Game.Actors;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.Physics;

namespace Capra.GameTests.Actors;

public sealed class PlayAudioWithDelayTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The volume is stored before the manager is added, so the preference is already there
    /// whenever the manager reads it.
    /// </summary>
    private SoundManager SoundManager(float effectsVolume = 0.3f)
    {
        Prefs.SetFloat(PrefKeys.SoundVolume, effectsVolume);
        var holder = world.Create("SoundManager");
        holder.AddComponent<AudioSource>();
        return holder.AddComponent<SoundManager>();
    }

    /// <summary>A bird in a tree: the emitter on a solid object that the goat can run into.</summary>
    private PlayAudioWithDelay Emitter(float clipSeconds = 1f, float minDelay = 2f, float maxDelay = 2f, bool withSource = true, bool withClip = true)
    {
        var tree = world.Create("Bird tree");
        // The tree stays inactive while it is built, so the emitter first wakes with its source,
        // clip and delays in place.
        tree.SetActive(false);
        // With a depth of 1 the tree spans z from -1.9 to -0.9, just in front of a goat that
        // stands at the origin and looks along -Z.
        tree.Transform.Position = new Vector3(0, 0, -1.4f);
        tree.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var emitter = tree.AddComponent<PlayAudioWithDelay>();
        if (withSource)
        {
            var source = tree.AddComponent<AudioSource>();
            // Without this the source could start by itself, and the tests could not credit the
            // first play to the emitter.
            source.PlayOnAwake = false;
            if (withClip) source.Clip = Sounds.Clip("Birds", clipSeconds);
            emitter.audioSource = source;
        }
        emitter.minDelay = minDelay;
        emitter.maxDelay = maxDelay;
        tree.SetActive(true);
        return emitter;
    }

    /// <summary>Seconds (from now) at which the source starts playing, over <paramref name="seconds"/>; 0 when it plays already.</summary>
    private List<double> Starts(AudioSource source, double seconds)
    {
        var starts = new List<double>();
        double start = Time.Now;
        bool was = source.IsPlaying;
        if (was) starts.Add(0);
        for (int i = 0; i < (int)Math.Round(seconds / TestWorld.FrameTime); i++)
        {
            // The play position is taken before the frame, because a clip that restarts within one
            // frame never shows as silent; only its position falling back gives it away.
            float before = source.Time;
            world.Frame();
            bool now = source.IsPlaying;
            // A start is silence to sound, or sound that went back to the beginning.
            if (now && (!was || source.Time < before)) starts.Add(Time.Now - start);
            was = now;
        }
        return starts;
    }

    /// <summary>The player's goat headbutting what stands before it: a blow delivered as a contact.</summary>
    private SceneObject GoatRunsInto()
    {
        var goat = world.Create("Player goat");
        goat.Tag = Tags.Animal;
        var body = goat.AddComponent<RigidBody>();
        // There is no ground in this world, so gravity would drop the goat out of reach of the
        // tree.
        body.UseGravity = false;
        goat.AddComponent<CapsuleCollider>().Center = new Vector3(0, 0.7f, 0);
        var animal = goat.AddComponent<AnimalController>();
        world.Frame();
        Assert.True(animal.ActivateMode(ModeID.Attack.ID));
        world.Advance(0.4);
        // Guards the callers: if the blow had missed, a test of its effect would be judging
        // nothing.
        Assert.NotEmpty(animal.FindMode<AttackMode>()!.LastStruck);
        return goat;
    }

    /// <summary>
    /// The period is 1 s of clip plus 2 s of pause, so starts fall at 0, 3 and 6; the window of 7.5
    /// s closes before the one at 9.
    /// </summary>
    [Fact]
    public void AOneSecondClipWithTwoSecondPausesStartsAtZeroThreeAndSixSeconds()
    {
        var emitter = Emitter();
        var starts = Starts(emitter.audioSource!, 7.5);

        Assert.Equal(3, starts.Count);
        Assert.Equal(0, starts[0], 3);
        Assert.Equal(3, starts[1], 0.02);
        Assert.Equal(6, starts[2], 0.02);
    }

    /// <summary>
    /// A gap is the 0.5 s clip plus a pause of 1 to 3 s, hence 1.5 to 3.5 s. Even the longest gaps
    /// fit about 17 times into 60 s, so 15 is a floor that does not depend on the draw.
    /// </summary>
    [Fact]
    public void PausesAreDrawnBetweenTheShortestAndTheLongest()
    {
        var emitter = Emitter(clipSeconds: 0.5f, minDelay: 1f, maxDelay: 3f);
        var starts = Starts(emitter.audioSource!, 60);
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();

        Assert.True(gaps.Count >= 15);
        Assert.All(gaps, gap => Assert.InRange(gap, 1.5 - 0.02, 3.5 + 0.02));
        Assert.True(gaps.Max() - gaps.Min() > 1, "the pauses vary");
    }

    /// <summary>
    /// After 1.5 s the clip has ended and 0.5 s of the 2 s pause is spent. Ten seconds at time
    /// scale 0 must use up none of the rest, so the next start comes 1.5 s after time runs again.
    /// </summary>
    [Fact]
    public void PausedPlayHoldsTheLoop()
    {
        var emitter = Emitter();
        world.Advance(1.5);
        Time.Scale = 0;
        world.Advance(10);
        Time.Scale = 1;
        var starts = Starts(emitter.audioSource!, 2);
        Assert.Equal(1.5, Assert.Single(starts), 0.02);
    }

    [Fact]
    public void TheSourceFollowsTheEffectsVolumeWhileEnabled()
    {
        var sound = SoundManager(effectsVolume: 0.3f);
        var emitter = Emitter();
        var source = emitter.audioSource!;
        Assert.Contains(source, sound.extraSFXSources);
        Assert.Equal(0.3f, source.Volume);

        sound.SetSFXVolume(0.8f);
        Assert.Equal(0.8f, source.Volume);

        // Disabling takes the source off the manager's list, so the later change to 0.1 passes it
        // by and it keeps 0.8.
        emitter.Enabled = false;
        Assert.DoesNotContain(source, sound.extraSFXSources);
        sound.SetSFXVolume(0.1f);
        Assert.Equal(0.8f, source.Volume);
    }

    [Fact]
    public void TheGoatRunningIntoItSilencesItAtOnceAndForGood()
    {
        // The clip lasts 2 s and the blow is over about 0.6 s in, so silence then cannot be the
        // clip's natural end. The 10 s that follow would hold two more plays of the 4 s period.
        var emitter = Emitter(clipSeconds: 2f);
        var source = emitter.audioSource!;
        world.Advance(0.2);
        Assert.True(source.IsPlaying);

        GoatRunsInto();
        Assert.False(source.IsPlaying);
        Assert.Empty(Starts(source, 10));

        GoatRunsInto(); // struck again: nothing changes
        Assert.False(source.IsPlaying);
        Assert.Empty(Starts(source, 5));
    }

    [Fact]
    public void OthersRunningIntoItChangeNothing()
    {
        var emitter = Emitter(clipSeconds: 2f);
        world.Advance(0.2);
        // This striker has the goat's capsule and attack but another tag, which leaves the tag as
        // the reason the emitter ignores it.
        var car = world.Create("Car");
        car.Tag = Tags.Car;
        car.AddComponent<RigidBody>().UseGravity = false;
        car.AddComponent<CapsuleCollider>().Center = new Vector3(0, 0.7f, 0);
        var animal = car.AddComponent<AnimalController>();
        world.Frame();
        animal.ActivateMode(ModeID.Attack.ID);
        world.Advance(0.4);
        Assert.NotEmpty(animal.FindMode<AttackMode>()!.LastStruck);

        // It plays on, and the next plays come on time: 4 s apart, from its start 0.6 s ago.
        var starts = Starts(emitter.audioSource!, 8.2);
        Assert.Equal(3, starts.Count);
        Assert.Equal(0, starts[0]);
        Assert.Equal(3.4, starts[1], 0.02);
        Assert.Equal(7.4, starts[2], 0.02);
    }

    [Fact]
    public void DisablingSilencesItAndEnablingStartsItAfresh()
    {
        var sound = SoundManager();
        var emitter = Emitter(clipSeconds: 2f);
        var source = emitter.audioSource!;
        world.Advance(0.5);
        var goat = GoatRunsInto();
        SceneObject.Destroy(goat); // gone, so that it is not touching the tree when the tree comes back

        emitter.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, sound.extraSFXSources);
        world.Advance(5);

        // Enabling again lifts the silence the blow left and restarts the loop from the beginning:
        // one play at once, the next after 2 s of clip and 2 s of pause.
        emitter.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Contains(source, sound.extraSFXSources);
        var starts = Starts(source, 4.5);
        Assert.Equal(2, starts.Count);
        Assert.Equal(4, starts[1], 0.02);
    }

    /// <summary>
    /// A source without a clip is still registered for volume changes, while a missing source adds
    /// no entry, so the list holds exactly one.
    /// </summary>
    [Fact]
    public void WithoutASourceNothingPlaysOrRegistersAndWithoutAClipTheLoopEnds()
    {
        var sound = SoundManager();
        var silent = Emitter(withSource: false);
        var clipless = Emitter(withClip: false);
        world.Advance(5);

        Assert.Null(silent.audioSource);
        Assert.False(clipless.audioSource!.IsPlaying);
        Assert.Equal([clipless.audioSource], sound.extraSFXSources);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The starts at 0 and 3 s fall inside the 4 s window, so the loop does not depend on a manager
    /// being present.
    /// </summary>
    [Fact]
    public void WithoutASoundManagerItStillPlays()
    {
        var emitter = Emitter();
        Assert.Equal(2, Starts(emitter.audioSource!, 4).Count);
    }
}
