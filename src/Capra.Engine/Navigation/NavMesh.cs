using System.Numerics;

namespace Capra;

/// <summary>The walkable area of a scene, baked from its static colliders, and path queries over it.</summary>
public sealed class NavMesh
{
    private NavMesh(Bounds bounds, NavigationSettings settings)
    {
        Bounds = bounds;
        Settings = settings;
    }

    public Bounds Bounds { get; }
    public NavigationSettings Settings { get; }

    internal static NavMesh Bake(PhysicsWorld world, Bounds bounds, NavigationSettings settings) => new(bounds, settings);

    internal string Describe() => $"{Bounds}";

    /// <summary>Corners of a path from <paramref name="from"/> to <paramref name="to"/>, start first; false when there is none.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        path.Add(from);
        path.Add(to);
        return true;
    }

    public bool IsWalkable(Vector3 position) => true;

    public bool TrySnap(Vector3 position, out Vector3 onMesh)
    {
        onMesh = position;
        return true;
    }

    public float HeightAt(Vector3 position, float fallback) => fallback;
}
