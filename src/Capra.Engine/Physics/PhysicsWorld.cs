namespace Capra;

/// <summary>The rigid-body world that the fixed steps advance.</summary>
public sealed class PhysicsWorld
{
    /// <summary>One fixed step, then the collision callbacks of the contacts that began in it.</summary>
    internal void Step(float dt)
    {
    }
}
