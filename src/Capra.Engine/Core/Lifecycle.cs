/*
 * Carries components through their callbacks as their object or their own enabled state changes.
 * SceneObject calls Activate and Deactivate; Activate queues a behaviour that has not started yet,
 * RunStarts moves it on into Ticks, and Deactivate takes it out again. Destroy requests only fill
 * queues, which FlushDestroys works off later in the frame. The flags on the component hold its
 * state between calls and are set before the matching callback runs, so game code may switch
 * things on or off from inside a callback.
 */
namespace Capra;

/// <summary>
/// Awake, enable, start, disable and destroy, in the order the engine promises: Awake once when
/// first active; OnEnable/OnDisable paired with every change; Start before the first tick;
/// destroys deferred to the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine engine;
    private readonly List<Behaviour> startQueue = new();
    /// <summary>
    /// The batch RunStarts is walking, kept apart from startQueue so that a Start that enables
    /// other behaviours does not change the list under the loop.
    /// </summary>
    private readonly List<Behaviour> starting = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(SceneObject Target, double Due)> timedDestroys = new();

    public Lifecycle(Engine engine) => this.engine = engine;

    /// <summary>
    /// Can be called repeatedly: awoken and enableCalled let each callback through only when it is
    /// due. If Awake switches the object off and on again, the nested call runs OnEnable and this
    /// outer one stops at the enableCalled test.
    /// </summary>
    public static void Activate(Component component)
    {
        var obj = component.SceneObject;
        if (!component.awoken)
        {
            component.awoken = true;
            if (component is Behaviour awaking) Callbacks.Safe(awaking, "Awake", static b => b.Awake());
            // Awake may have deactivated its own object; OnEnable then waits for the next
            // activation.
            if (!obj.ActiveInHierarchy) return;
        }
        component.RefreshLive();
        if (component is not Behaviour behaviour || !behaviour.Enabled || behaviour.enableCalled || component.destroyed) return;

        behaviour.enableCalled = true;
        Callbacks.Safe(behaviour, "OnEnable", static b => b.OnEnable());
        if (!behaviour.enableCalled) return; // OnEnable switched it off again

        var engine = Engine.Current;
        if (behaviour.started) engine.Ticks.Add(behaviour);
        else if (!behaviour.startQueued)
        {
            // The flag outlives a disable, so a behaviour switched off and on before RunStarts is
            // not queued twice.
            behaviour.startQueued = true;
            engine.Lifecycle.startQueue.Add(behaviour);
        }
    }

    /// <summary>
    /// Pass false for objectDeactivated when only the behaviour was disabled: its routines then
    /// keep running. An entry in startQueue is left there for RunStarts to skip.
    /// </summary>
    public static void Deactivate(Component component, bool objectDeactivated = true)
    {
        if (component is Behaviour behaviour)
        {
            if (behaviour.enableCalled)
            {
                behaviour.enableCalled = false;
                Engine.Current.Ticks.Remove(behaviour);
                Callbacks.Safe(behaviour, "OnDisable", static b => b.OnDisable());
            }
            if (objectDeactivated) Engine.Current.Routines.StopAll(behaviour);
        }
        component.RefreshLive();
    }

    /// <summary>Frame step 3: Start for every behaviour enabled since the last frame.</summary>
    public void RunStarts()
    {
        if (startQueue.Count == 0) return;
        starting.AddRange(startQueue);
        startQueue.Clear();
        foreach (var behaviour in starting)
        {
            behaviour.startQueued = false;
            if (!behaviour.enableCalled || behaviour.destroyed) continue; // switched off before its first frame: starts on re-enable
            // Set even when there is no Start to call, because Activate sends started behaviours
            // straight to the ticks.
            behaviour.started = true;
            if (behaviour.traits.HasStart) Callbacks.Safe(behaviour, "Start", static b => b.Start());
            // Start may have disabled or destroyed the behaviour. If it was disabled and enabled
            // again, Activate has already added it and Ticks ignores the second Add.
            if (behaviour.enableCalled && !behaviour.destroyed) engine.Ticks.Add(behaviour);
        }
        starting.Clear();
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (!obj.IsAlive || obj.DestroyPending) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>
    /// Leaves DestroyPending alone, so the object can still be destroyed earlier by other means;
    /// the late entry is then ignored. With Now at 10 and seconds at 2.5, it falls due at 12.5.
    /// </summary>
    public void QueueDestroy(SceneObject obj, double seconds) => timedDestroys.Add((obj, engine.Clock.Now + seconds));

    public void QueueDestroy(Component component)
    {
        if (component.destroyPending || component.destroyed) return;
        component.destroyPending = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Frame step 12.</summary>
    public void FlushDestroys()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].Due > engine.Clock.Now + Clock.Epsilon) continue;
            QueueDestroy(timedDestroys[i].Target);
            timedDestroys.RemoveAt(i);
        }
        // Destroying can queue more destroys (OnDestroy of game code); take them in the same flush.
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            var component = componentDestroyQueue[i];
            if (component.IsAlive) DestroyComponentNow(component);
        }
        componentDestroyQueue.Clear();
        // Objects come after components, so an object queued by a component's OnDestroy is still
        // taken in this flush.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its subtree at once: OnDisable, then OnDestroy, children first.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        // Must come before the subtree is marked dead, since SetActive ignores dead objects. It
        // runs OnDisable through the whole subtree before the first OnDestroy.
        obj.SetActive(false);
        DestroySubtree(obj);
        if (obj.Transform.Parent is null) obj.Scene.RemoveRoot(obj);
        else obj.Transform.DetachDestroyed();
    }

    private void DestroySubtree(SceneObject obj)
    {
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroySubtree(obj.Transform.GetChild(i).SceneObject);
        foreach (var component in obj.Components)
        {
            if (component.destroyed) continue;
            component.destroyed = true;
            FinishComponent(component);
        }
        // Marked last, so the object still counts as alive during its components' OnDestroy, while
        // its children are already dead.
        obj.MarkDead();
    }

    /// <summary>
    /// OnDisable runs before destroyed is set, and the component leaves the object's list only
    /// after OnDestroy.
    /// </summary>
    private void DestroyComponentNow(Component component)
    {
        Deactivate(component);
        component.destroyed = true;
        FinishComponent(component);
        component.SceneObject.RemoveComponent(component);
    }

    private void FinishComponent(Component component)
    {
        component.RefreshLive();
        if (component is not Behaviour behaviour) return;
        engine.Routines.StopAll(behaviour);
        engine.Routines.CancelInvokes(behaviour, null);
        // A behaviour that never woke, because its object was never active, gets no OnDestroy.
        if (behaviour.awoken) Callbacks.Safe(behaviour, "OnDestroy", static b => b.OnDestroy());
    }
}
