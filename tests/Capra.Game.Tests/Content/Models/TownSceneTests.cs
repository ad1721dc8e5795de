/*
 * Loads the bench and lineup scenes, or builds a town block directly, and checks that they are
 * populated, laid out correctly and moving. Each test case gets a new world made with the full
 * build list, which the tests need to load scenes by name.
 */
using Capra.Game.Content;
using Capra.Rendering;

// In Content rather than Content.Models, so that Models names the catalogue and not this namespace.
namespace Capra.GameTests.Content;

public sealed class TownSceneTests : IDisposable
{
    private readonly TestWorld world = new(BuildList.Create());

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheRenderBenchIsABusyTownBlockThatMoves()
    {
        world.Engine.Scenes.Load(RenderBenchScene.Name);
        world.Frame(2);

        Assert.True(MeshRenderer.All.Count >= 300, $"{MeshRenderer.All.Count} renderers");
        Assert.NotNull(Camera.Main);
        Assert.NotNull(Light.Sun);
        // The LoopMover component picks out a moving object; First throws when the scene has none.
        var car = SceneObject.FindWithTag("Untagged").First(o => o.GetComponent<RenderBenchScene.LoopMover>() is not null);
        var start = car.Transform.Position;
        world.Advance(1.0);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 3f);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheBlockLaysOutLoopsInsideItsRingRoad()
    {
        // Building away from the origin exposes positions that ignore the given centre, which is
        // why 100 is subtracted below.
        var layout = TownBlock.Build(world.Scene, new Vector3(100, 0, 0));

        Assert.Equal(4, layout.DriveLoop.Count);
        // With a RoadRadius of 20, each corner must lie 18 from the centre in X, to three
        // decimals.
        Assert.All(layout.DriveLoop, p => Assert.Equal(layout.RoadRadius - 2f, MathF.Abs(p.X - 100f), 3));
        Assert.All(layout.WalkLoop, p => Assert.True(MathF.Abs(p.X - 100f) < layout.RoadRadius - RoadPieces.RoadWidth / 2));
        Assert.All(layout.ParkSpots, p => Assert.True(Vector3.Distance(p, layout.Center) < 10f));
    }

    [Fact]
    public void TheModelLineupShowsTheWholeCatalogue()
    {
        world.Engine.Scenes.Load(ModelLineup.Name);
        world.Frame(2);

        // Counts roots rather than renderers, so a model made of many parts counts once.
        int roots = world.Scene.Roots.Count(r => r.GetComponentInChildren<MeshRenderer>() is not null);
        Assert.True(roots >= Models.All.Count, $"{roots} models shown");
    }
}
