/*
 * Steps a BorderLight along its path on a virtual clock and compares the dot's anchored position
 * with numbers worked out by hand. `Light` builds a dot and its points in the test's own world;
 * the test then runs frames and reads the position back. The card test takes its lights from
 * BorderLightFrame instead and holds them against the path computed for the same size and radius.
 * The second class opens the level scene and watches the lights on its completion panel while the
 * time scale is zero.
 */
using System.Numerics;
using Capra.Game.Content.Hud;
using Capra.Game.Ui;
using Capra.GameTests.Content;
using Capra.Rendering;
using Capra.UI;

namespace Capra.GameTests.Ui;

public sealed class BorderLightTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private RectTransform Element(string name, Vector2 position)
    {
        var rect = world.Create(name).AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// Path and speed are set after the component is added but before any frame runs, so nothing
    /// moves until the caller steps the world. Without points, `params` gives an empty array, not
    /// null.
    /// </summary>
    private (BorderLight Light, RectTransform Dot) Light(Vector2 start, float speed, params Vector2[] points)
    {
        var dot = Element("Dot", start);
        var light = dot.AddComponent<BorderLight>();
        light.pathPoints = points.Select((p, i) => Element("Point" + i, p)).ToArray();
        light.moveSpeed = speed;
        return (light, dot);
    }

    private static readonly Vector2[] Square = [new(0, 0), new(100, 0), new(100, 100), new(0, 100)];

    [Fact]
    public void TheDotStartsOnTheFirstPointAndRunsAtItsSpeedTowardsTheSecond()
    {
        // The start lies far off the square, so a Y of 0 at the end shows the dot was put on the
        // first point.
        var (light, dot) = Light(new Vector2(500, 500), 60, Square);
        world.Frame();
        Assert.Equal(1, light.CurrentIndex);
        // The first frame already moved the dot 1 unit, so 29 more make 30.
        world.Frame(29);

        // 30 frames of 1/60 s at 60 units a second: half a second, 30 units along the top edge.
        Assert.Equal(30f, dot.AnchoredPosition.X, 2);
        Assert.Equal(0f, dot.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AStepThatWouldReachBeyondAPointStopsOnItAndTheLoopCloses()
    {
        // 100 units a frame: every step lands exactly on the next corner.
        var (light, dot) = Light(Vector2.Zero, 6000, Square);
        var seen = new List<Vector2>();
        for (int k = 0; k < 6; k++)
        {
            world.Frame();
            seen.Add(dot.AnchoredPosition);
        }
        Assert.Equal([new(100, 0), new(100, 100), new(0, 100), new(0, 0), new(100, 0), new(100, 100)], seen);
        // Six steps land on points 1, 2, 3, 0, 1, 2, which leaves point 3 as the next target.
        Assert.Equal(3, light.CurrentIndex);
    }

    [Fact]
    public void ItKeepsMovingWhileTheWorldIsStopped()
    {
        var (_, dot) = Light(Vector2.Zero, 60, Square);
        world.Frame();
        Time.Scale = 0f;
        // Real time still passes: 61 frames of 1 unit come to about 61, short of the corner at
        // 100, and the bound of 55 leaves slack.
        world.Advance(1);
        Assert.True(dot.AnchoredPosition.X > 55f, $"the dot stood at {dot.AnchoredPosition}");
    }

    [Fact]
    public void OnePointHoldsTheDotOnItAndNoPointLeavesItWhereTheScenePutIt()
    {
        var (_, single) = Light(new Vector2(7, 7), 100, new Vector2(40, 50));
        var (_, none) = Light(new Vector2(9, 9), 100);
        world.Advance(2);
        Assert.Equal(new Vector2(40, 50), single.AnchoredPosition);
        Assert.Equal(new Vector2(9, 9), none.AnchoredPosition);
    }

    [Fact]
    public void TheFrameLightsRunRoundTheCardsRoundedEdgeSpreadApart()
    {
        var card = UiFactory.Panel(UiFactory.Canvas(world.Scene), "Card", Color.White, 40);
        var lights = BorderLightFrame.Build(card.RectTransform, new Vector2(1080, 820), 40, Color.White);
        world.Frame();

        Assert.Equal(2, lights.Count);
        var path = BorderLightFrame.Path(new Vector2(1080, 820), 40);
        Assert.All(path, p => Assert.True(MathF.Abs(p.X) <= 540.01f && MathF.Abs(p.Y) <= 410.01f));
        Assert.Equal(new Vector2(-540, -370), path[0], new Vector2Comparer());       // the top-left corner's curve begins on the left edge
        Assert.All(lights, l => Assert.Same(l.pathPoints[0].Parent, l.GetComponent<RectTransform>()!.Parent));
        // The second light walks the same points, starting half way round.
        Assert.Equal(lights[0].pathPoints[path.Count / 2], lights[1].pathPoints[0]);

        world.Advance(1);
        var a = lights[0].GetComponent<RectTransform>()!.AnchoredPosition;
        var b = lights[1].GetComponent<RectTransform>()!.AnchoredPosition;
        // The path is symmetric about the card's centre, so half a lap apart means negated
        // coordinates.
        Assert.Equal(-a, b, new Vector2Comparer());                                    // the two dots stay opposite each other
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 0.05f;

        /// <summary>
        /// Equality within a tolerance needs one shared hash, or two close vectors could hash
        /// apart.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}

/// <summary>The light where the game uses it: round the level's completion card.</summary>
public sealed class BorderLightPlacementTests
{
    [Fact]
    public void TheCompletionPanelsFrameGlowsWhileTheWorldStandsStill()
    {
        using var level = LevelScene.Open(0);
        var panel = LevelScene.Level.completepanel!;
        panel.SetActive(true);
        level.Frame();
        Assert.Equal(0f, Time.Scale);
        var dots = panel.Transform.GetChild(0).SceneObject.GetComponentsInChildren<BorderLight>().ToList();
        Assert.Equal(2, dots.Count);
        var before = dots[0].GetComponent<RectTransform>()!.AnchoredPosition;
        level.Advance(0.5);
        Assert.True(Vector2.Distance(before, dots[0].GetComponent<RectTransform>()!.AnchoredPosition) > 100f);
    }
}
