using System.Numerics;

namespace Capra.Game.Content.Levels;

/// <summary>What a block of the town is used for.</summary>
public enum BlockKind
{
    Houses,
    Shops,
    Park,
    Plaza,
    Field,
    CarPark,
    Farm,
}

/// <summary>What stands on a footprint; the builder picks the model.</summary>
public enum BuildingKind
{
    Cottage,
    Townhouse,
    FamilyHouse,
    Shop,
    Barn,
    Silo,
    Kiosk,
    MarketStall,
    Fountain,
    Fence,
    Bench,
    LampPost,
    Goal,
}

/// <summary>
/// A building or another solid, fixed piece of the town: what it is, where its footprint lies, which
/// way its front faces (degrees about up; 0 faces north, -Z) and a number that picks its colours.
/// </summary>
public sealed record Building(BuildingKind Kind, Vector3 Center, float Yaw, Area Footprint, float Height, int Look);

/// <summary>A block between the roads.</summary>
public sealed record Block(int Column, int Row, BlockKind Kind, Area Area)
{
    public string Name => $"{Kind} {Column}{Row}";
}

/// <summary>
/// The one town that every level shares, as data: roads, pavements, blocks and what stands in them.
/// X points east and Z south (an object looks north, along -Z). The builder turns this into scene
/// objects; the level plans use it to put people, cars and coins where they can be reached.
/// </summary>
public static class TownPlan
{
    /// <summary>The blocks reach this far from the centre; a hedge closes the town a little beyond.</summary>
    public const float HalfExtent = 75f;

    /// <summary>The inner side of the hedge that keeps the goat in town.</summary>
    public const float HedgeLine = 80f;

    public const float RoadHalfWidth = 5f;
    public const float PavementWidth = 3f;

    /// <summary>Centre lines of the roads: the same three run north-south (by X) and east-west (by Z).</summary>
    public static readonly float[] RoadLines = [-40f, 0f, 40f];

    /// <summary>The spans of the four blocks along either axis, between the pavements.</summary>
    public static readonly (float Min, float Max)[] BlockSpans = [(-75f, -48f), (-32f, -8f), (8f, 32f), (48f, 75f)];

    /// <summary>Kinds by [row, column]: rows run north to south, columns west to east.</summary>
    private static readonly BlockKind[,] Kinds =
    {
        { BlockKind.Houses, BlockKind.Houses, BlockKind.Houses, BlockKind.CarPark },
        { BlockKind.Houses, BlockKind.Shops, BlockKind.Park, BlockKind.Houses },
        { BlockKind.Houses, BlockKind.Plaza, BlockKind.Field, BlockKind.Houses },
        { BlockKind.Farm, BlockKind.Houses, BlockKind.Houses, BlockKind.Houses },
    };

    public static IReadOnlyList<Block> Blocks { get; } = CreateBlocks();
    public static IReadOnlyList<Building> Buildings { get; } = CreateBuildings();
    public static IReadOnlyList<Vector3> Trees { get; } = CreateTrees();

    /// <summary>Radius of a tree trunk's collider; the crown is out of reach.</summary>
    public const float TrunkRadius = 0.35f;

    public static Block BlockOf(BlockKind kind) => Blocks.First(b => b.Kind == kind);
    public static Block BlockAt(int column, int row) => Blocks.First(b => b.Column == column && b.Row == row);

    // Named places the levels use.
    public static Area Plaza => BlockOf(BlockKind.Plaza).Area;
    public static Area Park => BlockOf(BlockKind.Park).Area;
    public static Area Field => BlockOf(BlockKind.Field).Area;
    public static Area CarPark => BlockOf(BlockKind.CarPark).Area;
    public static Area Farm => BlockOf(BlockKind.Farm).Area;
    public static Area Shops => BlockOf(BlockKind.Shops).Area;

    public static Vector3 FountainCenter => Plaza.Center;
    public const float FountainRadius = 2.6f;
    public static Vector3 PondCenter => Park.Center;
    public const float PondRadius = 4.2f;

    /// <summary>The asphalt of every road, full length.</summary>
    public static IEnumerable<Area> Roads()
    {
        foreach (float c in RoadLines)
        {
            yield return new Area(c - RoadHalfWidth, -HedgeLine, c + RoadHalfWidth, HedgeLine);
            yield return new Area(-HedgeLine, c - RoadHalfWidth, HedgeLine, c + RoadHalfWidth);
        }
    }

    /// <summary>The pavements on both sides of every road, broken where roads cross.</summary>
    public static IEnumerable<Area> Pavements()
    {
        float inner = RoadHalfWidth, outer = RoadHalfWidth + PavementWidth;
        foreach (float c in RoadLines)
        foreach (var (min, max) in BlockSpans)
        {
            // Along a north-south road, beside each block; the same along an east-west road.
            yield return new Area(c - outer, min, c - inner, max);
            yield return new Area(c + inner, min, c + outer, max);
            yield return new Area(min, c - outer, max, c - inner);
            yield return new Area(min, c + inner, max, c + outer);
        }
    }

    /// <summary>The middle of the pavements round a block that has roads on all four sides: a walkers' loop.</summary>
    public static Area PavementLoop(int column, int row)
    {
        if (column is < 1 or > 2 || row is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(column), "Only the inner blocks have roads all round.");
        float mid = RoadHalfWidth + PavementWidth / 2;
        return new Area(RoadLines[column - 1] + mid, RoadLines[row - 1] + mid, RoadLines[column] - mid, RoadLines[row] - mid);
    }

    /// <summary>Whether <paramref name="p"/> is free ground in town: inside the hedge, off every footprint, trunk and the fountain by <paramref name="radius"/>.</summary>
    public static bool IsClear(Vector3 p, float radius = 0.5f)
    {
        if (MathF.Abs(p.X) > HedgeLine - 1f - radius || MathF.Abs(p.Z) > HedgeLine - 1f - radius) return false;
        foreach (var b in Buildings)
            if (b.Footprint.Contains(p, radius)) return false;
        foreach (var t in Trees)
            if (Vector2.Distance(new(p.X, p.Z), new(t.X, t.Z)) < TrunkRadius + radius) return false;
        return true;
    }

    public static bool IsOnRoad(Vector3 p) => Roads().Any(r => r.Contains(p));

    private static List<Block> CreateBlocks()
    {
        var blocks = new List<Block>();
        for (int row = 0; row < 4; row++)
        for (int column = 0; column < 4; column++)
        {
            var (x0, x1) = BlockSpans[column];
            var (z0, z1) = BlockSpans[row];
            blocks.Add(new Block(column, row, Kinds[row, column], new Area(x0, z0, x1, z1)));
        }
        return blocks;
    }

    private static List<Building> CreateBuildings()
    {
        var list = new List<Building>();
        foreach (var block in Blocks)
        {
            var rng = new Random(1000 + block.Row * 10 + block.Column);
            switch (block.Kind)
            {
                case BlockKind.Houses:
                    HouseRow(list, block.Area, north: true, rng);
                    HouseRow(list, block.Area, north: false, rng);
                    break;
                case BlockKind.Shops:
                    ShopRow(list, block.Area, north: true);
                    ShopRow(list, block.Area, north: false);
                    break;
                case BlockKind.Plaza:
                    PlazaFurniture(list, block.Area);
                    break;
                case BlockKind.CarPark:
                    list.Add(Solid(BuildingKind.Kiosk, new Vector3(block.Area.MinX + 3f, 0, block.Area.MaxZ - 3f), 180f, new Vector2(2.6f, 2.6f), 2.8f, 0));
                    break;
                case BlockKind.Farm:
                    var farm = block.Area;
                    list.Add(Solid(BuildingKind.Barn, new Vector3(farm.MinX + 8f, 0, farm.MinZ + 7f), 0f, new Vector2(8f, 10f), 4f, 0));
                    list.Add(Solid(BuildingKind.Silo, new Vector3(farm.MinX + 17.5f, 0, farm.MinZ + 5f), 0f, new Vector2(4.2f, 4.2f), 9f, 0));
                    Paddock(list);
                    break;
                case BlockKind.Field:
                    var pitch = block.Area.Inset(2f);
                    list.Add(Solid(BuildingKind.Goal, new Vector3(pitch.Center.X, 0, pitch.MinZ + 0.5f), 180f, new Vector2(5.2f, 0.3f), 2.2f, 0));
                    list.Add(Solid(BuildingKind.Goal, new Vector3(pitch.Center.X, 0, pitch.MaxZ - 0.5f), 0f, new Vector2(5.2f, 0.3f), 2.2f, 0));
                    break;
                case BlockKind.Park:
                    list.Add(Solid(BuildingKind.Kiosk, new Vector3(block.Area.MaxX - 3.5f, 0, block.Area.MinZ + 3.5f), 225f, new Vector2(2.6f, 2.6f), 2.8f, 1));
                    break;
            }
        }
        LampPosts(list);
        return list;
    }

    /// <summary>Houses along one street side of a block, fronts to the street, with room to run between them.</summary>
    private static void HouseRow(List<Building> list, Area block, bool north, Random rng)
    {
        (BuildingKind Kind, float Width, float Depth, float Height)[] styles =
        [
            (BuildingKind.Cottage, 6.5f, 5f, 5.3f),
            (BuildingKind.Townhouse, 4.8f, 6f, 8.1f),
            (BuildingKind.FamilyHouse, 8f, 6.5f, 8.6f),
        ];
        const float sideMargin = 1.5f, setback = 2.2f, gap = 3f;
        float x = block.MinX + sideMargin;
        while (true)
        {
            var style = styles[rng.Next(styles.Length)];
            if (x + style.Width > block.MaxX - sideMargin)
            {
                // Try the narrowest before giving up on this row.
                style = styles[1];
                if (x + style.Width > block.MaxX - sideMargin) break;
            }
            float z = north ? block.MinZ + setback + style.Depth / 2 : block.MaxZ - setback - style.Depth / 2;
            var center = new Vector3(x + style.Width / 2, 0, z);
            list.Add(Solid(style.Kind, center, north ? 0f : 180f, new Vector2(style.Width, style.Depth), style.Height, rng.Next(64)));
            x += style.Width + gap + (float)rng.NextDouble() * 1.5f;
        }
    }

    private static void ShopRow(List<Building> list, Area block, bool north)
    {
        // Two shops a side, with room to run between them into the yard behind.
        const float width = 7f, depth = 6f, setback = 1.2f;
        float spacing = (block.Width - 2 * width) / 3;
        for (int i = 0; i < 2; i++)
        {
            float x = block.MinX + spacing + width / 2 + i * (width + spacing);
            float z = north ? block.MinZ + setback + depth / 2 : block.MaxZ - setback - depth / 2;
            list.Add(Solid(BuildingKind.Shop, new Vector3(x, 0, z), north ? 0f : 180f, new Vector2(width, depth), 4.2f, i + (north ? 0 : 2)));
        }
    }

    private static void PlazaFurniture(List<Building> list, Area plaza)
    {
        var c = plaza.Center;
        list.Add(Solid(BuildingKind.Fountain, c, 0f, new Vector2(FountainRadius * 2, FountainRadius * 2), 1.1f, 0));
        // Benches on the square's north and south sides, facing the fountain.
        foreach (float dx in new[] { -8.5f, 8.5f })
        {
            list.Add(Solid(BuildingKind.Bench, new Vector3(c.X + dx, 0, plaza.MinZ + 2.2f), 180f, new Vector2(1.8f, 0.7f), 0.9f, 0));
            list.Add(Solid(BuildingKind.Bench, new Vector3(c.X + dx, 0, plaza.MaxZ - 2.2f), 0f, new Vector2(1.8f, 0.7f), 0.9f, 0));
        }
        // Market stalls down the west and east sides, fronts to the square.
        for (int i = 0; i < 2; i++)
        {
            float z = c.Z - 5f + i * 10f;
            list.Add(Solid(BuildingKind.MarketStall, new Vector3(plaza.MinX + 2.5f, 0, z), 270f, new Vector2(3.2f, 2f), 2.6f, i));
            list.Add(Solid(BuildingKind.MarketStall, new Vector3(plaza.MaxX - 2.5f, 0, z), 90f, new Vector2(3.2f, 2f), 2.6f, i + 2));
        }
    }

    /// <summary>The paddock where the farm's goats graze: a fence with a wide gate to the east and another to the north.</summary>
    public static Area Paddock() => new(-73f, 63f, -54f, 74f);

    private static void Paddock(List<Building> list)
    {
        var pen = Paddock();
        const float post = FenceLength;
        void Run(Vector3 from, Vector3 to, float gapFrom, float gapTo)
        {
            var along = to - from;
            float length = along.Length();
            var dir = along / length;
            float yaw = MathF.Abs(dir.X) > 0.5f ? 0f : 90f;
            for (float t = 0; t + post <= length + 0.01f; t += post)
            {
                if (t + post > gapFrom && t < gapTo) continue;
                var mid = from + dir * (t + post / 2);
                list.Add(Solid(BuildingKind.Fence, mid, yaw, new Vector2(post, 0.3f), 1.1f, 0));
            }
        }
        Run(new Vector3(pen.MinX, 0, pen.MinZ), new Vector3(pen.MaxX, 0, pen.MinZ), 8f, 12f);   // north, gate in the middle
        Run(new Vector3(pen.MinX, 0, pen.MaxZ), new Vector3(pen.MaxX, 0, pen.MaxZ), -1f, -1f);  // south
        Run(new Vector3(pen.MinX, 0, pen.MinZ), new Vector3(pen.MinX, 0, pen.MaxZ), -1f, -1f);  // west
        Run(new Vector3(pen.MaxX, 0, pen.MinZ), new Vector3(pen.MaxX, 0, pen.MaxZ), 2f, 8f);    // east, the gate to the road
    }

    /// <summary>Length of one fence panel.</summary>
    public const float FenceLength = 2f;

    /// <summary>Street lamps along the block side of every pavement, about every dozen metres.</summary>
    private static void LampPosts(List<Building> list)
    {
        const float inset = RoadHalfWidth + PavementWidth - 0.35f;
        foreach (float c in RoadLines)
        foreach (var (min, max) in BlockSpans)
        for (float t = min + 4f; t < max - 2f; t += 12f)
        {
            list.Add(Solid(BuildingKind.LampPost, new Vector3(c - inset, 0, t), 270f, new Vector2(0.4f, 0.4f), 4f, 0));
            list.Add(Solid(BuildingKind.LampPost, new Vector3(c + inset, 0, t + 6f), 90f, new Vector2(0.4f, 0.4f), 4f, 0));
            list.Add(Solid(BuildingKind.LampPost, new Vector3(t + 6f, 0, c - inset), 180f, new Vector2(0.4f, 0.4f), 4f, 0));
            list.Add(Solid(BuildingKind.LampPost, new Vector3(t, 0, c + inset), 0f, new Vector2(0.4f, 0.4f), 4f, 0));
        }
    }

    /// <summary>A footprint of <paramref name="size"/> (width across its front, depth behind it) turned by <paramref name="yaw"/>.</summary>
    private static Building Solid(BuildingKind kind, Vector3 center, float yaw, Vector2 size, float height, int look)
    {
        bool sideways = MathF.Abs(MathF.Sin(yaw * MathX.Deg2Rad)) > 0.7f;
        var extent = sideways ? new Vector2(size.Y, size.X) : size;
        return new Building(kind, center, yaw, Area.Around(center.X, center.Z, extent.X, extent.Y), height, look);
    }

    private static List<Vector3> CreateTrees()
    {
        var trees = new List<Vector3>();
        // The park: a loose ring round the pond and a tree in each corner.
        var park = Park;
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10 + 0.3f;
            float r = 9f + (i % 3) * 0.8f;
            trees.Add(PondCenter + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
        }
        trees.AddRange([park.At(0.08f, 0.1f), park.At(0.08f, 0.9f), park.At(0.92f, 0.9f)]);
        // The field's ends and the plaza's corners.
        var plaza = Plaza;
        trees.AddRange([plaza.At(0.07f, 0.07f), plaza.At(0.93f, 0.07f), plaza.At(0.07f, 0.93f), plaza.At(0.93f, 0.93f)]);
        // The verge between the town's edge and the hedge, wherever no road leaves town.
        for (float t = -72f; t <= 72f; t += 9f)
        {
            if (RoadLines.Any(c => MathF.Abs(t - c) < RoadHalfWidth + PavementWidth + 1.5f)) continue;
            trees.Add(new Vector3(t, 0, -77.5f));
            trees.Add(new Vector3(t, 0, 77.5f));
            trees.Add(new Vector3(-77.5f, 0, t));
            trees.Add(new Vector3(77.5f, 0, t));
        }
        // Between the houses and in their back gardens.
        foreach (var block in Blocks.Where(b => b.Kind == BlockKind.Houses))
        {
            var a = block.Area;
            trees.Add(a.At(0.3f, 0.5f));
            trees.Add(a.At(0.72f, 0.5f));
        }
        return trees;
    }
}
