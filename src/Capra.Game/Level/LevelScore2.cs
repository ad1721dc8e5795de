using Capra.Game.Core;
using Capra.Physics;

namespace Capra.Game.Level;

/// <summary>A score pickup that stays in the world and scores once, at the goat's first touch.</summary>
[TransientCollision]
public sealed class LevelScore2 : Behaviour
{
    public int score = 10;
    public bool isCollected;

    protected override void OnCollision(Collision collision) => Touch(collision.Other);

    protected override void OnTrigger(Collision collision) => Touch(collision.Other);

    /// <summary>A contact with <paramref name="other"/>: only the player's goat collects.</summary>
    internal void Touch(SceneObject other)
    {
        if (isCollected || other.Tag != Tags.Animal) return;
        isCollected = true;
        DebugLog.Info("Triggered");
        var level = GamePlay.Active;
        level?.CarCoinSound?.Play();
        level?.AddScore(score);
    }
}
