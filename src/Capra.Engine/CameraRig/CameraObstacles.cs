using System.Numerics;

namespace Capra;

/// <summary>How far a camera can stand from its target along a ray before static level geometry is in the way.</summary>
internal static class CameraObstacles
{
    /// <summary>Bodies (boxes, animals) are looked past: only so many of them before giving up on the wall behind.</summary>
    private const int MaxBodiesPassed = 6;

    /// <summary>Margin kept between the camera's ball and the wall.</summary>
    private const float Skin = 0.05f;

    /// <summary>Distance along <paramref name="direction"/> that a ball of <paramref name="radius"/> travels past no static collider, up to <paramref name="length"/>.</summary>
    public static float Clearance(Vector3 origin, Vector3 direction, float length, float radius)
    {
        float travelled = 0f;
        for (int passed = 0; passed <= MaxBodiesPassed; passed++)
        {
            var from = origin + direction * travelled;
            if (!Physics.SphereCast(from, radius, direction, out var hit, length - travelled)) return length;
            if (hit.RigidBody is null) return MathF.Max(0f, travelled + hit.Distance - Skin);
            // A body in the way: cast on from where the ball met it; the cast skips what it starts inside.
            travelled += hit.Distance + 1e-3f;
            if (travelled >= length) return length;
        }
        return length;
    }
}
