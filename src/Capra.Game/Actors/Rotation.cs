using System.Numerics;

namespace Capra.Game.Actors;

/// <summary>
/// Spins a prop (a coin, a sign, a pickup) about its own axes and can bob it up and down around
/// the place it started from. Both run on scaled time, so a paused level freezes them.
/// </summary>
public sealed class Rotation : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 rotation;

    public bool bounce;
    public float bounceHeight = 0.25f;

    /// <summary>Angular frequency of the bob, radians per second.</summary>
    public float bounceSpeed = 3f;

    private Vector3 startPos;

    protected override void Start() => startPos = Transform.Position;

    protected override void Update()
    {
        var turn = rotation * Time.DeltaTime;
        if (turn != Vector3.Zero) Transform.Rotate(turn);
        if (!bounce) return;

        // Pinned to the start point: whatever else moves a bobbing prop is undone here.
        float lift = bounceHeight * (float)Math.Sin(Time.Now * bounceSpeed);
        Transform.Position = new Vector3(startPos.X, startPos.Y + lift, startPos.Z);
    }
}
