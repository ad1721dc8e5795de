using Capra.Game.Level;

namespace Capra.Game.Actors;

/// <summary>
/// Points the <see cref="GoatAIController"/> on its object at the player's goat, which the level
/// creates only when it starts: the scene is built before that goat exists. It waits for the
/// level's goat, hands it over once and switches itself off. A goat that the scene data set
/// itself is left alone.
/// </summary>
public sealed class PlayerGoatResolver : Behaviour
{
    private GoatAIController? computerGoat;

    protected override void Start()
    {
        computerGoat = GetComponent<GoatAIController>();
        if (computerGoat is null) DebugLog.Warning($"{Name}: PlayerGoatResolver needs a GoatAIController on the same object.");
    }

    protected override void Update()
    {
        if (computerGoat is null || computerGoat.playerGoat is { SceneObject.IsAlive: true })
        {
            Enabled = false;
            return;
        }
        if (GamePlay.Active?.currentGoat is not { IsAlive: true } goat) return;
        computerGoat.playerGoat = goat.Transform;
        Enabled = false;
    }
}
