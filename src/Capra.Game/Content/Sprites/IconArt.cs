/*
 * Paints the game's pictures in code, one method a picture, each handing back a finished Sprite. A
 * method makes its own SpritePainter, lays shapes from back to front, as later ones cover earlier
 * ones, and ends with ToSprite. Outlined pictures put a larger dark shape under a smaller coloured
 * one, and the rim left showing is the outline. Where one outline wraps several shapes, a lambda
 * joins the signed distances of RoundedBox and PolygonSdf with Min. The methods share only
 * read-only values; GameSprites runs them through its lazies, possibly on several tasks at once.
 */
using System.Numerics;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>The game's icons, painted at 128 x 128: objectives, overlays, arrows and a few control glyphs.</summary>
internal static class IconArt
{
    /// <summary>
    /// The shapes use literal coordinates for a 128-pixel canvas, so changing this value alone
    /// crops the pictures or leaves empty margins; it does not scale them.
    /// </summary>
    public const int Size = 128;

    private static readonly Color Ink = Color.FromBytes(30, 36, 52);

    private static Vector2 V(float x, float y) => new(x, y);

    public static Sprite Person()
    {
        // The rims are 4 pixels wide: radius 29 under 25 for the head, x 22 to 106 under 26 to 102
        // for the body. Both body shapes end at y 128, so the bust runs off the bottom edge
        // without a rim.
        var p = new SpritePainter(Size, Size);
        p.RoundedRect(new Rect(22, 72, 84, 56), 32, Ink);
        p.Circle(V(64, 42), 29, Ink);
        p.RoundedRect(new Rect(26, 76, 76, 52), 28, Paint.Vertical(Color.FromBytes(96, 165, 250), Color.FromBytes(37, 99, 235), 76, 124));
        p.RoundedRect(new Rect(55, 62, 18, 18), 6, Color.FromBytes(226, 176, 134));
        p.Circle(V(64, 42), 25, Paint.Vertical(Color.FromBytes(252, 220, 186), Color.FromBytes(238, 184, 140), 18, 66));
        p.Ellipse(V(64, 27), V(24, 13), Color.FromBytes(109, 66, 38));
        p.Ellipse(V(49, 33), V(9, 9), Color.FromBytes(109, 66, 38));
        p.Circle(V(55, 44), 3.2f, Ink);
        p.Circle(V(73, 44), 3.2f, Ink);
        p.Arc(V(64, 48), 9, 25, 155, 3.2f, Ink);
        p.Line(V(64, 78), V(64, 124), 2.5f, Color.FromBytes(29, 78, 216), 0.6f);
        return p.ToSprite("Person");
    }

    public static Sprite Car()
    {
        var p = new SpritePainter(Size, Size);
        Vector2[] cabin = [V(34, 64), V(47, 36), V(86, 36), V(104, 64)];
        var body = new Rect(8, 60, 112, 36);
        // Min joins cabin and body into one shape and subtracting 4 grows it by 4 pixels, so the
        // outline has no line at the seam. The box has to hold the grown shape, which spans x 4 to
        // 124 and y 32 to 100.
        p.Shape(q => MathF.Min(RoundedBox(q, body, 14), PolygonSdf(q, cabin)) - 4, new Rect(0, 28, Size, 76), Ink);
        var red = Paint.Vertical(Color.FromBytes(248, 113, 113), Color.FromBytes(200, 30, 30), 36, 96);
        p.Polygon(cabin, red);
        p.RoundedRect(body, 14, red);
        p.Polygon([V(43, 61), V(52, 41), V(63, 41), V(63, 61)], Color.FromBytes(191, 227, 255));
        p.Polygon([V(69, 61), V(69, 41), V(83, 41), V(96, 61)], Color.FromBytes(191, 227, 255));
        p.Line(V(16, 76), V(112, 76), 3, Color.FromBytes(255, 255, 255), 0.35f);
        p.RoundedRect(new Rect(108, 66, 9, 9), 3, Color.FromBytes(253, 224, 71));
        p.RoundedRect(new Rect(10, 66, 7, 9), 3, Color.FromBytes(127, 29, 29));
        foreach (float x in new[] { 36f, 92f })
        {
            p.Circle(V(x, 96), 18, Ink);
            p.Circle(V(x, 96), 14, Color.FromBytes(31, 41, 55));
            p.Circle(V(x, 96), 6, Color.FromBytes(203, 213, 225));
        }
        return p.ToSprite("Car");
    }

    public static Sprite Goat()
    {
        var p = new SpritePainter(Size, Size);
        var horn = Paint.Vertical(Color.FromBytes(214, 204, 190), Color.FromBytes(150, 136, 120), 6, 40);
        Vector2[] leftHorn = [V(52, 34), V(42, 16), V(30, 8)];
        Vector2[] rightHorn = [V(76, 34), V(86, 16), V(98, 8)];
        p.Polyline(leftHorn, 17, Ink);
        p.Polyline(rightHorn, 17, Ink);
        p.Polyline(leftHorn, 10, horn);
        p.Polyline(rightHorn, 10, horn);
        var cream = Paint.Vertical(Color.FromBytes(252, 250, 244), Color.FromBytes(226, 218, 204), 24, 100);
        p.Ellipse(V(26, 52), V(21, 10), Ink, -18);
        p.Ellipse(V(102, 52), V(21, 10), Ink, 18);
        p.Ellipse(V(26, 52), V(17, 7), cream, -18);
        p.Ellipse(V(102, 52), V(17, 7), cream, 18);
        p.Ellipse(V(24, 53), V(10, 3.5f), Color.FromBytes(240, 190, 190), -18);
        p.Ellipse(V(104, 53), V(10, 3.5f), Color.FromBytes(240, 190, 190), 18);
        // The beard's outline goes under the head's, and its fill over both but under the face, so
        // no dark line separates beard and chin.
        p.Polygon([V(54, 92), V(74, 92), V(64, 124)], Ink);
        p.Ellipse(V(64, 60), V(31, 39), Ink);
        p.Polygon([V(57, 94), V(71, 94), V(64, 119)], Color.FromBytes(214, 211, 209));
        p.Ellipse(V(64, 60), V(27, 35), cream);
        p.Ellipse(V(64, 84), V(18, 13), Color.FromBytes(236, 214, 206));
        p.Ellipse(V(58, 84), V(3, 2.2f), Ink);
        p.Ellipse(V(70, 84), V(3, 2.2f), Ink);
        p.Arc(V(64, 87), 6, 40, 140, 2.2f, Ink);
        foreach (float x in new[] { 51f, 77f })
        {
            p.Circle(V(x, 56), 7, Ink);
            p.Circle(V(x, 56), 5.5f, Color.FromBytes(250, 204, 21));
            p.Ellipse(V(x, 56), V(4.2f, 1.6f), Ink);
        }
        p.Ellipse(V(64, 27), V(8, 5), Color.FromBytes(236, 228, 214));
        return p.ToSprite("Goat");
    }

    public static Sprite Coin()
    {
        var p = new SpritePainter(Size, Size);
        var c = V(64, 64);
        p.Circle(c, 58, Color.FromBytes(146, 64, 14));
        p.Circle(c, 54, Paint.Gradient(Color.FromBytes(254, 240, 138), Color.FromBytes(234, 150, 12), V(30, 20), V(98, 110)));
        p.Ring(c, 43, 3, Color.FromBytes(202, 118, 8));
        p.Star(c + V(2, 3), 27, 11.5f, 5, Color.FromBytes(180, 95, 6));
        p.Star(c, 27, 11.5f, 5, Paint.Vertical(Color.FromBytes(255, 251, 224), Color.FromBytes(252, 211, 77), 37, 88));
        p.Ellipse(V(44, 36), V(15, 8), Color.White, -35, 0.35f);
        return p.ToSprite("Coin");
    }

    public static Sprite Lock()
    {
        var p = new SpritePainter(Size, Size);
        var steel = Paint.Vertical(Color.FromBytes(241, 245, 249), Color.FromBytes(148, 163, 184), 20, 70);
        // Clockwise from 180 to 360 is the upper half circle; its ends, at x 40 and 88, are where
        // the two lines carry on down. All dark strokes come before the steel ones, otherwise the
        // rim of one part would cut across the steel of another.
        p.Arc(V(64, 52), 24, 180, 360, 19, Ink);
        p.Line(V(40, 52), V(40, 70), 19, Ink);
        p.Line(V(88, 52), V(88, 70), 19, Ink);
        p.Arc(V(64, 52), 24, 180, 360, 11, steel);
        p.Line(V(40, 52), V(40, 70), 11, steel);
        p.Line(V(88, 52), V(88, 70), 11, steel);
        p.RoundedRect(new Rect(22, 60, 84, 62), 16, Ink);
        p.RoundedRect(new Rect(26, 64, 76, 54), 12, Paint.Vertical(Color.FromBytes(253, 224, 71), Color.FromBytes(217, 119, 6), 64, 118));
        p.Circle(V(64, 85), 9, Ink);
        p.Polygon([V(59, 88), V(69, 88), V(72, 106), V(56, 106)], Ink);
        return p.ToSprite("Lock");
    }

    public static Sprite Marker()
    {
        var p = new SpritePainter(Size, Size);
        Vector2[] tip = [V(34, 62), V(94, 62), V(64, 124)];
        var head = V(64, 48);
        p.Shape(q => MathF.Min(Vector2.Distance(q, head) - 36, PolygonSdf(q, tip)) - 4, new Rect(20, 6, 88, 122), Ink);
        var orange = Paint.Vertical(Color.FromBytes(251, 146, 60), Color.FromBytes(220, 38, 38), 12, 120);
        p.Shape(q => MathF.Min(Vector2.Distance(q, head) - 36, PolygonSdf(q, tip)), new Rect(24, 10, 80, 116), orange);
        p.Circle(head, 15, Color.White);
        p.Ellipse(V(50, 32), V(10, 6), Color.White, -35, 0.4f);
        return p.ToSprite("Marker");
    }

    public static Sprite Check()
    {
        var p = new SpritePainter(Size, Size);
        p.Circle(V(64, 64), 58, Color.FromBytes(21, 128, 61));
        p.Circle(V(64, 64), 54, Paint.Vertical(Color.FromBytes(74, 222, 128), Color.FromBytes(22, 163, 74), 10, 118));
        p.Polyline([V(36, 66), V(56, 86), V(93, 46)], 14, Color.White);
        return p.ToSprite("Check");
    }

    public static Sprite Star()
    {
        var p = new SpritePainter(Size, Size);
        // The centre sits below the middle because a five-pointed star reaches 60 up but only
        // about 49 down (60 x cos 36), so it spans roughly y 8 to 117.
        p.Star(V(64, 68), 60, 26, 5, Ink);
        p.Star(V(64, 68), 54, 22, 5, Paint.Vertical(Color.FromBytes(254, 240, 138), Color.FromBytes(245, 158, 11), 14, 116));
        return p.ToSprite("Star");
    }

    public static Sprite Glow()
    {
        // Unlike the other pictures this one is 64 pixels a side, and the radius of 32 makes the
        // light fade out just at its edges.
        var p = new SpritePainter(64, 64);
        p.Glow(V(32, 32), 32, Color.White);
        return p.ToSprite("Glow");
    }

    /// <summary>A white chevron pointing along <paramref name="direction"/>, to be tinted.</summary>
    public static Sprite Arrow(string name, Vector2 direction)
    {
        var p = new SpritePainter(Size, Size);
        // The direction may have any length but zero, which cannot be normalised. For +x the
        // stroke runs (46, 100), (82, 64), (46, 28); other directions turn these points about the
        // centre.
        var along = Vector2.Normalize(direction);
        var across = new Vector2(-along.Y, along.X);
        var c = V(64, 64);
        p.Polyline([c - along * 18 + across * 36, c + along * 18, c - along * 18 - across * 36], 18, Color.White);
        return p.ToSprite(name);
    }

    public static Sprite Pause()
    {
        var p = new SpritePainter(Size, Size);
        p.RoundedRect(new Rect(30, 22, 24, 84), 8, Color.White);
        p.RoundedRect(new Rect(74, 22, 24, 84), 8, Color.White);
        return p.ToSprite("Pause");
    }

    public static Sprite Play()
    {
        var p = new SpritePainter(Size, Size);
        Vector2[] triangle = [V(40, 26), V(100, 64), V(40, 102)];
        p.Shape(q => PolygonSdf(q, triangle) - 6, new Rect(30, 16, 80, 96), Color.White);
        return p.ToSprite("Play");
    }

    public static Sprite Home()
    {
        var p = new SpritePainter(Size, Size);
        p.Shape(q => PolygonSdf(q, [V(64, 18), V(112, 62), V(16, 62)]) - 4, new Rect(8, 10, 112, 60), Color.White);
        p.RoundedRect(new Rect(30, 56, 68, 54), 6, Color.White);
        p.Erase(q => RoundedBox(q, new Rect(54, 76, 20, 34), 5), new Rect(54, 76, 20, 40));
        return p.ToSprite("Home");
    }

    public static Sprite Restart()
    {
        var p = new SpritePainter(Size, Size);
        // The stroke covers 290 degrees clockwise and leaves a gap of 70 at the top right. The
        // triangle's base crosses the stroke's start at -40 degrees, about (92, 43).
        p.Arc(V(64, 66), 36, -40, 250, 14, Color.White);
        p.Shape(q => PolygonSdf(q, [V(78, 14), V(104, 40), V(70, 48)]) - 2, new Rect(64, 8, 46, 46), Color.White);
        return p.ToSprite("Restart");
    }

    public static Sprite Settings()
    {
        var p = new SpritePainter(Size, Size);
        var c = V(64, 64);
        var teeth = new List<Vector2>();
        for (int i = 0; i < 48; i++)
        {
            float angle = i * MathF.Tau / 48;
            // Integer division takes the points in threes, 7.5 degrees apart: 0 to 2 lie at radius
            // 54, 3 to 5 at 42, 6 to 8 at 54 again, which makes 8 teeth.
            float radius = (i / 3) % 2 == 0 ? 54 : 42;
            teeth.Add(c + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        var outline = teeth.ToArray();
        p.Shape(q => PolygonSdf(q, outline) - 2, new Rect(6, 6, 116, 116), Color.White);
        p.Erase(q => Vector2.Distance(q, c) - 17, new Rect(44, 44, 40, 40));
        return p.ToSprite("Settings");
    }

    public static Sprite Close()
    {
        var p = new SpritePainter(Size, Size);
        p.Line(V(34, 34), V(94, 94), 18, Color.White);
        p.Line(V(94, 34), V(34, 94), 18, Color.White);
        return p.ToSprite("Close");
    }

    /// <summary>
    /// Signed distance to a rounded rectangle, its radius capped at half the shorter side. q is
    /// measured from the corner of the box shrunk by the radius: its positive part gives the
    /// distance outside, the Min term the depth inside. For the 20 x 34 door of Home with radius 5,
    /// the centre gives q = (-5, -12) and a result of -5 - 5 = -10.
    /// </summary>
    internal static float RoundedBox(Vector2 p, Rect rect, float radius)
    {
        var half = rect.Size / 2;
        float rr = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - rect.Center) - (half - new Vector2(rr));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rr;
    }

    /// <summary>
    /// Takes the distance to the nearest edge, negated inside. j trails i and starts at the last
    /// point, so the outline closes itself. Neighbouring points must differ, because the squared
    /// edge length is a divisor.
    /// </summary>
    internal static float PolygonSdf(Vector2 p, Vector2[] points)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var ab = b - a;
            float t = MathX.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            // Flips at each edge that a ray towards +x crosses, so an odd count means inside,
            // whichever way the points wind. The first test needs the ends on different sides of
            // p.Y, which also keeps level edges out of the division.
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
