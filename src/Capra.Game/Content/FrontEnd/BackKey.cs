using Capra.UI;

namespace Capra.Game.Content.FrontEnd;

/// <summary>
/// Escape (or the gamepad's East or Back button) presses a panel's back, close or exit button, so
/// that keyboard and gamepad players can always step back. It listens while its panel shows, and
/// leaves an Escape alone that an input field used to undo its edit, or that an ad or the consent form took.
/// </summary>
public sealed class BackKey : Behaviour
{
    public Button? Target;

    /// <summary>Panels over this one: while any of them shows, its own back key answers instead.</summary>
    public SceneObject[] Blockers = [];

    private bool fieldHadKeyboard;

    protected override void Update()
    {
        bool pressed = Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.East) || Input.GetGamepadButtonDown(GamepadButton.Back);
        if (!pressed || fieldHadKeyboard || Capra.Game.Ads.AdServices.CoverHasTheKeys) return;
        foreach (var blocker in Blockers)
            if (blocker is { ActiveInHierarchy: true }) return;
        if (Target is { IsInteractable: true } button) button.OnClick.Invoke();
    }

    // Read after the frame's interface events: in the next frame it tells whether a field had the keyboard when the key went down.
    protected override void LateUpdate() => fieldHadKeyboard = Engine.Current.Ui.WantsKeyboard;
}
