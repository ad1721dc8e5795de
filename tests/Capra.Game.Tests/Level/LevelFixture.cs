using Capra.Audio;
using Capra.CameraRig;
using Capra.Game.Ads;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Rendering;
using Capra.UI;

namespace Capra.GameTests.Level;

/// <summary>What the stand-in level scene is built with.</summary>
public sealed class StandInLevelOptions
{
    /// <summary>Countdown length per level number.</summary>
    public float[] LevelTimers = [90, 120, 150, 180, 300];

    /// <summary>The completion bonus on every level root.</summary>
    public int Bonus = 50;

    public int GoatCount = 2;

    /// <summary>Whether the scene brings a sound manager along (a real level finds the one of an earlier scene).</summary>
    public bool WithSoundManager = true;

    /// <summary>Last changes to the controller's fields before the scene wakes.</summary>
    public Action<GamePlay>? Configure;
}

/// <summary>
/// A level scene made of plain stand-ins: every field of <see cref="GamePlay"/> filled with an empty
/// object, label, icon or silent sound of the right kind, five level roots with a spawn point and a
/// completion bonus, and goat templates tagged "Animal". The panels that stop the world carry a
/// <see cref="TimeScale"/>, as the real scene's do.
/// </summary>
public static class StandInLevel
{
    public const int Levels = 5;

    /// <summary>Where level <paramref name="level"/>'s goat appears.</summary>
    public static Vector3 SpawnPosition(int level) => new(level * 10f, 0.5f, -5f - level);

    public static Quaternion SpawnRotation(int level) => MathX.FromEulerDegrees(0, 30f * level, 0);

    public static IEnumerable<float> Build(Scene scene, StandInLevelOptions options)
    {
        var clip = Silence("silence");

        if (options.WithSoundManager)
        {
            var audio = scene.Create("SoundManager");
            audio.AddComponent<AudioSource>();
            var sound = audio.AddComponent<SoundManager>();
            sound.clicks = [Silence("click")];
            sound.Game = [Silence("level music")];
            sound.menu = Silence("menu music");
            sound.adPanelSound = Silence("ad panel");
        }

        var controller = scene.Create("GamePlay");
        var level = controller.AddComponent<GamePlay>();

        level.currentlevel = new SceneObject?[Levels];
        for (int i = 0; i < Levels; i++)
        {
            var root = scene.Create("Level" + i);
            root.SetActive(false);
            var spawn = scene.Create("SpawnPoint", root.Transform);
            spawn.Transform.Position = SpawnPosition(i);
            spawn.Transform.Rotation = SpawnRotation(i);
            root.AddComponent<LevelScore>().levelscore = options.Bonus;
            level.currentlevel[i] = root;
        }

        level.Goats = new Template?[options.GoatCount];
        for (int i = 0; i < options.GoatCount; i++)
        {
            int index = i;
            level.Goats[i] = new Template("Goat" + index, goat => goat.Tag = Tags.Animal);
        }

        var camera = scene.Create("FollowCamera");
        level.cmVirtualCamera = camera.AddComponent<VirtualCamera>();
        level.playerCamera = scene.Create("PlayerCamera");

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        Transform ui = canvas.Transform;

        level.ui = Panel(scene, ui, "HUD", active: true);
        var hud = level.ui.Transform;
        level.timerText = Label(scene, hud, "Timer");
        level.levelscore = Label(scene, hud, "Score");
        level.levelCompltescore = Label(scene, hud, "Total");
        level.countdownText = Label(scene, hud, "Countdown");
        level.peopleText = Label(scene, hud, "PeopleText");
        level.carsText = Label(scene, hud, "CarsText");
        level.goatsText = Label(scene, hud, "GoatsText");
        level.coinsText = Label(scene, hud, "CoinsText");
        level.peopleImage = Icon(scene, hud, "PeopleImage");
        level.carsImage = Icon(scene, hud, "CarsImage");
        level.goatsImage = Icon(scene, hud, "GoatsImage");
        level.coinsImage = Icon(scene, hud, "CoinsImage");
        level.ad1 = Panel(scene, hud, "Ad1", active: true);

        level.instructionPanel = Panel(scene, ui, "InstructionPanel", stopsWorld: true);
        var pages = level.instructionPanel.AddComponent<InstructionPanel>();
        pages.levelsTetx = new SceneObject?[Levels];
        for (int i = 0; i < Levels; i++) pages.levelsTetx[i] = Panel(scene, level.instructionPanel.Transform, "Page" + i);

        level.Level5Instruction = Panel(scene, ui, "PoliceWarning");
        level.completepanel = Panel(scene, ui, "CompletePanel", stopsWorld: true);
        level.FailPanel = Panel(scene, ui, "FailPanel", stopsWorld: true);
        level.PausePanelbar = Panel(scene, ui, "PausePanel", stopsWorld: true);
        level.rewardPromptPanel = Panel(scene, ui, "RewardPrompt");
        level.failedObjectivesText = Label(scene, level.rewardPromptPanel.Transform, "Body");

        level.NoInternetPanel = Panel(scene, ui, "NoInternetPanel");
        var box = scene.Create("Box", level.NoInternetPanel.Transform);
        Label(scene, box.Transform, "Title");
        Label(scene, box.Transform, "Message");

        level.LoadingPanel = Panel(scene, ui, "LoadingPanel");
        level.LoadingPanel.AddComponent<Addpanel>();
        var frame = scene.Create("Frame", level.LoadingPanel.Transform);
        Label(scene, frame.Transform, "Count");

        level.scorParticals = Panel(scene, scene.Create("Effects").Transform, "ScoreParticles", active: true);
        level.effectObject = Panel(scene, scene.Create("HeavyEffect").Transform, "Effect", active: true);
        level.CarEffectObject = Panel(scene, scene.Create("CarEffect").Transform, "Effect", active: true);
        level.DoubleCoinBadge = Panel(scene, hud, "DoubleCoins");

        var fade = Panel(scene, ui, "Fade");
        level.fadeImage = fade.AddComponent<Image>();
        level.fadeImage.Color = new Color(0, 0, 0, 0);

        var sounds = scene.Create("Sounds").Transform;
        AudioSource Sound(string name)
        {
            var source = scene.Create(name, sounds).AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = clip;
            return source;
        }
        level.FemaleHiSound = Sound("FemaleHit");
        level.MaleHitSound = Sound("MaleHit");
        level.BoxHitSound = Sound("BoxHit");
        level.HeaveyObjSound = Sound("HeavyHit");
        level.carHitSound = Sound("CarHit");
        level.GoatHitSound = Sound("GoatHit");
        level.CoinSound = Sound("Coin");
        level.CarCoinSound = Sound("CarCoin");
        level.CongratSound = Sound("Congrat");
        level.CompleteSound = Sound("Complete");
        level.instructionClip = Sound("Instruction");
        level.ADPanelSound = Sound("AdPanel");

        level.LevelTimers = options.LevelTimers;
        level.policeSpawnPoints = [scene.Create("PoliceSpawnA"), scene.Create("PoliceSpawnB")];
        level.policeSpawnPoints[0]!.Transform.Position = new Vector3(40, 0, 0);
        level.policeSpawnPoints[1]!.Transform.Position = new Vector3(-40, 0, 0);
        level.policeCarPrefab = new Template("PoliceCar", car => car.Tag = Tags.PoliceCar);

        options.Configure?.Invoke(level);
        yield return 1f;
    }

    /// <summary>A tenth of a second of silence.</summary>
    public static AudioClip Silence(string name) => new(name, new float[2205], 22050);

    private static SceneObject Panel(Scene scene, Transform parent, string name, bool active = false, bool stopsWorld = false)
    {
        var panel = scene.Create(name, parent);
        if (stopsWorld) panel.AddComponent<TimeScale>();
        panel.SetActive(active);
        return panel;
    }

    private static Text Label(Scene scene, Transform parent, string name) => scene.Create(name, parent).AddComponent<Text>();

    private static Image Icon(Scene scene, Transform parent, string name) => scene.Create(name, parent).AddComponent<Image>();
}

/// <summary>
/// A world with the level scene loaded on the virtual clock: "GamePlay" between a stand-in main
/// menu and level selection, the stored level and goat set first, reachability chosen by the test.
/// A real level scene can be tested the same way by passing its builder.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    private bool online;

    public LevelFixture(int level = 0, bool online = false, StandInLevelOptions? options = null, SceneBuilder? levelScene = null,
        Action? beforeLoad = null, bool load = true)
    {
        options ??= new StandInLevelOptions();
        var buildList = new SceneBuildList()
            .Add(SceneNames.MainMenu, _ => { })
            .Add(SceneNames.GamePlay, levelScene ?? (scene => StandInLevel.Build(scene, options)))
            .Add(SceneNames.LevelSelection, _ => { });
        World = new TestWorld(buildList, offline: false);
        Online = online;
        Prefs.SetInt(PrefKeys.CurrentLevel, level);
        beforeLoad?.Invoke();
        if (load) Load();
    }

    public TestWorld World { get; }

    /// <summary>The level controller of the running level scene.</summary>
    public GamePlay Level => GamePlay.Active ?? throw new InvalidOperationException("No level scene is running.");

    /// <summary>What the device reports: a local network, or nothing.</summary>
    public bool Online
    {
        get => online;
        set
        {
            online = value;
            World.Engine.App.ReachabilityOverride = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    /// <summary>Loads the level scene and runs its first frame (set-up, instruction panel up).</summary>
    public void Load()
    {
        Scenes.Load(SceneNames.GamePlay);
        World.Frame();
    }

    /// <summary>Presses start on the instruction panel and runs a frame: the world runs.</summary>
    public void StartPlay()
    {
        Level.LevelStart();
        World.Frame();
    }

    public void Frame(int count = 1) => World.Frame(count);

    public void Advance(double seconds) => World.Advance(seconds);

    public bool Logged(string message) => World.Logged(message);

    public int LogCount(string message) => World.Log.Count(message);

    /// <summary>An object of the level scene struck and reported to the level, as a hit reaction does.</summary>
    public SceneObject Hit(string tag, bool marked = true)
    {
        var obj = World.Create(tag);
        obj.Tag = tag;
        if (marked) obj.AddComponent<TargetMarker>();
        Level.RegisterObjectiveHit(obj);
        return obj;
    }

    /// <summary>Meets every objective by play: the people, cars and goats struck, the coins scored.</summary>
    public void MeetAllObjectives()
    {
        var level = Level;
        foreach (var objective in level.levelObjectives.ToArray())
        {
            if (objective.tagToTrack == Tags.Coin)
            {
                if (level.currentScore < objective.requiredCount) level.AddScore(objective.requiredCount - level.currentScore);
                continue;
            }
            string tag = objective.tagToTrack == Tags.Person ? Tags.Male : objective.tagToTrack;
            while (objective.currentCount < objective.requiredCount) Hit(tag);
        }
    }

    /// <summary>Zero-length frames until <paramref name="condition"/> holds, while real network work finishes.</summary>
    public bool PumpUntil(Func<bool> condition, int maxMilliseconds = 5000) => World.PumpUntil(condition, maxMilliseconds);

    public string TextOf(Text? label) => label?.Value ?? throw new InvalidOperationException("No label.");

    public void Dispose() => World.Dispose();
}
