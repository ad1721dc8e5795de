using System.Numerics;

namespace Capra.Game.Content;

/// <summary>Where things can go in a built block: loops to drive and walk round, and open spots in the park.</summary>
public sealed class TownBlockLayout
{
    public required Vector3 Center { get; init; }

    /// <summary>Distance from the centre to the middle of the ring road.</summary>
    public required float RoadRadius { get; init; }

    /// <summary>The four corners of the inner lane of the ring road, anticlockwise seen from above.</summary>
    public required IReadOnlyList<Vector3> DriveLoop { get; init; }

    /// <summary>The four corners of the middle of the inner pavement.</summary>
    public required IReadOnlyList<Vector3> WalkLoop { get; init; }

    public required IReadOnlyList<Vector3> ParkSpots { get; init; }
}

/// <summary>
/// Lays out one square block of the toy town: a ring road with its junctions and pavements, a row
/// of houses facing the road on every side, a fenced park in the middle with paths, benches and
/// trees, lamp posts along the kerb and pines beyond the outer pavement. Everything is static
/// scenery under one root object; the returned layout tells where to put what moves.
/// </summary>
public static class TownBlock
{
    public const float Size = 48f;
    private const float PavementWidth = 3f;

    private static readonly (Vector3 Normal, float Yaw)[] Sides =
    [
        (new Vector3(0, 0, -1), 0f),
        (new Vector3(1, 0, 0), -90f),
        (new Vector3(0, 0, 1), 180f),
        (new Vector3(-1, 0, 0), 90f),
    ];

    public static TownBlockLayout Build(Scene scene, Vector3 center, int seed = 1)
    {
        var random = new Random(seed);
        var root = scene.Create("Town Block");
        root.Transform.Position = center;
        float r = Size / 2, halfRoad = RoadPieces.RoadWidth / 2;
        float innerPavement = r - halfRoad - PavementWidth / 2;
        float outerPavement = r + halfRoad + PavementWidth / 2;

        Place(scene, root, Town.Lawn(Size + 70f, Size + 70f), Vector3.Zero, 0f);
        BuildRoads(scene, root, r);
        BuildPavements(scene, root, innerPavement, r - halfRoad - PavementWidth, outerPavement);

        int houseIndex = seed * 7;
        foreach (var (normal, yaw) in Sides)
        {
            var along = new Vector3(-normal.Z, 0, normal.X);
            // Houses from one end of the side to the other, their doors to the road.
            float front = innerPavement - PavementWidth / 2 - 1f;
            float s = -14f;
            while (true)
            {
                var look = Town.HouseLook(houseIndex++ + random.Next(3));
                var (width, depth, _, _, _) = HouseModel.Shape(look.Style);
                if (s + width > 14.5f) break;
                Place(scene, root, Town.House(look), normal * (front - depth / 2) + along * (s + width / 2), yaw);
                s += width + 1.2f + (float)random.NextDouble();
            }
            // Lamp posts at the kerb, leaning over the road.
            for (int i = 0; i < 4; i++)
                Place(scene, root, Town.LampPost, normal * (innerPavement + 1.1f) + along * (-15f + i * 10f), yaw);
            // Pines beyond the outer pavement.
            for (float t = -r - 6f; t <= r + 6f; t += 7.5f)
            {
                if (MathF.Abs(MathF.Abs(t) - r) < 6f) continue; // the road out of town passes here
                Place(scene, root, Town.PineTree(random.Next(3)), normal * (outerPavement + 4f + (float)random.NextDouble() * 3f) + along * (t + (float)random.NextDouble() * 2f),
                    (float)random.NextDouble() * 360f);
            }
        }

        // Corners of the block: a round tree each.
        foreach (float x in new[] { -1f, 1f })
        foreach (float z in new[] { -1f, 1f })
            Place(scene, root, Town.RoundTree(random.Next(3)), new Vector3(x * 15.5f, 0, z * 15.5f), (float)random.NextDouble() * 360f);

        var spots = BuildPark(scene, root, random);
        Place(scene, root, Town.Barn, new Vector3(-r - 22f, 0, -r - 18f), 35f);

        Vector3 Corner(float d, float sx, float sz) => center + new Vector3(sx * d, 0, sz * d);
        return new TownBlockLayout
        {
            Center = center,
            RoadRadius = r,
            DriveLoop = [Corner(r - 2f, -1, -1), Corner(r - 2f, -1, 1), Corner(r - 2f, 1, 1), Corner(r - 2f, 1, -1)],
            WalkLoop = [Corner(innerPavement, -1, -1), Corner(innerPavement, -1, 1), Corner(innerPavement, 1, 1), Corner(innerPavement, 1, -1)],
            ParkSpots = spots.Select(p => p + center).ToList(),
        };
    }

    private static void BuildRoads(Scene scene, SceneObject root, float r)
    {
        float piece = 10f;
        float span = Size - RoadPieces.RoadWidth; // between the junctions
        foreach (var (normal, yaw) in Sides)
        {
            var along = new Vector3(-normal.Z, 0, normal.X);
            int count = (int)MathF.Round(span / piece);
            for (int i = 0; i < count; i++)
            {
                float t = -span / 2 + piece * (i + 0.5f);
                var template = i == count / 2 ? Town.Crossing : Town.Road(piece);
                if (i == count / 2)
                {
                    // A zebra crossing in the middle of the side, with road either side of it.
                    Place(scene, root, Town.Road(3f), normal * r + along * (t - 3.5f), yaw + 90f);
                    Place(scene, root, template, normal * r + along * t, yaw + 90f);
                    Place(scene, root, Town.Road(3f), normal * r + along * (t + 3.5f), yaw + 90f);
                }
                else Place(scene, root, template, normal * r + along * t, yaw + 90f);
            }
            // The junction at this side's corner, and a stub of road leading out of town.
            var corner = normal * r + along * r;
            Place(scene, root, Town.Junction, corner, 0f);
            Place(scene, root, Town.Road(piece), corner + along * (RoadPieces.RoadWidth / 2 + piece / 2), yaw + 90f);
            Place(scene, root, Town.Road(piece), corner + normal * (RoadPieces.RoadWidth / 2 + piece / 2), yaw);
        }
    }

    private static void BuildPavements(Scene scene, SceneObject root, float inner, float innerEdge, float outer)
    {
        foreach (var (normal, yaw) in Sides)
        {
            var along = new Vector3(-normal.Z, 0, normal.X);
            // Inner pavements meet at the corners: each runs from its own corner to the next side's.
            float innerLength = 2 * innerEdge + PavementWidth;
            Strip(scene, root, normal * inner, along, innerLength, yaw, 10f, -PavementWidth / 2);
            // Outer pavements stop short of the junctions.
            Strip(scene, root, normal * outer, along, Size - RoadPieces.RoadWidth, yaw, 10f, 0f);
        }
    }

    /// <summary>A pavement along <paramref name="along"/>, cut into pieces so that culling can drop what is off screen.</summary>
    private static void Strip(Scene scene, SceneObject root, Vector3 middle, Vector3 along, float length, float yaw, float piece, float shift)
    {
        int count = Math.Max(1, (int)MathF.Ceiling(length / piece));
        float each = length / count;
        for (int i = 0; i < count; i++)
        {
            float t = -length / 2 + each * (i + 0.5f) + shift;
            Place(scene, root, Town.Pavement(each, PavementWidth), middle + along * t, yaw + 90f);
        }
    }

    /// <summary>The park: crossing paths, a fence with gaps for them, benches, trees and hedges. Returns open spots on the grass.</summary>
    private static List<Vector3> BuildPark(Scene scene, SceneObject root, Random random)
    {
        const float half = 7.5f;
        Place(scene, root, Town.Pavement(2 * half + 2f, 2f), Vector3.Zero, 0f);
        Place(scene, root, Town.Pavement(2 * half + 2f, 2f), new Vector3(0, 0.005f, 0), 90f);
        foreach (var (normal, yaw) in Sides)
        {
            var along = new Vector3(-normal.Z, 0, normal.X);
            // Fence either side of the gateway where the path comes through.
            for (float t = 2.5f; t < half; t += StreetFurniture.FenceLength)
            {
                Place(scene, root, Town.Fence, normal * half + along * t, yaw);
                Place(scene, root, Town.Fence, normal * half - along * t, yaw);
            }
            Place(scene, root, Town.Bench, normal * 2.2f + along * 3f, yaw + 180f);
            Place(scene, root, Town.Hedge, normal * 6.6f + along * -5f, yaw);
        }
        var spots = new List<Vector3>();
        foreach (float x in new[] { -1f, 1f })
        foreach (float z in new[] { -1f, 1f })
        {
            Place(scene, root, Town.RoundTree(random.Next(3)), new Vector3(x * 5.5f, 0, z * 4.5f), (float)random.NextDouble() * 360f);
            spots.Add(new Vector3(x * 3f, 0, z * 5.2f));
        }
        return spots;
    }

    private static SceneObject Place(Scene scene, SceneObject root, Template template, Vector3 localPosition, float yawDegrees) =>
        scene.Instantiate(template, root.Transform.Position + localPosition, MathX.FromEulerDegrees(0, yawDegrees, 0), root.Transform);
}
