using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Capra.Desktop.Rendering;

/// <summary>Draws every live mesh renderer with a lit, fogged shader from the main camera.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader lit;
    private readonly int lightDir, lightColor, ambient, viewPos, fogColor, fogNear, fogFar;
    private Material material;
    private readonly List<RlMesh> uploaded = new();

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        lightDir = Raylib.GetShaderLocation(lit, "lightDir");
        lightColor = Raylib.GetShaderLocation(lit, "lightColor");
        ambient = Raylib.GetShaderLocation(lit, "ambient");
        viewPos = Raylib.GetShaderLocation(lit, "viewPos");
        fogColor = Raylib.GetShaderLocation(lit, "fogColor");
        fogNear = Raylib.GetShaderLocation(lit, "fogNear");
        fogFar = Raylib.GetShaderLocation(lit, "fogFar");
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
    }

    public void Draw(Engine engine)
    {
        var camera = Capra.Camera.Main;
        Raylib.ClearBackground(ToRaylib(camera?.Background ?? new Capra.Color(0.55f, 0.75f, 0.95f)));
        if (camera is null) return;

        var sun = Light.Sun;
        var t = camera.Transform;
        var view = new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        SetVec3(lightDir, sun?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)));
        SetVec3(lightColor, sun is null ? Vector3.One : ToVector(sun.Color) * sun.Intensity);
        SetVec3(ambient, sun is null ? new Vector3(0.4f) : ToVector(sun.Ambient));
        SetVec3(fogColor, sun is null ? ToVector(camera.Background) : ToVector(sun.FogColor));
        Raylib.SetShaderValue(lit, fogNear, sun?.FogNear ?? 60f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, fogFar, sun?.FogFar ?? 220f, ShaderUniformDataType.Float);
        SetVec3(viewPos, t.Position);

        Raylib.BeginMode3D(view);
        foreach (var renderer in MeshRenderer.All)
        {
            if (renderer.Mesh is null) continue;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(renderer.Color);
            Raylib.DrawMesh(Upload(renderer.Mesh), material, Matrix4x4.Transpose(renderer.Transform.WorldMatrix));
        }
        Raylib.EndMode3D();
    }

    private RlMesh Upload(Capra.Mesh mesh)
    {
        if (mesh.GpuHandle is RlMesh ready) return ready;
        var gpu = new RlMesh(mesh.Vertices.Length, mesh.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocIndices();
        mesh.Vertices.CopyTo(gpu.VerticesAs<Vector3>());
        mesh.Normals.CopyTo(gpu.NormalsAs<Vector3>());
        mesh.Indices.CopyTo(gpu.IndicesAs<ushort>());
        if (mesh.Colors is { } colors)
        {
            gpu.AllocColors();
            var target = gpu.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < colors.Length; i++) target[i] = ToRaylib(colors[i]);
        }
        Raylib.UploadMesh(ref gpu, false);
        mesh.GpuHandle = gpu;
        uploaded.Add(gpu);
        return gpu;
    }

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(lit, location, value, ShaderUniformDataType.Vec3);

    internal static Raylib_cs.Color ToRaylib(Capra.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Vector3 ToVector(Capra.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var mesh in uploaded) Raylib.UnloadMesh(mesh);
        uploaded.Clear();
        Raylib.UnloadShader(lit);
    }
}
