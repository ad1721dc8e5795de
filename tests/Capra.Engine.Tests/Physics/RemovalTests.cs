// Not "...Physics": that name would hide the Physics facade inside the tests.
using Capra.Physics;

namespace Capra.EngineTests.Physics;

/// <summary>
/// Bodies and colliders leave the world in whatever order their objects go: the world then holds
/// exactly the shapes and bodies still live, each collider on the body nearest above it.
/// </summary>
public sealed class RemovalTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reads the field's world. The scene unloading test builds a second TestWorld, so neither this
    /// property nor AssertWorldMatchesTheScene describes that one.
    /// </summary>
    private PhysicsWorld Physics => world.Engine.Physics;

    /// <summary>A crate built the way the level builds its props: the body first, then its collider.</summary>
    private SceneObject Crate(string name, Vector3 position, bool bodyFirst, Transform? parent = null)
    {
        var obj = world.Create(name, parent);
        // The position is set after parenting and in world space, so a nested crate lands at the
        // given point whatever its parent's position.
        obj.Transform.Position = position;
        if (bodyFirst) obj.AddComponent<RigidBody>();
        obj.AddComponent<BoxCollider>();
        if (!bodyFirst) obj.AddComponent<RigidBody>();
        return obj;
    }

    /// <summary>
    /// Crosses 13 removal orders with both component orders and both creation orders, 52 cases in
    /// all. The strings must match the switch labels in the test exactly.
    /// </summary>
    public static TheoryData<string, bool, bool> Orders()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var order in new[]
                 {
                     "object destroyed", "object deactivated", "object deactivated and re-activated",
                     "body destroyed", "body destroyed then object", "collider destroyed", "collider destroyed then body",
                     "inner object deactivated", "parent with a child collider destroyed", "child collider destroyed",
                     "inner body destroyed", "outer body destroyed", "nested object deactivated and re-activated",
                 })
        {
            foreach (bool bodyFirst in new[] { true, false })
                foreach (bool subjectLast in new[] { true, false })
                    data.Add(order, bodyFirst, subjectLast);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void RemovingInAnyOrderLeavesExactlyTheLiveShapes(string order, bool bodyFirst, bool subjectLast)
    {
        PhysicsScene.Ground(world);
        // A bystander registered first, and one either after the subject or before it, so that the
        // subject's body holds the last slot or one in the middle.
        Crate("Before", new Vector3(-4, 0.5f, 0), bodyFirst);
        // With subjectLast the bodies are created as Before, After, Inner, Subject; otherwise as
        // Before, Subject, Inner, After.
        if (subjectLast) Crate("After", new Vector3(4, 0.5f, 0), bodyFirst);
        // Here Inner starts as a root with its own body and is moved under the subject later, so
        // reparenting an existing body is covered too. In the other case it is created as a child
        // straight away.
        var inner = subjectLast ? Crate("Inner", new Vector3(0, 2, 0), bodyFirst) : null;
        var subject = Crate("Subject", new Vector3(0, 0.5f, 0), bodyFirst);
        var child = world.Create("Arm", subject.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The arm has a collider but no body, so it belongs to the subject's body and must find
        // another owner, or none, when that body goes.
        child.AddComponent<SphereCollider>();
        if (inner is null) inner = Crate("Inner", new Vector3(0, 2, 0), bodyFirst, subject.Transform);
        else inner.Transform.SetParent(subject.Transform);
        if (!subjectLast) Crate("After", new Vector3(4, 0.5f, 0), bodyFirst);
        world.Advance(0.5);
        AssertWorldMatchesTheScene();
        // The six colliders are the ground, Before, After, Subject, Inner and Arm. Ground and Arm
        // have no body, which leaves four bodies.
        Assert.Equal(6, Physics.ColliderCount);
        Assert.Equal(4, Physics.BodyCount);

        switch (order)
        {
            case "object destroyed":
                SceneObject.Destroy(subject);
                break;
            case "object deactivated":
                subject.SetActive(false);
                break;
            case "object deactivated and re-activated":
                subject.SetActive(false);
                // The frame and check in the middle prove that the world is right while the
                // subject is away, not only after it has returned.
                world.Frame();
                AssertWorldMatchesTheScene();
                subject.SetActive(true);
                break;
            case "body destroyed":
                // Only the body goes. The subject's box and the arm stay in the world with no body
                // above them and so become static, while Inner keeps its own body.
                SceneObject.Destroy(subject.GetComponent<RigidBody>()!);
                break;
            case "body destroyed then object":
                SceneObject.Destroy(subject.GetComponent<RigidBody>()!);
                world.Frame();
                AssertWorldMatchesTheScene();
                SceneObject.Destroy(subject);
                break;
            case "collider destroyed":
                SceneObject.Destroy(subject.GetComponent<BoxCollider>()!);
                break;
            case "collider destroyed then body":
                SceneObject.Destroy(subject.GetComponent<BoxCollider>()!);
                world.Frame();
                AssertWorldMatchesTheScene();
                SceneObject.Destroy(subject.GetComponent<RigidBody>()!);
                break;
            case "inner object deactivated":
                // This takes out one collider and one body, leaving five and three; the subject
                // and its arm are untouched.
                inner.SetActive(false);
                break;
            case "parent with a child collider destroyed":
                SceneObject.Destroy(subject);
                break;
            case "child collider destroyed":
                SceneObject.Destroy(child);
                break;
            case "inner body destroyed":
                // Inner's box outlives its body and must pass to the subject's body, the next one
                // up the tree.
                SceneObject.Destroy(inner.GetComponent<RigidBody>()!);
                break;
            case "outer body destroyed":
                SceneObject.Destroy(subject.GetComponent<RigidBody>()!);
                break;
            case "nested object deactivated and re-activated":
                subject.SetActive(false);
                world.Frame();
                AssertWorldMatchesTheScene();
                subject.SetActive(true);
                break;
            default:
                // An order without a case fails here; otherwise it would remove nothing and still
                // pass.
                throw new ArgumentException(order);
        }
        // Destroyed objects and components are checked after a frame has run. The further second
        // then makes the physics step with what remains, so a stale entry that only does harm
        // during a step shows up in the state or as a logged error.
        world.Frame();
        AssertWorldMatchesTheScene();
        world.Advance(1);
        AssertWorldMatchesTheScene();
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AnInnerBodysCollidersMoveToTheOuterBodyWhenItGoes()
    {
        var outer = Crate("Outer", new Vector3(0, 5, 0), bodyFirst: true);
        var inner = Crate("Inner", new Vector3(2, 5, 0), bodyFirst: true, outer.Transform);
        var outerBody = outer.GetComponent<RigidBody>()!;
        // Taken while the inner box still belongs to its own body, so it reflects the outer box
        // alone.
        float before = outerBody.CenterOfMass.X;

        SceneObject.Destroy(inner.GetComponent<RigidBody>()!);
        world.Frame();

        Assert.Same(outerBody, inner.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Equal(1, Physics.BodyCount);
        // Two equal boxes 2 m apart balance midway, so the centre should shift by about 1 m; 0.5
        // is enough to tell that from no shift.
        Assert.True(outerBody.CenterOfMass.X > before + 0.5f, "The inner collider now weighs in the outer body's centre of mass.");
    }

    [Fact]
    public void UnloadingASceneOfBodiesLeavesOnlyWhatIsKept()
    {
        void Props(Scene scene)
        {
            var ground = scene.Create("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
            for (int i = 0; i < 20; i++)
            {
                var prop = scene.Create("Prop" + i);
                prop.Transform.Position = new Vector3(i - 10, 1, 0);
                // Even props get the body first and odd ones the collider first, so one load
                // covers both orders of registration.
                if (i % 2 == 0) prop.AddComponent<RigidBody>();
                prop.AddComponent<BoxCollider>();
                if (i % 2 == 1) prop.AddComponent<RigidBody>();
                scene.Create("Part", prop.Transform).AddComponent<SphereCollider>();
            }
        }
        // Uses its own world because the scenes to load must be given in the build list at
        // construction.
        using var scenes = new TestWorld(new SceneBuildList().Add("Props", Props).Add("Empty", _ => { }));
        var kept = scenes.Create("Kept");
        kept.AddComponent<RigidBody>();
        kept.AddComponent<SphereCollider>();
        // The kept object survives the loads below, so its one collider and one body are part of
        // each count.
        Scenes.KeepAcrossLoads(kept);

        // Repeating the load and unload would let anything left behind pile up and break the exact
        // counts in a later round.
        for (int round = 0; round < 3; round++)
        {
            Scenes.Load("Props");
            scenes.Advance(0.5);
            // One collider is kept, one is the ground, and 20 props have a box and a child sphere
            // each. The ground and the spheres have no body of their own, so the body count is 1 +
            // 20.
            Assert.Equal(1 + 1 + 40, scenes.Engine.Physics.ColliderCount);
            Assert.Equal(1 + 20, scenes.Engine.Physics.BodyCount);
            Scenes.Load("Empty");
            scenes.Frame(2);
            Assert.Equal(1, scenes.Engine.Physics.ColliderCount);
            Assert.Equal(1, scenes.Engine.Physics.BodyCount);
        }
        Assert.DoesNotContain(scenes.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>The world holds every live collider and body of the loaded scenes and nothing else; each collider moves with the nearest live body above it.</summary>
    private void AssertWorldMatchesTheScene()
    {
        // The expected lists come from walking the scene tree, not from the physics world, so the
        // two records are checked against each other. IsLive leaves out components that should not
        // be registered at the moment.
        var colliders = new List<Collider>();
        var bodies = new List<RigidBody>();
        foreach (var scene in world.Engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                colliders.AddRange(root.GetComponentsInChildren<Collider>().Where(c => c.IsLive));
                bodies.AddRange(root.GetComponentsInChildren<RigidBody>().Where(b => b.IsLive));
            }
        // Equal counts alone would miss a collider attached to the wrong body, so the loop below
        // also checks each owner.
        Assert.Equal(colliders.Count, Physics.ColliderCount);
        Assert.Equal(bodies.Count, Physics.BodyCount);
        foreach (var collider in colliders)
        {
            RigidBody? nearest = null;
            // The walk starts at the collider's own object, so a body there wins over one on a
            // parent. A body that is not live is passed over. If none is found nearest stays null,
            // and a static collider must then have a null AttachedRigidBody.
            for (var t = collider.Transform; t is not null && nearest is null; t = t.Parent)
                if (t.SceneObject.GetComponent<RigidBody>() is { IsLive: true } rb) nearest = rb;
            Assert.Same(nearest, collider.AttachedRigidBody);
            Assert.Same(Physics, collider.world);
        }
    }
}
