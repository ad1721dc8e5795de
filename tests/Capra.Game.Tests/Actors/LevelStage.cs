using Capra.Audio;
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;

namespace Capra.GameTests.Actors;

/// <summary>
/// A small level for the world actors: a level controller with five level roots whose spawn point
/// is <c>goatSpawn</c>, a kinematic goat template, a police car template, police spawn points,
/// the warning panel and the in-play display, all on a flat ground. No instruction panel: the
/// world runs from the first frame.
/// </summary>
internal sealed class LevelStage
{
    public const float CarMass = 150f;

    private LevelStage(TestWorld world) => World = world;

    public TestWorld World { get; }
    public GamePlay Level { get; private set; } = null!;
    public SceneObject Warning { get; private set; } = null!;
    public SceneObject Hud { get; private set; } = null!;
    public AudioSource InstructionClip { get; private set; } = null!;
    public SceneObject[] SpawnPoints { get; private set; } = [];
    public Template PoliceCarTemplate { get; private set; } = null!;

    public SceneObject Goat => Level.currentGoat ?? throw new InvalidOperationException("The level has no goat.");

    public static LevelStage Build(TestWorld world, int level, Vector3 goatSpawn, params Vector3[] policeSpawns)
    {
        var stage = new LevelStage(world);
        Prefs.SetInt(PrefKeys.CurrentLevel, level);
        Ground(world);

        var holder = world.Create("GamePlay");
        holder.SetActive(false); // every field is set before the controller wakes
        var gamePlay = holder.AddComponent<GamePlay>();

        gamePlay.currentlevel = Enumerable.Range(0, 5).Select(i => LevelRoot(world, i, goatSpawn)).ToArray();
        gamePlay.LevelTimers = [600f, 600f, 600f, 600f, 600f];
        gamePlay.Goats = [GoatTemplate()];

        stage.SpawnPoints = policeSpawns.Select((p, i) => SpawnPoint(world, $"Police spawn {i}", p)).ToArray();
        gamePlay.policeSpawnPoints = stage.SpawnPoints;
        gamePlay.policeCarPrefab = stage.PoliceCarTemplate = PoliceCarTemplateFor();

        stage.Warning = world.Create("Level5Instruction");
        stage.Warning.SetActive(false);
        gamePlay.Level5Instruction = stage.Warning;
        gamePlay.ui = stage.Hud = world.Create("UI");
        gamePlay.instructionClip = stage.InstructionClip = world.Create("Instruction sound").AddComponent<AudioSource>();
        stage.InstructionClip.Clip = Sounds.Clip("instruction", 1f);

        stage.Level = gamePlay;
        holder.SetActive(true);
        world.Frame(); // Start: the level root, the goat, the objectives
        return stage;
    }

    /// <summary>A person the goat can strike, counted for "Person" when it carries a target marker.</summary>
    public SceneObject Person(string tag = Tags.Male, bool target = true)
    {
        var person = World.Create("Person");
        person.Tag = tag;
        if (target) person.AddComponent<TargetMarker>();
        return person;
    }

    /// <summary>Reports a struck person to the level, as a hit reaction does.</summary>
    public void StrikePerson(bool target = true) => Level.RegisterObjectiveHit(Person(target: target));

    public List<SceneObject> PoliceCars() => SceneObject.FindWithTag(Tags.PoliceCar);

    /// <summary>A police car made from the level's template, standing at a place and heading.</summary>
    public SceneObject PlaceCar(Vector3 position, float yawDegrees = 0f) =>
        World.Scene.Instantiate(PoliceCarTemplate, position, MathX.FromEulerDegrees(0, yawDegrees, 0));

    public void MoveGoat(Vector3 position, float yawDegrees = 0f) =>
        Goat.Transform.SetPositionAndRotation(position, MathX.FromEulerDegrees(0, yawDegrees, 0));

    private static void Ground(TestWorld world)
    {
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
    }

    private static SceneObject LevelRoot(TestWorld world, int index, Vector3 goatSpawn)
    {
        var root = world.Create($"Level {index}");
        root.SetActive(false);
        root.AddComponent<LevelScore>().levelscore = 50;
        world.Create("Spawn", root.Transform).Transform.Position = goatSpawn;
        return root;
    }

    private static SceneObject SpawnPoint(TestWorld world, string name, Vector3 position)
    {
        var point = world.Create(name);
        point.Transform.Position = position;
        return point;
    }

    /// <summary>The player's goat: tagged "Animal", kinematic, so that a test places it where it likes.</summary>
    public static Template GoatTemplate() => new("Player goat", goat =>
    {
        goat.Tag = Tags.Animal;
        var body = goat.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 60f;
        goat.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 1.2f);
    });

    /// <summary>The police car as the scene builder makes it: the chase before the hit reaction.</summary>
    public static Template PoliceCarTemplateFor() => new("Police car", car =>
    {
        car.Tag = Tags.PoliceCar;
        var body = car.AddComponent<RigidBody>();
        body.Mass = CarMass;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1.4f, 4.4f);
        box.Center = new Vector3(0, 0.7f, 0);
        car.AddComponent<PoliceCarAI>();
        car.AddComponent<HitReaction>().forceMultiplier = KnockPerKilogram * CarMass;
    });

    /// <summary>Hit-reaction force per kilogram: about 8 m/s away and 5 m/s up for a struck car.</summary>
    public const float KnockPerKilogram = 4f;
}

internal static class Sounds
{
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 22050)], 22050);
}
