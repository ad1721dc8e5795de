namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// The profile form's keyboard: when the form opens, a new player lands in the name field and a
/// returning one on the button that confirms the stored profile; Enter in a field goes on to the
/// next field and from the last one to that button.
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

    private bool choose;

    // Chosen in the first frame after opening, once the screen has filled the fields from the store.
    protected override void OnEnable() => choose = true;

    protected override void Update()
    {
        if (!choose) return;
        choose = false;
        Selectable? first = Fields.Length > 0 && Fields[0].Text.Length == 0 ? Fields[0] : Submit;
        first?.Focus();
    }
}
