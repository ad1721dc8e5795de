namespace Capra.EngineTests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ABoxDroppedOnTheGroundComesToRestOnItsFaceAndSleeps()
    {
        PhysicsScene.Ground(world);
        var box = PhysicsScene.Box(world, new Vector3(0, 3, 0));

        world.Advance(3);

        Assert.InRange(box.Position.Y, 0.49f, 0.505f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        Assert.True(box.IsSleeping);
    }
}
