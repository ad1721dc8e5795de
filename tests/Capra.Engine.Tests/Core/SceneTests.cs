/*
 * Checks how scenes from a build list are loaded, built ahead, activated and replaced, and what
 * survives a load. The constructor registers three scenes, and each test requests one through the
 * static Scenes and runs frames, since a requested load takes effect only in a frame. Marker
 * records its destruction, while Keeper moves itself out of the reach of scene loads as it wakes.
 */
namespace Capra.EngineTests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly TestWorld world;

    /// <summary>
    /// Build indices follow the order of the Add calls: Menu is 0, Level is 1 and Boot is 2.
    /// </summary>
    public SceneTests()
    {
        var list = new SceneBuildList()
            .Add("Menu", scene => scene.Create("MenuRoot").AddComponent<Marker>())
            .Add("Level", Chunked)
            .Add("Boot", scene =>
            {
                // Keeper must come before Marker: it changes the scene's objects in the middle of
                // waking, with Second still waiting its turn.
                scene.Create("First").AddComponent<Keeper>();
                scene.Create("Second").AddComponent<Marker>();
            });
        world = new TestWorld(list);
    }

    public void Dispose() => world.Dispose();

    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// The C# object outlives its destruction in the engine, so a test may still read this
        /// afterwards.
        /// </summary>
        public bool Destroyed;

        protected internal override void OnDestroy() => Destroyed = true;
    }

    // Four chunks of work, one a frame when loaded asynchronously.
    private static IEnumerable<float> Chunked(Scene scene)
    {
        for (int i = 0; i < 4; i++)
        {
            scene.Create($"Block {i}");
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void LoadByNameOrIndexAppliesAtTheNextFrame()
    {
        Scenes.Load("Menu");
        // The request alone changes nothing: -1 means that no listed scene is active yet.
        Assert.Equal(-1, Scenes.ActiveBuildIndex);
        world.Frame();
        Assert.Equal("Menu", Scenes.ActiveName);
        var menu = world.Find("MenuRoot").GetComponent<Marker>()!;
        Assert.True(menu.IsActiveAndEnabled);

        Scenes.Load(1);
        world.Frame();
        Assert.Equal(1, Scenes.ActiveBuildIndex);
        Assert.True(menu.Destroyed);
        // The four blocks are the only roots, so MenuRoot has left together with its scene.
        Assert.Equal(4, world.Scene.Roots.Count);
    }

    [Fact]
    public void APendingLoadBuiltAheadOnAWorkerIsOnlySwappedInByTheNextFrame()
    {
        Scenes.Load("Level");
        // Waiting here makes sure that the build is complete, so the index of -1 below shows that
        // building does not activate.
        Task.Run(world.Engine.Scenes.BuildPending).Wait();
        Assert.Equal(-1, Scenes.ActiveBuildIndex);
        world.Engine.Scenes.BuildPending(); // already built: nothing more
        world.Frame();
        Assert.Equal("Level", Scenes.ActiveName);
        // A second build would have shown up here as repeated blocks.
        Assert.Equal(["Block 0", "Block 1", "Block 2", "Block 3"], world.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void AsyncProgressIsRealAndHeldAtNinetyPercentUntilActivationIsAllowed()
    {
        var op = Scenes.LoadAsync("Level")!;
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            world.Frame();
            seen.Add(op.Progress);
        }
        // Reported progress is the scene's own times 0.9: the first chunk yields 0.25, which gives
        // 0.225. After four frames the work is done and the value rests at 0.9.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f], seen, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.False(op.IsDone);
        Assert.Equal(-1, Scenes.ActiveBuildIndex);

        op.AllowActivation = true;
        world.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Level", Scenes.ActiveName);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveAndStayAwake()
    {
        var keeper = world.Create<Marker>("Keeper");
        Scenes.KeepAcrossLoads(keeper.SceneObject);
        Scenes.Load("Menu");
        world.Frame();
        Scenes.Load("Level");
        world.Frame();
        Assert.True(keeper.IsActiveAndEnabled);
        Assert.False(keeper.Destroyed);
    }

    private sealed class Keeper : Behaviour
    {
        protected internal override void Awake() => Scenes.KeepAcrossLoads(SceneObject);
    }

    [Fact]
    public void AnObjectThatKeepsItselfWhileItsSceneWakesDoesNotStopTheOthersWaking()
    {
        Scenes.Load("Boot");
        world.Frame();
        Assert.True(world.Find("Second").GetComponent<Marker>()!.IsActiveAndEnabled);
        Scenes.Load("Menu");
        world.Frame();
        Assert.True(SceneObject.Find("First")!.GetComponent<Keeper>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void AnUnknownSceneIsAnErrorInTheLogAndNothingChanges()
    {
        Scenes.Load("Nowhere");
        // The list has three scenes, so index 9 is out of range; each of the two bad requests logs
        // one error.
        Scenes.Load(9);
        world.Frame();
        Assert.Equal(-1, Scenes.ActiveBuildIndex);
        Assert.Equal(2, world.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void ProcessWideInstancesAreClearedForEveryNewEngine()
    {
        // This first access runs the static constructor, which registers the reset before the new
        // engine is made.
        Singleton.Instance = "left over";
        using var next = new TestWorld();
        Assert.Null(Singleton.Instance);
    }

    private static class Singleton
    {
        public static string? Instance;

        static Singleton() => Engine.RegisterStaticReset(() => Instance = null);
    }
}
