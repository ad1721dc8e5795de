using Capra.Desktop.Window;
using Capra.Game.Core;
using Capra.Rendering;
using Capra.Replay;
using Raylib_cs;

namespace Capra.Desktop.Rendering;

/// <summary>Frame step 10 in the window: the 3D scene, then the user interface, then the overlays.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly SceneRenderer scene = new();
    private readonly UiRenderer ui = new();
    private readonly FrameStats stats;
    private readonly DisplaySettings display;
    private RenderTexture2D scaled;

    public RaylibRenderer(DesktopOptions options, FrameStats stats, DisplaySettings display)
    {
        this.stats = stats;
        this.display = display;
        Options = options;
    }

    public DesktopOptions Options { get; }

    public void Render(Engine engine)
    {
        Raylib.BeginDrawing();
        DrawScene(engine);
        ui.Draw(engine);
        if (Options.Stats) DrawStats();
        if (engine.Tape is RunPlayer) DrawReplayBadge();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Below full resolution the 3D view is drawn into a smaller picture and stretched over the
    /// window (for slow machines); the user interface is drawn on top at full sharpness.
    /// </summary>
    private void DrawScene(Engine engine)
    {
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        float scale = display.ResolutionScale;
        if (scale >= 0.999f)
        {
            scene.Draw(engine, width, height, display.FieldOfView);
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (scaled.Texture.Width != w || scaled.Texture.Height != h)
        {
            if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
            scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(scaled);
        scene.Draw(engine, w, h, display.FieldOfView);
        Raylib.EndTextureMode();
        // Render textures come out upside down: a negative source height flips them back.
        Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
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
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
    }
}
