using System.Numerics;
using Capra.Game.Core;

namespace Capra.Game.Level;

// The police on the last level, as far as the level's own flow needs it: the nearest spawn point,
// the head-on test behind double score, and the dispatch after the second target person. The car's
// chase and its return after a ram belong to the police car's own behaviour.
public sealed partial class GamePlay
{
    private void CheckPoliceDispatch(string objectiveKey)
    {
        if (levelno != PrefKeys.LastLevel || policeSpawned || objectiveKey != Tags.Person) return;
        var people = levelObjectives.Find(o => o.tagToTrack == Tags.Person);
        if (people is not null && people.currentCount >= 2) StartRoutine(SpawnPoliceCar());
    }

    /// <summary>Warns the player, waits 5 s of play and brings the police car to the spawn point nearest the goat.</summary>
    public IEnumerator<Wait> SpawnPoliceCar()
    {
        if (policeCarPrefab is null || currentGoat is not { IsAlive: true } goat) yield break;
        if (GetClosestPoliceSpawnPoint(goat.Transform.Position) is not { } spawn)
        {
            DebugLog.Warning("No valid police spawn point found.");
            yield break;
        }
        var (position, rotation) = (spawn.Position, spawn.Rotation);
        policeSpawned = true;
        Level5Instruction?.SetActive(true);
        ui?.SetActive(false);
        Play(instructionClip);

        yield return Wait.Seconds(5);

        SceneObject.Scene.Instantiate(policeCarPrefab, position, rotation);
        DebugLog.Info("Police car spawned at closest point to goat.");
    }

    /// <summary>The nearest spawn point to <paramref name="targetPosition"/>; of two equally near, the earlier one.</summary>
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
        var v = goat.Transform.Position - policeCar.Transform.Position;
        var f = policeCar.Transform.Forward;
        double lengths = (double)v.Length() * f.Length();
        if (lengths < 1e-15) return true;
        double cosine = Math.Clamp(Vector3.Dot(v, f) / lengths, -1.0, 1.0);
        return Math.Acos(cosine) * 57.29578 < 45.0;
    }
}
