using Capra.Game.Content.Levels;

namespace Capra.GameTests.Content;

/// <summary>
/// The countdowns against a greedy run through each level: from the start, always to the nearest
/// thing that still counts, in straight lines lengthened by a third for the streets' corners, at
/// the first goat's running speed, with a second for every strike. A countdown should leave room
/// for a player who misses a few, and not so much that the level stops being a race.
/// </summary>
public sealed class CountdownTests
{
    private const float Detour = 1.3f;
    private const float SecondsPerStrike = 1f;

    public static TheoryData<int> Levels() => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryCountdownLeavesRoomForMistakes(int number)
    {
        var plan = LevelPlans.All[number];
        float best = GreedyRunSeconds(plan, GoatCatalogue.Templates[0].RunSpeed);
        Assert.True(plan.Timer >= 1.8f * best, $"Level {number}: {plan.Timer} s against a best run of {best:0} s.");
        // Early levels are forgiving even at a walk; the last one is a race.
        if (number < 2) Assert.True(plan.Timer >= GreedyRunSeconds(plan, GoatCatalogue.Templates[0].WalkSpeed));
    }

    internal static float GreedyRunSeconds(LevelPlan plan, float speed)
    {
        var at = plan.Spawn;
        var people = plan.People.Where(p => p.Target).Select(p => p.Position).ToList();
        var cars = plan.Cars.ToList();
        var goats = plan.Goats.Select(g => g.Position).ToList();
        var coins = plan.Coins.ToList();
        var need = plan.Requirement;
        int persons = need.People, carCount = need.Cars, goatCount = need.Goats, score = 0, strikes = 0;
        float metres = 0;
        while (persons > 0 || carCount > 0 || goatCount > 0 || score < need.Coins)
        {
            var options = new List<(Vector3 Where, Action Take)>();
            if (persons > 0) foreach (var p in people) options.Add((p, () => { people.Remove(p); persons--; strikes++; }));
            foreach (var c in cars)
                if (carCount > 0 || (c.CoinPoints > 0 && score < need.Coins))
                    options.Add((c.Position, () => { cars.Remove(c); carCount--; score += c.CoinPoints; strikes++; }));
            if (goatCount > 0) foreach (var g in goats) options.Add((g, () => { goats.Remove(g); goatCount--; strikes++; }));
            if (score < need.Coins) foreach (var c in coins) options.Add((c.Position, () => { coins.Remove(c); score += c.Points; }));
            Assert.NotEmpty(options);
            var next = options.MinBy(o => Vector3.Distance(o.Where, at));
            metres += Vector3.Distance(next.Where, at);
            at = next.Where;
            next.Take();
        }
        return metres * Detour / speed + strikes * SecondsPerStrike;
    }
}
