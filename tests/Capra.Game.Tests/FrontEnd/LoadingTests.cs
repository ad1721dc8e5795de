/*
 * Checks the loading screen in three ways: its percentage text alone, a small staged load whose
 * progress is known, and the start-up scene from the real build list. Stage prepares an inactive
 * loading screen that begins to run when a test activates it.
 */
using Capra.Game.Content;
using Capra.Game.FrontEnd;
using Capra.UI;

namespace Capra.GameTests.FrontEnd;

public sealed class LoadingTests
{
    /// <summary>
    /// Exact halves go to the even neighbour: 98.5 gives 98 and 99.5 gives 100, 12.5 gives 12 and
    /// 37.5 gives 38. Rounding halves upwards would fail on 98.5 and 12.5.
    /// </summary>
    [Theory]
    [InlineData(99.5f, "100 %")]
    [InlineData(98.5f, "98 %")]
    [InlineData(12.5f, "12 %")]
    [InlineData(37.5f, "38 %")]
    [InlineData(90f, "90 %")]
    [InlineData(0f, "0 %")]
    public void PercentagesRoundToTheNearestAndHalvesToEven(float percent, string text) =>
        Assert.Equal(text, Loading.PercentText(percent));

    /// <summary>A screen with a loading screen to a scene that builds in five steps of real progress.</summary>
    private static (TestWorld World, Loading Loading, List<string> Shown) Stage(float delay)
    {
        var list = new SceneBuildList();
        list.Add("Here", _ => { });
        list.Add("There", Steps);
        var world = new TestWorld(list);
        Scenes.Load("Here");
        world.Frame();
        var host = world.Create("LoadingScreen");
        // The host stays inactive while the fields are filled in, so the component does not start
        // without its text, bar, scene name and delay. The test activates it.
        host.SetActive(false);
        var loading = host.AddComponent<Loading>();
        loading.m_Text = UiFactory.Label(UiFactory.Canvas(world.Scene), "Percent", "LOADING");
        loading.bar = world.Create<Slider>("Bar");
        loading.sceneName = "There";
        loading.delay = delay;
        var shown = new List<string>();
        return (world, loading, shown);
    }

    /// <summary>
    /// Yields 0.2, 0.4 and so on up to 1.0, which spreads the load over several frames with values
    /// to show between them.
    /// </summary>
    private static IEnumerable<float> Steps(Scene scene)
    {
        for (int i = 1; i <= 5; i++) yield return i * 0.2f;
    }

    [Fact]
    public void TheTextKeepsItsSceneDataUntilTheDelayAndOneFrameHavePassedThenShowsRealProgress()
    {
        var (world, loading, shown) = Stage(delay: 0.5f);
        loading.SceneObject.SetActive(true);
        world.Advance(0.45);
        Assert.Equal("LOADING", loading.m_Text!.Value);
        // Collects each changed text until the scene switches. The scene is checked again after
        // the frame because that frame may have replaced the screen, and the cap of 100 ends a
        // load that never finishes.
        while (Scenes.ActiveName == "Here" && shown.Count < 100)
        {
            world.Frame();
            if (Scenes.ActiveName == "Here" && (shown.Count == 0 || shown[^1] != loading.m_Text.Value)) shown.Add(loading.m_Text.Value);
        }
        Assert.Equal("There", Scenes.ActiveName);
        // The engine holds the load at 90 % until activation is allowed, and the bar follows the same value.
        Assert.Contains("90 %", shown);
        Assert.DoesNotContain(shown, s => s is "100 %");
        Assert.True(shown.Count >= 3, string.Join(", ", shown));
        world.Dispose();
    }

    [Fact]
    public void TheStartUpBarFillsInAboutTwoSecondsThenTheProfileLoads()
    {
        using var world = new TestWorld(BuildList.Create());
        Time.Scale = 0f; // as a level left while paused would leave it
        Scenes.Load(0);
        world.Frame();
        var bar = world.Find("Canvas/LoadingBar").GetComponent<Slider>()!;
        world.Advance(1.0);
        // The stopped clock must be set running again by the start-up screen itself, or its bar
        // would not move. One second in, the bar is about half full.
        Assert.Equal(1f, Time.Scale);
        Assert.InRange(bar.Value, 0.45f, 0.55f);
        Assert.Equal(Capra.Game.Core.SceneNames.StartUp, Scenes.ActiveName);
        world.Advance(1.1);
        Assert.Equal(1, Scenes.ActiveBuildIndex);
    }
}
