// Not "...Physics": that name would hide the Physics facade inside the tests.
using System.Runtime.InteropServices;
using Capra.Physics;

namespace Capra.EngineTests.Physics;

/// <summary>
/// The broadphase against a brute-force pass over every pair of boxes, step after step of a
/// changing random scene: the moving shapes' grid (rebuilt every step) paired among themselves,
/// and each moving shape queried against the resting grid (kept up to date as shapes fall asleep,
/// wake, are built, removed and renumbered), as the world's step does, with what each moving shape
/// remembers of its last query while it stays near.
/// </summary>
public sealed class BroadphaseTests
{
    private sealed class Scene(Random random)
    {
        public readonly Dictionary<int, (Vector3 Min, Vector3 Max)> Moving = new();
        public readonly Dictionary<int, (Vector3 Min, Vector3 Max, int Proxy)> Resting = new();
        public readonly RestingGrid Grid = new();

        /// <summary>Each moving shape's remembered query, kept from step to step as the world keeps them.</summary>
        public readonly Dictionary<int, RememberedQuery> Remembered = new();
        private int nextId;

        public int NewId() => nextId++;

        public float F(float min, float max) => min + (float)random.NextDouble() * (max - min);

        /// <summary>
        /// Mostly crates and people; some long walls and kerbs (more cells than a proxy may take),
        /// now and then a ground slab, slivers, and boxes on cell lines or face to face with another.
        /// </summary>
        public (Vector3 Min, Vector3 Max) RandomBox()
        {
            var at = new Vector3(F(-40, 40), F(-1, 6), F(-40, 40));
            int kind = random.Next(20);
            Vector3 size = kind switch
            {
                0 => new Vector3(F(20, 70), F(0.1f, 3), F(0.1f, 1)),
                1 => new Vector3(F(0.1f, 1), F(0.1f, 3), F(20, 70)),
                2 when random.Next(4) == 0 => new Vector3(200, 1, 200),
                3 => new Vector3(0.001f, F(0.1f, 2), F(0.1f, 2)),
                _ => new Vector3(F(0.1f, 2.5f), F(0.1f, 2.5f), F(0.1f, 2.5f)),
            };
            if (kind == 4) at = new Vector3(MathF.Round(at.X / 4) * 4, MathF.Round(at.Y / 4) * 4, MathF.Round(at.Z / 4) * 4);
            var min = at - size * 0.5f;
            if (kind == 5 && AnyBox() is { } other)
            {
                // Touching faces count as overlapping.
                min = new Vector3(other.Max.X, other.Min.Y, other.Min.Z);
            }
            return (min, min + size);
        }

        private (Vector3 Min, Vector3 Max)? AnyBox()
        {
            if (Resting.Count > 0 && random.Next(2) == 0)
            {
                var r = Resting.Values.ElementAt(random.Next(Resting.Count));
                return (r.Min, r.Max);
            }
            return Moving.Count > 0 ? Moving.Values.ElementAt(random.Next(Moving.Count)) : null;
        }

        public void AddResting(int id, (Vector3 Min, Vector3 Max) box) => Resting[id] = (box.Min, box.Max, Grid.Add(id, box.Min, box.Max));

        public void RemoveResting(int id)
        {
            Grid.Remove(Resting[id].Proxy);
            Resting.Remove(id);
        }

        public int Pick<T>(Dictionary<int, T> shapes) => shapes.Keys.ElementAt(random.Next(shapes.Count));

        public int Next(int max) => random.Next(max);
    }

    [Theory]
    [InlineData(1, 60, 40)]
    [InlineData(2, 400, 300)]
    [InlineData(3, 12, 600)]
    [InlineData(4, 200, 0)]
    public void TheGridsFindExactlyThePairsThatABruteForcePassFinds(int seed, int moving, int resting)
    {
        var scene = new Scene(new Random(seed));
        for (int i = 0; i < moving; i++) scene.Moving[scene.NewId()] = scene.RandomBox();
        for (int i = 0; i < resting; i++) scene.AddResting(scene.NewId(), scene.RandomBox());
        var movingGrid = new MovingGrid();

        for (int step = 0; step < 12; step++)
        {
            Check(scene, movingGrid, $"seed {seed} step {step}");
            Change(scene);
        }
    }

    /// <summary>One step's changes: bodies move, some fall asleep, some wake, shapes come and go, slots are renumbered.</summary>
    private static void Change(Scene scene)
    {
        foreach (int id in scene.Moving.Keys.ToArray())
        {
            var (min, max) = scene.Moving[id];
            var move = scene.Next(10) == 0
                ? new Vector3(scene.F(-30, 30), scene.F(-2, 2), scene.F(-30, 30)) // thrown, or teleported
                : new Vector3(scene.F(-0.3f, 0.3f), scene.F(-0.2f, 0.1f), scene.F(-0.3f, 0.3f));
            scene.Moving[id] = (min + move, max + move);
        }
        for (int i = scene.Moving.Count / 10; i > 0 && scene.Moving.Count > 0; i--)
        {
            int id = scene.Pick(scene.Moving);
            scene.AddResting(id, scene.Moving[id]);
            scene.Moving.Remove(id);
        }
        for (int i = scene.Resting.Count / 12; i > 0 && scene.Resting.Count > 0; i--)
        {
            int id = scene.Pick(scene.Resting);
            var (min, max, _) = scene.Resting[id];
            scene.RemoveResting(id);
            if (scene.Next(3) > 0) scene.Moving[id] = (min, max); // woken; else removed for good
        }
        for (int i = scene.Next(4); i > 0; i--) scene.AddResting(scene.NewId(), scene.RandomBox());
        for (int i = scene.Next(4); i > 0; i--) scene.Moving[scene.NewId()] = scene.RandomBox();
        // A collider that leaves moves the last shape into its slot: the resting proxy follows.
        if (scene.Resting.Count > 0)
        {
            int id = scene.Pick(scene.Resting), renumbered = scene.NewId();
            var entry = scene.Resting[id];
            scene.Grid.SetShape(entry.Proxy, renumbered);
            scene.Resting.Remove(id);
            scene.Resting[renumbered] = entry;
        }
    }

    private static void Check(Scene scene, MovingGrid movingGrid, string where)
    {
        var ids = scene.Moving.Keys.ToArray();
        var min = ids.Select(id => scene.Moving[id].Min).ToArray();
        var max = ids.Select(id => scene.Moving[id].Max).ToArray();

        var candidates = new PairList();
        movingGrid.FindPairs(ids.Length, ids, min, max, candidates);
        for (int p = 0; p < ids.Length; p++)
        {
            ref var remembered = ref CollectionsMarshal.GetValueRefOrAddDefault(scene.Remembered, ids[p], out _);
            scene.Grid.Query(ids[p], ids[p], min[p], max[p], candidates, ref remembered, 0);
        }
        var found = new List<(int, int)>();
        for (int c = 0; c < candidates.Count; c++) found.Add(Ordered(candidates.A[c], candidates.B[c]));

        var expected = new List<(int, int)>();
        for (int i = 0; i < ids.Length; i++)
        {
            for (int j = i + 1; j < ids.Length; j++)
                if (Overlap(min[i], max[i], min[j], max[j])) expected.Add(Ordered(ids[i], ids[j]));
            foreach (var (id, r) in scene.Resting)
                if (Overlap(min[i], max[i], r.Min, r.Max)) expected.Add(Ordered(ids[i], id));
        }

        found.Sort();
        expected.Sort();
        // Each pair once: a pair found twice would be solved twice.
        Assert.True(found.Count == found.Distinct().Count(), $"{where}: a pair was found twice");
        Assert.True(expected.SequenceEqual(found),
            $"{where}: missed {string.Join(", ", expected.Except(found).Take(5))}; extra {string.Join(", ", found.Except(expected).Take(5))}");

        // Waking what rests near a change collects from the same grid.
        for (int q = 0; q < 5; q++)
        {
            var (qMin, qMax) = scene.RandomBox();
            var collected = new List<int>();
            scene.Grid.Collect(qMin, qMax, collected);
            var near = scene.Resting.Where(r => Overlap(qMin, qMax, r.Value.Min, r.Value.Max)).Select(r => r.Key).Order();
            Assert.Equal(near, collected.Order());
        }
    }

    private static (int, int) Ordered(int a, int b) => a < b ? (a, b) : (b, a);

    private static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;
}
