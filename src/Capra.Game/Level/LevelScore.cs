using Capra.Game.Core;
using Capra.Physics;

namespace Capra.Game.Level;

/// <summary>
/// A score pickup that the goat collects by running into it, gone once collected. On a level's
/// root object the same component holds the level's completion bonus, <see cref="levelscore"/>.
/// </summary>
[TransientCollision]
public sealed class LevelScore : Behaviour
{
    /// <summary>Points added when the goat touches the pickup.</summary>
    public int score = 10;

    /// <summary>The completion bonus, read only from the component on a level root.</summary>
    public int levelscore;

    // The pickup goes at the end of the frame; a second contact before then must not score again.
    private bool collected;

    protected override void OnCollision(Collision collision) => Touch(collision.Other);

    protected override void OnTrigger(Collision collision) => Touch(collision.Other);

    /// <summary>A contact with <paramref name="other"/>: only the player's goat collects.</summary>
    internal void Touch(SceneObject other)
    {
        if (collected || other.Tag != Tags.Animal) return;
        collected = true;
        DebugLog.Info("Triggered");
        var level = GamePlay.Active;
        level?.CoinSound?.Play();
        level?.AddScore(score);
        SceneObject.Destroy(SceneObject);
    }
}
