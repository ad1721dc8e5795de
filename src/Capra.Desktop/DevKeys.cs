using System.Numerics;
using Capra.Capture;
using Capra.Game.Level;
using Capra.Physics;

namespace Capra.Desktop;

/// <summary>
/// Developer keys, only with --dev: F12 saves the frame to the capture folder; in a level, F5
/// knocks the two marked people nearest the goat over (on the last level that calls the police),
/// F6 backs the goat against the nearest house wall, F7 stands it just past the nearest tree trunk
/// and F8 puts it in front of the nearest farm goat: the spots where the camera and the opponents are tried.
/// </summary>
public sealed class DevKeys : Behaviour
{
    public string CaptureDirectory = "";
    private int shots;

    public static void Install(Engine engine, string captureDirectory)
    {
        var keys = new SceneObject("DevKeys").AddComponent<DevKeys>();
        keys.CaptureDirectory = captureDirectory;
        engine.Scenes.KeepAcrossLoads(keys.SceneObject);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F12)) StartRoutine(SaveFrame(NextFreePath()));
        if (GamePlay.Active is not { currentGoat: { } goat } level) return;
        if (Input.GetKeyDown(Key.F5)) KnockNearestTargets(level, goat, 2);
        if (Input.GetKeyDown(Key.F6)) BackAgainstHouse(goat);
        if (Input.GetKeyDown(Key.F7)) PastTree(goat);
        if (Input.GetKeyDown(Key.F8)) BeforeFarmGoat(goat);
    }

    private static IEnumerable<Collider> StaticColliders() =>
        Engine.Current.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Collider>()).Where(c => c.AttachedRigidBody is null && !c.IsTrigger && c.SceneObject.ActiveInHierarchy);

    private static void BackAgainstHouse(SceneObject goat)
    {
        var here = goat.Transform.Position;
        var house = StaticColliders().Where(c => c.Bounds.Size.X > 4f && c.Bounds.Size.Z > 4f && c.Bounds.Size.Y is > 3f and < 30f)
            .OrderBy(c => Vector3.Distance(c.ClosestPoint(here), here)).FirstOrDefault();
        if (house is null) return;
        var wall = house.ClosestPoint(here with { Y = 0.5f });
        var outward = MathX.NormalizeOrZero(MathX.Flat(here - wall));
        Put(goat, MathX.Flat(wall) + outward * 0.5f, outward);
    }

    private static void PastTree(SceneObject goat)
    {
        var here = goat.Transform.Position;
        var trunk = StaticColliders().Where(c => c.Bounds.Size.X < 0.6f && c.Bounds.Size.Y > 2f)
            .OrderBy(c => Vector3.Distance(c.Bounds.Center, here)).FirstOrDefault();
        if (trunk is null) return;
        var centre = MathX.Flat(trunk.Bounds.Center);
        var away = MathX.NormalizeOrZero(MathX.Flat(here) - centre);
        // Just past the trunk, walking on: the trunk and its canopy stand between the camera and the goat.
        Put(goat, centre - away * 1.6f, -away);
    }

    private static void BeforeFarmGoat(SceneObject goat)
    {
        var here = goat.Transform.Position;
        var farmGoat = SceneObject.FindWithTag("Goat").Where(g => g.ActiveInHierarchy)
            .OrderBy(g => Vector3.Distance(g.Transform.Position, here)).FirstOrDefault();
        if (farmGoat is null) return;
        var facing = MathX.NormalizeOrZero(MathX.Flat(farmGoat.Transform.Forward));
        Put(goat, MathX.Flat(farmGoat.Transform.Position) + facing * 2.2f, -facing);
    }

    private static void Put(SceneObject goat, Vector3 position, Vector3 facing)
    {
        if (facing == Vector3.Zero) facing = MathX.Forward;
        var rotation = MathX.YawTowards(facing);
        goat.Transform.SetPositionAndRotation(position, rotation);
        if (goat.GetComponent<RigidBody>() is { } body)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
        DebugLog.Info($"Dev key: goat put at {position}.");
    }

    private static IEnumerator<Wait> SaveFrame(string path)
    {
        yield return Wait.EndOfFrame;
        _ = ScreenCapture.CaptureToFileAsync(path, overwrite: false);
    }

    // Earlier runs' shots stay: the numbering goes on after the last file in the folder.
    private string NextFreePath()
    {
        string path;
        do path = Path.Combine(CaptureDirectory, $"dev-{++shots:000}.png");
        while (File.Exists(path));
        return path;
    }

    private static void KnockNearestTargets(GamePlay level, SceneObject goat, int count)
    {
        var targets = SceneObject.FindWithTag("Male").Concat(SceneObject.FindWithTag("Female"))
            .Where(o => o.GetComponent<TargetMarker>() is not null)
            .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, goat.Transform.Position))
            .Take(count);
        foreach (var target in targets)
        {
            DebugLog.Info($"Dev key: {target.Name} counted as knocked over.");
            level.RegisterObjectiveHit(target);
        }
    }
}
