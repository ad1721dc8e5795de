using System.Numerics;

namespace Capra.Physics;

public sealed partial class PhysicsWorld
{
    // ---- 3. Pairs and contacts (the step is in PhysicsWorld.Step.cs) ------------------------------

    private void FindPairs()
    {
        candidates.Clear();
        movingGrid.FindPairs(proxyCount, proxyShape, proxyMin, proxyMax, candidates);
        // Query takes remembered[shape] by reference, so the array must cover the shape indices
        // before the loop starts.
        if (remembered.Length < shapeCount) Array.Resize(ref remembered, shapeCount * 2);
        for (int p = 0; p < proxyCount; p++)
        {
            int shape = proxyShape[p];
            // The last argument numbers the shape's first slot across all shapes, and Collide
            // splits a tag back with / and %: if the capacity were 8, tag 42 would be slot 2 of
            // shape 5.
            resting.Query(shape, shapes[shape].Id, proxyMin[p], proxyMax[p], candidates, ref remembered[shape], shape * RememberedQuery.Capacity);
        }
    }

    private void Collide()
    {
        var candidateA = candidates.A;
        var candidateB = candidates.B;
        var candidateTag = candidates.Tag;
        for (int c = 0; c < candidates.Count; c++)
        {
            int sa = candidateA[c], sb = candidateB[c];
            ref var a = ref shapes[sa];
            ref var b = ref shapes[sb];
            // Shapes without a body have a negative slot, which must not count as a body in
            // common.
            if (a.Body >= 0 && a.Body == b.Body) continue;
            if (!LayersCollide(a.Layer, b.Layer)) continue;
            bool trigger = a.IsTrigger || b.IsTrigger;
            // A solid pair needs a dynamic body to push; triggers only report, so they go on
            // without one.
            if (!trigger && !IsDynamic(a.Body) && !IsDynamic(b.Body)) continue;
            // The smaller Id goes first, so the key and the normal's direction do not depend on
            // the order the broadphase found: Ids 7 and 3 become 3 and 7. The refs a and b keep
            // the old order.
            if (a.Id > b.Id) (sa, sb) = (sb, sa);
            // A pair found through a remembered query remembers its slot in the cache too.
            int tag = candidateTag[c];
            if (tag < 0)
            {
                CollidePair(sa, sb, trigger, -1);
                continue;
            }
            // This points into the remembered array while CollidePair runs, so nothing called from
            // there may resize that array.
            ref int known = ref remembered[tag / RememberedQuery.Capacity].Slots[tag % RememberedQuery.Capacity];
            known = CollidePair(sa, sb, trigger, known);
        }
        // Has to follow the loop: until then a pair without the stamp may only be waiting its
        // turn.
        DropPairsLeftBehind();
    }

    private bool IsDynamic(int slot) => slot >= 0 && bodies[slot].IsDynamic;

    private bool IsResting(int shape)
    {
        int slot = shapes[shape].Body;
        return slot < 0 || bodies[slot].Has(BodyFlags.Sleeping);
    }

    /// <summary>
    /// A pair left behind that an earlier step found between two resting shapes, when neither body
    /// has woken since: then both still rest, told from small arrays without reading the pair, its
    /// colliders or its shapes (most pairs left behind are such, step after step). A shape that came,
    /// went or changed body since clears every note.
    /// </summary>
    private bool StillResting(int slot)
    {
        int at = cache.RestingAt[slot];
        return at > cache.Stamps[slot] && RestedSince(cache.RestingBodyA[slot], at) && RestedSince(cache.RestingBodyB[slot], at);
    }

    private bool RestedSince(int body, int step) => body < 0 || wokeAt[body] < step;

    /// <summary>The shape layout the resting notes of the pairs were taken in.</summary>
    private int restingNotesLayout;

    /// <summary>Brings the pair's contact up to date; returns its slot in the cache (or -1), given the slot it may have had.</summary>
    private int CollidePair(int sa, int sb, bool trigger, int known)
    {
        ref var a = ref shapes[sa];
        ref var b = ref shapes[sb];
        long key = ContactCache.KeyOf(a.Id, b.Id);
        int slot = known >= 0 && known < cache.End && cache.Pairs[known].Key == key ? known : cache.Find(key);
        bool wasTouching = slot >= 0 && (cache.Pairs[slot].Flags & PairFlags.Touching) != 0;
        if (slot >= 0)
        {
            ref var seen = ref cache.Pairs[slot];
            cache.Stamps[slot] = stamp;
            seen.ShapeA = sa;
            seen.ShapeB = sb;
            if (!trigger) Describe(ref seen, ref a, ref b);
        }

        Pose(a.Body, out var originA, out var rotationA);
        Pose(b.Body, out var originB, out var rotationB);
        var inverseA = Quaternion.Conjugate(rotationA);
        var relativePosition = Vector3.Transform(originB - originA, inverseA);
        var relativeRotation = inverseA * rotationB;

        if (!trigger && slot >= 0 && StillRelative(ref cache.Pairs[slot], relativePosition, relativeRotation, a.Version + b.Version))
        {
            CarryManifold(ref cache.Pairs[slot], a.Body, b.Body, originA, rotationA, relativePosition, relativeRotation, wasTouching);
            return slot;
        }

        float margin = trigger ? 0f : SpeculativeDistance + Margin(a.Body) + Margin(b.Body);
        var m = default(Manifold);
        Contacts.Collide(a.World, b.World, margin, ref m);

        if (trigger)
        {
            bool overlapping = m.PointCount > 0 && m.MinSeparation <= 0f;
            if (overlapping && slot < 0)
            {
                ref var pair = ref Added(key, sa, sb, out _);
                pair.Flags = PairFlags.Trigger | PairFlags.Touching;
                events.Add(shapeOwners[sa], shapeOwners[sb], m.Points[0].Position, m.Normal, RelativeVelocity(a.Body, b.Body, m.Points[0].Position), ContactEventKind.TriggerEnter);
            }
            else if (!overlapping && slot >= 0)
            {
                events.Add(shapeOwners[sa], shapeOwners[sb], (a.World.Center + b.World.Center) * 0.5f, Vector3.Zero, RelativeVelocity(a.Body, b.Body, a.World.Center), ContactEventKind.TriggerExit);
                cache.Remove(slot);
            }
            return -1;
        }

        if (m.PointCount == 0)
        {
            if (slot < 0) return -1;
            if (wasTouching) events.Add(shapeOwners[sa], shapeOwners[sb], a.World.Center, Vector3.Zero, Vector3.Zero, ContactEventKind.End);
            cache.Remove(slot);
            return -1;
        }

        // Points in A's frame, and the impulses of the same points in the last step.
        for (int i = 0; i < m.PointCount; i++)
        {
            ref var p = ref m.Points[i];
            p.LocalA = Vector3.Transform(p.Position - originA, inverseA);
            p.MadeSeparation = p.Separation;
        }
        if (slot >= 0) WarmStart(ref m, ref cache.Pairs[slot].Manifold);
        bool added = slot < 0;
        ref var entry = ref added ? ref Added(key, sa, sb, out slot) : ref cache.Pairs[slot];
        if (added) Describe(ref entry, ref a, ref b);
        entry.Manifold = m;
        if (!wasTouching) entry.Approach = RelativeVelocity(a.Body, b.Body, m.Points[0].Position);
        entry.RelativePosition = relativePosition;
        entry.RelativeRotation = relativeRotation;
        entry.LocalNormal = Vector3.Transform(m.Normal, inverseA);
        entry.ShapeVersions = a.Version + b.Version;
        Wake(a.Body, b.Body);
        return slot;
    }

    /// <summary>What the solve needs of the two shapes, read while they are at hand.</summary>
    private static void Describe(ref ContactPair pair, ref Shape a, ref Shape b)
    {
        pair.BodyA = a.Body;
        pair.BodyB = b.Body;
        // The geometric mean: 0.4 and 0.9 give 0.6, and one frictionless shape makes the pair
        // frictionless.
        pair.Friction = MathF.Sqrt(a.Friction * b.Friction);
        pair.Restitution = MathF.Max(a.Restitution, b.Restitution);
        pair.RollingReach = RollingReach(ref a, ref b);
    }

    private ref ContactPair Added(long key, int sa, int sb, out int slot)
    {
        slot = cache.Add(key, shapeOwners[sa], shapeOwners[sb]);
        ref var pair = ref cache.Pairs[slot];
        cache.Stamps[slot] = stamp;
        pair.ShapeA = sa;
        pair.ShapeB = sb;
        return ref pair;
    }

    /// <summary>A moving body that reaches a sleeping one wakes it (and its island) for the next step.</summary>
    private void Wake(int bodyA, int bodyB)
    {
        if (bodyA < 0 || bodyB < 0) return;
        bool aSleeps = bodies[bodyA].Has(BodyFlags.Sleeping), bSleeps = bodies[bodyB].Has(BodyFlags.Sleeping);
        // The mover stays awake to meet it: they will settle, and sleep, as one island.
        if (aSleeps && !bSleeps && bodies[bodyA].IsDynamic)
        {
            // Only noted here: waking at once would take shapes out of the resting grid and change
            // what IsResting answers in the middle of the pass.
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

    /// <summary>
    /// The last manifold, carried along with the first body: the same points and impulses. Each
    /// point's separation follows the little the second body moved against the first since: left
    /// as it was, a body settling on the ground would be held to a gap it no longer has, and sink
    /// or rise step after step until the manifold is made again.
    /// </summary>
    private void CarryManifold(ref ContactPair entry, int bodyA, int bodyB, Vector3 originA, Quaternion rotationA,
        Vector3 relativePosition, Quaternion relativeRotation, bool wasTouching)
    {
        ref var m = ref entry.Manifold;
        // The second body's move against the first since then, in the first one's frame, is a turn
        // T about the first's origin and a shift s; the second body's material at a point p goes to
        // s + T p, and the gap along the normal n grows by n . (s + T p - p). With T's transpose
        // times n worked out once, each point costs one dot product.
        var n = entry.LocalNormal;
        var turned = Vector3.Transform(n, entry.RelativeRotation * Quaternion.Conjugate(relativeRotation)); // T's transpose times n
        float shift = Vector3.Dot(n, relativePosition) - Vector3.Dot(turned, entry.RelativePosition);
        var slope = turned - n;
        for (int i = 0; i < m.PointCount; i++)
        {
            ref var p = ref m.Points[i];
            p.Separation = p.MadeSeparation + shift + Vector3.Dot(slope, p.LocalA);
        }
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

    /// <summary>
    /// Velocity of A at the point minus that of B, so a positive part along the normal means
    /// closing: A moving at 3 m/s along the normal towards a static B gives 3.
    /// </summary>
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
        // 0.95 is the cosine of about 18 degrees. The normal impulse is a plain amount and can
        // follow a turned normal, but friction is a world vector and would no longer lie in the
        // surface.
        bool sameNormal = Vector3.Dot(m.Normal, old.Normal) > 0.95f;
        for (int i = 0; i < m.PointCount; i++)
        {
            ref var p = ref m.Points[i];
            // This shrinks with each match, so the nearest old point wins; a new point with none
            // within reach keeps its zero impulses.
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
        if (restingNotesLayout != shapeLayout)
        {
            Array.Clear(cache.RestingAt, 0, cache.End);
            restingNotesLayout = shapeLayout;
        }
        var pairs = cache.Pairs;
        var stamps = cache.Stamps;
        for (int j = 0; j < cache.End; j++)
        {
            if (stamps[j] == stamp || StillResting(j)) continue;
            ref var pair = ref pairs[j];
            if (pair.Key == 0) continue;
            var colliderA = cache.ColliderA[j];
            var colliderB = cache.ColliderB[j];
            if (colliderA.world == this && colliderB.world == this && IsResting(colliderA.shape) && IsResting(colliderB.shape))
            {
                cache.RestingAt[j] = stamp;
                cache.RestingBodyA[j] = shapes[colliderA.shape].Body;
                cache.RestingBodyB[j] = shapes[colliderB.shape].Body;
                continue;
            }
            if ((pair.Flags & PairFlags.Touching) != 0)
            {
                var kind = (pair.Flags & PairFlags.Trigger) != 0 ? ContactEventKind.TriggerExit : ContactEventKind.End;
                events.Add(colliderA, colliderB, Vector3.Zero, Vector3.Zero, Vector3.Zero, kind);
            }
            cache.Remove(j);
        }
    }
}
