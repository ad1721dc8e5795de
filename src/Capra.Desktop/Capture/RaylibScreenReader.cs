using System.Runtime.InteropServices;
using Capra.Capture;
using Raylib_cs;

namespace Capra.Desktop.Capture;

/// <summary>
/// Reads the window's last finished frame; read after EndDrawing, it is the frame just shown
/// (verified on Mesa under Xvfb). RGB frames, the ones held captures take, are read straight from
/// OpenGL into the image: Raylib's own read flips and fills alpha byte by byte, which took about
/// half of a held capture's cost per frame at 1280x720. RGBA frames, and any system where the GL
/// library cannot be reached this way, go through Raylib (alpha always opaque).
/// </summary>
public sealed unsafe partial class RaylibScreenReader : IScreenReader
{
    private bool directFailed;

    public PixelImage? ReadScreen(bool alpha)
    {
        if (!alpha && !directFailed && OperatingSystem.IsLinux())
        {
            try
            {
                return ReadRgbDirect();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                directFailed = true;
            }
        }
        return ReadThroughRaylib(alpha);
    }

    private static PixelImage? ReadRgbDirect()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return null;
        var image = new PixelImage(width, height, hasAlpha: false);
        fixed (byte* pixels = image.Pixels)
        {
            Gl.PixelStore(Gl.PackAlignment, 1);
            Gl.ReadPixels(0, 0, width, height, Gl.Rgb, Gl.UnsignedByte, pixels);
            Gl.PixelStore(Gl.PackAlignment, 4); // GL's default, as the rest of the renderer expects
        }
        FlipRows(image);
        return image;
    }

    /// <summary>OpenGL hands the bottom row over first.</summary>
    private static void FlipRows(PixelImage image)
    {
        Span<byte> spare = image.Stride <= 64 * 1024 ? stackalloc byte[image.Stride] : new byte[image.Stride];
        for (int top = 0, bottom = image.Height - 1; top < bottom; top++, bottom--)
        {
            var upper = image.Row(top);
            var lower = image.Row(bottom);
            upper.CopyTo(spare);
            lower.CopyTo(upper);
            spare.CopyTo(lower);
        }
    }

    private static PixelImage? ReadThroughRaylib(bool alpha)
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

    /// <summary>The two OpenGL calls the direct read needs, from the GL library the window already has loaded.</summary>
    private static partial class Gl
    {
        public const uint Rgb = 0x1907;
        public const uint UnsignedByte = 0x1401;
        public const uint PackAlignment = 0x0D05;

        [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
        public static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

        [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
        public static partial void PixelStore(uint name, int value);
    }
}
