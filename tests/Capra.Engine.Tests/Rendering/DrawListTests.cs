/*
 * Checks what a DrawList gathers for one camera: batches by mesh and pass, culling, coarse meshes,
 * blob shadows and particles. xUnit makes a new instance for each test case, so the world, camera
 * and list start fresh, while the two static meshes are shared and must stay unchanged. A test
 * sets up the scene, calls Build, then reads the list's batches, shadows and counters. Those
 * results describe the latest Build, so anything changed in the scene needs another Build before
 * it is checked.
 */
using Capra.Physics;
using Capra.Rendering;

namespace Capra.EngineTests.Rendering;

public sealed class DrawListTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly DrawList list = new();
    /// <summary>
    /// Build is handed only the camera, so the shadow tests change these settings here and rely on
    /// the list reading them from the engine itself.
    /// </summary>
    private BlobShadows Shadows => world.Engine.Rendering.Shadows;
    private readonly Camera camera;

    private static readonly Mesh Cube = Mesh.CreateBox("Test cube", Vector3.One);
    private static readonly Mesh Slab = Mesh.CreateBox("Test slab", new Vector3(4, 0.2f, 4));

    public DrawListTests()
    {
        // At the origin looking down -Z: the view holds z from -0.1 to -100.
        var eye = world.Create("Camera");
        camera = eye.AddComponent<Camera>();
        camera.FarClip = 100f;
        world.Frame();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Returns the renderer so a test can still change it. No test runs a frame between Place and
    /// Build, so Build must pick up new renderers and later changes to them at once.
    /// </summary>
    private MeshRenderer Place(Mesh mesh, Vector3 position, Color color, bool unlit = false)
    {
        var renderer = world.Create("Thing").AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
        renderer.Unlit = unlit;
        renderer.Transform.Position = position;
        return renderer;
    }

    /// <summary>
    /// The 16:9 aspect is part of the culling cases: it sets how far to the side a copy may stand
    /// and still show.
    /// </summary>
    private void Build() => list.Build(camera, 16f / 9f);

    [Fact]
    public void OneBatchPerMeshCarriesEveryCopysOwnColour()
    {
        Color[] colours = [Color.Red, Color.Green, Color.Blue];
        for (int i = 0; i < 6; i++)
        {
            // X doubles as the copy's index, which the checks below read back. The slab's colours
            // are shifted by one, so at X = 0 the cube is red and the slab green, and colours
            // swapped between batches would be noticed.
            Place(Cube, new Vector3(i, 0, -10), colours[i % 3]);
            Place(Slab, new Vector3(i, -2, -10), colours[(i + 1) % 3]);
        }

        Build();

        Assert.Equal(2, list.Batches.Count);
        foreach (var batch in list.Batches)
        {
            Assert.Equal(RenderPass.Opaque, batch.Pass);
            Assert.Equal(6, batch.Count);
            foreach (var instance in batch.Instances)
            {
                // Found from the position, so the test does not depend on the order of instances
                // inside a batch.
                int i = (int)MathF.Round(instance.World.Translation.X);
                var expected = batch.Mesh == Cube ? colours[i % 3] : colours[(i + 1) % 3];
                Assert.Equal(expected, instance.Color);
            }
        }
        Assert.Equal(12, list.Drawn);
    }

    [Fact]
    public void PassesComeOpaqueThenUnlitThenSeeThroughFarthestFirst()
    {
        // The see-through cubes are placed at -20, -5 and -30, which is neither sorted order, so
        // only a real sort gives -30, -20, -5. Blending needs the farther ones drawn first. All
        // five cubes share one mesh, so the three batches also show that the pass separates
        // batches.
        Place(Cube, new Vector3(0, 0, -20), Color.White.WithAlpha(0.5f));
        Place(Cube, new Vector3(0, 0, -10), Color.White, unlit: true);
        Place(Cube, new Vector3(0, 0, -5), Color.White.WithAlpha(0.5f));
        Place(Cube, new Vector3(0, 0, -30), Color.White.WithAlpha(0.5f));
        Place(Cube, new Vector3(1, 0, -10), Color.White);

        Build();

        Assert.Equal([RenderPass.Opaque, RenderPass.Unlit, RenderPass.Transparent], list.Batches.Select(b => b.Pass));
        var seeThrough = list.Batches[2].Instances.ToArray().Select(i => i.World.Translation.Z);
        Assert.Equal([-30f, -20f, -5f], seeThrough);
    }

    /// <summary>
    /// Culling goes by the bounding sphere: a unit cube's has radius √3/2, about 0.87, so one
    /// centred at z = -100.4 reaches back to about -99.5, inside the far plane at -100. The
    /// sideways cases also rest on the camera's default field of view, which the fixture does not
    /// set.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, true)]      // straight ahead
    [InlineData(0, 0, 10, false)]      // behind the camera
    [InlineData(0, 0, -150, false)]    // beyond the far plane
    [InlineData(60, 0, -10, false)]    // far off to the side
    [InlineData(0, 40, -10, false)]    // far above
    [InlineData(0, 0, -100.4, true)]   // its sphere still pokes through the far plane
    [InlineData(10.8, 0, -10, true)]   // centre just past the right edge: part of it still shows
    public void CopiesOutsideTheViewAreCulled(float x, float y, float z, bool visible)
    {
        Place(Cube, new Vector3(x, y, z), Color.White);

        Build();

        Assert.Equal(visible ? 1 : 0, list.Drawn);
        Assert.Equal(visible ? 0 : 1, list.Culled);
        // A culled copy is counted but must not leave an empty batch behind.
        Assert.Equal(visible ? 1 : 0, list.Batches.Count);
    }

    [Fact]
    public void InactiveDisabledEmptyAndInvisibleRenderersDrawNothing()
    {
        // The four cubes stand in plain view, so a missing one can only be due to its own switch:
        // inactive object, disabled component, no mesh, or zero alpha, which must be dropped and
        // not sent to the see-through pass.
        Place(Cube, new Vector3(0, 0, -10), Color.White).SceneObject.SetActive(false);
        Place(Cube, new Vector3(0, 0, -10), Color.White).Enabled = false;
        Place(Cube, new Vector3(0, 0, -10), Color.White).Mesh = null;
        Place(Cube, new Vector3(0, 0, -10), Color.White.WithAlpha(0f));

        Build();

        Assert.Empty(list.Batches);
        Assert.Equal(0, list.Drawn);
    }

    [Fact]
    public void ABatchWhoseLastCopyIsGoneIsDropped()
    {
        var renderer = Place(Cube, new Vector3(0, 0, -10), Color.White);
        Build();
        Assert.Single(list.Batches);

        // The same list is built twice on purpose: the batch from the first Build must not survive
        // in it once its only renderer has gone.
        SceneObject.Destroy(renderer.SceneObject);
        world.Frame();
        Build();

        Assert.Empty(list.Batches);
    }

    [Fact]
    public void FarCopiesDrawTheCoarseMesh()
    {
        var fine = Mesh.CreateBox("Fine", Vector3.One);
        fine.Lod = Mesh.CreateBox("Coarse", Vector3.One);
        // The copy 10 away keeps the fine mesh and the one 50 away, past 30, takes the coarse one.
        // Batches go by the mesh really drawn, so one source mesh gives two batches of one copy
        // each.
        fine.LodDistance = 30f;
        Place(fine, new Vector3(0, 0, -10), Color.White);
        Place(fine, new Vector3(0, 0, -50), Color.White);

        Build();

        Assert.Equal(["Coarse", "Fine"], list.Batches.Select(b => b.Mesh.Name).Order());
        Assert.All(list.Batches, b => Assert.Equal(1, b.Count));
    }

    [Fact]
    public void BlobShadowsLieOnTheGroundAndFadeWithHeight()
    {
        Shadows.DefaultGroundHeight = -1f;
        // The unit cube at y = -0.5 has its base at -1, right on the ground, while the other's
        // base is at 1, two units above it.
        var low = Place(Cube, new Vector3(-2, -0.5f, -10), Color.White);
        var high = Place(Cube, new Vector3(2, 1.5f, -10), Color.White);
        low.BlobShadow = high.BlobShadow = true;

        Build();

        Assert.Equal(2, list.Shadows.Count);
        var shadows = list.Shadows.Instances.ToArray().OrderBy(s => s.World.Translation.X).ToArray();
        Assert.All(shadows, s => Assert.Equal(-1f + Shadows.Lift, s.World.Translation.Y, 4));
        Assert.Equal(-2f, shadows[0].World.Translation.X, 3);
        Assert.Equal(Shadows.Strength, shadows[0].Color.A, 3); // resting on the ground: full strength
        Assert.True(shadows[1].Color.A < shadows[0].Color.A);
        // M11 is the X scale of the shadow's matrix, so it stands for the width.
        Assert.True(shadows[1].World.M11 > shadows[0].World.M11, "a higher object casts a wider, softer shadow");
    }

    [Fact]
    public void NoGroundBelowMeansNoShadow()
    {
        // Null means no ground at that point, so the cube at X = -2 gets no shadow, while a height
        // of 0 is real ground and the one at X = 2 does.
        Shadows.GroundHeightAt = p => p.X < 0 ? null : 0f;
        Place(Cube, new Vector3(-2, 0.5f, -10), Color.White).BlobShadow = true;
        Place(Cube, new Vector3(2, 0.5f, -10), Color.White).BlobShadow = true;

        Build();

        Assert.Equal(1, list.Shadows.Count);
        Assert.True(list.Shadows.Instances[0].World.Translation.X > 0);
    }

    [Fact]
    public void ShadowsCanLandOnTheGroundOfThePhysicsWorld()
    {
        const int groundLayer = 5;
        var step = world.Create("Step");
        step.Transform.Position = new Vector3(2, -3, -10);
        var collider = step.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2, 2, 2);
        collider.Layer = groundLayer;
        // Takes a bit mask, not a layer number: layer 5 becomes 1 << 5 = 32. The step is fully set
        // up before the frame below, so a frame has passed with it in place when Build looks for
        // ground.
        Shadows.UsePhysicsGround(1 << groundLayer);
        world.Frame();
        Place(Cube, new Vector3(2, 0.5f, -10), Color.White).BlobShadow = true;   // over the step, whose top is at -2
        Place(Cube, new Vector3(-2, 0.5f, -10), Color.White).BlobShadow = true;  // over nothing

        Build();

        var shadow = Assert.Single(list.Shadows.Instances.ToArray());
        Assert.Equal(-2f + Shadows.Lift, shadow.World.Translation.Y, 3);
    }

    [Fact]
    public void ParticlesJoinTheBatchOfTheirMesh()
    {
        var emitter = world.Create("Sparks").AddComponent<ParticleEmitter>();
        emitter.Transform.Position = new Vector3(0, 0, -10);
        emitter.Gravity = Vector3.Zero;
        emitter.Speed = 0f;
        // Equal start and end colours make the expected colour independent of a particle's age;
        // zero speed and gravity keep the particles in view at the emitter.
        emitter.StartColor = emitter.EndColor = Color.Yellow;
        world.Frame();
        emitter.Emit(5);

        Build();

        var batch = Assert.Single(list.Batches);
        Assert.Same(DrawList.DefaultParticleMesh, batch.Mesh);
        Assert.Equal(RenderPass.Unlit, batch.Pass);
        Assert.Equal(5, list.ParticleCount);
        Assert.All(batch.Instances.ToArray(), i => Assert.Equal(Color.Yellow, i.Color));
    }
}
