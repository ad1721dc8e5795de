using System.Numerics;
using Capra.Game.Core;
using Capra.Game.Level;

namespace Capra.Game.Content.Levels;

/// <summary>A route that a walker follows round and round: on foot with the walk's own motion, or jogging at a set speed.</summary>
public sealed record Walk(Vector3[] Waypoints, bool Jog = false, float Speed = 1.3f);

/// <summary>A person of a level. Only targets count for the level and carry the marker above the head.</summary>
public sealed record PersonSpot(Vector3 Position, float Yaw, bool Female, bool Target, int Look, Walk? Walk = null);

/// <summary>A parked car; one with <see cref="CoinPoints"/> above 0 carries a coin that the goat collects by ramming it.</summary>
public sealed record CarSpot(Vector3 Position, float Yaw, int Paint, int CoinPoints = 0);

public enum PropKind
{
    /// <summary>A light wooden crate (tag "Box").</summary>
    Crate,

    /// <summary>A light barrel (tag "Box").</summary>
    Barrel,

    /// <summary>A hay bale (tag "HeavyObject").</summary>
    HayBale,

    /// <summary>A stone block (tag "HeavyObject").</summary>
    StoneBlock,

    /// <summary>A vending machine (tag "HeavyObject").</summary>
    VendingMachine,
}

public sealed record PropSpot(Vector3 Position, float Yaw, PropKind Kind)
{
    public bool IsHeavy => Kind is PropKind.HayBale or PropKind.StoneBlock or PropKind.VendingMachine;
}

/// <summary>A computer goat of the farm: idles, follows the player's goat within reach and headbutts it.</summary>
public sealed record GoatSpot(Vector3 Position, float Yaw, int Look);

public sealed record CoinSpot(Vector3 Position, int Points = 10);

/// <summary>
/// Everything one level adds to the shared town: where the goat starts, its people, cars, crates,
/// heavy objects, farm goats and coins, its countdown and its completion bonus. The objectives
/// themselves belong to the level controller; <see cref="Requirement"/> is read from them, for the
/// instruction page and for checking the plans against them.
/// </summary>
public sealed record LevelPlan(
    int Number,
    string Title,
    string Task,
    float Timer,
    int Bonus,
    Vector3 Spawn,
    float SpawnYaw,
    IReadOnlyList<PersonSpot> People,
    IReadOnlyList<CarSpot> Cars,
    IReadOnlyList<PropSpot> Props,
    IReadOnlyList<GoatSpot> Goats,
    IReadOnlyList<CoinSpot> Coins,
    Requirement Requirement)
{
    public int TargetCount => People.Count(p => p.Target);
    public int CoinPoints => Coins.Sum(c => c.Points) + Cars.Sum(c => c.CoinPoints);
}

/// <summary>What the level controller asks for on a level: people, cars, goats and coin points.</summary>
public sealed record Requirement(int People, int Cars = 0, int Goats = 0, int Coins = 0)
{
    /// <summary>The level controller's objectives for the level; the first of a kind is the one that counts.</summary>
    public static Requirement Of(int level)
    {
        var objectives = GamePlay.ObjectivesOf(level);
        int Count(string tag) => objectives.FirstOrDefault(o => o.Tag == tag).Required;
        return new Requirement(Count(Tags.Person), Count(Tags.Car), Count(Tags.Goat), Count(Tags.Coin));
    }
}
