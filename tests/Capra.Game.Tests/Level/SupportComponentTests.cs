/*
 * Checks small parts of a level: coin pickups, instruction pages, captions typed letter by letter,
 * and panels that stop time. The pickup and instruction tests build a LevelFixture for a numbered
 * level and act on its Level object, while the caption and panel tests need only a TestWorld.
 * Contacts are made by calling Touch directly and frames are run by hand. Time.Scale is static, so
 * a value set in a test holds until something changes it.
 */
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.UI;

namespace Capra.GameTests.Level;

public sealed class SupportComponentTests
{
    /// <summary>
    /// With "Goat" the object carries the goat's label yet is not currentGoat, so the test shows
    /// that the label alone does not score.
    /// </summary>
    private static SceneObject Striker(LevelFixture fixture, string tag)
    {
        var obj = fixture.World.Create(tag);
        obj.Tag = tag;
        return obj;
    }

    [Fact]
    public void APickupTouchedByTheGoatScoresPlaysTheCoinSoundAndGoes()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var pickup = fixture.World.Create<LevelScore>("Pickup");

        pickup.Touch(fixture.Level.currentGoat!);
        pickup.Touch(fixture.Level.currentGoat!); // a second contact before it is gone
        // Removal is checked only after a frame has run, whereas both contacts come before it: the
        // score must stay 10, not 20.
        fixture.Frame();

        Assert.Equal(10, fixture.Level.currentScore);
        Assert.Equal(1, fixture.LogCount("Triggered"));
        Assert.True(fixture.Level.CoinSound!.IsPlaying);
        Assert.False(pickup.SceneObject.IsAlive);
    }

    [Theory]
    [InlineData("Goat")]
    [InlineData("Car")]
    [InlineData("Untagged")]
    public void APickupTouchedByAnythingButTheGoatStays(string tag)
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var pickup = fixture.World.Create<LevelScore>("Pickup");
        var second = fixture.World.Create<LevelScore2>("CarPickup");

        pickup.Touch(Striker(fixture, tag));
        second.Touch(Striker(fixture, tag));
        fixture.Frame();

        Assert.True(pickup.SceneObject.IsAlive);
        Assert.False(second.isCollected);
        Assert.Equal(0, fixture.Level.currentScore);
        Assert.False(fixture.Logged("Triggered"));
    }

    [Fact]
    public void ALastingPickupScoresOnceAndStays()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        var pickup = fixture.World.Create<LevelScore2>("CarPickup");

        pickup.Touch(fixture.Level.currentGoat!);
        Assert.True(fixture.Level.CarCoinSound!.IsPlaying);
        // A second passes between the contacts, so the pickup must remember being collected over
        // many frames, not just within one.
        fixture.Advance(1);
        pickup.Touch(fixture.Level.currentGoat!);
        fixture.Frame();

        Assert.True(pickup.isCollected);
        Assert.True(pickup.SceneObject.IsAlive);
        Assert.Equal(10, fixture.Level.currentScore);
        Assert.Equal(1, fixture.LogCount("Triggered"));
    }

    [Fact]
    public void APickupWhileDoubleScoreRunsAddsTwenty()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        fixture.Level.ActivateDoubleCoin();

        fixture.World.Create<LevelScore>("Pickup").Touch(fixture.Level.currentGoat!);

        Assert.Equal(20, fixture.Level.currentScore);
    }

    [Fact]
    public void FivePickupsOfTenMeetTheCoinsOfLevelOne()
    {
        using var fixture = new LevelFixture(1);
        fixture.StartPlay();
        // currentCount adds up points, not pickups: five at 10 each give 50. Single also requires
        // exactly one objective for the coin tag.
        for (int i = 0; i < 5; i++) fixture.World.Create<LevelScore>("Pickup" + i).Touch(fixture.Level.currentGoat!);

        Assert.Equal(50, fixture.Level.levelObjectives.Single(o => o.tagToTrack == Tags.Coin).currentCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AnInstructionPageThatDoesNotExistIsAnErrorAndChangesNothing(int index)
    {
        // Level 2 leaves page 2 showing. The indices tried lie just outside the valid range 0 to
        // 4, and page 2 must still be the only one active afterwards.
        using var fixture = new LevelFixture(2);
        var panel = fixture.Level.instructionPanel!.GetComponent<InstructionPanel>()!;

        panel.ActivateLevel(index);

        Assert.Contains(fixture.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Invalid level index");
        Assert.Equal([false, false, true, false, false], panel.levelsTetx.Select(p => p!.ActiveSelf));
    }

    [Fact]
    public void TheInstructionPanelShowsTheCurrentLevelsPageAndAnnouncesIt()
    {
        using var fixture = new LevelFixture(3);
        var panel = fixture.Level.instructionPanel!.GetComponent<InstructionPanel>()!;

        Assert.Equal([false, false, false, true, false], panel.levelsTetx.Select(p => p!.ActiveSelf));
        Assert.True(fixture.Level.instructionClip!.IsPlaying);

        panel.ActivateLevel(1);
        Assert.Equal([false, true, false, false, false], panel.levelsTetx.Select(p => p!.ActiveSelf));
    }

    [Fact]
    public void WordsTypesOneLetterPerDelayOfPlay()
    {
        using var world = new TestWorld();
        var obj = world.Create("Caption");
        // Kept inactive until the text is set and Words is attached, so activation finds the whole
        // caption in place.
        obj.SetActive(false);
        var label = obj.AddComponent<Text>();
        label.Value = "Knock down 20 people";
        var words = obj.AddComponent<Words>();
        obj.SetActive(true);

        world.Frame();
        Assert.Equal("K", label.Value);
        Assert.Equal("Knock down 20 people", words.fullText);
        // One letter shows after the first frame and 11 characters half a second later, about 0.05
        // s each. The nine left need some 0.45 s, so the last half second finishes them.
        world.Advance(0.5);
        Assert.Equal("Knock down ", label.Value);

        // Stopped world, stopped typing.
        Time.Scale = 0f;
        // Three seconds would be ample for the rest if typing followed unscaled time.
        world.Advance(3);
        Assert.Equal("Knock down ", label.Value);
        Time.Scale = 1f;

        world.Advance(0.5);
        Assert.Equal("Knock down 20 people", label.Value);
        Assert.False(words.IsTyping);
    }

    [Fact]
    public void WordsOnAnEmptyLabelTypesNothing()
    {
        using var world = new TestWorld();
        var label = world.Create<Text>("Caption");
        var words = label.AddComponent<Words>();

        world.Frame();

        Assert.Equal("", label.Value);
        Assert.False(words.IsTyping);
    }

    [Fact]
    public void APanelWithTimeScaleStopsTheWorldEachTimeItIsShown()
    {
        using var world = new TestWorld();
        var panel = world.Create("Panel");
        panel.SetActive(false);
        panel.AddComponent<TimeScale>();

        panel.SetActive(true);
        Assert.Equal(0f, Time.Scale);
        panel.SetActive(false);
        Assert.Equal(0f, Time.Scale);

        // Hiding the panel left the scale at 0, so it is raised first; otherwise the second
        // showing would prove nothing.
        Time.Scale = 1f;
        panel.SetActive(true);
        Assert.Equal(0f, Time.Scale);
    }
}
