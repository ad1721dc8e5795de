namespace Capra;

/// <summary>
/// A scene builder yields its progress (0 to 1) between chunks of work, so that an asynchronous
/// load can spread it over frames.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>The scenes the program can load, by build index and by name.</summary>
public sealed class SceneBuildList
{
    private readonly List<(string Name, SceneBuilder Build)> entries = new();

    public int Count => entries.Count;

    public SceneBuildList Add(string name, SceneBuilder build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene {name} is already in the build list.", nameof(name));
        entries.Add((name, build));
        return this;
    }

    public SceneBuildList Add(string name, Action<Scene> build) => Add(name, scene => Once(build, scene));

    private static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }

    public int IndexOf(string name) => entries.FindIndex(e => e.Name == name);

    public string NameOf(int index) => entries[index].Name;

    internal SceneBuilder BuilderOf(int index) => entries[index].Build;
}
