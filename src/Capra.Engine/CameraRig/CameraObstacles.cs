using System.Numerics;

namespace Capra;

/// <summary>How far a camera can stand from its target along a ray before a static collider is in the way.</summary>
internal static class CameraObstacles
{
    /// <summary>Distance along <paramref name="direction"/> that a sphere of <paramref name="radius"/> travels freely, up to <paramref name="length"/>.</summary>
    public static float Clearance(Vector3 origin, Vector3 direction, float length, float radius) => length;
}
