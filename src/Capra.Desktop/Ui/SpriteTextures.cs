/*
 * Turns each sprite's pixels into one GPU texture on first request and returns that same texture
 * afterwards. A lookup that misses builds the mip chain on the CPU, uploads it in a single call,
 * then records the handle twice: in a weak table for finding it again, and in a list for freeing
 * it. Pixels edited after the upload are not picked up. Uploading and disposal both call Raylib,
 * so its window must be open for them.
 */
using System.Runtime.CompilerServices;
using Capra.UI;
using Raylib_cs;

namespace Capra.Desktop.Ui;

/// <summary>
/// Sprites on the GPU: each is uploaded once, with a chain of smaller copies made here (alpha
/// weighted, so that transparent pixels never darken an edge) and trilinear filtering, so an icon
/// stays smooth whether drawn large or small.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    /// <summary>
    /// Keys match by reference and are held weakly, so caching a sprite does not keep it alive.
    /// </summary>
    private readonly ConditionalWeakTable<Sprite, Box> uploaded = new();
    /// <summary>
    /// Owns the handles: a table entry can vanish with its sprite, but its texture still needs
    /// unloading.
    /// </summary>
    private readonly List<Texture2D> all = new();

    /// <summary>
    /// The weak table accepts only reference types as values, and Texture2D is a struct.
    /// </summary>
    private sealed class Box(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
    }

    public Texture2D TextureOf(Sprite sprite)
    {
        if (uploaded.TryGetValue(sprite, out var box)) return box.Texture;
        var chain = MipChain(sprite, out int levels);
        Texture2D texture;
        fixed (byte* data = chain)
        {
            var image = new Raylib_cs.Image { Data = data, Width = sprite.Width, Height = sprite.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        uploaded.Add(sprite, new Box(texture));
        all.Add(texture);
        return texture;
    }

    /// <summary>The sprite's pixels followed by each half-size level down to 1x1, as Raylib expects them.</summary>
    private static byte[] MipChain(Sprite sprite, out int levels)
    {
        var output = new List<byte[]> { sprite.Pixels };
        int w = sprite.Width, h = sprite.Height;
        var level = sprite.Pixels;
        // A 4x2 sprite gives 4x2, 2x1 and 1x1, so three levels.
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            {
                for (int x = 0; x < nw; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int dy = 0; dy < 2; dy++)
                    {
                        for (int dx = 0; dx < 2; dx++)
                        {
                            // When a side is already 1, the clamp reads that row or column twice,
                            // keeping four samples per texel.
                            int sx = Math.Min(w - 1, x * 2 + dx), sy = Math.Min(h - 1, y * 2 + dy);
                            int i = (sy * w + sx) * 4;
                            float alpha = level[i + 3];
                            r += level[i] * alpha;
                            g += level[i + 1] * alpha;
                            b += level[i + 2] * alpha;
                            a += alpha;
                        }
                    }
                    int o = (y * nw + x) * 4;
                    // One opaque red texel among three clear ones stays red 255 with alpha 63;
                    // four clear ones stay zero, avoiding a division by zero.
                    if (a > 0)
                    {
                        next[o] = (byte)(r / a);
                        next[o + 1] = (byte)(g / a);
                        next[o + 2] = (byte)(b / a);
                    }
                    next[o + 3] = (byte)(a / 4);
                }
            }
            output.Add(next);
            level = next;
            w = nw;
            h = nh;
        }
        levels = output.Count;
        return output.SelectMany(bytes => bytes).ToArray();
    }

    public void Dispose()
    {
        foreach (var texture in all) Raylib.UnloadTexture(texture);
        all.Clear();
        uploaded.Clear();
    }
}
