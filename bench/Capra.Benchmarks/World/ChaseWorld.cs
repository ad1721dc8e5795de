using System.Numerics;
using Capra.Animals;
using Capra.Animation;
using Capra.Audio;
using Capra.Game.Actors;
using Capra.Game.Audio;
using Capra.Game.Content.Playground;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Navigation;
using Capra.Physics;
using Capra.Rendering;

namespace Capra.Benchmarks.World;

/// <summary>
/// A stand-in for the last level in full chase, built from the game's own components: the level
/// controller on level 4, the player's goat running a wide loop round the town square, the police
/// car hunting it, computer goats following it along the navigation mesh, people walking their
/// rounds by root motion, runners moved by code, spinning and bobbing coins and props, ambient
/// sound emitters, and the houses of a small town as static colliders. The car and the computer
/// goats are slower than the goat, so that the chase goes on unchanged for as long as a benchmark
/// runs (the steady state of a chase, without the strikes that end one).
/// </summary>
public static class ChaseWorld
{
    public const int Walkers = 24;
    public const int Runners = 12;
    public const int ComputerGoats = 3;
    public const int Coins = 40;
    public const int Props = 16;
    public const int Emitters = 8;
    public const int Houses = 40;

    /// <summary>Radius of the goat's loop round the town square.</summary>
    public const float LoopRadius = 28f;

    public static GamePlay Build(Scene scene)
    {
        Prefs.SetInt(PrefKeys.CurrentLevel, 4);
        Static(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300));
        for (int i = 0; i < Houses; i++)
        {
            float angle = i * MathF.Tau / Houses;
            float radius = i % 2 == 0 ? 48f : 60f;
            Static(scene, $"House {i}", new Vector3(MathF.Cos(angle) * radius, 2f, MathF.Sin(angle) * radius), new Vector3(5, 4, 6));
        }

        var audio = scene.Create("SoundManager");
        audio.AddComponent<AudioSource>();
        audio.AddComponent<SoundManager>();

        var holder = scene.Create("GamePlay");
        holder.SetActive(false);
        var level = holder.AddComponent<GamePlay>();
        level.currentlevel = Enumerable.Range(0, 5).Select(i => LevelRoot(scene, i)).ToArray();
        // A countdown that never runs out while a benchmark runs: the chase, not the outcome, is measured.
        level.LevelTimers = [600, 600, 600, 600, 1e9f];
        level.Goats = [PlayerGoat()];
        level.policeSpawnPoints = [Point(scene, "Police spawn 0", new Vector3(-60, 0, 0)), Point(scene, "Police spawn 1", new Vector3(60, 0, 0))];
        level.policeCarPrefab = PoliceCar();
        level.ui = scene.Create("UI");

        var people = WalkController();
        for (int i = 0; i < Walkers; i++) Walker(scene, i, people);
        var runs = RunController();
        for (int i = 0; i < Runners; i++) Runner(scene, i, runs);
        for (int i = 0; i < ComputerGoats; i++) ComputerGoat(scene, i);
        for (int i = 0; i < Coins; i++) Spinner(scene, $"Coin {i}", Ring(i, Coins, 36f, 1f), bounce: true);
        for (int i = 0; i < Props; i++) Spinner(scene, $"Prop {i}", Ring(i, Props, 20f, 0.5f), bounce: false);
        for (int i = 0; i < Emitters; i++) Emitter(scene, i);

        holder.SetActive(true);
        return level;
    }

    /// <summary>Brings the police at once, as the second target person would, and runs until the car hunts.</summary>
    public static void StartChase(Engine engine, GamePlay level)
    {
        engine.RunFrames(2);
        level.StartRoutine(level.SpawnPoliceCar());
        engine.Advance(6);
    }

    private static Vector3 Ring(int i, int count, float radius, float height)
    {
        float angle = (i + 0.5f) * MathF.Tau / count;
        return new Vector3(MathF.Cos(angle) * radius, height, MathF.Sin(angle) * radius);
    }

    private static void Static(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var solid = scene.Create(name);
        solid.Transform.Position = position;
        solid.AddComponent<BoxCollider>().Size = size;
    }

    private static SceneObject Point(Scene scene, string name, Vector3 position)
    {
        var point = scene.Create(name);
        point.Transform.Position = position;
        return point;
    }

    private static SceneObject LevelRoot(Scene scene, int index)
    {
        var root = scene.Create($"Level {index}");
        root.SetActive(false);
        root.AddComponent<LevelScore>().levelscore = 100;
        Point(scene, "Spawn", new Vector3(LoopRadius, 0, 0)).Transform.SetParent(root.Transform);
        return root;
    }

    private static void GoatBody(SceneObject goat)
    {
        PlaygroundGoat.BuildModel(goat, new Color(0.9f, 0.9f, 0.85f), new Color(0.3f, 0.28f, 0.25f));
        var body = goat.AddComponent<RigidBody>();
        body.Mass = 40f;
        var capsule = goat.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.65f, 0);
        capsule.Radius = 0.42f;
        capsule.Height = 1.3f;
        capsule.Friction = 0f;
        var animator = goat.AddComponent<Animator>();
        animator.Controller = QuadrupedAnimations.Create();
        animator.ApplyRootMotion = false;
    }

    private static Template PlayerGoat() => new("Player goat", goat =>
    {
        goat.Tag = Tags.Animal;
        GoatBody(goat);
        goat.AddComponent<AnimalController>().Sprint = true;
        goat.AddComponent<LoopRunner>();
    });

    private static Template PoliceCar() => new("Police car", car =>
    {
        car.Tag = Tags.PoliceCar;
        var body = car.AddComponent<RigidBody>();
        body.Mass = 150f;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1.4f, 4.4f);
        box.Center = new Vector3(0, 0.7f, 0);
        // Slower than the running goat: hunting it straight, it closes in on a circle inside the
        // goat's loop and keeps after it for as long as the benchmark runs.
        car.AddComponent<PoliceCarAI>().followSpeed = 4f;
        car.AddComponent<HitReaction>().forceMultiplier = 600f;
    });

    private static void ComputerGoat(Scene scene, int i)
    {
        var goat = scene.Create($"Computer goat {i}");
        goat.Tag = Tags.Goat;
        goat.Transform.Position = Ring(i, ComputerGoats, LoopRadius - 14f, 0f);
        GoatBody(goat);
        goat.AddComponent<NavAgent>();
        var animal = goat.AddComponent<AnimalController>();
        animal.FindMode<AttackMode>()!.Impulse = GoatAIController.HeadbuttImpulse;
        // Always following, never close enough to butt: they trail the goat round an inner circle.
        goat.AddComponent<GoatAIController>().followDistance = 200f;
        goat.AddComponent<PlayerGoatResolver>();
        goat.AddComponent<HitReaction>().forceMultiplier = 160f;
    }

    private static AnimatorController WalkController()
    {
        var controller = new AnimatorController("Person").AddFloat("Speed");
        controller.AddState("Walk", new AnimationClip("Walk", 0.9f) { RootVelocity = new Vector3(0f, 0f, -1.3f) }
            .Swing("LegLeft", Vector3.UnitX, 28f)
            .Swing("LegRight", Vector3.UnitX, 28f, phase: 0.5f)
            .Swing("ArmLeft", Vector3.UnitX, 22f, phase: 0.5f)
            .Swing("ArmRight", Vector3.UnitX, 22f));
        return controller;
    }

    private static AnimatorController RunController()
    {
        var controller = new AnimatorController("Runner").AddFloat("Speed");
        controller.AddState("Run", new AnimationClip("Run", 0.6f)
            .Swing("LegLeft", Vector3.UnitX, 40f)
            .Swing("LegRight", Vector3.UnitX, 40f, phase: 0.5f)
            .Swing("ArmLeft", Vector3.UnitX, 35f, phase: 0.5f)
            .Swing("ArmRight", Vector3.UnitX, 35f));
        return controller;
    }

    /// <summary>A person with limbs for the clips to pose, a body to knock and a hit reaction.</summary>
    private static SceneObject Person(Scene scene, string name, Vector3 position, AnimatorController controller, int i)
    {
        var person = scene.Create(name);
        person.Tag = i % 2 == 0 ? Tags.Male : Tags.Female;
        person.Transform.Position = position;
        foreach (var (limb, x, y) in new[] { ("LegLeft", -0.12f, 0.8f), ("LegRight", 0.12f, 0.8f), ("ArmLeft", -0.3f, 1.4f), ("ArmRight", 0.3f, 1.4f) })
            scene.Create(limb, person.Transform).Transform.LocalPosition = new Vector3(x, y, 0);
        var body = person.AddComponent<RigidBody>();
        body.Mass = 60f;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var capsule = person.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        person.AddComponent<Animator>().Controller = controller;
        if (i % 3 == 0) person.AddComponent<TargetMarker>();
        person.AddComponent<HitReaction>().forceMultiplier = 240f;
        return person;
    }

    /// <summary>A square round of four waypoints, 8 units a side, in a ring round the square.</summary>
    private static Transform[] Round(Scene scene, Vector3 centre, string owner) =>
        [.. new[] { new Vector3(-4, 0, -4), new Vector3(4, 0, -4), new Vector3(4, 0, 4), new Vector3(-4, 0, 4) }
            .Select((corner, k) => Point(scene, $"{owner} waypoint {k}", centre + corner).Transform)];

    private static void Walker(Scene scene, int i, AnimatorController controller)
    {
        var centre = Ring(i, Walkers, 70f, 0f);
        var person = Person(scene, $"Walker {i}", centre + new Vector3(-4, 0, -4), controller, i);
        person.AddComponent<RunToWaypoints>().waypoints = Round(scene, centre, person.Name);
    }

    private static void Runner(Scene scene, int i, AnimatorController controller)
    {
        var centre = Ring(i, Runners, 90f, 0f);
        var person = Person(scene, $"Runner {i}", centre + new Vector3(-4, 0, -4), controller, i);
        var runner = person.AddComponent<InplaceRunPoints>();
        runner.waypoints = Round(scene, centre, person.Name);
        runner.moveSpeed = 3f;
    }

    private static void Spinner(Scene scene, string name, Vector3 position, bool bounce)
    {
        var spinner = scene.Create(name);
        spinner.Transform.Position = position;
        var rotation = spinner.AddComponent<Rotation>();
        rotation.rotation = new Vector3(0, 120, 0);
        rotation.bounce = bounce;
    }

    private static void Emitter(Scene scene, int i)
    {
        var emitter = scene.Create($"Ambient {i}");
        emitter.SetActive(false);
        emitter.Transform.Position = Ring(i, Emitters, 110f, 1f);
        emitter.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var source = emitter.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = new AudioClip($"Ambient {i}", new float[8000], 8000);
        var player = emitter.AddComponent<PlayAudioWithDelay>();
        player.audioSource = source;
        emitter.SetActive(true);
    }

    /// <summary>Steers the player's goat round the loop at a run, as a player holding the stick would.</summary>
    public sealed class LoopRunner : Behaviour
    {
        private AnimalController? animal;

        protected internal override void Start() => animal = GetComponent<AnimalController>();

        protected internal override void Update()
        {
            if (animal is null) return;
            var p = MathX.Flat(Transform.Position);
            var tangent = Vector3.Cross(Vector3.UnitY, p);
            // Along the loop, leaning back onto it when off.
            float off = (p.Length() - LoopRadius) / LoopRadius;
            var direction = MathX.NormalizeOrZero(MathX.NormalizeOrZero(tangent) - MathX.NormalizeOrZero(p) * off * 4f);
            animal.Move(direction);
        }
    }
}
