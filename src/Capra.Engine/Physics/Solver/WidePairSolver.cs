/*
 * Applies contact impulses to pairs of moving bodies, with one contact in each lane of an
 * eight-lane vector. After Begin, Add picks a batch and lane for each contact and copies its
 * numbers into one shared float array, while contactOf, bodyA and bodyB remember whose lane it is.
 * WarmStart and Solve then walk the batches in order: they gather the bodies' velocities, work
 * through the points and store the velocities before the next batch reads them. Impulses build up
 * in the float array until Unload copies them out. Everything rests on a moving body appearing in
 * a batch only once, since two lanes writing the same body would lose one result.
 */
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using static Capra.Physics.WideAnchoredSolver;

namespace Capra.Physics;

/// <summary>
/// Contacts between two moving bodies, solved eight at a time as <see cref="WideAnchoredSolver"/>
/// solves those against fixed things. The world prepares each contact one at a time, as for the
/// scalar solve; here it is copied field by field into a batch of eight contacts of sixteen
/// different bodies, and after the substeps its impulses go back into the contact (restitution,
/// sleep and the warm start of the next step read them there). The maths is the scalar two-body
/// solve of <see cref="ContactSolver"/>. Rolling resistance stays in the scalar rolling pass, which
/// reads a wide contact's load here (<see cref="Load"/>) between the substeps.
/// </summary>
internal sealed class WidePairSolver
{
    // Field offsets (in blocks of eight floats) of a batch's header and of each of its points.
    private const int NX = 0, T1X = 3, T2X = 6, MAX = 9, MBX = 12, Friction = 15, HeaderFields = 16;
    /// <summary>
    /// Names ending in X mark the first of three consecutive blocks, X, Y and Z, which is why these
    /// offsets step by three. From NormalMass on, each field is a single block.
    /// </summary>
    private const int RnAX = 0, RnBX = 3, AAX = 6, ABX = 9, Rt1AX = 12, Rt1BX = 15, Rt2AX = 18, Rt2BX = 21;
    private const int At1AX = 24, At1BX = 27, At2AX = 30, At2BX = 33;
    private const int NormalMass = 36, TangentMass1 = 37, TangentMass2 = 38, Separation = 39;
    /// <summary>
    /// A field of one lane lies at lane start + block * 8. The Impulse of a contact's second point,
    /// for example, is (16 + 44 + 40) * 8 = 800 floats past its lane start.
    /// </summary>
    private const int Impulse = 40, Tangent1Impulse = 41, Tangent2Impulse = 42, MaxImpulse = 43, PointFields = 44;

    private readonly LaneBatches batches = new(HeaderFields, PointFields, Separation);
    private readonly Func<int, int, bool> holds;
    /// <summary>
    /// The array owned by batches, kept here for quick access. It is fetched again in Reserve and
    /// Opened, where the batches may have grown; a stale reference would split reads and writes
    /// between two arrays.
    /// </summary>
    private float[] data;
    // Per lane: the contact it holds (-1 for padding) and its two solver bodies (0, the fixed one, for padding).
    private int[] contactOf = new int[64];
    /// <summary>
    /// Both tables are indexed by batch * Width + lane, like contactOf, and the three must grow
    /// together.
    /// </summary>
    private int[] bodyA = new int[64];
    private int[] bodyB = new int[64];

    /// <summary>The bodies of the contact being placed, for <see cref="Holds"/>.</summary>
    private int placingA, placingB;

    public WidePairSolver()
    {
        // The delegate is made once here, so Add does not allocate a new one for each contact.
        holds = Holds;
        data = batches.Data;
    }

    public static bool IsSupported => Avx.IsSupported;

    public int BatchCount => batches.Count;

    /// <summary>Room for this many contacts, of two points on average, without growing.</summary>
    public void Reserve(int contacts)
    {
        if (!IsSupported) return;
        // For 1000 contacts this gives 125 + 24 = 149 batches, or 1192 lanes.
        int count = contacts / Width + 3 * 8; // part-filled batches: a few open per point count
        int lanes = count * Width;
        if (contactOf.Length < lanes)
        {
            Array.Resize(ref contactOf, lanes);
            Array.Resize(ref bodyA, lanes);
            Array.Resize(ref bodyB, lanes);
        }
        batches.Reserve(count);
        data = batches.Data;
    }

    /// <summary>
    /// The lane tables are not cleared here; Opened resets a batch's eight entries when that batch
    /// is opened.
    /// </summary>
    public void Begin() => batches.Begin();

    /// <summary>
    /// Puts the prepared contact (the solver's contact number <paramref name="contact"/>) into a
    /// batch that touches neither of its bodies yet; returns where its lane begins in the data.
    /// </summary>
    public int Add(int contact, ref ContactConstraint k)
    {
        // Set before Place is called, because the Holds callback receives only a batch and a lane
        // count and reads the two bodies from these fields.
        placingA = k.A;
        placingB = k.B;
        // The mask has one bit per body number modulo 64, so bodies 3 and 67 share bit 3. It can
        // hint at a clash but not prove one; Holds compares the full numbers.
        int batch = batches.Place(k.PointCount, (1UL << (k.A & 63)) | (1UL << (k.B & 63)), holds, out int lane, out bool opened);
        // This must come before the lane is filled in: it refreshes data, makes room in the tables
        // and would otherwise overwrite the new entry with padding.
        if (opened) Opened(batch);
        int slot = batch * Width + lane;
        contactOf[slot] = contact;
        bodyA[slot] = k.A;
        bodyB[slot] = k.B;
        // Start gives the batch's first float, and adding the lane number selects this contact's
        // column in every block that follows.
        int at = batches.Start[batch] + lane;
        Write(at, ref k);
        return at;
    }

    /// <summary>The normal impulse so far of the contact whose lane begins at <paramref name="at"/>, summed over its points.</summary>
    public float Load(int at, int points)
    {
        var d = data;
        float load = 0f;
        // Solve overwrites these impulses on each pass, so the sum is that of the latest pass, not
        // a total over the substeps.
        for (int i = 0; i < points; i++) load += d[at + (HeaderFields + i * PointFields + Impulse) * Width];
        return load;
    }

    /// <summary>Whether the batch's lanes in use hold either body being placed, on either side.</summary>
    private bool Holds(int batch, int lanes)
    {
        // Only the lanes in use are compared, so the zeros in padding lanes do not count as a
        // body.
        for (int at = batch * Width, end = at + lanes; at < end; at++)
            if (bodyA[at] == placingA || bodyB[at] == placingA || bodyA[at] == placingB || bodyB[at] == placingB) return true;
        return false;
    }

    /// <summary>A new batch's lanes start as padding.</summary>
    private void Opened(int b)
    {
        data = batches.Data;
        // Batch 8 is the first to need this with the starting size: it takes 9 * 8 = 72 lanes,
        // more than 64, so the tables double to 128.
        if ((b + 1) * Width > contactOf.Length)
        {
            int n = contactOf.Length * 2;
            Array.Resize(ref contactOf, n);
            Array.Resize(ref bodyA, n);
            Array.Resize(ref bodyB, n);
        }
        for (int l = 0; l < Width; l++)
        {
            // The -1 makes Unload skip the lane unless Add fills it. Body 0 gives the gathers a
            // valid index, as they read all eight lanes.
            contactOf[b * Width + l] = -1;
            bodyA[b * Width + l] = 0;
            bodyB[b * Width + l] = 0;
        }
    }

    /// <summary>
    /// Here h is the start of the contact's lane, not of the batch, so each value lands in its own
    /// column and the other seven contacts are untouched.
    /// </summary>
    private void Write(int h, ref ContactConstraint k)
    {
        var d = data;
        Set(d, h, NX, k.Normal);
        Set(d, h, T1X, k.Tangent1);
        Set(d, h, T2X, k.Tangent2);
        Set(d, h, MAX, k.InverseMassA);
        Set(d, h, MBX, k.InverseMassB);
        d[h + Friction * Width] = k.Friction;
        for (int i = 0; i < k.PointCount; i++)
        {
            ref var p = ref k.Points[i];
            int q = h + (HeaderFields + i * PointFields) * Width;
            Set(d, q, RnAX, p.RnA);
            Set(d, q, RnBX, p.RnB);
            Set(d, q, AAX, p.AngularA);
            Set(d, q, ABX, p.AngularB);
            Set(d, q, Rt1AX, p.Rt1A);
            Set(d, q, Rt1BX, p.Rt1B);
            Set(d, q, Rt2AX, p.Rt2A);
            Set(d, q, Rt2BX, p.Rt2B);
            Set(d, q, At1AX, p.At1A);
            Set(d, q, At1BX, p.At1B);
            Set(d, q, At2AX, p.At2A);
            Set(d, q, At2BX, p.At2B);
            d[q + NormalMass * Width] = p.NormalMass;
            d[q + TangentMass1 * Width] = p.TangentMass1;
            d[q + TangentMass2 * Width] = p.TangentMass2;
            d[q + Separation * Width] = p.Separation;
            // The impulses already in the contact are carried in too: WarmStart applies them and
            // Solve continues from them.
            d[q + Impulse * Width] = p.Impulse;
            d[q + Tangent1Impulse * Width] = p.TangentImpulse1;
            d[q + Tangent2Impulse * Width] = p.TangentImpulse2;
            d[q + MaxImpulse * Width] = p.MaxImpulse;
        }
    }

    /// <summary>The impulses back into the contacts they came from.</summary>
    public void Unload(ContactConstraint[] contacts)
    {
        // The array passed in must use the same numbering as the contact numbers given to Add,
        // with PointCount unchanged, since both decide what is read back and where it goes.
        var d = data;
        for (int b = 0; b < batches.Count; b++)
            for (int l = 0; l < Width; l++)
            {
                int contact = contactOf[b * Width + l];
                if (contact < 0) continue;
                ref var k = ref contacts[contact];
                int h = batches.Start[b] + l;
                for (int i = 0; i < k.PointCount; i++)
                {
                    ref var p = ref k.Points[i];
                    int q = h + (HeaderFields + i * PointFields) * Width;
                    p.Impulse = d[q + Impulse * Width];
                    p.TangentImpulse1 = d[q + Tangent1Impulse * Width];
                    p.TangentImpulse2 = d[q + Tangent2Impulse * Width];
                    p.MaxImpulse = d[q + MaxImpulse * Width];
                }
            }
    }

    // ---- Solving ------------------------------------------------------------------------------

    private Vector256<float> Load(int at) => Vector256.LoadUnsafe(ref data[0], (nuint)at);

    private void Store(Vector256<float> v, int at) => v.StoreUnsafe(ref data[0], (nuint)at);

    /// <summary>
    /// The three components lie in consecutive blocks, so Y and Z are one and two widths further
    /// on.
    /// </summary>
    private Wide3 Load3(int at) => new() { X = Load(at), Y = Load(at + Width), Z = Load(at + 2 * Width) };

    /// <summary>
    /// Collects six values from each of eight bodies as two vectors. Offset 0 gives linear and
    /// angular velocity; Solve also uses offset 6 for the bodies' movement, dp and dq.
    /// </summary>
    private static Wide3 Gather(SolverBody[] bodies, int[] ids, int at, int offset, out Wide3 second)
    {
        LoadColumns(bodies, ids, at, offset, out var x, out var y, out var z, out var sx, out var sy, out var sz);
        second = new Wide3 { X = sx, Y = sy, Z = sz };
        return new Wide3 { X = x, Y = y, Z = z };
    }

    /// <summary>
    /// Applies the stored impulses to the velocities without changing them. No velocity is read
    /// while summing, so a contact's points can be added up and applied in one go.
    /// </summary>
    public void WarmStart(SolverBody[] bodies)
    {
        for (int b = 0; b < batches.Count; b++)
        {
            int h = batches.Start[b], at = b * Width;
            var vA = Gather(bodies, bodyA, at, 0, out var wA);
            var vB = Gather(bodies, bodyB, at, 0, out var wB);
            var n = Load3(h + NX * Width);
            var t1 = Load3(h + T1X * Width);
            var t2 = Load3(h + T2X * Width);
            var linear = default(Wide3);
            var angularA = default(Wide3);
            var angularB = default(Wide3);
            for (int i = 0; i < batches.Points[b]; i++)
            {
                int q = h + (HeaderFields + i * PointFields) * Width;
                var impulse = Load(q + Impulse * Width);
                var l1 = Load(q + Tangent1Impulse * Width);
                var l2 = Load(q + Tangent2Impulse * Width);
                linear = linear.Plus(n.Times(impulse)).Plus(t1.Times(l1)).Plus(t2.Times(l2));
                angularA = angularA.Plus(Load3(q + AAX * Width).Times(impulse)).Plus(Load3(q + At1AX * Width).Times(l1)).Plus(Load3(q + At2AX * Width).Times(l2));
                angularB = angularB.Plus(Load3(q + ABX * Width).Times(impulse)).Plus(Load3(q + At1BX * Width).Times(l1)).Plus(Load3(q + At2BX * Width).Times(l2));
            }
            // The normal impulse pushes A backwards and B forwards, hence minus here and plus for
            // B. Linear impulses still need the inverse mass, taken per axis; the angular vectors
            // are applied as they are.
            vA = vA.Minus(linear.Scaled(Load3(h + MAX * Width)));
            wA = wA.Minus(angularA);
            vB = vB.Plus(linear.Scaled(Load3(h + MBX * Width)));
            wB = wB.Plus(angularB);
            // Written back inside the loop because a later batch may hold the same body and must
            // start from these velocities.
            StoreColumns(bodies, bodyA, at, vA, wA);
            StoreColumns(bodies, bodyB, at, vB, wB);
        }
    }

    /// <summary>
    /// One pass over all batches, normal impulses first and friction second. With useBias false,
    /// biasRate and both soft scales have no effect: overlapping points then only have their
    /// approach stopped, while points still apart keep their gap term.
    /// </summary>
    public void Solve(SolverBody[] bodies, float inverseH, bool useBias, float biasRate, float massScaleSoft, float impulseScaleSoft)
    {
        var zero = Vector256<float>.Zero;
        var one = Vector256<float>.One;
        var slop = Vector256.Create(ContactSolver.LinearSlop);
        var invH = Vector256.Create(inverseH);
        var rate = Vector256.Create(biasRate);
        var maxPush = Vector256.Create(-ContactSolver.MaxPushOut);
        var softMass = Vector256.Create(useBias ? massScaleSoft : 1f);
        var softImpulse = Vector256.Create(useBias ? impulseScaleSoft : 0f);
        var tiny = Vector256.Create(1e-30f);

        for (int b = 0; b < batches.Count; b++)
        {
            int h = batches.Start[b], at = b * Width;
            var vA = Gather(bodies, bodyA, at, 0, out var wA);
            var vB = Gather(bodies, bodyB, at, 0, out var wB);
            var dpA = Gather(bodies, bodyA, at, 6, out var dqA);
            var dpB = Gather(bodies, bodyB, at, 6, out var dqB);
            var n = Load3(h + NX * Width);
            var mA = Load3(h + MAX * Width);
            var mB = Load3(h + MBX * Width);
            // The movement is only read in this pass, so its part along the normal is worked out
            // once for all the points.
            var dpn = dpB.Minus(dpA).Dot(n);
            int points = batches.Points[b];

            for (int i = 0; i < points; i++)
            {
                int q = h + (HeaderFields + i * PointFields) * Width;
                var rnA = Load3(q + RnAX * Width);
                var rnB = Load3(q + RnBX * Width);
                // The current gap is the prepared separation plus how far the bodies have since
                // moved and turned along the normal. Adding the slop makes s zero at an overlap of
                // exactly LinearSlop, so smaller overlaps count as apart.
                var s = Load(q + Separation * Width) + dpn + dqB.Dot(rnB) - dqA.Dot(rnA) + slop;
                var apart = Vector256.GreaterThan(s, zero);
                // A point apart may close its gap within the step but no further. With s = 0.01
                // and inverseH = 240 the bias is 2.4: closing at 2 needs no push, closing at 3 is
                // slowed by 0.6. For an overlap s is negative, and Max keeps the push-out speed
                // within MaxPushOut.
                var bias = useBias
                    ? Vector256.ConditionalSelect(apart, s * invH, Vector256.Max(rate * s, maxPush))
                    : Vector256.ConditionalSelect(apart, s * invH, zero);
                // Softness is for overlapping lanes only; a point apart is solved rigidly, with
                // full mass scale and no pull back on the old impulse.
                var massScale = Vector256.ConditionalSelect(apart, one, softMass);
                var impulseScale = Vector256.ConditionalSelect(apart, zero, softImpulse);
                var vn = vB.Minus(vA).Dot(n) + wB.Dot(rnB) - wA.Dot(rnA);
                var old = Load(q + Impulse * Width);
                var impulse = -Load(q + NormalMass * Width) * massScale * (vn + bias) - impulseScale * old;
                // The total is clamped, not the change, so a later pass may take back an earlier
                // push but contacts never pull. With old = 3 and a change of -5, the total becomes
                // 0 and only -3 is applied.
                var total = Vector256.Max(old + impulse, zero);
                impulse = total - old;
                Store(total, q + Impulse * Width);
                // Records the largest single change applied, not the largest total.
                Store(Vector256.Max(Load(q + MaxImpulse * Width), impulse), q + MaxImpulse * Width);
                var j = n.Times(impulse);
                // Velocities are updated after each point, so the next point already sees this
                // one's effect.
                vA = vA.Minus(j.Scaled(mA));
                wA = wA.Minus(Load3(q + AAX * Width).Times(impulse));
                vB = vB.Plus(j.Scaled(mB));
                wB = wB.Plus(Load3(q + ABX * Width).Times(impulse));
            }

            var t1 = Load3(h + T1X * Width);
            var t2 = Load3(h + T2X * Width);
            var friction = Load(h + Friction * Width);
            for (int i = 0; i < points; i++)
            {
                int q = h + (HeaderFields + i * PointFields) * Width;
                var dv = vB.Minus(vA);
                var vt1 = dv.Dot(t1) + wB.Dot(Load3(q + Rt1BX * Width)) - wA.Dot(Load3(q + Rt1AX * Width));
                var vt2 = dv.Dot(t2) + wB.Dot(Load3(q + Rt2BX * Width)) - wA.Dot(Load3(q + Rt2AX * Width));
                var old1 = Load(q + Tangent1Impulse * Width);
                var old2 = Load(q + Tangent2Impulse * Width);
                var l1 = old1 - Load(q + TangentMass1 * Width) * vt1;
                var l2 = old2 - Load(q + TangentMass2 * Width) * vt2;
                // The normal loop has finished, so the friction limit uses this pass's normal
                // impulses.
                var limit = friction * Load(q + Impulse * Width);
                var lengthSquared = l1 * l1 + l2 * l2;
                // Both tangent impulses shrink by one factor, which keeps their direction and
                // limits their combined length. For 3 and 4 with a limit of 2.5, the length 5
                // gives a scale of 0.5, leaving 1.5 and 2. The division runs in every lane, even
                // those that select one, and tiny keeps it from dividing by zero.
                var scale = Vector256.ConditionalSelect(Vector256.GreaterThan(lengthSquared, limit * limit),
                    limit / Vector256.Sqrt(Vector256.Max(lengthSquared, tiny)), one);
                l1 *= scale;
                l2 *= scale;
                // Only the difference from the stored impulse is applied, since the old part is
                // already in the velocities.
                var d1 = l1 - old1;
                var d2 = l2 - old2;
                Store(l1, q + Tangent1Impulse * Width);
                Store(l2, q + Tangent2Impulse * Width);
                var jt = t1.Times(d1).Plus(t2.Times(d2));
                vA = vA.Minus(jt.Scaled(mA));
                wA = wA.Minus(Load3(q + At1AX * Width).Times(d1).Plus(Load3(q + At2AX * Width).Times(d2)));
                vB = vB.Plus(jt.Scaled(mB));
                wB = wB.Plus(Load3(q + At1BX * Width).Times(d1).Plus(Load3(q + At2BX * Width).Times(d2)));
            }

            // Only velocities are stored; dp and dq are left as they were.
            StoreColumns(bodies, bodyA, at, vA, wA);
            StoreColumns(bodies, bodyB, at, vB, wB);
        }
    }
}
