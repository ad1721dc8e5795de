namespace Capra.Game.Level;

/// <summary>
/// Stops the world whenever its panel is switched on. Closing the panel does not restart it:
/// whoever closes the panel sets the time scale back.
/// </summary>
public sealed class TimeScale : Behaviour
{
    protected override void OnEnable() => Time.Scale = 0f;
}
