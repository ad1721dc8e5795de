/*
 * Builds the plans that LevelBuilder turns into scene objects and that Timers reads the countdowns
 * from. Each level method fills a fresh Draft with people, cars, props, goats and coins, then
 * Draft.Build joins them with the texts, the numbers and the Requirement for that level. Call
 * order matters: the Draft picks sex, look and paint from how many entries it already holds, so an
 * entry inserted early changes the later ones. The first four levels use fixed coordinates; the
 * last also scatters points with fixed seeds, so it comes out the same on each run.
 */
using System.Numerics;
using static Capra.Game.Content.Levels.Placement;

namespace Capra.Game.Content.Levels;

/// <summary>
/// The five levels, each a part of the town with its own crowd. Every level offers at least half
/// again as many targets as it asks for, and coins worth at least half again its coin goal, so a
/// player who misses a few can still win; the countdowns leave time for mistakes but not for
/// sightseeing (the level-plan tests measure a greedy route against each one).
/// </summary>
public static class LevelPlans
{
    /// <summary>
    /// The position in this list must equal the number the method passes to Build, because Timers
    /// is indexed by level number. The plans are built once, when the class is initialised, and
    /// Build calls GamePlay.ObjectivesOf during that time; code reached from there must not read
    /// All or Timers, as All is still null.
    /// </summary>
    public static IReadOnlyList<LevelPlan> All { get; } = [Plaza(), ShoppingStreet(), ParkAndCarPark(), Farm(), WholeTown()];

    /// <summary>Countdown lengths by level number, as the level controller reads them.</summary>
    public static float[] Timers => All.Select(p => p.Timer).ToArray();

    /// <summary>Where the police car can come from on the last level: the roads leading out of town, facing in.</summary>
    public static IReadOnlyList<(Vector3 Position, float Yaw)> PoliceSpawnPoints { get; } =
    [
        (P(-40, -76), 180f), (P(40, -76), 180f), (P(0, -76), 180f),
        (P(-40, 76), 0f), (P(40, 76), 0f), (P(0, 76), 0f),
        (P(-76, 0), 270f), (P(76, 0), 90f),
    ];

    /// <summary>Level 0: two marked people by the fountain. A first taste, with nothing else to do.</summary>
    private static LevelPlan Plaza()
    {
        var d = new Draft();
        var fountain = TownPlan.FountainCenter;
        var spawn = P(-16, 34);
        // Starting at 45 degrees puts the four on the diagonals, about 4.6 m from the centre along
        // both X and Z, and each is turned to face the goat's start.
        foreach (var p in Ring(fountain, 6.5f, 4, 45)) d.Target(p, YawTowards(p, spawn));
        d.Bystander(P(-26, 11.5f), 0);
        d.Bystander(P(-14, 28.5f), 200);
        d.Bystander(P(-20, 10.5f), 180);
        var loop = TownPlan.PavementLoop(1, 2).Loop();
        d.Bystander(loop[0], 270, new Walk(loop));
        // A walker stands on its own first waypoint: Rotate(loop, 2) begins with loop[2], so this
        // one sets off two corners away from the walker above.
        d.Bystander(loop[2], 90, new Walk(Rotate(loop, 2)));

        d.Prop(P(-27.2f, 14), 10, PropKind.Crate);
        d.Prop(P(-27.2f, 16), -15, PropKind.Crate);
        d.Prop(P(-12.8f, 24), 5, PropKind.Crate);
        d.Prop(P(-12.8f, 26), 0, PropKind.Barrel);
        d.Prop(P(-12.8f, 14.5f), 0, PropKind.Barrel);

        // Three coins lead from the start towards the fountain: (-16.5, 30.5), (-17.5, 27.75) and
        // (-18.5, 25).
        d.Coins(Line(P(-16.5f, 30.5f), P(-18.5f, 25), 3));
        d.Coins(Ring(fountain, 4.2f, 6, 0));
        return d.Build(0, "Plaza Panic", "Knock down 2 marked people around the fountain.", timer: 45, bonus: 50,
            spawn, yaw: 0);
    }

    /// <summary>Level 1: the shops across the main street, a few parked cars and the first coin goal.</summary>
    private static LevelPlan ShoppingStreet()
    {
        var d = new Draft();
        var spawn = P(-22, 6.5f);
        d.Target(P(-25, -6.5f), 180);
        d.Target(P(-14.5f, -6.5f), 180);
        d.Target(P(-20, -20), 180);
        d.Target(P(-30, 6.5f), 60);
        var loop = TownPlan.PavementLoop(1, 1).Loop();
        d.Target(loop[2], 90, new Walk(Rotate(loop, 2)));
        d.Bystander(P(-24, -18.5f), 200);
        d.Bystander(P(-15.5f, -21.5f), 150);
        d.Bystander(P(-10, 6.5f), 20);

        d.Car(P(-30, -3.6f), 270);
        d.Car(P(-20, -3.6f), 270, coin: 15);
        d.Car(P(-10, 3.6f), 90, coin: 15);

        d.Prop(P(-22.8f, -17), 0, PropKind.Crate);
        d.Prop(P(-17.2f, -23.2f), 30, PropKind.Crate);
        d.Prop(P(-30.8f, -10.5f), 0, PropKind.VendingMachine);

        // With the two car coins of 15, these five coins of 10 make 80 points against a goal of
        // 50. The three cars are exactly half again the two asked for, so none can be taken away
        // without breaking that margin.
        d.Coins(Line(P(-20, 2.5f), P(-24, -1), 2));
        d.Coins(Line(P(-20, -10), P(-20, -16.5f), 3));
        return d.Build(1, "Shopping Spree", "Knock down 3 marked people and 2 cars, and collect 50 coins.", timer: 75, bonus: 100,
            spawn, yaw: 0);
    }

    /// <summary>Level 2: joggers round the pond and a full car park down the road.</summary>
    private static LevelPlan ParkAndCarPark()
    {
        var d = new Draft();
        var pond = TownPlan.PondCenter;
        var spawn = P(6.5f, -14);
        foreach (var p in Ring(pond, 5.6f, 4, 0)) d.Target(p, YawTowards(p, spawn));
        // Eight points, 45 degrees apart, so track[0] and track[4] lie opposite each other and the
        // joggers start half a lap apart. The straight legs come as near as 7.2 * cos(22.5°),
        // about 6.65 m, to the centre, which leaves roughly a metre to the people standing at 5.6
        // m.
        var track = Ring(pond, 7.2f, 8, 22.5f);
        d.Target(track[0], 0, new Walk(track, Jog: true, Speed: 2.6f));
        d.Target(track[4], 0, new Walk(Rotate(track, 4), Jog: true, Speed: 2.6f));
        d.Target(P(13, -28), 30);
        d.Target(P(27, -12.5f), 210);
        d.Target(P(20, -33.5f), 180);
        d.Target(P(56, -65.7f), 90);
        d.Target(P(66, -65.7f), 270);
        d.Target(P(61, -57.2f), 0);
        // Two waypoints make a patrol: the walker goes up the pavement and, as routes repeat,
        // comes back down it.
        d.Target(P(46.5f, -70), 0, new Walk([P(46.5f, -70), P(46.5f, -12)]));
        d.Bystander(P(12.5f, -16), 120);
        d.Bystander(P(27.5f, -24), 250);
        d.Bystander(P(72, -49.5f), 180);

        // Bays are numbered along the rows, seven to a row, so index = row * 7 + bay. Index 8 is
        // row 1, bay 1, where the yaw is 180; rows 0 and 2 have yaw 0.
        var bays = CarParkBays().ToArray();
        d.Car(bays[0], coin: 20);
        d.Car(bays[3]);
        d.Car(bays[6]);
        d.Car(bays[8]);
        d.Car(bays[11], coin: 20);
        d.Car(bays[16]);
        d.Car(P(43.6f, -25), 0, coin: 20);
        d.Car(P(36.4f, -15), 180);
        d.Car(P(20, -43.6f), 270, coin: 20);

        d.Prop(P(23.5f, -30.8f), 0, PropKind.Crate);
        d.Prop(P(22, -31.2f), 20, PropKind.Crate);
        d.Prop(P(50.5f, -54), 0, PropKind.VendingMachine);
        d.Prop(P(49.5f, -62), 0, PropKind.StoneBlock);
        d.Prop(P(49.5f, -68), 0, PropKind.StoneBlock);

        // Four car coins of 20 and fifteen coins of 10 make 230 points. Half again the goal of 150
        // is 225, so removing even one coin falls below the margin.
        d.Coins(Ring(pond, 8.1f, 6, 30));
        d.Coins(Line(P(34, -40), P(46, -40), 4));
        d.Coins(Line(P(55, -65.7f), P(71, -65.7f), 5));
        return d.Build(2, "Park Life", "Knock down 8 marked people and 6 cars, and collect 150 coins.", timer: 120, bonus: 150,
            spawn, yaw: 270);
    }

    /// <summary>Level 3: the farm, where three goats defend their paddock, and the streets beside it.</summary>
    private static LevelPlan Farm()
    {
        var d = new Draft();
        var spawn = P(-46.5f, 58);
        // The second argument is a point to look at, not a yaw, so the goats face the player's
        // start wherever they are moved to.
        d.Goat(P(-62, 67), spawn);
        d.Goat(P(-67, 70.5f), spawn);
        d.Goat(P(-57, 71), spawn);
        d.Target(P(-58, 60), 90);
        d.Target(P(-65, 61.5f), 60);
        d.Target(P(-52, 66), 120);
        d.Target(P(-33.5f, 52), 0, new Walk([P(-33.5f, 52), P(-33.5f, 72)]));
        d.Target(P(-26, 46.5f), 0);
        d.Target(P(-14, 46.5f), 20);
        d.Target(P(-61, 20.5f), 300);
        d.Target(P(-52.5f, 19.5f), 60);
        d.Bystander(P(-70, 62), 45);
        d.Bystander(P(-50, 52), 200);
        d.Bystander(P(-46.5f, 30), 180, new Walk([P(-46.5f, 30), P(-46.5f, 10)]));

        d.Car(P(-60, 43.6f), 90, coin: 25);
        d.Car(P(-25, 36.4f), 270, coin: 25);
        d.Car(P(-15, 43.6f), 90);
        d.Car(P(-43.6f, 70), 180, coin: 25);
        d.Car(P(-36.4f, 25), 0, coin: 25);

        d.Prop(P(-60, 57.6f), 0, PropKind.HayBale);
        d.Prop(P(-60, 59.8f), 90, PropKind.HayBale);
        d.Prop(P(-58.2f, 58.6f), 0, PropKind.HayBale);
        d.Prop(P(-70.5f, 65), 0, PropKind.HayBale);
        d.Prop(P(-50.5f, 72), 30, PropKind.HayBale);
        d.Prop(P(-62, 61.6f), 0, PropKind.Crate);
        d.Prop(P(-60.6f, 61.4f), 25, PropKind.Crate);
        d.Prop(P(-68.5f, 61), 0, PropKind.Barrel);

        // The twenty coins here give 200 points and the four car coins 100, exactly half again the
        // goal of 200.
        d.Coins(Line(P(-49.5f, 67), P(-57, 68), 4));
        d.Coins(Line(P(-70, 40), P(-50, 40), 5));
        d.Coins(Line(P(-30, 46.5f), P(-10, 46.5f), 5));
        d.Coins(Line(P(-64, 20.5f), P(-50, 20), 3));
        d.Coins(Line(P(-68, 68), P(-56, 68), 3));
        return d.Build(3, "Farm Fight", "Knock down 5 marked people, 3 cars and 2 goats, and collect 200 coins. Mind the farm goats: they butt back!",
            timer: 150, bonus: 200, spawn, yaw: 90);
    }

    /// <summary>Level 4: the whole town, and the police once the second marked person is down.</summary>
    private static LevelPlan WholeTown()
    {
        var d = new Draft();
        var spawn = P(0, 0);
        // Scatter reads this list and adds the points it picks, so scattered things keep their
        // distance from the start and from earlier scatters. Changing the order, count or seed of
        // one call can therefore move what later calls place. Spots given directly through Ring or
        // P do not enter the list.
        var taken = new List<Vector3> { spawn };

        foreach (var p in Ring(TownPlan.FountainCenter, 6.5f, 4, 0)) d.Target(p, 180);
        foreach (var p in Ring(TownPlan.PondCenter, 5.6f, 4, 45)) d.Target(p, 0);
        var track = Ring(TownPlan.PondCenter, 7.2f, 8, 22.5f);
        d.Target(track[0], 0, new Walk(track, Jog: true, Speed: 2.6f));
        d.Target(track[4], 0, new Walk(Rotate(track, 4), Jog: true, Speed: 2.6f));
        // Scatter gives up after 200 tries per point asked for, so it may return fewer than four;
        // the loop simply places what it gets.
        foreach (var p in Scatter(TownPlan.Field.Inset(2), 4, 41, 5f, taken)) d.Target(p, 0);
        foreach (var p in Scatter(TownPlan.Farm.Inset(2), 3, 42, 5f, taken)) d.Target(p, 90);
        foreach (var p in Scatter(TownPlan.Shops.Inset(1), 2, 43, 4f, taken)) d.Target(p, 180);
        d.Target(P(61, -65.7f), 90);
        d.Target(P(56, -57.2f), 270);
        d.Target(P(68, -57.2f), 0);

        // A marked and an unmarked walker round every inner block.
        int seed = 0;
        foreach (var (column, row) in new[] { (1, 1), (2, 1), (1, 2), (2, 2) })
        {
            var loop = TownPlan.PavementLoop(column, row).Loop();
            // The starting corner moves on by one with each block, and the bystander starts two
            // corners further: corners 0 and 2 on the first block, 1 and 3 on the second, 2 and 0
            // on the third.
            d.Target(loop[seed % 4], 0, new Walk(Rotate(loop, seed % 4)));
            d.Bystander(loop[(seed + 2) % 4], 0, new Walk(Rotate(loop, (seed + 2) % 4)));
            seed++;
        }

        // Pedestrians along every pavement of the town.
        var pavements = TownPlan.Pavements().Where(a => MathF.Abs(a.Center.X) < 70 && MathF.Abs(a.Center.Z) < 70).ToArray();
        int placed = 0;
        // Stepping by 7 spreads the people over the town instead of filling neighbouring pavements
        // first. Each step places one person at most, and the limit of three tries per pavement
        // ends the loop when there is no room for 22. The seed changes with i, so a pavement
        // visited again offers different points.
        for (int i = 0; placed < 22 && i < pavements.Length * 3; i++)
        {
            var area = pavements[i * 7 % pavements.Length];
            foreach (var p in Scatter(area, 1, 400 + i, 9f, taken, clearance: 0.6f))
            {
                d.Target(p, i * 47 % 360);
                placed++;
            }
        }
        foreach (var p in Scatter(TownPlan.Plaza.Inset(2), 3, 44, 4f, taken)) d.Bystander(p, 90);
        foreach (var p in Scatter(TownPlan.Park.Inset(2), 3, 45, 4f, taken)) d.Bystander(p, 270);

        // Parked cars all over town, a dozen of them with a coin on the roof.
        var kerb = KerbSlots(2).Where(s => Vector3.Distance(s.Position, spawn) > 8).ToArray();
        int cars = 0;
        for (int i = 0; cars < 28; i++)
        {
            var slot = kerb[i * 5 % kerb.Length];
            // Rejects a slot within 6 m of a car already in the draft, which includes the slot
            // itself when the index wraps round to it. Only placed cars are counted, so cars 0, 3,
            // 6 and so on up to 27 carry the coin: ten here, and two more in the car park.
            if (d.HasCarNear(slot.Position)) continue;
            d.Car(slot, coin: cars % 3 == 0 ? 25 : 0);
            cars++;
        }
        var bays = CarParkBays().ToArray();
        // Takes the even indices 0 to 18 of the 21 bays, which leaves a free bay between cars in
        // the same row.
        for (int i = 0; i < 10; i++) d.Car(bays[i * 2], coin: i < 2 ? 25 : 0);

        foreach (var p in Scatter(TownPlan.Plaza.Inset(3), 4, 46, 3f, taken)) d.Prop(p, 0, PropKind.Crate);
        foreach (var p in Scatter(TownPlan.Farm.Inset(3), 3, 47, 3f, taken)) d.Prop(p, 0, PropKind.HayBale);
        foreach (var p in Scatter(TownPlan.Shops.Inset(1), 3, 48, 3f, taken)) d.Prop(p, 0, PropKind.Barrel);
        foreach (var p in Scatter(TownPlan.CarPark.Inset(2), 2, 49, 3f, taken)) d.Prop(p, 0, PropKind.StoneBlock);
        d.Prop(P(-30.8f, -10.5f), 0, PropKind.VendingMachine);

        // Coin trails down the middle of every road, between the crossings.
        foreach (float road in TownPlan.RoadLines)
        foreach (var (min, max) in TownPlan.BlockSpans)
        {
            // The same spans serve both directions, so this skips the northern end of the
            // north-south roads and the western end of the east-west ones.
            if (min < -70) continue;
            // A count of 2 gives just the two ends of the line, 3 m inside the span.
            d.Coins(Line(P(road, min + 3), P(road, max - 3), 2));
            d.Coins(Line(P(min + 3, road), P(max - 3, road), 2));
        }
        d.Coins(Line(P(-20, 31), P(-20, 25), 3));
        d.Coins(Ring(TownPlan.PondCenter, 8.1f, 6, 30));
        return d.Build(4, "Goat Mayhem", "Knock down 30 marked people and 25 cars, and collect 500 coins. Once the second person is down, the police are on their way!",
            timer: 480, bonus: 300, spawn, yaw: 0);
    }

    /// <summary>The same loop, starting <paramref name="by"/> points further on.</summary>
    private static Vector3[] Rotate(Vector3[] loop, int by) => loop.Skip(by).Concat(loop.Take(by)).ToArray();

    /// <summary>Collects one level's spots; people alternate between men and women and through the looks.</summary>
    private sealed class Draft
    {
        private readonly List<PersonSpot> people = new();
        private readonly List<CarSpot> cars = new();
        private readonly List<PropSpot> props = new();
        private readonly List<GoatSpot> goats = new();
        private readonly List<CoinSpot> coins = new();

        public void Target(Vector3 p, float yaw, Walk? walk = null) => AddPerson(p, yaw, target: true, walk);

        public void Bystander(Vector3 p, float yaw, Walk? walk = null) => AddPerson(p, yaw, target: false, walk);

        private void AddPerson(Vector3 p, float yaw, bool target, Walk? walk)
        {
            // Targets and bystanders share this count. Odd numbers are women, and the look changes
            // after every pair: person 5 is a woman with look 2, and person 8 is a man with look 0
            // again.
            int n = people.Count;
            people.Add(new PersonSpot(p, yaw, Female: n % 2 == 1, target, Look: n / 2 % 4, walk));
        }

        /// <summary>
        /// Paint is the number of cars added before this one and is not wrapped here, so it grows
        /// with the list.
        /// </summary>
        public void Car(Vector3 p, float yaw, int coin = 0) => cars.Add(new CarSpot(p, yaw, Paint: cars.Count, coin));

        public void Car((Vector3 Position, float Yaw) slot, int coin = 0) => Car(slot.Position, slot.Yaw, coin);

        public bool HasCarNear(Vector3 p) => cars.Any(c => Vector3.Distance(c.Position, p) < 6);

        public void Prop(Vector3 p, float yaw, PropKind kind) => props.Add(new PropSpot(p, yaw, kind));

        public void Goat(Vector3 p, Vector3 facing) => goats.Add(new GoatSpot(p, YawTowards(p, facing), goats.Count));

        public void Coins(IEnumerable<Vector3> points, int value = 10)
        {
            foreach (var p in points) coins.Add(new CoinSpot(p, value));
        }

        /// <summary>
        /// The plan holds the draft's own lists, not copies, so nothing should be added to a draft
        /// after this call. The requirement comes from the level controller's objectives by number,
        /// while the task text is written by hand and must be changed along with them.
        /// </summary>
        public LevelPlan Build(int number, string title, string task, float timer, int bonus, Vector3 spawn, float yaw) =>
            new(number, title, task, timer, bonus, spawn, yaw, people, cars, props, goats, coins, Requirement.Of(number));
    }
}
