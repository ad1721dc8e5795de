using System.Numerics;
using Capra.Navigation;
using Capra.Physics;

namespace Capra.Game.Content.Levels;

/// <summary>
/// Bakes the town's navigation mesh as the level starts, over the town inside the hedge, at a
/// cell size that farm goats and police need and no finer, on a worker thread while the first
/// frame is drawn. Left to itself the engine would bake the whole ground (which reaches far past
/// the hedge) at its finest grid on the first path query, in the middle of play.
/// </summary>
public sealed class TownNavigation : Behaviour
{
    public static readonly NavigationSettings Settings = new() { CellSize = 0.5f, AgentRadius = 0.45f };

    public static Bounds TownBounds => new(new Vector3(0, 2f, 0), new Vector3(TownPlan.HedgeLine * 2 + 4f, 6f, TownPlan.HedgeLine * 2 + 4f));

    protected override void Start() => Engine.Current.Navigation.BakeInBackground(TownBounds, Settings);
}
