using Capra.Audio;
using Capra.CameraRig;
using Capra.Game.Ads;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.Level;

/// <summary>
/// The level controller: one per level scene, it runs one level from its set-up to its outcome.
/// This file holds its fields, its set-up and its frame; the objectives and score, the countdown
/// and outcomes, the police dispatch and the in-level ads live in the other GamePlay files.
/// </summary>
/// <remarks>
/// The level number comes from the preference store ("CurrentLevel"), not from the scene: the same
/// scene plays every level, and a restart reloads it. World actors reach the controller through
/// <see cref="instance"/>, which stays set after its scene has ended, so they test
/// <see cref="Active"/> (or <c>IsAlive</c>) before use.
/// </remarks>
public sealed partial class GamePlay : Behaviour
{
    /// <summary>The level controller of the level scene; never cleared, so a dead one counts as absent.</summary>
    public static GamePlay? instance;

    static GamePlay() => Engine.RegisterStaticReset(() => instance = null);

    /// <summary>The controller of the level scene that is running, or null.</summary>
    public static GamePlay? Active => instance is { IsAlive: true } level ? level : null;

    // Scene data: references the scene builder fills.

    /// <summary>One root per level number; the played one is switched on. Its first child is the spawn point, and it carries a <see cref="LevelScore"/> holding the completion bonus.</summary>
    public SceneObject?[] currentlevel = [];

    /// <summary>Playable goat templates, in the garage's catalogue order.</summary>
    public Template?[] Goats = [];

    public VirtualCamera? cmVirtualCamera;
    public SceneObject? playerCamera;

    /// <summary>The in-play display, hidden while a panel is up.</summary>
    public SceneObject? ui;

    /// <summary>Carries an <see cref="InstructionPanel"/> and a <see cref="TimeScale"/>; must start switched off.</summary>
    public SceneObject? instructionPanel;

    /// <summary>The warning shown when the police car is dispatched.</summary>
    public SceneObject? Level5Instruction;

    public SceneObject? completepanel;
    public SceneObject? FailPanel;
    public SceneObject? PausePanelbar;
    public SceneObject? rewardPromptPanel;
    public SceneObject? NoInternetPanel;

    /// <summary>The panel that announces an advertisement (an <see cref="Addpanel"/>); it hides itself.</summary>
    public SceneObject? LoadingPanel;

    /// <summary>A control that only makes sense online: shown only while the device reports reachability.</summary>
    public SceneObject? ad1;

    /// <summary>The score effect, on for 2.5 s after each score.</summary>
    public SceneObject? scorParticals;

    /// <summary>Shared strike effects for heavy objects and cars, switched by <see cref="Actors.HitReaction"/>.</summary>
    public SceneObject? effectObject;
    public SceneObject? CarEffectObject;

    /// <summary>Optional HUD badge, shown while double score runs.</summary>
    public SceneObject? DoubleCoinBadge;

    public Text? failedObjectivesText;
    public Text? timerText;
    public Text? levelscore;
    public Text? levelCompltescore;
    public Text? countdownText;
    public Text? peopleText;
    public Text? carsText;
    public Text? goatsText;
    public Text? coinsText;

    public Image? peopleImage;
    public Image? carsImage;
    public Image? goatsImage;
    public Image? coinsImage;

    public AudioSource? FemaleHiSound;
    public AudioSource? MaleHitSound;
    public AudioSource? BoxHitSound;
    public AudioSource? HeaveyObjSound;
    public AudioSource? carHitSound;
    public AudioSource? GoatHitSound;
    public AudioSource? CoinSound;
    public AudioSource? CarCoinSound;
    public AudioSource? CongratSound;
    public AudioSource? CompleteSound;
    public AudioSource? instructionClip;
    public AudioSource? ADPanelSound;

    /// <summary>Countdown length in seconds per level number.</summary>
    public float[] LevelTimers = [];

    /// <summary>Candidate places for the police car; empty entries are skipped.</summary>
    public SceneObject?[] policeSpawnPoints = [];

    public Template? policeCarPrefab;

    /// <summary>Full-screen image of the fade transition.</summary>
    public Image? fadeImage;

    // Tuning.

    /// <summary>Seconds of doubled score after a head-on hit on the police car.</summary>
    public float doubleCoinDuration = 10f;

    /// <summary>Seconds of each half of the fade transition.</summary>
    public float fadeDuration = 1f;

    // Carried for the scene data; the level logic does not use them.
    public float moveSpeed = 5f;
    public float turnSpeed = 5f;

    // State of this level run.

    public int levelno;
    public SceneObject? currentGoat;
    public List<LevelObjective> levelObjectives = new();
    public Dictionary<string, Text> objectiveTexts = new();
    public Dictionary<string, Image> objectiveImages = new();
    public int currentScore;
    public float currentLevelTime;
    public bool timerRunning;
    public bool doubleCoinActive;
    public float doubleCoinTimer;
    public bool policeSpawned;
    public bool lastInternetStatus = true;
    public bool completedViaRewardedVideo;
    public CancellationTokenSource? adCancellationTokenSource;

    /// <summary>Whether the device reports carrier data or a local network.</summary>
    private static bool IsReachable => App.InternetReachability != NetworkReachability.NotReachable;

    protected override void Awake()
    {
        instance = this;
        levelno = Prefs.GetInt(PrefKeys.CurrentLevel, 0);
        CheckLevelNumber();

        objectiveTexts = new Dictionary<string, Text>();
        AddIfSet(objectiveTexts, Tags.Person, peopleText);
        AddIfSet(objectiveTexts, Tags.Car, carsText);
        AddIfSet(objectiveTexts, Tags.Goat, goatsText);
        AddIfSet(objectiveTexts, Tags.Coin, coinsText);

        objectiveImages = new Dictionary<string, Image>();
        AddIfSet(objectiveImages, Tags.Person, peopleImage);
        AddIfSet(objectiveImages, Tags.Car, carsImage);
        AddIfSet(objectiveImages, Tags.Goat, goatsImage);
        AddIfSet(objectiveImages, Tags.Coin, coinsImage);
    }

    // A counter or icon the scene leaves out is simply not shown.
    private static void AddIfSet<T>(Dictionary<string, T> map, string key, T? value) where T : class
    {
        if (value is not null) map[key] = value;
    }

    /// <summary>A stored level number this scene has no level for would break the set-up: play level 0 instead.</summary>
    private void CheckLevelNumber()
    {
        int levels = Math.Min(currentlevel.Length, LevelTimers.Length);
        if (levels == 0)
        {
            DebugLog.Error("GamePlay: the scene gives no level (currentlevel or LevelTimers is empty).");
            return;
        }
        if (levelno >= 0 && levelno < levels && currentlevel[levelno] is not null) return;
        DebugLog.Warning($"GamePlay: the stored level {levelno} is not one of this scene's {levels} levels; level 0 is played instead.");
        levelno = 0;
    }

    protected override void Start()
    {
        if (!IsReachable) ad1?.SetActive(false);
        Time.Scale = 1f;

        if (SoundManager.Active is { } sound) sound.PlayGameMusic();
        else DebugLog.Warning("GamePlay: there is no sound manager; the level plays without music.");

        scorParticals?.SetActive(false);
        InitializeLevel();
        StartLevelTimer();

        if (cmVirtualCamera is not null && currentGoat is { IsAlive: true })
            cmVirtualCamera.Follow = currentGoat.Transform;

        App.SleepTimeout = App.NeverSleep;

        if (AdsManager.Instance is { } ads)
        {
            ads.HideAdmobBannerRectangle();
            ads.HideAdaptiveBannerTop();
            ads.ShowBannerTop();
        }
        RegisterLevelSounds();
    }

    internal void InitializeLevel()
    {
        if (levelno >= 0 && levelno < currentlevel.Length) currentlevel[levelno]?.SetActive(true);
        SpawnTractor();
        HandleLevelSetup();
    }

    /// <summary>Creates the goat chosen in the garage at the level's spawn point.</summary>
    public void SpawnTractor()
    {
        if (Goats.Length == 0 || currentlevel.Length == 0) return;
        if (levelno < 0 || levelno >= currentlevel.Length || currentlevel[levelno] is not { } root) return;

        int index = Prefs.GetInt(PrefKeys.VehicleSelected, 0);
        if (index < 0 || index >= Goats.Length || Goats[index] is null)
        {
            DebugLog.Warning($"GamePlay: the stored goat {index} is not one of the {Goats.Length} goats; goat 0 is used instead.");
            index = 0;
        }
        if (Goats[index] is not { } template)
        {
            DebugLog.Error("GamePlay: goat 0 has no template; no goat is created.");
            return;
        }
        if (root.Transform.ChildCount == 0)
        {
            DebugLog.Error($"GamePlay: level root {root.Name} has no spawn point (its first child); no goat is created.");
            return;
        }

        var spawn = root.Transform.GetChild(0);
        currentGoat = SceneObject.Scene.Instantiate(template, spawn.Position, spawn.Rotation);
        currentGoat.SetActive(true);
    }

    /// <summary>Builds this run's objectives and ad schedule and puts up the instruction panel.</summary>
    public void HandleLevelSetup()
    {
        levelObjectives.Clear();

        adCancellationTokenSource?.Cancel();
        adCancellationTokenSource = new CancellationTokenSource();
        ScheduleLevelAds(adCancellationTokenSource.Token);
        AddLevelObjectives();

        UpdateObjectiveTextVisibility();
        UpdateObjectiveUI();
        UpdateObjectiveImageVisibility();

        instructionPanel?.SetActive(true);
        ui?.SetActive(false);
    }

    /// <summary>Every level sound follows the stored effects volume.</summary>
    internal void RegisterLevelSounds()
    {
        AudioSource?[] sounds =
        [
            FemaleHiSound, MaleHitSound, BoxHitSound, carHitSound, HeaveyObjSound, CoinSound,
            CongratSound, CompleteSound, CarCoinSound, GoatHitSound, instructionClip, ADPanelSound,
        ];
        foreach (var source in sounds)
        {
            if (SoundManager.Active is not { } sound) return;
            sound.RegisterExtraSFXSource(source);
        }
    }

    protected override void Update()
    {
        UpdateScoreUI();
        UpdateTimer();
        UpdateDoubleCoinTimer();
        FollowReachability();
    }

    protected override void OnDestroy()
    {
        // Ends every advertisement still scheduled for this run.
        adCancellationTokenSource?.Cancel();
    }

    /// <summary>A click: the sound manager's, when there is one.</summary>
    private static void Click() => SoundManager.Active?.PlayClickSound();

    /// <summary>Whether a routine can still start here: the level scene lives and this object is on.</summary>
    private bool CanRun => IsAlive && SceneObject.ActiveInHierarchy;

    private static void Play(AudioSource? source) => source?.Play();
}
