using Raylib_cs;

namespace Capra.Desktop.Capture;

/// <summary>
/// Reads the window's last finished frame. Raylib hands it over top row first as RGBA, alpha always
/// opaque; read after EndDrawing, it is the frame just shown (verified on Mesa under Xvfb).
/// </summary>
public sealed unsafe class RaylibScreenReader : IScreenReader
{
    public PixelImage? ReadScreen(bool alpha)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new PixelImage(image.Width, image.Height, hasAlpha: true);
            new ReadOnlySpan<byte>(image.Data, rgba.Pixels.Length).CopyTo(rgba.Pixels);
            return rgba.WithAlpha(alpha);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
