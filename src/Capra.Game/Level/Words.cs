using Capra.UI;

namespace Capra.Game.Level;

/// <summary>
/// Types its label's text out letter by letter. The letters come in scaled time, so a label on a
/// panel that stops the world (the instruction, pause, completion and failure panels) would stay
/// blank until play resumes: use it only on texts shown while the world runs.
/// </summary>
public sealed class Words : Behaviour
{
    /// <summary>Seconds of play between two letters.</summary>
    public float characterDelay = 0.05f;

    /// <summary>The label being typed: this object's own.</summary>
    public Text? textComponent;

    /// <summary>The whole text, taken from the label before the first frame.</summary>
    public string fullText = "";

    private Routine? typing;

    /// <summary>True while letters are still to come.</summary>
    public bool IsTyping => typing is { IsDone: false };

    protected override void Start()
    {
        textComponent = GetComponent<Text>();
        if (textComponent is null)
        {
            DebugLog.Warning($"Words on {Name}: there is no text label to type.");
            return;
        }
        fullText = textComponent.Value;
        textComponent.Value = "";
        typing = StartRoutine(TypeTextCharacterByCharacter(fullText));
    }

    public IEnumerator<Wait> TypeTextCharacterByCharacter(string fullText)
    {
        foreach (char letter in fullText)
        {
            if (textComponent is not null) textComponent.Value += letter;
            yield return Wait.Seconds(characterDelay);
        }
    }
}
