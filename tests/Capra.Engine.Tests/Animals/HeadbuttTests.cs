namespace Capra.EngineTests.Animals;

public sealed class HeadbuttTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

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
        var hit = Assert.Single(front.Log.Hits);
        Assert.Same(goat.SceneObject, hit.Other);
        Assert.Equal("Animal", hit.Tag);
        Assert.True(hit.Normal.Z < 0f); // from the goat towards the box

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
        goat.Move(Vector3.UnitX);
        world.Advance(1);
        Assert.Equal(goat.WalkSpeed, body.Velocity.X, 2);
        Assert.True(body.Position.X > 1.5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, goat.FlatForward) < 0.01f);
        Assert.True((body.Constraints & RigidbodyConstraints.FreezeRotationX) != 0);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
    }
}
