using Capra.Game.Level;
using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>
/// Escape (or P, or the gamepad's Start) toggles the pause panel, for players at a keyboard: in
/// play it presses the display's pause button, and with the pause panel on top it resumes. While
/// another panel is up (instruction, police warning, the ad's announcement, reward prompt,
/// no-connection, completion, failure) the key does nothing, and it waits for a pause or resume
/// already under way to show or hide the panel, so a second press never queues a second ad.
/// </summary>
public sealed class PauseKey : Behaviour
{
    public Button? PauseButton;

    protected override void Update()
    {
        if (!KeyBindings.Current.WasPressed(PlayerAction.Pause) && !Input.GetGamepadButtonDown(GamepadButton.Start)) return;
        // Esc on an ad or the consent form is theirs: it closes them, it does not pause the level.
        if (Capra.Game.Ads.AdServices.CoverHasTheKeys) return;
        var level = GamePlay.Active;
        if (level is null || level.IsPauseChanging || AnotherPanelIsUp(level)) return;
        if (level.PausePanelbar is { ActiveSelf: true }) level.ResumePanel();
        else if (PauseButton is { IsInteractable: true } button) button.OnClick.Invoke();
    }

    private static bool AnotherPanelIsUp(GamePlay level) =>
        IsUp(level.instructionPanel) || IsUp(level.Level5Instruction) || IsUp(level.LoadingPanel)
        || IsUp(level.rewardPromptPanel) || IsUp(level.NoInternetPanel) || IsUp(level.completepanel) || IsUp(level.FailPanel);

    private static bool IsUp(SceneObject? panel) => panel is { ActiveInHierarchy: true };
}
