namespace Capra;

/// <summary>Moves navigation agents along their paths once a frame.</summary>
public sealed class NavigationSystem
{
    internal void Advance(float dt)
    {
    }
}
