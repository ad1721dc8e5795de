using System.Numerics;

namespace Capra.Rendering;

/// <summary>How a batch is drawn, in this order: solid and lit, solid at full brightness, then see-through.</summary>
public enum RenderPass
{
    Opaque,
    Unlit,
    Transparent,
}

/// <summary>One copy of a mesh to draw: its world matrix and its colour (the renderer's tint).</summary>
public readonly record struct RenderInstance(Matrix4x4 World, Color Color);

/// <summary>Every visible copy of one mesh in one pass: what a single instanced draw call sends.</summary>
public sealed class RenderBatch
{
    private RenderInstance[] instances = new RenderInstance[16];

    internal RenderBatch(Mesh mesh, RenderPass pass)
    {
        Mesh = mesh;
        Pass = pass;
    }

    public Mesh Mesh { get; }
    public RenderPass Pass { get; }
    public int Count { get; private set; }
    public ReadOnlySpan<RenderInstance> Instances => instances.AsSpan(0, Count);

    internal void Add(in Matrix4x4 world, Color color)
    {
        if (Count == instances.Length) Array.Resize(ref instances, Count * 2);
        instances[Count++] = new RenderInstance(world, color);
    }

    internal void Clear() => Count = 0;

    /// <summary>Farthest first, so that see-through copies blend over what lies behind them.</summary>
    internal void SortBackToFront(Vector3 eye)
    {
        Array.Sort(instances, 0, Count, Comparer<RenderInstance>.Create((a, b) =>
            Vector3.DistanceSquared(b.World.Translation, eye).CompareTo(Vector3.DistanceSquared(a.World.Translation, eye))));
    }

    public override string ToString() => $"{Mesh.Name} ({Pass}) x{Count}";
}

/// <summary>
/// What one frame draws, built without any graphics library: the live mesh renderers and particles
/// that the camera can see, grouped into one batch per mesh and pass (each copy keeps its own
/// colour), plus the blob shadows. The backend turns each batch into one instanced draw call.
/// </summary>
public sealed class DrawList
{
    private readonly Dictionary<(Mesh, RenderPass), RenderBatch> byKey = new();
    private readonly List<RenderBatch> batches = new();
    private readonly List<RenderBatch> emptied = new();
    private readonly RenderBatch shadows = new(BlobShadows.Disc, RenderPass.Transparent);
    private BlobShadows shadowSettings = new();

    /// <summary>The non-empty batches of the frame, opaque first, then unlit, then see-through.</summary>
    public IReadOnlyList<RenderBatch> Batches => batches;

    /// <summary>One instance of <see cref="BlobShadows.Disc"/> per shadow; the colour's alpha is its darkness.</summary>
    public RenderBatch Shadows => shadows;

    public int Drawn { get; private set; }

    /// <summary>Triangles and vertices sent this frame, shadows and particles included.</summary>
    public long Triangles { get; private set; }
    public long Vertices { get; private set; }
    public int Culled { get; private set; }
    public int ParticleCount { get; private set; }

    /// <summary>
    /// Multiplies every distance before a level of detail is chosen: above 1 switches to the coarse
    /// meshes sooner (a wide field of view or a small window), below 1 later.
    /// </summary>
    public float LodScale { get; set; } = 1f;

    /// <summary>The mesh for particles whose emitter names none.</summary>
    public static Mesh DefaultParticleMesh { get; } = Mesh.CreateBox("Particle", Vector3.One);

    /// <summary>Collects the frame from every live renderer and emitter of the current engine.</summary>
    public void Build(Camera camera, float aspect) => Build(camera, aspect, Engine.Current.Rendering);

    /// <summary>Collects the frame from every live renderer and emitter of <paramref name="world"/>.</summary>
    public void Build(Camera camera, float aspect, RenderWorld world) =>
        Build(camera.Frustum(aspect), camera.Transform.Position, world.Renderers, world.Emitters, world.Shadows);

    public void Build(in Frustum frustum, Vector3 eye, IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<ParticleEmitter> emitters, BlobShadows shadowSettings)
    {
        this.shadowSettings = shadowSettings;
        foreach (var batch in byKey.Values) batch.Clear();
        shadows.Clear();
        Drawn = Culled = ParticleCount = 0;

        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.Mesh;
            var color = renderer.DrawnColor;
            if (mesh is null || color.A <= 0f) continue;
            var world = renderer.Transform.WorldMatrix;
            if (!frustum.Intersects(mesh.BoundingSphere.Transform(world)))
            {
                Culled++;
                if (renderer.BlobShadow) AddShadow(frustum, mesh, world, renderer.BlobShadowScale);
                continue;
            }
            Drawn++;
            var pass = color.A < 1f ? RenderPass.Transparent : renderer.Unlit ? RenderPass.Unlit : RenderPass.Opaque;
            var shown = mesh.Lod is null ? mesh : mesh.ForDistance(Vector3.Distance(world.Translation, eye) * LodScale);
            BatchFor(shown, pass).Add(world, color);
            if (renderer.BlobShadow) AddShadow(frustum, mesh, world, renderer.BlobShadowScale);
        }

        for (int i = 0; i < emitters.Count; i++) AddParticles(frustum, emitters[i]);

        batches.Clear();
        foreach (var batch in byKey.Values)
            if (batch.Count > 0) batches.Add(batch);
            else emptied.Add(batch);
        // Meshes that drew nothing this frame (their scene may be gone) leave no batch behind.
        foreach (var batch in emptied) byKey.Remove((batch.Mesh, batch.Pass));
        emptied.Clear();
        Triangles = (long)shadows.Count * shadows.Mesh.TriangleCount;
        Vertices = (long)shadows.Count * shadows.Mesh.Vertices.Length;
        foreach (var batch in batches)
        {
            Triangles += (long)batch.Count * batch.Mesh.TriangleCount;
            Vertices += (long)batch.Count * batch.Mesh.Vertices.Length;
        }
        batches.Sort(DrawOrder);
        foreach (var batch in batches)
            if (batch.Pass == RenderPass.Transparent) batch.SortBackToFront(eye);
    }

    /// <summary>
    /// By pass; within a pass, small meshes before large ones: people, props and houses stand on
    /// roads and lawns, so drawing the ground last lets the depth test skip most of its pixels.
    /// </summary>
    private static int DrawOrder(RenderBatch a, RenderBatch b)
    {
        if (a.Pass != b.Pass) return a.Pass.CompareTo(b.Pass);
        int bySize = a.Mesh.BoundingSphere.Radius.CompareTo(b.Mesh.BoundingSphere.Radius);
        return bySize != 0 ? bySize : string.CompareOrdinal(a.Mesh.Name, b.Mesh.Name);
    }

    private RenderBatch BatchFor(Mesh mesh, RenderPass pass)
    {
        if (!byKey.TryGetValue((mesh, pass), out var batch)) byKey[(mesh, pass)] = batch = new RenderBatch(mesh, pass);
        return batch;
    }

    /// <summary>
    /// A disc on the ground under the mesh, spanning its footprint along the object's own flattened
    /// X and Z axes, lighter and wider the higher the mesh is above the ground.
    /// </summary>
    private void AddShadow(in Frustum frustum, Mesh mesh, in Matrix4x4 world, float scale)
    {
        var (min, max) = mesh.Bounds;
        var localBottom = new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2);
        var bottom = Vector3.Transform(localBottom, world);
        if (shadowSettings.GroundBelow(bottom) is not { } ground) return;
        float height = MathF.Max(0f, bottom.Y - ground);
        float fade = 1f - height / MathF.Max(shadowSettings.FadeHeight, 1e-3f);
        if (fade <= 0f) return;

        float grow = scale * (1f + 0.25f * height);
        var axisX = new Vector3(world.M11, 0, world.M13) * ((max.X - min.X) / 2 * grow);
        var axisZ = new Vector3(world.M31, 0, world.M33) * ((max.Z - min.Z) / 2 * grow);
        // A mesh lying on its side still darkens the ground a little.
        float least = mesh.BoundingSphere.Radius * 0.3f * grow;
        axisX = AtLeast(axisX, least, Vector3.UnitX);
        axisZ = AtLeast(axisZ, least, Vector3.UnitZ);

        var centre = new Vector3(bottom.X, ground + shadowSettings.Lift, bottom.Z);
        var disc = new Matrix4x4(
            axisX.X, 0, axisX.Z, 0,
            0, 1, 0, 0,
            axisZ.X, 0, axisZ.Z, 0,
            centre.X, centre.Y, centre.Z, 1);
        if (!frustum.Intersects(new BoundingSphere(centre, MathF.Max(axisX.Length(), axisZ.Length())))) return;
        shadows.Add(disc, Color.Black.WithAlpha(shadowSettings.Strength * fade));
    }

    private static Vector3 AtLeast(Vector3 axis, float length, Vector3 fallback)
    {
        float current = axis.Length();
        if (current >= length) return axis;
        return (current > 1e-6f ? axis / current : fallback) * length;
    }

    private void AddParticles(in Frustum frustum, ParticleEmitter emitter)
    {
        var particles = emitter.Particles;
        if (particles.Length == 0) return;
        var mesh = emitter.Mesh ?? DefaultParticleMesh;
        bool seeThrough = emitter.StartColor.A < 1f || emitter.EndColor.A < 1f;
        var batch = BatchFor(mesh, seeThrough ? RenderPass.Transparent : emitter.Unlit ? RenderPass.Unlit : RenderPass.Opaque);
        var space = emitter.WorldSpace ? Matrix4x4.Identity : emitter.Transform.WorldMatrix;
        foreach (ref readonly var p in particles)
        {
            float size = emitter.SizeAt(p);
            if (size <= 0f) continue;
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            if (!emitter.WorldSpace) world *= space;
            if (!frustum.Intersects(mesh.BoundingSphere.Transform(world))) continue;
            batch.Add(world, emitter.ColorAt(p));
            ParticleCount++;
        }
    }
}
