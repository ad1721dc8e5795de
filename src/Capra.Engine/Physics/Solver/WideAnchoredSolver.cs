/*
 * Solves contacts between one moving body and something fixed, eight to a batch, by accumulating
 * impulses and turning them into velocity changes. A step begins with Begin, then files contacts
 * through Add, or through AddUnprepared followed by PrepareLanes, which fills in the same fields
 * from the manifolds and bodies. WarmStart applies the stored impulses, Solve refines them,
 * ApplyRestitution adds bounce, and Store hands the results back to the pairs. These passes share
 * one float array laid out by LaneBatches, plus per-lane arrays indexed by batch * Width + lane.
 * Each solving pass gathers a batch's velocities from the solver bodies, works on them in vectors
 * and scatters them back, which is why a batch must not hold a body twice.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Capra.Physics;

/// <summary>
/// The contacts against fixed things, solved eight at a time with 256-bit vectors. Contacts are
/// packed into batches of eight that touch eight different bodies and have the same number of
/// points, field by field (eight floats per field), so one pass of the arithmetic serves eight
/// contacts. The maths is the scalar one of <see cref="ContactSolver"/>; lanes left over in a batch
/// point at the fixed body with no mass and change nothing.
/// </summary>
internal sealed class WideAnchoredSolver
{
    /// <summary>
    /// Has to equal LaneBatches.Width: the batches are laid out with that stride and read back here
    /// with this one.
    /// </summary>
    public const int Width = 8;

    // Field offsets (in blocks of eight floats) of a batch's header and of each of its points.
    private const int NX = 0, NY = 1, NZ = 2, T1X = 3, T1Y = 4, T1Z = 5, T2X = 6, T2Y = 7, T2Z = 8;
    /// <summary>
    /// The masses are inverse masses for each world axis, so an axis on which a body is not free
    /// can have zero. Reach is the rolling friction's lever: times the normal load it gives the
    /// greatest rolling impulse.
    /// </summary>
    private const int MX = 9, MY = 10, MZ = 11, Friction = 12, Restitution = 13, Reach = 14;
    private const int RIX = 15, RIY = 16, RIZ = 17;
    private const int RM = 18; // rolling mass, symmetric: xx xy xz yy yz zz
    private const int II = 24; // inverse inertia, symmetric: xx xy xz yy yz zz
    private const int HeaderFields = 30;

    /// <summary>
    /// Vector fields take three offsets in a row, because Set, Load3 and Store3 are given the X
    /// offset and step on from it. Rn and Rt are the lever arm crossed with the normal or a
    /// tangent; A and At are those after the inverse inertia, that is, the spin gained per unit of
    /// impulse.
    /// </summary>
    private const int RnX = 0, RnY = 1, RnZ = 2, AX = 3, AY = 4, AZ = 5;
    private const int Rt1X = 6, Rt1Y = 7, Rt1Z = 8, Rt2X = 9, Rt2Y = 10, Rt2Z = 11;
    private const int At1X = 12, At1Y = 13, At1Z = 14, At2X = 15, At2Y = 16, At2Z = 17;
    private const int NormalMass = 18, TangentMass1 = 19, TangentMass2 = 20, Separation = 21;
    private const int Impulse = 22, Tangent1Impulse = 23, Tangent2Impulse = 24, MaxImpulse = 25, RelativeVelocity = 26;
    private const int PointFields = 27;

    /// <summary>
    /// Separation is passed so that a new batch has a gap of 1 at each point and zero in its other
    /// fields, which makes unfilled lanes and points inert.
    /// </summary>
    private readonly LaneBatches batches = new(HeaderFields, PointFields, Separation);
    /// <summary>
    /// The delegate is made once in the constructor, as passing the method itself would create one
    /// for each contact placed.
    /// </summary>
    private readonly Func<int, int, bool> holds;
    /// <summary>
    /// The same array as batches.Data. Growing the batches replaces that array, so this reference
    /// must be fetched again wherever they can grow (Reserve and Opened); a stale one would send
    /// writes to the old copy.
    /// </summary>
    private float[] data;
    // Per lane: the pair it came from (-1 for padding), its solver body (0, the fixed one, for padding), its points, its side.
    private int[] pairOf = new int[64];
    /// <summary>
    /// An index into the solver bodies, not into the world's bodies; slotOf holds the latter.
    /// </summary>
    private int[] bodyOf = new int[64];
    private int[] pointsOf = new int[64];
    private bool[] flippedOf = new bool[64];
    /// <summary>
    /// By batch: whether at least one lane has a positive rolling reach. WarmStart and Solve leave
    /// out the rolling work for the others.
    /// </summary>
    private bool[] batchRolls = new bool[8];

    /// <summary>The body of the contact being placed, for <see cref="Holds"/>.</summary>
    private int placing;

    // Per lane of contacts filed unprepared: the body's slot in the world.
    private int[] slotOf = new int[64];
    /// <summary>
    /// Set by AddUnprepared and cleared by Begin. PrepareLanes goes over whole batches, so between
    /// two calls of Begin the contacts should come either all through Add or all through
    /// AddUnprepared: a lane filled by Add has no current entry in slotOf.
    /// </summary>
    private bool unprepared;

    public WideAnchoredSolver()
    {
        holds = Holds;
        data = batches.Data;
    }

    /// <summary>
    /// Says only that 256-bit vectors run in hardware. The AVX shuffles are a separate question,
    /// asked by Gather, GatherMotion and Scatter, which have a slower path without them.
    /// </summary>
    public static bool IsSupported => Vector256.IsHardwareAccelerated;

    public int BatchCount => batches.Count;

    /// <summary>Room for this many contacts, of two points on average, without growing.</summary>
    public void Reserve(int contacts)
    {
        if (!IsSupported) return;
        // For 100 contacts this gives 100 / 8 + 24 = 36 batches, or 288 lanes. The integer
        // division drops the remainder, which the 24 spare batches cover.
        int batches = contacts / Width + 3 * 8; // part-filled batches: a few open per point count
        int lanes = batches * Width;
        if (pairOf.Length < lanes)
        {
            Array.Resize(ref pairOf, lanes);
            Array.Resize(ref bodyOf, lanes);
            Array.Resize(ref pointsOf, lanes);
            Array.Resize(ref flippedOf, lanes);
            Array.Resize(ref slotOf, lanes);
        }
        if (batchRolls.Length < batches) Array.Resize(ref batchRolls, batches);
        // The local count hides the field of the same name here, hence the "this".
        this.batches.Reserve(batches);
        data = this.batches.Data;
    }

    public void Begin()
    {
        // Batch numbers start again from zero while the per-lane arrays keep the last step's
        // contents; Opened resets a batch's lanes when its number is handed out again.
        batches.Begin();
        unprepared = false;
    }

    /// <summary>Puts a prepared contact into a batch of its point count that does not touch its body yet.</summary>
    public void Add(ref AnchoredConstraint k)
    {
        // Placing comes first because it may open a batch and replace the data array that Write
        // then fills.
        Place(k.Pair, k.Body, k.PointCount, k.Flipped, out int batch, out int lane);
        Write(batch, lane, ref k);
    }

    /// <summary>
    /// Files a contact still to be prepared (see <see cref="PrepareLanes"/>): its lane, its body's
    /// slot in the world and its materials. The rest is worked out eight lanes at a time.
    /// </summary>
    public void AddUnprepared(int pair, int body, int bodySlot, int pointCount, bool flipped, float friction, float restitution, float reach)
    {
        Place(pair, body, pointCount, flipped, out int batch, out int lane);
        int slot = batch * Width + lane;
        // Opened does not grow slotOf with the other lane arrays, so it catches up here, before
        // its first use for the new lane.
        if (slotOf.Length < pairOf.Length) Array.Resize(ref slotOf, pairOf.Length);
        slotOf[slot] = bodySlot;
        int h = batches.Start[batch] + lane;
        // These three go straight into the batch, as preparation does not compute them;
        // GatherInputs later reads the reach back from here to decide whether the lane rolls.
        data[h + Friction * Width] = friction;
        data[h + Restitution * Width] = restitution;
        data[h + Reach * Width] = reach;
        unprepared = true;
    }

    private void Place(int pair, int body, int pointCount, bool flipped, out int batch, out int lane)
    {
        // Holds reads this field, so it must be set before the search starts.
        placing = body;
        // The bit is a quick first test only: bodies 6 and 70 both mark bit 6, and then Holds
        // compares the real numbers. Without a shared bit the batch is taken without calling
        // Holds.
        batch = batches.Place(pointCount, 1UL << (body & 63), holds, out lane, out bool opened);
        // Has to run before the lane is filled in, since it marks all eight lanes as padding and
        // fetches the current data array.
        if (opened) Opened(batch);
        int slot = batch * Width + lane;
        pairOf[slot] = pair;
        bodyOf[slot] = body;
        // The contact's own count, not the batch's: three points go into a batch of four, and this
        // 3 keeps the fourth from being filled in or stored.
        pointsOf[slot] = pointCount;
        flippedOf[slot] = flipped;
    }

    /// <summary>Whether the batch's lanes in use hold the body being placed.</summary>
    private bool Holds(int batch, int lanes)
    {
        // Two lanes with one body would both start from the same velocity, and the later write in
        // Scatter would wipe out the other's change. Lanes past those in use are padding and need
        // no look.
        for (int at = batch * Width, end = at + lanes; at < end; at++)
            if (bodyOf[at] == placing) return true;
        return false;
    }

    /// <summary>A new batch's lanes start as padding.</summary>
    private void Opened(int b)
    {
        // Opening a batch may have grown the array, so the reference is renewed before anything is
        // written.
        data = batches.Data;
        // Batches open one at a time, so the number reaches the length exactly before it could
        // pass it, and doubling is enough.
        if (b == batchRolls.Length) Array.Resize(ref batchRolls, b * 2);
        // With the starting 64 lanes, batch 7 still fits (8 * 8 = 64); batch 8 needs 72, and the
        // arrays go to 128.
        if ((b + 1) * Width > pairOf.Length)
        {
            int n = pairOf.Length * 2;
            Array.Resize(ref pairOf, n);
            Array.Resize(ref bodyOf, n);
            Array.Resize(ref pointsOf, n);
            Array.Resize(ref flippedOf, n);
        }
        // The flag may be left from an earlier step's batch of the same number.
        batchRolls[b] = false;
        for (int l = 0; l < Width; l++)
        {
            pairOf[b * Width + l] = -1;
            bodyOf[b * Width + l] = 0;
        }
    }

    /// <summary>
    /// Expects a lane fresh from Place. What is not written here keeps the values the batch was
    /// opened with: zeros, and a separation of 1.
    /// </summary>
    private void Write(int batch, int lane, ref AnchoredConstraint k)
    {
        int h = batches.Start[batch] + lane;
        var d = data;
        Set(d, h, NX, k.Normal);
        Set(d, h, T1X, k.Tangent1);
        Set(d, h, T2X, k.Tangent2);
        Set(d, h, MX, k.InverseMass);
        d[h + Friction * Width] = k.Friction;
        d[h + Restitution * Width] = k.Restitution;
        d[h + Reach * Width] = k.RollingReach;
        // A lane without reach keeps zero rolling fields. If another lane makes the batch roll,
        // this one gets a zero push and a zero limit, so its spin does not change.
        if (k.RollingReach > 0f)
        {
            batchRolls[batch] = true;
            Set(d, h, RIX, k.RollingImpulse);
            SetSymmetric(d, h, RM, k.RollingMass);
            SetSymmetric(d, h, II, k.InverseInertia);
        }
        // Points beyond the contact's own keep zero masses and impulses, so they push nothing.
        for (int i = 0; i < k.PointCount; i++)
        {
            ref var p = ref k.Points[i];
            int q = h + (HeaderFields + i * PointFields) * Width;
            Set(d, q, RnX, p.Rn);
            Set(d, q, AX, p.Angular);
            Set(d, q, Rt1X, p.Rt1);
            Set(d, q, Rt2X, p.Rt2);
            Set(d, q, At1X, p.At1);
            Set(d, q, At2X, p.At2);
            d[q + NormalMass * Width] = p.NormalMass;
            d[q + TangentMass1 * Width] = p.TangentMass1;
            d[q + TangentMass2 * Width] = p.TangentMass2;
            d[q + Separation * Width] = p.Separation;
            d[q + Impulse * Width] = p.Impulse;
            d[q + Tangent1Impulse * Width] = p.TangentImpulse1;
            d[q + Tangent2Impulse * Width] = p.TangentImpulse2;
            // Starts at zero for the step; Solve raises it, and ApplyRestitution reads it to tell
            // whether the point was ever pushed.
            d[q + MaxImpulse * Width] = 0f;
            d[q + RelativeVelocity * Width] = p.RelativeVelocity;
        }
    }

    // Inputs of one batch's preparation, gathered lane by lane (blocks of eight floats, as in data).
    private const int InN = 0, InM = 3, InI = 6, InX = 15, InV = 18, InW = 21, InputHeader = 24;
    /// <summary>
    /// Valid is 1 for a point the contact has and 0 otherwise; PrepareBatch turns it into a mask.
    /// </summary>
    private const int InP = 0, InSeparation = 3, InImpulse = 4, InFriction = 5, InValid = 8, InputPoint = 9;
    private const int InputFields = InputHeader + Manifold.MaxPoints * InputPoint;
    /// <summary>
    /// One scratch block, overwritten for each batch, so a batch must be prepared before the next
    /// is gathered, and one solver cannot prepare two batches at the same time.
    /// </summary>
    private readonly float[] input = new float[InputFields * Width];

    /// <summary>
    /// Works out the contacts filed by <see cref="AddUnprepared"/>, eight lanes at a time: the same
    /// maths as the world's one-at-a-time preparation, from the pairs' manifolds, the bodies' poses
    /// and inertia, and the solver bodies' velocities at the start of the step.
    /// </summary>
    public void PrepareLanes(ContactPair[] pairs, Body[] bodies, SolverBody[] solverBodies)
    {
        // Must come before WarmStart, which needs the prepared fields and changes the velocities
        // that the approach speed is taken from.
        if (!unprepared) return;
        for (int b = 0; b < batches.Count; b++)
        {
            GatherInputs(b, pairs, bodies, solverBodies);
            PrepareBatch(b);
        }
    }

    private void GatherInputs(int batch, ContactPair[] pairs, Body[] bodies, SolverBody[] solverBodies)
    {
        var input = this.input;
        int points = batches.Points[batch];
        int h = batches.Start[batch];
        for (int l = 0; l < Width; l++)
        {
            int slot = batch * Width + l;
            int pair = pairOf[slot];
            // The block still holds the previous batch's numbers, so padding has to be cleared
            // explicitly.
            if (pair < 0)
            {
                // Padding: an upward normal (so the tangents are sound), no mass, no points.
                for (int f = 0; f < InputHeader + points * InputPoint; f++) input[f * Width + l] = 0f;
                // With a zero normal the tangent would be 0 / 0, and the resulting NaN would
                // survive multiplying by zero mass and reach the fixed body. With (0, 1, 0) the
                // tangent comes out as (0, 0, -1).
                input[(InN + 1) * Width + l] = 1f;
                continue;
            }
            ref var m = ref pairs[pair].Manifold;
            ref var body = ref bodies[slotOf[slot]];
            ref var moving = ref solverBodies[bodyOf[slot]];
            // Turns the pair's normal and impulses round when this body is on the other side of
            // the pair. Store applies the same sign again, which undoes it.
            float side = flippedOf[slot] ? -1f : 1f;
            Put(input, InN, l, m.Normal * side);
            // Axis by axis, so an axis whose LinearFree is 0 gets no inverse mass and contact
            // impulses cannot move the body along it.
            Put(input, InM, l, body.InverseMass * body.LinearFree);
            ref readonly var inertia = ref body.InverseInertiaWorld;
            Put(input, InI, l, inertia.R0);
            Put(input, InI + 3, l, inertia.R1);
            Put(input, InI + 6, l, inertia.R2);
            Put(input, InX, l, body.Position);
            Put(input, InV, l, moving.V);
            Put(input, InW, l, moving.W);
            int own = pointsOf[slot];
            // Runs over the batch's points rather than the contact's, so that the surplus ones are
            // zeroed and marked as not valid.
            for (int i = 0; i < points; i++)
            {
                int q = InputHeader + i * InputPoint;
                if (i < own)
                {
                    ref var p = ref m.Points[i];
                    Put(input, q + InP, l, p.Position);
                    input[(q + InSeparation) * Width + l] = p.Separation;
                    input[(q + InImpulse) * Width + l] = p.NormalImpulse;
                    // Friction stays a world-space vector here; PrepareBatch splits it along the
                    // new tangents.
                    Put(input, q + InFriction, l, p.FrictionImpulse * side);
                    input[(q + InValid) * Width + l] = 1f;
                }
                else
                {
                    for (int f = 0; f < InputPoint; f++) input[(q + f) * Width + l] = 0f;
                }
            }
            // RM holds the inertia itself, the inverse of II: RM times the spin is the angular
            // impulse needed to stop it, and II times an impulse is the spin it causes.
            if (data[h + Reach * Width + l] > 0f)
            {
                batchRolls[batch] = true;
                Set(data, h + l, RIX, m.RollingImpulse * side);
                SetSymmetric(data, h + l, RM, inertia.Inverse());
                SetSymmetric(data, h + l, II, inertia);
            }
        }
    }

    private static void Put(float[] input, int field, int lane, Vector3 v)
    {
        input[field * Width + lane] = v.X;
        input[(field + 1) * Width + lane] = v.Y;
        input[(field + 2) * Width + lane] = v.Z;
    }

    /// <summary>
    /// Reads without a bounds check, so the field must lie inside the input block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<float> In(int field) => Vector256.LoadUnsafe(ref input[0], (nuint)(field * Width));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Wide3 In3(int field) => new() { X = In(field), Y = In(field + 1), Z = In(field + 2) };

    /// <summary>
    /// Turns the gathered inputs into the fields that Write copies from a prepared contact. The
    /// rolling fields are already in place from GatherInputs.
    /// </summary>
    private void PrepareBatch(int batch)
    {

        int h = batches.Start[batch];
        var zero = Vector256<float>.Zero;
        var one = Vector256<float>.One;
        // Below this an inverse mass counts as zero, and the point gets no mass instead of a huge
        // or infinite one.
        var tiny = Vector256.Create(1e-12f);

        var n = In3(InN);
        var mass = In3(InM);
        var i0 = In3(InI);
        var i1 = In3(InI + 3);
        var i2 = In3(InI + 6);
        var x = In3(InX);
        var v = In3(InV);
        var w = In3(InW);

        // Friction directions, as the world picks them.
        var steep = Vector256.GreaterThanOrEqual(Vector256.Abs(n.X), Vector256.Create(0.57735f));
        // Both choices are perpendicular to the normal. The bound is about 1 / sqrt(3): if X is
        // smaller than that, Y and Z hold over two thirds of the squared length, so the vector
        // chosen for a unit normal is never near zero and can be divided by its length. A normal
        // of (1, 0, 0) gives (0, -1, 0).
        var u = new Wide3
        {
            X = Vector256.ConditionalSelect(steep, n.Y, zero),
            Y = Vector256.ConditionalSelect(steep, -n.X, n.Z),
            Z = Vector256.ConditionalSelect(steep, zero, -n.Y),
        };
        var length = Vector256.Sqrt(u.Dot(u));
        var t1 = new Wide3 { X = u.X / length, Y = u.Y / length, Z = u.Z / length };
        // Already of unit length, as both factors are unit vectors at right angles.
        var t2 = Cross(n, t1);

        Store3(n, h + NX * Width);
        Store3(t1, h + T1X * Width);
        Store3(t2, h + T2X * Width);
        Store3(mass, h + MX * Width);

        // Velocity gained along each direction per unit of impulse, from linear motion alone. With
        // inverse masses (0.5, 0, 0.5) and a normal of (0, 1, 0) it is 0, and only rotation can
        // then answer the contact.
        var linearNormal = n.X * (mass.X * n.X) + n.Y * (mass.Y * n.Y) + n.Z * (mass.Z * n.Z);
        var linear1 = t1.X * (mass.X * t1.X) + t1.Y * (mass.Y * t1.Y) + t1.Z * (mass.Z * t1.Z);
        var linear2 = t2.X * (mass.X * t2.X) + t2.Y * (mass.Y * t2.Y) + t2.Z * (mass.Z * t2.Z);

        for (int i = 0; i < batches.Points[batch]; i++)
        {
            int p = InputHeader + i * InputPoint;
            int q = h + (HeaderFields + i * PointFields) * Width;
            // The comparison gives all bits set or none, so ANDing with it keeps a number or makes
            // it zero.
            var valid = Vector256.GreaterThan(In(p + InValid), zero);
            var position = In3(p + InP);
            // Lever arm from the body's position to the contact point.
            var r = new Wide3 { X = position.X - x.X, Y = position.Y - x.Y, Z = position.Z - x.Z };
            var rn = Mask(Cross(r, n), valid);
            // The spin gained per unit of normal impulse. Keeping it with the point saves the
            // solving passes a matrix product for each impulse.
            var angular = Mask(Apply(i0, i1, i2, rn), valid);
            var rt1 = Mask(Cross(r, t1), valid);
            var rt2 = Mask(Cross(r, t2), valid);
            var at1 = Mask(Apply(i0, i1, i2, rt1), valid);
            var at2 = Mask(Apply(i0, i1, i2, rt2), valid);
            Store3(rn, q + RnX * Width);
            Store3(angular, q + AX * Width);
            Store3(rt1, q + Rt1X * Width);
            Store3(rt2, q + Rt2X * Width);
            Store3(at1, q + At1X * Width);
            Store3(at2, q + At2X * Width);
            // Effective mass: the impulse that changes the point's speed along the normal by one.
            // With inverse mass 0.5 and the point straight below the centre, the lever term is 0
            // and the result is 1 / 0.5 = 2.
            Store(valid & Inverse(linearNormal + rn.Dot(angular), tiny, zero), q + NormalMass * Width);
            Store(valid & Inverse(linear1 + rt1.Dot(at1), tiny, zero), q + TangentMass1 * Width);
            Store(valid & Inverse(linear2 + rt2.Dot(at2), tiny, zero), q + TangentMass2 * Width);
            // A missing point gets a positive gap, the same as an unfilled one in a new batch.
            Store(Vector256.ConditionalSelect(valid, In(p + InSeparation), one), q + Separation * Width);
            Store(In(p + InImpulse), q + Impulse * Width);
            var friction = In3(p + InFriction);
            // The tangents may differ from those of the step that stored the friction, so the
            // vector is projected onto the new pair; any part along the normal falls away.
            Store(friction.Dot(t1), q + Tangent1Impulse * Width);
            Store(friction.Dot(t2), q + Tangent2Impulse * Width);
            Store(zero, q + MaxImpulse * Width);
            // Normal speed before any contact impulse of this step, negative when approaching.
            // ApplyRestitution works out the bounce from it.
            Store(v.Dot(n) + w.Dot(rn), q + RelativeVelocity * Width);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Wide3 Cross(in Wide3 a, in Wide3 b) => new()
    {
        X = a.Y * b.Z - a.Z * b.Y,
        Y = a.Z * b.X - a.X * b.Z,
        Z = a.X * b.Y - a.Y * b.X,
    };

    /// <summary>A matrix given by its rows times a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Wide3 Apply(in Wide3 r0, in Wide3 r1, in Wide3 r2, in Wide3 v) => new() { X = r0.Dot(v), Y = r1.Dot(v), Z = r2.Dot(v) };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Wide3 Mask(in Wide3 v, Vector256<float> keep) => new() { X = v.X & keep, Y = v.Y & keep, Z = v.Z & keep };

    /// <summary>
    /// The division runs in all lanes; where the value is too small its result, possibly infinite,
    /// is thrown away by the select.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Inverse(Vector256<float> value, Vector256<float> tiny, Vector256<float> zero) =>
        Vector256.ConditionalSelect(Vector256.GreaterThan(value, tiny), Vector256<float>.One / value, zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Store3(in Wide3 v, int at)
    {
        Store(v.X, at);
        Store(v.Y, at + Width);
        Store(v.Z, at + 2 * Width);
    }

    /// <summary>The impulses go back to the pairs' manifolds, for the next step's warm start.</summary>
    public void Store(ContactPair[] pairs)
    {
        // Reads the batches and leaves them as they are, so it belongs after the last pass that
        // changes impulses.
        var d = data;
        for (int b = 0; b < batches.Count; b++)
            for (int l = 0; l < Width; l++)
            {
                int slot = b * Width + l;
                int pair = pairOf[slot];
                if (pair < 0) continue;
                ref var m = ref pairs[pair].Manifold;
                int h = batches.Start[b] + l;
                float side = flippedOf[slot] ? -1f : 1f;
                var t1 = new Vector3(d[h + T1X * Width], d[h + T1Y * Width], d[h + T1Z * Width]);
                var t2 = new Vector3(d[h + T2X * Width], d[h + T2Y * Width], d[h + T2Z * Width]);
                // A lane that does not roll stores zero here, which clears any older rolling
                // impulse.
                m.RollingImpulse = new Vector3(d[h + RIX * Width], d[h + RIY * Width], d[h + RIZ * Width]) * side;
                for (int i = 0; i < pointsOf[slot]; i++)
                {
                    int q = h + (HeaderFields + i * PointFields) * Width;
                    m.Points[i].NormalImpulse = d[q + Impulse * Width];
                    // Put together again as a world-space vector, so that the next step is free to
                    // pick other tangents.
                    m.Points[i].FrictionImpulse = (t1 * d[q + Tangent1Impulse * Width] + t2 * d[q + Tangent2Impulse * Width]) * side;
                }
            }
    }

    /// <summary>Writes a vector into three fields of one lane (the two-body solver packs its lanes the same way).</summary>
    internal static void Set(float[] d, int at, int field, Vector3 v)
    {
        d[at + field * Width] = v.X;
        d[at + (field + 1) * Width] = v.Y;
        d[at + (field + 2) * Width] = v.Z;
    }

    /// <summary>
    /// Takes the upper triangle only and relies on the matrix being symmetric. For II at 24, xx
    /// goes to 24, yy to 27 and zz to 29.
    /// </summary>
    private static void SetSymmetric(float[] d, int at, int field, in Mat3 m)
    {
        d[at + field * Width] = m.R0.X;
        d[at + (field + 1) * Width] = m.R0.Y;
        d[at + (field + 2) * Width] = m.R0.Z;
        d[at + (field + 3) * Width] = m.R1.Y;
        d[at + (field + 4) * Width] = m.R1.Z;
        d[at + (field + 5) * Width] = m.R2.Z;
    }

    // ---- Solving ------------------------------------------------------------------------------

    internal struct Wide3
    {
        public Vector256<float> X, Y, Z;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Vector256<float> Dot(in Wide3 o) => X * o.X + Y * o.Y + Z * o.Z;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Wide3 Plus(in Wide3 o) => new() { X = X + o.X, Y = Y + o.Y, Z = Z + o.Z };

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Wide3 Minus(in Wide3 o) => new() { X = X - o.X, Y = Y - o.Y, Z = Z - o.Z };

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Wide3 Times(Vector256<float> f) => new() { X = X * f, Y = Y * f, Z = Z * f };

        /// <summary>Axis by axis.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Wide3 Scaled(in Wide3 o) => new() { X = X * o.X, Y = Y * o.Y, Z = Z * o.Z };
    }

    /// <summary>
    /// Reads eight lanes of one field without a bounds check; the index must be a batch's start
    /// plus a whole number of blocks, or lanes of different fields would mix.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<float> Load(int at) => Vector256.LoadUnsafe(ref data[0], (nuint)at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Store(Vector256<float> v, int at) => v.StoreUnsafe(ref data[0], (nuint)at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Wide3 Load3(int at) => new() { X = Load(at), Y = Load(at + Width), Z = Load(at + 2 * Width) };

    /// <summary>
    /// Multiplies by a matrix stored by SetSymmetric; xy, xz and yz each serve twice, once for
    /// either side of the diagonal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Wide3 Symmetric(int at, in Wide3 v)
    {
        var xx = Load(at); var xy = Load(at + Width); var xz = Load(at + 2 * Width);
        var yy = Load(at + 3 * Width); var yz = Load(at + 4 * Width); var zz = Load(at + 5 * Width);
        return new Wide3 { X = xx * v.X + xy * v.Y + xz * v.Z, Y = xy * v.X + yy * v.Y + yz * v.Z, Z = xz * v.X + yz * v.Y + zz * v.Z };
    }

    /// <summary>
    /// Eight floats of each of the batch's eight bodies from the given float of the body on, turned
    /// into eight vectors of one float each (an 8 x 8 transpose: a body is 16 floats, a cache line).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void LoadColumns(SolverBody[] bodies, int[] ids, int l, int offset, out Vector256<float> c0, out Vector256<float> c1,
        out Vector256<float> c2, out Vector256<float> c3, out Vector256<float> c4, out Vector256<float> c5)
    {
        // Uses AVX without testing for it, so callers must check Avx.IsSupported first. Eight
        // floats are read from the offset on, and with 16 floats in a body the offset may be 8 at
        // most; the last two columns are dropped.
        var r0 = Row(bodies, ids[l], offset); var r1 = Row(bodies, ids[l + 1], offset);
        var r2 = Row(bodies, ids[l + 2], offset); var r3 = Row(bodies, ids[l + 3], offset);
        var r4 = Row(bodies, ids[l + 4], offset); var r5 = Row(bodies, ids[l + 5], offset);
        var r6 = Row(bodies, ids[l + 6], offset); var r7 = Row(bodies, ids[l + 7], offset);
        Transpose(r0, r1, r2, r3, r4, r5, r6, r7, out c0, out c1, out c2, out c3, out c4, out c5, out _, out _);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Row(SolverBody[] bodies, int id, int offset) =>
        Vector256.LoadUnsafe(ref Unsafe.As<SolverBody, float>(ref bodies[id]), (nuint)offset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(Vector256<float> r0, Vector256<float> r1, Vector256<float> r2, Vector256<float> r3,
        Vector256<float> r4, Vector256<float> r5, Vector256<float> r6, Vector256<float> r7,
        out Vector256<float> c0, out Vector256<float> c1, out Vector256<float> c2, out Vector256<float> c3,
        out Vector256<float> c4, out Vector256<float> c5, out Vector256<float> c6, out Vector256<float> c7)
    {
        // With rows a to h, the unpack gives a0 b0 a1 b1 in the low half and a4 b4 a5 b5 in the
        // high one. The shuffle joins pairs into a0 b0 c0 d0 and a4 b4 c4 d4. The last step joins
        // halves of the two row groups: 0x20 takes the low ones (column 0), 0x31 the high ones
        // (column 4).
        var t0 = Avx.UnpackLow(r0, r1); var t1 = Avx.UnpackHigh(r0, r1);
        var t2 = Avx.UnpackLow(r2, r3); var t3 = Avx.UnpackHigh(r2, r3);
        var t4 = Avx.UnpackLow(r4, r5); var t5 = Avx.UnpackHigh(r4, r5);
        var t6 = Avx.UnpackLow(r6, r7); var t7 = Avx.UnpackHigh(r6, r7);
        var s0 = Avx.Shuffle(t0, t2, 0x44); var s1 = Avx.Shuffle(t0, t2, 0xEE);
        var s2 = Avx.Shuffle(t1, t3, 0x44); var s3 = Avx.Shuffle(t1, t3, 0xEE);
        var s4 = Avx.Shuffle(t4, t6, 0x44); var s5 = Avx.Shuffle(t4, t6, 0xEE);
        var s6 = Avx.Shuffle(t5, t7, 0x44); var s7 = Avx.Shuffle(t5, t7, 0xEE);
        c0 = Avx.Permute2x128(s0, s4, 0x20); c1 = Avx.Permute2x128(s1, s5, 0x20);
        c2 = Avx.Permute2x128(s2, s6, 0x20); c3 = Avx.Permute2x128(s3, s7, 0x20);
        c4 = Avx.Permute2x128(s0, s4, 0x31); c5 = Avx.Permute2x128(s1, s5, 0x31);
        c6 = Avx.Permute2x128(s2, s6, 0x31); c7 = Avx.Permute2x128(s3, s7, 0x31);
    }

    private void Gather(SolverBody[] bodies, int batch, out Wide3 v, out Wide3 w)
    {
        if (Avx.IsSupported)
        {
            // Offset 0 covers V and W, the body's first six floats, so it depends on the field
            // order of SolverBody.
            LoadColumns(bodies, bodyOf, batch * Width, 0, out var vx, out var vy, out var vz, out var wx, out var wy, out var wz);
            v = new Wide3 { X = vx, Y = vy, Z = vz };
            w = new Wide3 { X = wx, Y = wy, Z = wz };
            return;
        }
        // Without AVX the same vectors are built float by float.
        int l = batch * Width;
        var ids = bodyOf;
        ref var b0 = ref bodies[ids[l]]; ref var b1 = ref bodies[ids[l + 1]]; ref var b2 = ref bodies[ids[l + 2]]; ref var b3 = ref bodies[ids[l + 3]];
        ref var b4 = ref bodies[ids[l + 4]]; ref var b5 = ref bodies[ids[l + 5]]; ref var b6 = ref bodies[ids[l + 6]]; ref var b7 = ref bodies[ids[l + 7]];
        v = new Wide3
        {
            X = Vector256.Create(b0.V.X, b1.V.X, b2.V.X, b3.V.X, b4.V.X, b5.V.X, b6.V.X, b7.V.X),
            Y = Vector256.Create(b0.V.Y, b1.V.Y, b2.V.Y, b3.V.Y, b4.V.Y, b5.V.Y, b6.V.Y, b7.V.Y),
            Z = Vector256.Create(b0.V.Z, b1.V.Z, b2.V.Z, b3.V.Z, b4.V.Z, b5.V.Z, b6.V.Z, b7.V.Z),
        };
        w = new Wide3
        {
            X = Vector256.Create(b0.W.X, b1.W.X, b2.W.X, b3.W.X, b4.W.X, b5.W.X, b6.W.X, b7.W.X),
            Y = Vector256.Create(b0.W.Y, b1.W.Y, b2.W.Y, b3.W.Y, b4.W.Y, b5.W.Y, b6.W.Y, b7.W.Y),
            Z = Vector256.Create(b0.W.Z, b1.W.Z, b2.W.Z, b3.W.Z, b4.W.Z, b5.W.Z, b6.W.Z, b7.W.Z),
        };
    }

    private void GatherMotion(SolverBody[] bodies, int batch, out Wide3 dp, out Wide3 dq)
    {
        if (Avx.IsSupported)
        {
            // Offset 6 skips V and W and lands on DeltaPosition, with DeltaRotation right after
            // it.
            LoadColumns(bodies, bodyOf, batch * Width, 6, out var px, out var py, out var pz, out var qx, out var qy, out var qz);
            dp = new Wide3 { X = px, Y = py, Z = pz };
            dq = new Wide3 { X = qx, Y = qy, Z = qz };
            return;
        }
        int l = batch * Width;
        var ids = bodyOf;
        ref var b0 = ref bodies[ids[l]]; ref var b1 = ref bodies[ids[l + 1]]; ref var b2 = ref bodies[ids[l + 2]]; ref var b3 = ref bodies[ids[l + 3]];
        ref var b4 = ref bodies[ids[l + 4]]; ref var b5 = ref bodies[ids[l + 5]]; ref var b6 = ref bodies[ids[l + 6]]; ref var b7 = ref bodies[ids[l + 7]];
        dp = new Wide3
        {
            X = Vector256.Create(b0.DeltaPosition.X, b1.DeltaPosition.X, b2.DeltaPosition.X, b3.DeltaPosition.X, b4.DeltaPosition.X, b5.DeltaPosition.X, b6.DeltaPosition.X, b7.DeltaPosition.X),
            Y = Vector256.Create(b0.DeltaPosition.Y, b1.DeltaPosition.Y, b2.DeltaPosition.Y, b3.DeltaPosition.Y, b4.DeltaPosition.Y, b5.DeltaPosition.Y, b6.DeltaPosition.Y, b7.DeltaPosition.Y),
            Z = Vector256.Create(b0.DeltaPosition.Z, b1.DeltaPosition.Z, b2.DeltaPosition.Z, b3.DeltaPosition.Z, b4.DeltaPosition.Z, b5.DeltaPosition.Z, b6.DeltaPosition.Z, b7.DeltaPosition.Z),
        };
        dq = new Wide3
        {
            X = Vector256.Create(b0.DeltaRotation.X, b1.DeltaRotation.X, b2.DeltaRotation.X, b3.DeltaRotation.X, b4.DeltaRotation.X, b5.DeltaRotation.X, b6.DeltaRotation.X, b7.DeltaRotation.X),
            Y = Vector256.Create(b0.DeltaRotation.Y, b1.DeltaRotation.Y, b2.DeltaRotation.Y, b3.DeltaRotation.Y, b4.DeltaRotation.Y, b5.DeltaRotation.Y, b6.DeltaRotation.Y, b7.DeltaRotation.Y),
            Z = Vector256.Create(b0.DeltaRotation.Z, b1.DeltaRotation.Z, b2.DeltaRotation.Z, b3.DeltaRotation.Z, b4.DeltaRotation.Z, b5.DeltaRotation.Z, b6.DeltaRotation.Z, b7.DeltaRotation.Z),
        };
    }

    /// <summary>
    /// Padding lanes all write to slot 0. That is harmless to it because their impulses and masses
    /// are zero, so they put back the velocity they read.
    /// </summary>
    private void Scatter(SolverBody[] bodies, int batch, in Wide3 v, in Wide3 w)
    {
        if (Avx.IsSupported)
        {
            StoreColumns(bodies, bodyOf, batch * Width, v, w);
            return;
        }
        Span<float> lanes = stackalloc float[6 * Width];
        v.X.CopyTo(lanes);
        v.Y.CopyTo(lanes[Width..]);
        v.Z.CopyTo(lanes[(2 * Width)..]);
        w.X.CopyTo(lanes[(3 * Width)..]);
        w.Y.CopyTo(lanes[(4 * Width)..]);
        w.Z.CopyTo(lanes[(5 * Width)..]);
        int l = batch * Width;
        for (int i = 0; i < Width; i++)
        {
            ref var b = ref bodies[bodyOf[l + i]];
            b.V = new Vector3(lanes[i], lanes[Width + i], lanes[2 * Width + i]);
            b.W = new Vector3(lanes[3 * Width + i], lanes[4 * Width + i], lanes[5 * Width + i]);
        }
    }

    /// <summary>The velocities and turns of eight lanes back into their bodies' rows (each body takes its first six floats).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void StoreColumns(SolverBody[] bodies, int[] ids, int at, in Wide3 v, in Wide3 w)
    {
        // The transpose run the other way: six vectors of one field each become a row per body.
        // The last two inputs only fill up the eight, so floats 6 and 7 of a row mean nothing.
        Transpose(v.X, v.Y, v.Z, w.X, w.Y, w.Z, v.X, v.X, out var r0, out var r1, out var r2, out var r3, out var r4, out var r5, out var r6, out var r7);
        StoreRow(bodies, ids[at], r0); StoreRow(bodies, ids[at + 1], r1);
        StoreRow(bodies, ids[at + 2], r2); StoreRow(bodies, ids[at + 3], r3);
        StoreRow(bodies, ids[at + 4], r4); StoreRow(bodies, ids[at + 5], r5);
        StoreRow(bodies, ids[at + 6], r6); StoreRow(bodies, ids[at + 7], r7);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreRow(SolverBody[] bodies, int id, Vector256<float> row)
    {
        ref float first = ref Unsafe.As<SolverBody, float>(ref bodies[id]);
        // Four floats, then two more written as one 64-bit value. Storing the whole row would
        // overwrite the start of DeltaPosition with the filler.
        row.GetLower().StoreUnsafe(ref first);
        Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref first, 4)), row.GetUpper().AsUInt64().ToScalar());
    }

    /// <summary>
    /// Applies the impulses carried over in the batches, so that Solve starts near the last answer.
    /// All points are summed before the velocities change, as nothing here depends on the updated
    /// velocity.
    /// </summary>
    public void WarmStart(SolverBody[] bodies)
    {
        for (int b = 0; b < batches.Count; b++)
        {
            int h = batches.Start[b];
            Gather(bodies, b, out var v, out var w);
            var n = Load3(h + NX * Width);
            var t1 = Load3(h + T1X * Width);
            var t2 = Load3(h + T2X * Width);
            var lin = default(Wide3);
            var ang = default(Wide3);
            for (int i = 0; i < batches.Points[b]; i++)
            {
                int q = h + (HeaderFields + i * PointFields) * Width;
                var impulse = Load(q + Impulse * Width);
                var l1 = Load(q + Tangent1Impulse * Width);
                var l2 = Load(q + Tangent2Impulse * Width);
                lin.X += n.X * impulse + t1.X * l1 + t2.X * l2;
                lin.Y += n.Y * impulse + t1.Y * l1 + t2.Y * l2;
                lin.Z += n.Z * impulse + t1.Z * l1 + t2.Z * l2;
                var a = Load3(q + AX * Width);
                var a1 = Load3(q + At1X * Width);
                var a2 = Load3(q + At2X * Width);
                ang.X += a.X * impulse + a1.X * l1 + a2.X * l2;
                ang.Y += a.Y * impulse + a1.Y * l1 + a2.Y * l2;
                ang.Z += a.Z * impulse + a1.Z * l1 + a2.Z * l2;
            }
            if (batchRolls[b])
            {
                // The rolling impulse is stored as an impulse, so it needs the inverse inertia
                // here; the points' angular fields already contain it.
                var roll = Symmetric(h + II * Width, Load3(h + RIX * Width));
                ang.X += roll.X;
                ang.Y += roll.Y;
                ang.Z += roll.Z;
            }
            var m = Load3(h + MX * Width);
            // The linear sum is still an impulse and is scaled by the inverse mass of each axis,
            // while the angular sum is already a change of spin.
            v.X += lin.X * m.X;
            v.Y += lin.Y * m.Y;
            v.Z += lin.Z * m.Z;
            w.X += ang.X;
            w.Y += ang.Y;
            w.Z += ang.Z;
            Scatter(bodies, b, v, w);
        }
    }

    /// <summary>
    /// One pass over all batches: normal impulses first, then friction, then rolling. Velocities
    /// are updated after each point, so the next point sees the effect of the one before, and each
    /// batch is written back before the next is gathered, since a body may have contacts in several
    /// batches.
    /// </summary>
    public void Solve(SolverBody[] bodies, float inverseH, bool useBias, float biasRate, float massScaleSoft, float impulseScaleSoft)
    {
        var zero = Vector256<float>.Zero;
        var one = Vector256<float>.One;
        var slop = Vector256.Create(ContactSolver.LinearSlop);
        var invH = Vector256.Create(inverseH);
        var rate = Vector256.Create(biasRate);
        var maxPush = Vector256.Create(-ContactSolver.MaxPushOut);
        // Without bias the contact is rigid: full mass, and no part of the old impulse is taken
        // off.
        var softMass = Vector256.Create(useBias ? massScaleSoft : 1f);
        var softImpulse = Vector256.Create(useBias ? impulseScaleSoft : 0f);
        var tiny = Vector256.Create(1e-30f);

        for (int b = 0; b < batches.Count; b++)
        {
            int h = batches.Start[b];
            Gather(bodies, b, out var v, out var w);
            GatherMotion(bodies, b, out var dp, out var dq);
            var n = Load3(h + NX * Width);
            var m = Load3(h + MX * Width);
            // The body's shift along the normal is the same for all its points; only the part from
            // rotation differs.
            var dpn = dp.Dot(n);
            int points = batches.Points[b];

            for (int i = 0; i < points; i++)
            {
                int q = h + (HeaderFields + i * PointFields) * Width;
                var rn = Load3(q + RnX * Width);
                // The gap now, estimated from the gap at preparation plus the motion since.
                // Because the slop is added, a point sunk by less than LinearSlop still counts as
                // apart and is not pushed out.
                var s = Load(q + Separation * Width) + dpn + dq.Dot(rn) + slop;
                var apart = Vector256.GreaterThan(s, zero);
                // When apart, the body may approach just fast enough to close the gap in one
                // substep: a gap of 0.01 with inverseH 240 gives 2.4, and only faster approach is
                // resisted. When overlapping, the bias is negative and asks for a separating
                // speed, limited by MaxPushOut; without useBias it only stops the approach.
                var bias = useBias
                    ? Vector256.ConditionalSelect(apart, s * invH, Vector256.Max(rate * s, maxPush))
                    : Vector256.ConditionalSelect(apart, s * invH, zero);
                var massScale = Vector256.ConditionalSelect(apart, one, softMass);
                var impulseScale = Vector256.ConditionalSelect(apart, zero, softImpulse);
                var vn = v.Dot(n) + w.Dot(rn);
                var old = Load(q + Impulse * Width);
                var impulse = -Load(q + NormalMass * Width) * massScale * (vn + bias) - impulseScale * old;
                // The running total is clamped, not the change: a contact can push but not pull,
                // yet a later pass may take back an earlier push. With 3 stored and a change of
                // -5, the total becomes 0 and -3 is applied.
                var total = Vector256.Max(old + impulse, zero);
                impulse = total - old;
                Store(total, q + Impulse * Width);
                // Keeps the largest single change, not the largest total. It is above zero once
                // the point has been pushed at all in Solve.
                Store(Vector256.Max(Load(q + MaxImpulse * Width), impulse), q + MaxImpulse * Width);
                var a = Load3(q + AX * Width);
                v.X += n.X * impulse * m.X;
                v.Y += n.Y * impulse * m.Y;
                v.Z += n.Z * impulse * m.Z;
                w.X += a.X * impulse;
                w.Y += a.Y * impulse;
                w.Z += a.Z * impulse;
            }

            var t1 = Load3(h + T1X * Width);
            var t2 = Load3(h + T2X * Width);
            var friction = Load(h + Friction * Width);
            // Sums the normal impulses of the lane's points, for the rolling limit below.
            var load = zero;
            for (int i = 0; i < points; i++)
            {
                int q = h + (HeaderFields + i * PointFields) * Width;
                // The total just found by the normal loop, so friction is bounded by the current
                // load and not by the previous pass's.
                var normal = Load(q + Impulse * Width);
                load += normal;
                var vt1 = v.Dot(t1) + w.Dot(Load3(q + Rt1X * Width));
                var vt2 = v.Dot(t2) + w.Dot(Load3(q + Rt2X * Width));
                var old1 = Load(q + Tangent1Impulse * Width);
                var old2 = Load(q + Tangent2Impulse * Width);
                var l1 = old1 - Load(q + TangentMass1 * Width) * vt1;
                var l2 = old2 - Load(q + TangentMass2 * Width) * vt2;
                var limit = friction * normal;
                // Both tangents are limited together, so the bound is a circle and the direction
                // is kept. For (3, 4) with a limit of 2.5, 25 > 6.25 gives a scale of 2.5 / 5 =
                // 0.5 and leaves (1.5, 2). The tiny floor keeps the division defined in lanes
                // where its result is not used.
                var lengthSquared = l1 * l1 + l2 * l2;
                var scale = Vector256.ConditionalSelect(Vector256.GreaterThan(lengthSquared, limit * limit),
                    limit / Vector256.Sqrt(Vector256.Max(lengthSquared, tiny)), one);
                l1 *= scale;
                l2 *= scale;
                // The velocity already contains the old impulse, so only the difference is
                // applied.
                var d1 = l1 - old1;
                var d2 = l2 - old2;
                Store(l1, q + Tangent1Impulse * Width);
                Store(l2, q + Tangent2Impulse * Width);
                v.X += (t1.X * d1 + t2.X * d2) * m.X;
                v.Y += (t1.Y * d1 + t2.Y * d2) * m.Y;
                v.Z += (t1.Z * d1 + t2.Z * d2) * m.Z;
                var a1 = Load3(q + At1X * Width);
                var a2 = Load3(q + At2X * Width);
                w.X += a1.X * d1 + a2.X * d2;
                w.Y += a1.Y * d1 + a2.Y * d2;
                w.Z += a1.Z * d1 + a2.Z * d2;
            }

            if (batchRolls[b])
            {
                var old = Load3(h + RIX * Width);
                // Inertia times spin is the angular impulse the body has now; taking it off the
                // old total would stop the turning completely if the limit allowed it.
                var push = Symmetric(h + RM * Width, w);
                var total = new Wide3 { X = old.X - push.X, Y = old.Y - push.Y, Z = old.Z - push.Z };
                // Needs the friction loop's finished sum. With no load the limit is 0, and any
                // rolling impulse held so far is taken back.
                var limit = Load(h + Reach * Width) * load;
                var length = Vector256.Sqrt(total.Dot(total));
                var scale = Vector256.ConditionalSelect(Vector256.GreaterThan(length, limit), limit / Vector256.Max(length, tiny), one);
                total.X *= scale;
                total.Y *= scale;
                total.Z *= scale;
                // The change in impulse times the inverse inertia gives the change in spin.
                var turn = Symmetric(h + II * Width, new Wide3 { X = total.X - old.X, Y = total.Y - old.Y, Z = total.Z - old.Z });
                w.X += turn.X;
                w.Y += turn.Y;
                w.Z += turn.Z;
                Store(total.X, h + RIX * Width);
                Store(total.Y, h + RIY * Width);
                Store(total.Z, h + RIZ * Width);
            }

            Scatter(bodies, b, v, w);
        }
    }

    /// <summary>
    /// Runs after Solve, as it relies on the largest impulses recorded there, and before Store, so
    /// that the added impulse is stored too.
    /// </summary>
    public void ApplyRestitution(SolverBody[] bodies)
    {
        var zero = Vector256<float>.Zero;
        var threshold = Vector256.Create(-ContactSolver.RestitutionThreshold);
        for (int b = 0; b < batches.Count; b++)
        {
            int h = batches.Start[b];
            var restitution = Load(h + Restitution * Width);
            // A batch in which no lane bounces is skipped whole, without gathering its bodies.
            if (Vector256.EqualsAll(restitution, zero)) continue;
            Gather(bodies, b, out var v, out var w);
            var n = Load3(h + NX * Width);
            var m = Load3(h + MX * Width);
            // A lane that does not bounce is left alone, as the scalar copy skips it: solving its
            // normal once more would stop a body short of what it is about to touch.
            var bouncy = Vector256.GreaterThan(restitution, zero);
            for (int i = 0; i < batches.Points[b]; i++)
            {
                int q = h + (HeaderFields + i * PointFields) * Width;
                var relative = Load(q + RelativeVelocity * Width);
                // A point bounces if its lane has restitution, it approached faster than the
                // threshold when prepared, and Solve pushed it. Missing points have no mass, so
                // their largest impulse stays zero and they fail the last test.
                var bounce = bouncy & Vector256.LessThan(relative, threshold) & Vector256.GreaterThan(Load(q + MaxImpulse * Width), zero);
                var rn = Load3(q + RnX * Width);
                var vn = v.Dot(n) + w.Dot(rn);
                var old = Load(q + Impulse * Width);
                // Aims for a normal speed of -restitution * relative. With an approach of -4 and
                // restitution 0.5 the goal is +2; from rest and with a mass of 2, that adds 2 * 2
                // = 4 to the impulse.
                var total = Vector256.Max(old - Load(q + NormalMass * Width) * (vn + restitution * relative), zero);
                // Lanes that fail the test get a zero change, so their stored impulse and velocity
                // stay as they were.
                var impulse = Vector256.ConditionalSelect(bounce, total - old, zero);
                Store(old + impulse, q + Impulse * Width);
                var a = Load3(q + AX * Width);
                v.X += n.X * impulse * m.X;
                v.Y += n.Y * impulse * m.Y;
                v.Z += n.Z * impulse * m.Z;
                w.X += a.X * impulse;
                w.Y += a.Y * impulse;
                w.Z += a.Z * impulse;
            }
            Scatter(bodies, b, v, w);
        }
    }
}
