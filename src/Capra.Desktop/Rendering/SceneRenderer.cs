using System.Numerics;
using Capra.CameraRig;
using Capra.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RenderBatch = Capra.Rendering.RenderBatch;

namespace Capra.Desktop.Rendering;

/// <summary>
/// Draws the world from the main camera: the frame's <see cref="DrawList"/>, one instanced draw call
/// per batch: solid meshes lit, unlit ones at full brightness, then the sky that fades into the fog
/// at the horizon behind them, blob shadows over the ground, and see-through meshes last.
/// </summary>
/// <remarks>
/// The draw calls go to rlgl directly rather than through raylib's DrawMeshInstanced, which makes,
/// fills and deletes an instance buffer and sends every uniform again for each call: on software GL
/// that cost more than the drawing. Here every copy of the frame goes up in one buffer, once, the
/// camera's matrix once per shader, and a call only points the mesh at its stretch of the buffer.
/// <para>
/// Software GL spends most of the frame on pixels, so the solid passes do without blending (their
/// alpha is 1: the same picture, without reading back every pixel they cover) and the sky is drawn
/// after them, only where they left the background showing.
/// </para>
/// <para>
/// Copies wholly nearer than the fog starts are packed first in their batch and drawn with shaders
/// that leave the fog out: its share there is 0, so the picture is the same, and the pixels skip
/// the distance (a square root and a division each) that the fog would need.
/// </para>
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Capra.Rendering.Color DefaultSky = new(0.55f, 0.75f, 0.95f);

    private readonly DrawList drawList = new();
    private readonly LitShader lit = new(Shaders.LitVertex, Shaders.LitFragment);
    private readonly LitShader litFlat = new(Shaders.LitFlatVertex, Shaders.LitFlatFragment);
    private readonly LitShader litClear = new(Shaders.LitVertex, Shaders.LitClearFragment);
    private readonly LitShader litFlatClear = new(Shaders.LitFlatVertex, Shaders.LitFlatClearFragment);

    /// <summary>The four lit shaders, for what they all take at once (made once: the frame walks them per batch).</summary>
    private readonly LitShader[] litShaders;

    public SceneRenderer() => litShaders = [lit, litFlat, litClear, litFlatClear];
    private readonly ShadowShader shadow = new();
    private readonly SkyShader sky = new();
    private readonly List<Capra.Rendering.Mesh> uploaded = new();
    private Matrix4x4[] packed = new Matrix4x4[256];
    private bool[] clearOfFog = new bool[256];

    /// <summary>Each batch's first copy in the instance buffer, and how many copies from there on lie wholly nearer than the fog.</summary>
    private readonly List<(RenderBatch Batch, int First, int Clear)> frameBatches = new();
    private uint instanceBuffer;
    private int instanceCapacity;
    private Matrix4x4 viewProjection;
    private uint shaderOn;

    /// <summary>
    /// Draw calls between hand-overs to the GPU. On software GL the frame is rasterised only once it
    /// is handed over, so without these the main thread submits while the rasteriser threads wait,
    /// and then the other way round; a few hand-overs a frame let the two overlap. Measured at
    /// 1280x720 in level 4's chase (about 90 calls a frame): 10 to 20 alike within the noise, 5 and
    /// 30 slower, none at all slowest.
    /// </summary>
    private const int FlushEvery = 16;

    /// <summary>
    /// The first hand-over comes sooner, so that the rasteriser threads start on the frame's pixels
    /// while the rest of it is submitted rather than after a whole stretch of calls.
    /// </summary>
    private const int FirstFlush = 2;

    /// <summary>The last frame's batches and counts, for the statistics overlay.</summary>
    public DrawList LastFrame => drawList;
    public int DrawCalls { get; private set; }

    /// <summary>Draws into the current target, <paramref name="width"/> by <paramref name="height"/> pixels; a field of view above 0 replaces the follow camera's.</summary>
    public void Draw(Engine engine, int width, int height, float fieldOfView)
    {
        DrawCalls = 0;
        var world = engine.Rendering;
        var camera = world.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(ToRaylib(DefaultSky));
            return;
        }

        // The brain sets the camera's angle again in every late update, so the game's own comes back when the setting goes to 0.
        if (fieldOfView > 0 && camera.GetComponent<CameraBrain>() is not null) camera.FieldOfView = fieldOfView;
        var sun = world.Sun;
        var horizon = sun?.FogColor ?? camera.Background;
        Raylib.ClearBackground(ToRaylib(horizon));
        // The rasteriser threads have been idle since the last frame went out: they wipe this one
        // while the frame is gathered here.
        GlFlush.Now();
        drawList.Build(camera, width / (float)height, world);

        var eye = camera.Transform.Position;

        Rlgl.SetClipPlanes(Math.Max(camera.NearClip, 1e-3f), Math.Max(camera.FarClip, camera.NearClip + 0.01f));
        var t = camera.Transform;
        Raylib.BeginMode3D(new Camera3D(eye, eye + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective));
        UploadInstances(eye, FogNear(sun));
        viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Meshes without colours read the attribute's constant: white, so the copy's tint shows as it is.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(lit.Shader.Locs[(int)ShaderLocationIndex.VertexColor], &white, (int)ShaderAttributeDataType.Vec4, 4);

        var pixelRay = PixelRay(Rlgl.GetMatrixProjection(), width, height);
        foreach (var shader in litShaders) shader.SetFrame(sun, camera, eye, pixelRay);
        shadow.SetFrame(sun, camera, pixelRay);
        Rlgl.DisableColorBlend();
        foreach (var (batch, first, clear) in frameBatches)
        {
            if (batch.Pass == RenderPass.Transparent || batch == drawList.Shadows) continue;
            SetUnlit(batch.Pass == RenderPass.Unlit);
            DrawLit(batch, first, clear);
        }
        SetUnlit(false);
        DrawSky(camera, horizon, height);
        Rlgl.EnableColorBlend();

        // Shadows and see-through meshes test depth but leave it alone, so they never hide what lies behind them.
        Rlgl.DisableDepthMask();
        foreach (var (batch, first, _) in frameBatches)
            if (batch == drawList.Shadows) DrawBatch(first, batch.Count, Upload(batch.Mesh).Mesh, shadow.Shader);
        foreach (var (batch, first, clear) in frameBatches)
            if (batch.Pass == RenderPass.Transparent && batch != drawList.Shadows) DrawLit(batch, first, clear);
        Rlgl.EnableDepthMask();

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        shaderOn = 0;
        Raylib.EndMode3D();
        // The last stretch is rasterised while the user interface goes in.
        GlFlush.Now();
    }

    /// <summary>Where the fog starts and where it is whole; a scene without a sun has a plain one.</summary>
    private static float FogNear(Light? sun) => sun?.FogNear ?? 60f;

    private static float FogFar(Light? sun) => MathF.Max(sun?.FogFar ?? 220f, FogNear(sun) + 0.01f);

    /// <summary>
    /// Packs every copy of the frame, batch after batch, into the one instance buffer; in the solid
    /// passes a batch's copies wholly within <paramref name="fogNear"/> of the eye go first, and a
    /// see-through batch is marked clear of the fog when all its copies are.
    /// </summary>
    private void UploadInstances(Vector3 eye, float fogNear)
    {
        frameBatches.Clear();
        int total = drawList.Shadows.Count;
        foreach (var batch in drawList.Batches) total += batch.Count;
        if (packed.Length < total) packed = new Matrix4x4[Math.Max(total, packed.Length * 2)];
        int next = 0;
        foreach (var batch in drawList.Batches) next = Pack(batch, next, eye, fogNear, keepOrder: batch.Pass == RenderPass.Transparent);
        Pack(drawList.Shadows, next, eye, 0f, keepOrder: true);
        if (total == 0) return;
        if (total > instanceCapacity)
        {
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceCapacity = Math.Max(total, instanceCapacity * 2);
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity * sizeof(Matrix4x4), true);
        }
        fixed (Matrix4x4* data = packed) Rlgl.UpdateVertexBuffer(instanceBuffer, data, total * sizeof(Matrix4x4), 0);
    }

    /// <summary>
    /// The batch's copies from <paramref name="first"/> on, those wholly nearer than
    /// <paramref name="fogNear"/> first (0: none are picked out), each group in the frame's order.
    /// See-through copies blend in the order they come (<paramref name="keepOrder"/>), so they are
    /// picked out only when all of them are, which leaves the order as it is.
    /// </summary>
    private int Pack(RenderBatch batch, int first, Vector3 eye, float fogNear, bool keepOrder)
    {
        if (batch.Count == 0) return first;
        var instances = batch.Instances;
        if (clearOfFog.Length < instances.Length) clearOfFog = new bool[Math.Max(instances.Length, clearOfFog.Length * 2)];
        int clear = 0;
        for (int i = 0; i < instances.Length; i++)
        {
            clearOfFog[i] = fogNear > 0f && WhollyWithin(batch.Mesh, instances[i].World, eye, fogNear);
            if (clearOfFog[i]) clear++;
        }
        if (keepOrder && clear < instances.Length)
        {
            clear = 0;
            clearOfFog.AsSpan(0, instances.Length).Clear();
        }
        int near = first, far = first + clear;
        for (int i = 0; i < instances.Length; i++)
            packed[clearOfFog[i] ? near++ : far++] = InstancePacking.Pack(instances[i].World, instances[i].Color);
        frameBatches.Add((batch, first, clear));
        return far;
    }

    /// <summary>
    /// Whether every point of the copy lies nearer to the eye than <paramref name="distance"/>, with
    /// a centimetre to spare for the pixels' rebuilt distance.
    /// </summary>
    private static bool WhollyWithin(Capra.Rendering.Mesh mesh, in Matrix4x4 world, Vector3 eye, float distance)
    {
        var sphere = mesh.BoundingSphere.Transform(world);
        return Vector3.Distance(sphere.Center, eye) + sphere.Radius < distance - 0.01f;
    }

    /// <summary>
    /// A lit batch, with the flat-colour shader where the mesh allows it: its first
    /// <paramref name="clear"/> copies without the fog, the rest with it.
    /// </summary>
    private void DrawLit(RenderBatch batch, int first, int clear)
    {
        var gpu = Upload(batch.Mesh);
        if (clear > 0) DrawBatch(first, clear, gpu.Mesh, (gpu.FlatColours ? litFlatClear : litClear).Shader);
        if (batch.Count > clear) DrawBatch(first + clear, batch.Count - clear, gpu.Mesh, (gpu.FlatColours ? litFlat : lit).Shader);
    }

    /// <summary>Every lit shader at once; setting a uniform binds its shader, so the next draw binds its own again.</summary>
    private void SetUnlit(bool value)
    {
        bool changed = false;
        foreach (var shader in litShaders) changed |= shader.SetUnlit(value);
        if (changed) shaderOn = 0;
    }

    /// <summary><paramref name="count"/> copies of the mesh, from the instance buffer's copy <paramref name="first"/> on.</summary>
    private void DrawBatch(int first, int count, RlMesh mesh, Shader shader)
    {
        if (shaderOn != shader.Id)
        {
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
            shaderOn = shader.Id;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        uint location = (uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint column = 0; column < 4; column++)
        {
            Rlgl.EnableVertexAttribute(location + column);
            Rlgl.SetVertexAttribute(location + column, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), first * sizeof(Matrix4x4) + (int)column * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(location + column, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        DrawCalls++;
        if (DrawCalls == FirstFlush || DrawCalls % FlushEvery == 0) GlFlush.Now();
    }

    /// <summary>
    /// The clear colour is the horizon's; above the horizon line (where the camera's level gaze
    /// meets the screen) a gradient climbs towards the camera's sky colour. It lies on the far plane,
    /// so the solid meshes drawn before it keep their pixels.
    /// </summary>
    private void DrawSky(Capra.Rendering.Camera camera, Capra.Rendering.Color horizon, int height)
    {
        var zenith = camera.Background;
        var forward = camera.Transform.Forward;
        var level = new Vector3(forward.X, 0, forward.Z);
        if (level.LengthSquared() < 1e-6f) return; // looking straight up or down: no horizon on screen
        var inView = Vector3.TransformNormal(Vector3.Normalize(level), camera.ViewMatrix);
        if (inView.Z > -1e-4f) return;
        float tanHalf = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad / 2);
        float horizonY = height * (1f - inView.Y / -inView.Z / tanHalf) / 2f;
        if (horizonY <= 0) return;
        var top = Capra.Rendering.Color.Lerp(horizon, zenith, MathX.Clamp01(horizonY / (0.8f * height)));
        // Down to the whole pixel row that the horizon crosses, as a rectangle on the screen would be.
        float bottom = 1f - 2f * MathF.Ceiling(MathF.Min(horizonY, height)) / height;

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        shaderOn = 0;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(-1, 1, top);
        Vertex(-1, bottom, horizon);
        Vertex(1, bottom, horizon);
        Vertex(1, 1, top);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Vertex(float x, float y, Capra.Rendering.Color color)
        {
            Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
            Rlgl.Vertex2f(x, y);
        }
    }

    /// <summary>
    /// What the fog needs to rebuild a pixel's view ray from its window position: a view-space
    /// point at unit depth lies at ndc / projection's scale, and ndc = 2 * pixel / size - 1.
    /// </summary>
    private static Vector4 PixelRay(Matrix4x4 projection, int width, int height)
    {
        float scaleX = projection.M11, scaleY = projection.M22;
        return new Vector4(2f / (width * scaleX), 2f / (height * scaleY), -1f / scaleX, -1f / scaleY);
    }

    /// <summary>A mesh as uploaded, and whether every facet of it is one colour (so its colour can go over flat).</summary>
    private sealed record GpuMesh(RlMesh Mesh, bool FlatColours);

    private GpuMesh Upload(Capra.Rendering.Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh ready) return ready;
        // The normal attribute is the facet's, on each triangle's last corner; the mesh's own normals are not drawn with.
        var layout = FacetLayout.Build(mesh) ?? throw new InvalidOperationException($"The mesh {mesh.Name} has too many vertices for 16-bit indices once its facets are laid out.");
        var gpu = new RlMesh(layout.Positions.Length, layout.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocIndices();
        layout.Positions.CopyTo(gpu.VerticesAs<Vector3>());
        layout.Normals.CopyTo(gpu.NormalsAs<Vector3>());
        layout.Indices.CopyTo(gpu.IndicesAs<ushort>());
        if (layout.Colors is { } colors)
        {
            gpu.AllocColors();
            var target = gpu.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < colors.Length; i++) target[i] = ToRaylib(colors[i]);
        }
        Raylib.UploadMesh(ref gpu, false);
        var handle = new GpuMesh(gpu, FacetLayout.OneColourAFacet(layout));
        mesh.GpuHandle = handle;
        uploaded.Add(mesh);
        return handle;
    }

    internal static Raylib_cs.Color ToRaylib(Capra.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    internal static Vector3 ToVector(Capra.Rendering.Color c) => new(c.R, c.G, c.B);

    private bool disposed;

    /// <summary>Frees the GPU side; it must run while the window's GL context still exists, and only once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var mesh in uploaded)
        {
            if (mesh.GpuHandle is GpuMesh gpu) Raylib.UnloadMesh(gpu.Mesh);
            mesh.GpuHandle = null;
        }
        uploaded.Clear();
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        foreach (var shader in litShaders) shader.Dispose();
        shadow.Dispose();
        sky.Dispose();
    }

    /// <summary>A lit instanced shader and its uniforms.</summary>
    private sealed unsafe class LitShader : IDisposable
    {
        private readonly Shader shader;
        private readonly int lightDir, lightColor, skyAmbient, groundAmbient, viewPos, fogColor, fogNear, fogFar, pixelRay, unlit;
        private bool unlitNow;

        public LitShader(string vertex, string fragment)
        {
            shader = LoadInstanced(vertex, fragment, "lit");
            lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            skyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
            groundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
            viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            fogNear = Raylib.GetShaderLocation(shader, "fogNear");
            fogFar = Raylib.GetShaderLocation(shader, "fogFar");
            pixelRay = Raylib.GetShaderLocation(shader, "pixelRay");
            unlit = Raylib.GetShaderLocation(shader, "unlit");
            SetFloat(unlit, 0f);
        }

        public Shader Shader => shader;

        public void SetFrame(Light? sun, Capra.Rendering.Camera camera, Vector3 eye, Vector4 ray)
        {
            var direction = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)) : MathX.NormalizeOrZero(sun.Transform.Forward);
            SetVec3(lightDir, direction);
            SetVec3(lightColor, sun is null ? Vector3.One : ToVector(sun.Color) * sun.Intensity);
            SetVec3(skyAmbient, sun is null ? new Vector3(0.45f) : ToVector(sun.Ambient));
            SetVec3(groundAmbient, sun is null ? new Vector3(0.35f) : ToVector(sun.GroundAmbient));
            SetVec3(fogColor, ToVector(sun?.FogColor ?? camera.Background));
            SetFloat(fogNear, FogNear(sun));
            SetFloat(fogFar, FogFar(sun));
            SetVec3(viewPos, eye);
            Raylib.SetShaderValue(shader, pixelRay, ray, ShaderUniformDataType.Vec4);
        }

        /// <summary>Whether the value changed (and so this shader is now bound).</summary>
        public bool SetUnlit(bool value)
        {
            if (value == unlitNow) return false;
            unlitNow = value;
            SetFloat(unlit, value ? 1f : 0f);
            return true;
        }

        private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
        private void SetFloat(int location, float value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);

        public void Dispose() => Raylib.UnloadShader(shader);
    }

    /// <summary>The blob-shadow shader: a dark colour taken from the ambient light, so shadows tint rather than blacken.</summary>
    private sealed unsafe class ShadowShader : IDisposable
    {
        private readonly Shader shader;
        private readonly int shadowColor, pixelRay, fogNear, fogFar;

        public ShadowShader()
        {
            shader = LoadInstanced(Shaders.ShadowVertex, Shaders.ShadowFragment, "shadow");
            shadowColor = Raylib.GetShaderLocation(shader, "shadowColor");
            pixelRay = Raylib.GetShaderLocation(shader, "pixelRay");
            fogNear = Raylib.GetShaderLocation(shader, "fogNear");
            fogFar = Raylib.GetShaderLocation(shader, "fogFar");
        }

        public Shader Shader => shader;

        public void SetFrame(Light? sun, Capra.Rendering.Camera camera, Vector4 ray)
        {
            var ambient = sun is null ? new Vector3(0.4f) : ToVector(sun.Ambient);
            Raylib.SetShaderValue(shader, shadowColor, ambient * 0.25f, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, pixelRay, ray, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, fogNear, FogNear(sun), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, fogFar, FogFar(sun), ShaderUniformDataType.Float);
        }

        public void Dispose() => Raylib.UnloadShader(shader);
    }

    /// <summary>The sky's plain gradient shader.</summary>
    private sealed class SkyShader : IDisposable
    {
        public Shader Shader { get; } = Load(Shaders.SkyVertex, Shaders.SkyFragment, "sky");

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    private static Shader Load(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!(bool)Raylib.IsShaderValid(shader))
            throw new InvalidOperationException($"The {name} shader did not compile; the GPU driver's log above says why.");
        return shader;
    }

    /// <summary>Loads a shader for instanced drawing: raylib sends the instance matrices to the attribute it finds in the model-matrix slot.</summary>
    private static unsafe Shader LoadInstanced(string vertex, string fragment, string name)
    {
        var shader = Load(vertex, fragment, name);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }
}
