using System.Numerics;

namespace Capra.Game.Content;

/// <summary>Turns its object about the vertical axis, on real time so that it turns while the game is paused.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 30f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.UnscaledDeltaTime, world: true);
}
