// Not "...Physics": that name would hide the Physics facade inside the tests.
using Capra.Physics;

namespace Capra.EngineTests.Physics;

/// <summary>
/// The contact solver keeps three copies of one piece of maths, apart for speed: the one-body
/// scalar form for contacts against fixed things, the two-body scalar form (which, with one side
/// fixed, must come to the same), and the eight-wide form. Here the three solve the same random
/// contacts and must agree on every impulse and every body's motion.
/// </summary>
public sealed class SolverCopiesTests
{
    private const float Dt = 0.02f;
    private const int Substeps = 4;
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>One moving body's contacts against the fixed side, as the world prepares them.</summary>
    private sealed record BodyCase(SolverBody Start, List<AnchoredConstraint> Contacts);

    [Theory]
    [InlineData(1, 37)]
    [InlineData(2, 8)]
    [InlineData(3, 90)]
    public void TheScalarThePairAndTheEightWideSolversGiveTheSameImpulses(int seed, int bodyCount)
    {
        var cases = RandomCases(new Random(seed), bodyCount);
        // Each copy takes the contacts in one order, mixed across bodies as the world's pair order is.
        var order = cases.SelectMany((c, body) => c.Contacts.Select((_, i) => (body, i))).ToArray();
        new Random(seed).Shuffle(order);

        var scalar = Anchored(cases, order, wide: false);
        var wide = Anchored(cases, order, wide: true);
        var pair = Paired(cases, order);
        Assert.False(scalar.Wide);
        Assert.Equal(WideAnchoredSolver.IsSupported, wide.Wide); // without 256-bit vectors the wide copy is the scalar one

        // Every contact's impulses, as they go back to the pairs for the next step.
        var fromScalar = Stored(scalar, order.Length);
        var fromWide = Stored(wide, order.Length);
        for (int c = 0; c < order.Length; c++)
        {
            ref var s = ref fromScalar[c].Manifold;
            ref var w = ref fromWide[c].Manifold;
            ref var p = ref pair.Constraints[c];
            ref var k = ref scalar.Anchored[c];
            for (int i = 0; i < k.PointCount; i++)
            {
                Close(s.Points[i].NormalImpulse, w.Points[i].NormalImpulse, $"contact {c} point {i}: normal impulse, eight-wide");
                Close(s.Points[i].FrictionImpulse, w.Points[i].FrictionImpulse, $"contact {c} point {i}: friction impulse, eight-wide");
                Close(k.Points[i].Impulse, p.Points[i].Impulse, $"contact {c} point {i}: normal impulse, pair");
                Close(k.Points[i].TangentImpulse1, p.Points[i].TangentImpulse1, $"contact {c} point {i}: friction impulse 1, pair");
                Close(k.Points[i].TangentImpulse2, p.Points[i].TangentImpulse2, $"contact {c} point {i}: friction impulse 2, pair");
            }
            Close(s.RollingImpulse, w.RollingImpulse, $"contact {c}: rolling impulse, eight-wide");
        }
        for (int r = 0; r < pair.RollingCount; r++)
        {
            ref var rolling = ref pair.Rolling[r];
            Close(scalar.Anchored[rolling.Contact].RollingImpulse, rolling.Impulse, $"contact {rolling.Contact}: rolling impulse, pair");
        }

        // And so every body leaves the step moving the same way.
        for (int b = 1; b <= cases.Count; b++)
            foreach (var other in new[] { wide, pair })
            {
                Close(scalar.Bodies[b].V, other.Bodies[b].V, $"body {b}: velocity");
                Close(scalar.Bodies[b].W, other.Bodies[b].W, $"body {b}: turn");
                Close(scalar.Bodies[b].DeltaPosition, other.Bodies[b].DeltaPosition, $"body {b}: motion");
                Close(scalar.Bodies[b].DeltaRotation, other.Bodies[b].DeltaRotation, $"body {b}: rotation");
            }

        // The scenes exercise every branch: contacts that push, slide, roll and bounce.
        var solved = scalar.Anchored.AsSpan(0, order.Length).ToArray();
        Assert.True(solved.Count(k => k.Points[0].Impulse > 0f) > order.Length / 4);
        Assert.Contains(solved, k => k.Friction > 0f && Sliding(k));
        Assert.Contains(solved, k => k.RollingReach > 0f && k.RollingImpulse != Vector3.Zero);
        Assert.Contains(solved, k => k.Restitution > 0f && k.Points[0].RelativeVelocity < -ContactSolver.RestitutionThreshold && k.Points[0].MaxImpulse > 0f);
        // Bouncy and plain contacts share batches of eight, where the plain ones must not bounce.
        Assert.Contains(solved, k => k.Restitution == 0f && k.Points[0].RelativeVelocity < -ContactSolver.RestitutionThreshold && k.Points[0].MaxImpulse > 0f);
    }

    /// <summary>
    /// Contacts between two moving bodies: the scalar solve and the eight-wide one agree on every
    /// impulse and every body's motion. Each body has one contact here, so that both take a body's
    /// contacts in the same order.
    /// </summary>
    [Theory]
    [InlineData(4, 13)]
    [InlineData(5, 21)]
    [InlineData(6, 60)]
    public void TheScalarAndTheEightWideTwoBodySolvesGiveTheSameImpulses(int seed, int contactCount)
    {
        var random = new Random(seed);
        var contacts = RandomTwoBodyContacts(random, contactCount, out var starts, out var rolling);
        var scalar = TwoBody(contacts, rolling, starts, wide: false);
        var wide = TwoBody(contacts, rolling, starts, wide: true);

        for (int c = 0; c < contacts.Count; c++)
        {
            ref var s = ref scalar.Constraints[c];
            ref var w = ref wide.Constraints[c];
            Assert.Equal(WidePairSolver.IsSupported, w.Wide);
            for (int i = 0; i < s.PointCount; i++)
            {
                Close(s.Points[i].Impulse, w.Points[i].Impulse, $"contact {c} point {i}: normal impulse");
                Close(s.Points[i].TangentImpulse1, w.Points[i].TangentImpulse1, $"contact {c} point {i}: friction impulse 1");
                Close(s.Points[i].TangentImpulse2, w.Points[i].TangentImpulse2, $"contact {c} point {i}: friction impulse 2");
            }
        }
        for (int r = 0; r < rolling.Count; r++)
            Close(scalar.Rolling[r].Impulse, wide.Rolling[r].Impulse, $"rolling {r} (contact {rolling[r].Contact}): impulse");
        for (int b = 1; b <= starts.Count; b++)
        {
            Close(scalar.Bodies[b].V, wide.Bodies[b].V, $"body {b}: velocity");
            Close(scalar.Bodies[b].W, wide.Bodies[b].W, $"body {b}: turn");
        }

        // The contacts push, slide, bounce and roll.
        var solved = scalar.Constraints.AsSpan(0, contacts.Count).ToArray();
        var rolled = scalar.Rolling.AsSpan(0, rolling.Count).ToArray();
        Assert.Contains(rolled, k => k.Impulse != Vector3.Zero);
        Assert.True(solved.Count(k => k.Points[0].Impulse > 0f) > contacts.Count / 6, $"{solved.Count(k => k.Points[0].Impulse > 0f)} of {contacts.Count} pushing");
        Assert.Contains(solved, k => k.Restitution > 0f && k.Points[0].RelativeVelocity < -ContactSolver.RestitutionThreshold && k.Points[0].MaxImpulse > 0f);
    }

    private static ContactSolver TwoBody(List<ContactConstraint> contacts, List<RollingConstraint> rolling, List<SolverBody> starts, bool wide)
    {
        var cases = starts.Select(start => new BodyCase(start, new List<AnchoredConstraint>())).ToList();
        var solver = NewSolver(cases, wide);
        int next = 0;
        for (int c = 0; c < contacts.Count; c++)
        {
            solver.AddConstraint() = contacts[c];
            while (next < rolling.Count && rolling[next].Contact == c) solver.AddRolling() = rolling[next++];
            solver.Widen(c);
        }
        solver.Run(Dt, Substeps);
        return solver;
    }

    /// <summary>Pairs of bodies of random mass and inertia, one contact of one to four points between each pair, half of them with rolling resistance.</summary>
    private static List<ContactConstraint> RandomTwoBodyContacts(Random random, int count, out List<SolverBody> starts, out List<RollingConstraint> rolling)
    {
        float F(float min, float max) => min + (float)random.NextDouble() * (max - min);
        Vector3 V(float size) => new(F(-size, size), F(-size, size), F(-size, size));
        Mat3 Inertia(float inverseMass)
        {
            var turn = Mat3.FromQuaternion(Quaternion.Normalize(new Quaternion(V(1), F(0.2f, 1f))));
            return Mat3.Rotate(turn, Mat3.Diagonal(new Vector3(F(0.2f, 5f), F(0.2f, 5f), F(0.2f, 5f)) * inverseMass));
        }

        starts = new List<SolverBody>();
        rolling = new List<RollingConstraint>();
        var contacts = new List<ContactConstraint>();
        for (int c = 0; c < count; c++)
        {
            float massA = 1f / F(0.3f, 20f), massB = 1f / F(0.3f, 20f);
            var inertiaA = Inertia(massA);
            var inertiaB = Inertia(massB);
            var n = Vector3.Normalize(V(1f) + Vector3.UnitY);
            // Mostly coming together along the normal (from the first body to the second), some fast.
            var a = new SolverBody { V = V(3f), W = V(2f), Rotation = Quaternion.Identity };
            var b = new SolverBody { V = a.V + V(0.5f) - n * F(-0.5f, 4f), W = V(2f), Rotation = Quaternion.Identity };
            starts.Add(a);
            starts.Add(b);
            var t1 = Vector3.Normalize(MathF.Abs(n.X) >= 0.57735f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y));
            var t2 = Vector3.Cross(n, t1);
            var k = new ContactConstraint
            {
                A = 2 * c + 1,
                B = 2 * c + 2,
                Pair = c,
                PointCount = random.Next(1, Manifold.MaxPoints + 1),
                Normal = n,
                Tangent1 = t1,
                Tangent2 = t2,
                InverseMassA = new Vector3(massA),
                InverseMassB = new Vector3(massB),
                Friction = random.Next(5) == 0 ? 0f : F(0.05f, 1f),
                Restitution = random.Next(3) == 0 ? F(0.2f, 0.9f) : 0f,
            };
            for (int i = 0; i < k.PointCount; i++)
            {
                var rA = V(0.6f) + n * F(0.2f, 0.6f);
                var rB = V(0.6f) - n * F(0.2f, 0.6f);
                ref var p = ref k.Points[i];
                p.RnA = Vector3.Cross(rA, n);
                p.RnB = Vector3.Cross(rB, n);
                p.AngularA = inertiaA.Transform(p.RnA);
                p.AngularB = inertiaB.Transform(p.RnB);
                p.NormalMass = 1f / (massA + massB + Vector3.Dot(p.RnA, p.AngularA) + Vector3.Dot(p.RnB, p.AngularB));
                p.Rt1A = Vector3.Cross(rA, t1);
                p.Rt1B = Vector3.Cross(rB, t1);
                p.Rt2A = Vector3.Cross(rA, t2);
                p.Rt2B = Vector3.Cross(rB, t2);
                p.At1A = inertiaA.Transform(p.Rt1A);
                p.At1B = inertiaB.Transform(p.Rt1B);
                p.At2A = inertiaA.Transform(p.Rt2A);
                p.At2B = inertiaB.Transform(p.Rt2B);
                p.TangentMass1 = 1f / (massA + massB + Vector3.Dot(p.Rt1A, p.At1A) + Vector3.Dot(p.Rt1B, p.At1B));
                p.TangentMass2 = 1f / (massA + massB + Vector3.Dot(p.Rt2A, p.At2A) + Vector3.Dot(p.Rt2B, p.At2B));
                p.Separation = F(-0.04f, 0.03f);
                p.Impulse = random.Next(3) == 0 ? 0f : F(0f, 2f / (massA + massB) * Dt);
                p.TangentImpulse1 = F(-0.2f, 0.2f) * p.Impulse;
                p.TangentImpulse2 = F(-0.2f, 0.2f) * p.Impulse;
                p.RelativeVelocity = Vector3.Dot(b.V - a.V, n) + Vector3.Dot(b.W, p.RnB) - Vector3.Dot(a.W, p.RnA);
            }
            contacts.Add(k);
            if (random.Next(2) == 0) continue;
            rolling.Add(new RollingConstraint
            {
                A = k.A,
                B = k.B,
                Contact = c,
                Pair = c,
                // From a light touch that rolls freely to one that stops the turn outright.
                Reach = F(0.002f, 0.2f),
                InverseInertiaA = inertiaA,
                InverseInertiaB = inertiaB,
                Mass = (inertiaA + inertiaB).Inverse(),
                Impulse = V(0.02f),
            });
        }
        return contacts;
    }

    /// <summary>
    /// In the world, the eight-wide solver prepares its contacts itself, eight at a time: boxes, balls
    /// and capsules landing tilted, sliding and rolling on the ground move as they do with the
    /// one-at-a-time preparation and solver. (Each touches the ground alone: with two contacts on one
    /// body, the two solvers may take them in either order, which moves the answer legitimately.)
    /// </summary>
    [Fact]
    public void TheWorldMovesTheSameWithTheEightWideSolverAsWithTheScalarOne()
    {
        var runs = new[] { true, false }.Select(wide =>
        {
            using var world = new TestWorld();
            world.Engine.Physics.WideSolver = wide;
            PhysicsScene.Ground(world);
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 24; i++)
            {
                var at = new Vector3(i % 6 * 4f, 1f + i / 6 * 0.7f, i / 6 * 4f);
                var rb = (i % 3) switch
                {
                    0 => PhysicsScene.Box(world, at),
                    1 => PhysicsScene.Sphere(world, at),
                    _ => PhysicsScene.Capsule(world, at),
                };
                rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f * i, 0.05f * (i % 5), 0.2f);
                rb.Velocity = new Vector3(i % 4 - 1.5f, 0, 0.3f * (i % 3));
                bodies.Add(rb);
            }
            world.Advance(0.6f);
            return bodies.Select(b => (b.Position, b.Velocity)).ToArray();
        }).ToArray();

        for (int i = 0; i < runs[0].Length; i++)
        {
            Assert.True(Vector3.Distance(runs[0][i].Position, runs[1][i].Position) < 1e-4f, $"body {i}: {runs[0][i].Position} against {runs[1][i].Position}");
            Assert.True(Vector3.Distance(runs[0][i].Velocity, runs[1][i].Velocity) < 1e-3f, $"body {i}: {runs[0][i].Velocity} against {runs[1][i].Velocity}");
        }
    }

    private static bool Sliding(in AnchoredConstraint k)
    {
        var p = k.Points[0];
        float friction = MathF.Sqrt(p.TangentImpulse1 * p.TangentImpulse1 + p.TangentImpulse2 * p.TangentImpulse2);
        return p.Impulse > 0f && friction >= k.Friction * p.Impulse * 0.999f;
    }

    /// <summary>
    /// Float tolerance: the copies add the same terms in different orders (the pair form takes
    /// rolling apart from the rest), which moves the last few bits and no more.
    /// </summary>
    private static void Close(float expected, float actual, string what)
    {
        float tolerance = 2e-5f * MathF.Max(1f, MathF.Abs(expected));
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: {expected:R} against {actual:R}");
    }

    private static void Close(Vector3 expected, Vector3 actual, string what)
    {
        Close(expected.X, actual.X, what + " x");
        Close(expected.Y, actual.Y, what + " y");
        Close(expected.Z, actual.Z, what + " z");
    }

    private static ContactPair[] Stored(ContactSolver solver, int count)
    {
        var pairs = new ContactPair[count];
        solver.StoreAnchored(pairs);
        return pairs;
    }

    private static ContactSolver NewSolver(List<BodyCase> cases, bool wide)
    {
        var solver = new ContactSolver { UseWide = wide };
        solver.Reset(cases.Count);
        float h = Dt / Substeps;
        for (int b = 0; b < cases.Count; b++)
        {
            int index = solver.BodyCount++;
            solver.Bodies[index] = cases[b].Start;
            solver.Settings[index] = new SolverBodySettings
            {
                DeltaV = Gravity * h,
                DeltaW = Vector3.Zero,
                LinearDamping = 1f / (1f + 0.05f * h),
                AngularDamping = 1f / (1f + 0.05f * h),
                LinearFree = Vector3.One,
                AngularFree = Vector3.One,
                MaxAngularSpeed = 50f,
                Dynamic = true,
                BodySlot = b,
            };
        }
        return solver;
    }

    /// <summary>The one-body form, scalar or eight at a time.</summary>
    private static ContactSolver Anchored(List<BodyCase> cases, (int Body, int Index)[] order, bool wide)
    {
        var solver = NewSolver(cases, wide);
        for (int c = 0; c < order.Length; c++)
        {
            ref var k = ref solver.AddAnchored();
            k = cases[order[c].Body].Contacts[order[c].Index];
            k.Pair = c;
            solver.CommitAnchored();
        }
        solver.Run(Dt, Substeps);
        return solver;
    }

    /// <summary>The two-body form with the fixed body (slot 0, no mass) as the first side.</summary>
    private static ContactSolver Paired(List<BodyCase> cases, (int Body, int Index)[] order)
    {
        var solver = NewSolver(cases, wide: false);
        for (int c = 0; c < order.Length; c++)
        {
            var a = cases[order[c].Body].Contacts[order[c].Index];
            ref var k = ref solver.AddConstraint();
            k.A = 0;
            k.B = a.Body;
            k.Pair = c;
            k.PointCount = a.PointCount;
            k.Normal = a.Normal;
            k.Tangent1 = a.Tangent1;
            k.Tangent2 = a.Tangent2;
            k.InverseMassA = Vector3.Zero;
            k.InverseMassB = a.InverseMass;
            k.Friction = a.Friction;
            k.Restitution = a.Restitution;
            for (int i = 0; i < a.PointCount; i++)
            {
                var p = a.Points[i];
                k.Points[i] = new ConstraintPoint
                {
                    RnB = p.Rn, AngularB = p.Angular,
                    Rt1B = p.Rt1, Rt2B = p.Rt2, At1B = p.At1, At2B = p.At2,
                    NormalMass = p.NormalMass, TangentMass1 = p.TangentMass1, TangentMass2 = p.TangentMass2,
                    Separation = p.Separation,
                    Impulse = p.Impulse, TangentImpulse1 = p.TangentImpulse1, TangentImpulse2 = p.TangentImpulse2,
                    RelativeVelocity = p.RelativeVelocity,
                };
            }
            if (a.RollingReach <= 0f) continue;
            ref var r = ref solver.AddRolling();
            r.A = 0;
            r.B = a.Body;
            r.Contact = c;
            r.Pair = c;
            r.Reach = a.RollingReach;
            r.InverseInertiaA = default;
            r.InverseInertiaB = a.InverseInertia;
            r.Mass = (r.InverseInertiaA + r.InverseInertiaB).Inverse();
            r.Impulse = a.RollingImpulse;
        }
        solver.Run(Dt, Substeps);
        return solver;
    }

    /// <summary>
    /// Bodies of random mass and inertia, moving and turning, each against the fixed side with up to
    /// three contacts of one to four points, overlapping or just apart, carrying last step's impulses.
    /// A body's contacts share a point count and a rolling one has a single contact: the eight-wide
    /// copy may otherwise take one body's contacts in another order, which changes the answer as
    /// legitimately as reordering them would.
    /// </summary>
    private static List<BodyCase> RandomCases(Random random, int count)
    {
        float F(float min, float max) => min + (float)random.NextDouble() * (max - min);
        Vector3 V(float size) => new(F(-size, size), F(-size, size), F(-size, size));

        var cases = new List<BodyCase>();
        for (int b = 0; b < count; b++)
        {
            float inverseMass = 1f / F(0.3f, 20f);
            var turn = Mat3.FromQuaternion(Quaternion.Normalize(new Quaternion(V(1), F(0.2f, 1f))));
            var inertia = Mat3.Rotate(turn, Mat3.Diagonal(new Vector3(F(0.2f, 5f), F(0.2f, 5f), F(0.2f, 5f)) * inverseMass));
            var start = new SolverBody { V = V(2f) + new Vector3(0, F(-6f, 0.5f), 0), W = V(3f), Rotation = Quaternion.Identity };
            bool rolls = random.Next(4) == 0;
            int points = rolls ? random.Next(1, 3) : random.Next(1, Manifold.MaxPoints + 1);
            int contacts = rolls ? 1 : random.Next(1, 4);
            var list = new List<AnchoredConstraint>();
            for (int c = 0; c < contacts; c++)
            {
                var n = Vector3.Normalize(V(0.6f) + (c == 0 ? Vector3.UnitY : V(1f)));
                var t1 = Vector3.Normalize(MathF.Abs(n.X) >= 0.57735f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y));
                var t2 = Vector3.Cross(n, t1);
                var k = new AnchoredConstraint
                {
                    Body = b + 1,
                    PointCount = points,
                    Flipped = random.Next(2) == 0,
                    Normal = n,
                    Tangent1 = t1,
                    Tangent2 = t2,
                    InverseMass = new Vector3(inverseMass),
                    Friction = random.Next(5) == 0 ? 0f : F(0.05f, 1f),
                    Restitution = random.Next(3) == 0 ? F(0.2f, 0.9f) : 0f,
                };
                for (int i = 0; i < points; i++)
                {
                    var r = V(0.6f) - n * F(0.2f, 0.6f);
                    ref var p = ref k.Points[i];
                    p.Rn = Vector3.Cross(r, n);
                    p.Angular = inertia.Transform(p.Rn);
                    p.NormalMass = 1f / (inverseMass + Vector3.Dot(p.Rn, p.Angular));
                    p.Rt1 = Vector3.Cross(r, t1);
                    p.Rt2 = Vector3.Cross(r, t2);
                    p.At1 = inertia.Transform(p.Rt1);
                    p.At2 = inertia.Transform(p.Rt2);
                    p.TangentMass1 = 1f / (inverseMass + Vector3.Dot(p.Rt1, p.At1));
                    p.TangentMass2 = 1f / (inverseMass + Vector3.Dot(p.Rt2, p.At2));
                    p.Separation = F(-0.04f, 0.03f);
                    p.Impulse = random.Next(3) == 0 ? 0f : F(0f, 2f / inverseMass * Dt);
                    p.TangentImpulse1 = F(-0.2f, 0.2f) * p.Impulse;
                    p.TangentImpulse2 = F(-0.2f, 0.2f) * p.Impulse;
                    p.RelativeVelocity = Vector3.Dot(start.V, n) + Vector3.Dot(start.W, p.Rn);
                }
                if (rolls)
                {
                    k.RollingReach = F(0.005f, 0.1f);
                    k.InverseInertia = inertia;
                    k.RollingMass = inertia.Inverse();
                    k.RollingImpulse = V(0.01f);
                }
                list.Add(k);
            }
            cases.Add(new BodyCase(start, list));
        }
        return cases;
    }
}
