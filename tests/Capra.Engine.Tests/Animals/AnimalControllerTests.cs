/*
 * Checks how an AnimalController keeps its lists of states and modes and switches between them by
 * integer ID. Each test builds one goat in its own TestWorld, since xUnit makes a new test object
 * per case, then activates an ID and reads back the active state or mode. Tests about running time
 * or cooldown step the world's clock between calls, because modes end and cool down only as frames
 * pass.
 */
using Capra.Animals;

namespace Capra.EngineTests.Animals;

public sealed class AnimalControllerTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A second mode, to see one mode replace another.</summary>
    private sealed class BleatMode : AnimalMode
    {
        /// <summary>
        /// The ID comes from the caller, so a test can pick an integer that no standard mode holds.
        /// Five seconds is long enough that the bleat does not end by itself before the test stops
        /// it.
        /// </summary>
        public BleatMode(int id)
            : base(new ModeID("Bleat", id)) => Duration = 5f;
    }

    private AnimalController Goat(string name = "Goat") => world.Create<AnimalController>(name);

    [Fact]
    public void AGoatStartsIdleWithTheStandardStatesAndModesInOrder()
    {
        var goat = Goat();
        Assert.Equal(["Idle", "Locomotion", "Jump", "Fall"], goat.States.Select(s => s!.ID.Name));
        Assert.Equal([0, 1, 2, 3], goat.States.Select(s => s!.ID.ID));
        Assert.Equal("Attack", Assert.Single(goat.Modes)!.ID.Name);
        Assert.Equal(StateID.Idle.ID, goat.ActiveStateID);
        Assert.Null(goat.ActiveMode);
        Assert.Equal(-1, goat.ActiveModeID);
    }

    [Fact]
    public void IDsFoundByNameActivateTheirStateAndMode()
    {
        var goat = Goat();
        int locomotion = goat.States.First(s => s?.ID.Name == "Locomotion")!.ID.ID;
        int attack = goat.Modes.First(m => m?.ID.Name == "Attack")!.ID.ID;

        Assert.True(goat.ActivateState(locomotion));
        Assert.IsType<LocomotionState>(goat.ActiveState);
        Assert.Equal(locomotion, goat.ActiveStateID);

        Assert.True(goat.ActivateMode(attack));
        Assert.IsType<AttackMode>(goat.ActiveMode);
        Assert.Equal(attack, goat.ActiveMode!.ID.ID);
    }

    [Fact]
    public void ListsKeepTheirOrderWithDuplicatesAndEmptyEntriesAndActivationTakesTheFirstMatch()
    {
        var goat = Goat();
        // Shares its name with the standard Idle but has integer 7 instead of 0, so a search by
        // name and a search by ID can give different answers.
        var secondIdle = new IdleState(new StateID("Idle", 7));
        goat.States.Insert(0, null);
        goat.States.Add(secondIdle);
        goat.Modes.Add(null);
        goat.Modes.Add(new AttackMode(new ModeID("Attack", 9)));

        // The walk a computer goat does over the lists: the later "Idle" wins, the first "Attack" wins.
        int idle = -1, attack = -1;
        // There is no break here, so the last match stays: idle becomes 0 first and then 7. The
        // loop over the modes breaks at once and keeps 1, never reaching the added 9.
        foreach (var state in goat.States)
            if (state?.ID.Name == "Idle") idle = state.ID.ID;
        foreach (var mode in goat.Modes)
            if (mode?.ID.Name == "Attack") { attack = mode.ID.ID; break; }
        Assert.Equal(7, idle);
        Assert.Equal(1, attack);

        Assert.True(goat.ActivateState(7));
        Assert.Same(secondIdle, goat.ActiveState);

        // A second state with integer 7, placed behind secondIdle. The goat passes through
        // Locomotion first, so that the next activation of 7 has to search the list again.
        var twin = new IdleState(new StateID("Other", 7));
        goat.States.Add(twin);
        goat.ActivateState(StateID.Locomotion.ID);
        goat.ActivateState(7);
        Assert.Same(secondIdle, goat.ActiveState); // the first state with that integer
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(42)]
    public void AnUnknownIDIsRefusedWithOneWarningAndChangesNothing(int id)
    {
        var goat = Goat();
        // Three rounds of the same refusal, so a warning written on every call would show up as
        // three entries and fail the single-entry checks.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(goat.ActivateState(id));
            Assert.False(goat.ActivateMode(id));
        }
        Assert.Equal(StateID.Idle.ID, goat.ActiveStateID);
        Assert.Null(goat.ActiveMode);
        Assert.Single(world.Log.Entries, e => e.Message.Contains($"no state with ID {id}"));
        Assert.Single(world.Log.Entries, e => e.Message.Contains($"no mode with ID {id}"));
    }

    [Fact]
    public void ARunningModeIsNotRestartedAnotherModeReplacesItAndItEndsAfterItsDuration()
    {
        var goat = Goat();
        goat.Modes.Add(new BleatMode(5));
        var attack = goat.FindMode<AttackMode>()!;
        world.Frame();

        goat.ActivateMode(attack.ID.ID);
        // Must stay shorter than the attack's Duration, or the attack would already be over and
        // the next activation would be a fresh start.
        world.Advance(0.2);
        float elapsed = attack.Elapsed;
        Assert.True(goat.ActivateMode(attack.ID.ID));
        world.Frame();
        Assert.True(attack.Elapsed > elapsed); // went on, not restarted

        Assert.True(goat.ActivateMode(5));
        Assert.Equal(5, goat.ActiveModeID);

        // With the bleat stopped no mode is running, so the refusal below can come only from the
        // attack's own cooldown.
        goat.StopMode();
        Assert.False(goat.ActivateMode(attack.ID.ID)); // the replaced attack cools down first
        // The extra 0.05 s is three frames at 60 per second, a margin so that rounding to whole
        // frames cannot leave the cooldown unfinished.
        world.Advance(attack.Cooldown + 0.05);
        Assert.True(goat.ActivateMode(attack.ID.ID));
        world.Advance(attack.Duration + 0.05);
        Assert.Null(goat.ActiveMode);
    }

    [Fact]
    public void AModeCoolingDownRefusesToStart()
    {
        var goat = Goat();
        var attack = goat.FindMode<AttackMode>()!;
        // Set well above the 0.05 s margin used below: when the attack has ended, about 0.95 s of
        // cooldown is left, and the later full second covers it.
        attack.Cooldown = 1f;
        world.Frame();
        goat.ActivateMode(attack.ID.ID);
        world.Advance(attack.Duration + 0.05);
        Assert.Null(goat.ActiveMode);
        Assert.False(goat.ActivateMode(attack.ID.ID));
        world.Advance(1);
        Assert.True(goat.ActivateMode(attack.ID.ID));
    }
}
