using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>What a shape is filled with: one colour, or a linear gradient between two points.</summary>
public readonly struct Paint
{
    private readonly Color from, to;
    private readonly Vector2 start, axis;
    private readonly float axisLengthSquared;

    private Paint(Color from, Color to, Vector2 start, Vector2 end)
    {
        this.from = from;
        this.to = to;
        this.start = start;
        axis = end - start;
        axisLengthSquared = axis.LengthSquared();
    }

    public static implicit operator Paint(Color color) => new(color, color, Vector2.Zero, Vector2.Zero);

    public static Paint Gradient(Color from, Color to, Vector2 start, Vector2 end) => new(from, to, start, end);

    /// <summary>Top to bottom over a band of the picture.</summary>
    public static Paint Vertical(Color top, Color bottom, float y0, float y1) => Gradient(top, bottom, new Vector2(0, y0), new Vector2(0, y1));

    public Color At(Vector2 p)
    {
        if (axisLengthSquared <= 0) return from;
        float t = MathX.Clamp01(Vector2.Dot(p - start, axis) / axisLengthSquared);
        return Color.Lerp(from, to, t);
    }
}
