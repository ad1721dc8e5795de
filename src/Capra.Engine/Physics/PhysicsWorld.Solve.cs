/*
 * Turns the contact manifolds found for this step into solver constraints, runs the solver, and
 * stores the resulting impulses in the pair cache. Solve sends a contact between two awake bodies
 * to Prepare, and one between an awake dynamic body and a static or sleeping side to Anchor, whose
 * constraint carries just the moving body. It relies on solverIndex, solvedDynamic and the
 * solver's body states, which BuildSolverBodies must have filled earlier in the same step. After
 * the run StoreImpulses must come before NoteNewTouches, which reads the fresh normal impulses to
 * decide which pairs raise a Begin event.
 */
using System.Numerics;

namespace Capra.Physics;

public sealed partial class PhysicsWorld
{
    // ---- 4. Solve (the step is in PhysicsWorld.Step.cs) ---------------------------------------------

    /// <summary>This step's pairs with points that were not touching before it: the ones that may begin to.</summary>
    private readonly List<int> notTouching = new(256);

    private void Solve(float dt)
    {
        var pairs = cache.Pairs;
        notTouching.Clear();
        var stamps = cache.Stamps;
        for (int j = 0; j < cache.End; j++)
        {
            // Slots whose stamp is not this step's hold pairs that were not found again, so their
            // manifolds are out of date.
            if (stamps[j] != stamp) continue;
            ref var pair = ref pairs[j];
            if (pair.Key == 0 || pair.Manifold.PointCount == 0 || (pair.Flags & PairFlags.Trigger) != 0) continue;
            // Noted before the test for a dynamic body, so a pair that is never solved, such as a
            // kinematic body against a static shape, can still begin touching.
            if ((pair.Flags & PairFlags.Touching) == 0) notTouching.Add(j);
            int bodyA = pair.BodyA, bodyB = pair.BodyB;
            // Index 0 stands for a side that does not move: a shape without a body (slot below 0)
            // or a sleeping body.
            int ia = bodyA >= 0 ? solverIndex[bodyA] : 0, ib = bodyB >= 0 ? solverIndex[bodyB] : 0;
            bool dynamicA = bodyA >= 0 && solvedDynamic[bodyA], dynamicB = bodyB >= 0 && solvedDynamic[bodyB];
            if (!dynamicA && !dynamicB) continue;
            // An awake kinematic body has an index above 0, so its contact with a dynamic body
            // takes the last branch, where its velocity counts but its inverse mass is zero.
            if (dynamicA && ib == 0) Anchor(ref pair, j, bodyA, ia, flipped: true);
            else if (dynamicB && ia == 0) Anchor(ref pair, j, bodyB, ib, flipped: false);
            else
            {
                // Read before the constraint is added, so it is the index the new one gets; the
                // rolling entry refers to its contact by it.
                int contact = solver.ConstraintCount;
                Prepare(ref solver.AddConstraint(), ref pair, j, bodyA, bodyB, ia, ib, dynamicA, dynamicB);
                if (pair.RollingReach > 0f) PrepareRolling(ref pair, j, contact, bodyA, bodyB, ia, ib, dynamicA, dynamicB);
                solver.Widen(contact);
            }
        }
        // Contacts that Anchor only filed get their constraint data here, so this has to precede
        // the run.
        solver.PrepareFiled(pairs, bodies);
        solver.Run(dt, substeps);
        StoreImpulses();
        NoteNewTouches();
    }

    /// <summary>A pair begins touching when it comes within the touch distance or the solver had to push it apart.</summary>
    private void NoteNewTouches()
    {
        var pairs = cache.Pairs;
        // Only pairs with points that were not touching yet, as the solve found them (most pairs touch already).
        for (int t = 0; t < notTouching.Count; t++)
        {
            int j = notTouching[t];
            ref var pair = ref pairs[j];
            ref var m = ref pair.Manifold;
            int deepest = 0;
            bool pushed = false;
            for (int i = 0; i < m.PointCount; i++)
            {
                if (m.Points[i].Separation < m.Points[deepest].Separation) deepest = i;
                pushed |= m.Points[i].NormalImpulse > 0f;
            }
            // With separations 0.015 and 0.004 the second point is deepest and lies within 0.01,
            // so the pair begins. A lone point at 0.015 without an impulse leaves the flag unset,
            // and the pair is looked at again in a later step.
            if (!pushed && m.Points[deepest].Separation > TouchDistance) continue;
            pair.Flags |= PairFlags.Touching;
            // A speculative point lies between the surfaces: report it on the first one, where they meet.
            ref var point = ref m.Points[deepest];
            // The point is moved back along the normal by half the gap: 0.002 for a separation of
            // 0.004. Overlapping shapes have a negative separation, which the Max turns into no
            // shift.
            var at = point.Position - m.Normal * (MathF.Max(point.Separation, 0f) * 0.5f);
            events.Add(cache.ColliderA[j], cache.ColliderB[j], at, m.Normal, pair.Approach, ContactEventKind.Begin);
        }
    }

    /// <summary>
    /// Writes the solved impulses into the manifolds by each constraint's pair index. Point i of a
    /// constraint is point i of its manifold, because Prepare fills them in the same order.
    /// </summary>
    private void StoreImpulses()
    {
        var pairs = cache.Pairs;
        for (int c = 0; c < solver.RollingCount; c++)
        {
            ref var k = ref solver.Rolling[c];
            pairs[k.Pair].Manifold.RollingImpulse = k.Impulse;
        }
        // Impulses go back to the pairs for the next step's warm start.
        for (int c = 0; c < solver.ConstraintCount; c++)
        {
            ref var k = ref solver.Constraints[c];
            ref var m = ref pairs[k.Pair].Manifold;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                m.Points[i].NormalImpulse = p.Impulse;
                // Friction is kept as a world-space vector, not as two tangent amounts: the
                // tangents are computed again from the next step's normal, and Prepare projects
                // the vector onto those.
                m.Points[i].FrictionImpulse = k.Tangent1 * p.TangentImpulse1 + k.Tangent2 * p.TangentImpulse2;
            }
        }
        solver.StoreAnchored(pairs);
    }

    /// <summary>
    /// Fills a two-body constraint: lever arms, effective masses and the starting impulses from the
    /// last solve. The normal points from A to B, so B's velocity counts as positive along it and
    /// A's as negative.
    /// </summary>
    private void Prepare(ref ContactConstraint k, ref ContactPair pair, int pairIndex, int bodyA, int bodyB, int ia, int ib, bool dynamicA, bool dynamicB)
    {
        ref var m = ref pair.Manifold;
        var n = m.Normal;
        k.A = ia;
        k.B = ib;
        k.Pair = pairIndex;
        k.PointCount = m.PointCount;
        k.Normal = n;
        Tangents(n, out var t1, out var t2);
        k.Tangent1 = t1;
        k.Tangent2 = t2;
        k.Friction = pair.Friction;
        k.Restitution = pair.Restitution;

        var xA = bodyA >= 0 ? bodies[bodyA].Position : Vector3.Zero;
        var xB = bodyB >= 0 ? bodies[bodyB].Position : Vector3.Zero;
        // The inverse mass is a vector because LinearFree scales it per axis; an axis with factor
        // 0 does not respond to impulses. A body that is not dynamic gets zero and so pushes
        // without being pushed.
        var mA = k.InverseMassA = dynamicA ? bodies[bodyA].InverseMass * bodies[bodyA].LinearFree : Vector3.Zero;
        var mB = k.InverseMassB = dynamicB ? bodies[bodyB].InverseMass * bodies[bodyB].LinearFree : Vector3.Zero;
        var iA = dynamicA ? bodies[bodyA].InverseInertiaWorld : default;
        var iB = dynamicB ? bodies[bodyB].InverseInertiaWorld : default;
        ref var a = ref solver.Bodies[ia];
        ref var b = ref solver.Bodies[ib];
        var mAB = mA + mB;
        float linearNormal = Vector3.Dot(n, mAB * n);
        float linear1 = Vector3.Dot(t1, mAB * t1), linear2 = Vector3.Dot(t2, mAB * t2);

        for (int i = 0; i < m.PointCount; i++)
        {
            ref var src = ref m.Points[i];
            ref var p = ref k.Points[i];
            var rA = src.Position - xA;
            var rB = src.Position - xB;
            p.RnA = Vector3.Cross(rA, n);
            p.RnB = Vector3.Cross(rB, n);
            p.AngularA = iA.Transform(p.RnA);
            p.AngularB = iB.Transform(p.RnB);
            // The effective mass is the impulse that changes the relative normal velocity by one.
            // Two free bodies with inverse mass 0.5 each, hit in line with their centres, have no
            // angular terms, so it is 1 / (0.5 + 0.5) = 1.
            p.NormalMass = Inverse(linearNormal + Vector3.Dot(p.RnA, p.AngularA) + Vector3.Dot(p.RnB, p.AngularB));
            p.Rt1A = Vector3.Cross(rA, t1);
            p.Rt1B = Vector3.Cross(rB, t1);
            p.Rt2A = Vector3.Cross(rA, t2);
            p.Rt2B = Vector3.Cross(rB, t2);
            p.At1A = iA.Transform(p.Rt1A);
            p.At1B = iB.Transform(p.Rt1B);
            p.At2A = iA.Transform(p.Rt2A);
            p.At2B = iB.Transform(p.Rt2B);
            p.TangentMass1 = Inverse(linear1 + Vector3.Dot(p.Rt1A, p.At1A) + Vector3.Dot(p.Rt1B, p.At1B));
            p.TangentMass2 = Inverse(linear2 + Vector3.Dot(p.Rt2A, p.At2A) + Vector3.Dot(p.Rt2B, p.At2B));
            p.Separation = src.Separation;
            p.Impulse = src.NormalImpulse;
            p.TangentImpulse1 = Vector3.Dot(src.FrictionImpulse, t1);
            p.TangentImpulse2 = Vector3.Dot(src.FrictionImpulse, t2);
            p.MaxImpulse = 0f;
            // Speed along the normal before the solver runs: negative while the bodies approach,
            // positive while they part.
            p.RelativeVelocity = Vector3.Dot(b.V - a.V, n) + Vector3.Dot(b.W, p.RnB) - Vector3.Dot(a.W, p.RnA);
        }
    }

    /// <summary>A contact of one moving body against a fixed side: the eight-wide solver prepares its own, eight at a time.</summary>
    private void Anchor(ref ContactPair pair, int pairIndex, int body, int index, bool flipped)
    {
        if (solver.Wide)
        {
            // Only indices and material values are filed here; the manifold is read later by
            // PrepareFiled, so the pair has to stay in its slot until then.
            solver.FileAnchored(pairIndex, index, body, pair.Manifold.PointCount, flipped, pair.Friction, pair.Restitution, pair.RollingReach);
            return;
        }
        PrepareAnchored(ref solver.AddAnchored(), ref pair, pairIndex, body, index, flipped);
        solver.CommitAnchored();
    }

    /// <summary>A contact of one moving body against a fixed side; the normal is turned to point at the body.</summary>
    private void PrepareAnchored(ref AnchoredConstraint k, ref ContactPair pair, int pairIndex, int body, int index, bool flipped)
    {
        ref var m = ref pair.Manifold;
        ref var bd = ref bodies[body];
        // The manifold normal points from A to B. When the moving body is A it is negated, and the
        // vector impulses below must change sign with it.
        var n = flipped ? -m.Normal : m.Normal;
        k.Body = index;
        k.Pair = pairIndex;
        k.PointCount = m.PointCount;
        k.Flipped = flipped;
        k.Normal = n;
        Tangents(n, out var t1, out var t2);
        k.Tangent1 = t1;
        k.Tangent2 = t2;
        k.Friction = pair.Friction;
        k.Restitution = pair.Restitution;
        var mass = k.InverseMass = bd.InverseMass * bd.LinearFree;
        var inertia = bd.InverseInertiaWorld;
        var x = bd.Position;
        ref var sbody = ref solver.Bodies[index];
        float linearNormal = Vector3.Dot(n, mass * n);
        float linear1 = Vector3.Dot(t1, mass * t1), linear2 = Vector3.Dot(t2, mass * t2);

        for (int i = 0; i < m.PointCount; i++)
        {
            ref var src = ref m.Points[i];
            ref var p = ref k.Points[i];
            var r = src.Position - x;
            p.Rn = Vector3.Cross(r, n);
            p.Angular = inertia.Transform(p.Rn);
            p.NormalMass = Inverse(linearNormal + Vector3.Dot(p.Rn, p.Angular));
            p.Rt1 = Vector3.Cross(r, t1);
            p.Rt2 = Vector3.Cross(r, t2);
            p.At1 = inertia.Transform(p.Rt1);
            p.At2 = inertia.Transform(p.Rt2);
            p.TangentMass1 = Inverse(linear1 + Vector3.Dot(p.Rt1, p.At1));
            p.TangentMass2 = Inverse(linear2 + Vector3.Dot(p.Rt2, p.At2));
            p.Separation = src.Separation;
            // The normal impulse is an amount along the normal, so unlike friction it needs no
            // sign change when the normal is turned.
            p.Impulse = src.NormalImpulse;
            var friction = flipped ? -src.FrictionImpulse : src.FrictionImpulse;
            p.TangentImpulse1 = Vector3.Dot(friction, t1);
            p.TangentImpulse2 = Vector3.Dot(friction, t2);
            p.MaxImpulse = 0f;
            // The fixed side has no velocity, so the body's own motion at the point is the whole
            // relative velocity.
            p.RelativeVelocity = Vector3.Dot(sbody.V, n) + Vector3.Dot(sbody.W, p.Rn);
        }

        k.RollingReach = pair.RollingReach;
        // Rolling data sits in the anchored constraint itself, whereas a two-body contact gets a
        // separate entry from PrepareRolling.
        if (k.RollingReach > 0f)
        {
            k.InverseInertia = inertia;
            k.RollingMass = inertia.Inverse();
            k.RollingImpulse = flipped ? -m.RollingImpulse : m.RollingImpulse;
        }
    }

    /// <summary>How far rolling resistance reaches for the pair (coefficient times radius); 0 unless a ball or capsule is involved.</summary>
    private static float RollingReach(ref Shape sa, ref Shape sb)
    {
        bool roundA = sa.World.Kind != ShapeKind.Box, roundB = sb.World.Kind != ShapeKind.Box;
        if (!roundA && !roundB) return 0f;
        // Two round shapes use the mean of their radii, otherwise the round one's radius counts. A
        // ball of radius 0.5 on a box, with resistances 0.1 and 0.3, gives 0.3 * 0.5 = 0.15.
        float radius = roundA && roundB ? 0.5f * (sa.World.Radius + sb.World.Radius) : roundA ? sa.World.Radius : sb.World.Radius;
        return MathF.Max(sa.RollingResistance, sb.RollingResistance) * radius;
    }

    /// <summary>
    /// Adds the rolling entry of a two-body contact, starting from the impulse stored in the
    /// manifold. Its mass inverts the sum of both inverse inertias, to which a body that is not
    /// dynamic adds nothing.
    /// </summary>
    private void PrepareRolling(ref ContactPair pair, int pairIndex, int contact, int bodyA, int bodyB, int ia, int ib, bool dynamicA, bool dynamicB)
    {
        float reach = pair.RollingReach;
        if (reach <= 0f) return;
        ref var k = ref solver.AddRolling();
        k.Contact = contact;
        k.Pair = pairIndex;
        k.Reach = reach;
        k.A = ia;
        k.B = ib;
        k.InverseInertiaA = dynamicA ? bodies[bodyA].InverseInertiaWorld : default;
        k.InverseInertiaB = dynamicB ? bodies[bodyB].InverseInertiaWorld : default;
        k.Mass = (k.InverseInertiaA + k.InverseInertiaB).Inverse();
        k.Impulse = pair.Manifold.RollingImpulse;
    }

    /// <summary>
    /// A sum near zero means nothing can respond in that direction; the result 0 then yields no
    /// impulse instead of an infinite one.
    /// </summary>
    private static float Inverse(float x) => x > 1e-12f ? 1f / x : 0f;

    /// <summary>
    /// Builds two unit tangents at right angles to n, which must be of unit length. The branch
    /// keeps the vector being normalized well away from zero: its length is at least 0.57735 in the
    /// first case and above 0.8 in the second. For n = (0, 1, 0) the second case gives t1 = (0, 0,
    /// -1) and t2 = (-1, 0, 0).
    /// </summary>
    private static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) >= 0.57735f ? Vector3.Normalize(new Vector3(n.Y, -n.X, 0f)) : Vector3.Normalize(new Vector3(0f, n.Z, -n.Y));
        t2 = Vector3.Cross(n, t1);
    }
}
