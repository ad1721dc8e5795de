using System.Numerics;

namespace Capra;

/// <summary>
/// Sequential impulses with soft contacts and substeps: each step is cut into a few substeps, and
/// in each the bodies take their forces, the last impulses are applied again (warm starting), the
/// contacts are solved with a spring-like push-out, the positions move, and a relax pass takes the
/// push-out's extra velocity back out. Contact points are not searched again between substeps;
/// their separation follows the bodies' motion. Restitution is applied once at the end.
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>Resting bodies sink this far, so that their contacts persist from step to step.</summary>
    public const float LinearSlop = 0.005f;

    /// <summary>Overlap is pushed out no faster than this.</summary>
    public const float MaxPushOut = 3f;

    /// <summary>Approach speeds below this do not bounce.</summary>
    public const float RestitutionThreshold = 1f;

    public SolverBody[] Bodies = new SolverBody[64];
    public SolverBodySettings[] Settings = new SolverBodySettings[64];
    public int BodyCount;

    public ContactConstraint[] Constraints = new ContactConstraint[64];
    public int ConstraintCount;

    private Softness soft, stiff;

    public void Reset(int bodies, int constraints)
    {
        if (Bodies.Length < bodies + 1)
        {
            int n = Math.Max(bodies + 1, Bodies.Length * 2);
            Bodies = new SolverBody[n];
            Settings = new SolverBodySettings[n];
        }
        if (Constraints.Length < constraints)
            Constraints = new ContactConstraint[Math.Max(constraints, Constraints.Length * 2)];
        Bodies[0] = new SolverBody { Rotation = Quaternion.Identity };
        Settings[0] = default;
        BodyCount = 1;
        ConstraintCount = 0;
    }

    public ref ContactConstraint AddConstraint()
    {
        if (ConstraintCount == Constraints.Length) Array.Resize(ref Constraints, ConstraintCount * 2);
        return ref Constraints[ConstraintCount++];
    }

    public void Run(float dt, int substeps)
    {
        float h = dt / substeps;
        float inverseH = 1f / h;
        float hertz = MathF.Min(30f, 0.25f * inverseH);
        soft = Softness.Make(hertz, 10f, h);
        stiff = Softness.Make(2f * hertz, 10f, h);

        for (int i = 0; i < substeps; i++)
        {
            IntegrateVelocities();
            WarmStart();
            Solve(inverseH, useBias: true);
            IntegratePositions(h);
            Solve(inverseH, useBias: false);
        }
        ApplyRestitution();
    }

    private void IntegrateVelocities()
    {
        var bodies = Bodies;
        var settings = Settings;
        for (int i = 1; i < BodyCount; i++)
        {
            ref readonly var s = ref settings[i];
            if (!s.Dynamic) continue;
            ref var b = ref bodies[i];
            b.V = (b.V + s.DeltaV) * s.LinearDamping * s.LinearFree;
            var w = (b.W + s.DeltaW) * s.AngularDamping * s.AngularFree;
            float speedSquared = w.LengthSquared();
            if (speedSquared > s.MaxAngularSpeed * s.MaxAngularSpeed) w *= s.MaxAngularSpeed / MathF.Sqrt(speedSquared);
            b.W = w;
        }
    }

    private void IntegratePositions(float h)
    {
        var bodies = Bodies;
        for (int i = 1; i < BodyCount; i++)
        {
            ref var b = ref bodies[i];
            var dw = b.W * h;
            b.DeltaPosition += b.V * h;
            b.DeltaRotation += dw;
            if (dw.LengthSquared() > 0f) b.Rotation = PhysicsWorld.IntegrateRotation(b.Rotation, b.W, h);
        }
    }

    private void WarmStart()
    {
        var bodies = Bodies;
        var constraints = Constraints;
        for (int c = 0; c < ConstraintCount; c++)
        {
            ref var k = ref constraints[c];
            ref var a = ref bodies[k.A];
            ref var b = ref bodies[k.B];
            var n = k.Normal;
            var linear = k.Tangent1 * k.TangentImpulse1 + k.Tangent2 * k.TangentImpulse2;
            var angularA = k.AtA1 * k.TangentImpulse1 + k.AtA2 * k.TangentImpulse2 + k.AnA * k.TwistImpulse;
            var angularB = k.AtB1 * k.TangentImpulse1 + k.AtB2 * k.TangentImpulse2 + k.AnB * k.TwistImpulse;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref readonly var p = ref k.Points[i];
                linear += n * p.Impulse;
                angularA += p.AngularA * p.Impulse;
                angularB += p.AngularB * p.Impulse;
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
        for (int c = 0; c < ConstraintCount; c++)
        {
            ref var k = ref constraints[c];
            ref var a = ref bodies[k.A];
            ref var b = ref bodies[k.B];
            var vA = a.V; var wA = a.W;
            var vB = b.V; var wB = b.W;
            var mA = k.InverseMassA;
            var mB = k.InverseMassB;
            var n = k.Normal;
            var dp = b.DeltaPosition - a.DeltaPosition;
            var dqA = a.DeltaRotation;
            var dqB = b.DeltaRotation;
            var softness = k.Fixed ? stiff : soft;

            float totalNormal = 0f;
            for (int i = 0; i < k.PointCount; i++)
            {
                ref var p = ref k.Points[i];
                float s = p.Separation + Vector3.Dot(dp, n) + Vector3.Dot(dqB, p.RnB) - Vector3.Dot(dqA, p.RnA) + LinearSlop;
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
                totalNormal += total;
                var j = n * impulse;
                vA -= j * mA;
                wA -= p.AngularA * impulse;
                vB += j * mB;
                wB += p.AngularB * impulse;
            }

            // Friction at the patch centre, inside the circle of radius mu times the normal force.
            float limit = k.Friction * totalNormal;
            var dv = vB - vA;
            float vt1 = Vector3.Dot(dv, k.Tangent1) + Vector3.Dot(wB, k.RtB1) - Vector3.Dot(wA, k.RtA1);
            float vt2 = Vector3.Dot(dv, k.Tangent2) + Vector3.Dot(wB, k.RtB2) - Vector3.Dot(wA, k.RtA2);
            float l1 = k.TangentImpulse1 - (k.TangentMass11 * vt1 + k.TangentMass12 * vt2);
            float l2 = k.TangentImpulse2 - (k.TangentMass12 * vt1 + k.TangentMass22 * vt2);
            float lengthSquared = l1 * l1 + l2 * l2;
            if (lengthSquared > limit * limit)
            {
                float scale = limit / MathF.Sqrt(lengthSquared);
                l1 *= scale;
                l2 *= scale;
            }
            float d1 = l1 - k.TangentImpulse1, d2 = l2 - k.TangentImpulse2;
            k.TangentImpulse1 = l1;
            k.TangentImpulse2 = l2;
            var jt = k.Tangent1 * d1 + k.Tangent2 * d2;
            vA -= jt * mA;
            wA -= k.AtA1 * d1 + k.AtA2 * d2;
            vB += jt * mB;
            wB += k.AtB1 * d1 + k.AtB2 * d2;

            if (k.TwistMass > 0f)
            {
                float twistLimit = limit * k.TwistRadius;
                float relative = Vector3.Dot(wB - wA, n);
                float twist = Math.Clamp(k.TwistImpulse - k.TwistMass * relative, -twistLimit, twistLimit);
                float dt = twist - k.TwistImpulse;
                k.TwistImpulse = twist;
                wA -= k.AnA * dt;
                wB += k.AnB * dt;
            }

            a.V = vA; a.W = wA;
            b.V = vB; b.W = wB;
        }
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
                float impulse = -p.NormalMass * (vn + k.Restitution * p.RelativeVelocity);
                float total = MathF.Max(p.Impulse + impulse, 0f);
                impulse = total - p.Impulse;
                p.Impulse = total;
                var j = n * impulse;
                a.V -= j * k.InverseMassA;
                a.W -= p.AngularA * impulse;
                b.V += j * k.InverseMassB;
                b.W += p.AngularB * impulse;
            }
        }
    }

    private readonly record struct Softness(float BiasRate, float MassScale, float ImpulseScale)
    {
        public static Softness Make(float hertz, float dampingRatio, float h)
        {
            if (hertz <= 0f) return new Softness(0f, 1f, 0f);
            float omega = 2f * MathF.PI * hertz;
            float a1 = 2f * dampingRatio + h * omega;
            float a2 = h * omega * a1;
            float a3 = 1f / (1f + a2);
            return new Softness(omega / a1, a2 * a3, a3);
        }
    }
}
