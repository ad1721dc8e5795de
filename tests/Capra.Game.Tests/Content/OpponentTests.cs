/*
 * Plays out encounters in the real level scene, first between the player's goat and its opponents,
 * then between its headbutt and a crate. Scene tests open a level through LevelScene, press START,
 * switch GoatInput off so that no key handling moves the goat, and then step the world until
 * something happens or time runs out. The outcome is read from the animal controller, hit
 * reactions, objectives, audio and log. Only the throw formula is tested without a world.
 */
using Capra.Animals;
using Capra.Audio;
using Capra.Game.Actors;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;

namespace Capra.GameTests.Content;

/// <summary>The farm goats and the police car against the player's goat, in the real level scene.</summary>
public sealed class OpponentTests
{
    /// <summary>
    /// Sets the transform and the rigid body to the same pose, so that neither pulls the goat back
    /// to where the other still has it. Clearing the velocity keeps earlier motion out of the
    /// measurement.
    /// </summary>
    private static void Place(SceneObject goat, Vector3 position, Vector3 facing)
    {
        var rotation = MathX.YawTowards(facing);
        goat.Transform.SetPositionAndRotation(position, rotation);
        var body = goat.GetComponent<RigidBody>()!;
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void AFarmGoatsButtKnocksThePlayersGoatBackStumblingAndCountsForNothing()
    {
        using var world = LevelScene.Open(3);
        LevelScene.Start(world);
        // Takes the first farm goat that is active in the scene, because an inactive one would
        // never attack.
        var farmGoat = world.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<GoatAIController>()).First(g => g.SceneObject.ActiveInHierarchy).SceneObject;
        var goat = LevelScene.Goat;
        var animal = goat.GetComponent<AnimalController>()!;
        var towards = MathX.Flat(farmGoat.Transform.Forward);
        // Normalising the flat direction puts the player's goat exactly 1.8 in front of the farm
        // goat, whatever its pitch; it is then turned to face it.
        var start = farmGoat.Transform.Position + Vector3.Normalize(towards) * 1.8f;
        Place(goat, start, -towards);
        goat.GetComponent<GoatInput>()!.Enabled = false;

        bool stumbled = false;
        float farthest = 0f;
        world.RunUntil(() =>
        {
            // Latches the stumble, so the run ends only after it has both begun and finished. The
            // distance therefore covers the whole knockback, and it is measured flat so that
            // height gained does not count.
            stumbled |= animal.Stumbling;
            farthest = MathF.Max(farthest, Vector3.Distance(MathX.Flat(goat.Transform.Position), MathX.Flat(start)));
            return stumbled && !animal.Stumbling;
        }, maxSeconds: 3);

        Assert.True(stumbled, "the butt never knocked the player's goat off its feet");
        Assert.True(farthest > 1.5f, $"knocked back only {farthest:0.00} m");
        Assert.True(farmGoat.ActiveSelf, "the farm goat knocked itself out with its own butt");
        Assert.False(farmGoat.GetComponent<HitReaction>()!.IsHit);
        // Single also requires that this level has exactly one goat objective; its count must stay
        // at zero, since the player struck nobody.
        Assert.Equal(0, LevelScene.Level.levelObjectives.Single(o => o.tagToTrack == Tags.Goat).currentCount);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(9f)]
    public void ThePoliceCarThrowsTheGoatAheadInProportionToItsSpeed(float speed)
    {
        var ram = new PoliceRam();
        var thrown = ram.ThrowVelocity(new Vector3(0, 0, -speed));
        // The car drives along -Z, so the throw must point there too. A throwShare of 1.5 at speed
        // 4 would give Z = -6; the lift adds a fixed base to a part that grows with speed.
        Assert.Equal(-speed * ram.throwShare, thrown.Z, 3);
        Assert.Equal(ram.liftBase + speed * ram.liftShare, thrown.Y, 3);
        // Half the minimum speed must give no throw at all, not even the fixed lift.
        Assert.Equal(Vector3.Zero, ram.ThrowVelocity(new Vector3(0, 0, -ram.minimumSpeed * 0.5f)));
    }

    [Fact]
    public void AChasingPoliceCarRunsTheFleeingGoatDownAndThrowsIt()
    {
        using var world = LevelScene.Open(GamePlay.PoliceLevel);
        LevelScene.Start(world);
        var goat = LevelScene.Goat;
        var animal = goat.GetComponent<AnimalController>()!;
        goat.GetComponent<GoatInput>()!.Enabled = false;
        var start = goat.GetComponent<RigidBody>()!.Position;
        Place(goat, start, -Vector3.UnitZ); // facing away from the car: not a head-on ram
        // The car starts 9 behind the goat and heads the same way, so it has to catch up before it
        // can hit.
        var car = world.Scene.Instantiate(LevelScene.Level.policeCarPrefab!, start + new Vector3(0, 0, 9f), MathX.YawTowards(-Vector3.UnitZ));

        bool thrown = world.RunUntil(() => animal.Stumbling, maxSeconds: 3);
        Assert.True(thrown, "the car never ran the goat down");
        Assert.True(world.Logged("Police car rammed the goat."));
        // The run stops as soon as the stumble shows, so this reads the speed close to the moment
        // of impact, before the goat slows down.
        Assert.True(goat.GetComponent<RigidBody>()!.Velocity.Z < -4f, $"thrown at {goat.GetComponent<RigidBody>()!.Velocity}");
        Assert.True(car.GetComponent<PoliceCarAI>()!.IsChasing);
        // This message shows that the contact was not taken for a head-on ram by the goat, and the
        // check above it that the car is still chasing.
        Assert.True(world.Logged("Target hit police car from behind or side. Ignored."));
    }
}

/// <summary>The player's headbutt as the player meets it: what it lands on, and what it sounds and looks like.</summary>
public sealed class HeadbuttFeelTests
{
    [Fact]
    public void EveryHeadbuttThatLandsThudsAndShowsStarsEvenOnSomethingAlreadyStruckAndAMissOnlyRushes()
    {
        using var world = LevelScene.Open(0);
        LevelScene.Start(world);
        var goat = LevelScene.Goat;
        goat.GetComponent<GoatInput>()!.Enabled = false;
        var animal = goat.GetComponent<AnimalController>()!;
        var attack = animal.FindMode<AttackMode>()!;
        var feedback = goat.GetComponent<HeadbuttFeedback>()!;
        var source = goat.GetComponent<AudioSource>()!;
        world.Frame();

        var box = world.Create("Crate");
        box.Tag = Tags.Box;
        var body = box.AddComponent<RigidBody>();
        body.Mass = 400f; // barely moved, so that the second butt meets it where it stands
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        var reaction = box.AddComponent<HitReaction>();
        // The crate's centre is 1.6 ahead and 0.45 up. Half its height is 0.4, so its underside
        // starts 0.05 above the goat's origin.
        box.Transform.Position = goat.Transform.Position + animal.FlatForward * 1.6f + new Vector3(0, 0.45f, 0);
        world.Frame();

        int landed = 0;
        // Counts landed hits separately from the crate's reaction, which stays struck and so
        // cannot tell the second butt from the first.
        attack.Landed += (_, _, _) => landed++;
        for (int i = 0; i < 2; i++)
        {
            // ActivateMode returns false when it does not start the butt, so it is tried again as
            // the world steps. The run stops at the first success, which gives one butt per pass.
            Assert.True(world.RunUntil(() => animal.ActivateMode(attack.ID.ID), maxSeconds: 2));
            // The checks look 0.3 s into the butt: the hit must have landed by then, and its sound
            // and stars must still be running.
            world.Advance(0.3);
            Assert.Equal(i + 1, landed);
            Assert.True(source.PlayingOneShots > 0, $"no thud on butt {i + 1}");
            Assert.True(feedback.burst!.AliveCount > 0, $"no stars on butt {i + 1}");
            Assert.True(reaction.IsHit); // the second butt meets a crate that is still struck: no report, but feedback all the same
            world.Advance(0.6);
        }

        // Moves the crate out of reach, in the transform and the body alike, so that the next butt
        // meets nothing.
        box.Transform.Position += new Vector3(0, 0, 40f);
        body.Position = box.Transform.Position;
        world.Advance(1);
        // This call is not retried, so the second of waiting before it must be enough for the goat
        // to be ready again.
        Assert.True(animal.ActivateMode(attack.ID.ID));
        world.Advance(0.3);
        // The count staying at 2 proves the miss, so the sound checked next does not come from a
        // new hit.
        Assert.Equal(2, landed);
        Assert.True(source.PlayingOneShots > 0, "no rush for a miss");
    }
}
