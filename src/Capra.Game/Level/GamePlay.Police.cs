using System.Numerics;
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Physics;

namespace Capra.Game.Level;

// The police on the last level: the warning and the car that arrives five seconds of play after
// the second target person, the nearest spawn point, the head-on test behind double score, and
// taking a car out of play for 50 s. The chase itself is the car's own (PoliceCarAI).
public sealed partial class GamePlay
{
    /// <summary>The level on which the police come: the last one.</summary>
    public const int PoliceLevel = PrefKeys.LastLevel;

    /// <summary>Counted target people on the police level that bring the police.</summary>
    public const int PeopleBeforePolice = 2;

    /// <summary>Seconds of play between the warning and the car.</summary>
    public const float PoliceArrivalDelay = 5f;

    /// <summary>Seconds of play that a car sent out of play stays out.</summary>
    public const float PoliceRespawnDelay = 50f;

    /// <summary>Half-angle of the car's nose, in degrees: a goat inside it struck the car head-on.</summary>
    public const float FrontHalfAngle = 45f;

    /// <summary>Right after a hit has been counted for <paramref name="objectiveKey"/>: the second target person calls the police, once a run.</summary>
    private void CheckPoliceDispatch(string objectiveKey)
    {
        if (levelno != PoliceLevel || policeSpawned || objectiveKey != Tags.Person) return;
        var people = levelObjectives.Find(o => o.tagToTrack == Tags.Person);
        if (people is null || people.currentCount < PeopleBeforePolice) return;
        if (CanRun) StartRoutine(SpawnPoliceCar());
    }

    /// <summary>Warns the player, waits 5 s of play and brings the police car to the spawn point nearest where the goat was.</summary>
    public IEnumerator<Wait> SpawnPoliceCar()
    {
        if (policeCarPrefab is null || currentGoat is not { IsAlive: true } goat) yield break;
        if (GetClosestPoliceSpawnPoint(goat.Transform.Position) is not { } spawn)
        {
            DebugLog.Warning("No valid police spawn point found.");
            yield break;
        }
        // Taken now, not when the car arrives: the police head for where the goat was seen.
        var (position, rotation) = (spawn.Position, spawn.Rotation);
        policeSpawned = true;

        Level5Instruction?.SetActive(true);
        ui?.SetActive(false);
        Play(instructionClip);

        yield return Wait.Seconds(PoliceArrivalDelay);

        var car = SceneObject.Scene.Instantiate(policeCarPrefab, position, rotation);
        if (car.GetComponent<PoliceCarAI>() is { } police && currentGoat is { IsAlive: true } quarry) police.target = quarry.Transform;
        DebugLog.Info("Police car spawned at closest point to goat.");
    }

    /// <summary>The nearest spawn point to <paramref name="targetPosition"/>, or null; of two equally near, the earlier in the list.</summary>
    public Transform? GetClosestPoliceSpawnPoint(Vector3 targetPosition)
    {
        Transform? closest = null;
        float best = float.PositiveInfinity;
        foreach (var point in policeSpawnPoints)
        {
            if (point is not { IsAlive: true }) continue;
            float distance = Vector3.Distance(targetPosition, point.Transform.Position);
            if (distance < best)
            {
                best = distance;
                closest = point.Transform;
            }
        }
        return closest;
    }

    /// <summary>Whether the goat lies less than 45 degrees off the car's nose; a goat on the car's very spot counts as in front.</summary>
    public bool IsFrontCollision(SceneObject policeCar)
    {
        if (policeCar is null || currentGoat is not { IsAlive: true } goat) return false;
        return IsWithinNose(policeCar.Transform.Position, policeCar.Transform.Forward, goat.Transform.Position);
    }

    internal static bool IsWithinNose(Vector3 carPosition, Vector3 carForward, Vector3 goatPosition) =>
        NoseAngle(carPosition, carForward, goatPosition) < FrontHalfAngle;

    // Degrees per radian as the head-on rule states it; a hair above 180/pi, so that with the sum
    // in double precision a goat exactly 45 degrees off the nose reads 45, never 44.99999.
    private const double DegreesPerRadian = 57.29578;

    /// <summary>Degrees between the car's nose and the goat, 0 to 180; 0 when the goat stands on the car's spot.</summary>
    internal static float NoseAngle(Vector3 carPosition, Vector3 carForward, Vector3 goatPosition)
    {
        double vx = (double)goatPosition.X - carPosition.X, vy = (double)goatPosition.Y - carPosition.Y, vz = (double)goatPosition.Z - carPosition.Z;
        double fx = carForward.X, fy = carForward.Y, fz = carForward.Z;
        double lengths = Math.Sqrt((vx * vx + vy * vy + vz * vz) * (fx * fx + fy * fy + fz * fz));
        if (lengths < 1e-15) return 0f;
        double cosine = Math.Clamp((vx * fx + vy * fy + vz * fz) / lengths, -1.0, 1.0);
        return (float)(Math.Acos(cosine) * DegreesPerRadian);
    }

    /// <summary>Takes a police car out of play for 50 s of play, then puts it back at the spawn point nearest the goat.</summary>
    public void RespawnPoliceCar(SceneObject policeCar)
    {
        if (policeCar is null || !CanRun) return;
        StartRoutine(RespawnPoliceRoutine(policeCar));
    }

    public IEnumerator<Wait> RespawnPoliceRoutine(SceneObject policeCar)
    {
        var police = policeCar.GetComponent<PoliceCarAI>();
        var body = policeCar.GetComponent<RigidBody>();
        if (police is not null) police.Enabled = false;
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.Constraints = RigidbodyConstraints.None;
        }

        yield return Wait.Seconds(PoliceRespawnDelay);

        // Without a goat the car stays where it lies, limp and without steering.
        if (!policeCar.IsAlive || currentGoat is not { IsAlive: true } goat) yield break;
        if (GetClosestPoliceSpawnPoint(goat.Transform.Position) is { } spawn)
            policeCar.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        if (body is not null) body.Constraints = PoliceCarAI.ChaseConstraints;
        if (police is not null) police.Enabled = true;
        DebugLog.Info("Police car respawned after 50s");
    }
}
