/*
 * Drives the level selection screen on a virtual clock and checks which cards are open or marked,
 * where the row comes to rest and what Play leads to. A test stores progress and loads the scene
 * through Open, advances time until the row has slid, then clicks scene paths and reads cards,
 * preferences or the active scene. The online field feeds the reachability override, so a test can
 * set it before Open or flip it while the screen runs. xUnit makes a new instance for each test
 * and disposes it afterwards, so each test has its own world.
 */
using Capra.Game.Content;
using Capra.Game.Content.Menus;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.Game.Level;
using Capra.UI;

namespace Capra.GameTests.FrontEnd;

/// <summary>The level selection screen as the build list makes it.</summary>
public sealed class LevelSelectionTests : IDisposable
{
    /// <summary>
    /// Parent path of the cards. Their names count from one while indexes and stored levels count
    /// from zero: Level2 is AllLevels[1] and stores 1.
    /// </summary>
    private const string Row = "Canvas/Levels/Viewport/Content";

    private readonly TestWorld world;
    private bool online;

    public LevelSelectionTests() : this(false)
    {
    }

    private LevelSelectionTests(bool online)
    {
        world = new TestWorld(BuildList.Create(), offline: false);
        // The lambda reads the field, not the constructor argument of the same name, so a test
        // that changes the field later changes what the screen sees. Without "this." the value
        // would stay fixed.
        world.Engine.App.ReachabilityOverride = () => this.online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        this.online = online;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Progress has to be in the preferences before the scene loads, because the screen works out
    /// its cards from it. Null writes nothing, which is how the first-run test gets a store without
    /// progress.
    /// </summary>
    private LevelSelection Open(int? completed = null)
    {
        if (completed is { } value) Prefs.SetInt(PrefKeys.LevelComplete, value);
        Scenes.Load(SceneNames.LevelSelection);
        world.Frame(2);
        return world.Find("LevelSelection").GetComponent<LevelSelection>()!;
    }

    /// <summary>
    /// The row moves left to bring later cards to the marker, so this value falls by 380 for each
    /// card.
    /// </summary>
    private static float RowX(LevelSelection levels) => levels.content!.GetComponent<RectTransform>()!.AnchoredPosition.X;

    /// <summary>
    /// Found by sibling order: child 1 of a card is its lock and child 2 its marker. Reordering a
    /// card's children changes what these two helpers read.
    /// </summary>
    private static bool Locked(SceneObject level) => level.Transform.GetChild(1).SceneObject.ActiveSelf;

    private static bool Marked(SceneObject level) => level.Transform.GetChild(2).SceneObject.ActiveSelf;

    [Fact]
    public void AFirstRunOpensAndMarksLevelZeroOnly()
    {
        var levels = Open();
        world.Advance(1);
        var cards = levels.AllLevels.Select(l => l!).ToArray();
        Assert.False(Locked(cards[0]));
        Assert.True(Marked(cards[0]));
        Assert.Same(levels.levelplay, cards[0].GetComponent<Image>()!.Sprite);
        Assert.True(cards[0].GetComponent<Button>()!.Enabled);
        foreach (var card in cards.Skip(1))
        {
            Assert.True(Locked(card));
            Assert.False(Marked(card));
            Assert.False(card.GetComponent<Button>()!.Enabled);
        }
        // The resting position for index 0, compared exactly; the slide test adds the same small
        // offset to its target.
        Assert.Equal(0.001041432f, RowX(levels));
        // Play refuses the click because no level has been chosen yet, although level zero is open
        // and marked.
        Assert.False(world.TryClick("Canvas/Levels/Play"));
    }

    [Fact]
    public void ThreeLevelsDoneOpensFourMarksTheFourthAndSlidesItIntoView()
    {
        var levels = Open(completed: 3);
        Assert.Equal(3, LevelSelection.completedLevel);
        var cards = levels.AllLevels.Select(l => l!).ToArray();
        // The stored number counts finished levels, so 3 opens indexes 0 to 3: the three finished
        // ones and the next to play. Index 4 stays locked.
        for (int i = 0; i <= 3; i++) Assert.False(Locked(cards[i]));
        Assert.True(Locked(cards[4]));
        Assert.True(Marked(cards[3]));
        Assert.False(Marked(cards[2]));
        Assert.Same(LevelSelectionScene.NextFace, cards[3].GetComponent<Image>()!.Sprite);

        Assert.Equal(0.001041432f, RowX(levels), 3); // nothing moves in the first tenth of a second
        world.Advance(0.3);
        // The range leaves out both the start (about 0) and the end (about -1140), so the row must
        // be caught in motion and may not jump.
        Assert.InRange(RowX(levels), -1139f, -1f);
        world.Advance(0.5);
        // Three steps of -380 give -1140, plus the resting offset. The exact comparison requires
        // the slide to land on its target, not just come near it.
        Assert.Equal(3 * -380f + 0.001041432f, RowX(levels));
    }

    /// <summary>
    /// There are five cards, indexes 0 to 4, so 5 is the first count with no next level to mark and
    /// 12 lies far past the end. In both cases the row stops at index 4.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(12)]
    public void ProgressBeyondTheLastButtonOpensEveryLevelMarksNoneAndStopsAtTheLast(int completed)
    {
        var levels = Open(completed);
        world.Advance(1);
        foreach (var card in levels.AllLevels)
        {
            Assert.False(Locked(card!));
            Assert.False(Marked(card!));
        }
        Assert.Equal(LevelSelection.RowPosition(levels.AllLevels.Length - 1), RowX(levels));
    }

    [Fact]
    public void ADamagedProgressBelowZeroStillOpensTheFirstLevel()
    {
        // A negative count is handled like 0: the first card is open and marked, the row rests at
        // its start, and a warning in the log tells of the bad value.
        var levels = Open(completed: -3);
        world.Advance(1);
        Assert.False(Locked(levels.AllLevels[0]!));
        Assert.True(Marked(levels.AllLevels[0]!));
        Assert.Equal(LevelSelection.RowPosition(0), RowX(levels));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void ChoosingALevelStoresItUnmarksItAndReadiesPlay()
    {
        // With two levels done the marker sits on index 2. Choosing index 1 leaves it there;
        // choosing index 2 itself clears it.
        var levels = Open(completed: 2);
        world.Advance(1);
        world.Click(Row + "/Level2");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentLevel));
        Assert.True(levels.Play1!.GetComponent<Button>()!.Interactable);
        Assert.True(levels.Play1.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(Marked(levels.AllLevels[2]!)); // the next level keeps its marker
        world.Click(Row + "/Level3");
        Assert.False(Marked(levels.AllLevels[2]!));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentLevel));
    }

    [Fact]
    public void TheKeyboardAloneChoosesALevelAndPlaysIt()
    {
        Open(completed: 1);
        world.Advance(1);
        // The newest open level has the focus: Enter chooses it and moves the focus to play.
        world.Input.Tap(Key.Enter);
        world.Frame(2);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal("Play", Engine.Current.Ui.Focused?.Name);
        world.Input.Tap(Key.Enter);

        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.GamePlay, maxSeconds: 5));
    }

    [Fact]
    public void PlayOfflineLoadsTheChosenLevelASecondLater()
    {
        var levels = Open(completed: 1);
        world.Advance(1);
        world.Click(Row + "/Level2");
        world.Click("Canvas/Levels/Play");
        // 0.9 and then 1.1 seconds after the click lie on either side of the one-second wait, so a
        // wait that is too short or too long fails.
        world.Advance(0.9);
        Assert.False(levels.LoadingScrean1!.ActiveSelf);
        world.Advance(0.2);
        Assert.True(levels.LoadingScrean1.ActiveSelf);
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.GamePlay, maxSeconds: 5));
        world.Frame(2);
        // The index stored by the card click must arrive unchanged in the game scene.
        Assert.Equal(1, GamePlay.Active!.levelno);
    }

    [Fact]
    public void PlayOnlineAnnouncesTheAdAndLoadsFiveSecondsLater()
    {
        online = true;
        var levels = Open();
        world.Advance(1);
        world.Click(Row + "/Level1");
        world.Click("Canvas/Levels/Play");
        // One second of wait comes first, then the five-second break. The checks fall at 1.05,
        // 5.95 and 6.15 seconds after the click, so loading has to start close to the sixth
        // second.
        world.Advance(1.05);
        Assert.True(levels.AdPanel!.ActiveSelf);
        Assert.False(levels.LoadingScrean1!.ActiveSelf);
        world.Advance(4.9);
        Assert.False(levels.LoadingScrean1.ActiveSelf);
        world.Advance(0.2);
        Assert.True(levels.LoadingScrean1.ActiveSelf);
    }

    [Fact]
    public void TheOnlineNoticesFollowTheConnection()
    {
        online = true;
        var levels = Open();
        Assert.True(levels.ad1!.ActiveSelf);
        online = false;
        world.Frame();
        Assert.False(levels.ad1.ActiveSelf);
        Assert.False(levels.ad2!.ActiveSelf);
    }

    [Fact]
    public void LeavingDuringPlaysWaitEndsItThere()
    {
        online = true;
        Open();
        world.Advance(1);
        world.Click(Row + "/Level1");
        world.Click("Canvas/Levels/Play");
        world.Advance(1.5); // inside the ad break
        Scenes.Load(SceneNames.ModeSelection);
        // Play's full wait would end six seconds after the click. This runs to 9.5 seconds, so a
        // wait that outlived its screen would have had time to load the game scene.
        world.Advance(8);
        Assert.Equal(SceneNames.ModeSelection, Scenes.ActiveName);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        // The break ended with its screen: no interstitial was asked for on the next one.
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("Interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRowGrowsTheCardAtTheMarkerAndFollowsTheFocus()
    {
        // Four finished levels bring index 4 to the marker, where a card grows to 1.2; index 2,
        // two places away, keeps its normal size.
        var levels = Open(completed: 4);
        world.Advance(2);
        var centred = levels.AllLevels[4]!.Transform.LocalScale.X;
        var aside = levels.AllLevels[2]!.Transform.LocalScale.X;
        Assert.Equal(1.2f, centred, 2);
        Assert.Equal(1f, aside, 2);

        // Moving the focus is enough to slide the row, without choosing a level, and the growth
        // moves along to the card that arrives.
        Engine.Current.Ui.SetFocus(levels.AllLevels[1]!.GetComponent<Button>(), visible: true);
        world.Advance(1.5);
        Assert.Equal(LevelSelection.RowPosition(1), RowX(levels), 1);
        Assert.Equal(1.2f, levels.AllLevels[1]!.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void BackLeadsToTheModeSelection()
    {
        Open();
        world.Click("Canvas/Levels/Back");
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.ModeSelection, maxSeconds: 3));
    }
}
