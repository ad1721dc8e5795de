using System.Reflection;
using Capra.Physics;

namespace Capra;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Every callback is an empty
/// virtual: override only what the behaviour needs, and only overridden frame callbacks are ticked.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached) SceneObject.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAlive && SceneObject.ActiveInHierarchy;

    internal override bool IsLive => enabled && base.IsLive;

    // Lifecycle state, owned by the engine.
    internal bool enableCalled;
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly BehaviourTraits traits;
    internal List<Routine>? routines;

    protected Behaviour() => traits = BehaviourTraits.Of(GetType());

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnCollision(Collision collision) { }
    protected internal virtual void OnTrigger(Collision collision) { }
    protected internal virtual void OnAnimatorMove() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Routines and scheduled calls belong to the behaviour and end with its object.

    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Action action, float seconds) => Engine.Current.Routines.Invoke(this, action, seconds, action.Method.Name);

    /// <summary>Calls the parameterless method of this behaviour named <paramref name="methodName"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            DebugLog.Warning($"{Name}: Invoke could not find a method named {methodName} on {GetType().Name}.");
            return;
        }
        Engine.Current.Routines.Invoke(this, () => method.Invoke(this, null), seconds, methodName);
    }

    public bool IsInvoking(string methodName) => Engine.Current.Routines.IsInvoking(this, methodName);

    public void CancelInvoke() => Engine.Current.Routines.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => Engine.Current.Routines.CancelInvokes(this, methodName);
}

/// <summary>Which frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> Cache = new();

    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasStart, HasAnimatorMove;

    private BehaviourTraits(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasStart = Overrides(type, "Start");
        HasAnimatorMove = Overrides(type, "OnAnimatorMove");
    }

    public static BehaviourTraits Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var traits)) Cache[type] = traits = new BehaviourTraits(type);
            return traits;
        }
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
