using Capra.Rendering;

namespace Capra.Capture;

/// <summary>
/// An 8-bit image in memory: rows from the top, pixels from the left, three bytes a pixel (RGB) or
/// four (RGBA).
/// </summary>
public sealed class PixelImage
{
    /// <summary>Larger images are refused rather than allocated: 8192 pixels a side covers an 8K screen.</summary>
    public const int MaxSide = 8192;

    public PixelImage(int width, int height, bool hasAlpha, byte[]? pixels = null)
    {
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"An image must be 1 to {MaxSide} pixels a side, not {width}x{height}.");
        Width = width;
        Height = height;
        HasAlpha = hasAlpha;
        int length = width * height * Channels;
        if (pixels is not null && pixels.Length != length)
            throw new ArgumentException($"A {width}x{height} {(hasAlpha ? "RGBA" : "RGB")} image has {length} bytes, not {pixels.Length}.", nameof(pixels));
        Pixels = pixels ?? new byte[length];
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasAlpha { get; }
    public int Channels => HasAlpha ? 4 : 3;
    public int Stride => Width * Channels;
    public byte[] Pixels { get; }

    public Span<byte> Row(int y) => Pixels.AsSpan(y * Stride, Stride);

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * Channels;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], HasAlpha ? Pixels[i + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = (y * Width + x) * Channels;
        Pixels[i] = color.R8;
        Pixels[i + 1] = color.G8;
        Pixels[i + 2] = color.B8;
        if (HasAlpha) Pixels[i + 3] = color.A8;
    }

    /// <summary>The same picture with or without its alpha channel (dropped, or filled with opaque).</summary>
    public PixelImage WithAlpha(bool alpha)
    {
        if (alpha == HasAlpha) return this;
        var result = new PixelImage(Width, Height, alpha);
        int n = Width * Height;
        var src = Pixels;
        var dst = result.Pixels;
        if (alpha)
            for (int i = 0; i < n; i++)
            {
                dst[i * 4] = src[i * 3];
                dst[i * 4 + 1] = src[i * 3 + 1];
                dst[i * 4 + 2] = src[i * 3 + 2];
                dst[i * 4 + 3] = 255;
            }
        else
            for (int i = 0; i < n; i++)
            {
                dst[i * 3] = src[i * 4];
                dst[i * 3 + 1] = src[i * 4 + 1];
                dst[i * 3 + 2] = src[i * 4 + 2];
            }
        return result;
    }
}
