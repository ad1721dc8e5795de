namespace Capra;

/// <summary>Loads scenes of the build list. Every change is applied at the start of a frame.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private SceneLoadOperation? pending;
    private bool pendingIsSync;
    private Scene? building;

    internal SceneManager(Engine engine, SceneBuildList buildList)
    {
        this.engine = engine;
        BuildList = buildList;
        ActiveScene = new Scene("Untitled", -1, awake: true);
        Persistent = new Scene("KeepAcrossLoads", -1, awake: true);
    }

    public SceneBuildList BuildList { get; }
    public Scene ActiveScene { get; private set; }
    internal Scene Persistent { get; }
    public int ActiveBuildIndex => ActiveScene.BuildIndex;
    public string ActiveName => ActiveScene.Name;

    /// <summary>Raised after a new scene has become active and awake.</summary>
    public event Action<Scene>? SceneActivated;

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return Persistent;
        }
    }

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    public bool IsLoading => pending is not null;

    public void Load(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0)
        {
            DebugLog.Error($"Scene '{name}' is not in the build list.");
            return;
        }
        Load(index);
    }

    public void Load(int buildIndex)
    {
        if (!IsValid(buildIndex)) return;
        Replace(new SceneLoadOperation(buildIndex, BuildList.NameOf(buildIndex)), sync: true);
    }

    public SceneLoadOperation? LoadAsync(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0)
        {
            DebugLog.Error($"Scene '{name}' is not in the build list.");
            return null;
        }
        return LoadAsync(index);
    }

    public SceneLoadOperation? LoadAsync(int buildIndex)
    {
        if (!IsValid(buildIndex)) return null;
        var op = new SceneLoadOperation(buildIndex, BuildList.NameOf(buildIndex));
        Replace(op, sync: false);
        return op;
    }

    /// <summary>Moves a root object into the scene that survives every load.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        if (obj.Scene == Persistent) return;
        obj.Scene.RemoveRoot(obj);
        obj.SetSceneRecursive(Persistent);
        Persistent.AddRoot(obj);
    }

    private bool IsValid(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < BuildList.Count) return true;
        DebugLog.Error($"Scene build index {buildIndex} is outside the build list (0 to {BuildList.Count - 1}).");
        return false;
    }

    private void Replace(SceneLoadOperation op, bool sync)
    {
        if (pending?.Scene is { } abandoned) abandoned.Unload(engine.Lifecycle);
        pending = op;
        pendingIsSync = sync;
    }

    /// <summary>
    /// Builds the whole of a pending load now instead of in the frame that applies it, which then only
    /// swaps the scenes. A host may call this on a worker thread while it does slow work of its own
    /// that leaves the engine alone (opening its window), and wait for it before the next frame:
    /// nothing else may touch the engine meanwhile. Code that awaits during the build continues on
    /// the main thread, as it would have.
    /// </summary>
    public void BuildPending()
    {
        if (pending is not { Built: false } op) return;
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);
        try
        {
            Build(op, all: true);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>Frame step 1: builds (a synchronous load all at once, an asynchronous one a chunk a frame) and swaps.</summary>
    internal void ApplyPending()
    {
        var op = pending;
        if (op is null) return;
        if (!op.Built && !Build(op, all: pendingIsSync)) return;
        if (!op.AllowActivation) return;
        pending = null;
        Activate(op);
    }

    /// <summary>Runs the builder one step, or to its end; true once the scene is built.</summary>
    private bool Build(SceneLoadOperation op, bool all)
    {
        op.Scene ??= new Scene(op.SceneName, op.BuildIndex, awake: false);
        op.Steps ??= BuildList.BuilderOf(op.BuildIndex)(op.Scene).GetEnumerator();
        building = op.Scene;
        try
        {
            do
            {
                if (!op.Steps.MoveNext())
                {
                    op.Built = true;
                    break;
                }
                op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
            }
            while (all);
        }
        catch (Exception e)
        {
            DebugLog.Error($"Building scene '{op.SceneName}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            op.Built = true;
        }
        finally
        {
            building = null;
        }
        if (op.Built) op.Progress = 0.9f;
        return op.Built;
    }

    private void Activate(SceneLoadOperation op)
    {
        engine.Prefs.Flush();
        var old = ActiveScene;
        old.Unload(engine.Lifecycle);
        ActiveScene = op.Scene!;
        op.Scene!.Wake();
        op.Progress = 1f;
        op.IsDone = true;
        SceneActivated?.Invoke(op.Scene);
    }
}
