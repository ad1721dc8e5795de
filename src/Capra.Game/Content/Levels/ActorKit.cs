using System.Numerics;
using Capra.Animation;
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Physics;
using static Capra.Game.Content.Levels.Placement;

namespace Capra.Game.Content.Levels;

/// <summary>
/// Builds the things of a level that the goat knocks over or collects, each with its tag, a rigid
/// body and collider, and the hit reaction tuned to its weight: the knock-away speed is
/// 2 × force multiplier ÷ mass along the hit and 1.3 × that upwards, so the multipliers below
/// follow the masses to give people a good flight, cars a lurch and stone blocks a shove.
/// </summary>
public static class ActorKit
{
    // Mass (kg) and force multiplier per kind of struck object.
    public const float PersonMass = 60f, PersonForce = 360f;     // 12 m/s away, 7.8 up
    public const float CarMass = 300f, CarForce = 1350f;         // 9 m/s, 5.9 up
    public const float GoatForce = 200f;                         // 10 m/s, 6.5 up for a 40 kg goat

    /// <summary>Where the marker over a target's head floats, in the person's own space: a little above the model's own anchor, so that it bobs clear of the hair.</summary>
    public static readonly Vector3 MarkerAnchor = PersonModel.MarkerAnchor + new Vector3(0, 0.25f, 0);

    public static SceneObject Person(SceneObject parent, PersonSpot spot, SceneObject waypointGroup, int index)
    {
        var person = Create(parent, $"{(spot.Target ? "Target" : "Person")} {index}", spot.Position, spot.Yaw);
        person.Tag = spot.Female ? Tags.Female : Tags.Male;
        var looks = spot.Female ? Models.Women : Models.Men;
        PersonModel.Build(person, looks[spot.Look % looks.Count]);

        var body = person.AddComponent<RigidBody>();
        body.Mass = PersonMass;
        // Upright while they stand and walk; a strike still sends them flying.
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var capsule = person.AddComponent<CapsuleCollider>();
        capsule.Center = PersonModel.ColliderCenter;
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;

        var animator = person.AddComponent<Animator>();
        animator.Controller = spot.Walk is null ? PersonAnimations.Standing : PersonAnimations.Moving;
        // Each one at its own point of the cycle, so that a crowd does not sway in step.
        animator.Speed = 0.85f + index % 7 * 0.05f;

        var hit = person.AddComponent<HitReaction>();
        hit.forceMultiplier = PersonForce;

        if (spot.Walk is { } walk) AddWalk(person, walk, waypointGroup, index);
        if (spot.Target)
        {
            person.AddComponent<TargetMarker>();
            var marker = person.Scene.Create("Marker", person.Transform);
            marker.Transform.LocalPosition = MarkerAnchor;
            var look = marker.AddComponent<MarkerContrast>();
            look.Renderer = ModelParts.Draw(marker, look.Usual = PickupModels.TargetMarkerMesh(), unlit: true);
            look.HighContrast = PickupModels.HighContrastMarkerMesh();
            var bob = marker.AddComponent<Rotation>();
            bob.rotation = new Vector3(0, 120, 0);
            bob.bounce = true;
            bob.bounceHeight = 0.15f;
            bob.bounceSpeed = 4f;
        }
        return person;
    }

    private static void AddWalk(SceneObject person, Walk walk, SceneObject waypointGroup, int index)
    {
        var route = person.Scene.Create($"Route {index}", waypointGroup.Transform);
        var points = new Transform?[walk.Waypoints.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var point = person.Scene.Create($"Point {i}", route.Transform);
            point.Transform.Position = walk.Waypoints[i];
            points[i] = point.Transform;
        }
        // Face the first leg of the route from the start.
        if (walk.Waypoints.Length > 1)
            person.Transform.Rotation = Facing(YawTowards(walk.Waypoints[0], walk.Waypoints[1]));
        if (walk.Jog)
        {
            var runner = person.AddComponent<InplaceRunPoints>();
            runner.waypoints = points;
            runner.moveSpeed = walk.Speed;
            runner.stopDistance = 1.2f;
            runner.rotationSpeed = 6f;
        }
        else
        {
            var walker = person.AddComponent<RunToWaypoints>();
            walker.waypoints = points;
            walker.stopDistance = 1.2f;
            walker.rotationSpeed = 4f;
        }
    }

    public static SceneObject Car(SceneObject parent, CarSpot spot, int index)
    {
        var car = Create(parent, $"Car {index}", spot.Position, spot.Yaw);
        car.Tag = Tags.Car;
        CarModel.Build(car, Models.CarColors[spot.Paint % Models.CarColors.Count]);
        AddBody(car, CarMass, CarModel.ColliderSize, CarModel.ColliderCenter);
        car.AddComponent<HitReaction>().forceMultiplier = CarForce;
        if (spot.CoinPoints > 0)
        {
            // Ramming the car collects the coin on its roof: the car itself carries the score trigger.
            car.AddComponent<LevelScore2>().score = spot.CoinPoints;
            var coin = car.Scene.Create("RoofCoin", car.Transform);
            coin.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
            coin.Transform.LocalScale = new Vector3(2f);
            ModelParts.Draw(coin, PickupModels.CoinMesh(), unlit: true);
            coin.AddComponent<Rotation>().rotation = new Vector3(0, 150, 0);
            car.AddComponent<CarCoinBadge>().Badge = coin;
        }
        return car;
    }

    /// <summary>The police car's template: chases the goat, and a head-on ram earns double coins.</summary>
    public static Template PoliceCar() => new("PoliceCar", car =>
    {
        car.Tag = Tags.PoliceCar;
        CarModel.BuildPolice(car);
        AddBody(car, CarMass, CarModel.ColliderSize, CarModel.ColliderCenter);
        car.AddComponent<HitReaction>().forceMultiplier = 900f;
        var police = car.AddComponent<PoliceCarAI>();
        // After the chase: a head-on stop in the same contact throws nothing.
        car.AddComponent<PoliceRam>();
        police.followSpeed = 9f;
        police.turnSpeed = 2.5f;
    });

    public static SceneObject Prop(SceneObject parent, PropSpot spot, int index)
    {
        var (mass, force, size, mesh) = spot.Kind switch
        {
            PropKind.Barrel => (12f, 60f, PropModels.BarrelSize, PropModels.BarrelMesh()),
            PropKind.HayBale => (80f, 240f, new Vector3(1.6f, 1.1f, 1.1f), TownArt.HayBale()),
            PropKind.StoneBlock => (200f, 300f, PropModels.StoneBlockSize, PropModels.StoneBlockMesh()),
            PropKind.VendingMachine => (150f, 300f, PropModels.VendingMachineSize, PropModels.VendingMachineMesh()),
            _ => (10f, 50f, PropModels.CrateSize, PropModels.CrateMesh()),
        };
        var prop = Create(parent, $"{spot.Kind} {index}", spot.Position, spot.Yaw);
        prop.Tag = spot.IsHeavy ? Tags.HeavyObject : Tags.Box;
        ModelParts.Draw(prop, mesh, blobShadow: true);
        AddBody(prop, mass, size, new Vector3(0, size.Y / 2, 0));
        prop.AddComponent<HitReaction>().forceMultiplier = force;
        return prop;
    }

    /// <summary>A coin: a fixed trigger that the goat runs through, with a spinning, bobbing coin drawn inside it.</summary>
    public static SceneObject Coin(SceneObject parent, CoinSpot spot, int index)
    {
        var coin = Create(parent, $"Coin {index}", spot.Position, 0);
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.9f;
        trigger.Center = new Vector3(0, 0.9f, 0);
        coin.AddComponent<LevelScore>().score = spot.Points;
        var visual = coin.Scene.Create("Visual", coin.Transform);
        visual.Transform.LocalPosition = new Vector3(0, 1f, 0);
        visual.Transform.LocalScale = new Vector3(1.4f);
        ModelParts.Draw(visual, PickupModels.CoinMesh());
        var spin = visual.AddComponent<Rotation>();
        spin.rotation = new Vector3(0, 180, 0);
        spin.bounce = true;
        spin.bounceHeight = 0.2f;
        spin.bounceSpeed = 3f + index % 5 * 0.2f;
        return coin;
    }

    private static void AddBody(SceneObject obj, float mass, Vector3 size, Vector3 center)
    {
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
    }

    private static SceneObject Create(SceneObject parent, string name, Vector3 position, float yaw)
    {
        var obj = parent.Scene.Create(name, parent.Transform);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Facing(yaw);
        return obj;
    }
}
