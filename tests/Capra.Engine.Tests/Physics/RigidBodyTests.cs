namespace Capra.EngineTests.Physics;

public sealed class RigidBodyTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private RigidBody Body(Vector3 position, float mass = 1f)
    {
        var obj = world.Create("body");
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(80f)]
    public void AnImpulseOnABodyAtRestChangesItsVelocityByImpulseOverMassAtOnce(float mass)
    {
        var rb = Body(new Vector3(0, 10, 0), mass);
        world.Frame();
        rb.Velocity = Vector3.Zero;

        var impulse = new Vector3(40, 26, 0);
        rb.AddForce(impulse, ForceMode.Impulse);

        Assert.Equal(impulse / mass, rb.Velocity);
    }

    [Fact]
    public void VelocityChangeIgnoresMassAndForceActsOverTheStep()
    {
        var rb = Body(new Vector3(0, 10, 0), mass: 4f);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);

        rb.Velocity = Vector3.Zero;
        rb.AddForce(new Vector3(8, 0, 0));
        Assert.Equal(Vector3.Zero, rb.Velocity); // a force needs a step
        world.Engine.Physics.Step(0.02f);
        Assert.Equal(8f / 4f * 0.02f, rb.Velocity.X, 5);
    }

    [Fact]
    public void WithGravityOffForAThirdOfASecondABodyFliesStraight()
    {
        var rb = Body(new Vector3(0, 10, 0));
        world.Frame();
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        rb.AddForce(new Vector3(40, 26, 0), ForceMode.Impulse);
        var start = rb.Position;

        world.Advance(0.3);

        var travelled = rb.Position - start;
        Assert.Equal(40f / 26f, travelled.X / travelled.Y, 3);
        Assert.Equal(new Vector3(40, 26, 0), rb.Velocity);
        Assert.InRange(travelled.Length(), 0.28f * 47.7f, 0.32f * 47.7f);
    }
}
