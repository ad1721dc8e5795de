using System.Numerics;
using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>
/// Keeps a label inside its rectangle with the font actually drawn: the size steps down from the
/// one it was built with until the laid-out text fits (height when wrapping, width on one line),
/// no smaller than <see cref="MinSize"/>. A long level description never runs into what lies below it.
/// </summary>
public sealed class ShrinkToFit : Behaviour
{
    public float MinSize = 24f;

    private Text? text;
    private float fullSize;
    private string? fittedText;
    private Vector2 fittedRoom;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        fullSize = text?.FontSize ?? 0f;
    }

    protected override void OnEnable() => Fit();

    // Again whenever the text or the room changes (a new page, a resized window); otherwise nothing to do.
    protected override void LateUpdate()
    {
        if (text is not null && (text.Value != fittedText || text.RectTransform.Size != fittedRoom)) Fit();
    }

    public void Fit()
    {
        if (text is null) return;
        var room = text.RectTransform.Size;
        if (room.X <= 0f || room.Y <= 0f) return;
        fittedText = text.Value;
        fittedRoom = room;
        text.FontSize = fullSize;
        while (text.FontSize > MinSize && !Fits(text, room)) text.FontSize = MathF.Max(MinSize, text.FontSize - 2f);
    }

    private static bool Fits(Text text, Vector2 room) =>
        text.Wrap ? text.LayoutFor(room).Height <= room.Y + 0.5f : text.PreferredWidth <= room.X + 0.5f;
}
