using Capra.Physics;

namespace Capra.Animals;

/// <summary>Hands a blow that did not come from the physics step to an object's behaviours, as a contact would.</summary>
internal static class Blows
{
    public static void Deliver(SceneObject target, Collision collision)
    {
        if (!target.IsAlive) return;
        // A copy: a receiver may add or remove components.
        var receivers = new List<Behaviour>();
        target.GetComponents(receivers);
        foreach (var behaviour in receivers)
            if (behaviour.IsActiveAndEnabled) Callbacks.Safe(behaviour, "OnCollision", b => b.OnCollision(collision));
    }
}
