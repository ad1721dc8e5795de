using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>
/// The game's own icon (the window, the desktop entry, the Windows program): the goat's face on a
/// rounded meadow-green tile, so it reads on light and dark task bars alike.
/// </summary>
public static class AppIcon
{
    public const int Size = IconArt.Size;

    private static readonly Lazy<Sprite> icon = new(Draw);

    public static Sprite Sprite => icon.Value;

    private static Sprite Draw()
    {
        var p = new SpritePainter(Size, Size);
        p.RoundedRect(new Rect(2, 2, Size - 4, Size - 4), 26, Paint.Vertical(Color.FromBytes(134, 214, 120), Color.FromBytes(46, 140, 74), 2, Size - 2));
        var tile = p.ToSprite("App Icon");
        var face = GameSprites.Goat;
        var pixels = tile.Pixels;
        // The face goes over the tile with straight-alpha "over" compositing.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            float fa = face.Pixels[i + 3] / 255f, ta = pixels[i + 3] / 255f;
            float oa = fa + ta * (1 - fa);
            if (oa <= 0) continue;
            for (int c = 0; c < 3; c++)
                pixels[i + c] = (byte)MathF.Round((face.Pixels[i + c] * fa + pixels[i + c] * ta * (1 - fa)) / oa);
            pixels[i + 3] = (byte)MathF.Round(oa * 255);
        }
        return new Sprite("App Icon", Size, Size, pixels);
    }
}
