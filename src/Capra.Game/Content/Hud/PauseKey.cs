using Capra.Game.Level;

namespace Capra.Game.Content.Hud;

/// <summary>
/// Escape (or P, or the gamepad's Start) presses the display's pause button, for players at a
/// keyboard. It sits on the display, so it only listens while the display shows, and it waits for
/// the pause panel to come and go before it listens again.
/// </summary>
public sealed class PauseKey : Behaviour
{
    public Button? PauseButton;

    private bool waiting;

    protected override void Update()
    {
        var level = GamePlay.Active;
        if (level is null || PauseButton is not { IsActiveAndEnabled: true } button) return;
        if (waiting)
        {
            // Free again once the pause panel has been up and has closed.
            if (level.PausePanelbar is { ActiveSelf: true }) return;
            if (Time.Scale > 0f) waiting = false;
            return;
        }
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.P) && !Input.GetGamepadButtonDown(GamepadButton.Start)) return;
        // Esc on an ad or the consent form is theirs: it closes them, it does not pause the level.
        if (Capra.Game.Ads.AdServices.Stage.CoversGame) return;
        waiting = true;
        button.OnClick.Invoke();
    }
}
