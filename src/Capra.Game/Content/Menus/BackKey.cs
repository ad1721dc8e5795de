namespace Capra.Game.Content.Menus;

/// <summary>
/// Escape, Backspace or the gamepad's B (east) button press <see cref="Target"/>, for players at a
/// keyboard or a pad. It stays quiet while any of <see cref="Blockers"/> is up, so that a panel's
/// own back key answers first.
/// </summary>
public sealed class BackKey : Behaviour
{
    public Button? Target;
    public SceneObject[] Blockers = [];

    protected override void Update()
    {
        if (Target is not { IsInteractable: true } target) return;
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.Backspace) && !Input.GetGamepadButtonDown(GamepadButton.East)) return;
        foreach (var blocker in Blockers)
            if (blocker is { ActiveInHierarchy: true }) return;
        target.OnClick.Invoke();
    }
}
