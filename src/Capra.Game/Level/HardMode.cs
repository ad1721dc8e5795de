using System.Globalization;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.Level;

/// <summary>
/// The hard mode, beside the level controller of the hard-mode scene: the five levels in a row,
/// each with a shorter countdown (scene data), half again as many targets, and the police on the
/// goat's tail from the first second. A cleared level pays its completion bonus twice and leads
/// on to the next; a failed one can be tried again; clearing the last ends the run.
/// </summary>
public sealed class HardMode : Behaviour
{
    public GamePlay? level;

    /// <summary>What each objective asks for, by level number: people, cars, goats and coins (0 keeps the level's own).</summary>
    public int[] People = [];
    public int[] Cars = [];
    public int[] Goats = [];
    public int[] Coins = [];

    /// <summary>The completion bonus paid again on top of the level's own, by level number.</summary>
    public int[] Bonus = [];

    public Text? completeTitle;
    public Text? failTitle;
    public Button? nextButton;
    public Text? nextLabel;
    public Button[] restartButtons = [];

    private static int runLevel;
    private static bool continuing;

    static HardMode() => Engine.RegisterStaticReset(() => (runLevel, continuing) = (0, false));

    private bool policeCalled;
    private bool paid;

    /// <summary>The level of the run being played.</summary>
    public static int RunLevel => runLevel;

    /// <summary>
    /// Where the scene being built starts: the next level of a run that goes on (next or retry),
    /// or level 0 when the player comes from the menus.
    /// </summary>
    public static int BeginScene()
    {
        if (!continuing) runLevel = 0;
        continuing = false;
        return runLevel;
    }

    protected override void Start()
    {
        if (level is null) return;
        int n = level.levelno;
        foreach (var objective in level.levelObjectives)
        {
            int[] table = objective.tagToTrack switch
            {
                Tags.Person => People,
                Tags.Car => Cars,
                Tags.Goat => Goats,
                Tags.Coin => Coins,
                _ => [],
            };
            if (n < table.Length && table[n] > 0) objective.requiredCount = table[n];
        }
        level.UpdateObjectiveUI();

        if (nextButton is not null)
        {
            nextButton.OnClick.RemoveAllListeners();
            nextButton.OnClick.AddListener(NextLevel);
        }
        foreach (var restart in restartButtons)
        {
            restart.OnClick.RemoveAllListeners();
            restart.OnClick.AddListener(Restart);
        }
        bool last = n >= PrefKeys.LastLevel;
        if (completeTitle is not null) completeTitle.Value = last ? "HARD MODE COMPLETE!" : $"HARD LEVEL {n + 1} CLEARED!";
        if (nextLabel is not null && last) nextLabel.Value = "FINISH";
        if (failTitle is not null) failTitle.Value = $"HARD LEVEL {n + 1} FAILED";
    }

    protected override void Update()
    {
        if (level is null) return;
        // The police set off the moment the player starts.
        if (!policeCalled && !level.policeSpawned && Time.Scale > 0f && level.instructionPanel is { ActiveSelf: false } && level.timerRunning)
        {
            policeCalled = true;
            StartRoutine(level.SpawnPoliceCar());
        }
        if (!paid && level.completepanel is { ActiveSelf: true })
        {
            paid = true;
            int extra = level.levelno < Bonus.Length ? Bonus[level.levelno] : 0;
            Prefs.SetInt(PrefKeys.LevelScore, Prefs.GetInt(PrefKeys.LevelScore, 0) + extra);
            DebugLog.Info($"Hard mode: level {level.levelno} cleared; {extra.ToString(CultureInfo.InvariantCulture)} extra coins.");
        }
    }

    /// <summary>Next, on the completion panel: the next hard level, or the main menu after the last.</summary>
    public void NextLevel()
    {
        Click();
        Time.Scale = 1f;
        if (runLevel < PrefKeys.LastLevel && level is not null)
        {
            runLevel = level.levelno + 1;
            continuing = true;
            Scenes.Load(SceneNames.HardMode);
            return;
        }
        runLevel = 0;
        SoundManager.Active?.PlayMenuMusic();
        Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>Retry or again: the same hard level, a second after the press.</summary>
    public void Restart()
    {
        Click();
        StartRoutine(RestartDelay());
    }

    private IEnumerator<Wait> RestartDelay()
    {
        yield return Wait.RealSeconds(1);
        if (level is not null) runLevel = level.levelno;
        continuing = true;
        Time.Scale = 1f;
        Scenes.Load(SceneNames.HardMode);
    }

    private static void Click() => SoundManager.Active?.PlayClickSound();
}
