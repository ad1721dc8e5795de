using Capra.Desktop.Window;
using Raylib_cs;

namespace Capra.Desktop.Rendering;

/// <summary>Frame step 10 in the window: the 3D scene, then the user interface, then the overlays.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly SceneRenderer scene = new();
    private readonly UiRenderer ui = new();
    private readonly FrameStats stats;

    public RaylibRenderer(DesktopOptions options, FrameStats stats)
    {
        this.stats = stats;
        Options = options;
    }

    public DesktopOptions Options { get; }

    public void Render(Engine engine)
    {
        Raylib.BeginDrawing();
        scene.Draw(engine);
        ui.Draw(engine);
        if (Options.Stats) DrawStats();
        Raylib.EndDrawing();
    }

    private void DrawStats()
    {
        var frame = scene.LastFrame;
        Raylib.DrawText($"{stats.LastMilliseconds:0.0} ms  {scene.DrawCalls} draws  {frame.Drawn} drawn  {frame.Culled} culled  {frame.Triangles / 1000}k tris  {frame.Vertices / 1000}k verts",
            8, 8, 16, Raylib_cs.Color.DarkGray);
    }

    public void Dispose()
    {
        scene.Dispose();
        ui.Dispose();
    }
}
