/*
 * Runs NavAgent through small scenes of box colliders and checks where it walks, when it stops and
 * what it reports. The private helpers build ground, walls and an agent in the shared TestWorld;
 * the test then sets a destination and lets world.Frame or world.Advance move time on. No method
 * here bakes a mesh, so the colliders are put in place before the first SetDestination that has to
 * find its way among them. xUnit makes a new instance of the class for each test, so the world is
 * not carried from one to the next.
 */
using Capra.Navigation;
using Capra.Physics;

namespace Capra.EngineTests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The slab is 1 thick and centred at -0.5, so its top lies at y = 0, the height at which the
    /// tests place agents and goals. The default size reaches 30 to each side.
    /// </summary>
    private void Ground(float size = 60f)
    {
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
    }

    private BoxCollider Wall(Vector3 centre, Vector3 size)
    {
        var wall = world.Create("Wall");
        wall.Transform.Position = centre;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private NavAgent Agent(Vector3 at, float speed = 3.5f, float stoppingDistance = 0f)
    {
        var obj = world.Create("Agent");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stoppingDistance;
        return agent;
    }

    [Fact]
    public void AnAgentWalksAroundAWallToItsGoalAndStopsWithinItsStoppingDistance()
    {
        Ground();
        // The wall spans z from -10 to 10, so the straight 12 units to the goal are blocked.
        // Passing an end half a unit clear takes about 2 · √(5.5² + 10.5²) + 1 ≈ 24.7, hence the
        // limit of 20 below.
        var wall = Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 20));
        var agent = Agent(new Vector3(-6, 0, 0), stoppingDistance: 1.5f);
        var goal = new Vector3(6, 0, 0);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.True(agent.RemainingDistance > 20f, $"the way round the wall is long, not {agent.RemainingDistance}");

        float closestToWall = float.PositiveInfinity;
        // The cap of 1200 frames ends the loop if the agent never arrives; the HasPath check after
        // it then fails the test.
        for (int i = 0; i < 60 * 20 && agent.HasPath; i++)
        {
            world.Frame();
            var p = agent.Transform.Position;
            closestToWall = MathF.Min(closestToWall, Vector3.Distance(wall.ClosestPoint(p), p));
        }

        Assert.False(agent.HasPath);
        float distance = MathX.FlatDistance(agent.Transform.Position, goal);
        // The lower limit matters too: an agent that ran on to the goal itself would end near 0
        // instead of near 1.5.
        Assert.InRange(distance, 1.3f, 1.5f + 0.01f);
        Assert.True(closestToWall >= 0.45f, $"the agent cut through the wall's margin: {closestToWall}");
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        // Facing where it went: along +X at the end of the way round.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(goal - agent.Transform.Position)) > 0.7f);
    }

    [Fact]
    public void AnUnreachableDestinationLeavesTheAgentWithoutAPath()
    {
        Ground();
        // A closed pen: the inside does not connect to the outside.
        Wall(new Vector3(20, 1, 15), new Vector3(10, 2, 1));
        Wall(new Vector3(20, 1, 25), new Vector3(10, 2, 1));
        Wall(new Vector3(15, 1, 20), new Vector3(1, 2, 10));
        Wall(new Vector3(25, 1, 20), new Vector3(1, 2, 10));
        // The walls overlap at their corners, so no gap is left to slip through, and the agent
        // starts outside the pen.
        var agent = Agent(Vector3.Zero);
        world.Frame();

        Assert.False(agent.SetDestination(new Vector3(20, 0, 20)));
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.SetDestination(new Vector3(500, 0, 500))); // off the mesh altogether
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        // Time runs on after the three refused calls to show that none of them left the agent
        // something to walk towards.
        world.Advance(1);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }

    [Fact]
    public void ADestinationJustOffTheMeshIsMovedOntoIt()
    {
        Ground();
        Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var agent = Agent(new Vector3(-5, 0, 0));

        Assert.True(agent.SetDestination(new Vector3(0.2f, 0, 0))); // inside the obstacle
        // The obstacle reaches 1 from its centre and the agent keeps about half a unit more, so
        // the nearest allowed point lies near 1.5. The limit of 2 shows that the goal moved no
        // further than needed.
        Assert.True(MathX.FlatDistance(agent.Destination, Vector3.Zero) >= 1.4f);
        Assert.True(MathX.FlatDistance(agent.Destination, Vector3.Zero) < 2f);
    }

    [Fact]
    public void RemainingDistanceShrinksAsTheAgentWalksAndResetPathStopsIt()
    {
        Ground();
        var agent = Agent(new Vector3(-10, 0, 0), speed: 2f);
        Assert.True(agent.SetDestination(new Vector3(10, 0, 0)));
        Assert.Equal(20f, agent.RemainingDistance, 2);

        world.Advance(2);
        float remaining = agent.RemainingDistance;
        // Two seconds at speed 2 would cover 4 and leave 16; the range gives room for getting up
        // to speed.
        Assert.InRange(remaining, 14f, 17f);
        Assert.True(agent.Velocity.X > 1f);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        world.Advance(2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    /// <summary>The follow step of a computer goat: keep the goal while the end is near, else chase the target.</summary>
    private sealed class Follower : Behaviour
    {
        public Transform Target = null!;
        public int Refreshes;
        private NavAgent agent = null!;

        protected internal override void Start()
        {
            agent = GetComponent<NavAgent>()!;
            agent.Speed = 3f;
            agent.StoppingDistance = 1.5f;
        }

        protected internal override void Update()
        {
            // HasPath has to be asked first: without a path RemainingDistance is 0, which would
            // pass for having arrived, and the follower would never set out again.
            if (agent.HasPath && agent.RemainingDistance <= agent.StoppingDistance) return;
            agent.SetDestination(Target.Position);
            Refreshes++;
        }
    }

    [Fact]
    public void AFollowerKeepsUpWithAMovingTargetAndHaltsWithinItsStoppingDistance()
    {
        Ground();
        var target = world.Create("Player");
        target.Transform.Position = new Vector3(8, 0, 0);
        var agent = Agent(Vector3.Zero);
        var follower = agent.SceneObject.AddComponent<Follower>();
        // Target has to be set before the first Update, which reads its position.
        follower.Target = target.Transform;

        world.Advance(5);
        Assert.InRange(MathX.FlatDistance(agent.Transform.Position, target.Transform.Position), 1.3f, 1.55f);
        // A follower without a path asks for one at its next Update, so this also shows that a
        // path begun within the stopping distance is over by the end of the frame.
        Assert.False(agent.HasPath);

        // The target walks off: the follower, without a path, sets out again at once.
        for (int i = 0; i < 240; i++)
        {
            // The target moves 2 / 60 a frame, 8 units over the 240 frames, slower than the
            // follower's speed of 3 allows it to go.
            target.Transform.Position += new Vector3(0, 0, 2f / 60f);
            world.Frame();
        }
        Assert.InRange(MathX.FlatDistance(agent.Transform.Position, target.Transform.Position), 1.2f, 2.5f);
        Assert.True(follower.Refreshes > 100);
    }

    [Fact]
    public void WithUpdatePositionOffTheAgentSteersButLeavesTheObjectAlone()
    {
        Ground();
        var agent = Agent(Vector3.Zero);
        agent.UpdatePosition = false;
        Assert.True(agent.SetDestination(new Vector3(10, 0, 0)));

        world.Advance(1);

        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.True(agent.DesiredVelocity.X > 3f, $"desired {agent.DesiredVelocity}");
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void AgentsStandStillAtTimeScaleZero()
    {
        Ground();
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        world.Frame();
        var at = agent.Transform.Position;

        Time.Scale = 0f;
        world.Advance(1);

        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void AnAgentThatLosesItsPathAtSpeedBrakesOnTheMeshAndNotIntoAWall()
    {
        Ground();
        var wall = Wall(new Vector3(3, 1, 0), new Vector3(1, 2, 10));
        var agent = Agent(new Vector3(-5, 0, 0));
        // Without braking the agent is still fast at x = 1.3, just short of its goal at 1.9, so
        // losing the path there leaves it real speed to shed before the wall's face at x = 2.5.
        agent.AutoBraking = false;
        Assert.True(agent.SetDestination(new Vector3(1.9f, 0, 0)));
        Assert.True(world.RunUntil(() => agent.Transform.Position.X > 1.3f, 5));
        Assert.True(agent.Velocity.X > 3f);

        agent.ResetPath();
        world.Advance(2);

        Assert.Equal(Vector3.Zero, agent.Velocity);
        var p = agent.Transform.Position;
        Assert.True(p.X < 2.1f, $"coasted to {p}");
        Assert.True(Vector3.Distance(wall.ClosestPoint(p), p) > 0.4f);
    }
}
