namespace Capra.Game.Level;

/// <summary>
/// Marks a person who counts for the level's people objective. The level reads only whether the
/// component is there; people without it are scenery.
/// </summary>
public sealed class TargetMarker : Behaviour
{
    public bool isTarget = true;
}
