using System.Numerics;

namespace Capra.Rendering;

/// <summary>The faces of a box, to leave out the ones that nothing will ever see (a bottom on the ground, a back against a wall).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Front = 4,   // -Z
    Back = 8,    // +Z
    Left = 16,   // -X
    Right = 32,  // +X
    Sides = Front | Back | Left | Right,
    All = Top | Bottom | Sides,
}

/// <summary>
/// Builds low-poly meshes from boxes, prisms, cylinders, cones and spheres, each with its own
/// vertex colour, so that a whole model can be one mesh and one batch. <see cref="Push"/> places
/// the primitives that follow. Corners that share a position and a colour are welded into one
/// vertex: the renderer shades every facet flat from its own slope, so the mesh needs no vertex
/// per face.
/// <para>
/// What is added inside <see cref="DetailOnly"/> (eyes, window bars) is left out of the coarser
/// copy that far-away copies draw (<see cref="Mesh.Lod"/>); what is added inside
/// <see cref="CoarseOnly"/> stands in for it there.
/// </para>
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<ushort> indices = new();
    private readonly List<Level> triangleLevels = new();
    private Level level = Level.Both;
    private readonly Stack<Matrix4x4> placements = new();
    private Matrix4x4 placement = Matrix4x4.Identity;
    private Matrix4x4 normalPlacement = Matrix4x4.Identity;

    public MeshBuilder(string name) => Name = name;

    public string Name { get; }
    public int VertexCount => vertices.Count;

    /// <summary>
    /// Places everything added until the returned scope ends: <paramref name="local"/> is applied
    /// first, then the placement already in force.
    /// </summary>
    public Scope Push(Matrix4x4 local)
    {
        placements.Push(placement);
        SetPlacement(local * placement);
        return new Scope(this);
    }

    public Scope Push(Vector3 translation) => Push(Matrix4x4.CreateTranslation(translation));

    public Scope Push(Vector3 translation, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation));

    private void Pop() => SetPlacement(placements.Pop());

    private void SetPlacement(Matrix4x4 m)
    {
        placement = m;
        Matrix4x4.Invert(m, out var inverse);
        normalPlacement = Matrix4x4.Transpose(inverse);
    }

    /// <summary>Ends a <see cref="Push"/>.</summary>
    public readonly struct Scope(MeshBuilder builder) : IDisposable
    {
        public void Dispose() => builder.Pop();
    }

    internal enum Level : byte
    {
        Both,
        DetailOnly,
        CoarseOnly,
    }

    /// <summary>What is added until the scope ends appears only close up, in the full mesh.</summary>
    public LevelScope DetailOnly() => SetLevel(Level.DetailOnly);

    /// <summary>What is added until the scope ends appears only far away, in the coarse mesh.</summary>
    public LevelScope CoarseOnly() => SetLevel(Level.CoarseOnly);

    private LevelScope SetLevel(Level next)
    {
        var previous = level;
        level = next;
        return new LevelScope(this, previous);
    }

    /// <summary>Ends a <see cref="DetailOnly"/> or <see cref="CoarseOnly"/>.</summary>
    public readonly struct LevelScope : IDisposable
    {
        private readonly MeshBuilder builder;
        private readonly Level previous;

        internal LevelScope(MeshBuilder builder, Level previous)
        {
            this.builder = builder;
            this.previous = previous;
        }

        public void Dispose() => builder.level = previous;
    }

    /// <summary>A flat triangle, counter-clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, placement);
        b = Vector3.Transform(b, placement);
        c = Vector3.Transform(c, placement);
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-14f) return; // degenerate: nothing to see
        normal = Vector3.Normalize(normal);
        ushort start = Reserve(3);
        AddVertex(a, normal, color);
        AddVertex(b, normal, color);
        AddVertex(c, normal, color);
        AddTriangle(start, start + 1, start + 2);
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        a = Vector3.Transform(a, placement);
        b = Vector3.Transform(b, placement);
        c = Vector3.Transform(c, placement);
        d = Vector3.Transform(d, placement);
        var normal = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (normal.LengthSquared() < 1e-14f) return;
        normal = Vector3.Normalize(normal);
        ushort start = Reserve(4);
        AddVertex(a, normal, color);
        AddVertex(b, normal, color);
        AddVertex(c, normal, color);
        AddVertex(d, normal, color);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start, start + 2, start + 3);
    }

    /// <summary>An axis-aligned box (in the current placement) around <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, BoxFaces faces = BoxFaces.All) =>
        TaperedBox(center, size, new Vector2(size.X, size.Z), color, faces: faces);

    /// <summary>
    /// A box from <paramref name="from"/> to <paramref name="to"/>, <paramref name="width"/> by
    /// <paramref name="depth"/> across: posts, rails, pillars and struts at any angle.
    /// </summary>
    public void Beam(Vector3 from, Vector3 to, float width, float depth, Color color)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-6f) return;
        var y = axis / length;
        var x = Vector3.Normalize(Vector3.Cross(y, MathF.Abs(y.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
        var z = Vector3.Cross(x, y);
        var mid = (from + to) / 2;
        var frame = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, mid.X, mid.Y, mid.Z, 1);
        using (Push(frame)) Box(Vector3.Zero, new Vector3(width, length, depth), color);
    }

    /// <summary>
    /// A box whose top face is <paramref name="topSize"/> (x, z) instead of the bottom's: a
    /// truncated pyramid. It gives torsos, cabins and roofs their shape without bevels.
    /// </summary>
    public void TaperedBox(Vector3 center, Vector3 bottomSize, Vector2 topSize, Color color, Color? topColor = null, BoxFaces faces = BoxFaces.All)
    {
        var hb = new Vector3(bottomSize.X, bottomSize.Y, bottomSize.Z) / 2;
        var ht = new Vector2(topSize.X, topSize.Y) / 2;
        float y0 = center.Y - hb.Y, y1 = center.Y + hb.Y;
        Vector3 B(float sx, float sz) => new(center.X + sx * hb.X, y0, center.Z + sz * hb.Z);
        Vector3 T(float sx, float sz) => new(center.X + sx * ht.X, y1, center.Z + sz * ht.Y);

        if (faces.HasFlag(BoxFaces.Top)) Quad(T(-1, 1), T(1, 1), T(1, -1), T(-1, -1), topColor ?? color);
        if (faces.HasFlag(BoxFaces.Bottom)) Quad(B(-1, -1), B(1, -1), B(1, 1), B(-1, 1), color);
        if (faces.HasFlag(BoxFaces.Back)) Quad(B(-1, 1), B(1, 1), T(1, 1), T(-1, 1), color);
        if (faces.HasFlag(BoxFaces.Front)) Quad(B(1, -1), B(-1, -1), T(-1, -1), T(1, -1), color);
        if (faces.HasFlag(BoxFaces.Right)) Quad(B(1, 1), B(1, -1), T(1, -1), T(1, 1), color);
        if (faces.HasFlag(BoxFaces.Left)) Quad(B(-1, -1), B(-1, 1), T(-1, 1), T(-1, -1), color);
    }

    /// <summary>
    /// A triangular prism lying along X: a gable roof or a wedge. Its base (y = bottom) is
    /// <paramref name="size"/>.X by .Z, its ridge runs along X at the top, over z = <paramref name="ridgeZ"/> (0 = centred).
    /// </summary>
    public void Prism(Vector3 center, Vector3 size, Color color, Color? endColor = null, float ridgeZ = 0f)
    {
        var h = size / 2;
        float x0 = center.X - h.X, x1 = center.X + h.X;
        float y0 = center.Y - h.Y, y1 = center.Y + h.Y;
        float zf = center.Z - h.Z, zb = center.Z + h.Z, zr = center.Z + ridgeZ * h.Z;
        var ends = endColor ?? color;
        Quad(new(x1, y0, zf), new(x0, y0, zf), new(x0, y1, zr), new(x1, y1, zr), color);   // front slope
        Quad(new(x0, y0, zb), new(x1, y0, zb), new(x1, y1, zr), new(x0, y1, zr), color);   // back slope
        Quad(new(x0, y0, zf), new(x1, y0, zf), new(x1, y0, zb), new(x0, y0, zb), color);   // base
        Triangle(new(x1, y0, zb), new(x1, y0, zf), new(x1, y1, zr), ends);                 // +X gable
        Triangle(new(x0, y0, zf), new(x0, y0, zb), new(x0, y1, zr), ends);                 // -X gable
    }

    /// <summary>
    /// A prism with <paramref name="sides"/> faces around Y, from the base centre up by
    /// <paramref name="height"/>; the two radii make cylinders, frusta and (with a zero top) cones.
    /// </summary>
    public void Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sides, Color color,
        Color? capColor = null, float angleOffset = 0f)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A cylinder needs at least three sides.");
        var top = baseCenter + new Vector3(0, height, 0);
        Vector3 Ring(Vector3 centre, float r, int i)
        {
            float a = angleOffset + i * MathF.Tau / sides;
            return centre + new Vector3(MathF.Cos(a) * r, 0, -MathF.Sin(a) * r);
        }
        var caps = capColor ?? color;
        for (int i = 0; i < sides; i++)
        {
            var b0 = Ring(baseCenter, bottomRadius, i);
            var b1 = Ring(baseCenter, bottomRadius, i + 1);
            var t0 = Ring(top, topRadius, i);
            var t1 = Ring(top, topRadius, i + 1);
            if (topRadius > 0) Quad(b0, b1, t1, t0, color);
            else Triangle(b0, b1, top, color);
            if (topRadius > 0) Triangle(top, t0, t1, caps);
            if (bottomRadius > 0) Triangle(baseCenter, b1, b0, caps);
        }
    }

    /// <summary>A cylinder lying along an axis (X or Z), as for wheels, coins and barrels on their side.</summary>
    public void CylinderAlong(Vector3 axis, Vector3 center, float radius, float length, int sides, Color color, Color? capColor = null)
    {
        var rotation = MathX.LookRotation(Vector3.Normalize(axis), MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        // The cylinder grows along its local Y; turn Y onto the look direction's forward (-Z) axis.
        var yToForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        using (Push(center, rotation * yToForward))
            Cylinder(new Vector3(0, -length / 2, 0), radius, radius, length, sides, color, capColor, MathF.PI / sides);
    }

    /// <summary>
    /// A low-poly sphere (or ellipsoid, with a non-uniform <paramref name="radii"/>): an icosahedron,
    /// subdivided <paramref name="subdivisions"/> times (0 gives 20 facets, 1 gives 80).
    /// </summary>
    public void Sphere(Vector3 center, Vector3 radii, Color color, int subdivisions = 1, int seed = 0, float jitter = 0f)
    {
        var (points, faces) = Icosphere(subdivisions);
        var rng = new Random(seed);
        var scaled = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float k = jitter > 0 ? 1f + ((float)rng.NextDouble() * 2f - 1f) * jitter : 1f;
            scaled[i] = center + points[i] * radii * k;
        }
        foreach (var (a, b, c) in faces) Triangle(scaled[a], scaled[b], scaled[c], color);
    }

    public void Sphere(Vector3 center, float radius, Color color, int subdivisions = 1) =>
        Sphere(center, new Vector3(radius), color, subdivisions);

    /// <summary>A flat disc facing up, its colour fading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    public void Disc(Vector3 center, float radius, int sides, Color inner, Color outer)
    {
        ushort start = Reserve(sides + 1);
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, normalPlacement));
        AddVertex(Vector3.Transform(center, placement), up, inner);
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            AddVertex(Vector3.Transform(center + new Vector3(MathF.Cos(a) * radius, 0, -MathF.Sin(a) * radius), placement), up, outer);
        }
        for (int i = 0; i < sides; i++)
            AddTriangle(start, start + 1 + i, start + 1 + (i + 1) % sides);
    }

    /// <summary>A flat ring facing up, between two radii; its colour can fade from the inner edge to the outer.</summary>
    public void Ring(Vector3 center, float innerRadius, float outerRadius, int sides, Color color, Color? outerColor = null)
    {
        var outer = outerColor ?? color;
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, normalPlacement));
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Vector3 P(float a, float r) => Vector3.Transform(center + new Vector3(MathF.Cos(a) * r, 0, -MathF.Sin(a) * r), placement);
            ushort start = Reserve(4);
            AddVertex(P(a0, innerRadius), up, color);
            AddVertex(P(a0, outerRadius), up, outer);
            AddVertex(P(a1, outerRadius), up, outer);
            AddVertex(P(a1, innerRadius), up, color);
            AddTriangle(start, start + 1, start + 2);
        AddTriangle(start, start + 2, start + 3);
        }
    }

    /// <summary>Copies another mesh in, placed and recoloured (its own vertex colours are multiplied by <paramref name="tint"/>).</summary>
    public void Append(Mesh mesh, Color tint)
    {
        ushort start = Reserve(mesh.Vertices.Length);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalPlacement));
            AddVertex(Vector3.Transform(mesh.Vertices[i], placement), n, (mesh.Colors?[i] ?? Color.White) * tint);
        }
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            AddTriangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
    }

    /// <summary>
    /// The mesh; when some parts were marked detail-only or coarse-only, with its coarse copy as
    /// <see cref="Mesh.Lod"/>, drawn from <paramref name="lodDistance"/> (metres from the camera) on.
    /// </summary>
    public Mesh Build(float lodDistance = 35f)
    {
        var full = Weld(Name, l => l != Level.CoarseOnly);
        if (triangleLevels.Contains(Level.DetailOnly) || triangleLevels.Contains(Level.CoarseOnly))
        {
            full.Lod = Weld(Name + " (far)", l => l != Level.DetailOnly);
            full.LodDistance = lodDistance;
        }
        return full;
    }

    /// <summary>The triangles that <paramref name="keep"/> lets through, one vertex per distinct position and colour; normals are averaged over the faces that meet there.</summary>
    private Mesh Weld(string name, Func<Level, bool> keep)
    {
        var welded = new Dictionary<(Vector3, Color), ushort>();
        var outVertices = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outColors = new List<Color>();
        var outIndices = new List<ushort>(indices.Count);
        for (int t = 0; t < triangleLevels.Count; t++)
        {
            if (!keep(triangleLevels[t])) continue;
            for (int corner = 0; corner < 3; corner++)
            {
                int k = indices[t * 3 + corner];
                var key = (vertices[k], colors[k]);
                if (!welded.TryGetValue(key, out ushort index))
                {
                    index = (ushort)outVertices.Count;
                    welded[key] = index;
                    outVertices.Add(vertices[k]);
                    outNormals.Add(Vector3.Zero);
                    outColors.Add(colors[k]);
                }
                outNormals[index] += normals[k];
                outIndices.Add(index);
            }
        }
        for (int i = 0; i < outNormals.Count; i++)
        {
            var n = MathX.NormalizeOrZero(outNormals[i]);
            outNormals[i] = n == Vector3.Zero ? Vector3.UnitY : n;
        }
        return new Mesh(name, outVertices.ToArray(), outNormals.ToArray(), outIndices.ToArray(), outColors.ToArray());
    }

    private void AddTriangle(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
        triangleLevels.Add(level);
    }

    private ushort Reserve(int count)
    {
        if (vertices.Count + count > ushort.MaxValue + 1)
            throw new InvalidOperationException($"Mesh {Name} would need more than {ushort.MaxValue + 1} vertices; split it.");
        return (ushort)vertices.Count;
    }

    private void AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        vertices.Add(position);
        normals.Add(normal);
        colors.Add(color);
    }

    private static readonly Dictionary<int, (Vector3[] Points, (int, int, int)[] Faces)> Icospheres = new();

    private static (Vector3[] Points, (int, int, int)[] Faces) Icosphere(int subdivisions)
    {
        subdivisions = Math.Clamp(subdivisions, 0, 3);
        lock (Icospheres)
        {
            if (Icospheres.TryGetValue(subdivisions, out var cached)) return cached;
            float t = (1f + MathF.Sqrt(5f)) / 2f;
            var points = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (int i = 0; i < points.Count; i++) points[i] = Vector3.Normalize(points[i]);
            var faces = new List<(int, int, int)>
            {
                (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
                (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
                (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
                (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
            };
            for (int s = 0; s < subdivisions; s++)
            {
                var midpoints = new Dictionary<(int, int), int>();
                int Mid(int a, int b)
                {
                    var key = a < b ? (a, b) : (b, a);
                    if (midpoints.TryGetValue(key, out int m)) return m;
                    points.Add(Vector3.Normalize((points[a] + points[b]) / 2));
                    return midpoints[key] = points.Count - 1;
                }
                var next = new List<(int, int, int)>(faces.Count * 4);
                foreach (var (a, b, c) in faces)
                {
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    next.AddRange([(a, ab, ca), (b, bc, ab), (c, ca, bc), (ab, bc, ca)]);
                }
                faces = next;
            }
            // Wind every facet counter-clockwise seen from outside.
            for (int i = 0; i < faces.Count; i++)
            {
                var (a, b, c) = faces[i];
                var normal = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
                if (Vector3.Dot(normal, points[a] + points[b] + points[c]) < 0) faces[i] = (a, c, b);
            }
            var result = (points.ToArray(), faces.ToArray());
            Icospheres[subdivisions] = result;
            return result;
        }
    }
}
