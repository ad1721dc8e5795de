using System.Numerics;
using Capra.Animals;
using Capra.Game.Core;
using Capra.Game.Level;

namespace Capra.Desktop;

/// <summary>
/// The scripted chase behind --chase, the window's frame-time benchmark: on a level it presses
/// START, counts the two marked people nearest the goat as knocked over (on the last level that
/// calls the police, as the dev key F5 does), answers the police warning, and then runs the goat
/// flat out from person to person through the crowd, butting whoever it reaches, with the camera
/// following as in play. <see cref="Chasing"/> turns true once the police car is out (on other
/// levels, once the goat runs), and the frames from then on are the ones measured.
/// </summary>
public sealed class ChaseDriver : Behaviour
{
    /// <summary>Seconds of play before the two people are counted, and before the warning is answered.</summary>
    private const float CallAfter = 1f, AnswerAfter = 1f;

    /// <summary>A person this near is butted and the next one is picked.</summary>
    private const float ReachDistance = 2.2f;

    /// <summary>Seconds after which a person not reached is given up (fled, or behind a wall).</summary>
    private const float GiveUpAfter = 4f;

    private enum Stage { WaitForLevel, Started, Called, Answered }

    private Stage stage;
    private float stageTime;
    private SceneObject? target;
    private float targetTime;
    private readonly SceneObject?[] recent = new SceneObject?[6];
    private int recentNext;
    private GamePlay? level;

    /// <summary>True from the frame the chase is in full swing: the police are out and the goat runs.</summary>
    public bool Chasing { get; private set; }

    /// <summary>Frames of the chase after which the game quits; 0 runs on.</summary>
    public int Frames;

    /// <summary>Frames since <see cref="Chasing"/> turned true.</summary>
    public int ChaseFrames { get; private set; }

    public static ChaseDriver Install(Engine engine, int frames)
    {
        var driver = new SceneObject("ChaseDriver").AddComponent<ChaseDriver>();
        driver.Frames = frames;
        engine.Scenes.KeepAcrossLoads(driver.SceneObject);
        return driver;
    }

    protected override void Update()
    {
        if (GamePlay.Active is not { currentGoat: { IsAlive: true } goat } active) return;
        if (active != level)
        {
            level = active;
            stage = Stage.WaitForLevel;
            Chasing = false;
            target = null;
        }
        stageTime += Time.DeltaTime;
        switch (stage)
        {
            case Stage.WaitForLevel:
                active.LevelStart();
                Next(Stage.Started);
                break;
            case Stage.Started when stageTime >= CallAfter:
                foreach (var person in MarkedPeopleNearest(goat).Take(GamePlay.PeopleBeforePolice)) active.RegisterObjectiveHit(person);
                Next(Stage.Called);
                break;
            case Stage.Called when stageTime >= AnswerAfter:
                if (active.Level5Instruction is { ActiveSelf: true }) active.Level5InstructionOK();
                Next(Stage.Answered);
                break;
        }
        if (stage >= Stage.Started) Run(goat);
        if (Chasing && ++ChaseFrames == Frames)
        {
            DebugLog.Info($"Chase: {Frames} frames run; quitting.");
            App.Quit();
        }
        if (!Chasing && stage == Stage.Answered && (active.levelno != GamePlay.PoliceLevel || SceneObject.FindWithTag(Tags.PoliceCar).Count > 0))
        {
            Chasing = true;
            DebugLog.Info("Chase: the police are out; the frames from here are measured.");
        }
    }

    private void Next(Stage next)
    {
        stage = next;
        stageTime = 0f;
    }

    /// <summary>Steers the goat as its keys would (the player's own hands are taken off it): at a run, towards the person picked.</summary>
    private void Run(SceneObject goat)
    {
        if (goat.GetComponent<AnimalController>() is not { } animal) return;
        if (goat.GetComponent<GoatInput>() is { Enabled: true } hands) hands.Enabled = false;
        targetTime += Time.DeltaTime;
        var here = goat.Transform.Position;
        if (target is not { IsAlive: true, ActiveInHierarchy: true } || targetTime > GiveUpAfter || Distance(target, here) < ReachDistance)
        {
            if (target is { IsAlive: true } && Distance(target, here) < ReachDistance && animal.FindMode<AttackMode>() is { } butt)
                animal.ActivateMode(butt.ID.ID);
            Pick(here);
        }
        animal.Sprint = true;
        animal.Move(target is null ? goat.Transform.Forward : MathX.NormalizeOrZero(MathX.Flat(target.Transform.Position - here)));
    }

    private static float Distance(SceneObject person, Vector3 here) => Vector3.Distance(MathX.Flat(person.Transform.Position), MathX.Flat(here));

    /// <summary>The nearest person not among the last few chased; the crowd is crossed rather than circled.</summary>
    private void Pick(Vector3 here)
    {
        SceneObject? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var person in People())
        {
            if (Array.IndexOf(recent, person) >= 0) continue;
            float distance = Distance(person, here);
            if (distance < ReachDistance || distance >= nearest) continue;
            best = person;
            nearest = distance;
        }
        target = best;
        targetTime = 0f;
        recent[recentNext] = best;
        recentNext = (recentNext + 1) % recent.Length;
    }

    private static IEnumerable<SceneObject> People() =>
        SceneObject.FindWithTag(Tags.Male).Concat(SceneObject.FindWithTag(Tags.Female)).Where(p => p.ActiveInHierarchy);

    private static IEnumerable<SceneObject> MarkedPeopleNearest(SceneObject goat) =>
        People().Where(p => p.GetComponent<TargetMarker>() is not null)
            .OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, goat.Transform.Position));
}
