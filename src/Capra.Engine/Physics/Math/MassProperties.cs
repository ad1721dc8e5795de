/*
 * Works out volume and per-unit-mass inertia in closed form from a shape's kind and sizes,
 * ignoring its centre and rotation, so the caller must scale by mass and move the result into the
 * body's frame.
 */
using System.Numerics;

namespace Capra.Physics;

/// <summary>Volume and inertia of the shapes, for a body's centre of mass and inertia tensor.</summary>
internal static class MassProperties
{
    public static float Volume(in ShapeGeometry g) => g.Kind switch
    {
        ShapeKind.Sphere => 4f / 3f * MathF.PI * g.Radius * g.Radius * g.Radius,
        ShapeKind.Capsule => MathF.PI * g.Radius * g.Radius * (2f * g.HalfSegment + 4f / 3f * g.Radius),
        _ => 8f * g.HalfExtents.X * g.HalfExtents.Y * g.HalfExtents.Z,
    };

    /// <summary>Inertia per unit mass about the shape's centre, along its own axes.</summary>
    public static Vector3 UnitInertia(in ShapeGeometry g)
    {
        switch (g.Kind)
        {
            case ShapeKind.Sphere:
                return new Vector3(0.4f * g.Radius * g.Radius);
            case ShapeKind.Capsule:
            {
                float r = g.Radius, h = 2f * g.HalfSegment;
                float cylinder = MathF.PI * r * r * h, caps = 4f / 3f * MathF.PI * r * r * r, total = cylinder + caps;
                float axial = cylinder * r * r * 0.5f + caps * 0.4f * r * r;
                // A half-ball's centroid lies 3r/8 beyond the cylinder's end, so the parallel axis
                // theorem adds (h/2 + 3r/8)² - (3r/8)² = h²/4 + 3hr/8.
                float across = cylinder * (h * h / 12f + r * r * 0.25f) + caps * (0.4f * r * r + h * h * 0.25f + 0.375f * h * r);
                return new Vector3(across, axial, across) / total;
            }
            default:
            {
                var e = g.HalfExtents * g.HalfExtents;
                // The usual twelfth of squared full sizes becomes a third with half sizes: half
                // extents (1, 2, 3) give (13, 10, 5) / 3.
                return new Vector3(e.Y + e.Z, e.X + e.Z, e.X + e.Y) / 3f;
            }
        }
    }
}
