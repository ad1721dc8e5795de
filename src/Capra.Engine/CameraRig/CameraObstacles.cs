using System.Numerics;
using Capra.Physics;

namespace Capra.CameraRig;

/// <summary>How far a camera can stand from its target along a ray before something solid is in the way.</summary>
internal static class CameraObstacles
{
    /// <summary>Thin things (posts, trunks, people) are looked past: only so many of them before giving up on what lies behind.</summary>
    private const int MaxPassed = 8;

    /// <summary>Margin kept between the camera's ball and what it stops at.</summary>
    private const float Skin = 0.05f;

    [ThreadStatic] private static List<(Collider Collider, float Entry)>? passed;

    /// <summary>
    /// Distance along <paramref name="direction"/> that a ball of <paramref name="radius"/> travels, up
    /// to <paramref name="length"/>, before it meets a collider of any kind (static or on a body)
    /// wider across than <paramref name="thinWidth"/>; the target's own colliders (under
    /// <paramref name="ignore"/>) are passed. Thinner colliders are passed too (the camera fades
    /// them), but the ball never comes to rest inside one.
    /// </summary>
    public static float Clearance(Vector3 origin, Vector3 direction, float length, float radius, Transform? ignore, float thinWidth)
    {
        var through = passed ??= new List<(Collider, float)>();
        through.Clear();
        float travelled = 0f, allowed = length;
        for (int i = 0; i <= MaxPassed; i++)
        {
            var from = origin + direction * travelled;
            if (!Engine.Current.Physics.SphereCast(from, radius, direction, out var hit, length - travelled)) break;
            float entry = travelled + hit.Distance;
            bool own = IsOwn(hit.Collider, ignore);
            if (!own && !IsThin(hit.Collider, thinWidth))
            {
                allowed = MathF.Max(0f, entry - Skin);
                break;
            }
            if (!own) through.Add((hit.Collider, entry));
            // Cast on from where the ball met it: the cast skips what it starts touching.
            travelled = entry + 1e-3f;
            if (travelled >= length) break;
        }

        // Resting inside a thin thing passed on the way is not allowed either: stop in front of it.
        for (int i = through.Count - 1; i >= 0; i--)
        {
            var (collider, entry) = through[i];
            if (entry >= allowed) continue;
            var rest = origin + direction * allowed;
            if (Vector3.DistanceSquared(collider.ClosestPoint(rest), rest) < radius * radius) allowed = MathF.Max(0f, entry - Skin);
        }
        return allowed;
    }

    /// <summary>True for a collider of the target itself.</summary>
    public static bool IsOwn(Collider collider, Transform? target)
    {
        if (target is null) return false;
        var owner = collider.AttachedRigidBody?.Transform ?? collider.Transform;
        return owner == target || owner.IsChildOf(target);
    }

    /// <summary>Narrow across on the ground: a post, a trunk, a person, a goat.</summary>
    public static bool IsThin(Collider collider, float width)
    {
        var size = collider.Bounds.Size;
        return size.X <= width && size.Z <= width;
    }
}
