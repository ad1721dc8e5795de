using System.Numerics;

namespace Capra;

/// <summary>
/// A node of a scene: a name, a tag, a transform and components. A destroyed object is not null;
/// test <see cref="IsAlive"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    /// <summary>Creates an object in the scene that is being built, or else the active scene.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(name, parent?.SceneObject.Scene ?? Engine.Current.Scenes.SceneForNewObjects, parent)
    {
    }

    internal SceneObject(string name, Scene scene, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        if (parent is not null) Transform.SetParent(parent, keepWorldPose: false);
        else scene.AddRoot(this);
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsAlive { get; private set; } = true;
    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive) return;
        activeSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object {Name}.");
        component.Attach(this);
        components.Add(component);
        ComponentsVersion++;
        if (activeInHierarchy) Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Builds a copy of a template at a position and rotation in this object's scene.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject obj) => Engine.Current.Lifecycle.QueueDestroy(obj);

    /// <summary>Destroys the object after <paramref name="seconds"/> of scaled time.</summary>
    public static void Destroy(SceneObject obj, float seconds) => Engine.Current.Lifecycle.QueueDestroy(obj, seconds);

    public static void Destroy(Component component) => Engine.Current.Lifecycle.QueueDestroy(component);

    /// <summary>All live objects with the tag, in every loaded scene.</summary>
    public static List<SceneObject> FindWithTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
            scene.Visit(o => { if (o.Tag == tag && o.activeInHierarchy) results.Add(o); });
        return results;
    }

    public static SceneObject? Find(string name)
    {
        SceneObject? found = null;
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
        {
            scene.Visit(o => { if (found is null && o.Name == name && o.activeInHierarchy) found = o; });
            if (found is not null) break;
        }
        return found;
    }

    internal bool ComputeActiveInHierarchy() =>
        IsAlive && activeSelf && Scene.IsAwake && (Transform.Parent?.SceneObject.activeInHierarchy ?? true);

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.SceneObject.Scene;
        if (parentScene is not null && parentScene != Scene)
        {
            Scene.RemoveRoot(this);
            SetSceneRecursive(parentScene);
        }
        else if (Transform.Parent is null) Scene.AddRoot(this);
        else Scene.RemoveRoot(this);
        RefreshActivation();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Re-derives the hierarchy state of this subtree and runs the callbacks of what changed.</summary>
    internal void RefreshActivation()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        if (now)
        {
            // Parents wake before children, each component in order.
            for (int i = 0; i < components.Count; i++) Lifecycle.Activate(components[i]);
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.RefreshActivation();
        }
        else
        {
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.RefreshActivation();
            for (int i = 0; i < components.Count; i++) Lifecycle.Deactivate(components[i]);
        }
    }

    internal void RefreshBehaviour(Behaviour behaviour)
    {
        if (!activeInHierarchy) return;
        if (behaviour.Enabled) Lifecycle.Activate(behaviour);
        else Lifecycle.Deactivate(behaviour, objectDeactivated: false);
    }

    internal void MarkDead()
    {
        IsAlive = false;
        Transform.OfDestroyedObject = true;
        activeInHierarchy = false;
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        ComponentsVersion++;
    }

    /// <summary>Counts additions and removals of components, so that what is worked out from them once can be kept until they change.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The components without the read-only wrapper's interface calls, for the engine's per-frame walks.</summary>
    internal List<Component> ComponentList => components;

    public override string ToString() => Name;
}
