using System.Numerics;
using Capra.Physics;
using Capra.Rendering;

namespace Capra.Game.Content.Levels;

/// <summary>
/// Turns the <see cref="TownPlan"/> into scene objects: the ground and the hedge round the town
/// (static colliders that the goat runs on and the navigation mesh is baked from), roads and
/// pavements, the blocks' grounds, and every building, tree, lamp and fence with a collider of its
/// own. Everything of one shape shares one mesh, so the renderer draws it in one batch.
/// </summary>
public static class TownBuilder
{
    private static readonly Color PlazaStone = new(0.7f, 0.62f, 0.54f);
    private static readonly Color CarParkTarmac = new(0.47f, 0.48f, 0.53f);
    private static readonly Color FarmYard = new(0.66f, 0.53f, 0.38f);
    private static readonly Color Pitch = new(0.45f, 0.74f, 0.36f);
    private static readonly Color Hedge = new(0.3f, 0.56f, 0.3f);

    /// <summary>The ground's collider reaches this far: well beyond the hedge, so nothing falls off the world.</summary>
    public const float GroundHalfSize = 160f;

    /// <summary>The road pieces are drawn for narrower roads: stretched across to fit ours.</summary>
    private const float RoadStretch = TownPlan.RoadHalfWidth * 2 / RoadPieces.RoadWidth;

    public static SceneObject Build(Scene scene)
    {
        SceneObject? town = null;
        foreach (var built in BuildInParts(scene)) town = built;
        return town!;
    }

    /// <summary>How many parts <see cref="BuildInParts"/> yields.</summary>
    public const int Parts = 3;

    /// <summary>
    /// The town a part at a time (the ground and streets, the buildings, the trees), yielding the town's
    /// root after each, so that a loading screen can draw its bar between them on the first load, when
    /// every model is made for the first time.
    /// </summary>
    public static IEnumerable<SceneObject> BuildInParts(Scene scene)
    {
        var town = scene.Create("Town");
        town.AddComponent<TownNavigation>();
        BuildGround(town);
        BuildStreets(town);
        BuildBlockGrounds(town);
        yield return town;
        var buildings = Group(town, "Buildings");
        foreach (var b in TownPlan.Buildings) BuildBuilding(buildings, b);
        yield return town;
        var trees = Group(town, "Trees");
        for (int i = 0; i < TownPlan.Trees.Count; i++) BuildTree(trees, TownPlan.Trees[i], i);
        yield return town;
    }

    private static void BuildGround(SceneObject town)
    {
        var ground = Group(town, "Ground");
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vector3(GroundHalfSize * 2, 1f, GroundHalfSize * 2);
        collider.Center = new Vector3(0, -0.5f, 0);
        var lawn = Group(ground, "Lawn");
        ModelParts.Draw(lawn, RoadPieces.LawnMesh(GroundHalfSize * 2, GroundHalfSize * 2)).CastShadow = false;

        // The hedge: four long walls with a collider each.
        float line = TownPlan.HedgeLine + 0.6f, length = TownPlan.HedgeLine * 2 + 2.4f;
        var hedge = Group(town, "Hedge");
        Wall(hedge, new Vector3(0, 0, -line), new Vector3(length, 2.2f, 1.2f));
        Wall(hedge, new Vector3(0, 0, line), new Vector3(length, 2.2f, 1.2f));
        Wall(hedge, new Vector3(-line, 0, 0), new Vector3(1.2f, 2.2f, length));
        Wall(hedge, new Vector3(line, 0, 0), new Vector3(1.2f, 2.2f, length));
    }

    private static void Wall(SceneObject parent, Vector3 foot, Vector3 size)
    {
        var wall = Group(parent, "Wall");
        wall.Transform.Position = foot;
        var collider = wall.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = new Vector3(0, size.Y / 2, 0);
        var look = Group(wall, "Mesh");
        look.Transform.LocalScale = size;
        var renderer = ModelParts.Draw(look, Mesh.Cube);
        renderer.Color = Hedge;
        look.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
    }

    private static void BuildStreets(SceneObject town)
    {
        var streets = Group(town, "Streets");
        float edge = TownPlan.HedgeLine + 1.2f;
        foreach (float c in TownPlan.RoadLines)
        {
            // Segments between the crossings, and out to the hedge.
            float[] stops = [-edge, .. TownPlan.RoadLines.SelectMany(r => new[] { r - TownPlan.RoadHalfWidth, r + TownPlan.RoadHalfWidth }), edge];
            for (int i = 0; i + 1 < stops.Length; i += 2)
            {
                float from = stops[i], to = stops[i + 1], mid = (from + to) / 2, length = to - from;
                Piece(streets, "Road", RoadPieces.StraightMesh(length), new Vector3(c, 0, mid), 0f, new Vector3(RoadStretch, 1, 1));
                Piece(streets, "Road", RoadPieces.StraightMesh(length), new Vector3(mid, 0, c), 90f, new Vector3(RoadStretch, 1, 1));
            }
            foreach (float r in TownPlan.RoadLines)
                Piece(streets, "Junction", RoadPieces.JunctionMesh(), new Vector3(c, 0, r), 0f, new Vector3(RoadStretch, 1, RoadStretch));
        }
        foreach (var pavement in TownPlan.Pavements())
        {
            bool alongZ = pavement.Depth > pavement.Width;
            float length = alongZ ? pavement.Depth : pavement.Width, width = alongZ ? pavement.Width : pavement.Depth;
            Piece(streets, "Pavement", RoadPieces.PavementMesh(length, width), pavement.Center, alongZ ? 0f : 90f, Vector3.One);
        }
    }

    private static void BuildBlockGrounds(SceneObject town)
    {
        var grounds = Group(town, "Blocks");
        foreach (var block in TownPlan.Blocks)
        {
            switch (block.Kind)
            {
                case BlockKind.Plaza:
                    Slab(grounds, block.Name, block.Area, PlazaStone, 0.04f);
                    break;
                case BlockKind.CarPark:
                    Slab(grounds, block.Name, block.Area, CarParkTarmac, 0.03f);
                    foreach (var (position, _) in Placement.CarParkBays())
                        Slab(grounds, "Bay", Area.Around(position.X - 1.6f, position.Z, 0.15f, 4.6f), Palette.LaneWhite, 0.04f);
                    break;
                case BlockKind.Farm:
                    Slab(grounds, block.Name, block.Area, FarmYard, 0.03f);
                    break;
                case BlockKind.Field:
                    var field = block.Area.Inset(2f);
                    Slab(grounds, block.Name, field, Pitch, 0.01f);
                    foreach (var side in new[]
                    {
                        new Area(field.MinX, field.MinZ, field.MaxX, field.MinZ + 0.3f), new Area(field.MinX, field.MaxZ - 0.3f, field.MaxX, field.MaxZ),
                        new Area(field.MinX, field.MinZ, field.MinX + 0.3f, field.MaxZ), new Area(field.MaxX - 0.3f, field.MinZ, field.MaxX, field.MaxZ),
                        Area.Around(field.Center.X, field.Center.Z, field.Width, 0.3f),
                    })
                        Slab(grounds, "Line", side, Palette.LaneWhite, 0.02f);
                    break;
                case BlockKind.Park:
                    Piece(grounds, "Pond", TownArt.Pond(), TownPlan.PondCenter, 0f, Vector3.One);
                    break;
            }
        }
    }

    private static void BuildBuilding(SceneObject parent, Building b)
    {
        var obj = Group(parent, b.Kind.ToString());
        obj.Transform.Position = b.Center;
        obj.Transform.Rotation = Placement.Facing(b.Yaw);
        var (mesh, size) = Look(b);
        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = new Vector3(0, size.Y / 2, 0);
        ModelParts.Draw(obj, mesh);
    }

    /// <summary>The mesh of a building, and the box (across its front, up, and back) that its collider fills.</summary>
    private static (Mesh Mesh, Vector3 Size) Look(Building b)
    {
        // Width across the front and depth behind it, whichever way the building is turned.
        bool sideways = MathF.Abs(MathF.Sin(b.Yaw * MathX.Deg2Rad)) > 0.7f;
        var front = sideways ? new Vector2(b.Footprint.Depth, b.Footprint.Width) : new Vector2(b.Footprint.Width, b.Footprint.Depth);
        switch (b.Kind)
        {
            case BuildingKind.Cottage or BuildingKind.Townhouse or BuildingKind.FamilyHouse:
                var style = b.Kind switch { BuildingKind.Cottage => HouseStyle.Cottage, BuildingKind.Townhouse => HouseStyle.Townhouse, _ => HouseStyle.Family };
                var look = new HouseLook(style, Palette.Walls[b.Look % Palette.Walls.Length], Palette.Roofs[b.Look / 7 % Palette.Roofs.Length],
                    Palette.Doors[b.Look / 3 % Palette.Doors.Length]);
                return (HouseModel.Mesh(look), HouseModel.FootprintSize(style));
            case BuildingKind.Barn:
                return (BarnModel.Mesh(), BarnModel.Size);
            case BuildingKind.Shop:
                return (TownArt.Shop(b.Look, front, b.Height), new Vector3(front.X, b.Height, front.Y));
            case BuildingKind.Silo:
                return (TownArt.Silo(), new Vector3(front.X, b.Height, front.Y));
            case BuildingKind.Kiosk:
                return (TownArt.Kiosk(), new Vector3(2.4f, b.Height, 2.4f));
            case BuildingKind.MarketStall:
                return (TownArt.MarketStall(b.Look), new Vector3(front.X, b.Height, front.Y));
            case BuildingKind.Fountain:
                return (TownArt.Fountain(), new Vector3(front.X * 0.9f, b.Height, front.Y * 0.9f));
            case BuildingKind.Fence:
                return (StreetFurniture.FenceMesh(), new Vector3(front.X, b.Height, 0.2f));
            case BuildingKind.Bench:
                return (StreetFurniture.BenchMesh(), new Vector3(front.X, b.Height, front.Y));
            case BuildingKind.LampPost:
                return (StreetFurniture.LampPostMesh(), new Vector3(0.25f, b.Height, 0.25f));
            default:
                return (TownArt.Goal(), new Vector3(front.X, b.Height, front.Y));
        }
    }

    private static void BuildTree(SceneObject parent, Vector3 at, int variant)
    {
        var tree = Group(parent, "Tree");
        tree.Transform.Position = at;
        tree.Transform.Rotation = Placement.Facing(variant * 67f);
        var trunk = tree.AddComponent<BoxCollider>();
        trunk.Size = TreeModel.TrunkColliderSize;
        trunk.Center = new Vector3(0, TreeModel.TrunkColliderSize.Y / 2, 0);
        // Pines round the edge of town, leafy trees inside it.
        bool edge = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) > TownPlan.HalfExtent;
        ModelParts.Draw(tree, edge ? TreeModel.PineMesh(variant) : TreeModel.RoundMesh(variant));
    }

    private static void Piece(SceneObject parent, string name, Mesh mesh, Vector3 position, float yaw, Vector3 scale)
    {
        var piece = Group(parent, name);
        piece.Transform.Position = position;
        piece.Transform.Rotation = Placement.Facing(yaw);
        piece.Transform.LocalScale = scale;
        ModelParts.Draw(piece, mesh).CastShadow = false;
    }

    /// <summary>A flat slab of colour on the ground, for looks only: the ground's collider carries everything.</summary>
    private static void Slab(SceneObject parent, string name, Area area, Color color, float height)
    {
        var slab = Group(parent, name);
        slab.Transform.Position = area.Center + new Vector3(0, height, 0);
        slab.Transform.LocalScale = new Vector3(area.Width, 0.1f, area.Depth);
        var renderer = ModelParts.Draw(slab, TownArt.Slab());
        renderer.Color = color;
        renderer.CastShadow = false;
    }

    private static SceneObject Group(SceneObject parent, string name) => parent.Scene.Create(name, parent.Transform);
}
