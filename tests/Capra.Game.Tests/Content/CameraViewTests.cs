using Capra.Animals;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;
using Capra.Rendering;
using Xunit.Abstractions;

namespace Capra.GameTests.Content;

/// <summary>
/// The follow camera measured on every level: the goat is driven along a scripted route (at its
/// targets, past trees, backed against a house, and on the last level chased by the police car)
/// and every frame the view is checked: the goat's middle in sight, the camera in no collider, and
/// how fast the view turns.
/// </summary>
public sealed class CameraViewTests(ITestOutputHelper output)
{
    /// <summary>Fastest the view may turn by itself, degrees per second, counted at the 99th percentile of frames.</summary>
    private const float TurnRateBound = 240f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheGoatStaysInViewAndTheCameraOutOfEverythingAlongARouteThroughTheLevel(int number)
    {
        using var world = LevelScene.Open(number);
        LevelScene.Start(world);
        // The route outlasts the countdown and meets the objectives on the way: neither may end the level under it.
        LevelScene.Level.currentLevelTime = 1e6f;
        foreach (var objective in LevelScene.Level.levelObjectives) objective.requiredCount = 1000;
        var view = new ViewMeasure(world);
        var route = new GoatRoute(world, view);

        route.Keys(Key.S, 2);       // reversing: the goat turns, the camera follows it round
        route.Keys(Key.D, 1.5);
        route.Keys(Key.A, 1.5);
        route.VisitTargets(4);
        route.PassTrees(3);
        route.PinAgainstAHouse();
        if (number == GamePlay.PoliceLevel) route.RunFromThePolice();

        output.WriteLine($"level {number}: {view}");
        Assert.True(view.Frames > 600, $"only {view.Frames} frames measured");
        Assert.True(view.VisibleShare >= 0.99, view.ToString());
        Assert.Equal(0, view.InsideFrames);
        Assert.True(view.TurnRateP99 <= TurnRateBound, view.ToString());
    }
}

/// <summary>Drives the level's goat as the keys would, through the animal controller.</summary>
internal sealed class GoatRoute(TestWorld world, ViewMeasure view)
{
    private readonly SceneObject goat = LevelScene.Goat;
    private AnimalController Animal => goat.GetComponent<AnimalController>()!;
    private RigidBody Body => goat.GetComponent<RigidBody>()!;

    private IEnumerable<Collider> Colliders() =>
        world.Scene.Roots.Where(r => r.ActiveInHierarchy).SelectMany(r => r.GetComponentsInChildren<Collider>()).Where(c => !c.IsTrigger);

    /// <summary>Runs at the nearest live targets of the level's objectives, one after the other.</summary>
    public void VisitTargets(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var here = Body.Position;
            var target = Targets().Where(t => t.ActiveInHierarchy).OrderBy(t => Vector3.Distance(t.Transform.Position, here)).FirstOrDefault();
            if (target is null) return;
            GoTo(() => target.Transform.Position, sprint: true, seconds: 8, stopWithin: 0.3f, stopWhen: () => !target.ActiveInHierarchy || Vector3.Distance(target.Transform.Position, Body.Position) > 25f);
            Idle(0.5);
        }
    }

    private IEnumerable<SceneObject> Targets() =>
        world.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Capra.Game.Actors.HitReaction>())
            .Select(h => h.SceneObject)
            .Where(o => o.GetComponent<TargetMarker>() is not null || o.Tag is Tags.Car or Tags.Goat);

    /// <summary>Walks close by the nearest tree trunks, so that trunk and canopy come between the camera and the goat.</summary>
    public void PassTrees(int count)
    {
        var here = Body.Position;
        var trunks = Colliders().Where(c => c.AttachedRigidBody is null && c.Bounds.Size.X < 0.6f && c.Bounds.Size.Y > 2f)
            .OrderBy(c => Vector3.Distance(c.Bounds.Center, here)).Take(count).ToList();
        foreach (var trunk in trunks)
        {
            var centre = MathX.Flat(trunk.Bounds.Center);
            var from = MathX.Flat(Body.Position);
            var across = Vector3.Normalize(Vector3.Cross(MathX.NormalizeOrZero(centre - from) is var d && d != Vector3.Zero ? d : Vector3.UnitX, Vector3.UnitY));
            GoTo(() => centre + across * 1.2f, sprint: false, seconds: 10, stopWithin: 0.5f);
            GoTo(() => centre + across * 1.2f + Vector3.Normalize(centre - from) * 4f, sprint: false, seconds: 4, stopWithin: 0.5f);
        }
    }

    /// <summary>Backs the goat against the nearest house wall, holds it there, then turns it about and steers along the wall.</summary>
    public void PinAgainstAHouse()
    {
        var here = Body.Position;
        var house = Colliders().Where(c => c.AttachedRigidBody is null && c.Bounds.Size.X > 4f && c.Bounds.Size.Z > 4f && c.Bounds.Size.Y > 3f && c.Bounds.Size.Y < 30f)
            .OrderBy(c => Vector3.Distance(c.ClosestPoint(here), here)).First();
        var wallPoint = house.ClosestPoint(here with { Y = 0.5f });
        var outward = MathX.NormalizeOrZero(MathX.Flat(here - wallPoint));
        if (outward == Vector3.Zero) outward = Vector3.UnitZ;
        var spot = MathX.Flat(wallPoint) + outward * 0.5f + new Vector3(0, here.Y, 0);
        // Running back from the wall and turning round lands the camera inside the house: the case to keep.
        GoTo(() => spot + outward * 6f, sprint: false, seconds: 8, stopWithin: 0.5f);
        GoTo(() => spot, sprint: false, seconds: 6, stopWithin: 0.3f);
        Face(outward);
        Idle(3);
        var along = Vector3.Cross(outward, Vector3.UnitY);
        Steer(along, 1.5);
        Steer(-along, 1.5);
        Steer(-outward, 1.5); // pressed into the wall
        Idle(1);
    }

    /// <summary>Brings the level's police car in at the nearest spawn point and runs from it for a while.</summary>
    public void RunFromThePolice()
    {
        var level = LevelScene.Level;
        var spawn = level.GetClosestPoliceSpawnPoint(Body.Position)!;
        var car = world.Scene.Instantiate(level.policeCarPrefab!, spawn.Position, spawn.Rotation);
        world.Frame();
        var start = Body.Position;
        for (int leg = 0; leg < 4; leg++)
        {
            var away = MathX.NormalizeOrZero(MathX.Flat(Body.Position - car.Transform.Position));
            if (away == Vector3.Zero) away = Vector3.UnitX;
            Steer(Vector3.Normalize(away + Vector3.Cross(away, Vector3.UnitY) * (leg % 2 == 0 ? 0.7f : -0.7f)), 3, sprint: true);
        }
        Idle(2); // and let it catch up
    }

    /// <summary>Holds a key as the player would, through the goat's own input.</summary>
    public void Keys(Key key, double seconds)
    {
        world.Input.Hold(key);
        for (double t = 0; t < seconds; t += TestWorld.FrameTime) view.Frame();
        world.Input.Release(key);
        for (int i = 0; i < 20; i++) view.Frame();
    }

    private void Face(Vector3 direction)
    {
        for (int i = 0; i < 20; i++)
        {
            Animal.Face(direction);
            view.Frame();
        }
    }

    private void Idle(double seconds) => Steer(Vector3.Zero, seconds);

    private void Steer(Vector3 direction, double seconds, bool sprint = false)
    {
        Animal.Sprint = sprint;
        for (double t = 0; t < seconds; t += TestWorld.FrameTime)
        {
            Animal.Move(direction);
            view.Frame();
        }
        Animal.Move(Vector3.Zero);
    }

    private void GoTo(Func<Vector3> where, bool sprint, double seconds, float stopWithin, Func<bool>? stopWhen = null)
    {
        Animal.Sprint = sprint;
        for (double t = 0; t < seconds; t += TestWorld.FrameTime)
        {
            var to = MathX.Flat(where() - Body.Position);
            if (to.Length() <= stopWithin || (stopWhen?.Invoke() ?? false)) break;
            Animal.Move(to);
            view.Frame();
        }
        Animal.Move(Vector3.Zero);
    }
}

/// <summary>What the player's view was like, frame after frame.</summary>
internal sealed class ViewMeasure(TestWorld world)
{
    private readonly Collider[] touching = new Collider[8];
    private readonly List<float> turnRates = new();
    private Vector3? lastForward;

    public int Frames { get; private set; }
    public int VisibleFrames { get; private set; }
    public int InsideFrames { get; private set; }
    public double VisibleShare => Frames == 0 ? 0 : (double)VisibleFrames / Frames;
    public float TurnRateP99 => Percentile(0.99f);
    public float TurnRateMax => turnRates.Count == 0 ? 0 : turnRates.Max();

    public void Frame()
    {
        world.Frame();
        var goat = LevelScene.Goat;
        var camera = Camera.Main!.Transform;
        var eye = camera.Position;
        var centre = goat.GetComponent<RigidBody>()!.Position + new Vector3(0, 0.65f, 0);
        Frames++;
        if (InSight(eye, centre, goat)) VisibleFrames++;
        if (Engine.Current.Physics.OverlapSphere(eye, 0.1f, touching) > 0) InsideFrames++;
        var forward = camera.Forward;
        if (lastForward is { } last)
        {
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(last, forward), -1f, 1f)) * MathX.Rad2Deg;
            turnRates.Add(angle / (float)TestWorld.FrameTime);
        }
        lastForward = forward;
    }

    /// <summary>Nothing solid and not faded between the eye and the goat's middle: no collider, and no small mesh drawn opaque.</summary>
    private static bool InSight(Vector3 eye, Vector3 centre, SceneObject goat)
    {
        var from = eye;
        for (int i = 0; i < 8; i++)
        {
            var ray = centre - from;
            float length = ray.Length();
            if (length < 1e-3f || !Engine.Current.Physics.Raycast(from, ray, out var hit, length)) break;
            var owner = hit.Transform;
            if (owner == goat.Transform || owner.IsChildOf(goat.Transform)) break;
            if (!owner.SceneObject.GetComponentsInChildren<MeshRenderer>().Any(r => r.Opacity < 1f)) return false;
            from = hit.Point + ray / length * 0.02f;
        }
        return true;
    }

    private float Percentile(float p)
    {
        if (turnRates.Count == 0) return 0;
        var sorted = turnRates.OrderBy(x => x).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }

    public override string ToString() =>
        $"{Frames} frames, goat in sight {VisibleShare:P2}, camera inside a collider {InsideFrames}, view turn rate p99 {TurnRateP99:0} deg/s, max {TurnRateMax:0} deg/s";
}
