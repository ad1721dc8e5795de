namespace Capra.Game.Level;

/// <summary>Each time its panel is switched on, shows the current level's instruction page and plays the announcement.</summary>
public sealed class InstructionPanel : Behaviour
{
    /// <summary>One instruction page per level number.</summary>
    public SceneObject?[] levelsTetx = [];

    protected override void OnEnable()
    {
        if (GamePlay.Active is not { } level)
        {
            DebugLog.Warning("InstructionPanel: there is no level controller to take the level number from.");
            return;
        }
        ActivateLevel(level.levelno);
        level.instructionClip?.Play();
    }

    /// <summary>Shows page <paramref name="levelIndex"/> alone; an index without a page changes nothing.</summary>
    public void ActivateLevel(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= levelsTetx.Length)
        {
            DebugLog.Error("Invalid level index");
            return;
        }
        foreach (var page in levelsTetx) page?.SetActive(false);
        levelsTetx[levelIndex]?.SetActive(true);
    }
}
