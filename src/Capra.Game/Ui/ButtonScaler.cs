using System.Numerics;
using Capra.UI;

namespace Capra.Game.Ui;

/// <summary>
/// Sits on a row of buttons and lets each child grow as it nears the centre marker, so that the
/// one in the middle stands out while the row slides. Scales ease on scaled time: a paused screen
/// holds them still.
/// </summary>
public sealed class ButtonScaler : Behaviour
{
    /// <summary>The centre marker; only its horizontal position counts.</summary>
    public RectTransform? centerPoint;

    public float maxScale = 1.2f;
    public float minScale = 1f;

    /// <summary>Horizontal distance, in canvas units, over which a child shrinks from the largest scale to the smallest.</summary>
    public float scaleRange = 150f;

    protected override void Update()
    {
        if (centerPoint is null) return;
        float centre = centerPoint.CanvasPosition.X;
        float k = Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            float target = TargetScale(MathF.Abs(centre - rect.CanvasPosition.X));
            var s = child.LocalScale;
            child.LocalScale = new Vector3(s.X + (target - s.X) * k, s.Y + (target - s.Y) * k, s.Z + (1f - s.Z) * k);
        }
    }

    /// <summary>
    /// The scale a child settles at <paramref name="distance"/> from the marker. A range of 0 (or
    /// less) would divide by zero: it means no scaling, every child at the smallest scale.
    /// </summary>
    public float TargetScale(float distance)
    {
        if (!(scaleRange > 0f)) return minScale;
        float t = Math.Clamp(1f - distance / scaleRange, 0f, 1f);
        return minScale + (maxScale - minScale) * t;
    }
}
