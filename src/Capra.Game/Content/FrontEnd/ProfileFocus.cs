using Capra.UI;

namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// The profile form's keyboard: Enter in a field goes on to the next field and from the last one
/// to the button that sends the form. Which control has the focus when the form opens is
/// <see cref="First"/>'s choice.
/// </summary>
public sealed class ProfileFocus : UiBehaviour
{
    public InputField[] Fields = [];
    public Button? Submit;

    protected override void Awake()
    {
        for (int i = 0; i < Fields.Length; i++)
        {
            Selectable? next = i + 1 < Fields.Length ? Fields[i + 1] : Submit;
            Fields[i].OnEndEdit.AddListener(_ =>
            {
                if (Input.GetKeyDown(Key.Enter) && next is { IsInteractable: true }) next.Focus();
            });
        }
    }

    /// <summary>A new player lands in the name field, a returning one on the button that confirms the stored profile.</summary>
    public Selectable? First() => Fields.Length > 0 && Fields[0].Text.Length == 0 ? Fields[0] : Submit;
}
