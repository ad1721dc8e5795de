/*
 * Checks what a headbutt does to the bodies around a goat, and how a goat with a dynamic rigid
 * body moves. Goat and Box build bodies without gravity that carry a HitLog, so a test can start
 * AttackMode, advance the world past the blow, and compare velocities with the collisions each
 * side was told of. The goat faces -Z, so targets in front have negative Z and a push away from it
 * is negative too.
 */
using Capra.Animals;
using Capra.Physics;

namespace Capra.EngineTests.Animals;

public sealed class HeadbuttTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Keeps each collision reported to its object, in order of arrival, so a test can count the
    /// blows and see who the other side was.
    /// </summary>
    private sealed class HitLog : Behaviour
    {
        public readonly List<Collision> Hits = new();

        protected internal override void OnCollision(Collision collision) => Hits.Add(collision);
    }

    /// <summary>A goat body facing -Z at the origin; gravity off, so that no ground is needed.</summary>
    private AnimalController Goat()
    {
        var goat = world.Create("Goat");
        goat.Tag = "Animal";
        var body = goat.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 40f;
        var capsule = goat.AddComponent<CapsuleCollider>();
        // Centre 0.7 and height 1.4 stand the capsule on y = 0 with its top at 1.4. The boxes,
        // centred at 0.6 and 0.8 high, span 0.2 to 1.0 and so lie within its height.
        capsule.Center = new Vector3(0, 0.7f, 0);
        capsule.Radius = 0.35f;
        capsule.Height = 1.4f;
        goat.AddComponent<HitLog>();
        return goat.AddComponent<AnimalController>();
    }

    private (RigidBody Body, HitLog Log) Box(string name, Vector3 position)
    {
        var box = world.Create(name);
        box.Tag = "Box";
        box.Transform.Position = position;
        var body = box.AddComponent<RigidBody>();
        body.UseGravity = false;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        return (body, box.AddComponent<HitLog>());
    }

    /// <summary>Box centres (0.8 m boxes) by distance from the goat's centre and bearing off its facing, degrees to the right.</summary>
    public static TheoryData<float, float, bool> Bearings => new()
    {
        { 0.85f, 0f, true },     // nose to nose, the boxes touching
        { 1.6f, 0f, true },
        { 2.3f, 0f, true },      // at the far end of the reach
        { 2.9f, 0f, false },     // out of reach
        { 1.5f, 30f, true },     // inside the cone
        { 1.8f, 70f, false },    // off to the side, clear of the head
        { 1.5f, 180f, false },   // behind
    };

    [Theory]
    [MemberData(nameof(Bearings))]
    public void AHeadbuttStrikesWhatLiesInTheConeInFrontOfTheHeadAndNothingElse(float distance, float bearing, bool struck)
    {
        var goat = Goat();
        float radians = bearing * MathX.Deg2Rad;
        // Bearing 0 gives -Z and 90 would give +X, the right-hand side of a goat facing -Z. At 1.5
        // and 30 degrees the box centre is near (0.75, 0.6, -1.3).
        var box = Box("Target", new Vector3(MathF.Sin(radians), 0f, -MathF.Cos(radians)) * distance + new Vector3(0, 0.6f, 0));
        world.Frame();

        var attack = goat.FindMode<AttackMode>()!;
        int landed = 0;
        attack.Landed += (_, _, _) => landed++;
        Assert.True(goat.ActivateMode(attack.ID.ID));
        world.Advance(0.4);

        Assert.Equal(struck, box.Log.Hits.Count > 0);
        // Stricter than the check on the hit log: a struck target must raise Landed exactly once,
        // not once per frame of contact.
        Assert.Equal(struck ? 1 : 0, landed);
    }

    [Fact]
    public void AStruckAnimalStumblesBackInsteadOfBrakingAndThenSteersAgain()
    {
        var striker = Goat();
        var victim = world.Create("Victim");
        victim.Transform.Position = new Vector3(0, 0, -1.3f);
        var body = victim.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 40f;
        victim.AddComponent<SphereCollider>().Radius = 0.4f;
        var animal = victim.AddComponent<AnimalController>();
        var attack = striker.FindMode<AttackMode>()!;
        // On a mass of 40 an impulse of 240 changes the speed by 6 units/s in all. The bounds of 3
        // and 2 below leave room for an upward share and for some slowing.
        attack.Impulse = 240f;
        // Without a lunge the striker does not run into the victim, so the speed measured below
        // comes from the blow and not from a shove by its body.
        attack.LungeSpeed = 0f;
        world.Frame();

        Assert.True(striker.ActivateMode(attack.ID.ID));
        world.Advance(0.3);
        Assert.True(animal.Stumbling);
        Assert.True(body.Velocity.Z < -3f, $"knocked at {body.Velocity}");
        world.Advance(0.2);
        Assert.True(body.Velocity.Z < -2f, $"still flying at {body.Velocity}");
        // Half a second has already passed, so waiting the whole stumble time again surely brings
        // the victim past its end.
        world.Advance(attack.StumbleSeconds);
        Assert.False(animal.Stumbling);
        world.Advance(1.2); // no ground under it here: it brakes at its rate in the air
        Assert.True(animal.PlanarSpeed < 0.1f, $"steering again, it stops: {animal.PlanarSpeed}");
    }

    [Fact]
    public void AHeadbuttPushesTheBoxInFrontAndBothSidesHearOfTheBlow()
    {
        var goat = Goat();
        var front = Box("Front", new Vector3(0, 0.6f, -1.2f));
        var behind = Box("Behind", new Vector3(0, 0.6f, 1.5f));
        world.Frame();

        Assert.True(goat.ActivateMode(ModeID.Attack.ID));
        world.Advance(0.4);

        Assert.True(front.Body.Velocity.Z < -0.5f, $"front box velocity {front.Body.Velocity}");
        Assert.True(front.Body.Velocity.Y > 0f);
        // Exactly one report per blow: touching the box during the lunge must not add a second.
        var hit = Assert.Single(front.Log.Hits);
        Assert.Same(goat.SceneObject, hit.Other);
        Assert.Equal("Animal", hit.Tag);
        Assert.True(hit.Normal.Z < 0f); // from the goat towards the box

        // Exact zero is a fair demand here, because without gravity only a touch or a blow could
        // set this box moving.
        Assert.Equal(Vector3.Zero, behind.Body.Velocity);
        Assert.Empty(behind.Log.Hits);
        Assert.Same(front.Body.SceneObject, Assert.Single(goat.GetComponent<HitLog>()!.Hits).Other);
    }

    [Fact]
    public void AHeadbuttIntoThinAirStrikesNothingAndTheGoatLungesForward()
    {
        var goat = Goat();
        world.Frame();
        goat.ActivateMode(ModeID.Attack.ID);
        world.Advance(0.2);
        // The lunge is read at 0.2 s, while the attack is still under way; the empty lists are
        // checked later, when a late strike would have shown too.
        Assert.True(goat.Velocity.Z < -1f);
        world.Advance(0.3);
        Assert.Empty(goat.FindMode<AttackMode>()!.LastStruck);
        Assert.Empty(goat.GetComponent<HitLog>()!.Hits);
    }

    [Fact]
    public void ADynamicGoatIsSteeredThroughItsBodyAndTurnsToFaceItsWay()
    {
        var goat = Goat();
        var body = goat.GetComponent<RigidBody>()!;
        world.Frame();
        // One call is enough: the direction stays in force for the whole second, without being
        // repeated each frame.
        goat.Move(Vector3.UnitX);
        world.Advance(1);
        Assert.Equal(goat.WalkSpeed, body.Velocity.X, 2);
        Assert.True(body.Position.X > 1.5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, goat.FlatForward) < 0.01f);
        // Goat sets neither constraints nor interpolation, so both must be in place without any
        // help from whoever builds the animal.
        Assert.True((body.Constraints & RigidbodyConstraints.FreezeRotationX) != 0);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
    }
}
