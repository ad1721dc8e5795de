using System.Numerics;

namespace Capra.Rendering;

/// <summary>
/// Triangle geometry made by code. The renderer uploads it once and keys its batches on the
/// instance, so share one mesh among all objects of the same shape.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, ushort[] indices, Color[]? colors = null)
    {
        if (vertices.Length != normals.Length) throw new ArgumentException("Each vertex needs one normal.");
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("Each vertex needs one colour.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Bounds = ComputeBounds(vertices);
        var center = (Bounds.Min + Bounds.Max) / 2;
        float radiusSquared = 0;
        foreach (var v in vertices) radiusSquared = MathF.Max(radiusSquared, Vector3.DistanceSquared(v, center));
        BoundingSphere = new BoundingSphere(center, MathF.Sqrt(radiusSquared));
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>A sphere around the box of <see cref="Bounds"/> that holds every vertex: what the renderer culls by.</summary>
    public BoundingSphere BoundingSphere { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>A coarser copy that copies of this mesh draw from <see cref="LodDistance"/> metres away, where small details no longer show.</summary>
    public Mesh? Lod { get; set; }
    public float LodDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The mesh to draw at <paramref name="distance"/> metres from the camera.</summary>
    public Mesh ForDistance(float distance) => Lod is { } lod && distance >= LodDistance ? lod.ForDistance(distance) : this;

    /// <summary>Set by the renderer once it has uploaded the mesh.</summary>
    public object? GpuHandle { get; set; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>A unit cube centred on the origin, flat-shaded.</summary>
    public static Mesh Cube { get; } = CreateBox("Cube", Vector3.One);

    public static Mesh CreateBox(string name, Vector3 size)
    {
        var h = size / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var c = normal * h;
            var du = u * h;
            var dv = v * h;
            ushort start = (ushort)vertices.Count;
            vertices.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            normals.AddRange([normal, normal, normal, normal]);
            indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh(name, vertices.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
