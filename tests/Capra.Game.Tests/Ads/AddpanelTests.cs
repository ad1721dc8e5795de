/*
 * Checks a panel that counts down from five in real time, writes the number into a Text below it,
 * plays a sound if a SoundManager exists, and switches itself off at the end. The constructor
 * leaves the panel inactive, so each test starts the count with SetActive(true). xUnit makes a new
 * instance for each test, which gives each its own world.
 */
using Capra.Audio;
using Capra.Game.Ads;
using Capra.Game.Audio;
using Capra.GameTests.Level;
using Capra.UI;

namespace Capra.GameTests.Ads;

public sealed class AddpanelTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly SceneObject panel;
    private readonly Text count;

    public AddpanelTests()
    {
        panel = world.Create("AdPanel");
        // Switched off before the component is added, so that it first becomes active when the
        // Text it looks for is already in place.
        panel.SetActive(false);
        panel.AddComponent<Addpanel>();
        var frame = world.Create("Frame", panel.Transform);
        count = world.Create("Count", frame.Transform).AddComponent<Text>();
    }

    public void Dispose() => world.Dispose();

    private static string Message(int n) => $"<size=80>Ad starting in <color=red><size=120>{n}</size></color>...</size>";

    private SoundManager AddSoundManager()
    {
        var obj = world.Create("Audio");
        // Kept inactive until the clip is assigned, so the manager does not wake without its panel
        // sound.
        obj.SetActive(false);
        obj.AddComponent<AudioSource>();
        var sound = obj.AddComponent<SoundManager>();
        sound.adPanelSound = StandInLevel.Silence("ad panel");
        obj.SetActive(true);
        return sound;
    }

    [Fact]
    public void TheMessageIsTheRichTextLineWithTheNumberInRed() =>
        Assert.Equal("<size=80>Ad starting in <color=red><size=120>3</size></color>...</size>", Addpanel.Message(3));

    [Fact]
    public void ItCountsFromFiveToOneInRealTimeAndSwitchesItselfOff()
    {
        Time.Scale = 0f; // a paused level
        panel.SetActive(true);
        Assert.Equal(Message(5), count.Value);
        Assert.Same(count, panel.GetComponent<Addpanel>()!.countdownText);

        var seen = new List<string> { count.Value };
        // The frame limit makes a panel that never closes fail the test instead of hanging it.
        for (int frame = 0; frame < 400 && panel.ActiveSelf; frame++)
        {
            world.Frame();
            if (seen[^1] != count.Value) seen.Add(count.Value);
        }

        Assert.Equal([Message(5), Message(4), Message(3), Message(2), Message(1)], seen);
        Assert.False(panel.ActiveSelf);
        Assert.InRange(Time.RealNow, 4.98, 5.05);
        Assert.Equal(Message(1), count.Value);
    }

    /// <summary>
    /// After 3.99 seconds 1.01 are left, which rounds up to 2; after 4.5 the remaining 0.5 still
    /// shows 1, so 0 is never reached in these cases.
    /// </summary>
    [Theory]
    [InlineData(0.5, 5)]
    [InlineData(1.5, 4)]
    [InlineData(3.99, 2)]
    [InlineData(4.5, 1)]
    public void TheNumberIsTheCeilingOfTheSecondsLeft(double elapsed, int shown)
    {
        panel.SetActive(true);
        world.Advance(elapsed);

        Assert.Equal(Message(shown), count.Value);
    }

    [Fact]
    public void ALongFrameSkipsNumbers()
    {
        panel.SetActive(true);
        world.Engine.Tick(1.5);

        Assert.Equal(Message(4), count.Value);
    }

    [Fact]
    public void SwitchingOffAndOnRestartsTheCountAndTheSound()
    {
        var sound = AddSoundManager();
        panel.SetActive(true);
        Assert.True(sound.adPanelSource!.IsPlaying);
        world.Advance(3);
        Assert.Equal(Message(2), count.Value);

        panel.SetActive(false);
        Assert.False(sound.adPanelSource.IsPlaying);
        panel.SetActive(true);

        Assert.Equal(Message(5), count.Value);
        Assert.True(sound.adPanelSource.IsPlaying);
        Assert.True(sound.adPanelSource.Time < 0.01f);
        // 4.9 seconds must not end the new count and 5.1 must. Had the three seconds of the first
        // run carried over, it would already be closed.
        world.Advance(4.9);
        Assert.True(panel.ActiveSelf);
        world.Advance(0.2);
        Assert.False(panel.ActiveSelf);
        Assert.False(sound.adPanelSource.IsPlaying);
    }

    [Fact]
    public void WithoutASoundManagerTheCountRunsSilently()
    {
        panel.SetActive(true);
        world.Advance(5.1);

        Assert.False(panel.ActiveSelf);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
