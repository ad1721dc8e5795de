using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>Shows what another label shows: the score on the result panel, the coin total on the display.</summary>
public sealed class TextMirror : UiBehaviour
{
    public Text? Source;

    private Text? own;

    protected override void Awake() => own = GetComponent<Text>();

    protected override void LateUpdate()
    {
        // The same string instance most frames: copying the reference costs nothing.
        if (own is not null && Source is not null && !ReferenceEquals(own.Value, Source.Value)) own.Value = Source.Value;
    }
}
