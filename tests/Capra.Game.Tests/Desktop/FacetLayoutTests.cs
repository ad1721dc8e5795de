/*
 * Runs FacetLayout.Build on small meshes and compares the result with the input triangle by
 * triangle. One theory checks geometry: corner order, the corner that holds the facet's normal and
 * colour, and the number of positions. The other feeds differently coloured versions of one strip
 * through Build and on to OneColourAFacet, which takes the layout and not the mesh. No state is
 * shared between the cases.
 */
using Capra.Desktop.Rendering;
using Capra.Rendering;

namespace Capra.GameTests.Desktop;

/// <summary>The renderer's flat-shading layout: each triangle leads with a corner of its own that carries its facet's normal, and the shape is unchanged.</summary>
public sealed class FacetLayoutTests
{
    public static TheoryData<string> Meshes() => new() { "box", "pyramid" };

    /// <summary>
    /// With six triangles on five corners, a leading corner for each triangle needs at least six
    /// positions, so this mesh cannot pass on its shared corners alone.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "box" => Mesh.CreateBox("Box", new Vector3(2, 1, 3)),
        // Five shared corners and six triangles: at least one corner has to be copied.
        _ => new Mesh("Pyramid",
            [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1), new(0, 2, 0)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4, 0, 2, 1, 0, 3, 2],
            [Color.White, Color.Black, Color.White, Color.Black, Color.White]),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_keeps_its_corners_and_winding_and_leads_with_its_own_corner_carrying_its_normal(string name)
    {
        var mesh = Build(name);
        var layout = FacetLayout.Build(mesh)!.Value;

        var leaders = new HashSet<int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 P(ushort[] indices, Vector3[] positions, int k) => positions[indices[t + k]];
            var before = new[] { P(mesh.Indices, mesh.Vertices, 0), P(mesh.Indices, mesh.Vertices, 1), P(mesh.Indices, mesh.Vertices, 2) };
            var after = new[] { P(layout.Indices, layout.Positions, 0), P(layout.Indices, layout.Positions, 1), P(layout.Indices, layout.Positions, 2) };
            // Build may rotate a triangle but not mirror it. For corners A, B, C, a result of B,
            // C, A gives shift 1 and matches all the way round; A, C, B gives shift 0 and fails at
            // k = 1.
            int shift = Array.IndexOf(before, after[0]);
            Assert.True(shift >= 0);
            for (int k = 0; k < 3; k++) Assert.Equal(before[(shift + k) % 3], after[k]);

            // The corner that carries the facet's data is the one at the triangle's third index.
            int last = layout.Indices[t + 2];
            Assert.True(leaders.Add(last), "a corner leads two triangles");
            var normal = Vector3.Normalize(Vector3.Cross(before[1] - before[0], before[2] - before[0]));
            Assert.True(Vector3.Distance(normal, layout.Normals[last]) < 1e-5f);
            // The source colour is looked up by position and the first match is taken, so a
            // coloured mesh added here needs one colour per position.
            if (mesh.Colors is { } colors) Assert.Equal(colors[Array.IndexOf(mesh.Vertices, layout.Positions[last])], layout.Colors![last]);
        }
        // At most one extra corner per triangle is allowed: 5 + 6 = 11 for the pyramid.
        Assert.True(layout.Positions.Length <= mesh.Vertices.Length + mesh.TriangleCount);
    }

    /// <summary>
    /// Colours go by vertex, three to a triangle. In the last row the second triangle has black,
    /// black and white corners, which makes it the one case expected to be false.
    /// </summary>
    public static TheoryData<string, Color[]?, bool> Colourings() => new()
    {
        { "no colours", null, true },
        { "one colour a facet", [Color.White, Color.White, Color.White, Color.Black, Color.Black, Color.Black], true },
        // Below what a byte shows: the same colour on screen.
        { "a difference below a byte", [Color.White, new Color(0.999f, 1f, 1f), Color.White, Color.Black, Color.Black, Color.Black], true },
        { "a gradient across the second facet", [Color.White, Color.White, Color.White, Color.Black, Color.Black, Color.White], false },
    };

    [Theory]
    [MemberData(nameof(Colourings))]
    public void A_mesh_counts_as_one_colour_a_facet_only_when_every_triangle_is_one_colour_on_screen(string _, Color[]? colours, bool expected)
    {
        // Two triangles side by side, with corners of their own.
        var mesh = new Mesh("Strip",
            [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [0, 2, 1, 3, 5, 4],
            colours);

        Assert.Equal(expected, FacetLayout.OneColourAFacet(FacetLayout.Build(mesh)!.Value));
    }
}
