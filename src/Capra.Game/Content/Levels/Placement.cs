using System.Numerics;

namespace Capra.Game.Content.Levels;

/// <summary>Small helpers that the level plans place things with. Yaw is degrees about up; 0 looks north (-Z), 90 west.</summary>
public static class Placement
{
    public static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>The yaw that looks from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    public static float YawTowards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
    }

    public static Quaternion Facing(float yaw) => MathX.FromEulerDegrees(0, yaw, 0);

    /// <summary><paramref name="count"/> points evenly round a circle, starting at <paramref name="startDegrees"/> (0 = east, counting towards south).</summary>
    public static Vector3[] Ring(Vector3 center, float radius, int count, float startDegrees = 0)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float a = (startDegrees + i * 360f / count) * MathX.Deg2Rad;
            points[i] = center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        return points;
    }

    /// <summary><paramref name="count"/> points from <paramref name="from"/> to <paramref name="to"/>, both ends included.</summary>
    public static Vector3[] Line(Vector3 from, Vector3 to, int count)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++) points[i] = count == 1 ? (from + to) / 2 : Vector3.Lerp(from, to, i / (float)(count - 1));
        return points;
    }

    /// <summary>
    /// Up to <paramref name="count"/> clear points in <paramref name="area"/>, at least <paramref name="spacing"/> apart and from
    /// <paramref name="taken"/>, which they join. Seeded, so the same plan gives the same level every time.
    /// </summary>
    public static List<Vector3> Scatter(Area area, int count, int seed, float spacing, List<Vector3> taken, float clearance = 0.9f)
    {
        var rng = new Random(seed);
        var found = new List<Vector3>();
        for (int attempt = 0; attempt < count * 200 && found.Count < count; attempt++)
        {
            var p = area.At((float)rng.NextDouble(), (float)rng.NextDouble());
            if (!TownPlan.IsClear(p, clearance)) continue;
            if (taken.Any(t => Vector3.DistanceSquared(t, p) < spacing * spacing)) continue;
            found.Add(p);
            taken.Add(p);
        }
        return found;
    }

    /// <summary>
    /// Parking places beside the kerb of every road segment between crossings: the lane nearest
    /// each pavement, cars nose to tail with the traffic (right-hand driving), away from the crossings.
    /// </summary>
    public static IEnumerable<(Vector3 Position, float Yaw)> KerbSlots(int perSide = 2)
    {
        const float lane = TownPlan.RoadHalfWidth - 1.4f;
        foreach (float road in TownPlan.RoadLines)
        foreach (var (min, max) in TownPlan.BlockSpans)
        for (int i = 0; i < perSide; i++)
        {
            float along = min + (max - min) * (i + 1) / (perSide + 1);
            // North-south road: east side drives north, west side south.
            yield return (P(road + lane, along), 0f);
            yield return (P(road - lane, along), 180f);
            // East-west road: north side drives east, south side west.
            yield return (P(along, road - lane), 270f);
            yield return (P(along, road + lane), 90f);
        }
    }

    /// <summary>The car park's bays, in rows, noses to the north.</summary>
    public static IEnumerable<(Vector3 Position, float Yaw)> CarParkBays()
    {
        var lot = TownPlan.CarPark;
        for (int row = 0; row < 3; row++)
        for (int bay = 0; bay < 7; bay++)
        {
            var p = P(lot.MinX + 6f + bay * 3.2f, lot.MinZ + 5f + row * 8.5f);
            yield return (p, row % 2 == 0 ? 0f : 180f);
        }
    }
}
