/*
 * Checks what happens to an object when the player's goat strikes it: the impulse, the report to
 * the level, the shared effects, and the timed return to normal or removal. Target builds an
 * object near the goat and runs its first frame, after which the tests call Strike directly, so no
 * real contact or closeness is needed. Time is then advanced in steps just short of and just past
 * a deadline. The level's objectives, effects and log are shared by the targets in a test, and
 * each test gets a new fixture.
 */
using Capra.Animation;
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.GameTests.Level;
using Capra.Physics;

namespace Capra.GameTests.Actors;

public sealed class HitReactionTests : IDisposable
{
    private readonly LevelFixture fixture = new(1);

    public HitReactionTests() => fixture.StartPlay();

    public void Dispose() => fixture.Dispose();

    private SceneObject Goat => fixture.Level.currentGoat!;

    /// <summary>A struck-able object of the level 3 m to the goat's right, ready after its first frame.</summary>
    private HitReaction Target(string tag, Vector3? offset = null, bool marked = true, float mass = 1f)
    {
        var obj = fixture.World.Create(tag);
        obj.Tag = tag;
        obj.Transform.Position = Goat.Transform.Position + (offset ?? new Vector3(3, 0, 0));
        var body = obj.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false; // it stays exactly where it was put until struck
        body.Mass = mass;
        if (marked) obj.AddComponent<TargetMarker>();
        var reaction = obj.AddComponent<HitReaction>();
        // The reaction frees the kinematic body in this frame; a strike before it would meet a
        // body that does not respond to impulses.
        fixture.Frame();
        return reaction;
    }

    private static RigidBody Body(HitReaction reaction) => reaction.GetComponent<RigidBody>()!;

    /// <summary>
    /// Reads the level's own objective for cars, so it shows what was reported and not merely that
    /// the car flew.
    /// </summary>
    private int Cars => fixture.Level.levelObjectives.Single(o => o.tagToTrack == Tags.Car).currentCount;

    [Fact]
    public void BeforeItsFirstFrameItHandsItsBodyToPhysicsAndHidesTheSharedEffects()
    {
        // Both effects are switched on first, so that finding them off shows the reaction hid
        // them.
        fixture.Level.effectObject!.SetActive(true);
        fixture.Level.CarEffectObject!.SetActive(true);

        var box = Target(Tags.Box);

        Assert.False(Body(box).IsKinematic);
        Assert.False(fixture.Level.effectObject.ActiveSelf);
        Assert.False(fixture.Level.CarEffectObject.ActiveSelf);
    }

    /// <summary>
    /// The tag alone decides: even "Goat", which computer goats carry, is refused, since the
    /// player's goat is tagged Tags.Animal.
    /// </summary>
    [Theory]
    [InlineData("Car")]
    [InlineData("Goat")]
    [InlineData("PoliceCar")]
    [InlineData("Untagged")]
    public void OnlyThePlayersGoatStrikes(string strikerTag)
    {
        var car = Target(Tags.Car);
        var striker = fixture.World.Create("Other");
        striker.Tag = strikerTag;

        car.Strike(striker);

        Assert.False(car.IsHit);
        Assert.Equal(Vector3.Zero, Body(car).Velocity);
        Assert.False(fixture.Logged("Character Triggered"));
        Assert.Equal(0, Cars);
    }

    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(2f, 20f)]
    [InlineData(1f, 35f)]
    public void AStrikeKnocksTheObjectAwayAndUpWithOneImpulse(float mass, float multiplier)
    {
        var car = Target(Tags.Car, new Vector3(0, 0, -4), mass: mass);
        car.forceMultiplier = multiplier;
        // This earlier speed must be gone after the strike: the expected velocity has no trace of
        // it.
        Body(car).Velocity = new Vector3(5, 5, 5);

        car.Strike(Goat);

        // Twice the level direction away from the goat plus 1.3 upwards, times the multiplier,
        // over the mass. With 20 and mass 1 that is (0, 26, -40); mass 2 halves it. The distance
        // of 4 plays no part.
        var expected = (2f * new Vector3(0, 0, -1) + 1.3f * Vector3.UnitY) * multiplier / mass;
        Assert.True(Vector3.Distance(expected, Body(car).Velocity) < 1e-4f, $"{Body(car).Velocity}");
        Assert.False(Body(car).UseGravity);
        Assert.True(fixture.Logged("Character Triggered"));
        Assert.Equal(1, Cars);
    }

    [Fact]
    public void AGoatOnTheObjectsVerySpotKnocksItStraightUp()
    {
        var box = Target(Tags.Box, Vector3.Zero);

        box.Strike(Goat);

        // With no direction between the two, only the upward share is left: 1.3 * 20 = 26.
        // Normalizing a zero offset would give NaN instead.
        Assert.Equal(new Vector3(0, 26f, 0), Body(box).Velocity);
    }

    [Fact]
    public void ASecondContactInFlightIsIgnored()
    {
        var car = Target(Tags.Car);
        car.Strike(Goat);
        var flying = Body(car).Velocity;

        fixture.Frame();
        // The frame may have altered the speed, so it is put back; any difference afterwards comes
        // from the second strike.
        Body(car).Velocity = flying;
        car.Strike(Goat);

        Assert.Equal(flying, Body(car).Velocity);
        Assert.Equal(1, fixture.LogCount("Character Triggered"));
        Assert.Equal(1, Cars);
    }

    [Fact]
    public void GravityReturnsAfterAMomentAndTheObjectIsReArmedAfterFreezeTime()
    {
        var box = Target(Tags.Box);
        box.Strike(Goat);

        // Gravity is back between 0.25 and 0.35 seconds after the strike, and the box can be
        // struck again between 1.75 and 1.85.
        fixture.Advance(0.25);
        Assert.False(Body(box).UseGravity);
        fixture.Advance(0.1);
        Assert.True(Body(box).UseGravity);
        Assert.True(box.IsHit);
        fixture.Advance(1.4);
        Assert.True(box.IsHit);
        fixture.Advance(0.1);
        Assert.False(box.IsHit);
    }

    [Fact]
    public void ACarStruckAgainAfterOneSecondIsIgnoredAndAfterTwoSecondsCountsAgain()
    {
        var car = Target(Tags.Car);
        car.Strike(Goat);
        fixture.Advance(1.0);
        car.Strike(Goat);
        Assert.Equal(1, Cars);

        // Two seconds after the first strike the car is armed again. The ignored strike in between
        // must not have started the wait over.
        fixture.Advance(1.0);
        car.Strike(Goat);

        Assert.Equal(2, Cars);
        Assert.Equal(2, fixture.LogCount("Character Triggered"));
    }

    [Theory]
    [InlineData("Male")]
    [InlineData("Female")]
    [InlineData("Goat")]
    public void AStruckPersonOrGoatIsGoneOneAndAHalfSecondsLaterAndReportedOnce(string tag)
    {
        var target = Target(tag);
        // Men and women both count towards the one objective for persons; a goat is removed in the
        // same way but does not count there.
        var people = fixture.Level.levelObjectives.Single(o => o.tagToTrack == Tags.Person);

        target.Strike(Goat);
        fixture.Advance(1.45);
        Assert.True(target.SceneObject.ActiveSelf);
        fixture.Advance(0.1);
        Assert.False(target.SceneObject.ActiveSelf);

        // Well past the time when a box would be re-armed: a removed target stays hit, and nothing
        // is reported twice.
        fixture.Advance(3);
        Assert.True(target.IsHit);
        Assert.Equal(tag == Tags.Goat ? 0 : 1, people.currentCount);
        Assert.Equal(1, fixture.LogCount("Character Triggered"));
    }

    [Fact]
    public void AStruckCharacterStopsAnimatingAndWalking()
    {
        var man = Target(Tags.Male);
        // Both are added after the reaction's first frame, so the strike itself must find them.
        var animator = man.AddComponent<Animator>();
        var walker = man.AddComponent<RunToWaypoints>();

        man.Strike(Goat);

        Assert.False(animator.Enabled);
        Assert.False(walker.Enabled);
    }

    [Fact]
    public void ObjectsWithoutAKnownTagFlyButReportNothing()
    {
        var sign = Target("Sign");

        sign.Strike(Goat);

        Assert.NotEqual(Vector3.Zero, Body(sign).Velocity);
        // The strike is still logged; only the objectives stay untouched.
        Assert.Equal(1, fixture.LogCount("Character Triggered"));
        Assert.All(fixture.Level.levelObjectives, o => Assert.Equal(0, o.currentCount));
    }

    [Fact]
    public void PausingHoldsGravityTheEffectAndThePerson()
    {
        var woman = Target(Tags.Female);
        var heavy = Target(Tags.HeavyObject, new Vector3(-3, 0, 0));
        woman.Strike(Goat);
        heavy.Strike(Goat);

        // Ten seconds pass with game time stopped. The waits run on scaled time, so none of them
        // may end.
        Time.Scale = 0f;
        fixture.Advance(10);
        Assert.False(Body(woman).UseGravity);
        Assert.True(fixture.Level.effectObject!.ActiveSelf);
        Assert.True(woman.SceneObject.ActiveSelf);

        Time.Scale = 1f;
        // Counted from the strike, since the pause added nothing: 1.6 is past the 1.5 after which
        // the woman is gone.
        fixture.Advance(1.6);
        Assert.False(fixture.Level.effectObject.ActiveSelf);
        Assert.False(woman.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AHeavyObjectAndACarStruckTogetherShowBothEffects()
    {
        var heavy = Target(Tags.HeavyObject);
        var car = Target(Tags.Car, new Vector3(-3, 0, 0));

        heavy.Strike(Goat);
        // The first effect is still showing at this point, and the car must not replace it, as it
        // has an effect object of its own.
        fixture.Advance(0.5);
        car.Strike(Goat);

        Assert.True(fixture.Level.effectObject!.ActiveSelf);
        Assert.True(fixture.Level.CarEffectObject!.ActiveSelf);
    }

    [Fact]
    public void TwoCarsStruckASecondApartShareTheCarEffectUntilTheFirstRoutineEnds()
    {
        var first = Target(Tags.Car);
        var second = Target(Tags.Car, new Vector3(-3, 0, 0));
        var effect = fixture.Level.CarEffectObject!;
        var place = effect.Transform.Position;

        first.Strike(Goat);
        fixture.Advance(1.0);
        second.Strike(Goat);
        // 1.45 seconds after the first strike, and 0.1 later 1.55. The effect goes off with the
        // first car's routine, though the second was struck only 0.55 seconds before.
        fixture.Advance(0.45);
        Assert.True(effect.ActiveSelf);
        fixture.Advance(0.1);

        Assert.False(effect.ActiveSelf);
        // The effect must end up back where it stood before the first strike, in spite of the two
        // overlapping routines.
        Assert.Equal(place, effect.Transform.Position);
    }

    [Fact]
    public void WithoutALevelTheObjectStillFliesButReportsNothing()
    {
        // A world of its own, apart from the fixture's, so that the reaction finds no level in it.
        using var world = new TestWorld();
        var goat = world.Create("Goat");
        goat.Tag = Tags.Animal;
        var obj = world.Create("Car");
        obj.Tag = Tags.Car;
        obj.Transform.Position = new Vector3(0, 0, -2);
        obj.AddComponent<RigidBody>();
        var reaction = obj.AddComponent<HitReaction>();
        world.Frame();

        reaction.Strike(goat);

        Assert.NotEqual(Vector3.Zero, obj.GetComponent<RigidBody>()!.Velocity);
        // The missing level must be passed over quietly, without an error in the log.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
