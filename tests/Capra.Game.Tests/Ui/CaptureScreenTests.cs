/*
 * Holds the space key on scripted input and checks which numbered PNG files CaptureScreen writes,
 * what they contain and which number it stores for next time. A fake screen reader paints the
 * frame number into each image and records every read, so a file can be traced to its frame.
 * `Tool` creates the component, `HoldSpace` drives it and `AwaitFiles` keeps the world running
 * until the files exist. The last test goes through CaptureTool.Install and a scene load.
 */
using Capra.Capture;
using Capra.Game.Content;
using Capra.Game.Core;
using Capra.Game.Ui;
using Capra.Rendering;

namespace Capra.GameTests.Ui;

public sealed class CaptureScreenTests : IDisposable
{
    private readonly TestWorld world;
    private readonly FrameScreen screen = new();
    private readonly string folder;

    public CaptureScreenTests()
    {
        world = new TestWorld(new SceneBuildList().Add("First", _ => { }).Add("Second", _ => { }));
        world.Engine.Scenes.Load("First");
        world.Frame();
        world.Engine.ScreenReader = screen;
        // Lying inside the world's data folder, the captures are deleted when the world is
        // disposed.
        folder = Path.Combine(world.DataDirectory, "captures");
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => world.Dispose();

    /// <summary>A screen whose every frame shows its own number, so that a file tells which frame it holds.</summary>
    private sealed class FrameScreen : IScreenReader
    {
        public List<int> Frames { get; } = new();

        public PixelImage? ReadScreen(bool alpha)
        {
            int frame = Time.FrameCount;
            Frames.Add(frame);
            // Red holds the frame number's low byte and green the next one, so frame 300 gives 44
            // and 1. Blue differs from pixel to pixel and peaks at 5 * 40 + 3 = 203, within a
            // byte.
            var image = new PixelImage(6, 4, alpha);
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    image.SetPixel(x, y, Color.FromBytes((byte)frame, (byte)(frame >> 8), (byte)(x * 40 + y), 200));
            return image;
        }
    }

    private CaptureScreen Tool(string? savePath = null)
    {
        var tool = world.Create<CaptureScreen>("CaptureScreen");
        // Only null falls back to the test folder; an empty string reaches the tool as it is.
        tool.savePath = savePath ?? folder;
        tool.fileName = "shot";
        return tool;
    }

    /// <summary>
    /// This method hides the class of the same name, which is why the tests write System.IO.File in
    /// full.
    /// </summary>
    private string File(int n) => Path.Combine(folder, $"shot-{n}.png");

    private void HoldSpace(int frames)
    {
        world.Input.Hold(Key.Space);
        world.Frame(frames);
        // The extra frame lets the tool see the key up, so the next hold counts as a new press.
        world.Input.Release(Key.Space);
        world.Frame();
    }

    /// <summary>The writes finish on worker threads; the virtual clock runs on until they all have.</summary>
    private void AwaitFiles(params int[] numbers) =>
        Assert.True(world.RunUntil(() => numbers.All(n => System.IO.File.Exists(File(n))), maxSeconds: 36000), "the captures were not all written");

    private string[] Captures() => Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldingSpaceForNFramesWritesNNumberedFilesEachHoldingItsOwnFrame(bool transparent)
    {
        var tool = Tool();
        tool.transparent = transparent;
        // One frame runs before any key is pressed, so the tool is already armed when the hold
        // begins.
        world.Frame();

        HoldSpace(30);
        AwaitFiles(Enumerable.Range(0, 30).ToArray());

        Assert.Equal(30, screen.Frames.Count);
        // Consecutive numbers show that no held frame was skipped or read twice.
        Assert.Equal(Enumerable.Range(screen.Frames[0], 30), screen.Frames);
        for (int n = 0; n < 30; n++)
        {
            var saved = PngDecoder.Decode(File(n));
            Assert.Equal((6, 4, transparent), (saved.Width, saved.Height, saved.HasAlpha));
            var pixel = saved.GetPixel(5, 3);
            Assert.Equal((byte)screen.Frames[n], pixel.R8);
            Assert.Equal((byte)(screen.Frames[n] >> 8), pixel.G8);
            // The screen paints alpha 200, which survives only in a transparent capture; an opaque
            // one decodes as 255.
            Assert.Equal(transparent ? 200 : 255, pixel.A8);
        }
        Assert.Equal(30, Captures().Length);
        // The stored number is the next one to use: 30 after files 0 to 29.
        Assert.Equal(30, Prefs.GetInt(PrefKeys.ScreenshotId));
    }

    [Theory]
    [InlineData(-1, new int[0], 0)]         // a fresh install starts at 0
    [InlineData(7, new int[0], 7)]          // a restart carries on after the last number written
    [InlineData(-1, new[] { 0, 1, 3 }, 2)]  // cleared preferences: the files already there are kept
    [InlineData(4, new[] { 4, 5 }, 6)]
    [InlineData(-5, new int[0], 0)]         // a damaged negative number does not make odd names
    public void TheFirstCaptureTakesTheStoredNumberOrTheNextFreeOneAndNeverOverwrites(int stored, int[] existing, int first)
    {
        // Here -1 means that no number is stored at all.
        if (stored != -1) Prefs.SetInt(PrefKeys.ScreenshotId, stored);
        foreach (int n in existing) System.IO.File.WriteAllText(File(n), "earlier capture");
        Tool();
        world.Frame();

        HoldSpace(2);

        // With 0, 1 and 3 on disk the first capture takes 2, the second skips 3 and takes 4, and 5
        // is stored.
        int second = first + 1;
        while (existing.Contains(second)) second++;
        AwaitFiles(first, second);
        foreach (int n in existing) Assert.Equal("earlier capture", System.IO.File.ReadAllText(File(n)));
        Assert.Equal(existing.Length + 2, Captures().Length);
        Assert.Equal(second + 1, Prefs.GetInt(PrefKeys.ScreenshotId));
    }

    [Fact]
    public void RDisarmsAndRearmsAndSpaceIsHeldOnlyWhileArmed()
    {
        var tool = Tool();
        world.Frame();
        Assert.True(Input.IsReserved(Key.Space));

        world.Input.Tap(Key.R);
        world.Frame();
        Assert.False(tool.startOnPlay);
        Assert.False(Input.IsReserved(Key.Space));
        HoldSpace(5);
        Assert.Empty(screen.Frames);

        world.Input.Tap(Key.R);
        world.Frame();
        HoldSpace(1);
        // The hold while disarmed used up no number, so the first file is still 0.
        AwaitFiles(0);
        Assert.True(Input.IsReserved(Key.Space));
    }

    [Fact]
    public void AMissingFolderIsAnErrorPerCaptureTheNumberStillAdvancesAndCapturingGoesOn()
    {
        string missing = Path.Combine(folder, "missing");
        var tool = Tool(missing);
        world.Frame();

        HoldSpace(3);
        // The failures are reported from the background writes, so the test must wait for them.
        // The limit allows some two million virtual frames, because worker threads run in real
        // time, but the loop ends once the third error is logged.
        Assert.True(world.RunUntil(() => world.Log.Entries.Count(e => e.Level == LogLevel.Error) == 3, maxSeconds: 36000));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"Could not save the screenshot {missing}/shot-2.png"));
        Assert.Equal(3, Prefs.GetInt(PrefKeys.ScreenshotId));

        Directory.CreateDirectory(missing);
        // Numbers 0 to 2 went to the failed captures and are not used again, so this one becomes
        // 3.
        HoldSpace(1);
        Assert.True(world.RunUntil(() => System.IO.File.Exists(Path.Combine(missing, "shot-3.png")), maxSeconds: 36000));
        Assert.True(tool.IsAlive && tool.Enabled);
    }

    [Fact]
    public void NoFolderAtAllIsAnErrorNotAFileAtTheRoot()
    {
        Tool("");
        world.Frame();
        HoldSpace(1);
        // No waiting is needed: the tool reports the empty folder without reading the screen or
        // starting a write, yet the number still advances.
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Could not save the screenshot shot-0.png: no capture folder is set.");
        Assert.Empty(screen.Frames);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.ScreenshotId));
    }

    [Fact]
    public void TheInstalledToolLivesThroughSceneLoadsAndIsArmedOnlyWithAFolder()
    {
        var unarmed = CaptureTool.Install(world.Engine, null);
        world.Frame();
        Assert.False(unarmed.Enabled);
        Assert.False(Input.IsReserved(Key.Space));
        // R must not arm a tool installed without a folder, so the hold after it reads nothing.
        world.Input.Tap(Key.R);
        HoldSpace(3);
        Assert.Empty(screen.Frames);
        // The first tool is removed so that only the second one answers the keys from here on.
        SceneObject.Destroy(unarmed.SceneObject);

        var armed = CaptureTool.Install(world.Engine, folder + "/");
        // The trailing slash is dropped from the folder given.
        Assert.Equal(folder, armed.savePath);
        world.Engine.Scenes.Load("Second");
        world.Frame(2);
        Assert.Equal("Second", world.Engine.Scenes.ActiveName);
        Assert.True(armed.IsAlive && armed.Enabled);

        HoldSpace(1);
        // The number is 0 because the earlier hold captured nothing.
        Assert.True(world.RunUntil(() => System.IO.File.Exists(Path.Combine(folder, CaptureTool.FileStem + "-0.png")), maxSeconds: 36000));
    }
}
