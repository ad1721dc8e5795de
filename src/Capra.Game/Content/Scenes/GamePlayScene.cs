using System.Numerics;
using Capra.Audio;
using Capra.CameraRig;
using Capra.Game.Actors;
using Capra.Game.Audio;
using Capra.Game.Content.Hud;
using Capra.Game.Content.Levels;
using Capra.Game.Level;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>
/// The level scene: one town that every level shares, the five level roots (only the one being
/// played is switched on), the player's goats, the follow camera, the display and panels, the
/// level's sounds and the sound manager, all wired to the level controller. It is built in steps,
/// so that a loading screen can show real progress.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static IEnumerable<float> Build(Scene scene) => Build(scene, LevelPlans.All);

    /// <summary>The level scene for <paramref name="plans"/>: the normal levels, or the same levels made harder.</summary>
    public static IEnumerable<float> Build(Scene scene, IReadOnlyList<LevelPlan> plans)
    {
        var (camera, rig) = BuildCamera(scene);
        BuildSun(scene);
        BuildSoundManager(scene);
        yield return 0.05f;

        SceneObject? town = null;
        int part = 0;
        foreach (var built in TownBuilder.BuildInParts(scene))
        {
            town = built;
            if (++part < TownBuilder.Parts) yield return 0.05f + 0.3f * part / TownBuilder.Parts;
        }
        AmbientSounds.Build(town!);
        yield return 0.35f;

        var roots = new SceneObject?[plans.Count];
        for (int i = 0; i < plans.Count; i++)
        {
            roots[i] = LevelBuilder.Build(scene, plans[i]);
            yield return 0.35f + 0.45f * (i + 1) / plans.Count;
        }

        var host = scene.Create("GamePlay");
        var level = host.AddComponent<GamePlay>();
        level.currentlevel = roots;
        level.LevelTimers = plans.Select(p => p.Timer).ToArray();
        level.Goats = GoatCatalogue.Goats;
        level.cmVirtualCamera = rig;
        level.playerCamera = camera;
        level.policeCarPrefab = ActorKit.PoliceCar();
        level.policeSpawnPoints = BuildPoliceSpawnPoints(scene);
        level.scorParticals = BuildScoreSparkles(camera);
        BuildLevelSounds(host, level);
        yield return 0.9f;

        LevelHud.Build(scene, level, plans);
        yield return 1f;
    }

    private static (SceneObject Camera, VirtualCamera Rig) BuildCamera(Scene scene)
    {
        var main = scene.Create("Main Camera");
        main.Tag = Camera.MainCameraTag;
        var camera = main.AddComponent<Camera>();
        camera.FarClip = 400f;
        camera.Background = Palette.Sky;
        main.AddComponent<CameraBrain>();
        main.AddComponent<AudioListener>();

        var rig = scene.Create("CM vcam1").AddComponent<VirtualCamera>();
        // High enough to see over the goat's back to what lies just in front of its head.
        rig.Offset = new Vector3(0f, 3.9f, 6.0f);
        rig.LookAtOffset = new Vector3(0f, 1.6f, 0f);
        rig.FieldOfView = 62f;
        rig.AddComponent<Capra.Game.Level.CameraControls>();
        return (main, rig);
    }

    /// <summary>The town's afternoon sun, with the haze pushed out a little: a level spans the whole town.</summary>
    private static void BuildSun(Scene scene) => TownEnvironment.CreateSun(scene, fogNear: 70f, fogFar: 230f);

    /// <summary>The process-wide sound manager, when the level scene is the first to hold one; a later copy removes itself.</summary>
    internal static void BuildSoundManager(Scene scene)
    {
        var host = scene.Create("SoundManager");
        host.AddComponent<AudioSource>();
        var sound = host.AddComponent<SoundManager>();
        sound.menu = GameSounds.MenuMusic;
        sound.clicks = [.. GameSounds.Clicks];
        sound.Game = [.. GameSounds.LevelMusic];
        sound.adPanelSound = GameSounds.AdPanel;
    }

    /// <summary>Where the police car may come from: the roads out of town, facing in.</summary>
    private static SceneObject?[] BuildPoliceSpawnPoints(Scene scene)
    {
        var group = scene.Create("PoliceSpawnPoints");
        var points = new SceneObject?[LevelPlans.PoliceSpawnPoints.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var (position, yaw) = LevelPlans.PoliceSpawnPoints[i];
            var point = scene.Create($"PoliceSpawn {i}", group.Transform);
            point.Transform.SetPositionAndRotation(position, Placement.Facing(yaw));
            points[i] = point;
        }
        return points;
    }

    /// <summary>Gold sparkles round the goat while a score is fresh: a child of the camera, a few metres ahead and below.</summary>
    private static SceneObject BuildScoreSparkles(SceneObject camera)
    {
        var sparkles = camera.Scene.Create("ScoreSparkles", camera.Transform);
        sparkles.Transform.LocalPosition = new Vector3(0f, -1.4f, -5.5f);
        var emitter = sparkles.AddComponent<ParticleEmitter>();
        emitter.Rate = 18f;
        emitter.BurstOnEnable = 12;
        emitter.Lifetime = 0.9f;
        emitter.Speed = 3.5f;
        emitter.SpreadDegrees = 55f;
        emitter.SpawnRadius = 0.8f;
        emitter.Gravity = new Vector3(0, -4f, 0);
        emitter.StartSize = 0.16f;
        emitter.EndSize = 0.04f;
        emitter.StartColor = new Color(1f, 0.86f, 0.3f);
        emitter.EndColor = new Color(1f, 0.6f, 0.1f, 0f);
        sparkles.SetActive(false);
        return sparkles;
    }

    /// <summary>One source per level sound, on children of the controller's object; none plays on its own.</summary>
    private static void BuildLevelSounds(SceneObject host, GamePlay level)
    {
        var sounds = host.Scene.Create("Sounds", host.Transform);
        AudioSource Source(string name, AudioClip clip)
        {
            var source = host.Scene.Create(name, sounds.Transform).AddComponent<AudioSource>();
            source.Clip = clip;
            source.PlayOnAwake = false;
            return source;
        }
        level.FemaleHiSound = Source("FemaleHit", GameSounds.HitFemale);
        level.MaleHitSound = Source("MaleHit", GameSounds.HitMale);
        level.BoxHitSound = Source("BoxHit", GameSounds.HitBox);
        level.HeaveyObjSound = Source("HeavyHit", GameSounds.HitHeavy);
        level.carHitSound = Source("CarHit", GameSounds.HitCar);
        level.GoatHitSound = Source("GoatHit", GameSounds.HitGoat);
        level.CoinSound = Source("Coin", GameSounds.Coin);
        level.CarCoinSound = Source("CarCoin", GameSounds.CarCoin);
        level.CongratSound = Source("Congratulation", GameSounds.Congratulation);
        level.CompleteSound = Source("Complete", GameSounds.Completion);
        level.instructionClip = Source("Instruction", GameSounds.Instruction);
        level.ADPanelSound = Source("AdPanel", GameSounds.AdPanel);
    }
}
