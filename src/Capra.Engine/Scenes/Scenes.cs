/*
 * Forwards static calls to the current engine's scene manager, looked up afresh on each use.
 */
namespace Capra;

/// <summary>The current engine's scenes.</summary>
public static class Scenes
{
    private static SceneManager Manager => Engine.Current.Scenes;

    public static Scene Active => Manager.ActiveScene;
    public static int ActiveBuildIndex => Manager.ActiveBuildIndex;
    public static string ActiveName => Manager.ActiveName;

    /// <summary>Replaces the active scene at the start of the next frame.</summary>
    public static void Load(string name) => Manager.Load(name);

    public static void Load(int buildIndex) => Manager.Load(buildIndex);

    /// <summary>
    /// Null if the name is not in the build list; a later load replaces a pending one, whose IsDone
    /// then stays false.
    /// </summary>
    public static SceneLoadOperation? LoadAsync(string name) => Manager.LoadAsync(name);

    public static SceneLoadOperation? LoadAsync(int buildIndex) => Manager.LoadAsync(buildIndex);

    /// <summary>
    /// Takes effect at once, unlike a load, and detaches a child from its parent first.
    /// </summary>
    public static void KeepAcrossLoads(SceneObject obj) => Manager.KeepAcrossLoads(obj);
}
