namespace Capra;

/// <summary>A set of root objects that are loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex, bool awake)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsAwake = awake;
    }

    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>False while the scene is being built: its objects wake together when it becomes active.</summary>
    public bool IsAwake { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a root object, or a child of <paramref name="parent"/>, in this scene.</summary>
    public SceneObject Create(string name, Transform? parent = null) => new(name, parent?.SceneObject.Scene ?? this, parent);

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent, this);

    /// <summary>Every object of the scene, parents before children.</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        for (int i = 0; i < roots.Count; i++) VisitTree(roots[i], visitor);
    }

    private static void VisitTree(SceneObject obj, Action<SceneObject> visitor)
    {
        visitor(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) VisitTree(t.GetChild(i).SceneObject, visitor);
    }

    /// <summary>Finds an object by a slash-separated path from a root, such as "Canvas/PausePanel/Resume".</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Transform.Find(path[(slash + 1)..]);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void Wake()
    {
        IsAwake = true;
        // Waking objects may move themselves to another scene (kept across loads): walk a copy.
        foreach (var root in roots.ToArray())
            if (root.Scene == this) root.RefreshActivation();
    }

    /// <summary>Destroys every object at once, as when the scene is replaced.</summary>
    internal void Unload(Lifecycle lifecycle)
    {
        var doomed = roots.ToArray();
        for (int i = doomed.Length - 1; i >= 0; i--)
            if (doomed[i].Scene == this) lifecycle.DestroyNow(doomed[i]);
        roots.Clear();
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
