using System.Numerics;

namespace Capra.Desktop.Rendering;

/// <summary>
/// Lays a mesh out for flat shading done per vertex: every triangle's last corner (the one GL
/// takes a flat value from) is a vertex of its own that carries the triangle's facet normal, so
/// the light of each facet is worked out once in the vertex shader rather than for every pixel.
/// Triangles keep their corners and winding (only rotated, so that a free vertex comes last);
/// a vertex is copied only where all three corners of a triangle already lead another one.
/// </summary>
public static class FacetLayout
{
    public readonly record struct Result(Vector3[] Positions, Vector3[] Normals, Capra.Rendering.Color[]? Colors, ushort[] Indices);

    /// <summary>The layout of <paramref name="mesh"/>, or null when the copies would pass the 65,535 vertices that 16-bit indices reach.</summary>
    public static Result? Build(Capra.Rendering.Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var source = mesh.Indices;
        var positions = new List<Vector3>(vertices);
        var normals = new Vector3[vertices.Length].ToList();
        var tints = colors is null ? null : new List<Capra.Rendering.Color>(colors);
        var leads = new bool[vertices.Length].ToList();
        var indices = new ushort[source.Length];
        for (int t = 0; t < source.Length; t += 3)
        {
            int a = source[t], b = source[t + 1], c = source[t + 2];
            var normal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
            // Rotations keep the winding: (a, b, c), (b, c, a) and (c, a, b) face the same way.
            int last;
            if (!leads[c]) last = c;
            else if (!leads[a]) (a, b, last) = (b, c, a);
            else if (!leads[b]) (a, b, last) = (c, a, b);
            else
            {
                last = positions.Count;
                positions.Add(vertices[c]);
                normals.Add(default);
                tints?.Add(colors![c]);
                leads.Add(false);
            }
            leads[last] = true;
            normals[last] = normal;
            indices[t] = (ushort)a;
            indices[t + 1] = (ushort)b;
            indices[t + 2] = (ushort)last;
        }
        if (positions.Count > ushort.MaxValue + 1) return null;
        return new Result([.. positions], [.. normals], tints?.ToArray(), indices);
    }

    // Colours go up as bytes, so two that differ only below that are the same colour on screen.
    private static (byte, byte, byte, byte) Bytes(Capra.Rendering.Color c) => (c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Whether every triangle's corners share one colour (or the mesh has none), so that the last
    /// corner's colour stands for the whole facet and can be handed over flat with its light.
    /// </summary>
    public static bool OneColourAFacet(in Result layout)
    {
        if (layout.Colors is not { } colors) return true;
        var indices = layout.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var last = Bytes(colors[indices[t + 2]]);
            if (Bytes(colors[indices[t]]) != last || Bytes(colors[indices[t + 1]]) != last) return false;
        }
        return true;
    }
}
