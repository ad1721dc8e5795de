using System.Text;
using Capra.Rendering;

namespace Capra.UI;

public enum InputContentType
{
    Standard,

    /// <summary>Digits, with one minus sign allowed in front.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text field: click or Tab into it and type. The caret moves with the arrows, Home
/// and End (Ctrl jumps words), Shift or a mouse drag selects, Backspace and Delete erase, Ctrl+A,
/// Ctrl+C, Ctrl+X and Ctrl+V select all, copy, cut and paste. Enter finishes the edit, Escape
/// finishes it with the text as it was before. Markup typed into it is shown as typed.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private string textAtFocus = "";
    private int caret, anchor;
    private double lastEdit;
    private float scroll;

    /// <summary>The label that shows the text; the field turns its markup and wrapping off.</summary>
    public Capra.UI.Text? TextComponent;

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder;

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit;

    public InputContentType ContentType = InputContentType.Standard;

    public Color SelectionColor = new(0.35f, 0.55f, 1f, 0.45f);
    public Color CaretColor = new(0.15f, 0.15f, 0.2f);

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth = 3f;

    /// <summary>Runs with the new text after every real change.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when an edit finishes: Enter, Escape, or the focus leaving.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text; setting it applies the character limit and the content type.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = anchor = Snap(Math.Clamp(value, 0, text.Length));
            Touch();
        }
    }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Selects characters [start, end) with the caret at the end.</summary>
    public void Select(int start, int end)
    {
        anchor = Snap(Math.Clamp(start, 0, text.Length));
        caret = Snap(Math.Clamp(end, 0, text.Length));
        Touch();
    }

    public bool IsEditing => IsFocused;

    /// <summary>The caret blinks: on for half of every second after the last change.</summary>
    public bool CaretVisible => IsEditing && ((Engine.Current.Clock.RealNow - lastEdit) % 1.0) < 0.5;

    protected internal override bool TakesKeyboard => true;

    protected internal override void Awake()
    {
        base.Awake();
        SetText(text, notify: false);
    }

    /// <summary>The label, set up to show the text as typed: no markup, no wrapping. It may be assigned after Awake.</summary>
    private Capra.UI.Text? Label
    {
        get
        {
            if (TextComponent is not { IsAlive: true } label) return null;
            if (label.editor != this)
            {
                label.RichText = false;
                label.Wrap = false;
                label.editor = this;
            }
            return label;
        }
    }

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "", 0, "", int.MaxValue);
        bool changed = filtered != text;
        text = filtered;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Show();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    // ---- focus ----

    protected internal override void OnFocus()
    {
        textAtFocus = text;
        anchor = 0;
        caret = text.Length;
        Touch();
    }

    protected internal override void OnBlur()
    {
        anchor = caret;
        Show();
        OnEndEdit.Invoke(text);
    }

    // ---- pointer ----

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        int at = IndexAt(e.Position);
        caret = at;
        if (!e.Shift) anchor = at;
        Touch();
    }

    protected internal override void OnPointerDrag(in PointerEvent e)
    {
        caret = IndexAt(e.Position);
        Touch();
    }

    /// <summary>The caret position nearest to a screen point.</summary>
    public int IndexAt(System.Numerics.Vector2 screen)
    {
        if (Label is not { } label) return text.Length;
        var frame = label.RectTransform.Frame;
        float x = frame.ToLocal(screen).X + scroll;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= text.Length; i++)
        {
            float d = MathF.Abs(CaretX(i) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return Snap(best);
    }

    /// <summary>Left edge of the caret before character <paramref name="index"/>, canvas units from the label's left (before scrolling).</summary>
    public float CaretX(int index)
    {
        if (Label is not { } label) return 0;
        var layout = label.Layout;
        var xs = layout.CharacterX;
        if (xs.Length == 0) return layout.Lines.Length > 0 ? layout.Lines[0].X : 0;
        if (index < xs.Length) return xs[Math.Max(0, index)];
        return xs[^1] + layout.Advances[^1];
    }

    // ---- keyboard ----

    protected internal override void OnKeyboard(UiKeys keys)
    {
        if (!IsInteractable) return;
        bool ctrl = keys.Ctrl, shift = keys.Shift;
        if (keys.Pressed(Key.Escape))
        {
            SetText(textAtFocus, notify: true);
            Engine.Current.Ui.SetFocus(null);
            return;
        }
        if (keys.Pressed(Key.Enter))
        {
            Engine.Current.Ui.SetFocus(null);
            return;
        }
        if (keys.Pressed(Key.Left)) MoveCaret(ctrl ? WordStart(caret) : Before(caret), shift, SelectionStart);
        if (keys.Pressed(Key.Right)) MoveCaret(ctrl ? WordEnd(caret) : After(caret), shift, SelectionEnd);
        if (keys.Pressed(Key.Home)) MoveCaret(0, shift, 0);
        if (keys.Pressed(Key.End)) MoveCaret(text.Length, shift, text.Length);
        if (keys.Pressed(Key.Backspace))
        {
            if (HasSelection) Replace("");
            else if (caret > 0)
            {
                anchor = ctrl ? WordStart(caret) : Before(caret);
                Replace("");
            }
        }
        if (keys.Pressed(Key.Delete))
        {
            if (HasSelection) Replace("");
            else if (caret < text.Length)
            {
                anchor = ctrl ? WordEnd(caret) : After(caret);
                Replace("");
            }
        }
        if (ctrl)
        {
            if (keys.Pressed(Key.A)) Select(0, text.Length);
            if (keys.Pressed(Key.C) && HasSelection) keys.Clipboard?.SetText(SelectedText);
            if (keys.Pressed(Key.X) && HasSelection)
            {
                keys.Clipboard?.SetText(SelectedText);
                Replace("");
            }
            if (keys.Pressed(Key.V) && keys.Clipboard?.GetText() is { Length: > 0 } pasted) Replace(pasted);
            return; // Ctrl with a letter is a command, never typing
        }
        var typed = keys.Typed;
        if (typed.Count > 0)
        {
            var builder = new StringBuilder(typed.Count);
            foreach (char c in typed) builder.Append(c);
            Replace(builder.ToString());
        }
        KeepCaretInView();
    }

    /// <summary>Moves the caret; with Shift the selection follows, without it a selection collapses to <paramref name="collapseTo"/>.</summary>
    private void MoveCaret(int to, bool extend, int collapseTo)
    {
        if (!extend && HasSelection) caret = anchor = collapseTo;
        else
        {
            caret = Math.Clamp(to, 0, text.Length);
            if (!extend) anchor = caret;
        }
        Touch();
    }

    // One character back or on: an emoji or another character outside the basic plane is two
    // UTF-16 units, and the caret never stands between them.
    private int Before(int at) => at >= 2 && char.IsSurrogatePair(text[at - 2], text[at - 1]) ? at - 2 : Math.Max(0, at - 1);

    private int After(int at) => at + 1 < text.Length && char.IsSurrogatePair(text[at], text[at + 1]) ? at + 2 : Math.Min(text.Length, at + 1);

    private int Snap(int at) => at > 0 && at < text.Length && char.IsSurrogatePair(text[at - 1], text[at]) ? at - 1 : at;

    private int WordStart(int from)
    {
        int i = Math.Clamp(from, 0, text.Length);
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return i;
    }

    private int WordEnd(int from)
    {
        int i = Math.Clamp(from, 0, text.Length);
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        return i;
    }

    /// <summary>Replaces the selection (or inserts at the caret) with what of <paramref name="insert"/> the field accepts.</summary>
    private void Replace(string insert)
    {
        int start = SelectionStart, end = SelectionEnd;
        string kept = text.Remove(start, end - start);
        int room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - kept.Length) : int.MaxValue;
        string accepted = Filter(insert, start, kept, room);
        string updated = kept.Insert(start, accepted);
        caret = anchor = start + accepted.Length;
        Touch();
        if (updated == text) return;
        text = updated;
        Show();
        OnValueChanged.Invoke(text);
    }

    /// <summary>The characters of <paramref name="insert"/> that may go into <paramref name="into"/> at <paramref name="at"/>, at most <paramref name="room"/> of them.</summary>
    private string Filter(string insert, int at, string into, int room)
    {
        if (CharacterLimit > 0) room = Math.Min(room, Math.Max(0, CharacterLimit - into.Length));
        var accepted = new StringBuilder(Math.Min(insert.Length, 64));
        bool hasMinus = into.Contains('-');
        for (int i = 0; i < insert.Length; i++)
        {
            char c = insert[i];
            if (accepted.Length >= room) break;
            if (char.IsControl(c)) continue;
            if (char.IsSurrogate(c))
            {
                // A pair goes in whole or not at all; a lone half (a broken paste) never enters the text.
                if (ContentType == InputContentType.Standard && char.IsHighSurrogate(c) && i + 1 < insert.Length && char.IsLowSurrogate(insert[i + 1]) && accepted.Length + 2 <= room)
                    accepted.Append(c).Append(insert[i + 1]);
                if (char.IsHighSurrogate(c) && i + 1 < insert.Length && char.IsLowSurrogate(insert[i + 1])) i++;
                continue;
            }
            if (ContentType == InputContentType.IntegerNumber)
            {
                int position = at + accepted.Length;
                bool minusAhead = position == 0 ? into.StartsWith('-') : false;
                if (c == '-')
                {
                    if (position != 0 || hasMinus) continue;
                    hasMinus = true;
                }
                else if (!char.IsAsciiDigit(c) || (position == 0 && minusAhead)) continue;
            }
            accepted.Append(c);
        }
        return accepted.ToString();
    }

    private void Touch()
    {
        lastEdit = Engine.CurrentOrNull?.Clock.RealNow ?? 0;
        KeepCaretInView();
    }

    private void Show()
    {
        if (Label is { } label) label.Value = text;
        if (Placeholder is { IsAlive: true } placeholder) placeholder.Enabled = text.Length == 0;
        KeepCaretInView();
    }

    /// <summary>Scrolls a text longer than the field so that the caret stays in sight.</summary>
    private void KeepCaretInView()
    {
        if (Label is not { } label) return;
        label.Value = text;
        float view = label.RectTransform.Size.X;
        float x = CaretX(caret);
        float end = CaretX(text.Length);
        if (x - scroll > view - CaretWidth) scroll = x - view + CaretWidth;
        if (x - scroll < 0) scroll = x;
        scroll = Math.Clamp(scroll, 0, Math.Max(0, end - view + CaretWidth));
        label.scrollX = scroll;
    }
}
