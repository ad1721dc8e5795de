using System.Numerics;

namespace Capra.Game.Content.Levels;

/// <summary>
/// Turns the <see cref="TownPlan"/> into scene objects: the ground and the hedge round the town
/// (static colliders that the goat runs on and the navigation mesh is baked from), roads and
/// pavements, the blocks' grounds, and every building and tree with a collider of its own.
/// </summary>
public static class TownBuilder
{
    private static readonly Color Grass = new(0.52f, 0.76f, 0.38f);
    private static readonly Color Asphalt = new(0.37f, 0.38f, 0.43f);
    private static readonly Color Paving = new(0.84f, 0.82f, 0.78f);
    private static readonly Color Lines = new(0.96f, 0.95f, 0.9f);
    private static readonly Color Dirt = new(0.72f, 0.58f, 0.4f);
    private static readonly Color Hedge = new(0.3f, 0.56f, 0.3f);
    private static readonly Color PlazaStone = new(0.74f, 0.62f, 0.5f);
    private static readonly Color Water = new(0.4f, 0.66f, 0.9f);

    /// <summary>The ground's collider reaches this far: well beyond the hedge, so nothing falls off the world.</summary>
    public const float GroundHalfSize = 160f;

    public static SceneObject Build(Scene scene)
    {
        var town = scene.Create("Town");
        BuildGround(town);
        BuildStreets(town);
        BuildBlockGrounds(town);
        var buildings = Group(town, "Buildings");
        foreach (var b in TownPlan.Buildings) BuildBuilding(buildings, b);
        var trees = Group(town, "Trees");
        for (int i = 0; i < TownPlan.Trees.Count; i++) BuildTree(trees, TownPlan.Trees[i], i);
        return town;
    }

    private static void BuildGround(SceneObject town)
    {
        var ground = Group(town, "Ground");
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vector3(GroundHalfSize * 2, 1f, GroundHalfSize * 2);
        collider.Center = new Vector3(0, -0.5f, 0);
        Flat(ground, "Grass", new Area(-GroundHalfSize, -GroundHalfSize, GroundHalfSize, GroundHalfSize), Grass, 0f);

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
        StandInArt.Shape(wall, Mesh.Cube, new Vector3(0, size.Y / 2, 0), size, Hedge);
    }

    private static void BuildStreets(SceneObject town)
    {
        var streets = Group(town, "Streets");
        foreach (var road in TownPlan.Roads()) Flat(streets, "Road", road, Asphalt, 0.02f);
        foreach (var pavement in TownPlan.Pavements()) Flat(streets, "Pavement", pavement, Paving, 0.05f);
        // Dashed centre lines between the crossings.
        foreach (float c in TownPlan.RoadLines)
        foreach (var (min, max) in TownPlan.BlockSpans)
        {
            for (float t = min + 1.5f; t < max - 1f; t += 4f)
            {
                Flat(streets, "Dash", Area.Around(c, t + 1f, 0.25f, 2f), Lines, 0.035f);
                Flat(streets, "Dash", Area.Around(t + 1f, c, 2f, 0.25f), Lines, 0.035f);
            }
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
                    Flat(grounds, block.Name, block.Area, PlazaStone, 0.04f);
                    break;
                case BlockKind.CarPark:
                    Flat(grounds, block.Name, block.Area, Asphalt * 1.1f, 0.03f);
                    foreach (var (position, _) in Placement.CarParkBays())
                        Flat(grounds, "Bay", Area.Around(position.X - 1.6f, position.Z, 0.15f, 4.6f), Lines, 0.045f);
                    break;
                case BlockKind.Farm:
                    Flat(grounds, block.Name, block.Area, Dirt, 0.03f);
                    break;
                case BlockKind.Field:
                    var field = block.Area.Inset(2f);
                    foreach (var side in new[]
                    {
                        new Area(field.MinX, field.MinZ, field.MaxX, field.MinZ + 0.3f), new Area(field.MinX, field.MaxZ - 0.3f, field.MaxX, field.MaxZ),
                        new Area(field.MinX, field.MinZ, field.MinX + 0.3f, field.MaxZ), new Area(field.MaxX - 0.3f, field.MinZ, field.MaxX, field.MaxZ),
                        Area.Around(field.Center.X, field.Center.Z, field.Width, 0.3f),
                    })
                        Flat(grounds, "Line", side, Lines, 0.02f);
                    break;
                case BlockKind.Park:
                    var pond = Group(grounds, "Pond");
                    pond.Transform.Position = TownPlan.PondCenter + new Vector3(0, 0.03f, 0);
                    StandInArt.Shape(pond, StandInArt.Cylinder, Vector3.Zero, new Vector3(TownPlan.PondRadius * 2, 0.04f, TownPlan.PondRadius * 2), Water);
                    break;
            }
        }
    }

    private static void BuildBuilding(SceneObject parent, Building b)
    {
        var obj = Group(parent, b.Kind.ToString());
        obj.Transform.Position = b.Center;
        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = new Vector3(b.Footprint.Width, b.Height, b.Footprint.Depth);
        collider.Center = new Vector3(0, b.Height / 2, 0);
        StandInArt.Building(obj, b);
    }

    private static void BuildTree(SceneObject parent, Vector3 at, int variant)
    {
        var tree = Group(parent, "Tree");
        tree.Transform.Position = at;
        var trunk = tree.AddComponent<CapsuleCollider>();
        trunk.Radius = TownPlan.TrunkRadius;
        trunk.Height = 4f;
        trunk.Center = new Vector3(0, 2f, 0);
        StandInArt.Tree(tree, variant);
    }

    /// <summary>A flat slab of colour on the ground, for looks only: the ground's collider carries everything.</summary>
    private static void Flat(SceneObject parent, string name, Area area, Color color, float height)
    {
        var slab = parent.Scene.Create(name, parent.Transform);
        slab.Transform.Position = area.Center + new Vector3(0, height - 0.05f, 0);
        slab.Transform.LocalScale = new Vector3(area.Width, 0.1f, area.Depth);
        var renderer = slab.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Color = color;
        renderer.CastShadow = false;
    }

    private static SceneObject Group(SceneObject parent, string name) => parent.Scene.Create(name, parent.Transform);
}
