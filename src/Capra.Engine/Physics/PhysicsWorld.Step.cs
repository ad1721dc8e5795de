using System.Numerics;

namespace Capra;

public sealed partial class PhysicsWorld
{
    /// <summary>Shapes closer than this (beyond their motion in the step) get speculative contact points.</summary>
    private const float SpeculativeDistance = 0.02f;

    /// <summary>Two shapes begin touching when they come this close; they stop when their contact goes away.</summary>
    private const float TouchDistance = 0.01f;

    private const float SleepLinearSpeed = 0.05f;
    private const float SleepAngularSpeed = 0.05f;
    private const float TimeToSleep = 0.5f;

    /// <summary>Moves smaller than this (and turns smaller than about a ten-thousandth of a radian) are not written back yet.</summary>
    private const float SyncDistance = 1e-4f;
    private const float SyncTurn = 1e-9f;

    /// <summary>Resting shapes sit in their grid with this much room, so that a moving body finds them a little early.</summary>
    private const float RestingMargin = 0.02f;

    private readonly MovingGrid movingGrid = new();
    private readonly RestingGrid resting = new();
    private readonly PairList candidates = new();
    private readonly ContactCache cache = new();
    private readonly ContactSolver solver = new();
    private readonly ContactEvents events = new();
    private readonly SleepIslands islands = new();
    private readonly List<int> pendingWakes = new();
    private readonly List<int> nearby = new();

    private int[] solverIndex = new int[64];
    private float[] motionMargin = new float[64];
    private int[] proxyShape = new int[64];
    private Vector3[] proxyMin = new Vector3[64];
    private Vector3[] proxyMax = new Vector3[64];
    private int proxyCount;
    private int stamp;
    private int[] islandParent = new int[64];
    private float[] islandTimer = new float[64];
    private int[] islandOfRoot = new int[64];

    /// <summary>
    /// One fixed step: take in what game code changed, find the pairs, make their contacts, solve,
    /// write the poses back, put resting islands to sleep, then run the contact callbacks.
    /// </summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        stamp++;
        SyncFromScene(dt);
        BuildSolverBodies(dt);
        PrepareMovingShapes();
        FindPairs();
        Collide();
        Solve(dt);
        Finish(dt);
        events.Dispatch();
    }

    // ---- 1. What game code changed --------------------------------------------------------------

    private void SyncFromScene(float dt)
    {
        for (int i = 0; i < bodyCount; i++)
        {
            var rb = bodyOwners[i];
            ref var b = ref bodies[i];
            if (b.Has(BodyFlags.MassDirty)) RefreshMass(rb);
            DetectTeleport(i, rb, ref b);
            if (b.Has(BodyFlags.Sleeping)) continue;
            if (!AllFinite(b.Velocity + b.AngularVelocity + b.Force + b.Torque + b.Acceleration + b.AngularAcceleration))
                Restore(i, "its velocity or forces");
            b.PreviousPosition = b.Position;
            b.PreviousRotation = b.Rotation;
            if (b.Has(BodyFlags.KinematicTarget)) ApplyTarget(ref b, dt);
            else if (b.Has(BodyFlags.Kinematic)) b.Velocity = b.AngularVelocity = Vector3.Zero;
            if (b.Has(BodyFlags.PoseChanged)) b.InverseInertiaWorld = WorldInverseInertia(b);
        }
        RefreshStatics();
    }

    /// <summary>Static colliders that game code moved or scaled are rebuilt where they now are.</summary>
    private void RefreshStatics()
    {
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (!s.IsStatic) continue;
            var t = shapeOwners[i].Transform;
            if (t.Position != s.SourcePosition || t.Rotation != s.SourceRotation || t.LossyScale != s.SourceScale) RebuildStatic(i);
        }
    }

    /// <summary>Game code moved the transform since the world last wrote it: the body jumps there.</summary>
    private void DetectTeleport(int slot, RigidBody rb, ref Body b)
    {
        var t = rb.Transform;
        Vector3 position, scale;
        Quaternion rotation;
        if (t.Parent is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
        }
        else
        {
            position = t.Position;
            rotation = t.Rotation;
            scale = t.LossyScale;
        }
        if (position == b.WrittenPosition && rotation == b.WrittenRotation && scale == b.WrittenScale) return;
        if (!MathX.IsFinite(position) || !MathX.IsFinite(rotation) || !MathX.IsFinite(scale))
        {
            DebugLog.Warning($"{rb.Name}: its transform was given a non-finite pose; the body stays where it was.");
            WriteTransform(slot, b.Position, b.Rotation);
            return;
        }
        if (scale != b.WrittenScale) b.Flags |= BodyFlags.MassDirty;
        b.Rotation = rotation;
        b.Position = position + Vector3.Transform(b.LocalCenterOfMass, rotation);
        b.PreviousPosition = b.Position;
        b.PreviousRotation = rotation;
        b.Flags &= ~BodyFlags.KinematicTarget;
        b.Flags |= BodyFlags.PoseChanged;
        RefreshMass(rb);
        b.WrittenPosition = position;
        b.WrittenRotation = rotation;
        b.WrittenScale = scale;
        WakeBody(slot);
    }

    /// <summary>A kinematic body gets the velocity that carries it to its target in one step; a dynamic one is placed there.</summary>
    private static void ApplyTarget(ref Body b, float dt)
    {
        b.Flags &= ~BodyFlags.KinematicTarget;
        var rotation = b.KinematicRotation;
        var position = b.KinematicPosition + Vector3.Transform(b.LocalCenterOfMass, rotation);
        if (b.Has(BodyFlags.Kinematic))
        {
            b.Flags |= BodyFlags.KinematicMoving;
            b.Velocity = (position - b.Position) / dt;
            var delta = rotation * Quaternion.Conjugate(b.Rotation);
            if (delta.W < 0) delta = -delta;
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float sinHalf = axis.Length();
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            b.AngularVelocity = sinHalf > 1e-9f ? axis / sinHalf * (angle / dt) : Vector3.Zero;
        }
        else
        {
            b.Position = position;
            b.Rotation = rotation;
            b.PreviousPosition = position;
            b.PreviousRotation = rotation;
            b.Flags |= BodyFlags.PoseChanged;
        }
    }

    // ---- 2. Solver bodies and moving shapes ------------------------------------------------------

    private void BuildSolverBodies(float dt)
    {
        solver.Reset(bodyCount);
        float h = dt / substeps;
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (b.Has(BodyFlags.Sleeping))
            {
                solverIndex[i] = 0;
                continue;
            }
            int index = solver.BodyCount++;
            solverIndex[i] = index;
            ref var sb = ref solver.Bodies[index];
            sb.V = b.Velocity;
            sb.W = b.AngularVelocity;
            sb.DeltaPosition = Vector3.Zero;
            sb.DeltaRotation = Vector3.Zero;
            sb.Rotation = b.Rotation;
            ref var ss = ref solver.Settings[index];
            ss.BodySlot = i;
            ss.Dynamic = b.IsDynamic;
            var linear = Vector3.Zero;
            if (ss.Dynamic)
            {
                linear = b.Force * b.InverseMass + b.Acceleration;
                if (b.Has(BodyFlags.Gravity)) linear += gravity;
                ss.DeltaV = linear * h * b.LinearFree;
                ss.DeltaW = (b.InverseInertiaWorld.Transform(b.Torque) + b.AngularAcceleration) * h * b.AngularFree;
                ss.LinearDamping = 1f / (1f + b.Drag * h);
                ss.AngularDamping = 1f / (1f + b.AngularDrag * h);
                ss.LinearFree = b.LinearFree;
                ss.AngularFree = b.AngularFree;
                ss.MaxAngularSpeed = b.MaxAngularVelocity;
            }
            else
            {
                ss.DeltaV = ss.DeltaW = Vector3.Zero;
            }
            // How far the body's surface may travel in this step, for its contact margin.
            float spin = MathF.Min(b.AngularVelocity.Length() * dt, 1.5f) * b.BoundingRadius;
            motionMargin[i] = (b.Velocity.Length() + linear.Length() * dt) * dt + spin;
        }
    }

    private void PrepareMovingShapes()
    {
        proxyCount = 0;
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (s.Body < 0) continue;
            ref var b = ref bodies[s.Body];
            if (b.Has(BodyFlags.Sleeping)) continue;
            if (s.OnChild) RefreshChildShape(i, s.Body);
            if (s.OnChild || b.Has(BodyFlags.PoseChanged))
            {
                s.World = s.Local.Transformed(b.Position, b.Rotation);
                s.UpdateBounds();
            }
            if (!b.Has(BodyFlags.DetectCollisions)) continue;
            if (proxyCount == proxyShape.Length)
            {
                Array.Resize(ref proxyShape, proxyCount * 2);
                Array.Resize(ref proxyMin, proxyCount * 2);
                Array.Resize(ref proxyMax, proxyCount * 2);
            }
            var margin = new Vector3(SpeculativeDistance + motionMargin[s.Body]);
            proxyShape[proxyCount] = i;
            proxyMin[proxyCount] = s.Min - margin;
            proxyMax[proxyCount] = s.Max + margin;
            proxyCount++;
        }
        for (int i = 0; i < bodyCount; i++) bodies[i].Flags &= ~BodyFlags.PoseChanged;
    }

    /// <summary>A collider on a child object may be moved by game code or animation: its offset is read every step.</summary>
    private void RefreshChildShape(int index, int slot)
    {
        var c = shapeOwners[index];
        var bodyTransform = bodyOwners[slot].Transform;
        var g = PivotGeometry(c, bodyTransform, Quaternion.Inverse(bodyTransform.Rotation));
        g.Center -= bodies[slot].LocalCenterOfMass;
        shapes[index].Local = g;
        shapes[index].Version++;
    }

    // ---- 3. Pairs and contacts -----------------------------------------------------------------

    private void FindPairs()
    {
        candidates.Clear();
        movingGrid.FindPairs(proxyCount, proxyShape, proxyMin, proxyMax, candidates);
        for (int p = 0; p < proxyCount; p++) resting.Query(proxyShape[p], proxyMin[p], proxyMax[p], candidates);
    }

    private void Collide()
    {
        var candidateA = candidates.A;
        var candidateB = candidates.B;
        for (int c = 0; c < candidates.Count; c++)
        {
            int sa = candidateA[c], sb = candidateB[c];
            ref var a = ref shapes[sa];
            ref var b = ref shapes[sb];
            if (a.Body >= 0 && a.Body == b.Body) continue;
            if (!LayersCollide(a.Layer, b.Layer)) continue;
            bool trigger = a.IsTrigger || b.IsTrigger;
            if (!trigger && !IsDynamic(a.Body) && !IsDynamic(b.Body)) continue;
            var colliderA = shapeOwners[sa];
            var colliderB = shapeOwners[sb];
            if (colliderA.id > colliderB.id)
            {
                (sa, sb) = (sb, sa);
                (colliderA, colliderB) = (colliderB, colliderA);
            }
            CollidePair(sa, sb, colliderA, colliderB, trigger);
        }
        DropPairsLeftBehind();
    }

    private bool IsDynamic(int slot) => slot >= 0 && bodies[slot].IsDynamic;

    private bool IsResting(int shape)
    {
        int slot = shapes[shape].Body;
        return slot < 0 || bodies[slot].Has(BodyFlags.Sleeping);
    }

    private void CollidePair(int sa, int sb, Collider colliderA, Collider colliderB, bool trigger)
    {
        ref var a = ref shapes[sa];
        ref var b = ref shapes[sb];
        long key = ContactCache.KeyOf(colliderA.id, colliderB.id);
        int slot = cache.Find(key);
        bool wasTouching = slot >= 0 && (cache.Pairs[slot].Flags & PairFlags.Touching) != 0;
        if (slot >= 0) cache.Pairs[slot].Stamp = stamp;

        Pose(a.Body, out var originA, out var rotationA);
        Pose(b.Body, out var originB, out var rotationB);
        var inverseA = Quaternion.Conjugate(rotationA);
        var relativePosition = Vector3.Transform(originB - originA, inverseA);
        var relativeRotation = inverseA * rotationB;

        if (!trigger && slot >= 0 && StillRelative(ref cache.Pairs[slot], relativePosition, relativeRotation, a.Version + b.Version))
        {
            CarryManifold(ref cache.Pairs[slot], a.Body, b.Body, originA, rotationA, wasTouching);
            return;
        }

        float margin = trigger ? 0f : SpeculativeDistance + Margin(a.Body) + Margin(b.Body);
        var m = default(Manifold);
        Contacts.Collide(a.World, b.World, margin, ref m);

        if (trigger)
        {
            bool overlapping = m.PointCount > 0 && m.MinSeparation <= 0f;
            if (overlapping && slot < 0)
            {
                int added = cache.Add(key, colliderA, colliderB);
                ref var pair = ref cache.Pairs[added];
                pair.Stamp = stamp;
                pair.Flags = PairFlags.Trigger | PairFlags.Touching;
                events.Add(colliderA, colliderB, m.Points[0].Position, m.Normal, RelativeVelocity(a.Body, b.Body, m.Points[0].Position), ContactEventKind.TriggerEnter);
            }
            else if (!overlapping && slot >= 0)
            {
                events.Add(colliderA, colliderB, (a.World.Center + b.World.Center) * 0.5f, Vector3.Zero, RelativeVelocity(a.Body, b.Body, a.World.Center), ContactEventKind.TriggerExit);
                cache.Remove(slot);
            }
            return;
        }

        if (m.PointCount == 0)
        {
            if (slot < 0) return;
            if (wasTouching) events.Add(colliderA, colliderB, a.World.Center, Vector3.Zero, Vector3.Zero, ContactEventKind.End);
            cache.Remove(slot);
            return;
        }

        // Points in A's frame, and the impulses of the same points in the last step.
        for (int i = 0; i < m.PointCount; i++)
        {
            ref var p = ref m.Points[i];
            p.LocalA = Vector3.Transform(p.Position - originA, inverseA);
        }
        if (slot >= 0) WarmStart(ref m, ref cache.Pairs[slot].Manifold);
        else
        {
            slot = cache.Add(key, colliderA, colliderB);
            cache.Pairs[slot].Stamp = stamp;
        }

        ref var entry = ref cache.Pairs[slot];
        entry.Manifold = m;
        if (!wasTouching) entry.Approach = RelativeVelocity(a.Body, b.Body, m.Points[0].Position);
        entry.RelativePosition = relativePosition;
        entry.RelativeRotation = relativeRotation;
        entry.LocalNormal = Vector3.Transform(m.Normal, inverseA);
        entry.ShapeVersions = a.Version + b.Version;
        Wake(a.Body, b.Body);
    }

    /// <summary>A moving body that reaches a sleeping one wakes it (and its island) for the next step.</summary>
    private void Wake(int bodyA, int bodyB)
    {
        if (bodyA < 0 || bodyB < 0) return;
        bool aSleeps = bodies[bodyA].Has(BodyFlags.Sleeping), bSleeps = bodies[bodyB].Has(BodyFlags.Sleeping);
        // The mover stays awake to meet it: they will settle, and sleep, as one island.
        if (aSleeps && !bSleeps && bodies[bodyA].IsDynamic)
        {
            pendingWakes.Add(bodyA);
            bodies[bodyB].SleepTimer = 0f;
        }
        else if (bSleeps && !aSleeps && bodies[bodyB].IsDynamic)
        {
            pendingWakes.Add(bodyB);
            bodies[bodyA].SleepTimer = 0f;
        }
    }

    /// <summary>Two shapes within half a millimetre and a tenth of a degree of where their manifold was made.</summary>
    private static bool StillRelative(ref ContactPair old, Vector3 position, Quaternion rotation, int versions) =>
        old.Manifold.PointCount > 0
        && old.ShapeVersions == versions
        && Vector3.DistanceSquared(position, old.RelativePosition) < 0.0005f * 0.0005f
        && MathF.Abs(Quaternion.Dot(rotation, old.RelativeRotation)) > 1f - 2e-7f;

    /// <summary>The last manifold, carried along with the first body: same points, same separations, same impulses.</summary>
    private void CarryManifold(ref ContactPair entry, int bodyA, int bodyB, Vector3 originA, Quaternion rotationA, bool wasTouching)
    {
        ref var m = ref entry.Manifold;
        if (bodyA >= 0)
        {
            m.Normal = Vector3.Transform(entry.LocalNormal, rotationA);
            for (int i = 0; i < m.PointCount; i++)
            {
                ref var p = ref m.Points[i];
                p.Position = originA + Vector3.Transform(p.LocalA, rotationA);
            }
        }
        if (!wasTouching) entry.Approach = RelativeVelocity(bodyA, bodyB, m.Points[0].Position);
        Wake(bodyA, bodyB);
    }

    /// <summary>A body's centre-of-mass pose; a static shape's frame is the world's.</summary>
    private void Pose(int slot, out Vector3 position, out Quaternion rotation)
    {
        if (slot < 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        position = bodies[slot].Position;
        rotation = bodies[slot].Rotation;
    }

    private float Margin(int slot) => slot >= 0 && !bodies[slot].Has(BodyFlags.Sleeping) ? motionMargin[slot] : 0f;

    private Vector3 RelativeVelocity(int bodyA, int bodyB, Vector3 point)
    {
        var va = bodyA >= 0 ? bodies[bodyA].Velocity + Vector3.Cross(bodies[bodyA].AngularVelocity, point - bodies[bodyA].Position) : Vector3.Zero;
        var vb = bodyB >= 0 ? bodies[bodyB].Velocity + Vector3.Cross(bodies[bodyB].AngularVelocity, point - bodies[bodyB].Position) : Vector3.Zero;
        return va - vb;
    }

    /// <summary>Each new point takes the impulses of the old point at the same place on A (within 5 cm).</summary>
    private static void WarmStart(ref Manifold m, ref Manifold old)
    {
        const float matchDistanceSquared = 0.05f * 0.05f;
        bool sameNormal = Vector3.Dot(m.Normal, old.Normal) > 0.95f;
        for (int i = 0; i < m.PointCount; i++)
        {
            ref var p = ref m.Points[i];
            float best = matchDistanceSquared;
            for (int j = 0; j < old.PointCount; j++)
            {
                ref var q = ref old.Points[j];
                float d = Vector3.DistanceSquared(p.LocalA, q.LocalA);
                if (d >= best) continue;
                best = d;
                p.NormalImpulse = q.NormalImpulse;
                p.FrictionImpulse = sameNormal ? q.FrictionImpulse : Vector3.Zero;
            }
        }
        if (sameNormal) m.RollingImpulse = old.RollingImpulse;
    }

    /// <summary>
    /// Pairs the broadphase did not bring up this step: those of two resting shapes keep their state
    /// while they rest; the others have come apart (or lost a collider) and end.
    /// </summary>
    private void DropPairsLeftBehind()
    {
        var pairs = cache.Pairs;
        for (int j = 0; j < cache.End; j++)
        {
            ref var pair = ref pairs[j];
            if (pair.Key == 0 || pair.Stamp == stamp) continue;
            var colliderA = cache.ColliderA[j];
            var colliderB = cache.ColliderB[j];
            if (colliderA.world == this && colliderB.world == this && IsResting(colliderA.shape) && IsResting(colliderB.shape)) continue;
            if ((pair.Flags & PairFlags.Touching) != 0)
            {
                var kind = (pair.Flags & PairFlags.Trigger) != 0 ? ContactEventKind.TriggerExit : ContactEventKind.End;
                events.Add(colliderA, colliderB, Vector3.Zero, Vector3.Zero, Vector3.Zero, kind);
            }
            cache.Remove(j);
        }
    }

    // ---- 4. Solve --------------------------------------------------------------------------------

    private void Solve(float dt)
    {
        var pairs = cache.Pairs;
        for (int j = 0; j < cache.End; j++)
        {
            ref var pair = ref pairs[j];
            if (pair.Stamp != stamp || pair.Key == 0 || pair.Manifold.PointCount == 0 || (pair.Flags & PairFlags.Trigger) != 0) continue;
            int bodyA = shapes[cache.ColliderA[j].shape].Body, bodyB = shapes[cache.ColliderB[j].shape].Body;
            int ia = bodyA >= 0 ? solverIndex[bodyA] : 0, ib = bodyB >= 0 ? solverIndex[bodyB] : 0;
            bool dynamicA = ia > 0 && solver.Settings[ia].Dynamic, dynamicB = ib > 0 && solver.Settings[ib].Dynamic;
            if (!dynamicA && !dynamicB) continue;
            if (dynamicA && ib == 0)
            {
                PrepareAnchored(ref solver.AddAnchored(), ref pair, j, bodyA, ia, flipped: true);
                solver.CommitAnchored();
            }
            else if (dynamicB && ia == 0)
            {
                PrepareAnchored(ref solver.AddAnchored(), ref pair, j, bodyB, ib, flipped: false);
                solver.CommitAnchored();
            }
            else
            {
                int contact = solver.ConstraintCount;
                Prepare(ref solver.AddConstraint(), ref pair, j, bodyA, bodyB, ia, ib, dynamicA, dynamicB);
                PrepareRolling(ref pair, j, contact, bodyA, bodyB, ia, ib, dynamicA, dynamicB);
            }
        }
        solver.Run(dt, substeps);
        StoreImpulses();
        NoteNewTouches();
    }

    /// <summary>A pair begins touching when it comes within the touch distance or the solver had to push it apart.</summary>
    private void NoteNewTouches()
    {
        var pairs = cache.Pairs;
        for (int j = 0; j < cache.End; j++)
        {
            ref var pair = ref pairs[j];
            ref var m = ref pair.Manifold;
            if (pair.Stamp != stamp || pair.Key == 0 || (pair.Flags & (PairFlags.Touching | PairFlags.Trigger)) != 0 || m.PointCount == 0) continue;
            int deepest = 0;
            bool pushed = false;
            for (int i = 0; i < m.PointCount; i++)
            {
                if (m.Points[i].Separation < m.Points[deepest].Separation) deepest = i;
                pushed |= m.Points[i].NormalImpulse > 0f;
            }
            if (!pushed && m.Points[deepest].Separation > TouchDistance) continue;
            pair.Flags |= PairFlags.Touching;
            // A speculative point lies between the surfaces: report it on the first one, where they meet.
            ref var point = ref m.Points[deepest];
            var at = point.Position - m.Normal * (MathF.Max(point.Separation, 0f) * 0.5f);
            events.Add(cache.ColliderA[j], cache.ColliderB[j], at, m.Normal, pair.Approach, ContactEventKind.Begin);
        }
    }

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
                m.Points[i].FrictionImpulse = k.Tangent1 * p.TangentImpulse1 + k.Tangent2 * p.TangentImpulse2;
            }
        }
        solver.StoreAnchored(pairs);
    }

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
        Materials(pairIndex, out k.Friction, out k.Restitution);

        var xA = bodyA >= 0 ? bodies[bodyA].Position : Vector3.Zero;
        var xB = bodyB >= 0 ? bodies[bodyB].Position : Vector3.Zero;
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
            p.RelativeVelocity = Vector3.Dot(b.V - a.V, n) + Vector3.Dot(b.W, p.RnB) - Vector3.Dot(a.W, p.RnA);
        }
    }

    /// <summary>A contact of one moving body against a fixed side; the normal is turned to point at the body.</summary>
    private void PrepareAnchored(ref AnchoredConstraint k, ref ContactPair pair, int pairIndex, int body, int index, bool flipped)
    {
        ref var m = ref pair.Manifold;
        ref var bd = ref bodies[body];
        var n = flipped ? -m.Normal : m.Normal;
        k.Body = index;
        k.Pair = pairIndex;
        k.PointCount = m.PointCount;
        k.Flipped = flipped;
        k.Normal = n;
        Tangents(n, out var t1, out var t2);
        k.Tangent1 = t1;
        k.Tangent2 = t2;
        Materials(pairIndex, out k.Friction, out k.Restitution);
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
            p.Impulse = src.NormalImpulse;
            var friction = flipped ? -src.FrictionImpulse : src.FrictionImpulse;
            p.TangentImpulse1 = Vector3.Dot(friction, t1);
            p.TangentImpulse2 = Vector3.Dot(friction, t2);
            p.MaxImpulse = 0f;
            p.RelativeVelocity = Vector3.Dot(sbody.V, n) + Vector3.Dot(sbody.W, p.Rn);
        }

        k.RollingReach = RollingReach(pairIndex);
        if (k.RollingReach > 0f)
        {
            k.InverseInertia = inertia;
            k.RollingMass = inertia.Inverse();
            k.RollingImpulse = flipped ? -m.RollingImpulse : m.RollingImpulse;
        }
    }

    /// <summary>How far rolling resistance reaches for the pair (coefficient times radius); 0 unless a ball or capsule is involved.</summary>
    private float RollingReach(int pairIndex)
    {
        ref var sa = ref shapes[cache.ColliderA[pairIndex].shape];
        ref var sb = ref shapes[cache.ColliderB[pairIndex].shape];
        bool roundA = sa.World.Kind != ShapeKind.Box, roundB = sb.World.Kind != ShapeKind.Box;
        if (!roundA && !roundB) return 0f;
        float radius = roundA && roundB ? 0.5f * (sa.World.Radius + sb.World.Radius) : roundA ? sa.World.Radius : sb.World.Radius;
        return MathF.Max(sa.RollingResistance, sb.RollingResistance) * radius;
    }

    private void PrepareRolling(ref ContactPair pair, int pairIndex, int contact, int bodyA, int bodyB, int ia, int ib, bool dynamicA, bool dynamicB)
    {
        float reach = RollingReach(pairIndex);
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

    private void Materials(int pairIndex, out float friction, out float restitution)
    {
        ref var a = ref shapes[cache.ColliderA[pairIndex].shape];
        ref var b = ref shapes[cache.ColliderB[pairIndex].shape];
        friction = MathF.Sqrt(a.Friction * b.Friction);
        restitution = MathF.Max(a.Restitution, b.Restitution);
    }

    private static float Inverse(float x) => x > 1e-12f ? 1f / x : 0f;

    private static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) >= 0.57735f ? Vector3.Normalize(new Vector3(n.Y, -n.X, 0f)) : Vector3.Normalize(new Vector3(0f, n.Z, -n.Y));
        t2 = Vector3.Cross(n, t1);
    }

    // ---- 5. Results, sleep, transforms --------------------------------------------------------------

    private void Finish(float dt)
    {
        for (int index = 1; index < solver.BodyCount; index++)
        {
            int slot = solver.Settings[index].BodySlot;
            ref var sb = ref solver.Bodies[index];
            ref var b = ref bodies[slot];
            if (b.Has(BodyFlags.KinematicMoving))
            {
                b.Flags &= ~BodyFlags.KinematicMoving;
                b.Rotation = b.KinematicRotation;
                b.Position = b.KinematicPosition + Vector3.Transform(b.LocalCenterOfMass, b.Rotation);
            }
            else
            {
                b.Position += sb.DeltaPosition;
                b.Rotation = Quaternion.Normalize(sb.Rotation);
            }
            b.Velocity = sb.V;
            b.AngularVelocity = sb.W;
            b.Force = b.Acceleration = b.Torque = b.AngularAcceleration = Vector3.Zero;
            if (!AllFinite(b.Position + b.Velocity + b.AngularVelocity) || !float.IsFinite(b.Rotation.X + b.Rotation.Y + b.Rotation.Z + b.Rotation.W))
            {
                b.Position = b.PreviousPosition;
                b.Rotation = b.PreviousRotation;
                Restore(slot, "the step");
            }
            if (Vector3.DistanceSquared(b.Position, b.SyncedPosition) < SyncDistance * SyncDistance
                && MathF.Abs(Quaternion.Dot(b.Rotation, b.SyncedRotation)) > 1f - SyncTurn) continue;
            b.SyncedPosition = b.Position;
            b.SyncedRotation = b.Rotation;
            b.Flags |= BodyFlags.Moved;
            b.InverseInertiaWorld = WorldInverseInertia(b);
            if (!b.Has(BodyFlags.Interpolate)) WriteTransform(slot, b.Position, b.Rotation);
        }

        // Shapes at the new poses, for queries and the next step.
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (s.Body < 0) continue;
            ref var b = ref bodies[s.Body];
            if (!b.Has(BodyFlags.Moved)) continue;
            s.World = s.Local.Transformed(b.Position, b.Rotation);
            s.UpdateBounds();
        }
        for (int index = 1; index < solver.BodyCount; index++) bodies[solver.Settings[index].BodySlot].Flags &= ~BodyFlags.Moved;

        if (SleepingEnabled) FallAsleep(dt);
        for (int i = 0; i < pendingWakes.Count; i++) WakeBody(pendingWakes[i]);
        pendingWakes.Clear();
    }

    /// <summary>Bodies joined by contacts form islands; an island whose every body has been still for a while sleeps.</summary>
    private void FallAsleep(float dt)
    {
        int n = solver.BodyCount;
        if (islandParent.Length < n)
        {
            islandParent = new int[n * 2];
            islandTimer = new float[n * 2];
            islandOfRoot = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            islandParent[i] = i;
            islandTimer[i] = float.PositiveInfinity;
            islandOfRoot[i] = -1;
        }
        for (int c = 0; c < solver.ConstraintCount; c++)
        {
            ref var k = ref solver.Constraints[c];
            if (k.A > 0 && k.B > 0 && solver.Settings[k.A].Dynamic && solver.Settings[k.B].Dynamic) Union(k.A, k.B);
        }
        for (int i = 1; i < n; i++)
        {
            int slot = solver.Settings[i].BodySlot;
            ref var b = ref bodies[slot];
            bool still = b.Velocity.LengthSquared() < SleepLinearSpeed * SleepLinearSpeed && b.AngularVelocity.LengthSquared() < SleepAngularSpeed * SleepAngularSpeed;
            if (!b.IsDynamic) still = b.Velocity == Vector3.Zero && b.AngularVelocity == Vector3.Zero;
            b.SleepTimer = still ? b.SleepTimer + dt : 0f;
            int root = Find(i);
            islandTimer[root] = MathF.Min(islandTimer[root], b.SleepTimer);
        }
        for (int i = 1; i < n; i++)
        {
            int root = Find(i);
            if (islandTimer[root] < TimeToSleep) continue;
            if (islandOfRoot[root] < 0) islandOfRoot[root] = islands.Create();
            Sleep(solver.Settings[i].BodySlot, islandOfRoot[root]);
        }
    }

    private int Find(int i)
    {
        while (islandParent[i] != i)
        {
            islandParent[i] = islandParent[islandParent[i]];
            i = islandParent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b) islandParent[Math.Max(a, b)] = Math.Min(a, b);
    }

    private void Sleep(int slot, int island)
    {
        ref var b = ref bodies[slot];
        b.Flags |= BodyFlags.Sleeping;
        b.Island = island;
        b.Velocity = b.AngularVelocity = Vector3.Zero;
        var rb = bodyOwners[slot];
        islands.Members(island).Add(rb);
        if (b.Has(BodyFlags.Interpolate)) WriteTransform(slot, b.Position, b.Rotation);
        foreach (var c in rb.colliders)
        {
            ref var s = ref shapes[c.shape];
            if (s.Proxy >= 0 || !b.Has(BodyFlags.DetectCollisions)) continue;
            var margin = new Vector3(RestingMargin);
            s.Proxy = resting.Add(c.shape, s.Min - margin, s.Max + margin);
        }
    }

    /// <summary>A sum of the vectors to test: NaN or an infinity anywhere makes it non-finite.</summary>
    private static bool AllFinite(Vector3 sum) => float.IsFinite(sum.X + sum.Y + sum.Z);

    /// <summary>Puts a body that met a non-finite value back to rest at its last good pose.</summary>
    private void Restore(int slot, string what)
    {
        ref var b = ref bodies[slot];
        DebugLog.Warning($"{bodyOwners[slot].Name}: a non-finite value in {what}; the body is put back to rest where it was.");
        if (!MathX.IsFinite(b.Position) || !MathX.IsFinite(b.Rotation))
        {
            b.Position = MathX.IsFinite(b.PreviousPosition) ? b.PreviousPosition : Vector3.Zero;
            b.Rotation = MathX.IsFinite(b.PreviousRotation) ? Quaternion.Normalize(b.PreviousRotation) : Quaternion.Identity;
        }
        b.Velocity = b.AngularVelocity = Vector3.Zero;
        b.Force = b.Acceleration = b.Torque = b.AngularAcceleration = Vector3.Zero;
        b.Flags &= ~(BodyFlags.KinematicTarget | BodyFlags.KinematicMoving);
        b.Flags |= BodyFlags.PoseChanged;
    }

    // ---- Interpolation and the transform ----------------------------------------------------------

    /// <summary>Frame step 4, after the fixed steps: interpolated bodies show the blend of their last two poses.</summary>
    internal void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (!b.Has(BodyFlags.Interpolate) || b.Has(BodyFlags.Sleeping)) continue;
            var position = Vector3.Lerp(b.PreviousPosition, b.Position, alpha);
            var rotation = Quaternion.Slerp(b.PreviousRotation, b.Rotation, alpha);
            WriteTransform(i, position, rotation);
        }
    }

    /// <summary>Places the transform at a centre-of-mass pose and remembers what was written.</summary>
    private void WriteTransform(int slot, Vector3 com, Quaternion rotation)
    {
        ref var b = ref bodies[slot];
        var t = bodyOwners[slot].Transform;
        var pivot = com - Vector3.Transform(b.LocalCenterOfMass, rotation);
        if (t.Parent is null)
        {
            t.LocalPosition = pivot;
            t.LocalRotation = rotation;
            b.WrittenPosition = t.LocalPosition;
            b.WrittenRotation = t.LocalRotation;
            b.WrittenScale = t.LocalScale;
        }
        else
        {
            t.SetPositionAndRotation(pivot, rotation);
            b.WrittenPosition = t.Position;
            b.WrittenRotation = t.Rotation;
            b.WrittenScale = t.LossyScale;
        }
    }

    private void RememberWrittenPose(int slot)
    {
        ref var b = ref bodies[slot];
        var t = bodyOwners[slot].Transform;
        bool root = t.Parent is null;
        b.WrittenPosition = root ? t.LocalPosition : t.Position;
        b.WrittenRotation = root ? t.LocalRotation : t.Rotation;
        b.WrittenScale = root ? t.LocalScale : t.LossyScale;
    }

    internal void OnBodyTeleported(int slot)
    {
        ref var b = ref bodies[slot];
        b.Flags |= BodyFlags.PoseChanged;
        WriteTransform(slot, b.Position, b.Rotation);
        if (b.Has(BodyFlags.Sleeping)) WakeBody(slot);
    }

    internal static Quaternion IntegrateRotation(Quaternion q, Vector3 w, float dt)
    {
        var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        return Quaternion.Normalize(new Quaternion(q.X + 0.5f * dt * spin.X, q.Y + 0.5f * dt * spin.Y, q.Z + 0.5f * dt * spin.Z, q.W + 0.5f * dt * spin.W));
    }
}
