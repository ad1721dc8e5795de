/*
 * Turns shapes into sprite pixels on a canvas of four float planes. Most drawing methods come down
 * to a distance function and a box for Shape, which works out the coverage of each pixel and
 * passes it to Blend; Glow computes its own coverage, and Erase scales the planes directly.
 * ToSprite comes last: it divides the alpha back out, has Bleed spread the colours and packs
 * bytes, leaving the canvas unchanged. The planes are written without locking, so an instance
 * belongs to one thread at a time.
 */
using System.Numerics;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>
/// Paints a picture from shapes, each given by its signed distance (negative inside), so every
/// edge is antialiased over one pixel. Shapes are laid over each other in order; coordinates are
/// pixels from the top-left corner, y down.
/// </summary>
public sealed class SpritePainter
{
    // Premultiplied colour: compositing and the final bleed stay simple and exact.
    private readonly float[] r, g, b, a;

    public SpritePainter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        r = new float[width * height];
        g = new float[width * height];
        b = new float[width * height];
        a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Signed distance in pixels, asked for at pixel centres. Only values between -0.5 and 0.5
    /// shade an edge, so further away it may be approximate, as in Ellipse.
    /// </summary>
    public delegate float Distance(Vector2 p);

    /// <summary>Fills a shape: <paramref name="distance"/> is negative inside, in pixels; only the box around it is visited.</summary>
    public void Shape(Distance distance, Rect box, Paint paint, float opacity = 1f)
    {
        // The box grows by a pixel for the soft edge and is clipped to the canvas, so a shape may
        // hang over the border. Any part of a shape beyond its box is cut off.
        int x0 = Math.Max(0, (int)MathF.Floor(box.X - 1)), y0 = Math.Max(0, (int)MathF.Floor(box.Y - 1));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(box.Right + 1)), y1 = Math.Min(Height, (int)MathF.Ceiling(box.Bottom + 1));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The edge is a ramp one pixel wide: distance -0.5 gives 1, 0 gives 0.5 and 0.5
                // gives 0.
                float coverage = MathX.Clamp01(0.5f - distance(p));
                if (coverage <= 0) continue;
                Blend(y * Width + x, paint.At(p), coverage * opacity);
            }
        }
    }

    /// <summary>Cuts a shape out of what is painted (a keyhole, a door), leaving it transparent.</summary>
    public void Erase(Distance distance, Rect box)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(box.X - 1)), y0 = Math.Max(0, (int)MathF.Floor(box.Y - 1));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(box.Right + 1)), y1 = Math.Min(Height, (int)MathF.Ceiling(box.Bottom + 1));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // The planes shrink by one common factor, so the premultiplied colour keeps its
                // hue and only its alpha drops; at distance 0 the values are halved.
                float keep = 1f - MathX.Clamp01(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)));
                int i = y * Width + x;
                r[i] *= keep;
                g[i] *= keep;
                b[i] *= keep;
                a[i] *= keep;
            }
        }
    }

    /// <summary>Source over: the colour at <paramref name="coverage"/> on top of what is there.</summary>
    private void Blend(int i, Color c, float coverage)
    {
        // The colour's own alpha joins the coverage here. Opaque white at 0.5 over an empty pixel
        // stores 0.5 in all four planes, which ToSprite turns back into white at half alpha; over
        // opaque black it gives grey at alpha 1.
        float sa = MathX.Clamp01(c.A * coverage);
        float keep = 1f - sa;
        r[i] = c.R * sa + r[i] * keep;
        g[i] = c.G * sa + g[i] * keep;
        b[i] = c.B * sa + b[i] * keep;
        a[i] = sa + a[i] * keep;
    }

    public void Fill(Paint paint) => Shape(_ => -1e6f, new Rect(0, 0, Width, Height), paint);

    public void Circle(Vector2 centre, float radius, Paint paint, float opacity = 1f) =>
        Shape(p => Vector2.Distance(p, centre) - radius, Box(centre, new Vector2(radius)), paint, opacity);

    public void Ring(Vector2 centre, float radius, float thickness, Paint paint) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2, Box(centre, new Vector2(radius + thickness)), paint);

    /// <summary>An ellipse, turned by <paramref name="degrees"/> clockwise.</summary>
    public void Ellipse(Vector2 centre, Vector2 radii, Paint paint, float degrees = 0, float opacity = 1f)
    {
        float angle = degrees * MathX.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float reach = MathF.Max(radii.X, radii.Y);
        Shape(p =>
        {
            var d = p - centre;
            var q = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            // An estimate that is exact on the axes: with radii (20, 10) the point (22, 0) gives
            // k0 = 1.1, k1 = 0.055 and a distance of 2. At the centre k1 is 0, so the smaller
            // radius stands in. Both radii must be above zero, as they are divisors.
            float k0 = (q / radii).Length();
            float k1 = (q / (radii * radii)).Length();
            return k1 > 0 ? k0 * (k0 - 1f) / k1 : -MathF.Min(radii.X, radii.Y);
        }, Box(centre, new Vector2(reach)), paint, opacity);
    }

    public void RoundedRect(Rect rect, float radius, Paint paint, float opacity = 1f)
    {
        var half = rect.Size / 2;
        var centre = rect.Center;
        // A radius above half the shorter side is capped there, which gives a pill shape instead
        // of a broken corner.
        float rr = MathF.Min(radius, MathF.Min(half.X, half.Y));
        Shape(p =>
        {
            var q = Vector2.Abs(p - centre) - (half - new Vector2(rr));
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rr;
        }, rect, paint, opacity);
    }

    /// <summary>A straight stroke with round ends.</summary>
    public void Line(Vector2 from, Vector2 to, float width, Paint paint, float opacity = 1f) =>
        Shape(p => SegmentDistance(p, from, to) - width / 2, Rect.FromCorners(Vector2.Min(from, to), Vector2.Max(from, to)).Inflate(width), paint, opacity);

    /// <summary>A stroke through the points, with round joints and ends.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Paint paint)
    {
        // A lambda cannot capture a span, hence the copy. Taking the smallest distance over the
        // segments blends each pixel once, so joints show no doubled edge. A single point has no
        // segment and paints nothing.
        var copy = points.ToArray();
        Shape(p =>
        {
            float best = float.MaxValue;
            for (int i = 0; i + 1 < copy.Length; i++) best = MathF.Min(best, SegmentDistance(p, copy[i], copy[i + 1]));
            return best - width / 2;
        }, Bounds(copy).Inflate(width), paint);
    }

    /// <summary>A stroke along a circle from <paramref name="startDegrees"/> to <paramref name="endDegrees"/> (0 is +x, angles turn clockwise, as y is down).</summary>
    public void Arc(Vector2 centre, float radius, float startDegrees, float endDegrees, float width, Paint paint)
    {
        float start = startDegrees * MathX.Deg2Rad, end = endDegrees * MathX.Deg2Rad;
        var a0 = centre + radius * new Vector2(MathF.Cos(start), MathF.Sin(start));
        var a1 = centre + radius * new Vector2(MathF.Cos(end), MathF.Sin(end));
        Shape(p =>
        {
            var d = p - centre;
            float angle = MathF.Atan2(d.Y, d.X);
            // Within the sweep the nearest point lies on the circle; elsewhere it is one of the
            // two ends, which gives the round caps.
            if (InSweep(angle, start, end)) return MathF.Abs(d.Length() - radius) - width / 2;
            return MathF.Min(Vector2.Distance(p, a0), Vector2.Distance(p, a1)) - width / 2;
        }, Box(centre, new Vector2(radius + width)), paint);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Paint paint, float opacity = 1f)
    {
        var copy = points.ToArray();
        Shape(p => PolygonDistance(p, copy), Bounds(copy), paint, opacity);
    }

    /// <summary>A star of <paramref name="tips"/> points, the first pointing up.</summary>
    public void Star(Vector2 centre, float outer, float inner, int tips, Paint paint)
    {
        var points = new Vector2[tips * 2];
        for (int i = 0; i < points.Length; i++)
        {
            // Starts at -90 degrees, which is up, and steps by 180 / tips: five tips give ten
            // points 36 degrees apart, outer and inner in turn.
            float angle = -MathF.PI / 2 + i * MathF.PI / tips;
            float radius = i % 2 == 0 ? outer : inner;
            points[i] = centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        Polygon(points, paint);
    }

    /// <summary>A soft round glow: full at the centre, fading to nothing at the radius.</summary>
    public void Glow(Vector2 centre, float radius, Color color)
    {
        var box = Box(centre, new Vector2(radius));
        for (int y = Math.Max(0, (int)box.Y); y < Math.Min(Height, (int)MathF.Ceiling(box.Bottom)); y++)
        {
            for (int x = Math.Max(0, (int)box.X); x < Math.Min(Width, (int)MathF.Ceiling(box.Right)); x++)
            {
                float t = 1f - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / radius;
                if (t <= 0) continue;
                // Smoothstep flattens the light at the centre and at the rim: halfway out t and
                // the result are both 0.5, a quarter of the way out t is 0.75 and the result about
                // 0.84.
                Blend(y * Width + x, color, t * t * (3 - 2 * t));
            }
        }
    }

    /// <summary>The picture as a sprite: straight alpha, with the colour of the nearest painted pixel bled under the transparent ones so that filtering never darkens an edge.</summary>
    public Sprite ToSprite(string name)
    {
        int n = Width * Height;
        var pixels = new byte[n * 4];
        var rgb = new Vector3[n];
        var known = new bool[n];
        for (int i = 0; i < n; i++)
        {
            // Dividing by a tiny alpha would magnify rounding errors, so such pixels stay unknown
            // and take their colour from Bleed.
            if (a[i] <= 1e-4f) continue;
            rgb[i] = new Vector3(r[i], g[i], b[i]) / a[i];
            known[i] = true;
        }
        Bleed(rgb, known, passes: 4);
        for (int i = 0; i < n; i++)
        {
            pixels[i * 4] = ToByte(rgb[i].X);
            pixels[i * 4 + 1] = ToByte(rgb[i].Y);
            pixels[i * 4 + 2] = ToByte(rgb[i].Z);
            pixels[i * 4 + 3] = ToByte(a[i]);
        }
        return new Sprite(name, Width, Height, pixels);
    }

    /// <summary>
    /// Each pass gives unknown pixels the average of their known neighbours, so colour spreads one
    /// pixel a pass. Newly filled pixels are noted in next and count as known only after the pass,
    /// which keeps the result independent of scan order. Alpha is not touched, and pixels out of
    /// reach stay black.
    /// </summary>
    private void Bleed(Vector3[] rgb, bool[] known, int passes)
    {
        var next = new bool[known.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            Array.Copy(known, next, known.Length);
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i]) continue;
                    var sum = Vector3.Zero;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int j = ny * Width + nx;
                            if (!known[j]) continue;
                            sum += rgb[j];
                            count++;
                        }
                    }
                    if (count == 0) continue;
                    rgb[i] = sum / count;
                    next[i] = true;
                }
            }
            Array.Copy(next, known, known.Length);
        }
    }

    /// <summary>
    /// Clamping comes before the cast, which could otherwise wrap 256 round to 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Rect Box(Vector2 centre, Vector2 half) => new(centre.X - half.X, centre.Y - half.Y, half.X * 2, half.Y * 2);

    private static Rect Bounds(Vector2[] points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromCorners(min, max);
    }

    /// <summary>
    /// Projects p onto the segment and clamps to its ends. A segment without length uses t = 0, so
    /// a Line between equal points becomes a round dot.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? MathX.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared()) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Uses the same edge-crossing count as IconArt.PolygonSdf, but measures through
    /// SegmentDistance, so repeated points do no harm.
    /// </summary>
    private static float PolygonDistance(Vector2 p, Vector2[] points)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            best = MathF.Min(best, SegmentDistance(p, a, b));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    /// <summary>
    /// Measures both angles clockwise from start, so the jump of Atan2 at 180 degrees does not
    /// matter. From -40 to 250 the sweep is 290: an angle of 180 is 220 past the start and inside,
    /// -100 is 300 past it and outside.
    /// </summary>
    private static bool InSweep(float angle, float start, float end)
    {
        float sweep = Wrap(end - start);
        return Wrap(angle - start) <= sweep;
    }

    private static float Wrap(float angle)
    {
        // The remainder keeps the sign of the angle, so a negative one needs a turn added: -60
        // degrees becomes 300.
        angle %= MathF.Tau;
        return angle < 0 ? angle + MathF.Tau : angle;
    }
}
