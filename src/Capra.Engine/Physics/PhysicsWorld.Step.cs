using System.Numerics;

namespace Capra.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Shapes closer than this (beyond their motion in the step) get speculative contact points.</summary>
    private const float SpeculativeDistance = 0.02f;

    /// <summary>Two shapes begin touching when they come this close; they stop when their contact goes away.</summary>
    private const float TouchDistance = 0.01f;

    /// <summary>
    /// A dynamic body counts as still only when both speeds are under their limits. At a step of
    /// 0.02 s, TimeToSleep takes about 25 still steps in a row.
    /// </summary>
    private const float SleepLinearSpeed = 0.05f;
    private const float SleepAngularSpeed = 0.05f;
    private const float TimeToSleep = 0.5f;

    /// <summary>Moves smaller than this (m) and turns smaller than this (radians) are not written back yet.</summary>
    private const float SyncDistance = 1e-4f;
    private const float SyncTurn = 1e-4f;

    /// <summary>Resting shapes sit in their grid with this much room, so that a moving body finds them a little early.</summary>
    private const float RestingMargin = 0.02f;

    private readonly MovingGrid movingGrid = new();
    private readonly RestingGrid resting = new();
    private readonly PairList candidates = new();
    private readonly ContactCache cache = new();
    private readonly ContactSolver solver = new();
    private readonly ContactEvents events = new();
    private readonly SleepIslands islands = new();
    /// <summary>
    /// Body slots to wake at the end of Finish, after FallAsleep, so that a queued wake wins over
    /// sleep decided in the same step.
    /// </summary>
    private readonly List<int> pendingWakes = new();
    private readonly List<int> nearby = new();

    /// <summary>
    /// From body slot to solver index, rewritten each step; sleeping bodies get 0, which the loops
    /// over results skip.
    /// </summary>
    private int[] solverIndex = new int[64];

    /// <summary>By body slot: the step in which (or after which) the body last woke.</summary>
    private int[] wokeAt = new int[64];

    /// <summary>By body slot: awake and dynamic this step (the solve asks it of every pair's two bodies).</summary>
    private bool[] solvedDynamic = new bool[64];
    private float[] motionMargin = new float[64];
    private int[] proxyShape = new int[64];
    private RememberedQuery[] remembered = new RememberedQuery[64];
    private Vector3[] proxyMin = new Vector3[64];
    private Vector3[] proxyMax = new Vector3[64];
    private int proxyCount;

    /// <summary>This step's shapes on bodies that are awake, in slot order.</summary>
    private int[] awakeShapes = new int[64];
    private int awakeShapeCount;
    private int stamp;
    /// <summary>
    /// A union-find forest over solver indices, not body slots; a root is its own parent.
    /// </summary>
    private int[] islandParent = new int[64];
    /// <summary>
    /// Meaningful at a root only: the shortest sleep timer found in that island.
    /// </summary>
    private float[] islandTimer = new float[64];
    private int[] islandOfRoot = new int[64];

    /// <summary>
    /// One fixed step: take in what game code changed, find the pairs, make their contacts, solve,
    /// write the poses back, put resting islands to sleep, then run the contact callbacks.
    /// </summary>
    internal void Step(float dt)
    {
        // Written as a negation so that NaN is refused too, since NaN compares false with
        // everything. Zero must not pass because ApplyTarget divides by dt.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        stamp++;
        SyncFromScene(dt);
        BuildSolverBodies(dt);
        PrepareMovingShapes();
        FindPairs();
        Collide();
        Solve(dt);
        Finish(dt);
        // Callbacks come last, when poses and sleep are settled: game code that removes a body
        // here moves another into its slot, which would upset the loops above.
        events.Dispatch();
    }

    // ---- 1. What game code changed --------------------------------------------------------------

    private void SyncFromScene(float dt)
    {
        FetchTransforms();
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

    /// <summary>
    /// Reads a little of every body's transform in a loop that does nothing else, so that the loop
    /// after it finds them in the cache. The transforms lie apart on the heap: fetched inside the
    /// long loop each waits for memory on its own, here many are on their way at once.
    /// </summary>
    private void FetchTransforms()
    {
        var transforms = bodyTransforms;
        float sum = 0f;
        for (int i = 0; i < bodyCount; i++)
        {
            var t = transforms[i];
            sum += t.LocalPosition.X + t.LocalScale.X;
        }
        fetched = sum;
    }

    /// <summary>What <see cref="FetchTransforms"/> read, kept so that its reads are not left out.</summary>
    private float fetched;

    /// <summary>Static colliders that game code moved or scaled are rebuilt where they now are.</summary>
    private void RefreshStatics()
    {
        if (staticShapesLayout != shapeLayout) ListStaticShapes();
        for (int k = 0; k < staticShapeCount; k++)
        {
            int i = staticShapes[k];
            ref var s = ref shapes[i];
            var t = shapeTransforms[i];
            if (t.Position != s.SourcePosition || t.Rotation != s.SourceRotation || t.LossyScale != s.SourceScale) RebuildStatic(i);
        }
    }

    /// <summary>The static shapes in slot order, listed again whenever shapes came, went or changed bodies.</summary>
    private int[] staticShapes = new int[64];
    private int staticShapeCount;
    private int staticShapesLayout;

    private void ListStaticShapes()
    {
        if (staticShapes.Length < shapeCount) staticShapes = new int[shapeCount * 2];
        staticShapeCount = 0;
        for (int i = 0; i < shapeCount; i++)
            if (shapes[i].IsStatic) staticShapes[staticShapeCount++] = i;
        staticShapesLayout = shapeLayout;
    }

    /// <summary>Game code moved the transform since the world last wrote it: the body jumps there.</summary>
    private void DetectTeleport(int slot, RigidBody rb, ref Body b)
    {
        var t = bodyTransforms[slot];
        Vector3 position, scale;
        Quaternion rotation;
        // Without a parent, local and world values are the same. WriteTransform and
        // RememberWrittenPose choose by the same test, which keeps the exact comparison below
        // meaningful.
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
        // Compares with what was last written, not with the body's pose: an interpolated body
        // shows a blend, which would otherwise look like a teleport every step. Moving a parent
        // object does count as a teleport.
        if (position == b.WrittenPosition && rotation == b.WrittenRotation && scale == b.WrittenScale) return;
        if (!MathX.IsFinite(position) || !MathX.IsFinite(rotation) || !MathX.IsFinite(scale))
        {
            DebugLog.Warning($"{rb.Name}: its transform was given a non-finite pose; the body stays where it was.");
            WriteTransform(slot, b.Position, b.Rotation);
            return;
        }
        // RefreshMass returns at once without this flag, so a plain move keeps the mass data and
        // only a new scale recomputes it.
        if (scale != b.WrittenScale) b.Flags |= BodyFlags.MassDirty;
        b.Rotation = rotation;
        // From pivot to centre of mass: with a local centre of (0, 1, 0), no rotation and a pivot
        // at (5, 0, 0), the body sits at (5, 1, 0). RefreshMass works the pivot back out of this,
        // so it must be set before that call.
        b.Position = position + Vector3.Transform(b.LocalCenterOfMass, rotation);
        // Equal previous and current poses keep interpolation from sweeping the body through the
        // jump.
        b.PreviousPosition = b.Position;
        b.PreviousRotation = rotation;
        // A teleport cancels a target that was waiting for this step.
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
            // Tells Finish to land the body exactly on the stored target instead of on the
            // solver's result.
            b.Flags |= BodyFlags.KinematicMoving;
            // For example, a target 0.1 m away with a step of 0.02 s gives 5 m/s.
            b.Velocity = (position - b.Position) / dt;
            var delta = rotation * Quaternion.Conjugate(b.Rotation);
            // A quaternion and its negative are the same rotation, but the angle below would
            // differ: W = -cos 5° would read as a 350° turn. Flipping the sign gives the 10° turn
            // the other way.
            if (delta.W < 0) delta = -delta;
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float sinHalf = axis.Length();
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            // With almost no turn the axis has no direction and the division would blow up, so the
            // spin is zero.
            b.AngularVelocity = sinHalf > 1e-9f ? axis / sinHalf * (angle / dt) : Vector3.Zero;
        }
        else
        {
            b.Position = position;
            b.Rotation = rotation;
            // Replaces the previous pose SyncFromScene has just stored, so the placement is not
            // blended. The velocity is kept.
            b.PreviousPosition = position;
            b.PreviousRotation = rotation;
            b.Flags |= BodyFlags.PoseChanged;
        }
    }

    // ---- 2. Solver bodies and moving shapes ------------------------------------------------------

    private void BuildSolverBodies(float dt)
    {
        solver.Reset(bodyCount);
        // The length of one substep: 0.02 s in 4 substeps is 0.005 s. The velocity changes and
        // damping below are per substep.
        float h = dt / substeps;
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (b.Has(BodyFlags.Sleeping))
            {
                solverIndex[i] = 0;
                solvedDynamic[i] = false;
                continue;
            }
            int index = solver.BodyCount++;
            solverIndex[i] = index;
            solvedDynamic[i] = b.IsDynamic;
            ref var sb = ref solver.Bodies[index];
            sb.V = b.Velocity;
            sb.W = b.AngularVelocity;
            // The solver reports movement relative to the start of the step; Finish adds it to the
            // body's position.
            sb.DeltaPosition = Vector3.Zero;
            sb.DeltaRotation = Vector3.Zero;
            sb.Rotation = b.Rotation;
            ref var ss = ref solver.Settings[index];
            ss.BodySlot = i;
            ss.Dynamic = b.IsDynamic;
            var linear = Vector3.Zero;
            if (ss.Dynamic)
            {
                // Force is divided by mass, while Acceleration and gravity act the same on any
                // mass.
                linear = b.Force * b.InverseMass + b.Acceleration;
                if (b.Has(BodyFlags.Gravity)) linear += gravity;
                ss.DeltaV = linear * h * b.LinearFree;
                ss.DeltaW = (b.InverseInertiaWorld.Transform(b.Torque) + b.AngularAcceleration) * h * b.AngularFree;
                // For drag of zero or more this stays above 0 and at most 1, so strong drag slows
                // a body but cannot reverse it. Drag 2 with h = 0.005 gives about 0.990.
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
            // Falling at 10 m/s under default gravity with dt = 0.02 gives (10 + 0.196) × 0.02,
            // about 0.204 m. The spin part stops growing at 1.5 radians of turn.
            motionMargin[i] = (b.Velocity.Length() + linear.Length() * dt) * dt + spin;
        }
    }

    private void PrepareMovingShapes()
    {
        proxyCount = 0;
        awakeShapeCount = 0;
        if (awakeShapes.Length < shapeCount) awakeShapes = new int[shapeCount * 2];
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (s.Body < 0) continue;
            ref var b = ref bodies[s.Body];
            if (b.Has(BodyFlags.Sleeping)) continue;
            awakeShapes[awakeShapeCount++] = i;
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
        // Only the few bodies that carry the flag are written: the others' memory stays as it was.
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (b.Has(BodyFlags.PoseChanged)) b.Flags &= ~BodyFlags.PoseChanged;
        }
    }

    /// <summary>A collider on a child object may be moved by game code or animation: its offset is read every step.</summary>
    private void RefreshChildShape(int index, int slot)
    {
        var c = shapeOwners[index];
        var bodyTransform = bodyOwners[slot].Transform;
        var g = PivotGeometry(c, bodyTransform, Quaternion.Inverse(bodyTransform.Rotation));
        // Shape geometry is kept relative to the centre of mass, as RefreshMass leaves it. The
        // mass itself is not recomputed, so moving a child does not shift the body's balance.
        g.Center -= bodies[slot].LocalCenterOfMass;
        shapes[index].Local = g;
        shapes[index].Version++;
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
                && TurnedLessThan(b.SyncedRotation, b.Rotation, SyncTurn)) continue;
            b.SyncedPosition = b.Position;
            b.SyncedRotation = b.Rotation;
            b.Flags |= BodyFlags.Moved;
            b.InverseInertiaWorld = WorldInverseInertia(b);
            if (!b.Has(BodyFlags.Interpolate)) WriteTransform(slot, b.Position, b.Rotation);
        }

        // Shapes at the new poses, for queries and the next step: only those of bodies awake in it can have moved.
        for (int k = 0; k < awakeShapeCount; k++)
        {
            ref var s = ref shapes[awakeShapes[k]];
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
            // Infinity is the neutral start for a minimum: the first timer always replaces it.
            islandTimer[i] = float.PositiveInfinity;
            islandOfRoot[i] = -1;
        }
        for (int c = 0; c < solver.ConstraintCount; c++)
        {
            ref var k = ref solver.Constraints[c];
            // Only contacts between two dynamic bodies join islands. Otherwise two separate piles
            // on one kinematic platform would keep each other awake.
            if (k.A > 0 && k.B > 0 && solver.Settings[k.A].Dynamic && solver.Settings[k.B].Dynamic) Union(k.A, k.B);
        }
        for (int i = 1; i < n; i++)
        {
            int slot = solver.Settings[i].BodySlot;
            ref var b = ref bodies[slot];
            bool still = b.Velocity.LengthSquared() < SleepLinearSpeed * SleepLinearSpeed && b.AngularVelocity.LengthSquared() < SleepAngularSpeed * SleepAngularSpeed;
            // A kinematic body must be exactly still, because sleep zeroes velocity and would halt
            // a slow platform.
            if (!b.IsDynamic) still = b.Velocity == Vector3.Zero && b.AngularVelocity == Vector3.Zero;
            b.SleepTimer = still ? b.SleepTimer + dt : 0f;
            int root = Find(i);
            islandTimer[root] = MathF.Min(islandTimer[root], b.SleepTimer);
        }
        // Needs its own pass, as any later member can lower the island's timer. Timers of 0.8, 0.6
        // and 0.1 give 0.1, so all three stay awake.
        for (int i = 1; i < n; i++)
        {
            int root = Find(i);
            if (islandTimer[root] < TimeToSleep) continue;
            if (islandOfRoot[root] < 0) islandOfRoot[root] = islands.Create();
            Sleep(solver.Settings[i].BodySlot, islandOfRoot[root]);
        }
    }

    /// <summary>
    /// Finds the root and shortens the path by pointing each visited entry at its grandparent. In a
    /// chain 4→3→2→1, Find(4) links 4 to 2 and returns 1.
    /// </summary>
    private int Find(int i)
    {
        while (islandParent[i] != i)
        {
            islandParent[i] = islandParent[islandParent[i]];
            i = islandParent[i];
        }
        return i;
    }

    /// <summary>
    /// The smaller root always wins, so a parent's index never exceeds its child's and no cycle can
    /// form. Joining roots 5 and 2 makes 2 the parent of 5.
    /// </summary>
    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b) islandParent[Math.Max(a, b)] = Math.Min(a, b);
    }

    /// <summary>
    /// Expects the body's final pose and up-to-date shape bounds. PrepareMovingShapes skips
    /// sleepers, so the grid entries made here are what let moving shapes find this one.
    /// </summary>
    private void Sleep(int slot, int island)
    {
        ref var b = ref bodies[slot];
        b.Flags |= BodyFlags.Sleeping;
        b.Island = island;
        b.Velocity = b.AngularVelocity = Vector3.Zero;
        var rb = bodyOwners[slot];
        islands.Add(island, rb);
        // The transform may still show a blend, and Interpolate passes over sleeping bodies, so
        // the final pose is written now.
        if (b.Has(BodyFlags.Interpolate)) WriteTransform(slot, b.Position, b.Rotation);
        foreach (var c in rb.colliders)
        {
            ref var s = ref shapes[c.shape];
            // A shape that already has a proxy must not be entered twice.
            if (s.Proxy >= 0 || !b.Has(BodyFlags.DetectCollisions)) continue;
            var margin = new Vector3(RestingMargin);
            s.Proxy = resting.Add(c.shape, s.Min - margin, s.Max + margin);
        }
    }

    /// <summary>
    /// Whether the turn from one rotation to the other is smaller than the (small) angle in radians.
    /// It reads the axis part of the turn, the sine of half the angle: the dot product of the two
    /// rotations lies too close to 1 for a float to tell such small turns apart.
    /// </summary>
    private static bool TurnedLessThan(Quaternion from, Quaternion to, float angle)
    {
        var turn = Quaternion.Conjugate(from) * to;
        float half = 0.5f * angle;
        return turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z < half * half;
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
            // A finite pose is kept as it is; the previous pose comes next, and the world origin
            // is the last resort.
            b.Position = MathX.IsFinite(b.PreviousPosition) ? b.PreviousPosition : Vector3.Zero;
            b.Rotation = MathX.IsFinite(b.PreviousRotation) ? Quaternion.Normalize(b.PreviousRotation) : Quaternion.Identity;
        }
        b.Velocity = b.AngularVelocity = Vector3.Zero;
        b.Force = b.Acceleration = b.Torque = b.AngularAcceleration = Vector3.Zero;
        // Drops a waiting target too, so ApplyTarget does not set the body moving again later in
        // the same sync.
        b.Flags &= ~(BodyFlags.KinematicTarget | BodyFlags.KinematicMoving);
        b.Flags |= BodyFlags.PoseChanged;
    }

    // ---- Interpolation and the transform ----------------------------------------------------------

    /// <summary>Frame step 4, after the fixed steps: interpolated bodies show the blend of their last two poses.</summary>
    internal void Interpolate(float alpha)
    {
        // 0 shows the previous pose and 1 the current one; 0.25 is a quarter of the way between
        // them.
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
        var t = bodyTransforms[slot];
        // The reverse of the step in DetectTeleport: takes the rotated centre of mass off again to
        // get the pivot.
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
            // Read back instead of copied from the arguments: conversion through the parent may
            // round, and DetectTeleport compares exactly.
            b.WrittenPosition = t.Position;
            b.WrittenRotation = t.Rotation;
            b.WrittenScale = t.LossyScale;
        }
    }

    /// <summary>
    /// Records the transform's pose without changing it, so a newly added body is not taken for
    /// teleported on its first step.
    /// </summary>
    private void RememberWrittenPose(int slot)
    {
        ref var b = ref bodies[slot];
        var t = bodyTransforms[slot];
        bool root = t.Parent is null;
        b.WrittenPosition = root ? t.LocalPosition : t.Position;
        b.WrittenRotation = root ? t.LocalRotation : t.Rotation;
        b.WrittenScale = root ? t.LocalScale : t.LossyScale;
    }

    /// <summary>
    /// The caller sets the body's new pose first. Writing it out here keeps DetectTeleport from
    /// seeing a difference, and the flag has the next step rebuild the inertia and shapes.
    /// </summary>
    internal void OnBodyTeleported(int slot)
    {
        ref var b = ref bodies[slot];
        b.Flags |= BodyFlags.PoseChanged;
        WriteTransform(slot, b.Position, b.Rotation);
        if (b.Has(BodyFlags.Sleeping)) WakeBody(slot);
    }
}
