namespace Capra.Game.Content.Hud;

/// <summary>
/// Names the jump key that works now on a key hint: Space, or J while a tool (the armed capture
/// tool) holds Space for itself, so the hint never promises a key that does something else.
/// </summary>
public sealed class JumpKeyHint : Behaviour
{
    /// <summary>The hint as written, naming Space.</summary>
    public string Hint = "";

    private Text? text;

    /// <summary>The hint with J for Space.</summary>
    public static string WhileSpaceIsTaken(string hint) => hint.Replace("Space", "J", StringComparison.Ordinal);

    protected override void Awake() => text = GetComponent<Text>();

    // Right from the first frame the hint shows, and then as the tool is armed or disarmed.
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (text is null) return;
        string shown = Input.IsReserved(Key.Space) ? WhileSpaceIsTaken(Hint) : Hint;
        if (text.Value != shown) text.Value = shown;
    }
}
