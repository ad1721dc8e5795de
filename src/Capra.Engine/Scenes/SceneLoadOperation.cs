namespace Capra;

/// <summary>
/// An asynchronous scene load. Progress is real (the builder's own), held at 0.9 until
/// <see cref="AllowActivation"/> is set; <see cref="IsDone"/> once the new scene is active.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        SceneName = name;
    }

    public int BuildIndex { get; }
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    internal Scene? Scene;
    internal IEnumerator<float>? Steps;
    internal bool Built;
}
