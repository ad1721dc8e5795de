/*
 * Checks the geometry MeshBuilder produces: winding, shared corners, near and far versions, nested
 * placements, the vertex limit and bounds. A test adds shapes to a builder and inspects the mesh
 * that Build returns. Push, DetailOnly and CoarseOnly act on shapes added until their using scope
 * ends, so where a shape is added decides its placement and level.
 */
using Capra.Rendering;

namespace Capra.EngineTests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>Each primitive alone, around a known centre; all of them are convex.</summary>
    public static TheoryData<string> Primitives => new() { "box", "tapered", "prism", "cylinder", "cone", "sphere", "beam", "along", "pushed" };

    /// <summary>
    /// Returns the mesh with a point strictly inside it, which the facing test measures from.
    /// Cylinder takes the centre of its base, so its inner point is raised: by 1 for the height of
    /// 2, and by 0.5 for the cone, which narrows upwards. CylinderAlong is centred on the point
    /// given.
    /// </summary>
    private static (Mesh Mesh, Vector3 Center) Build(string primitive)
    {
        var b = new MeshBuilder(primitive);
        var c = new Vector3(1, 2, 3);
        switch (primitive)
        {
            case "box": b.Box(c, new Vector3(1, 2, 3), Color.White); break;
            case "tapered": b.TaperedBox(c, new Vector3(2, 1, 2), new Vector2(1, 0.5f), Color.White); break;
            case "prism": b.Prism(c, new Vector3(2, 1, 2), Color.White); return (b.Build(), c + new Vector3(0, -0.2f, 0));
            case "cylinder": b.Cylinder(c, 1f, 0.6f, 2f, 7, Color.White); return (b.Build(), c + Vector3.UnitY);
            case "cone": b.Cylinder(c, 1f, 0f, 2f, 5, Color.White); return (b.Build(), c + new Vector3(0, 0.5f, 0));
            case "sphere": b.Sphere(c, new Vector3(1, 2, 1), Color.White); break;
            case "beam": b.Beam(c - new Vector3(1, 1, 0.5f), c + new Vector3(1, 1, 0.5f), 0.3f, 0.2f, Color.White); break;
            case "along": b.CylinderAlong(Vector3.UnitZ, c, 0.5f, 0.2f, 9, Color.White); break;
            case "pushed":
                using (b.Push(c, Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0.2f))) b.Box(Vector3.Zero, new Vector3(1, 2, 3), Color.White);
                break;
        }
        return (b.Build(), c);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void EveryFacetFacesOutwards(string primitive)
    {
        var (mesh, center) = Build(primitive);
        // Without this, a primitive that built nothing would pass, as the loop would have no
        // triangle to check.
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Vertices[mesh.Indices[t * 3]];
            var b = mesh.Vertices[mesh.Indices[t * 3 + 1]];
            var c = mesh.Vertices[mesh.Indices[t * 3 + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            // In a convex shape the line from an inner point to a facet's middle runs along with
            // the outward normal. The strict comparison also rejects triangles of no area, whose
            // normal is zero.
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3 - center) > 0, $"{primitive}: triangle {t} faces inwards");
        }
    }

    [Fact]
    public void CornersOfTheSameColourAreShared()
    {
        var b = new MeshBuilder("box");
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        b.Box(new Vector3(5, 0, 0), Vector3.One, Color.White, BoxFaces.Top);
        var mesh = b.Build();

        // The whole box needs 8 corners and 12 triangles; the top face alone adds 4 and 2.
        Assert.Equal(8 + 4, mesh.Vertices.Length);
        Assert.Equal(12 + 2, mesh.TriangleCount);
    }

    [Fact]
    public void CornersOfDifferentColoursStaySeparate()
    {
        var b = new MeshBuilder("two-tone");
        b.TaperedBox(Vector3.Zero, Vector3.One, Vector2.One, Color.White, topColor: Color.Red);
        var mesh = b.Build();

        // The top is as wide as the base, so this is a plain cube. Its 4 upper corners exist
        // twice, white for the sides and red for the top: 8 white and 4 red.
        Assert.Equal(8 + 4, mesh.Vertices.Length);
        Assert.Equal(4, mesh.Colors!.Count(c => c == Color.Red));
    }

    [Fact]
    public void DetailAndCoarsePartsMakeTheFarMesh()
    {
        var b = new MeshBuilder("model");
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        using (b.DetailOnly()) b.Box(new Vector3(0, 1, 0), new Vector3(0.1f), Color.Black);
        using (b.CoarseOnly()) b.Quad(new(0, 2, 0), new(1, 2, 0), new(1, 3, 0), new(0, 3, 0), Color.Black);
        var mesh = b.Build(lodDistance: 20f);

        // The unmarked box goes into both meshes: 12 + 12 triangles with the detail near by, 12 +
        // 2 with the coarse quad far away. The switch happens at exactly 20.
        Assert.Equal(24, mesh.TriangleCount);
        Assert.NotNull(mesh.Lod);
        Assert.Equal(14, mesh.Lod!.TriangleCount);
        Assert.Same(mesh, mesh.ForDistance(19f));
        Assert.Same(mesh.Lod, mesh.ForDistance(20f));
    }

    [Fact]
    public void WithoutLevelsThereIsNoFarMesh()
    {
        var b = new MeshBuilder("plain");
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        var mesh = b.Build();

        Assert.Null(mesh.Lod);
        Assert.Same(mesh, mesh.ForDistance(1e6f));
    }

    [Fact]
    public void PlacementsNestAndUnwind()
    {
        var b = new MeshBuilder("nested");
        // The inner placement applies first: the box is doubled, then moved, and spans 9 to 11 in
        // X. The other order would give 19 to 21. The second box comes after both scopes close, so
        // it gives the minimum of -0.5.
        using (b.Push(new Vector3(10, 0, 0)))
        using (b.Push(Matrix4x4.CreateScale(2f)))
            b.Box(Vector3.Zero, Vector3.One, Color.White);
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        var (min, max) = b.Build().Bounds;

        Assert.Equal(new Vector3(-0.5f, -1f, -1f), min);
        Assert.Equal(new Vector3(11, 1, 1), max);
    }

    [Fact]
    public void TooManyVerticesForOneMeshIsAClearError()
    {
        var b = new MeshBuilder("huge");
        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            // Build is not called, so the error must come from adding a box. Even if touching
            // neighbours shared corners, 20000 boxes would need 4 × 20001 = 80,004 vertices.
            for (int i = 0; i < 20000; i++) b.Box(new Vector3(i, 0, 0), Vector3.One, Color.White);
        });
        Assert.Contains("huge", error.Message);
    }

    [Fact]
    public void TheBoundingSphereHoldsEveryVertexWhereverTheMeshIsPut()
    {
        var (mesh, _) = Build("pushed");
        // Uneven scale is the hard case: the sphere must grow enough for the axis stretched by 3.
        // The mesh also lies off the origin, so the centre has to move with it.
        var world = Matrix4x4.CreateScale(1f, 3f, 0.5f) * Matrix4x4.CreateRotationY(1f) * Matrix4x4.CreateTranslation(4, 5, 6);
        var sphere = mesh.BoundingSphere.Transform(world);

        foreach (var v in mesh.Vertices)
            Assert.True(Vector3.Distance(Vector3.Transform(v, world), sphere.Center) <= sphere.Radius + 1e-4f);
    }
}
