using System.Numerics;
using Capra.Game.Ui;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>
/// Lays a light round the frame of a rounded card: stations along its edge, a few points on each
/// rounded corner so the dot follows the curve, and dots spread evenly round the path.
/// </summary>
public static class BorderLightFrame
{
    private const int PointsPerCorner = 5;

    /// <summary>Adds the light as the card's last child, so that it shines over the card's contents.</summary>
    public static IReadOnlyList<BorderLight> Build(RectTransform card, Vector2 size, float cornerRadius, Color color, int dots = 2, float speed = 420f)
    {
        var frame = UiFactory.Element(card, "BorderLight").Place(Anchor.Center, Vector2.Zero, size);
        var points = Path(size, cornerRadius)
            .Select((p, i) => UiFactory.Element(frame, "Point" + i).Place(Anchor.Center, p, Vector2.Zero))
            .ToArray();

        var lights = new List<BorderLight>();
        for (int d = 0; d < dots; d++)
        {
            // Each dot starts a share of the way round: its path is the same loop, begun further on.
            int start = d * points.Length / dots;
            var dot = UiFactory.Image(frame, "Dot" + d, GameSprites.Glow, color).Place(Anchor.Center, points[start].AnchoredPosition, new Vector2(84, 84));
            dot.RaycastTarget = false;
            var core = UiFactory.Panel(dot, "Core", Color.Lerp(color, Color.White, 0.6f), 9).Place(Anchor.Center, Vector2.Zero, new Vector2(18, 18));
            core.RaycastTarget = false;
            var light = dot.AddComponent<BorderLight>();
            light.pathPoints = [.. points[start..], .. points[..start]];
            light.moveSpeed = speed;
            lights.Add(light);
        }
        return lights;
    }

    /// <summary>The loop round a rounded rectangle centred on the origin, clockwise on the screen (y grows downwards), from the top-left corner.</summary>
    internal static List<Vector2> Path(Vector2 size, float radius)
    {
        var half = size / 2;
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        (Vector2 Centre, float From)[] corners =
        [
            (new(-half.X + radius, -half.Y + radius), 180),
            (new(half.X - radius, -half.Y + radius), 270),
            (new(half.X - radius, half.Y - radius), 0),
            (new(-half.X + radius, half.Y - radius), 90),
        ];
        var path = new List<Vector2>();
        foreach (var (centre, from) in corners)
        {
            int count = radius > 0 ? PointsPerCorner : 1;
            for (int k = 0; k < count; k++)
            {
                float angle = (from + 90f * k / Math.Max(1, count - 1)) * MathF.PI / 180f;
                path.Add(centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            }
        }
        return path;
    }
}
