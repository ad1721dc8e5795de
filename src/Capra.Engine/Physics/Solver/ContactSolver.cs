using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// Sequential impulses with soft contacts and substeps: each step is cut into a few substeps, and
/// in each the bodies take their forces, the last impulses are applied again (warm starting), the
/// contacts are solved with a spring-like push-out, the positions move, and a relax pass takes the
/// push-out's extra velocity back out. Contact points are not searched again between substeps;
/// their separation follows the bodies' motion. Restitution is applied once at the end.
/// Contacts against fixed things (statics, sleepers) have a lean one-body form of their own.
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>Resting bodies sink this far, so that their contacts persist from step to step.</summary>
    public const float LinearSlop = 0.005f;

    /// <summary>Overlap is pushed out no faster than this.</summary>
    public const float MaxPushOut = 3f;

    /// <summary>Approach speeds below this do not bounce.</summary>
    public const float RestitutionThreshold = 1f;

    /// <summary>
    /// Slot i here and slot i of Settings describe the same body. The integration loops start at 1,
    /// so the fixed body in slot 0 takes no forces and does not move.
    /// </summary>
    public SolverBody[] Bodies = new SolverBody[64];
    public SolverBodySettings[] Settings = new SolverBodySettings[64];
    public int BodyCount;

    /// <summary>
    /// Rolling constraints name their contact by its index here, so an entry must keep its place
    /// once one of them refers to it.
    /// </summary>
    public ContactConstraint[] Constraints = new ContactConstraint[64];
    public int ConstraintCount;

    /// <summary>
    /// Filled in scalar mode only. While Wide is set the contacts live in the wide solver's
    /// batches, and AnchoredCount merely counts them.
    /// </summary>
    public AnchoredConstraint[] Anchored = new AnchoredConstraint[64];
    public int AnchoredCount;

    public RollingConstraint[] Rolling = new RollingConstraint[16];
    public int RollingCount;

    /// <summary>
    /// One stiffness for every contact: contacts against the ground made stiffer than those between
    /// bodies set a stack swaying.
    /// </summary>
    private Softness softness;
    private readonly WideAnchoredSolver wide = new();
    private readonly WidePairSolver widePairs = new();
    private bool pairsWide;

    /// <summary>Solve contacts against fixed things eight at a time where the processor has 256-bit vectors.</summary>
    internal bool UseWide { get; set; } = true;

    public void Reset(int bodies)
    {
        if (Bodies.Length < bodies + 1)
        {
            int n = Math.Max(bodies + 1, Bodies.Length * 2);
            Bodies = new SolverBody[n];
            Settings = new SolverBodySettings[n];
        }
        Bodies[0] = new SolverBody { Rotation = Quaternion.Identity };
        Settings[0] = default;
        BodyCount = 1;
        ConstraintCount = 0;
        AnchoredCount = 0;
        RollingCount = 0;
        Wide = UseWide && WideAnchoredSolver.IsSupported;
        if (Wide) wide.Begin();
        pairsWide = Wide && WidePairSolver.IsSupported;
        if (pairsWide) widePairs.Begin();
    }

    /// <summary>Room for this many contacts without growing, a quarter of them between two moving bodies (theirs are large) or rolling.</summary>
    public void Reserve(int contacts)
    {
        if (Constraints.Length < contacts / 4) Array.Resize(ref Constraints, contacts / 4);
        if (Rolling.Length < contacts / 4) Array.Resize(ref Rolling, contacts / 4);
        if (Anchored.Length < contacts && !WideAnchoredSolver.IsSupported) Array.Resize(ref Anchored, contacts);
        wide.Reserve(contacts);
        widePairs.Reserve(contacts / 4);
    }

    /// <summary>
    /// The slot is not cleared and may hold an earlier step's values. Growth replaces the array, so
    /// finish writing one entry before asking for the next: an older reference may point into the
    /// discarded copy.
    /// </summary>
    public ref RollingConstraint AddRolling()
    {
        if (RollingCount == Rolling.Length) Array.Resize(ref Rolling, RollingCount * 2);
        return ref Rolling[RollingCount++];
    }

    public ref ContactConstraint AddConstraint()
    {
        if (ConstraintCount == Constraints.Length) Array.Resize(ref Constraints, ConstraintCount * 2);
        ref var k = ref Constraints[ConstraintCount++];
        k.Wide = false;
        return ref k;
    }

    /// <summary>Hands the prepared two-body contact to the eight-wide solve, where the processor has one.</summary>
    public void Widen(int contact)
    {
        if (!pairsWide) return;
        ref var k = ref Constraints[contact];
        k.Wide = true;
        k.WideLane = widePairs.Add(contact, ref k);
    }

    /// <summary>A slot to prepare a contact against a fixed thing in; <see cref="CommitAnchored"/> files it.</summary>
    public ref AnchoredConstraint AddAnchored()
    {
        // One struct serves all contacts in turn, so each must be committed before the next is
        // begun. The count rises in CommitAnchored here, but just below in scalar mode.
        if (Wide) return ref scratch;
        if (AnchoredCount == Anchored.Length) Array.Resize(ref Anchored, AnchoredCount * 2);
        return ref Anchored[AnchoredCount++];
    }

    /// <summary>
    /// Files a contact against a fixed thing for the eight-wide solver to prepare itself, eight at a
    /// time, in <see cref="PrepareFiled"/>. Only while <see cref="Wide"/>.
    /// </summary>
    public void FileAnchored(int pair, int body, int bodySlot, int pointCount, bool flipped, float friction, float restitution, float reach)
    {
        wide.AddUnprepared(pair, body, bodySlot, pointCount, flipped, friction, restitution, reach);
        AnchoredCount++;
    }

    /// <summary>Prepares the contacts filed by <see cref="FileAnchored"/>: after the solver bodies are set up, before <see cref="Run"/>.</summary>
    public void PrepareFiled(ContactPair[] pairs, Body[] bodies)
    {
        if (Wide) wide.PrepareLanes(pairs, bodies, Bodies);
    }

    public void CommitAnchored()
    {
        // In scalar mode AddAnchored has already given out the final slot and counted it.
        if (!Wide) return;
        wide.Add(ref scratch);
        AnchoredCount++;
    }

    /// <summary>Contacts against fixed things go eight at a time, where the processor has 256-bit vectors.</summary>
    public bool Wide { get; private set; }

    private AnchoredConstraint scratch;

    public void Run(float dt, int substeps)
    {
        float h = dt / substeps;
        float inverseH = 1f / h;
        float hertz = MathF.Min(30f, 0.25f * inverseH);
        softness = Softness.Make(hertz, 10f, h);

        bool wide = Wide;
        bool pairs = pairsWide && widePairs.BatchCount > 0;
        for (int i = 0; i < substeps; i++)
        {
            IntegrateVelocities();
            WarmStart();
            if (pairs) widePairs.WarmStart(Bodies);
            if (wide) this.wide.WarmStart(Bodies);
            else WarmStartAnchored();
            WarmStartRolling();
            if (wide) this.wide.Solve(Bodies, inverseH, useBias: true, softness.BiasRate, softness.MassScale, softness.ImpulseScale);
            else SolveAnchored(inverseH, useBias: true);
            if (pairs) widePairs.Solve(Bodies, inverseH, useBias: true, softness.BiasRate, softness.MassScale, softness.ImpulseScale);
            Solve(inverseH, useBias: true);
            SolveRolling();
            IntegratePositions(h);
            if (wide) this.wide.Solve(Bodies, inverseH, useBias: false, softness.BiasRate, softness.MassScale, softness.ImpulseScale);
            else SolveAnchored(inverseH, useBias: false);
            if (pairs) widePairs.Solve(Bodies, inverseH, useBias: false, softness.BiasRate, softness.MassScale, softness.ImpulseScale);
            Solve(inverseH, useBias: false);
            SolveRolling();
        }
        if (pairs) widePairs.Unload(Constraints);
        ApplyRestitution();
        if (wide) this.wide.ApplyRestitution(Bodies);
        else ApplyAnchoredRestitution();
    }

    /// <summary>Impulses of the contacts against fixed things back into their pairs (the world stores the rest).</summary>
    public void StoreAnchored(ContactPair[] pairs)
    {
        if (Wide)
        {
            wide.Store(pairs);
            return;
        }
        for (int c = 0; c < AnchoredCount; c++)
        {
            ref var k = ref Anchored[c];
            ref var m = ref pairs[k.Pair].Manifold;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                // Friction is stored as a vector in space, not as two amounts, because next step's
                // tangents may differ and the vector can be projected onto them.
                var friction = k.Tangent1 * p.TangentImpulse1 + k.Tangent2 * p.TangentImpulse2;
                m.Points[i].NormalImpulse = p.Impulse;
                m.Points[i].FrictionImpulse = k.Flipped ? -friction : friction;
            }
            // Kept as the impulse on the pair's second body; here the body may be the first.
            m.RollingImpulse = k.Flipped ? -k.RollingImpulse : k.RollingImpulse;
        }
    }

    private void IntegrateVelocities()
    {
        var bodies = Bodies;
        var settings = Settings;
        for (int i = 1; i < BodyCount; i++)
        {
            ref readonly var s = ref settings[i];
            // A body that is not dynamic keeps the velocity it was given, and IntegratePositions
            // still moves it by that.
            if (!s.Dynamic) continue;
            ref var b = ref bodies[i];
            // LinearFree multiplies axis by axis, so a zero component holds the speed along that
            // axis at zero.
            b.V = (b.V + s.DeltaV) * s.LinearDamping * s.LinearFree;
            var w = (b.W + s.DeltaW) * s.AngularDamping * s.AngularFree;
            float speedSquared = w.LengthSquared();
            // Scales the length and keeps the direction: a spin of 20 under a limit of 10 is
            // halved. The root is taken only above the limit, so a zero spin is never divided by.
            if (speedSquared > s.MaxAngularSpeed * s.MaxAngularSpeed) w *= s.MaxAngularSpeed / MathF.Sqrt(speedSquared);
            b.W = w;
        }
    }

    /// <summary>
    /// Moves and turns the bodies by a substep. The rotation is not normalised here: the turn is a
    /// linear map of the quaternion, so a scaled quaternion turns into the same scaled result, and
    /// the world normalises it once at the end of the step.
    /// </summary>
    private void IntegratePositions(float h)
    {
        var bodies = Bodies;
        float halfH = 0.5f * h;
        for (int i = 1; i < BodyCount; i++)
        {
            ref var b = ref bodies[i];
            b.DeltaPosition += b.V * h;
            b.DeltaRotation += b.W * h;
            var q = b.Rotation;
            b.Rotation = q + new Quaternion(b.W, 0f) * q * halfH;
        }
    }

    private void WarmStart()
    {
        var bodies = Bodies;
        var constraints = Constraints;
        for (int c = 0; c < ConstraintCount; c++)
        {
            ref var k = ref constraints[c];
            if (k.Wide) continue;
            ref var a = ref bodies[k.A];
            ref var b = ref bodies[k.B];
            var linear = Vector3.Zero;
            var angularA = Vector3.Zero;
            var angularB = Vector3.Zero;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref readonly var p = ref k.Points[i];
                linear += k.Normal * p.Impulse + k.Tangent1 * p.TangentImpulse1 + k.Tangent2 * p.TangentImpulse2;
                angularA += p.AngularA * p.Impulse + p.At1A * p.TangentImpulse1 + p.At2A * p.TangentImpulse2;
                angularB += p.AngularB * p.Impulse + p.At1B * p.TangentImpulse1 + p.At2B * p.TangentImpulse2;
            }
            a.V -= linear * k.InverseMassA;
            a.W -= angularA;
            b.V += linear * k.InverseMassB;
            b.W += angularB;
        }
    }

    private void Solve(float inverseH, bool useBias)
    {
        var bodies = Bodies;
        var constraints = Constraints;
        var softness = this.softness;
        for (int c = 0; c < ConstraintCount; c++)
        {
            ref var k = ref constraints[c];
            if (k.Wide) continue;
            ref var a = ref bodies[k.A];
            ref var b = ref bodies[k.B];
            var vA = a.V; var wA = a.W;
            var vB = b.V; var wB = b.W;
            var mA = k.InverseMassA;
            var mB = k.InverseMassB;
            var n = k.Normal;
            float dpn = Vector3.Dot(b.DeltaPosition - a.DeltaPosition, n);
            var dqA = a.DeltaRotation;
            var dqB = b.DeltaRotation;

            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                float s = p.Separation + dpn + Vector3.Dot(dqB, p.RnB) - Vector3.Dot(dqA, p.RnA) + LinearSlop;
                float bias = 0f, massScale = 1f, impulseScale = 0f;
                if (s > 0f) bias = s * inverseH; // not touching yet: close the gap, no more
                else if (useBias)
                {
                    bias = MathF.Max(softness.BiasRate * s, -MaxPushOut);
                    massScale = softness.MassScale;
                    impulseScale = softness.ImpulseScale;
                }
                float vn = Vector3.Dot(vB - vA, n) + Vector3.Dot(wB, p.RnB) - Vector3.Dot(wA, p.RnA);
                float impulse = -p.NormalMass * massScale * (vn + bias) - impulseScale * p.Impulse;
                float total = MathF.Max(p.Impulse + impulse, 0f);
                impulse = total - p.Impulse;
                p.Impulse = total;
                p.MaxImpulse = MathF.Max(p.MaxImpulse, impulse);
                var j = n * impulse;
                vA -= j * mA;
                wA -= p.AngularA * impulse;
                vB += j * mB;
                wB += p.AngularB * impulse;
            }

            var t1 = k.Tangent1;
            var t2 = k.Tangent2;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                var dv = vB - vA;
                float vt1 = Vector3.Dot(dv, t1) + Vector3.Dot(wB, p.Rt1B) - Vector3.Dot(wA, p.Rt1A);
                float vt2 = Vector3.Dot(dv, t2) + Vector3.Dot(wB, p.Rt2B) - Vector3.Dot(wA, p.Rt2A);
                float l1 = p.TangentImpulse1 - p.TangentMass1 * vt1;
                float l2 = p.TangentImpulse2 - p.TangentMass2 * vt2;
                ClampToCircle(ref l1, ref l2, k.Friction * p.Impulse);
                float d1 = l1 - p.TangentImpulse1, d2 = l2 - p.TangentImpulse2;
                p.TangentImpulse1 = l1;
                p.TangentImpulse2 = l2;
                var jt = t1 * d1 + t2 * d2;
                vA -= jt * mA;
                wA -= p.At1A * d1 + p.At2A * d2;
                vB += jt * mB;
                wB += p.At1B * d1 + p.At2B * d2;
            }

            a.V = vA; a.W = wA;
            b.V = vB; b.W = wB;
        }
    }

    /// <summary>
    /// Limits the friction pair by its joint length, so the grip is equal in all directions: (3, 4)
    /// with radius 2 is scaled by 2/5 to (1.2, 1.6). A zero pair returns early, which avoids 0/0,
    /// and a zero radius gives zero.
    /// </summary>
    private static void ClampToCircle(ref float x, ref float y, float radius)
    {
        float lengthSquared = x * x + y * y;
        if (lengthSquared <= radius * radius) return;
        float scale = radius / MathF.Sqrt(lengthSquared);
        x *= scale;
        y *= scale;
    }

    private void ApplyRestitution()
    {
        var bodies = Bodies;
        var constraints = Constraints;
        for (int c = 0; c < ConstraintCount; c++)
        {
            ref var k = ref constraints[c];
            if (k.Restitution == 0f) continue;
            ref var a = ref bodies[k.A];
            ref var b = ref bodies[k.B];
            var n = k.Normal;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                if (p.RelativeVelocity > -RestitutionThreshold || p.MaxImpulse == 0f) continue;
                float vn = Vector3.Dot(b.V - a.V, n) + Vector3.Dot(b.W, p.RnB) - Vector3.Dot(a.W, p.RnA);
                // Aims for a parting speed of restitution times the approach speed before the
                // step. With -4 before, a restitution of 0.5 and vn = 0, the bracket is -2, so the
                // impulse adds a speed of 2.
                float total = MathF.Max(p.Impulse - p.NormalMass * (vn + k.Restitution * p.RelativeVelocity), 0f);
                float impulse = total - p.Impulse;
                p.Impulse = total;
                var j = n * impulse;
                a.V -= j * k.InverseMassA;
                a.W -= p.AngularA * impulse;
                b.V += j * k.InverseMassB;
                b.W += p.AngularB * impulse;
            }
        }
    }

    private void WarmStartAnchored()
    {
        var bodies = Bodies;
        var constraints = Anchored;
        for (int c = 0; c < AnchoredCount; c++)
        {
            ref var k = ref constraints[c];
            ref var b = ref bodies[k.Body];
            var linear = Vector3.Zero;
            var angular = Vector3.Zero;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref readonly var p = ref k.Points[i];
                linear += k.Normal * p.Impulse + k.Tangent1 * p.TangentImpulse1 + k.Tangent2 * p.TangentImpulse2;
                angular += p.Angular * p.Impulse + p.At1 * p.TangentImpulse1 + p.At2 * p.TangentImpulse2;
            }
            // The rolling impulse is a pure turn, so it passes through the inverse inertia and
            // leaves the linear velocity alone.
            if (k.RollingReach > 0f) angular += k.InverseInertia.Transform(k.RollingImpulse);
            b.V += linear * k.InverseMass;
            b.W += angular;
        }
    }

    /// <summary>The two-body solve with the fixed side's velocity and motion at zero.</summary>
    private void SolveAnchored(float inverseH, bool useBias)
    {
        var bodies = Bodies;
        var constraints = Anchored;
        var softness = this.softness;
        for (int c = 0; c < AnchoredCount; c++)
        {
            ref var k = ref constraints[c];
            ref var b = ref bodies[k.Body];
            var v = b.V;
            var w = b.W;
            var m = k.InverseMass;
            var n = k.Normal;
            float dpn = Vector3.Dot(b.DeltaPosition, n);
            var dq = b.DeltaRotation;

            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                float s = p.Separation + dpn + Vector3.Dot(dq, p.Rn) + LinearSlop;
                float bias = 0f, massScale = 1f, impulseScale = 0f;
                if (s > 0f) bias = s * inverseH;
                else if (useBias)
                {
                    bias = MathF.Max(softness.BiasRate * s, -MaxPushOut);
                    massScale = softness.MassScale;
                    impulseScale = softness.ImpulseScale;
                }
                float vn = Vector3.Dot(v, n) + Vector3.Dot(w, p.Rn);
                float impulse = -p.NormalMass * massScale * (vn + bias) - impulseScale * p.Impulse;
                float total = MathF.Max(p.Impulse + impulse, 0f);
                impulse = total - p.Impulse;
                p.Impulse = total;
                p.MaxImpulse = MathF.Max(p.MaxImpulse, impulse);
                v += n * impulse * m;
                w += p.Angular * impulse;
            }

            var t1 = k.Tangent1;
            var t2 = k.Tangent2;
            // Sums the normal impulses for the rolling limit below; the first loop has already
            // settled them.
            float load = 0f;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                load += p.Impulse;
                float vt1 = Vector3.Dot(v, t1) + Vector3.Dot(w, p.Rt1);
                float vt2 = Vector3.Dot(v, t2) + Vector3.Dot(w, p.Rt2);
                float l1 = p.TangentImpulse1 - p.TangentMass1 * vt1;
                float l2 = p.TangentImpulse2 - p.TangentMass2 * vt2;
                ClampToCircle(ref l1, ref l2, k.Friction * p.Impulse);
                float d1 = l1 - p.TangentImpulse1, d2 = l2 - p.TangentImpulse2;
                p.TangentImpulse1 = l1;
                p.TangentImpulse2 = l2;
                v += (t1 * d1 + t2 * d2) * m;
                w += p.At1 * d1 + p.At2 * d2;
            }

            if (k.RollingReach > 0f)
            {
                // Roll and spin, resisted up to the reach times the load.
                var total = k.RollingImpulse - k.RollingMass.Transform(w);
                // With a reach of 0.02 and a load of 5 the limit is 0.1, so a total of length 0.4
                // is scaled by a quarter. With no load the resistance falls to zero.
                float limit = k.RollingReach * load;
                float length = total.Length();
                if (length > limit) total *= limit / length;
                // Only the change is applied, since the old total is already in the velocity.
                w += k.InverseInertia.Transform(total - k.RollingImpulse);
                k.RollingImpulse = total;
            }

            b.V = v;
            b.W = w;
        }
    }

    /// <summary>
    /// Works as ApplyRestitution does with one side fixed. Each point is applied to the body at
    /// once, so the next point of the contact sees its effect.
    /// </summary>
    private void ApplyAnchoredRestitution()
    {
        var bodies = Bodies;
        var constraints = Anchored;
        for (int c = 0; c < AnchoredCount; c++)
        {
            ref var k = ref constraints[c];
            if (k.Restitution == 0f) continue;
            ref var b = ref bodies[k.Body];
            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                if (p.RelativeVelocity > -RestitutionThreshold || p.MaxImpulse == 0f) continue;
                float vn = Vector3.Dot(b.V, k.Normal) + Vector3.Dot(b.W, p.Rn);
                float total = MathF.Max(p.Impulse - p.NormalMass * (vn + k.Restitution * p.RelativeVelocity), 0f);
                float impulse = total - p.Impulse;
                p.Impulse = total;
                b.V += k.Normal * impulse * k.InverseMass;
                b.W += p.Angular * impulse;
            }
        }
    }

    /// <summary>
    /// The two bodies take equal and opposite turning impulses, each through its own inverse
    /// inertia.
    /// </summary>
    private void WarmStartRolling()
    {
        var bodies = Bodies;
        for (int c = 0; c < RollingCount; c++)
        {
            ref var k = ref Rolling[c];
            bodies[k.A].W -= k.InverseInertiaA.Transform(k.Impulse);
            bodies[k.B].W += k.InverseInertiaB.Transform(k.Impulse);
        }
    }

    private void SolveRolling()
    {
        var bodies = Bodies;
        for (int c = 0; c < RollingCount; c++)
        {
            ref var k = ref Rolling[c];
            float load = Load(ref Constraints[k.Contact]);
            ref var a = ref bodies[k.A];
            ref var b = ref bodies[k.B];
            // The whole relative turn, spin about the normal included: a ball has no other way to stop spinning.
            var total = k.Impulse - k.Mass.Transform(b.W - a.W);
            float limit = k.Reach * load;
            float length = total.Length();
            if (length > limit) total *= limit / length;
            var delta = total - k.Impulse;
            k.Impulse = total;
            a.W -= k.InverseInertiaA.Transform(delta);
            b.W += k.InverseInertiaB.Transform(delta);
        }
    }

    /// <summary>The contact's normal impulse so far this step, summed over its points: wide contacts keep theirs in the eight-wide data until the substeps end.</summary>
    private float Load(ref ContactConstraint contact)
    {
        if (contact.Wide) return widePairs.Load(contact.WideLane, contact.PointCount);
        float load = 0f;
        for (int i = 0; i < contact.PointCount; i++) load += contact.Points[i].Impulse;
        return load;
    }

    /// <summary>
    /// BiasRate turns overlap into push-out speed, MassScale weakens the response, and ImpulseScale
    /// bleeds off part of the stored impulse. The last two add up to 1 when the spring is on.
    /// </summary>
    private readonly record struct Softness(float BiasRate, float MassScale, float ImpulseScale)
    {
        public static Softness Make(float hertz, float dampingRatio, float h)
        {
            // No frequency means a rigid contact: full mass, no bleed and no push-out.
            if (hertz <= 0f) return new Softness(0f, 1f, 0f);
            float omega = 2f * MathF.PI * hertz;
            // For hertz 30, damping 10 and h = 1/240: omega is 188.5, a1 20.79, a2 16.32 and a3
            // 0.058. That gives a bias rate of 9.07, a mass scale of 0.942 and an impulse scale of
            // 0.058.
            float a1 = 2f * dampingRatio + h * omega;
            float a2 = h * omega * a1;
            float a3 = 1f / (1f + a2);
            return new Softness(omega / a1, a2 * a3, a3);
        }
    }
}
