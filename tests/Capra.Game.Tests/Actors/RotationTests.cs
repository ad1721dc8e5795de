/*
 * Exercises a prop that turns at a set rate in degrees per second and can bob up and down around
 * the place where it started. Each test makes one prop in a fresh world, advances time and reads
 * the transform.
 */
using Capra.Game.Actors;

namespace Capra.GameTests.Actors;

public sealed class RotationTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The rate and the bob are set after the component is added but before any frame runs, so the
    /// first update already uses them.
    /// </summary>
    private Rotation Prop(Vector3 position, Vector3 rate, bool bounce = false)
    {
        var obj = world.Create("Coin");
        obj.Transform.Position = position;
        var prop = obj.AddComponent<Rotation>();
        prop.rotation = rate;
        prop.bounce = bounce;
        return prop;
    }

    [Fact]
    public void SpinsAboutItsOwnAxisAtTheGivenRate()
    {
        var prop = Prop(Vector3.Zero, new Vector3(0, 90, 0));
        world.Advance(1.0);

        // A quarter turn to the left: the nose (-Z) now points along -X.
        var forward = prop.Transform.Forward;
        Assert.Equal(-1f, forward.X, 2);
        Assert.Equal(0f, forward.Z, 2);
    }

    /// <summary>
    /// Reaching 0.24 shows that the run was long enough to meet both ends of the swing, and the cap
    /// of 0.25, with a hair for float rounding, that it never goes further.
    /// </summary>
    [Fact]
    public void BobsWithinItsHeightAroundTheStartPoint()
    {
        var start = new Vector3(3, 1, -2);
        var prop = Prop(start, Vector3.Zero, bounce: true);
        float highest = float.MinValue, lowest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            world.Frame();
            var p = prop.Transform.Position;
            Assert.Equal(start.X, p.X);
            Assert.Equal(start.Z, p.Z);
            highest = Math.Max(highest, p.Y);
            lowest = Math.Min(lowest, p.Y);
        }
        Assert.InRange(highest - start.Y, 0.24f, 0.25f + 1e-5f);
        Assert.InRange(start.Y - lowest, 0.24f, 0.25f + 1e-5f);
    }

    /// <summary>
    /// The bob sets the position from the remembered start, not from where the prop is now, so a
    /// move from outside lasts only until the next frame.
    /// </summary>
    [Fact]
    public void ABobbingPropIsPinnedAgainstOtherMoves()
    {
        var prop = Prop(new Vector3(0, 2, 0), Vector3.Zero, bounce: true);
        world.Frame();
        prop.Transform.Position = new Vector3(10, 10, 10);
        world.Frame();
        Assert.Equal(0f, prop.Transform.Position.X);
        Assert.InRange(prop.Transform.Position.Y, 1.75f, 2.25f);
    }

    [Fact]
    public void PauseFreezesSpinAndBob()
    {
        var prop = Prop(Vector3.Zero, new Vector3(0, 45, 0), bounce: true);
        // Half a second first turns the prop by 22.5 degrees, so the pause is tested away from the
        // starting pose.
        world.Advance(0.5);
        var rotation = prop.Transform.Rotation;
        var position = prop.Transform.Position;

        Time.Scale = 0;
        world.Advance(2);
        Assert.Equal(rotation, prop.Transform.Rotation);
        Assert.Equal(position, prop.Transform.Position);
    }
}
