using Capra.UI;

namespace Capra.Testing;

/// <summary>
/// An engine on a virtual clock with a temporary data folder, offline and silent: every test world
/// starts clean and runs 90 s of play in milliseconds.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public TestWorld(SceneBuildList? buildList = null, bool offline = true, string? dataDirectory = null, bool keepData = false, int? frameHelpers = null)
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
            FrameHelpers = frameHelpers,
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

    /// <summary>
    /// Zero-length frames, with short sleeps, until <paramref name="condition"/> holds: real network
    /// work finishes on its own threads while the virtual clock stands still, so that a time-out on
    /// the virtual clock cannot run out before a slow real answer has come.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, int maxMilliseconds = 5000)
    {
        var deadline = Environment.TickCount64 + maxMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(5);
            Engine.Tick(0);
        }
        return true;
    }

    public bool Logged(string message) => Log.Contains(message);

    public SceneObject Find(string path) =>
        Scene.FindPath(path) ?? throw new InvalidOperationException($"No object at '{path}' in scene {Scene.Name}.");

    /// <summary>Finds an object by path in the active scene, or else among the objects kept across loads.</summary>
    public SceneObject FindLoaded(string path)
    {
        foreach (var scene in Engine.Scenes.LoadedScenes)
            if (scene.FindPath(path) is { } found) return found;
        throw new InvalidOperationException($"No object at '{path}' in scene {Scene.Name} or among the objects kept across loads.");
    }

    /// <summary>
    /// Clicks the button (or toggle, slider, field) at <paramref name="path"/> as the mouse would, at
    /// the centre of its rectangle, without running a frame. Throws, saying why, when a real click
    /// would not reach it: inactive, not interactable, or covered by something on top.
    /// </summary>
    public void Click(string path)
    {
        if (!TryClick(path, out string reason)) throw new InvalidOperationException($"Cannot click '{path}': {reason}.");
    }

    /// <summary>Clicks like <see cref="Click"/>; false when a real click would not reach the control.</summary>
    public bool TryClick(string path) => TryClick(path, out _);

    public bool TryClick(string path, out string reason)
    {
        var control = FindLoaded(path).GetComponent<Selectable>()
            ?? throw new InvalidOperationException($"'{path}' has no button or other control to click.");
        return Engine.Ui.Click(control, out reason);
    }

    /// <summary>The text shown at <paramref name="path"/>: an input field's text, or the label on the object or inside it.</summary>
    public string Text(string path)
    {
        var obj = FindLoaded(path);
        if (obj.GetComponent<InputField>() is { } field) return field.Text;
        var label = obj.GetComponent<Text>() ?? obj.GetComponentInChildren<Text>(includeInactive: true)
            ?? throw new InvalidOperationException($"'{path}' shows no text.");
        return label.Value;
    }

    /// <summary>Clicks into the field at <paramref name="path"/> and types <paramref name="text"/> at the end of its text, as the keyboard would, in one frame.</summary>
    public void Type(string path, string text)
    {
        var field = FindLoaded(path).GetComponent<InputField>()
            ?? throw new InvalidOperationException($"'{path}' is not an input field.");
        if (!field.IsFocused) Click(path);
        field.CaretPosition = field.Text.Length;
        Input.Type(text);
        Frame();
    }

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
