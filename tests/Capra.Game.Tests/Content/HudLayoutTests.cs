/*
 * Measures the level's texts and panels as screen rectangles after real frames, at a wide and a
 * small window size, and checks that they neither overlap nor overflow. The window size is set
 * after the level has been opened, so frames must run before any rectangle is read. Other tests
 * cover the stars on the completion panel and the key hints, including how the hints change while
 * the space key is reserved. Overlap is the shared test for two rectangles.
 */
using Capra.Game.Content.Hud;
using Capra.Game.Content.Levels;
using Capra.UI;

namespace Capra.GameTests.Content;

/// <summary>The level's texts where the player reads them: nothing runs into anything, at a wide and at a small window.</summary>
public sealed class HudLayoutTests
{
    /// <summary>
    /// Pairs each level with both window sizes. The levels come from the plans, so an added level
    /// is covered by itself.
    /// </summary>
    public static TheoryData<int, int, int> Pages()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600) })
            for (int level = 0; level < LevelPlans.All.Count; level++) data.Add(level, w, h);
        return data;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one that ends at
    /// 100 and one that starts at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [MemberData(nameof(Pages))]
    public void NoTextOfAnInstructionPageRunsIntoItsChipsOrItsButton(int level, int width, int height)
    {
        using var world = LevelScene.Open(level);
        world.Input.ScreenWidth = width;
        world.Input.ScreenHeight = height;
        // The layout has to follow the new size before it is measured.
        world.Frame(2);
        string page = $"PanelCanvas/InstructionPanel/Card/Pages/Level{level + 1}";
        var task = world.Find(page + "/Task").GetComponent<Text>()!;
        var time = world.Find(page + "/Time").GetComponent<Text>()!;
        var pageTransform = world.Find(page).Transform;
        // The chips are the page's direct children whose names begin with Goal; their number
        // differs with the level's goals, so they are gathered and not named.
        var chips = Enumerable.Range(0, pageTransform.ChildCount).Select(pageTransform.GetChild)
            .Where(c => c.SceneObject.Name.StartsWith("Goal", StringComparison.Ordinal)).Select(c => c.SceneObject.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var start = world.Find("PanelCanvas/InstructionPanel/Card/Start").GetComponent<RectTransform>()!.ScreenRect;
        var keys = world.Find("PanelCanvas/InstructionPanel/Card/Keys").GetComponent<Text>()!;
        var card = world.Find("PanelCanvas/InstructionPanel/Card").GetComponent<RectTransform>()!.ScreenRect;

        // Half a pixel is allowed for rounding, here and in the checks below.
        Assert.True(task.Layout.Height <= task.RectTransform.Size.Y + 0.5f, $"the task overflows its box at {task.FontSize} px");
        Assert.NotEmpty(chips);
        foreach (var chip in chips)
        {
            Assert.False(Overlap(chip, task.RectTransform.ScreenRect), "the task text runs into a chip");
            Assert.False(Overlap(chip, time.RectTransform.ScreenRect), "the time runs into a chip");
            // Each chip overlaps itself, so exactly one match means that it is clear of all the
            // others.
            Assert.Single(chips, other => Overlap(other, chip));
        }
        Assert.False(Overlap(time.RectTransform.ScreenRect, start));
        Assert.False(Overlap(keys.RectTransform.ScreenRect, start), "the keys run into START");
        Assert.True(keys.PreferredWidth <= keys.RectTransform.Size.X + 0.5f, "the keys run off the card");
        Assert.True(keys.RectTransform.ScreenRect.Bottom <= card.Bottom + 0.5f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void TheCountdownStaysClearOfABannerAtTheTop(int width, int height)
    {
        using var world = LevelScene.Open(0);
        world.Input.ScreenWidth = width;
        world.Input.ScreenHeight = height;
        var banner = Capra.Game.Ads.AdServices.Network.CreateBanner("top", Capra.Services.Ads.AdSize.Banner, Capra.Services.Ads.AdPosition.Top);
        banner.LoadAd(new Capra.Services.Ads.AdRequest());
        banner.Show();
        LevelScene.Start(world);
        world.Frame(2);

        var timer = world.Find("HudCanvas/HUD/Timer").GetComponent<RectTransform>()!.ScreenRect;
        var top = ((Capra.Services.Ads.SampleBannerView)banner).ScreenRect;
        // A banner without height would overlap nothing, and the next check would pass for no
        // reason.
        Assert.True(top.Height > 0);
        Assert.False(Overlap(timer, top), $"the countdown {timer} runs under the banner {top}");
    }

    /// <summary>
    /// The rows sit on both sides of each limit. Half the time left, 22.5 of 45, still earns three
    /// stars, and a quarter, 11.25, still earns two. Anything less earns one, even with no time
    /// left.
    /// </summary>
    [Theory]
    [InlineData(40f, 45f, 3)]
    [InlineData(22.5f, 45f, 3)]
    [InlineData(22f, 45f, 2)]
    [InlineData(11.25f, 45f, 2)]
    [InlineData(11f, 45f, 1)]
    [InlineData(0f, 45f, 1)]
    public void TheCompletionStarsCountTheTimeLeft(float left, float total, int stars) =>
        Assert.Equal(stars, CompletionStars.StarsFor(left, total));

    /// <summary>
    /// The first level gives 45 seconds, so playing for 1, 30 and 40 leaves about 44, 15 and 5.
    /// That falls into the ranges for three, two and one star.
    /// </summary>
    [Theory]
    [InlineData(1.0, 3)]
    [InlineData(30.0, 2)]
    [InlineData(40.0, 1)]
    public void TheCompletionPanelShowsTheStarsEarnedAndSaysWhatTheyMean(double playFor, int stars)
    {
        using var world = LevelScene.Open(0);
        LevelScene.Start(world);
        var level = LevelScene.Level;
        world.Advance(playFor);
        // The goals are filled in by hand, so the result depends on the time alone.
        foreach (var objective in level.levelObjectives) objective.currentCount = objective.requiredCount;
        world.Frame();
        level.CompleteLevel();
        Assert.True(world.RunUntil(() => level.completepanel!.ActiveInHierarchy, maxSeconds: 10));
        var panel = level.completepanel!.GetComponentInChildren<CompletionStars>()!;
        Assert.Equal(stars, panel.Earned);
        // The array counts from 0: with two stars earned, stars[1] is gold and stars[2] is not.
        // With three there is no next star to check.
        Assert.Equal(HudStyle.Gold, panel.stars[stars - 1]!.Color);
        if (stars < 3) Assert.NotEqual(HudStyle.Gold, panel.stars[stars]!.Color);
        Assert.StartsWith("Time left 0:", panel.caption!.Value);
        Assert.Contains(CompletionStars.Rule, panel.caption.Value);
    }

    [Fact]
    public void TheBottomKeysSitOnADarkBackingAndNameTheMouse()
    {
        using var world = LevelScene.Open(0);
        LevelScene.Start(world);
        // The hint is found by its text, and Single also fails if the same text is shown twice.
        var hint = world.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Text>()).Single(t => t.Value == LevelHud.ControlsHint);
        Assert.Contains("Right-drag", hint.Value);
        Assert.Contains("Wheel", hint.Value);
        var backing = hint.RectTransform.Parent!.SceneObject.GetComponent<Image>()!;
        // Dark enough to read on means more than half opaque with hardly any red.
        Assert.True(backing.Color.A > 0.5f && backing.Color.R < 0.2f);
        Assert.True(hint.PreferredWidth <= hint.RectTransform.Size.X + 0.5f);
    }

    [Fact]
    public void WhileAToolHoldsSpaceTheKeysSayJJumps()
    {
        using var world = LevelScene.Open(0);
        // The reservation is part of the input state and not of the level. It stays until it is
        // released at the end of the test, and both texts must follow it.
        Input.Reserve(Key.Space, true);
        world.Frame();
        var card = world.Find("PanelCanvas/InstructionPanel/Card/Keys").GetComponent<Text>()!;
        Assert.Contains("J jump", card.Value);
        Assert.DoesNotContain("Space", card.Value);

        LevelScene.Start(world);
        var hint = world.Find("HudCanvas/HUD/ControlsBacking/Controls").GetComponent<Text>()!;
        Assert.Contains("J  jump", hint.Value);
        Assert.DoesNotContain("Space", hint.Value);

        // Releasing the key must bring the normal hint back in the running level, without a
        // reload.
        Input.Reserve(Key.Space, false);
        world.Frame();
        Assert.Equal(LevelHud.ControlsHint, hint.Value);
    }
}
