using System.Numerics;
using Capra.Rendering;

namespace Capra.UI;

/// <summary>
/// Builds canvases and ready-made controls, styled by <see cref="UiTheme"/>. Each method returns
/// the control's main component; place it with <see cref="Place{T}"/> or <see cref="Stretch{T}"/>:
/// <code>
/// var canvas = UiFactory.Canvas(scene);
/// var panel = UiFactory.Panel(canvas, "PausePanel", engine.Ui.Theme.Panel).Place(Anchor.Center, Vector2.Zero, new(800, 600));
/// UiFactory.Button(panel, "Resume", "Resume").Place(Anchor.Top, new(0, 80), new(360, 90)).OnClick.AddListener(Resume);
/// </code>
/// </summary>
public static class UiFactory
{
    private static UiTheme Theme => Engine.Current.Ui.Theme;

    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.Create(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element: a group to lay out children in.</summary>
    public static RectTransform Element(Component parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform);
        return obj.AddComponent<RectTransform>();
    }

    public static Image Panel(Component parent, string name, Color color, float cornerRadius = -1)
    {
        var image = Element(parent, name).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius >= 0 ? cornerRadius : Theme.CornerRadius;
        return image;
    }

    public static Image Image(Component parent, string name, Sprite? sprite, Color? color = null)
    {
        var image = Element(parent, name).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        if (sprite is not null) image.RectTransform.SizeDelta = new Vector2(sprite.Width, sprite.Height);
        return image;
    }

    public static Text Label(Component parent, string name, string text, float size = -1, Color? color = null, TextAlignment alignment = TextAlignment.TopLeft)
    {
        var label = Element(parent, name).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size > 0 ? size : Theme.LabelTextSize;
        label.Color = color ?? Theme.Text;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a centred label (its child "Label").</summary>
    public static Button Button(Component parent, string name, string label, Color? color = null)
    {
        var face = Panel(parent, name, color ?? Theme.Accent);
        face.RectTransform.SizeDelta = new Vector2(320, 84);
        var button = face.AddComponent<Button>();
        button.TargetGraphic = face;
        var text = Label(face, "Label", label, Theme.ButtonTextSize, Theme.AccentText, TextAlignment.Center);
        text.Bold = true;
        text.Wrap = false;
        text.Stretch(12, 4, 12, 4);
        return button;
    }

    /// <summary>A box with a check mark and a label beside it: "Box", "Box/Check", "Label".</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn = false)
    {
        var row = Element(parent, name);
        row.SizeDelta = new Vector2(360, 52);
        var hitArea = row.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var toggle = row.AddComponent<Toggle>();

        var box = Panel(row, "Box", Theme.ToggleBox, 10).Place(Anchor.Left, Vector2.Zero, new Vector2(48, 48));
        var check = Label(box, "Check", "\u2713", 40, Theme.Accent, TextAlignment.Center);
        check.Bold = true;
        check.Wrap = false;
        check.Stretch();
        var text = Label(row, "Label", label, Theme.LabelTextSize, Theme.Text, TextAlignment.Left);
        text.Wrap = false;
        text.Stretch(64, 0, 0, 0);

        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Component parent, string name, float min = 0, float max = 1, float value = 0)
    {
        const float track = 14, handle = 40;
        var root = Element(parent, name);
        root.SizeDelta = new Vector2(420, 48);
        var hitArea = root.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var slider = root.AddComponent<Slider>();

        var background = Panel(root, "Background", Theme.Track, track / 2);
        background.RectTransform.StretchHorizontally(0.5f, 0, track);
        var fillArea = Element(root, "Fill Area").StretchHorizontally(0.5f, 0, track, handle / 2, handle / 2);
        var fill = Panel(fillArea, "Fill", Theme.Accent, track / 2);
        // The fill area matches the handle's slide; the fill reaches back under the handle to the track's start.
        fill.RectTransform.Stretch();
        fill.RectTransform.SizeDelta = new Vector2(handle / 2, 0);
        fill.RectTransform.AnchoredPosition = new Vector2(-handle / 4, 0);
        var slideArea = Element(root, "Handle Slide Area").Stretch(handle / 2, 0, handle / 2, 0);
        var knob = Panel(slideArea, "Handle", Theme.Handle, handle / 2);
        knob.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        knob.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        knob.RectTransform.SizeDelta = new Vector2(handle, handle);

        slider.FillRect = fill.RectTransform;
        slider.HandleRect = knob.RectTransform;
        slider.TargetGraphic = knob;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text field: "Text Area/Placeholder" and "Text Area/Text".</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", InputContentType contentType = InputContentType.Standard)
    {
        var face = Panel(parent, name, Theme.FieldBackground, 12);
        face.RectTransform.SizeDelta = new Vector2(480, 72);
        var field = face.AddComponent<InputField>();
        field.ContentType = contentType;
        field.TargetGraphic = face;
        var area = Element(face, "Text Area").Stretch(18, 6, 18, 6);
        area.AddComponent<RectMask>();
        var hint = Label(area, "Placeholder", placeholder, Theme.LabelTextSize, Theme.Placeholder, TextAlignment.Left);
        hint.Wrap = false;
        hint.Stretch();
        var text = Label(area, "Text", "", Theme.LabelTextSize, Theme.FieldText, TextAlignment.Left);
        text.Stretch();
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>Pins the element to one point of its parent; see <see cref="RectTransform.Place(Vector2, Vector2, Vector2, Vector2?)"/>.</summary>
    public static T Place<T>(this T element, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component
    {
        RectOf(element).Place(anchor, position, size, pivot);
        return element;
    }

    /// <summary>Stretches the element over its parent less the margins; see <see cref="RectTransform.Stretch"/>.</summary>
    public static T Stretch<T>(this T element, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        RectOf(element).Stretch(left, top, right, bottom);
        return element;
    }

    private static RectTransform RectOf(Component c) => c as RectTransform ?? c.GetComponent<RectTransform>() ?? c.AddComponent<RectTransform>();
}
