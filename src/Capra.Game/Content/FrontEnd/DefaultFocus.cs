namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// Gives a panel's main control the keyboard focus when the panel opens, so that Enter presses it,
/// and gives it back when something that took the focus has gone (the consent form, a full-screen
/// ad), so that a keyboard or gamepad player is never left with nothing to press. After a mouse
/// click on empty space it leaves the focus alone: the mouse needs none.
/// </summary>
public sealed class DefaultFocus : UiBehaviour
{
    public Selectable? Target;

    /// <summary>Chooses the control to focus; <see cref="Target"/> when not set.</summary>
    public Func<Selectable?>? Choose;

    private bool pending;

    // Chosen in the first frame after opening, once the screen has filled its controls from the store.
    protected override void OnEnable() => pending = true;

    protected override void Update()
    {
        var ui = Engine.Current.Ui;
        bool lost = ui.Focused is not { IsInteractable: true } && ui.FocusVisible;
        if (!pending && !lost) return;
        pending = false;
        var target = Choose is { } choose ? choose() : Target;
        if (target is { IsInteractable: true }) target.Focus();
    }
}
