using System.Numerics;
using Capra.Rendering;

namespace Capra.UI;

/// <summary>
/// A text label. <see cref="Value"/> may carry markup (see <see cref="TextLayout"/>) unless
/// <see cref="RichText"/> is off. Sizes are canvas units. The layout is cached: a label whose text,
/// size and rectangle have not changed is not laid out again. Labels let clicks through to what
/// lies beneath unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout layout = new();
    private TextLayout? unwrapped;
    private TextLayout? designed;

    public Text()
    {
        Color = (Engine.CurrentOrNull?.Ui.Theme ?? new UiTheme()).Text;
        RaycastTarget = false;
    }

    /// <summary>The text, with markup when <see cref="RichText"/> is on. Never null.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }
    private string value = "";

    public float FontSize = 32;
    public bool Bold;
    public TextAlignment Alignment = TextAlignment.TopLeft;

    /// <summary>Wrap at the rectangle's width, between words where possible.</summary>
    public bool Wrap = true;

    public bool RichText = true;

    /// <summary>Multiplies the height of every line.</summary>
    public float LineSpacing = 1f;

    /// <summary>A drop shadow behind the text; none while transparent.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(2, 2);

    /// <summary>Shifts the text left within its rectangle (scrolling inside an input field).</summary>
    internal float scrollX;

    /// <summary>How far the text is shifted left within its rectangle, for the renderer.</summary>
    public float ScrollX => scrollX;

    /// <summary>The input field this label shows, whose caret and selection the renderer draws with it.</summary>
    internal InputField? editor;

    /// <summary>The input field this label shows, if any; the renderer draws its caret and selection.</summary>
    public InputField? Editor => editor;

    private float ScaledSize => FontSize * (Engine.CurrentOrNull?.Ui.TextScale ?? 1f);

    /// <summary>The text laid out in a rectangle of <paramref name="size"/>, laid out again only if something changed.</summary>
    public TextLayout LayoutFor(Vector2 size, ITextMeasurer? measurer = null)
    {
        measurer ??= UiSystem.CurrentMeasurer;
        float scaled = ScaledSize;
        layout.Update(value, new TextSettings(scaled, Bold, RichText, Wrap, size.X, size.Y, Alignment, LineSpacing), measurer);
        // A larger text size that no longer fits its rectangle falls back to the designed size there,
        // so a screen never loses words off its edge or under its buttons.
        if (scaled <= FontSize || size.X <= 0 || size.Y <= 0 || (layout.Width <= size.X + 0.5f && layout.Height <= size.Y + 0.5f)) return layout;
        designed ??= new TextLayout();
        designed.Update(value, new TextSettings(FontSize, Bold, RichText, Wrap, size.X, size.Y, Alignment, LineSpacing), measurer);
        return designed;
    }

    /// <summary>The text laid out in its current rectangle.</summary>
    public TextLayout Layout => LayoutFor(RectTransform.Size);

    /// <summary>The width the text needs on one line (the widest line, breaking only at line breaks).</summary>
    public float PreferredWidth
    {
        get
        {
            unwrapped ??= new TextLayout();
            unwrapped.Update(value, new TextSettings(ScaledSize, Bold, RichText, false, 0, 0, TextAlignment.TopLeft, LineSpacing), UiSystem.CurrentMeasurer);
            return unwrapped.Width;
        }
    }

    /// <summary>The height of the text as wrapped in its current rectangle.</summary>
    public float PreferredHeight => Layout.Height;

    public override string ToString() => $"{Name} (Text \"{value}\")";
}
