using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>
/// Every procedural mesh is built once, the first time a model asks for it, and shared by every
/// copy after that: shared meshes are what lets the renderer draw all copies in one call.
/// </summary>
public static class MeshCache
{
    private static readonly Dictionary<string, Mesh> Meshes = new();

    public static Mesh Get(string key, Func<Mesh> build)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var mesh)) Meshes[key] = mesh = build();
            return mesh;
        }
    }

    public static int Count
    {
        get
        {
            lock (Meshes) return Meshes.Count;
        }
    }
}
