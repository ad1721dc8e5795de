/*
 * Paints one of a set of invented flags, chosen by index. Make runs the matching case, which sets
 * the sprite's name and lays shapes on a fresh 96 x 64 painter, and the shared last line turns the
 * result into a sprite. Within a case, later shapes cover earlier ones, so backgrounds come first.
 */
using System.Numerics;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>Eight flags of the game's own invention, 96 x 64: stripes, wedges and simple shapes in colours no country uses together.</summary>
internal static class FlagArt
{
    /// <summary>
    /// Must be kept in step with the switch in Make by hand, where the last flag is the default
    /// case.
    /// </summary>
    public const int Count = 8;
    private const int W = 96, H = 64;

    private static Vector2 V(float x, float y) => new(x, y);

    public static Sprite Make(int index)
    {
        var p = new SpritePainter(W, H);
        string name;
        switch (index)
        {
            case 0:
                name = "Flag Lavender Dawn";
                p.Fill(Color.FromBytes(167, 139, 250));
                // A diagonal band whose ends are cut by two corners of the flag, hence six points
                // instead of four.
                p.Polygon([V(0, 52), V(70, 0), V(96, 0), V(96, 12), V(26, 64), V(0, 64)], Color.White);
                p.Circle(V(18, 17), 9, Color.FromBytes(250, 204, 21));
                break;
            case 1:
                name = "Flag Coral Tide";
                // No Fill is needed here, as the two halves meet at y = 32 and cover the whole
                // flag.
                p.Polygon([V(0, 0), V(96, 0), V(96, 32), V(0, 32)], Color.FromBytes(251, 113, 133));
                p.Polygon([V(0, 32), V(96, 32), V(96, 64), V(0, 64)], Color.FromBytes(20, 184, 166));
                p.Ring(V(48, 32), 14, 5, Color.White);
                break;
            case 2:
                name = "Flag Turquoise Wedge";
                p.Fill(Color.FromBytes(34, 211, 238));
                foreach (float x in new[] { 62f, 74f, 86f }) p.Polygon([V(x, 0), V(x + 4, 0), V(x + 4, 64), V(x, 64)], Color.White);
                p.Polygon([V(0, 0), V(44, 32), V(0, 64)], Color.FromBytes(249, 115, 22));
                break;
            case 3:
                name = "Flag Gold Chevron";
                p.Fill(Color.FromBytes(250, 204, 21));
                // The last point, (32, 32), notches the shape inwards and makes it a chevron; the
                // tip at x = 52 keeps the arm 20 wide.
                p.Polygon([V(0, 0), V(20, 0), V(52, 32), V(20, 64), V(0, 64), V(32, 32)], Color.FromBytes(30, 58, 138));
                p.Circle(V(70, 32), 8, Color.FromBytes(236, 72, 153));
                break;
            case 4:
                name = "Flag Mint Quarters";
                p.Fill(Color.FromBytes(254, 243, 199));
                // Only two opposite quarters are painted; the other two are the background showing
                // through.
                p.Polygon([V(0, 0), V(48, 0), V(48, 32), V(0, 32)], Color.FromBytes(110, 231, 183));
                p.Polygon([V(48, 32), V(96, 32), V(96, 64), V(48, 64)], Color.FromBytes(110, 231, 183));
                p.Circle(V(48, 32), 12, Color.FromBytes(146, 64, 14));
                break;
            case 5:
                name = "Flag Pink Beads";
                p.Fill(Color.FromBytes(244, 114, 182));
                p.Polygon([V(0, 24), V(96, 24), V(96, 40), V(0, 40)], Color.White);
                // The beads sit at x = 16, 32, 48, 64 and 80, evenly about the middle, and leave
                // 3.5 pixels of the white band above and below.
                for (int i = 0; i < 5; i++) p.Circle(V(16 + i * 16, 32), 4.5f, Color.FromBytes(249, 115, 22));
                break;
            case 6:
                name = "Flag Snow Peak";
                p.Fill(Color.FromBytes(125, 211, 252));
                p.Polygon([V(0, 0), V(96, 0), V(0, 64)], Color.FromBytes(30, 41, 99));
                // The peak lies wholly in the light half: at x = 58 the dark triangle's edge is at
                // y = 25.3, just above the tip at 26.
                p.Polygon([V(30, 64), V(58, 26), V(86, 64)], Color.White);
                p.Circle(V(20, 16), 6, Color.FromBytes(254, 240, 138));
                break;
            // An index outside 0 to 6 ends up here, so a number out of range gives this flag and
            // does not throw.
            default:
                name = "Flag Sunburst";
                p.Fill(Color.FromBytes(120, 53, 15));
                p.Polygon([V(4, 4), V(92, 4), V(92, 60), V(4, 60)], Color.FromBytes(255, 247, 230));
                var c = V(48, 32);
                for (int i = 0; i < 12; i++)
                {
                    // Twelve rays, 30 degrees apart. For i = 0, dir is (1, 0) and side is (0, 1),
                    // giving the triangle (60, 36), (72, 32), (60, 28). The bases start 12 from
                    // the centre and the disc has a radius of 11, so a thin ring stays clear
                    // between them.
                    float angle = i * MathF.Tau / 12;
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    var side = new Vector2(-dir.Y, dir.X);
                    p.Polygon([c + dir * 12 + side * 4, c + dir * 24, c + dir * 12 - side * 4], Color.FromBytes(251, 146, 60));
                }
                p.Circle(c, 11, Color.FromBytes(234, 88, 12));
                break;
        }
        return p.ToSprite(name);
    }
}
