using Capra.Animation;
using Capra.Audio;
using Capra.CameraRig;
using Capra.Capture;
using Capra.Navigation;
using Capra.Physics;
using Capra.Rendering;
using Capra.Replay;
using Capra.UI;

namespace Capra;

/// <summary>
/// The engine: one per process at a time, reached through <see cref="Current"/> and the static
/// facades. <see cref="Tick"/> runs one frame in the fixed order below, and nowhere else is that
/// order written.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly List<Action> StaticResets = new();
    private static Engine? current;
    private FileLogSink? fileLog;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        current?.Dispose();
        current = this;
        lock (StaticResets)
            foreach (var reset in StaticResets) reset();

        Clock = new Clock();
        Log = new Log();
        if (options.ConsoleLog) Log.AddSink(new ConsoleLogSink());
        try
        {
            Prefs = OpenDataFolder(options.DataDirectory);
        }
        catch (DataFolderException)
        {
            fileLog?.Dispose();
            current = null;
            throw;
        }
        Random = new Random(options.Seed);
        App = new AppServices(Clock, options.Offline);
        Lifecycle = new Lifecycle(this);
        Ticks = new Ticks();
        Routines = new RoutineScheduler(Clock);
        Async = new AsyncScheduler(Clock);
        Scenes = new SceneManager(this, options.BuildList);
        Input = new InputSystem(options.Input);
        Physics = new PhysicsWorld();
        Rendering = new RenderWorld();
        VirtualCameras = new VirtualCameras();
        Navigation = new NavigationSystem();
        Workers = new FrameWorkers(options.FrameHelpers ?? FrameWorkers.HelpersFor(Environment.ProcessorCount));
        Animation = new AnimationSystem(Workers);
        Ui = new UiSystem(Clock);
        Audio = new AudioSystem();
        mainThread = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Async.Context);
    }

    private readonly int mainThread;

    /// <summary>
    /// Opens the log file and the preferences in the data folder. A read-only folder still runs,
    /// with one warning and nothing saved; a folder that cannot be used at all throws
    /// <see cref="DataFolderException"/>, which the program reports before it stops.
    /// </summary>
    private PreferenceStore OpenDataFolder(string? data)
    {
        if (data is null) return new PreferenceStore(null);
        string? readOnly = DataFolder.Prepare(data);
        if (readOnly is not null)
        {
            DebugLog.Warning($"The data folder {data} cannot be written ({readOnly}): the game runs without saving preferences or the log.");
        }
        else
        {
            string logPath = Path.Combine(data, EngineOptions.LogFileName);
            try
            {
                // Opening a named pipe waits for a reader that may never come.
                if (FileKinds.Of(logPath) == FileKind.Other) throw new IOException("it is not a regular file");
                fileLog = new FileLogSink(logPath);
                Log.AddSink(fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Warning($"The log file {logPath} cannot be written ({DataFolder.Reason(e)}): the log goes to the console only.");
            }
        }
        return new PreferenceStore(Path.Combine(data, EngineOptions.PreferencesFileName), readOnly: readOnly is not null);
    }

    /// <summary>
    /// Makes the engine's context current on its own thread, so that an await started outside a
    /// frame (a test body, a host's start-up code) still continues on the main thread.
    /// </summary>
    internal void EnsureMainContext()
    {
        if (Environment.CurrentManagedThreadId == mainThread && SynchronizationContext.Current != Async.Context)
            SynchronizationContext.SetSynchronizationContext(Async.Context);
    }

    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running.");
    internal static Engine? CurrentOrNull => current;

    /// <summary>
    /// Clears a process-wide instance (a singleton of the game's) whenever a new engine starts, so
    /// that every run, and every test, begins clean.
    /// </summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (StaticResets) StaticResets.Add(reset);
    }

    public EngineOptions Options { get; }
    public Log Log { get; }
    public Clock Clock { get; }
    public Random Random { get; }
    public PreferenceStore Prefs { get; }
    public AppServices App { get; }
    public SceneManager Scenes { get; }
    public InputSystem Input { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>What the renderer draws: the live renderers, emitters, cameras and lights, and the blob shadows' settings.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>The live virtual cameras the camera brain chooses from.</summary>
    public VirtualCameras VirtualCameras { get; }
    public NavigationSystem Navigation { get; }
    public AnimationSystem Animation { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public IRenderer? Renderer { get; set; }

    /// <summary>Records the run, or plays a recorded one back (a <see cref="RunRecorder"/> or a <see cref="RunPlayer"/>).</summary>
    public RunTape? Tape { get; set; }

    /// <summary>Reads the finished frame for <see cref="ScreenCapture"/>; the window sets it, headless runs have none.</summary>
    public IScreenReader? ScreenReader { get; set; }
    internal Lifecycle Lifecycle { get; }
    internal Ticks Ticks { get; }

    /// <summary>The threads that share out a frame's independent work with the main thread.</summary>
    internal FrameWorkers Workers { get; }
    internal RoutineScheduler Routines { get; }
    internal AsyncScheduler Async { get; }

    /// <summary>Posts work to the main thread from any thread; it runs at the next frame's pump.</summary>
    public SynchronizationContext MainThread => Async.Context;

    public bool IsDisposed { get; private set; }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Tick(double realSeconds)
    {
        EnsureMainContext();

        // 1. A pending scene change: the old scene's objects go, the new scene wakes.
        Scenes.ApplyPending();
        // 2. Clocks.
        Clock.Advance(realSeconds);
        Tape?.BeginFrame(this, realSeconds);
        // 3. Start for behaviours enabled since the last frame.
        Lifecycle.RunStarts();
        // 4. Fixed steps: FixedUpdate, a physics step, its collision callbacks. None at time scale 0.
        for (int steps = 0; Clock.BeginFixedStep(steps); steps++)
        {
            Ticks.RunFixedUpdate();
            Physics.Step(Clock.FixedDeltaTime);
            Clock.EndFixedStep();
        }
        Physics.Interpolate(Clock.FixedAlpha);
        // 5. Input, then the UI's events.
        Input.Poll();
        Ui.Dispatch(Input);
        // 6. Update (the frame helpers wake meanwhile for step 8's animators).
        Animation.Prepare();
        Ticks.RunUpdate();
        // 7. Routines whose wait is over, scheduled calls, then async continuations.
        Routines.ResumeFrame();
        Tape?.BeforePump(this);
        Async.Pump();
        // 8. Navigation agents, animators (and OnAnimatorMove), audio playback.
        Navigation.Advance(Clock.DeltaTime);
        Animation.Advance(Clock.DeltaTime);
        Audio.Advance(Clock.UnscaledDeltaTime);
        // 9. LateUpdate: the camera rig follows here.
        Ticks.RunLateUpdate();
        // 10. Render.
        Renderer?.Render(this);
        // 11. End-of-frame waits: the finished frame can be read here.
        Routines.ResumeEndOfFrame();
        // 12. Deferred destroys, tidy lists, flush preferences that have waited long enough.
        Lifecycle.FlushDestroys();
        Ticks.Compact();
        Prefs.FlushIfDue(Clock.RealNow);
        Tape?.EndFrame(this);
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> of real time have passed: the virtual clock.</summary>
    public void Advance(double seconds, double step = 1.0 / 60.0)
    {
        int frames = (int)Math.Round(seconds / step);
        for (int i = 0; i < frames; i++) Tick(step);
    }

    public void RunFrames(int frames, double step = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Tick(step);
    }

    /// <summary>Saves the preferences and closes the log: what must happen at exit, however the program ends.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Async.Context.Close();
        Workers.Dispose();
        Prefs.FlushAtExit();
        fileLog?.Dispose();
        fileLog = null;
    }
}
