using System.Numerics;
using Capra.Rendering;

namespace Capra.CameraRig;

/// <summary>
/// Fades the small things that stand between a camera and its target (a canopy, a lamp post, a
/// passer-by) to see-through, and brings them back once they are out of the way. Large things
/// (houses, the ground) are never faded: the camera keeps out from behind them instead.
/// </summary>
internal sealed class OccluderFade : IFrameWork
{
    private readonly HashSet<MeshRenderer> faded = new();
    private readonly HashSet<MeshRenderer> inTheWay = new();
    private readonly List<MeshRenderer> finished = new();
    private readonly List<MeshRenderer> candidates = new();
    private Vector3 scannedAround;
    private int untilRescan;

    /// <summary>
    /// Frames between walks of every renderer, and the margin (m) of the area kept between them.
    /// A walk brings every transform of a crowd up to date, the dearest work of a headless frame,
    /// so it is rare, with a wide margin: the view may drift <see cref="RescanDrift"/> before a walk
    /// comes early, and what moves faster than the rest of the margin in the frames between
    /// (about 35 m/s) is caught a few frames late.
    /// </summary>
    private const int RescanFrames = 12;
    private const float RescanMargin = 10f;
    private const float RescanDrift = 3f;

    /// <summary>The renderers faded now, for tests and the view measure.</summary>
    public IReadOnlyCollection<MeshRenderer> Faded => faded;

    public bool IsFaded(MeshRenderer renderer) => faded.Contains(renderer);

    public void Update(Vector3 eye, Vector3 target, Transform follow, float maxRadius, float nearDistance, float opacity, float seconds, float dt)
    {
        inTheWay.Clear();
        var segment = target - eye;
        float length = segment.Length();
        if (length > 1e-3f)
        {
            var direction = segment / length;
            var middle = (eye + target) * 0.5f;
            float reach = length * 0.5f + nearDistance + RescanMargin;
            // The whole list is walked only now and then; in between, only what lay near the view then.
            if (--untilRescan <= 0 || Vector3.DistanceSquared(middle, scannedAround) > RescanDrift * RescanDrift)
            {
                untilRescan = RescanFrames;
                scannedAround = middle;
                Rescan(middle, reach, maxRadius);
            }
            foreach (var renderer in candidates)
            {
                if (!renderer.IsAlive || renderer.Mesh is not { } mesh) continue;
                var sphere = renderer.WorldBounds;
                bool near = Vector3.Distance(eye, sphere.Center) <= sphere.Radius + nearDistance;
                if (!near && !SegmentNearSphere(eye, direction, length, sphere)) continue;
                if (renderer.Transform == follow || renderer.Transform.IsChildOf(follow)) continue;
                var world = renderer.Transform.WorldMatrix;
                // In the line of sight, or so close to the lens that it would fill the view.
                if (SegmentMeetsBox(eye, direction, length, mesh.Bounds, world) || (near && NearBox(eye, mesh.Bounds, world, nearDistance))) inTheWay.Add(renderer);
            }
        }

        foreach (var renderer in inTheWay) faded.Add(renderer);
        float step = seconds <= 0f ? 1f : dt / seconds;
        finished.Clear();
        foreach (var renderer in faded)
        {
            if (!renderer.IsAlive)
            {
                finished.Add(renderer);
                continue;
            }
            float goal = inTheWay.Contains(renderer) ? opacity : 1f;
            renderer.Opacity = MathX.MoveTowards(renderer.Opacity, goal, step);
            if (renderer.Opacity >= 1f) finished.Add(renderer);
        }
        foreach (var renderer in finished) faded.Remove(renderer);
    }

    /// <summary>A crowded town's renderers are looked over by the frame helpers too; fewer are not worth waking them for.</summary>
    internal const int SharedFrom = 4096;
    private const int Range = 256;

    private const byte Far = 0, Near = 1;

    // The walk in hand: the renderers, where to look, and each one's verdict.
    private IReadOnlyList<MeshRenderer> scanning = [];
    private Vector3 scanMiddle;
    private float scanReach, scanMaxRadius;
    private byte[] verdicts = [];

    /// <summary>Finds the renderers near the view, to be looked at closely in the frames until the next walk.</summary>
    private void Rescan(Vector3 middle, float reach, float maxRadius)
    {
        candidates.Clear();
        var all = Engine.Current.Rendering.Renderers;
        int count = all.Count;
        if (verdicts.Length < count) verdicts = new byte[Math.Max(count, verdicts.Length * 2)];
        scanning = all;
        scanMiddle = middle;
        scanReach = reach;
        scanMaxRadius = maxRadius;
        if (count >= SharedFrom) Engine.Current.Workers.Run(this, count, Range);
        else ((IFrameWork)this).Run(0, count);
        for (int i = 0; i < count; i++)
            if (verdicts[i] == Near) candidates.Add(all[i]);
        scanning = [];
    }

    /// <summary>
    /// The verdicts of a range of the walk; any thread, as it changes nothing: where a moved
    /// transform stands now is worked out without being written down.
    /// </summary>
    void IFrameWork.Run(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var renderer = scanning[i];
            byte verdict = Far;
            if (renderer.Mesh is { } mesh)
            {
                // Most are far off: those are told so without working out where an animated limb is now.
                var own = mesh.BoundingSphere;
                var transform = renderer.Transform;
                if (!transform.SurelyBeyond(own.Center, own.Radius, scanMiddle, scanReach) && IsNear(own.Transform(transform.WorldMatrixAsItStands())))
                    verdict = Near;
            }
            verdicts[i] = verdict;
        }
    }

    private bool IsNear(BoundingSphere sphere)
    {
        if (sphere.Radius > scanMaxRadius) return false;
        float within = scanReach + sphere.Radius;
        return Vector3.DistanceSquared(sphere.Center, scanMiddle) <= within * within;
    }

    /// <summary>Brings every faded renderer back at once (the camera stopped following).</summary>
    public void Clear()
    {
        foreach (var renderer in faded)
            if (renderer.IsAlive) renderer.Opacity = 1f;
        faded.Clear();
        candidates.Clear();
        untilRescan = 0;
    }

    private static bool NearBox(Vector3 eye, (Vector3 Min, Vector3 Max) box, Matrix4x4 world, float distance)
    {
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var local = Vector3.Transform(eye, inverse);
        var closest = Vector3.Clamp(local, box.Min, box.Max);
        return Vector3.Distance(Vector3.Transform(closest, world), eye) <= distance;
    }

    private static bool SegmentNearSphere(Vector3 origin, Vector3 direction, float length, BoundingSphere sphere)
    {
        float along = Math.Clamp(Vector3.Dot(sphere.Center - origin, direction), 0f, length);
        return Vector3.DistanceSquared(origin + direction * along, sphere.Center) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>Slab test of the segment in the mesh's own space, against its own bounds.</summary>
    private static bool SegmentMeetsBox(Vector3 origin, Vector3 direction, float length, (Vector3 Min, Vector3 Max) box, Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var a = Vector3.Transform(origin, inverse);
        var b = Vector3.Transform(origin + direction * length, inverse);
        var d = b - a;
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = Component(a, axis), delta = Component(d, axis);
            float min = Component(box.Min, axis), max = Component(box.Max, axis);
            if (MathF.Abs(delta) < 1e-8f)
            {
                if (start < min || start > max) return false;
                continue;
            }
            float t1 = (min - start) / delta, t2 = (max - start) / delta;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
