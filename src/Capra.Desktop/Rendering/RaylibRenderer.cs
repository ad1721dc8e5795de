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
        if (engine.Tape is RunPlayer) DrawReplayBadge();
        Raylib.EndDrawing();
    }

    // Small and in the corner, clear of the banners: a replay must not be taken for play.
    private static void DrawReplayBadge()
    {
        const int size = 18, pad = 6;
        int width = Raylib.MeasureText("REPLAY", size) + 2 * pad;
        int x = 12, y = Raylib.GetScreenHeight() / 2 - size;
        Raylib.DrawRectangle(x, y, width, size + 2 * pad, new Raylib_cs.Color(200, 30, 40, 220));
        Raylib.DrawText("REPLAY", x + pad, y + pad, size, Raylib_cs.Color.White);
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
