/*
 * Checks how a computer goat chooses between idling, following and headbutting from its distance
 * to the player's goat, and how PlayerGoatResolver finds that goat. ComputerGoat assembles the
 * goat and StillPlayer gives it something to face; a test then moves the player, runs frames and
 * reads the animal controller and the navigation agent. The goat's set-up happens in its first
 * frame, so states, modes and AI settings have to be changed before that. Distances must be read
 * against two limits: up to 2 attacks, up to 10 follows.
 */
using Capra.Animals;
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Navigation;
using Capra.Physics;

namespace Capra.GameTests.Actors;

public sealed class GoatAIControllerTests : IDisposable
{
    /// <summary>
    /// Compared with the whole log message, so it must match the controller's text to the letter.
    /// </summary>
    private const string MissingIds = "Missing required State or Mode IDs (Idle, Locomotion, Attack) from Animal Controller.";

    private readonly TestWorld world = new();

    public GoatAIControllerTests()
    {
        var ground = world.Create("Ground");
        // The box is 1 high, so its top lies at y = 0, where the goats stand.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A mode the AI knows nothing of, for checking what an attack does to another running mode.
    /// </summary>
    private sealed class GrazeMode() : AnimalMode(new ModeID("Graze", 7))
    {
    }

    /// <summary>A computer goat as the scene builds one: body, agent, animal controller, then the AI.</summary>
    private (GoatAIController Ai, AnimalController Animal, NavAgent Agent) ComputerGoat(Vector3 position, Transform? player, Action<AnimalController>? states = null)
    {
        var goat = world.Create("Computer goat");
        goat.Tag = Tags.Goat;
        goat.Transform.Position = position;
        var body = goat.AddComponent<RigidBody>();
        body.Mass = 40f;
        body.UseGravity = false; // the ground only tells the controller it stands
        var capsule = goat.AddComponent<CapsuleCollider>();
        // Half the height of 1.3, which puts the capsule's foot at the goat's own position.
        capsule.Center = new Vector3(0, 0.65f, 0);
        capsule.Radius = 0.42f;
        capsule.Height = 1.3f;
        capsule.Friction = 0f;
        var agent = goat.AddComponent<NavAgent>();
        var animal = goat.AddComponent<AnimalController>();
        // Runs before the AI is added, so a test can add or remove states and modes before the AI
        // looks up their IDs.
        states?.Invoke(animal);
        var ai = goat.AddComponent<GoatAIController>();
        ai.playerGoat = player;
        return (ai, animal, agent);
    }

    /// <summary>A player's goat that stays where the test puts it.</summary>
    private Transform StillPlayer(Vector3 position)
    {
        var goat = world.Create("Player goat");
        goat.Tag = Tags.Animal;
        goat.Transform.Position = position;
        // A kinematic body is not pushed by the headbutt, so the distance stays what the test
        // chose.
        goat.AddComponent<RigidBody>().IsKinematic = true;
        goat.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 1.2f);
        return goat.Transform;
    }

    /// <summary>
    /// Both limits belong to the nearer behaviour: exactly 2 still attacks and exactly 10 still
    /// follows. One frame is enough for the choice, set-up included.
    /// </summary>
    [Theory]
    [InlineData(2.0f, "attack")]
    [InlineData(2.01f, "follow")]
    [InlineData(10.0f, "follow")]
    [InlineData(10.01f, "idle")]
    [InlineData(1.0f, "attack")]
    [InlineData(30f, "idle")]
    public void TheDistanceAloneChoosesWhatTheGoatDoes(float distance, string expected)
    {
        var player = StillPlayer(new Vector3(distance, 0, 0));
        var (_, animal, agent) = ComputerGoat(Vector3.Zero, player);
        world.Frame();

        switch (expected)
        {
            case "attack":
                Assert.Equal(ModeID.Attack.ID, animal.ActiveModeID);
                Assert.False(agent.HasPath);
                break;
            case "follow":
                Assert.Equal(StateID.Locomotion.ID, animal.ActiveStateID);
                // -1 means that no mode is active.
                Assert.Equal(-1, animal.ActiveModeID);
                Assert.True(agent.HasPath);
                // The destination is compared on the ground plane only, so a difference in height
                // does not count.
                Assert.True(MathX.FlatDistance(player.Position, agent.Destination) < 0.01f);
                break;
            default:
                Assert.Equal(StateID.Idle.ID, animal.ActiveStateID);
                Assert.Equal(-1, animal.ActiveModeID);
                Assert.False(agent.HasPath);
                break;
        }
    }

    [Fact]
    public void SetUpGivesTheAgentTheSpeedAndAStopHalfAUnitShortOfTheAttack()
    {
        var (ai, _, agent) = ComputerGoat(Vector3.Zero, null);
        // Set after the component was added but before the first frame, which is when the agent
        // receives them: 3 - 0.5 = 2.5. No player is needed for this.
        ai.moveSpeed = 4.5f;
        ai.attackDistance = 3f;
        world.Frame();
        Assert.Equal(4.5f, agent.Speed);
        Assert.Equal(2.5f, agent.StoppingDistance);
        Assert.False(world.Logged(MissingIds));
    }

    [Fact]
    public void AFollowingGoatWalksUpAndStopsToHeadbutt()
    {
        var player = StillPlayer(new Vector3(0, 0, -8));
        var (_, animal, _) = ComputerGoat(Vector3.Zero, player);
        bool attacked = world.RunUntil(() => animal.ActiveModeID == ModeID.Attack.ID, maxSeconds: 6);

        Assert.True(attacked);
        // The attack must begin within its range of 2; the lower bound shows that the goat stopped
        // instead of walking into the player.
        Assert.InRange(Vector3.Distance(animal.Transform.Position, player.Position), 1.2f, 2.0f);
    }

    [Fact]
    public void AnAttackUnderWayIsNotRestartedButAnotherModeGivesWayToIt()
    {
        var player = StillPlayer(new Vector3(0, 0, -1.6f));
        var (_, animal, _) = ComputerGoat(Vector3.Zero, player, a => a.Modes.Add(new GrazeMode()));
        world.Frame();
        var attack = Assert.IsType<AttackMode>(animal.ActiveMode);

        // Restarted every frame, the butt would never reach its moment of impact.
        world.Advance(0.4);
        Assert.Same(attack, animal.ActiveMode);
        // The same mode object could have been started over, so it is the elapsed time that shows
        // the attack ran on without a restart.
        Assert.True(attack.Elapsed > 0.3f);
        Assert.Contains(player.SceneObject, attack.LastStruck);

        world.Advance(0.5); // the butt ends and cools down
        // Out of attack range but within following range, so the AI leaves the mode started by
        // hand alone.
        player.Position = new Vector3(0, 0, -6);
        world.Frame();
        Assert.True(animal.ActivateMode(7));
        world.Advance(0.25); // past the attack's cooldown; grazing goes on
        Assert.Equal(7, animal.ActiveModeID);
        player.Position = new Vector3(0, 0, -1.6f);
        world.Frame();
        Assert.Equal(ModeID.Attack.ID, animal.ActiveModeID);
    }

    /// <summary>
    /// The added idle state, ID 5, comes after the built-in one and wins; the added attack mode, ID
    /// 9, comes after its namesake and loses. The null entries at the front check that the lookup
    /// passes over gaps in both lists.
    /// </summary>
    [Fact]
    public void OfTwoStatesNamedAlikeTheLaterWinsAndOfTwoModesTheFirst()
    {
        var player = StillPlayer(new Vector3(30, 0, 0));
        var (ai, animal, _) = ComputerGoat(Vector3.Zero, player, a =>
        {
            a.States.Add(new IdleState(new StateID("Idle", 5)));
            a.States.Insert(0, null);
            a.Modes.Insert(0, null);
            a.Modes.Add(new AttackMode(new ModeID("Attack", 9)));
        });
        world.Frame();
        Assert.Equal(5, ai.IdleStateID);
        Assert.Equal(StateID.Locomotion.ID, ai.LocomotionStateID);
        Assert.Equal(ModeID.Attack.ID, ai.AttackModeID);
        Assert.Equal(5, animal.ActiveStateID);

        // Moves into attack range to show that the first attack mode is the one really started,
        // not just the one whose ID is stored.
        player.Position = new Vector3(1.5f, 0, 0);
        world.Frame();
        Assert.Equal(ModeID.Attack.ID, animal.ActiveModeID);
    }

    [Fact]
    public void AGoatWithoutALocomotionStateSaysSoOnceAndStillIdlesAndAttacks()
    {
        var player = StillPlayer(new Vector3(30, 0, 0));
        var (ai, animal, _) = ComputerGoat(Vector3.Zero, player, a => a.States.RemoveAll(s => s is LocomotionState));
        world.Frame();
        Assert.Equal(-1, ai.LocomotionStateID);
        Assert.Equal(StateID.Idle.ID, animal.ActiveStateID);

        // The goat goes through follow, attack and idle in turn, so that the missing state is
        // asked for over many frames and the later behaviours are shown to survive it.
        player.Position = new Vector3(5, 0, 0); // follow: the missing state is asked for, by -1
        world.Advance(0.5);
        player.Position = new Vector3(1.5f, 0, 0);
        world.Frame();
        Assert.Equal(ModeID.Attack.ID, animal.ActiveModeID);
        player.Position = new Vector3(40, 0, 0);
        world.Advance(1);
        Assert.Equal(StateID.Idle.ID, animal.ActiveStateID);

        // Counted over the whole run: the error belongs to set-up and must not come back with each
        // frame that wants to follow.
        Assert.Equal(1, world.Log.Entries.Count(e => e.Message == MissingIds && e.Level == LogLevel.Error));
    }

    [Fact]
    public void WithoutAPlayerGoatTheGoatDoesNothingAtAll()
    {
        var (_, animal, agent) = ComputerGoat(Vector3.Zero, null, a => a.States.RemoveAll(s => s is IdleState));
        // Read before the first frame, so that a change made during set-up would be noticed as
        // well.
        var before = animal.ActiveStateID;
        world.Advance(1);
        Assert.Equal(before, animal.ActiveStateID);
        Assert.Equal(-1, animal.ActiveModeID);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void TheFollowDestinationIsRefreshedUntilTheGoatIsNearTheEndOfItsPath()
    {
        var player = StillPlayer(new Vector3(0, 0, -9));
        var (_, _, agent) = ComputerGoat(Vector3.Zero, player);
        world.Frame();
        // The new spot is about 9.5 away, still within following range, and one frame must be
        // enough for the destination to move along.
        player.Position = new Vector3(3, 0, -9);
        world.Frame();
        Assert.True(MathX.FlatDistance(new Vector3(3, 0, -9), agent.Destination) < 0.01f);
    }

    [Fact]
    public void TheGoatLooksStraightAtThePlayerToAttackAndStandsLevelAgainAfterwards()
    {
        // As far up as it is ahead, about 1.7 away: within attack range, but 45 degrees above the
        // goat.
        var player = StillPlayer(new Vector3(0, 1.2f, -1.2f));
        var (_, animal, _) = ComputerGoat(Vector3.Zero, player);
        world.Frame();
        var look = Vector3.Normalize(player.Position - animal.Transform.Position);
        Assert.True(Vector3.Dot(look, animal.Transform.Forward) > 0.99f);
        // Pitched up by 45 degrees, the goat's up axis has a height of about 0.71; level again, it
        // has 1.
        Assert.True(animal.Transform.Up.Y < 0.9f);

        player.Position = new Vector3(0, 0, -6);
        world.Frame();
        Assert.True(animal.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void TheHeadbuttVisiblyShovesThePlayersGoat()
    {
        var player = world.Create("Player goat");
        player.Tag = Tags.Animal;
        player.Transform.Position = new Vector3(0, 0, -1.7f);
        // Unlike StillPlayer's, this body is not kinematic, so it can be shoved; without gravity
        // its movement comes from the blow.
        var body = player.AddComponent<RigidBody>();
        body.Mass = 40f;
        body.UseGravity = false;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.65f, 0);
        capsule.Radius = 0.42f;
        capsule.Height = 1.3f;
        player.AddComponent<AnimalController>();

        var (_, animal, _) = ComputerGoat(Vector3.Zero, player.Transform);
        // ComputerGoat does not set the strength, so the test gives the attack mode the game's own
        // value.
        animal.FindMode<AttackMode>()!.Impulse = GoatAIController.HeadbuttImpulse;
        world.Advance(0.6);

        // Knocked off its feet and a good stride back, not merely nudged.
        Assert.True(player.Transform.Position.Z < -2.3f, $"the player's goat stands at {player.Transform.Position}");
    }

    [Fact]
    public void TheResolverPointsTheGoatAtTheGoatTheLevelCreatesAtItsStart()
    {
        // Built before the level has a goat, as the scene builder builds it.
        var (ai, animal, _) = ComputerGoat(new Vector3(0, 0, -6), null);
        ai.SceneObject.AddComponent<PlayerGoatResolver>();
        var resolver = ai.GetComponent<PlayerGoatResolver>()!;
        // Adding the resolver finds nothing yet; the search needs a frame and a level.
        Assert.Null(ai.playerGoat);

        var stage = LevelStage.Build(world, 3, goatSpawn: Vector3.Zero);
        world.Frame();
        Assert.Same(stage.Goat.Transform, ai.playerGoat);
        // Once it has found the goat the resolver switches itself off, so it does not search on.
        Assert.False(resolver.Enabled);

        // With the player known and 6 away, the next frame already follows.
        world.Frame();
        Assert.Equal(StateID.Locomotion.ID, animal.ActiveStateID);
    }

    [Fact]
    public void TheResolverLeavesAGoatTheSceneSetAlone()
    {
        // The level built below has a goat of its own, so a resolver that ignored the existing
        // choice would replace this one.
        var chosen = StillPlayer(new Vector3(0, 0, 30));
        var (ai, _, _) = ComputerGoat(Vector3.Zero, chosen);
        ai.SceneObject.AddComponent<PlayerGoatResolver>();
        LevelStage.Build(world, 3, goatSpawn: Vector3.Zero);
        world.Frame();
        Assert.Same(chosen, ai.playerGoat);
    }

    [Fact]
    public void WithoutALevelTheResolverWaitsAndTheGoatDoesNothing()
    {
        var (ai, animal, agent) = ComputerGoat(Vector3.Zero, null);
        var resolver = ai.SceneObject.AddComponent<PlayerGoatResolver>();
        world.Advance(1);
        // It stays enabled so that it can still find a goat if a level appears later.
        Assert.True(resolver.Enabled);
        Assert.Null(ai.playerGoat);
        Assert.False(agent.HasPath);
        Assert.Equal(-1, animal.ActiveModeID);
    }
}
