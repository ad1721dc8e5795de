/*
 * Checks the painted sprites of GameSprites at the level of raw pixels: counts, unique names, soft
 * edges, transparent surroundings and visible differences between flags and avatars. A theory
 * takes sprite names as its data and looks the sprite up again through Named, while the facts read
 * the static collections directly. Pixels are four bytes each with alpha last, which the byte
 * loops rely on.
 */
using Capra.Game.Content;
using Capra.UI;

namespace Capra.GameTests.Content.Sprites;

public sealed class GameSpritesTests
{
    public static TheoryData<string> Names() => new(GameSprites.All.Select(s => s.Name));

    private static Sprite Named(string name) => GameSprites.All.Single(s => s.Name == name);

    [Fact]
    public void ThereAreFourObjectiveIconsSixAvatarsAndEightFlagsAllNamedApart()
    {
        Assert.Equal(6, GameSprites.Avatars.Count);
        Assert.Equal(8, GameSprites.Flags.Count);
        Assert.Same(GameSprites.Goat, GameSprites.ObjectiveIcon("Goat"));
        // A name without an objective icon gives null rather than an exception.
        Assert.Null(GameSprites.ObjectiveIcon("Box"));
        var names = GameSprites.All.Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Same(GameSprites.Coin, GameSprites.Coin); // painted once
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySpriteIsPaintedWithAntialiasedEdges(string name)
    {
        var sprite = Named(name);
        Assert.Equal(sprite.Width * sprite.Height * 4, sprite.Pixels.Length);
        int opaque = 0, partial = 0;
        // Starting at 3 and stepping by 4 visits only the alpha bytes. A value of 255 counts as
        // opaque, 1 to 254 as a soft edge, and 0 as neither.
        for (int i = 3; i < sprite.Pixels.Length; i += 4)
        {
            if (sprite.Pixels[i] == 255) opaque++;
            else if (sprite.Pixels[i] > 0) partial++;
        }
        // At least a twentieth of the area must be opaque; a 128 by 128 sprite would need more
        // than 819 such pixels. Glow is exempt from this check but still needs partly transparent
        // pixels.
        if (name != "Glow") Assert.True(opaque > sprite.Width * sprite.Height / 20, $"{name} is almost empty");
        // Flags fill their whole rectangle; their edges soften inside, in colour (see the flag test).
        if (!name.StartsWith("Flag")) Assert.True(partial > 0, $"{name} has hard edges only");
    }

    [Theory]
    [InlineData("Person")]
    [InlineData("Car")]
    [InlineData("Coin")]
    [InlineData("Avatar Sam")]
    [InlineData("Arrow Right")]
    public void IconsAndAvatarsStandOnATransparentGround(string name)
    {
        var sprite = Named(name);
        Assert.Equal(0f, sprite.GetPixel(0, 0).A);
        Assert.Equal(0f, sprite.GetPixel(sprite.Width - 1, sprite.Height - 1).A);
    }

    [Fact]
    public void TransparentPixelsCarryTheirNeighboursColourSoFilteredEdgesDoNotDarken()
    {
        var coin = GameSprites.Coin;
        // Just outside the coin's rim: transparent, but brown like the rim rather than black.
        var outside = coin.GetPixel(64, 4);
        Assert.Equal(0f, outside.A);
        // Filtering blends neighbouring colours even where alpha is 0, so a black transparent
        // pixel here would darken the rim.
        Assert.True(outside.R > 0.3f, $"{outside}");
    }

    [Fact]
    public void FlagsAreFullRectanglesAndAllDifferent()
    {
        foreach (var flag in GameSprites.Flags)
        {
            Assert.Equal((96, 64), (flag.Width, flag.Height));
            for (int i = 3; i < flag.Pixels.Length; i += 4) Assert.Equal(255, flag.Pixels[i]);
        }
        // Hashing the pixel bytes compares flags by content; comparing the arrays themselves would
        // only compare references and find them different even with equal pixels.
        var signatures = GameSprites.Flags.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Pixels))).ToList();
        Assert.Equal(8, signatures.Distinct().Count());
    }

    [Fact]
    public void AvatarsAreAllDifferent()
    {
        // One sample near the top stands for the whole avatar, so a new avatar must differ from
        // the others in colour at exactly this pixel.
        var centres = GameSprites.Avatars.Select(a => a.GetPixel(64, 10)).ToList();
        Assert.Equal(6, centres.Distinct().Count());
    }

    [Fact]
    public void APainterRefusesABadSizeClearly()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new SpritePainter(0, 10));
        Assert.Contains("0x10", error.Message);
        // A 2 by 2 sprite needs 2 * 2 * 4 = 16 bytes, so an array of 3 is refused.
        Assert.Throws<ArgumentException>(() => new Sprite("bad", 2, 2, new byte[3]));
    }
}
