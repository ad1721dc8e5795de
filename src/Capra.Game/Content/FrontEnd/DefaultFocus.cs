using Capra.UI;

namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// Gives a panel's main control the keyboard focus when the panel opens, so that Enter presses it,
/// and gives it back when something that took the focus has gone (the consent form, a full-screen
/// ad), so that a keyboard or gamepad player is never left with nothing to press. After a mouse
/// click on empty space it leaves the focus alone: the mouse needs none. Every screen and panel of
/// the game uses it, the level's panels as much as the menus.
/// </summary>
public sealed class DefaultFocus : UiBehaviour
{
    public Selectable? Target;

    /// <summary>Chooses the control to focus; <see cref="Target"/> when not set.</summary>
    public Func<Selectable?>? Choose;

    private bool pending;

    // The panels that are open, in the order they opened: a lost focus goes back to the one on top
    // (a message over its page), never to the page under it.
    private static readonly List<DefaultFocus> open = [];

    static DefaultFocus() => Engine.RegisterStaticReset(open.Clear);

    protected override void OnEnable()
    {
        open.Remove(this);
        open.Add(this);
        // A fixed control takes the focus at once, so a key pressed in the panel's first frame finds
        // it; a chosen one waits for the first frame, once the screen has filled its controls from the store.
        if (Choose is null && Target is { IsInteractable: true } target) target.Focus();
        pending = true;
    }

    protected override void OnDisable() => open.Remove(this);

    protected override void Update()
    {
        var ui = Engine.Current.Ui;
        bool lost = ui.Focused is not { IsInteractable: true } && ui.FocusVisible && open.Count > 0 && open[^1] == this;
        if (!pending && !lost) return;
        pending = false;
        var target = Choose is { } choose ? choose() : Target;
        if (target is { IsInteractable: true }) target.Focus();
    }
}
