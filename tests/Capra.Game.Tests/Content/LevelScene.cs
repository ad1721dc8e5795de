using Capra.Animals;
using Capra.Game.Content;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;

namespace Capra.GameTests.Content;

/// <summary>The real level scene in a test world: load a level, start it, steer the goat.</summary>
internal static class LevelScene
{
    public const string StartButton = "PanelCanvas/InstructionPanel/Card/Start";

    public static TestWorld Open(int level, bool online = false)
    {
        var world = new TestWorld(BuildList.Create(), offline: !online);
        Prefs.SetInt(PrefKeys.CurrentLevel, level);
        Scenes.Load(GamePlayScene.Name);
        world.Frame(2);
        return world;
    }

    public static GamePlay Level => GamePlay.Active ?? throw new InvalidOperationException("No level controller is running.");

    public static SceneObject Goat => Level.currentGoat ?? throw new InvalidOperationException("The level has no goat.");

    /// <summary>Presses START on the instruction panel and lets the world run again.</summary>
    public static void Start(TestWorld world)
    {
        world.Click(StartButton);
        world.RunUntil(() => Time.Scale > 0 && Level.ui is { ActiveSelf: true }, maxSeconds: 3);
    }

    /// <summary>
    /// Puts the goat a few metres from <paramref name="target"/>, facing it, and runs it at the
    /// target (through its animal controller, as the keys would) until <paramref name="done"/>
    /// holds; false when it never did.
    /// </summary>
    public static bool RunInto(TestWorld world, SceneObject target, Func<bool> done, float from = 4f, double maxSeconds = 6)
    {
        var goat = Goat;
        var aim = target.Transform.Position;
        var offset = MathX.Flat(goat.Transform.Position - aim);
        var away = offset.LengthSquared() > 0.01f ? Vector3.Normalize(offset) : Vector3.UnitZ;
        var start = aim + away * from;
        var rotation = MathX.LookRotation(-away, Vector3.UnitY);
        goat.Transform.SetPositionAndRotation(start, rotation);
        if (goat.GetComponent<RigidBody>() is { } body)
        {
            body.Position = start;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
        var input = goat.GetComponent<GoatInput>()!;
        var animal = goat.GetComponent<AnimalController>()!;
        input.Enabled = false;
        animal.Sprint = true;
        bool reached = world.RunUntil(() =>
        {
            animal.Move(MathX.Flat(target.Transform.Position - goat.Transform.Position));
            return done();
        }, maxSeconds);
        animal.Move(Vector3.Zero);
        input.Enabled = true;
        return reached;
    }
}
