/*
 * Bakes navigation meshes from box colliders and checks which ground counts as walkable and which
 * paths come out. The tests place blocks in a TestWorld, get a mesh through
 * world.Engine.Navigation by a direct bake, a background bake or a first path query, and then
 * question it with FindPath, IsWalkable and RegionCount. Blocks have to be placed before the bake
 * starts, since a mesh shows the colliders as they were at that moment.
 */
using Capra.Navigation;
using Capra.Physics;

namespace Capra.EngineTests.Navigation;

public sealed class NavMeshTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private BoxCollider Block(Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var obj = world.Create("Block");
        obj.Transform.Position = centre;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The ground comes first and the obstacles after it, which the clearance test relies on to
    /// tell them apart. The same seed draws the same layout. The bounds run from y = -1.5 to 2.5
    /// and so hold both the ground's top at 0 and the obstacles' tops at 2.
    /// </summary>
    private NavMesh BakeGroundWithObstacles(int count, int seed)
    {
        Block(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
            Block(new Vector3(rng.NextSingle() * 70 - 35, 1, rng.NextSingle() * 70 - 35), new Vector3(1 + rng.NextSingle() * 4, 2, 1 + rng.NextSingle() * 4),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 3f));
        return world.Engine.Navigation.Bake(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(80, 4, 80)));
    }

    [Fact]
    public void PathsKeepTheAgentsRadiusFromEveryObstacle()
    {
        var mesh = BakeGroundWithObstacles(60, seed: 4);
        var obstacles = world.Scene.Roots.Skip(1).Select(o => o.GetComponent<BoxCollider>()!).ToList();
        var rng = new Random(9);
        var path = new List<Vector3>();
        int found = 0;
        for (int q = 0; q < 200; q++)
        {
            var a = new Vector3(rng.NextSingle() * 76 - 38, 0, rng.NextSingle() * 76 - 38);
            var b = new Vector3(rng.NextSingle() * 76 - 38, 0, rng.NextSingle() * 76 - 38);
            // A random point may fall in an obstacle or a closed-off pocket, so a failed search is
            // passed over; the count at the end keeps the test from succeeding on too few paths.
            if (!mesh.FindPath(a, b, path)) continue;
            found++;
            for (int i = 1; i < path.Count; i++)
                for (float t = 0; t <= 1f; t += 0.05f)
                {
                    // Raised by half a unit, the sample lies between the blocks' bottom at 0 and
                    // top at 2, so the distance to the closest point is measured sideways.
                    var p = Vector3.Lerp(path[i - 1], path[i], t) + new Vector3(0, 0.5f, 0);
                    foreach (var box in obstacles)
                    {
                        float clearance = Vector3.Distance(box.ClosestPoint(p), p);
                        // The walkable cells end half a metre out, give or take a 25 cm cell.
                        Assert.True(clearance > 0.5f - 0.26f, $"path {a} -> {b} passes {clearance:F2} m from an obstacle at {p}");
                    }
                }
        }
        Assert.True(found > 150, $"only {found} of 200 queries found a path");
    }

    [Fact]
    public void AStraightPathAcrossOpenGroundHasNoCornersInBetween()
    {
        var mesh = BakeGroundWithObstacles(0, seed: 1);
        var path = new List<Vector3>();
        Assert.True(mesh.FindPath(new Vector3(-30, 0, -30), new Vector3(30, 0, 25), path));
        // Only start and end remain. The line runs 60 along X and 55 along Z, so a path that
        // followed the grid's cells would show corners.
        Assert.Equal(2, path.Count);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.0f, false)]
    public void AStepUpIsWalkableOnlyWhenItIsLowEnough(float height, bool walkable)
    {
        Block(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        // The terrace starts at x = 3 and is as deep as the ground, so there is no way round the
        // step: the goal at x = 10 is reached by climbing it or not at all.
        Block(new Vector3(8, height / 2f, 0), new Vector3(10, height, 30)); // a raised terrace along one side
        var mesh = world.Engine.Navigation.Bake(new Bounds(new Vector3(0, 1, 0), new Vector3(30, 4, 30)));
        var path = new List<Vector3>();

        bool ok = mesh.FindPath(new Vector3(-10, 0, 0), new Vector3(10, height, 0), path);

        Assert.Equal(walkable, ok);
        if (ok) Assert.Equal(height, path[^1].Y, 3);
    }

    [Fact]
    public void SteepSlopesAreNotWalkable()
    {
        Block(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Tilted by 60 degrees the block reaches 3 · sin 60° + 0.5 · cos 60° ≈ 2.85 above its
        // centre, well inside the bake bounds, which go up to y = 6.
        var steep = Block(new Vector3(10, 0, 0), new Vector3(6, 1, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathX.Deg2Rad));
        var mesh = world.Engine.Navigation.Bake(new Bounds(new Vector3(0, 2, 0), new Vector3(40, 8, 40)));

        // The flat spot shows that the bake found ground, so the refusal below does not come from
        // an empty mesh.
        Assert.True(mesh.IsWalkable(new Vector3(-10, 0, 0)));
        Assert.False(mesh.IsWalkable(steep.Transform.Position + new Vector3(0, 3, 0)));
    }

    [Fact]
    public void TheMeshIsBakedOnFirstUseFromTheSceneAndAgainForANewScene()
    {
        Block(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var navigation = world.Engine.Navigation;
        Assert.False(navigation.HasMesh);

        var path = new List<Vector3>();
        Assert.True(navigation.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path));
        Assert.True(navigation.HasMesh);
        // No bounds were passed in, so they have to come from the scene, whose ground is 20 wide.
        Assert.True(navigation.Mesh.Bounds.Size.X >= 20f);
        Assert.Contains(world.Log.Entries, e => e.Message.StartsWith("Navigation mesh baked"));
    }

    [Fact]
    public void ABakeInTheBackgroundGivesTheSameMeshFromTheCollidersAsTheyWereWhenItStarted()
    {
        var bounds = new Bounds(new Vector3(0, 0.5f, 0), new Vector3(80, 4, 80));
        // Baked before the late block exists and kept as the measure for the second bake, which
        // uses the same bounds.
        var synchronous = BakeGroundWithObstacles(40, seed: 2);
        var navigation = world.Engine.Navigation;
        navigation.BakeInBackground(bounds);
        Assert.True(navigation.HasMesh);
        Block(new Vector3(0, 1, 0), new Vector3(8, 2, 8)); // too late for this bake

        var path = new List<Vector3>();
        // Just the two success flags are compared; both searches write into the same list.
        Assert.Equal(synchronous.FindPath(new Vector3(-30, 0, -30), new Vector3(30, 0, 30), path), navigation.FindPath(new Vector3(-30, 0, -30), new Vector3(30, 0, 30), path));
        Assert.Equal(synchronous.RegionCount, navigation.Mesh.RegionCount);
        Assert.True(navigation.Mesh.IsWalkable(new Vector3(0, 0, 0)) == synchronous.IsWalkable(new Vector3(0, 0, 0)));
        Assert.Contains(world.Log.Entries, e => e.Message.StartsWith("Navigation mesh baked"));
    }

    [Fact]
    public void BadSettingsAndEmptyAreasGiveAMeshWithNothingWalkableInsteadOfAnError()
    {
        // Three faults at once: an area of no size, a negative cell size and a radius that is not
        // a number. The bake still has to return a mesh that can be queried.
        var mesh = world.Engine.Navigation.Bake(new Bounds(Vector3.Zero, Vector3.Zero), new NavigationSettings { CellSize = -1, AgentRadius = float.NaN });
        var path = new List<Vector3>();
        Assert.False(mesh.FindPath(Vector3.Zero, Vector3.One, path));
        Assert.Empty(path);
        Assert.Equal(0, mesh.RegionCount);
    }
}
