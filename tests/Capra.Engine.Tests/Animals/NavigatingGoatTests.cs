/*
 * Checks that an AnimalController follows the path of a NavAgent on the same object, and does so
 * only in the Locomotion state. Goat lays a floor and builds the animal; each test runs one frame
 * first, then sets state and destination and advances the clock. The agent plans the way while the
 * animal moves its own body, so the two must not both write the position.
 */
using Capra.Animals;
using Capra.Navigation;
using Capra.Physics;

namespace Capra.EngineTests.Animals;

public sealed class NavigatingGoatTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private (AnimalController Animal, NavAgent Agent) Goat()
    {
        var ground = world.Create("Ground");
        // The block is one unit thick, so its centre at -0.5 puts the walking surface at y = 0,
        // where the goat and its destinations lie.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        var goat = world.Create("Computer Goat");
        var body = goat.AddComponent<RigidBody>();
        body.UseGravity = false;
        var agent = goat.AddComponent<NavAgent>();
        agent.Speed = 3f;
        agent.StoppingDistance = 1.5f;
        return (goat.AddComponent<AnimalController>(), agent);
    }

    [Fact]
    public void InLocomotionTheGoatWalksItsAgentsPathWithItsOwnBodyAndStopsShort()
    {
        var (animal, agent) = Goat();
        world.Frame();
        Assert.False(agent.UpdatePosition);
        Assert.False(animal.SteeredByInput);

        animal.ActivateState(StateID.Locomotion.ID);
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));
        world.Advance(2);
        Assert.InRange(animal.PlanarSpeed, 2.5f, 3.1f);
        Assert.True(Vector3.Distance(Vector3.UnitX, animal.FlatForward) < 0.05f);

        world.Advance(4);
        float x = animal.Transform.Position.X;
        // With a stopping distance of 1.5 the goal at 8 means a halt near 6.5; the range allows
        // 6.2 to 7.0. At 3 units/s that takes little over two seconds of the six that have passed.
        Assert.InRange(x, 8f - 1.5f - 0.3f, 8f - 1.5f + 0.5f);
        Assert.True(animal.PlanarSpeed < 0.1f);
        Assert.Equal(StateID.Locomotion.ID, animal.ActiveStateID); // a computer goat stays in the state it was given
    }

    [Fact]
    public void InIdleTheGoatStandsStillWhateverItsAgentWants()
    {
        var (animal, agent) = Goat();
        world.Frame();
        // The agent has somewhere to go, so the goat's standing still is due to its Idle state and
        // not to a lack of destination.
        agent.SetDestination(new Vector3(8, 0, 0));
        world.Advance(1);
        Assert.Equal(StateID.Idle.ID, animal.ActiveStateID);
        Assert.True(animal.Transform.Position.Length() < 0.01f);
    }

    [Fact]
    public void AGoatTiltedByALookAtAnotherHeightStandsUpOnceItWalksAgain()
    {
        var (animal, agent) = Goat();
        world.Frame();
        animal.Transform.LookAt(new Vector3(0, 2, -2)); // facing a goat on higher ground: a full look tilts
        // Makes sure that there is a tilt to undo: looking 2 up over 2 ahead is 45 degrees, which
        // leaves an up vector of about 0.71.
        Assert.True(animal.Transform.Up.Y < 0.9f);
        animal.ActivateState(StateID.Locomotion.ID);
        agent.SetDestination(new Vector3(0, 0, -8));
        world.Advance(0.5);
        Assert.True(animal.Transform.Up.Y > 0.999f);
    }
}
