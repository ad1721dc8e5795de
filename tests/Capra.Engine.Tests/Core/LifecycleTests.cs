/*
 * Pins down the order in which a Behaviour receives its callbacks through creation, activation,
 * enabling and destruction, and that a throwing callback does not end the frame. A Recorder
 * appends the name of each callback to Calls, and the tests compare that list after driving the
 * world with Frame or Tick. Clearing the list between phases limits a comparison to the calls of
 * one phase.
 */
namespace Capra.EngineTests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        private void Note(string call) => Calls.Add(call);

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void CreationRunsAwakeAndEnableAtOnceAndStartBeforeTheFirstFrame()
    {
        var r = world.Create<Recorder>("a");
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        // 0.02 s is exactly one fixed step, so FixedUpdate appears once; a tick of 0.01 s would
        // give none.
        world.Engine.Tick(0.02);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void DeactivationReactivationAndDestructionPairTheirCallbacks()
    {
        var parent = world.Create("parent");
        var child = world.Create("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        world.Frame();
        r.Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        world.Frame();
        parent.SetActive(true);
        // The frame run while the parent was inactive added no Update, and reactivation repeats
        // neither Awake nor Start.
        Assert.Equal(["OnDisable", "OnEnable"], r.Calls);

        r.Calls.Clear();
        SceneObject.Destroy(parent);
        Assert.True(child.IsAlive); // deferred to the end of the frame
        world.Frame();
        Assert.False(child.IsAlive);
        // The doomed object still gets its last Update and LateUpdate. FixedUpdate is filtered out
        // because the number of fixed steps in a frame depends on time left over from earlier
        // ones.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Calls.Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void AnObjectBuiltInactiveWakesOnlyWhenSwitchedOnAndADisabledBehaviourNeverStarts()
    {
        var obj = world.Create("obj");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        Assert.Empty(r.Calls);

        // Disabled before the object is switched on, so activation runs Awake but holds back
        // OnEnable and Start until Enabled is set.
        r.Enabled = false;
        obj.SetActive(true);
        world.Frame();
        Assert.Equal(["Awake"], r.Calls);

        r.Enabled = true;
        world.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        world.Create<Thrower>("bad");
        var r = world.Create<Recorder>("good");
        world.Frame();
        Assert.Contains("Update", r.Calls);
        // The log entry identifies the failure as object name, type and callback.
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad.Thrower.Update"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
