using System.Numerics;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>
/// The look of the level's display and panels, on the 1920x1080 reference canvas: bold rounded
/// cards in deep blue, bright buttons, big type that stays readable at 1280x720 (where one
/// canvas unit is two thirds of a pixel, so nothing here is smaller than 30 units).
/// </summary>
public static class HudStyle
{
    public static readonly Color CardColor = Color.FromBytes(27, 38, 66, 245);
    public static readonly Color Chip = Color.FromBytes(12, 18, 34, 150);
    public static readonly Color Dim = Color.FromBytes(8, 12, 24, 150);
    public static readonly Color Ink = Color.FromBytes(245, 247, 252);
    public static readonly Color Soft = Color.FromBytes(186, 198, 224);
    public static readonly Color Gold = Color.FromBytes(255, 204, 64);
    public static readonly Color Green = Color.FromBytes(60, 190, 105);
    public static readonly Color Blue = Color.FromBytes(64, 132, 246);
    public static readonly Color Slate = Color.FromBytes(92, 106, 138);
    public static readonly Color Red = Color.FromBytes(236, 72, 72);
    public static readonly Color Orange = Color.FromBytes(255, 150, 50);
    public static readonly Color Shadow = new(0, 0, 0, 0.55f);

    public const float CardRadius = 40;
    public const float ButtonRadius = 30;
    public const float TitleSize = 88;
    public const float BodySize = 42;
    public const float ButtonTextSize = 46;

    /// <summary>A full-screen layer that dims the world and catches every click meant for what lies under it.</summary>
    public static Image Screen(Component parent, string name, Color? color = null)
    {
        var dim = UiFactory.Panel(parent, name, color ?? Dim, 0);
        dim.RectTransform.Stretch();
        return dim;
    }

    /// <summary>A rounded card, centred unless placed otherwise. Its children are the caller's alone, so their indices stay as the caller sets them.</summary>
    public static Image Card(Component parent, string name, Vector2 size, Color? color = null)
    {
        var card = UiFactory.Panel(parent, name, color ?? CardColor, CardRadius);
        card.RectTransform.Place(Anchor.Center, Vector2.Zero, size);
        return card;
    }

    public static Text Title(Component parent, string name, string text, float y, Color color, float size = TitleSize)
    {
        var label = UiFactory.Label(parent, name, text, size, color, TextAlignment.Center);
        label.Bold = true;
        label.Wrap = false;
        label.ShadowColor = Shadow;
        label.ShadowOffset = new Vector2(0, 5);
        label.RectTransform.StretchHorizontally(0, y, size * 1.3f, 40, 40);
        return label;
    }

    public static Text Body(Component parent, string name, string text, float y, float height, float size = BodySize, Color? color = null)
    {
        var label = UiFactory.Label(parent, name, text, size, color ?? Ink, TextAlignment.Top);
        label.LineSpacing = 1.15f;
        label.RectTransform.StretchHorizontally(0, y, height, 70, 70);
        return label;
    }

    /// <summary>A big rounded button with a bold label and an optional glyph to its left.</summary>
    public static Button Button(Component parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, Sprite? glyph = null)
    {
        var button = UiFactory.Button(parent, name, label, color);
        button.RectTransform.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        if (button.GetComponent<Image>() is { } face) face.CornerRadius = ButtonRadius;
        var text = button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        text.FontSize = ButtonTextSize;
        text.ShadowColor = new Color(0, 0, 0, 0.35f);
        text.ShadowOffset = new Vector2(0, 3);
        if (glyph is not null)
        {
            var icon = UiFactory.Image(button, "Glyph", glyph, Ink);
            icon.RaycastTarget = false;
            icon.RectTransform.Place(Anchor.Left, new Vector2(38, 0), new Vector2(size.Y * 0.42f, size.Y * 0.42f), new Vector2(0, 0.5f));
            text.RectTransform.Stretch(size.Y * 0.42f + 44, 4, 24, 4);
        }
        return button;
    }

    /// <summary>A round button showing only a glyph.</summary>
    public static Button IconButton(Component parent, string name, Sprite glyph, Color color, Vector2 anchor, Vector2 position, float size)
    {
        var face = UiFactory.Panel(parent, name, color, size / 2);
        face.RectTransform.Place(anchor, position, new Vector2(size, size));
        var button = face.AddComponent<Button>();
        button.TargetGraphic = face;
        var icon = UiFactory.Image(face, "Glyph", glyph, Ink);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(size * 0.46f, size * 0.46f));
        return button;
    }

    /// <summary>A translucent rounded strip for the display's readouts.</summary>
    public static Image ChipPanel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var chip = UiFactory.Panel(parent, name, Chip, 28);
        chip.RaycastTarget = false;
        chip.RectTransform.Place(anchor, position, size, pivot);
        return chip;
    }

    /// <summary>A bold readout with a soft shadow, for numbers over the moving world.</summary>
    public static Text Readout(Component parent, string name, string text, float size, Color color, TextAlignment alignment)
    {
        var label = UiFactory.Label(parent, name, text, size, color, alignment);
        label.Bold = true;
        label.Wrap = false;
        label.ShadowColor = Shadow;
        label.ShadowOffset = new Vector2(0, 3);
        return label;
    }
}
