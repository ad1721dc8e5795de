using Capra.Animals;
using Capra.Game.Actors;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.Navigation;
using static Capra.Game.Content.Levels.Placement;

namespace Capra.Game.Content.Levels;

/// <summary>
/// Builds one level's root from its plan, switched off until the level controller plays it: the
/// goat's spawn point first, as the controller expects, then the people, cars, props, farm goats,
/// coins and the walkers' routes. The root's <see cref="LevelScore"/> holds the completion bonus.
/// </summary>
public static class LevelBuilder
{
    public static SceneObject Build(Scene scene, LevelPlan plan)
    {
        var root = scene.Create($"Level{plan.Number}");
        var spawn = scene.Create("SpawnPoint", root.Transform);
        spawn.Transform.SetPositionAndRotation(plan.Spawn, Facing(plan.SpawnYaw));
        root.AddComponent<LevelScore>().levelscore = plan.Bonus;

        var people = Group(root, "People");
        var routes = Group(root, "Routes");
        for (int i = 0; i < plan.People.Count; i++) ActorKit.Person(people, plan.People[i], routes, i);
        var cars = Group(root, "Cars");
        for (int i = 0; i < plan.Cars.Count; i++) ActorKit.Car(cars, plan.Cars[i], i);
        var props = Group(root, "Props");
        for (int i = 0; i < plan.Props.Count; i++) ActorKit.Prop(props, plan.Props[i], i);
        var goats = Group(root, "Goats");
        for (int i = 0; i < plan.Goats.Count; i++) FarmGoat(goats, plan.Goats[i], i);
        var coins = Group(root, "Coins");
        for (int i = 0; i < plan.Coins.Count; i++) ActorKit.Coin(coins, plan.Coins[i], i);

        root.SetActive(false);
        return root;
    }

    /// <summary>A goat of the farm that stands about, follows the player's goat when it comes near and butts it.</summary>
    private static void FarmGoat(SceneObject parent, GoatSpot spot, int index)
    {
        var goat = parent.Scene.Create($"FarmGoat {index}", parent.Transform);
        goat.Transform.SetPositionAndRotation(spot.Position, Facing(spot.Yaw));
        goat.Tag = Tags.Goat;
        GoatModel.Build(goat, Models.WildGoats[spot.Look % Models.WildGoats.Count]);
        var agent = goat.AddComponent<NavAgent>();
        agent.Speed = 3.2f;
        var animal = GoatCatalogue.AddGoatBody(goat, walk: 3.2f, run: 5f);
        if (animal.FindMode<AttackMode>() is { } attack)
        {
            attack.Impulse = GoatAIController.HeadbuttImpulse;
            // It butts from where it stands, and its own hit reaction must not take its blow for one
            // taken from the player's goat: only the player's goat running into it knocks it down.
            attack.LungeSpeed = 0f;
            attack.TellStriker = false;
        }
        var brain = goat.AddComponent<GoatAIController>();
        brain.moveSpeed = 3.2f;
        brain.followDistance = 10f;
        brain.attackDistance = 2f;
        goat.AddComponent<PlayerGoatResolver>();
        goat.AddComponent<HitReaction>().forceMultiplier = ActorKit.GoatForce;
    }

    private static SceneObject Group(SceneObject parent, string name) => parent.Scene.Create(name, parent.Transform);
}
