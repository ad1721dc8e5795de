/*
 * Hands out templates for the town's static pieces, each obtained through Models.Cached under a
 * key naming the piece and its parameters. The builders in HouseModel, TreeModel, RoadPieces,
 * StreetFurniture and BarnModel do the modelling. HouseLook turns a number into a style and
 * colours, and Catalogue lists sample pieces under the town category.
 */
namespace Capra.Game.Content;

/// <summary>
/// Templates of the reusable town pieces: houses, trees, roads, pavements, street furniture and
/// the barn. Like <see cref="Models"/>, they carry only what is drawn.
/// </summary>
public static class Town
{
    /// <summary>A spread of house looks that go well together; <see cref="House(int)"/> picks among them.</summary>
    public static HouseLook HouseLook(int index)
    {
        // Adding 3 before the second modulo keeps negative indexes in range: -1 gives 2, Family.
        // The 3 has to match the number of HouseStyle values.
        var style = (HouseStyle)(((index % 3) + 3) % 3);
        // Colours use the magnitude, so -1 and 1 share them but differ in style. Math.Abs throws
        // on int.MinValue.
        int i = Math.Abs(index);
        // Different multipliers keep wall, roof and door from advancing in step: index 4 takes
        // wall 4, roof 13 and door 9, each wrapped to its palette.
        return new HouseLook(style, Palette.Walls[i % Palette.Walls.Length], Palette.Roofs[(i * 3 + 1) % Palette.Roofs.Length],
            Palette.Doors[(i * 2 + 1) % Palette.Doors.Length]);
    }

    /// <summary>
    /// Keyed by the look, so different indexes that yield equal looks share one template.
    /// </summary>
    public static Template House(HouseLook look) => Models.Cached($"House {look.Key}", root => HouseModel.Build(root, look));
    public static Template House(int index) => House(HouseLook(index));
    public static Template RoundTree(int variant) => Models.Cached($"Round tree {variant}", root => TreeModel.BuildRound(root, variant));
    public static Template PineTree(int variant) => Models.Cached($"Pine tree {variant}", root => TreeModel.BuildPine(root, variant));
    /// <summary>
    /// The key rounds to two decimals, as the mesh key does, so 10 and 10.001 count as the same
    /// road.
    /// </summary>
    public static Template Road(float length) => Models.Cached($"Road {length:0.##}", root => RoadPieces.BuildStraight(root, length));
    public static Template Crossing => Models.Cached("Crossing", RoadPieces.BuildCrossing);
    public static Template Junction => Models.Cached("Junction", RoadPieces.BuildJunction);
    public static Template Pavement(float length, float width) => Models.Cached($"Pavement {length:0.##}x{width:0.##}", root => RoadPieces.BuildPavement(root, length, width));
    public static Template Lawn(float width, float depth) => Models.Cached($"Lawn {width:0.##}x{depth:0.##}", root => RoadPieces.BuildLawn(root, width, depth));
    public static Template LampPost => Models.Cached("Lamp post", StreetFurniture.BuildLampPost);
    public static Template Bench => Models.Cached("Bench", StreetFurniture.BuildBench);
    public static Template Fence => Models.Cached("Fence", StreetFurniture.BuildFence);
    public static Template Hedge => Models.Cached("Hedge", StreetFurniture.BuildHedge);
    public static Template Barn => Models.Cached("Barn", BarnModel.Build);

    internal static IEnumerable<ModelEntry> Catalogue
    {
        get
        {
            // Indexes 0 to 2 show each house style once; the labels count from one.
            for (int i = 0; i < 3; i++) yield return new($"House {i + 1}", Models.TownCategory, House(i));
            for (int i = 0; i < TreeModel.Variants; i++) yield return new($"Round tree {i + 1}", Models.TownCategory, RoundTree(i));
            for (int i = 0; i < TreeModel.Variants; i++) yield return new($"Pine tree {i + 1}", Models.TownCategory, PineTree(i));
            yield return new("Road", Models.TownCategory, Road(10f));
            yield return new("Crossing", Models.TownCategory, Crossing);
            yield return new("Junction", Models.TownCategory, Junction);
            // The same size as the outer pavement pieces of TownBlock, whose strips of 40 are cut
            // into four.
            yield return new("Pavement", Models.TownCategory, Pavement(10f, 3f));
            yield return new("Lamp post", Models.TownCategory, LampPost);
            yield return new("Bench", Models.TownCategory, Bench);
            yield return new("Fence", Models.TownCategory, Fence);
            yield return new("Hedge", Models.TownCategory, Hedge);
            yield return new("Barn", Models.TownCategory, Barn);
        }
    }
}
