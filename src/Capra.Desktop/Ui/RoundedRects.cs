using System.Numerics;
using Capra.UI;
using Raylib_cs;

namespace Capra.Desktop.Ui;

/// <summary>
/// Antialiased rounded rectangles from textured quads: each corner is a quarter of a smooth
/// circle texture, the rest is stretched from the circle's solid middle, so a whole panel is one
/// texture and nine quads, batched with its neighbours. Circles come in a few radii so that a
/// corner is never drawn from more than twice its size.
/// </summary>
internal sealed unsafe class RoundedRects : IDisposable
{
    private static readonly int[] Radii = [4, 8, 16, 32, 64, 128];
    private readonly Texture2D[] circles = new Texture2D[Radii.Length];

    public RoundedRects()
    {
        for (int i = 0; i < Radii.Length; i++) circles[i] = MakeCircle(Radii[i]);
    }

    /// <summary>A rectangle in screen pixels; <paramref name="radius"/> in pixels, at most half the shorter side.</summary>
    public void Fill(Rect rect, float radius, Raylib_cs.Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float r = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        int which = 0;
        while (which < Radii.Length - 1 && Radii[which] < r) which++;
        var texture = circles[which];
        float R = Radii[which];
        var solid = new Rectangle(R - 0.5f, R - 0.5f, 1, 1);
        if (r < 0.5f)
        {
            Quad(texture, solid, rect.X, rect.Y, rect.Width, rect.Height, color);
            return;
        }
        float x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height;
        // Middle band (full width), then the bands between the corners above and below it.
        Quad(texture, solid, x, y + r, w, h - 2 * r, color);
        Quad(texture, solid, x + r, y, w - 2 * r, r, color);
        Quad(texture, solid, x + r, y + h - r, w - 2 * r, r, color);
        Quad(texture, new Rectangle(0, 0, R, R), x, y, r, r, color);
        Quad(texture, new Rectangle(R, 0, R, R), x + w - r, y, r, r, color);
        Quad(texture, new Rectangle(0, R, R, R), x, y + h - r, r, r, color);
        Quad(texture, new Rectangle(R, R, R, R), x + w - r, y + h - r, r, r, color);
    }

    private static void Quad(Texture2D texture, Rectangle source, float x, float y, float w, float h, Raylib_cs.Color color)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0, color);
    }

    /// <summary>A white disc of radius r in a 2r texture, its edge antialiased over one texel.</summary>
    private static Texture2D MakeCircle(int r)
    {
        int size = 2 * r;
        var pixels = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float dx = px + 0.5f - r, dy = py + 0.5f - r;
                float coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = (py * size + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var texture in circles) Raylib.UnloadTexture(texture);
    }
}
