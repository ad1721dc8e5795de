namespace Capra;

/// <summary>A piece of data or behaviour that belongs to exactly one scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public string Tag => SceneObject.Tag;
    internal bool IsAttached => owner is not null;
    public string Name => owner?.Name ?? GetType().Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => owner is not null && !destroyed && owner.IsAlive;

    internal bool awoken;
    internal bool destroyed;
    internal bool destroyPending;

    internal void Attach(SceneObject obj) => owner = obj;

    /// <summary>True when the engine's systems should treat the component as live.</summary>
    internal virtual bool IsLive => owner is not null && owner.ActiveInHierarchy && !destroyed;

    /// <summary>Engine hooks for systems (physics, rendering, UI) that keep registries of live components.</summary>
    protected internal virtual void OnBecameLive() { }
    protected internal virtual void OnStoppedLive() { }

    internal bool registeredLive;

    internal void RefreshLive()
    {
        bool live = IsLive;
        if (live == registeredLive) return;
        registeredLive = live;
        if (live) Callbacks.Safe(this, "OnBecameLive", static c => c.OnBecameLive());
        else Callbacks.Safe(this, "OnStoppedLive", static c => c.OnStoppedLive());
    }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => owner?.GetComponentInChildren<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
