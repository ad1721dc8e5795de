
namespace Capra.Testing;

/// <summary>
/// An engine on a virtual clock with a temporary data folder, offline and silent: every test world
/// starts clean and runs 90 s of play in milliseconds.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public TestWorld(SceneBuildList? buildList = null, bool offline = true, string? dataDirectory = null, bool keepData = false)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "capra-test-" + Guid.NewGuid().ToString("N"));
        ownsData = dataDirectory is null && !keepData;
        Input = new ScriptedInput();
        Engine = new Engine(new EngineOptions
        {
            BuildList = buildList ?? new SceneBuildList(),
            DataDirectory = DataDirectory,
            Offline = offline,
            Input = Input,
        });
    }

    private readonly bool ownsData;

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public string DataDirectory { get; }
    public Scene Scene => Engine.Scenes.ActiveScene;
    public MemoryLogSink Log => Engine.Log.Memory;

    public SceneObject Create(string name = "Object", Transform? parent = null) => Scene.Create(name, parent);

    public T Create<T>(string name = "Object") where T : Component, new() => Create(name).AddComponent<T>();

    /// <summary>One frame of the default length.</summary>
    public void Frame(int count = 1) => Engine.RunFrames(count, FrameTime);

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds, double step = FrameTime) => Engine.Advance(seconds, step);

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public bool Logged(string message) => Log.Contains(message);

    public SceneObject Find(string path) =>
        Scene.FindPath(path) ?? throw new InvalidOperationException($"No object at '{path}' in scene {Scene.Name}.");

    public void Dispose()
    {
        Engine.Dispose();
        if (!ownsData) return;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
