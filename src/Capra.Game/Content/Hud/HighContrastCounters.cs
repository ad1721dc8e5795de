/*
 * Polls the high-contrast setting on each update and repaints the objective card only when it
 * differs from what was last applied. Add does the one-time work: it builds a hidden frame,
 * remembers the card's colour and attaches the component. Update then switches colour and frame
 * together.
 */
using System.Numerics;
using Capra.Game.Core;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>
/// For players who asked for high contrast: the objective counters stand on solid black inside a
/// bright yellow frame, instead of the see-through blue chip, so they read over any part of the town.
/// </summary>
public sealed class HighContrastCounters : UiBehaviour
{
    public Image? Card;
    public Color UsualColor;
    public SceneObject? Frame;

    /// <summary>
    /// Null until the first Update, so the first comparison differs and the setting is applied
    /// whether on or off.
    /// </summary>
    private bool? shown;

    public static HighContrastCounters Add(Image card)
    {
        var frame = UiFactory.Element(card, "ContrastFrame").Stretch(-6, -6, -6, -6);
        var yellow = Color.FromBytes(255, 221, 0);
        foreach (var (anchorMin, anchorMax, size) in new[]
        {
            (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 6)), (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 6)),
            (new Vector2(0, 0), new Vector2(0, 1), new Vector2(6, 0)), (new Vector2(1, 0), new Vector2(1, 1), new Vector2(6, 0)),
        })
        {
            var edge = UiFactory.Panel(frame, "Edge", yellow, 0);
            edge.RaycastTarget = false;
            edge.RectTransform.AnchorMin = anchorMin;
            edge.RectTransform.AnchorMax = anchorMax;
            // The pivot sits on the strip's own anchor, so each strip grows inwards from its edge
            // of the frame.
            edge.RectTransform.Pivot = new Vector2(anchorMin.X, anchorMin.Y);
            edge.RectTransform.AnchoredPosition = Vector2.Zero;
            edge.RectTransform.SizeDelta = size;
        }
        var contrast = card.AddComponent<HighContrastCounters>();
        contrast.Card = card;
        // The colour to return to is read here, so the card must have its usual colour before Add
        // is called.
        contrast.UsualColor = card.Color;
        contrast.Frame = frame.SceneObject;
        frame.SceneObject.SetActive(false);
        return contrast;
    }

    protected override void Update()
    {
        bool high = AccessibilitySettings.Current.HighContrast;
        if (shown == high) return;
        shown = high;
        if (Card is not null) Card.Color = high ? Color.FromBytes(0, 0, 0) : UsualColor;
        Frame?.SetActive(high);
    }
}
