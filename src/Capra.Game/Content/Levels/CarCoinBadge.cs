using Capra.Game.Level;

namespace Capra.Game.Content.Levels;

/// <summary>Takes the coin off a car's roof once the goat has collected it; the car's score trigger stays, spent.</summary>
public sealed class CarCoinBadge : Behaviour
{
    public SceneObject? Badge;

    private LevelScore2? score;

    protected override void Start() => score = GetComponent<LevelScore2>();

    protected override void Update()
    {
        if (score is not { isCollected: true }) return;
        Badge?.SetActive(false);
        Enabled = false;
    }
}
