/*
 * Places children in a row, runs frames and checks the scale ButtonScaler gives each one for its
 * distance from a marker. The constructor wires row and marker, `Child` adds a child at a chosen
 * offset, and the frame length then decides how much of the way to the target scale is covered.
 */
using Capra.Game.Ui;
using Capra.UI;

namespace Capra.GameTests.Ui;

public sealed class ButtonScalerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly ButtonScaler scaler;

    public ButtonScalerTests()
    {
        var canvas = UiFactory.Canvas(world.Scene);
        // Marker and row share the canvas centre, so a child's x offset is also its signed
        // distance from the marker.
        var marker = UiFactory.Element(canvas, "Centre").Place(Anchor.Center, Vector2.Zero, new Vector2(10, 10));
        var row = UiFactory.Element(canvas, "Row").Place(Anchor.Center, Vector2.Zero, new Vector2(100, 100));
        scaler = row.AddComponent<ButtonScaler>();
        scaler.centerPoint = marker;
    }

    public void Dispose() => world.Dispose();

    private Transform Child(float x)
    {
        var child = UiFactory.Element(scaler, "Child " + x).Place(Anchor.Center, new Vector2(x, 0), new Vector2(80, 80));
        // Z starts at 3, away from its target of 1, so a test can see whether the scaler touched
        // it.
        child.Transform.LocalScale = new Vector3(1, 1, 3);
        return child.Transform;
    }

    /// <summary>
    /// The expected values fall evenly from 1.2 at the marker to 1 at 150 units: at 75, 1.2 - 0.2 *
    /// 75 / 150 = 1.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f)]
    [InlineData(75f, 1.1f)]
    [InlineData(-75f, 1.1f)]
    [InlineData(150f, 1f)]
    [InlineData(400f, 1f)]
    public void AChildSettlesAtTheScaleOfItsDistanceFromTheMarker(float x, float expected)
    {
        var child = Child(x);
        world.Advance(3);
        Assert.Equal(expected, child.LocalScale.X, 3);
        Assert.Equal(expected, child.LocalScale.Y, 3);
        Assert.Equal(1f, child.LocalScale.Z, 3);
    }

    [Fact]
    public void ATenthOfASecondOrMoreJumpsStraightToTheTarget()
    {
        var child = Child(0);
        world.Engine.RunFrames(1, 0.1);
        Assert.Equal(1.2f, child.LocalScale.X, 4);
        Assert.Equal(1f, child.LocalScale.Z, 4);
    }

    [Fact]
    public void AShortFrameCoversItsShareOfTheWay()
    {
        var child = Child(0);
        world.Engine.RunFrames(1, 0.05);
        Assert.Equal(1.1f, child.LocalScale.X, 3); // half of the way from 1 to 1.2
    }

    [Fact]
    public void WhileTheGameIsPausedTheScalesHoldStill()
    {
        var child = Child(0);
        Time.Scale = 0;
        world.Advance(1);
        Assert.Equal(new Vector3(1, 1, 3), child.LocalScale);
    }

    [Fact]
    public void ARangeOfZeroMeansNoScalingRatherThanADivisionByZero()
    {
        scaler.scaleRange = 0;
        // Distance 0 over range 0 would be NaN and 300 over 0 infinity, so both children are
        // needed.
        var near = Child(0);
        var far = Child(300);
        world.Advance(2);
        Assert.Equal(1f, near.LocalScale.X, 4);
        Assert.Equal(1f, far.LocalScale.X, 4);
        Assert.False(float.IsNaN(near.LocalScale.Y));
    }
}
