using System.Numerics;
using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>
/// Stacks the objective rows of the display from the top, leaving out the rows whose icon and
/// counter the level has switched off, and fits the card behind them. A level asks for one to
/// four of the objectives, so without this the card would show gaps.
/// </summary>
public sealed class ObjectiveRows : UiBehaviour
{
    public float RowHeight = 84;
    public float Padding = 16;

    /// <summary>The card that grows with the rows; none leaves the size alone.</summary>
    public RectTransform? Card;

    private int shown = -1;

    protected override void LateUpdate()
    {
        int pattern = 0;
        var rows = Transform;
        for (int i = 0; i < rows.ChildCount; i++)
            if (AnyChildActive(rows.GetChild(i))) pattern |= 1 << i;
        if (pattern == shown) return;
        shown = pattern;

        int visible = 0;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            if ((pattern & (1 << i)) == 0) continue;
            if (rows.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } row)
                row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, Padding + visible * RowHeight);
            visible++;
        }
        if (Card is not null) Card.SizeDelta = new Vector2(Card.SizeDelta.X, visible == 0 ? 0 : visible * RowHeight + 2 * Padding);
    }

    private static bool AnyChildActive(Transform row)
    {
        for (int i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i).SceneObject.ActiveSelf) return true;
        return false;
    }
}
