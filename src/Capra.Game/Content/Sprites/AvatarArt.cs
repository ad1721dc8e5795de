/*
 * Paints a player's face from one row of a table of looks. Make fetches the row by index, then
 * layers shapes on a fresh painter from back to front: backdrop, hair behind the head, shoulders,
 * neck, ears, face, hair in front, and last the features. Later shapes cover earlier ones, so the
 * order of the calls is part of the drawing. Coordinates are pixels on the 128 x 128 square, with
 * y growing downwards.
 */
using System.Numerics;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>Six player faces at 128 x 128, each on a round backdrop of its own colour.</summary>
internal static class AvatarArt
{
    /// <summary>
    /// Must be kept equal to the number of rows in Looks by hand; an index beyond the table makes
    /// Make throw.
    /// </summary>
    public const int Count = 6;
    private const int Size = 128;

    /// <summary>
    /// Picks what is drawn around the head, not only hair: BaldBearded paints a beard and Cap a
    /// cap.
    /// </summary>
    private enum Hair { Short, Long, Curly, Bun, BaldBearded, Cap }

    private readonly record struct Look(string Name, Color Backdrop, Color Skin, Color HairColor, Hair Hair, Color Shirt, bool Glasses);

    private static readonly Look[] Looks =
    [
        new("Avatar Sam", Color.FromBytes(125, 211, 252), Color.FromBytes(247, 208, 170), Color.FromBytes(110, 66, 36), Hair.Short, Color.FromBytes(37, 99, 235), false),
        new("Avatar Lea", Color.FromBytes(249, 168, 212), Color.FromBytes(255, 222, 196), Color.FromBytes(234, 179, 8), Hair.Long, Color.FromBytes(219, 39, 119), false),
        new("Avatar Kofi", Color.FromBytes(134, 239, 172), Color.FromBytes(141, 85, 54), Color.FromBytes(30, 24, 22), Hair.Curly, Color.FromBytes(22, 163, 74), true),
        new("Avatar Mei", Color.FromBytes(196, 181, 253), Color.FromBytes(238, 196, 158), Color.FromBytes(28, 25, 23), Hair.Bun, Color.FromBytes(124, 58, 237), false),
        new("Avatar Oskar", Color.FromBytes(253, 186, 116), Color.FromBytes(226, 170, 130), Color.FromBytes(120, 72, 40), Hair.BaldBearded, Color.FromBytes(234, 88, 12), false),
        new("Avatar Ria", Color.FromBytes(252, 211, 77), Color.FromBytes(198, 134, 90), Color.FromBytes(60, 38, 28), Hair.Cap, Color.FromBytes(220, 38, 38), false),
    ];

    private static readonly Color Ink = Color.FromBytes(30, 36, 52);

    public static Sprite Make(int index)
    {
        var look = Looks[index];
        var p = new SpritePainter(Size, Size);
        var centre = new Vector2(64, 64);
        p.Circle(centre, 62, look.Backdrop);
        // The highlight stays inside the backdrop: its centre is about 21.3 from the middle, and
        // 21.3 + 40 is just under the radius of 62.
        p.Circle(centre - new Vector2(14, 16), 40, Color.White, 0.18f);

        var hair = (Paint)look.HairColor;
        // Long hair and the bun go on before the face, which then covers their middle and leaves
        // hair showing at the sides or on top.
        if (look.Hair == Hair.Long) p.RoundedRect(new Rect(28, 36, 72, 76), 30, hair);
        if (look.Hair == Hair.Bun) p.Circle(new Vector2(64, 18), 15, hair);

        // Shoulders, cut by the round backdrop below.
        p.Shape(q => MathF.Max(Vector2.Distance(q, new Vector2(64, 138)) - 48, Vector2.Distance(q, centre) - 62), new Rect(10, 86, 108, 42), look.Shirt);
        // A darker skin shade sets the neck off from the face, which is painted over it down to y
        // = 96 and leaves about 6 pixels showing.
        p.RoundedRect(new Rect(54, 84, 20, 18), 6, look.Skin * 0.88f);

        var face = new Vector2(64, 62);
        // The ears come before the face, so their inner parts are hidden: this one spans x 27 to
        // 39, and the face begins at 34.
        p.Ellipse(new Vector2(33, 64), new Vector2(6, 9), look.Skin * 0.92f);
        p.Ellipse(new Vector2(95, 64), new Vector2(6, 9), look.Skin * 0.92f);
        p.Ellipse(face, new Vector2(30, 34), look.Skin);

        switch (look.Hair)
        {
            case Hair.Short:
                p.Ellipse(new Vector2(64, 36), new Vector2(31, 15), hair);
                p.Ellipse(new Vector2(46, 40), new Vector2(13, 10), hair, -20);
                break;
            case Hair.Long:
                p.Ellipse(new Vector2(64, 35), new Vector2(32, 15), hair);
                p.Ellipse(new Vector2(78, 40), new Vector2(16, 9), hair, 25);
                break;
            case Hair.Curly:
                for (int i = 0; i < 9; i++)
                {
                    // Nine curls run from angle pi to two pi, over the top of the head because y
                    // grows downwards: the first is at (36, 56), the fifth at (64, 30) and the
                    // last at (92, 56).
                    float angle = MathF.PI + i * MathF.PI / 8;
                    p.Circle(face + new Vector2(MathF.Cos(angle) * 28, MathF.Sin(angle) * 26 - 6), 10, hair);
                }
                break;
            case Hair.Bun:
                p.Ellipse(new Vector2(64, 36), new Vector2(30, 13), hair);
                break;
            case Hair.BaldBearded:
                p.Ellipse(new Vector2(64, 84), new Vector2(26, 16), hair);
                // Skin painted over the beard's upper half clears room for the mouth and leaves
                // hair from about y = 84 to 100.
                p.Ellipse(new Vector2(64, 76), new Vector2(20, 8), look.Skin);
                break;
            case Hair.Cap:
                // The cap's colours are fixed, so for this look HairColor shows only in the
                // eyebrows.
                p.Ellipse(new Vector2(64, 38), new Vector2(31, 17), Color.FromBytes(220, 38, 38));
                p.Ellipse(new Vector2(84, 44), new Vector2(24, 6), Color.FromBytes(185, 28, 28), 8);
                p.Circle(new Vector2(64, 22), 3, Color.FromBytes(185, 28, 28));
                break;
        }

        foreach (float x in new[] { 52f, 76f })
        {
            p.Ellipse(new Vector2(x, 62), new Vector2(6, 6.5f), Color.White);
            // Pupil and glint are shifted the same way in both eyes, not mirrored, so that the
            // eyes look in one direction.
            p.Circle(new Vector2(x + 1, 63), 3.6f, Ink);
            p.Circle(new Vector2(x + 2.2f, 61.6f), 1.2f, Color.White);
            p.Line(new Vector2(x - 6, 52), new Vector2(x + 5, 51), 3, look.Hair == Hair.Long ? look.HairColor * 0.7f : look.HairColor);
        }
        if (look.Glasses)
        {
            // The rings are centred on the eyes. With a radius of 10 their inner sides lie at x =
            // 62 and 66, which is where the bridge runs.
            p.Ring(new Vector2(52, 62), 10, 2.6f, Ink);
            p.Ring(new Vector2(76, 62), 10, 2.6f, Ink);
            p.Line(new Vector2(62, 61), new Vector2(66, 61), 2.6f, Ink);
        }
        p.Circle(new Vector2(45, 74), 6, Color.FromBytes(244, 114, 182), 0.3f);
        p.Circle(new Vector2(83, 74), 6, Color.FromBytes(244, 114, 182), 0.3f);
        p.Arc(new Vector2(64, 66), 6, 60, 120, 2.4f, look.Skin * 0.75f);
        p.Arc(new Vector2(64, 72), 11, 25, 155, 3.2f, Color.FromBytes(150, 52, 52));
        return p.ToSprite(look.Name);
    }
}
