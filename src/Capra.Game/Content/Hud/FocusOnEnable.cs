namespace Capra.Game.Content.Hud;

/// <summary>Gives a panel's main button the keyboard focus whenever the panel opens, so that Enter presses it.</summary>
public sealed class FocusOnEnable : UiBehaviour
{
    public Selectable? Target;

    protected override void OnEnable()
    {
        if (Target is not null) Engine.Current.Ui.SetFocus(Target, visible: true);
    }
}
