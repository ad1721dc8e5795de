using System.Numerics;
using Capra.Game.Actors;

namespace Capra.Game.Level;

// The police on the last level: the warning and the car that comes five seconds of play after
// the second target person, the nearest spawn point, the head-on test for double coins, and
// taking a car out of play for 50 s.
public sealed partial class GamePlay
{
    /// <summary>The level on which the police come.</summary>
    public const int PoliceLevel = 4;

    /// <summary>Counted people on the police level before the police are called.</summary>
    public const int PeopleBeforePolice = 2;

    /// <summary>Seconds of play between the warning and the car.</summary>
    public const float PoliceArrivalDelay = 5f;

    /// <summary>Seconds of play a car sent out of play stays out.</summary>
    public const float PoliceRespawnDelay = 50f;

    /// <summary>Half-angle of the car's nose, in degrees, for a head-on hit.</summary>
    public const float FrontHalfAngle = 45f;

    /// <summary>Called right after a hit was counted for <paramref name="objectiveKey"/>.</summary>
    private void CheckPoliceDispatch(string objectiveKey)
    {
        if (levelno != PoliceLevel || policeSpawned || objectiveKey != "Person") return;
        var people = levelObjectives.Find(o => o.tagToTrack == "Person");
        if (people is null || people.currentCount < PeopleBeforePolice) return;
        StartRoutine(SpawnPoliceCar());
    }

    public IEnumerator<Wait> SpawnPoliceCar()
    {
        if (policeCarPrefab is null || currentGoat is not { IsAlive: true } goat) yield break;
        var spawn = GetClosestPoliceSpawnPoint(goat.Transform.Position);
        if (spawn is null)
        {
            DebugLog.Warning("No valid police spawn point found.");
            yield break;
        }
        // Taken now: the car comes where the goat was when the police were called.
        var position = spawn.Position;
        var rotation = spawn.Rotation;
        policeSpawned = true;

        Level5Instruction?.SetActive(true);
        ui?.SetActive(false);
        instructionClip?.Play();

        yield return Wait.Seconds(PoliceArrivalDelay);

        var car = SceneObject.Scene.Instantiate(policeCarPrefab, position, rotation);
        if (car.TryGetComponent(out PoliceCarAI police) && currentGoat is { IsAlive: true } quarry) police.target = quarry.Transform;
        DebugLog.Info("Police car spawned at closest point to goat.");
    }

    /// <summary>The nearest live spawn point to <paramref name="targetPosition"/>; of two equally near, the earlier in the list.</summary>
    public Transform? GetClosestPoliceSpawnPoint(Vector3 targetPosition)
    {
        Transform? closest = null;
        float best = float.PositiveInfinity;
        if (policeSpawnPoints is null) return null;
        foreach (var point in policeSpawnPoints)
        {
            if (point is null || !point.IsAlive) continue;
            float distance = Vector3.Distance(targetPosition, point.Transform.Position);
            if (distance < best)
            {
                best = distance;
                closest = point.Transform;
            }
        }
        return closest;
    }

    /// <summary>Whether the goat lies within 45 degrees of the car's nose; a goat on the car's very spot counts as in front.</summary>
    public bool IsFrontCollision(SceneObject policeCar)
    {
        if (currentGoat is not { IsAlive: true } goat) return false;
        return IsInFront(policeCar.Transform.Position, policeCar.Transform.Forward, goat.Transform.Position);
    }

    internal static bool IsInFront(Vector3 carPosition, Vector3 carForward, Vector3 goatPosition)
    {
        // In double: the 45-degree boundary must not wobble with float rounding.
        var v = goatPosition - carPosition;
        double vx = v.X, vy = v.Y, vz = v.Z, fx = carForward.X, fy = carForward.Y, fz = carForward.Z;
        double lengths = Math.Sqrt(vx * vx + vy * vy + vz * vz) * Math.Sqrt(fx * fx + fy * fy + fz * fz);
        if (lengths < 1e-15) return true;
        double cosine = Math.Clamp((vx * fx + vy * fy + vz * fz) / lengths, -1.0, 1.0);
        double degrees = Math.Acos(cosine) * 57.29578;
        return degrees < FrontHalfAngle;
    }

    public void RespawnPoliceCar(SceneObject policeCar) => StartRoutine(RespawnPoliceRoutine(policeCar));

    public IEnumerator<Wait> RespawnPoliceRoutine(SceneObject policeCar)
    {
        var police = policeCar.GetComponent<PoliceCarAI>();
        var body = policeCar.GetComponent<RigidBody>();
        if (police is not null) police.Enabled = false;
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.Constraints = RigidBodyConstraints.None;
        }

        yield return Wait.Seconds(PoliceRespawnDelay);

        if (!policeCar.IsAlive || currentGoat is not { IsAlive: true } goat) yield break;
        if (GetClosestPoliceSpawnPoint(goat.Transform.Position) is { } spawn)
        {
            policeCar.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            body?.SyncFromTransform();
        }
        if (body is not null) body.Constraints = PoliceCarAI.ChaseConstraints;
        if (police is not null) police.Enabled = true;
        DebugLog.Info("Police car respawned after 50s");
    }
}
