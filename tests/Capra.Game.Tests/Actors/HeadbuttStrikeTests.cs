/*
 * Follows one headbutt from the animal controller's attack mode through physics contact to the
 * level's objective count. The fixture's level creates its goat from the template given here, and
 * Person puts a man in front of it. The order matters: play must have started for the goat to be
 * there to measure from, and the man needs a frame to get ready before the attack starts.
 */
using Capra.Animals;
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.GameTests.Level;
using Capra.Physics;

namespace Capra.GameTests.Actors;

/// <summary>The whole road of a strike: the player's goat headbutts, the struck person flies and the level counts it.</summary>
public sealed class HeadbuttStrikeTests : IDisposable
{
    private readonly LevelFixture fixture = new(0, options: new StandInLevelOptions { Configure = level => level.Goats = [PlayerGoat()] });

    public void Dispose() => fixture.Dispose();

    /// <summary>A goat with a body and the animal controller, gravity off so that no ground is needed.</summary>
    private static Template PlayerGoat() => new("Player goat", goat =>
    {
        goat.Tag = Tags.Animal;
        var body = goat.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 40f;
        var capsule = goat.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.7f, 0);
        capsule.Radius = 0.35f;
        capsule.Height = 1.4f;
        goat.AddComponent<AnimalController>();
    });

    private HitReaction Person(Vector3 offset)
    {
        var person = fixture.World.Create("Man");
        person.Tag = Tags.Male;
        // Placed relative to the level's goat, so the distance holds wherever the level spawns it.
        person.Transform.Position = fixture.Level.currentGoat!.Transform.Position + offset;
        var body = person.AddComponent<RigidBody>();
        body.UseGravity = false;
        person.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        person.AddComponent<TargetMarker>();
        return person.AddComponent<HitReaction>();
    }

    [Fact]
    public void AHeadbuttKnocksTheManAwayTheLevelCountsHimAndHeIsGoneSoonAfter()
    {
        fixture.StartPlay();
        // Ahead of the goat, which faces -Z, and raised so that his 0.8 box spans heights 0.2 to
        // 1.0, within the goat's capsule of 0 to 1.4.
        var man = Person(new Vector3(0, 0.6f, -1.2f));
        fixture.Frame();

        Assert.True(fixture.Level.currentGoat!.GetComponent<AnimalController>()!.ActivateMode(ModeID.Attack.ID));
        // Long enough for the butt to reach its moment of impact, which comes some time after the
        // mode starts.
        fixture.Advance(0.4);

        Assert.True(man.IsHit);
        Assert.Equal(1, fixture.LogCount("Character Triggered"));
        Assert.Equal(1, fixture.Level.levelObjectives[0].currentCount);
        var body = man.GetComponent<RigidBody>()!;
        // Up and further along -Z: away from the goat.
        Assert.True(body.Velocity.Y > 0f, $"{body.Velocity}");
        Assert.True(body.Velocity.Z < 0f, $"{body.Velocity}");

        // A struck person is removed 1.5 seconds after the blow.
        fixture.Advance(1.5);
        Assert.False(man.SceneObject.ActiveSelf);
    }
}
