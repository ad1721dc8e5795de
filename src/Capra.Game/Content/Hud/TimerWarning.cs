using Capra.Game.Level;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content.Hud;

/// <summary>Turns the countdown red and makes it throb through the last seconds of a level.</summary>
public sealed class TimerWarning : UiBehaviour
{
    public float Seconds = 10f;
    public Color Calm = Color.White;
    public Color Hurry = new(1f, 0.32f, 0.3f);
    public Text? Label;
    public Pulse? Throb;

    private bool hurrying;

    protected override void Update()
    {
        bool hurry = GamePlay.Active is { timerRunning: true } level && level.currentLevelTime <= Seconds;
        if (hurry == hurrying) return;
        hurrying = hurry;
        if (Label is not null) Label.Color = hurry ? Hurry : Calm;
        // Red tells the hurry on its own; the throb is motion some players asked to be spared.
        if (Throb is not null) Throb.Enabled = hurry && !Capra.Game.Core.AccessibilitySettings.Current.ReducedMotion;
    }
}
