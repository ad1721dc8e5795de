/*
 * Fills a scene with a repeatable load of static scenery and moving figures for measuring the
 * renderer. Build lays out the town block first, because the returned layout supplies the loops
 * for cars and walkers and the spots for goats. Nested behaviours then act frame by frame:
 * LoopMover carries an object along a loop, LimbSwing animates its limbs and OrbitCamera circles
 * the view, while BenchReport logs the load once. Their settings are plain fields assigned after
 * AddComponent, and LoopMover needs Points in place before Start, where it measures the loop.
 */
using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>
/// A busy town block for measuring the renderer: the static block of <see cref="TownBlock"/>, cars
/// (and the police car) driving round the ring road, people walking the pavements with swinging
/// limbs, goats in the park, spinning coins, two marked people, a confetti fountain, all seen by a
/// camera circling high over the block so that nearly everything is on screen.
/// </summary>
public static class RenderBenchScene
{
    public const string Name = "RenderBench";

    public static void Build(Scene scene)
    {
        TownEnvironment.CreateSun(scene, fogNear: 60f, fogFar: 190f);
        // The fixed seed gives the same houses and trees on each run, so measurements compare. The
        // coins, confetti and camera below use world positions around the origin, so the block has
        // to stay there.
        var layout = TownBlock.Build(scene, Vector3.Zero, seed: 3);

        var drive = layout.DriveLoop.ToArray();
        for (int i = 0; i < 9; i++)
        {
            var car = scene.Instantiate(i == 4 ? Models.PoliceCar : Models.Car(Models.CarColors[i % Models.CarColors.Count]), drive[0], Quaternion.Identity);
            var mover = car.AddComponent<LoopMover>();
            mover.Points = drive;
            mover.Speed = 7f;
            // Car 8 starts at 76, which on legs of 44 is 32 into the second one. The drive[0]
            // given at creation is provisional, as Start moves each car to its own distance.
            mover.Distance = i * 9.5f;
        }

        var walk = layout.WalkLoop.ToArray();
        var people = Models.Men.Concat(Models.Women).ToArray();
        for (int i = 0; i < 16; i++)
        {
            var person = scene.Instantiate(Models.Person(people[i % people.Length]), walk[0], Quaternion.Identity);
            var mover = person.AddComponent<LoopMover>();
            // Odd walkers take the corners in reverse order, so half the crowd walks against the
            // other half.
            mover.Points = i % 2 == 0 ? walk : walk.Reverse().ToArray();
            mover.Speed = 1.3f + 0.1f * (i % 4);
            mover.Distance = i * 9f;
            // The limbs take the walking speed, 1.3 to 1.6, so faster walkers also step faster.
            person.AddComponent<LimbSwing>().Speed = mover.Speed;
            // True for i = 3 and i = 10 only, which gives the two marked people.
            if (i % 7 == 3) scene.Instantiate(Models.TargetMarker, PersonModel.MarkerAnchor, Quaternion.Identity, person.Transform);
        }

        for (int i = 0; i < layout.ParkSpots.Count; i++)
        {
            var goat = scene.Instantiate(Models.Goat(Models.PlayerGoats[i % Models.PlayerGoats.Count]), layout.ParkSpots[i], MathX.FromEulerDegrees(0, 40f + 90f * i, 0));
            goat.AddComponent<LimbSwing>().Speed = 0.6f;
        }

        for (int i = 0; i < 6; i++)
        {
            var coin = scene.Instantiate(Models.Coin, new Vector3(-5f + 2f * i, 1.2f, -11.5f), Quaternion.Identity);
            coin.AddComponent<DemoScene.Spin>().DegreesPerSecond = 120f;
        }

        var fountain = scene.Create("Confetti");
        fountain.Transform.Position = new Vector3(0, 0.3f, 0);
        var confetti = fountain.AddComponent<ParticleEmitter>();
        confetti.Rate = 40f;
        confetti.Lifetime = 2.2f;
        confetti.Speed = 6f;
        confetti.SpreadDegrees = 25f;
        confetti.StartSize = 0.18f;
        confetti.EndSize = 0.06f;
        confetti.StartColor = Palette.MarkerBand;
        confetti.EndColor = Palette.Marker;

        var camera = TownEnvironment.CreateCamera(scene, new Vector3(0, 26f, -44f), Vector3.Zero);
        // Radius, height and a start angle of zero reproduce the (0, 26, -44) the camera was
        // created with; change them together or the view jumps on the first frame.
        var orbit = camera.SceneObject.AddComponent<OrbitCamera>();
        orbit.Radius = 44f;
        orbit.Height = 26f;
        scene.Create("Bench Report").AddComponent<BenchReport>();
    }

    /// <summary>Drives round a closed loop of points at a steady speed, turning smoothly into each new leg and rolling any wheels.</summary>
    public sealed class LoopMover : Behaviour
    {
        public Vector3[] Points = [];
        public float Speed = 5f;
        /// <summary>
        /// Distance along the loop from Points[0]. The initial value picks the starting place and
        /// should not be negative, since PointAt would hold it at the first point.
        /// </summary>
        public float Distance;

        private float length;
        private readonly List<Transform> wheels = new();

        protected override void Start()
        {
            // The modulo adds the leg from the last point back to the first: four corners 44 apart
            // give 176.
            for (int i = 0; i < Points.Length; i++) length += Vector3.Distance(Points[i], Points[(i + 1) % Points.Length]);
            foreach (var child in Transform.Children)
                if (child.Name.StartsWith("Wheel", StringComparison.Ordinal)) wheels.Add(child);
            // Sets the heading outright, so that Update does not ease in from the spawn rotation.
            Transform.Position = PointAt(Distance, out var heading);
            Transform.Rotation = MathX.YawTowards(heading);
        }

        protected override void Update()
        {
            // A zero length would turn the modulo below into NaN and spoil the position.
            if (Points.Length < 2 || length <= 0) return;
            float step = Speed * Time.DeltaTime;
            Distance = (Distance + step) % length;
            Transform.Position = PointAt(Distance, out var heading);
            // The heading jumps at each corner, so the yaw eases towards it while the position
            // keeps exactly to the path.
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.YawTowards(heading), MathX.Damp(8f, Time.DeltaTime));
            // Arc length over radius is the rolled angle in radians. It uses step because Distance
            // wraps back at the end of a lap.
            foreach (var wheel in wheels) wheel.Rotate(Vector3.UnitX, -step / CarModel.WheelRadius * MathX.Rad2Deg);
        }

        private Vector3 PointAt(float distance, out Vector3 heading)
        {
            heading = MathX.Forward;
            for (int i = 0; i < Points.Length; i++)
            {
                var a = Points[i];
                var b = Points[(i + 1) % Points.Length];
                float leg = Vector3.Distance(a, b);
                // The last leg takes whatever distance remains, so rounding in the subtractions
                // cannot run past the loop.
                if (distance <= leg || i == Points.Length - 1)
                {
                    heading = MathX.NormalizeOrZero(b - a);
                    return Vector3.Lerp(a, b, leg > 0 ? Math.Clamp(distance / leg, 0f, 1f) : 0f);
                }
                distance -= leg;
            }
            // Reached only when Points is empty, as the last leg returns in every other case.
            return Points.Length > 0 ? Points[0] : Vector3.Zero;
        }
    }

    /// <summary>Swings a person's or a goat's limbs back and forth, opposite limbs in opposite phase: a walk cycle without an animator.</summary>
    public sealed class LimbSwing : Behaviour
    {
        public float Speed = 1f;
        public float Degrees = 28f;

        private readonly List<(Transform Limb, float Sign)> limbs = new();
        private float phase;

        protected override void Start()
        {
            // Equal signs swing together: a left leg with the right arm, or a goat's diagonal
            // pair. Names the model lacks are skipped, which lets one list serve both.
            foreach (var (name, sign) in new[] { ("LegL", 1f), ("ArmR", 1f), ("LegR", -1f), ("ArmL", -1f), ("LegFL", 1f), ("LegBR", 1f), ("LegFR", -1f), ("LegBL", -1f) })
                if (Transform.Find(name) is { } limb) limbs.Add((limb, sign));
        }

        protected override void Update()
        {
            // Speed 1.3 advances 6.5 radians a second, close to one full swing each second.
            phase += Time.DeltaTime * Speed * 5f;
            float swing = MathF.Sin(phase) * Degrees * MathX.Deg2Rad;
            // Replaces the limb's local rotation, so a rest pose set there is lost.
            foreach (var (limb, sign) in limbs) limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * sign);
        }
    }

    /// <summary>Circles the camera round the origin, looking down at it.</summary>
    public sealed class OrbitCamera : Behaviour
    {
        public float Radius = 40f;
        public float Height = 25f;
        public float DegreesPerSecond = 6f;
        public Vector3 Target;

        private float angle;

        protected override void LateUpdate()
        {
            angle += DegreesPerSecond * MathX.Deg2Rad * Time.DeltaTime;
            // Angle 0 lies on -Z of Target and 90 degrees on +X; the default 6 degrees a second
            // closes the circle in a minute.
            Transform.Position = Target + new Vector3(MathF.Sin(angle) * Radius, Height, -MathF.Cos(angle) * Radius);
            // Has to follow the move, since the direction depends on the new position.
            Transform.LookAt(Target);
        }
    }

    /// <summary>Says how much the bench draws, so that a measurement names its load.</summary>
    public sealed class BenchReport : Behaviour
    {
        protected override void Start() =>
            DebugLog.Info($"{RenderBenchScene.Name}: {MeshRenderer.All.Count} mesh renderers sharing {MeshCache.Count} meshes.");
    }
}
