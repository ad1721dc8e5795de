using BenchmarkDotNet.Attributes;
using Capra.Capture;
using Capra.Game.Content;
using Capra.Rendering;

namespace Capra.Benchmarks.Rendering;

/// <summary>
/// The CPU side of drawing the RenderBench town (about 350 renderers, particles and shadows):
/// culling, choosing levels of detail and grouping into batches, and a whole headless frame of it.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private Engine engine = null!;
    private Camera camera = null!;
    private readonly DrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { BuildList = BuildList.Create() });
        engine.Scenes.Load(RenderBenchScene.Name);
        engine.RunFrames(30);
        camera = Camera.Main!;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int BuildTheDrawList()
    {
        list.Build(camera, 16f / 9f);
        return list.Batches.Count;
    }

    [Benchmark]
    public void HeadlessFrameOfTheTown() => engine.Tick(1.0 / 60.0);
}

/// <summary>Encoding a 1280x720 screenshot as PNG, in both formats.</summary>
[MemoryDiagnoser]
public class PngBenchmarks
{
    private PixelImage rgb = null!;
    private PixelImage rgba = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Like a frame of the game: broad flat areas, gradients and a speckle of detail.
        rgba = new PixelImage(1280, 720, hasAlpha: true);
        var random = new Random(3);
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                var flat = y < 300 ? new Color(0.45f + y / 1500f, 0.65f, 0.92f) : ((x / 64 + y / 48) % 3) switch
                {
                    0 => new Color(0.52f, 0.74f, 0.37f),
                    1 => new Color(0.37f, 0.38f, 0.43f),
                    _ => new Color(0.96f, 0.79f, 0.64f),
                };
                if (random.Next(40) == 0) flat = flat * 0.8f;
                rgba.SetPixel(x, y, flat);
            }
        rgb = rgba.WithAlpha(false);
    }

    [Benchmark]
    public int EncodeRgb() => PngEncoder.Encode(rgb).Length;

    [Benchmark]
    public int EncodeRgba() => PngEncoder.Encode(rgba).Length;
}
