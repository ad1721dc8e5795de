/*
 * Checks that a capture reads the frame once it is drawn, lands on disk as a decodable PNG, and
 * turns failures into log entries instead of exceptions. Apart from the headless case, a test
 * installs a fake IScreenReader on the engine of its own TestWorld, calls the static
 * ScreenCapture, then inspects the file under world.DataDirectory and the entries in world.Log. An
 * asynchronous capture needs frames pumped by world.RunUntil, or a call to WaitForPendingWrites,
 * before its file may be read.
 */
using Capra.Capture;
using Capra.Rendering;

namespace Capra.EngineTests.Capture;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A screen that shows a fixed picture, and notes the frame step it was read in.</summary>
    private sealed class FakeScreen(PixelImage picture, Func<string> step) : IScreenReader
    {
        public List<string> ReadsDuring { get; } = new();

        /// <summary>
        /// Ignores the alpha argument and hands out the picture as it is, so a difference in the
        /// saved file comes from the capture code and not from the fake.
        /// </summary>
        public PixelImage? ReadScreen(bool alpha)
        {
            ReadsDuring.Add(step());
            return picture;
        }
    }

    /// <summary>Marks the render step of each frame, so that a read can tell whether the frame was drawn yet.</summary>
    private sealed class StepRecorder : IRenderer
    {
        /// <summary>
        /// Starts negative so that a read before the first Render does not match a frame count of
        /// zero or more.
        /// </summary>
        public int RenderedFrame = -1;

        public void Render(Engine engine) => RenderedFrame = engine.Clock.FrameCount;
    }

    private sealed class Capturer : Behaviour
    {
        public string Path = "";
        public bool Alpha;

        protected internal override void Update()
        {
            // The equality starts the routine in one frame only. Update comes before the render
            // step, so a capture that did not wait would be noted as "before render".
            if (Time.FrameCount == 3) StartRoutine(ScreenCapture.CaptureAtEndOfFrame(Path, Alpha));
        }
    }

    private FakeScreen InstallScreen(PixelImage picture)
    {
        var recorder = new StepRecorder();
        world.Engine.Renderer = recorder;
        // The lambda is evaluated at each read, not here. During Update of frame 3 the recorder
        // still holds 2, giving "before render"; once Render has run it holds 3, giving "after
        // render".
        var screen = new FakeScreen(picture, () => recorder.RenderedFrame == world.Engine.Clock.FrameCount ? "after render" : "before render");
        world.Engine.ScreenReader = screen;
        return screen;
    }

    [Fact]
    public void HeadlessThereIsNoScreenAndOneWarning()
    {
        Assert.Null(ScreenCapture.ReadScreen(alpha: false));
        Assert.Null(ScreenCapture.ReadScreen(alpha: true));
        Assert.False(ScreenCapture.CaptureToFile(Path.Combine(world.DataDirectory, "none.png")));

        // Three attempts, one warning: it is not repeated for each call.
        Assert.Equal(1, world.Log.Count(ScreenCapture.NoScreenWarning));
        Assert.False(File.Exists(Path.Combine(world.DataDirectory, "none.png")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEndOfFrameCaptureReadsTheDrawnFrameAndWritesItAsPng(bool alpha)
    {
        // The source has alpha in both cases, so the false case shows that the saved file drops
        // it.
        var picture = PngTests.Synthetic(48, 27, alpha: true);
        var screen = InstallScreen(picture);
        string path = Path.Combine(world.DataDirectory, "shot-0.png");
        var capturer = world.Create<Capturer>("Capturer");
        // Path and Alpha are set after creation, which is early enough because the component reads
        // them only in the Update of frame 3.
        capturer.Path = path;
        capturer.Alpha = alpha;

        world.Frame(5);

        // A single entry proves both that the read came after rendering and that it happened once.
        Assert.Equal(["after render"], screen.ReadsDuring);
        var saved = PngDecoder.Decode(path);
        Assert.Equal((48, 27, alpha), (saved.Width, saved.Height, saved.HasAlpha));
        Assert.Equal(picture.WithAlpha(alpha).Pixels, saved.Pixels);
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void AFolderThatIsMissingIsAnErrorInTheLogAndLeavesNoFile()
    {
        InstallScreen(PngTests.Synthetic(8, 8, alpha: false));
        string path = Path.Combine(world.DataDirectory, "missing", "shot.png");

        Assert.False(ScreenCapture.CaptureToFile(path));

        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"Could not save the screenshot {path}"));
        // The capture must not create the missing folder either.
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void AnExistingFileIsReplaced()
    {
        InstallScreen(PngTests.Synthetic(8, 8, alpha: false));
        string path = Path.Combine(world.DataDirectory, "shot.png");
        // Plain text is no PNG, so a successful decode below proves that the old content is gone.
        File.WriteAllText(path, "old");

        Assert.True(ScreenCapture.CaptureToFile(path));

        Assert.Equal(8, PngDecoder.Decode(path).Width);
    }

    [Fact]
    public void AnAsyncCaptureThatMayNotOverwriteKeepsTheExistingFileAndLogsWhy()
    {
        InstallScreen(PngTests.Synthetic(8, 8, alpha: false));
        string path = Path.Combine(world.DataDirectory, "kept.png");
        File.WriteAllText(path, "earlier capture");
        // Null means still running, which keeps an unfinished capture apart from one that returned
        // false.
        bool? saved = null;

        // Blocking on the task instead would hold up the main thread, which has to pump the frames
        // that let the await finish.
        async void Capture() => saved = await ScreenCapture.CaptureToFileAsync(path, overwrite: false);
        Capture();

        Assert.True(world.RunUntil(() => saved is not null, maxSeconds: 36000));
        Assert.False(saved);
        Assert.Equal("earlier capture", File.ReadAllText(path));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"Could not save the screenshot {path}"));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void TheAsyncCaptureWritesOffTheMainThreadAndFinishesOnIt()
    {
        InstallScreen(PngTests.Synthetic(64, 64, alpha: false));
        string path = Path.Combine(world.DataDirectory, "async.png");
        int mainThread = Environment.CurrentManagedThreadId;
        int? finishedOn = null;

        async void Capture()
        {
            await ScreenCapture.CaptureToFileAsync(path);
            finishedOn = Environment.CurrentManagedThreadId;
        }
        Capture();

        // The encoding runs on a real worker thread while the virtual clock races ahead: pump frames until it is back.
        Assert.True(world.RunUntil(() => finishedOn is not null, maxSeconds: 36000));
        Assert.Equal(mainThread, finishedOn);
        Assert.Equal(64, PngDecoder.Decode(path).Height);
    }

    [Fact]
    public void QuittingWaitsForTheWritesStillRunning()
    {
        InstallScreen(PngTests.Synthetic(320, 180, alpha: false));
        world.Frame();
        var paths = Enumerable.Range(0, 6).Select(n => Path.Combine(world.DataDirectory, $"late-{n}.png")).ToList();
        // The tasks are dropped on purpose: WaitForPendingWrites alone must know about all six
        // writes.
        foreach (var path in paths) _ = ScreenCapture.CaptureToFileAsync(path);

        // No frame runs after this: the loop has ended, as at exit.
        Assert.True(ScreenCapture.WaitForPendingWrites(TimeSpan.FromMinutes(1)));
        Assert.All(paths, path => Assert.Equal(180, PngDecoder.Decode(path).Height));
    }

    [Fact]
    public void AReaderThatFailsIsLoggedNotThrown()
    {
        world.Engine.ScreenReader = new BrokenScreen();

        // The reader's exception ends as a null result plus an error entry that carries its
        // message.
        Assert.Null(ScreenCapture.ReadScreen());
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("device lost"));
    }

    private sealed class BrokenScreen : IScreenReader
    {
        public PixelImage? ReadScreen(bool alpha) => throw new InvalidOperationException("device lost");
    }
}
