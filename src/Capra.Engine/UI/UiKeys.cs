namespace Capra.UI;

/// <summary>
/// The keyboard as the UI sees it this frame: keys that went down, with the repeat of a held key
/// (after <see cref="RepeatDelay"/>, every <see cref="RepeatInterval"/> of real time), the
/// modifiers, the characters typed, and the clipboard.
/// </summary>
public sealed class UiKeys
{
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.035f;

    private static readonly Key[] Repeating = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Backspace, Key.Delete, Key.Tab];

    private readonly float[] heldFor = new float[(int)Key.Count];
    private readonly bool[] fired = new bool[(int)Key.Count];
    private InputSystem? input;

    internal void Update(InputSystem source, float realDelta, IClipboard? clipboard)
    {
        input = source;
        Clipboard = clipboard;
        Array.Clear(fired);
        foreach (var key in Repeating)
        {
            int k = (int)key;
            if (!source.GetKey(key))
            {
                heldFor[k] = 0;
                continue;
            }
            if (source.GetKeyDown(key))
            {
                heldFor[k] = 0;
                fired[k] = true;
                continue;
            }
            float before = heldFor[k];
            float after = before + realDelta;
            heldFor[k] = after;
            fired[k] = after >= RepeatDelay && (before < RepeatDelay || (int)((after - RepeatDelay) / RepeatInterval) != (int)((before - RepeatDelay) / RepeatInterval));
        }
    }

    /// <summary>Down this frame, or repeating while held (arrows, Backspace, Delete, Tab).</summary>
    public bool Pressed(Key key) => input is not null && (fired[(int)key] || input.GetKeyDown(key));

    public bool Shift => input is not null && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
    public bool Ctrl => input is not null && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl));

    public IReadOnlyList<char> Typed => input?.TypedText ?? [];

    public IClipboard? Clipboard { get; private set; }
}
