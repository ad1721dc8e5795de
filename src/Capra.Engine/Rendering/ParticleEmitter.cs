using System.Numerics;

namespace Capra.Rendering;

/// <summary>One live particle: where it is, where it goes, how old it is.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public Quaternion Rotation;
    public Vector3 SpinAxis;
    public float SpinSpeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Simple CPU particles: small meshes thrown out in a cone, pulled by gravity, growing or shrinking
/// and changing colour over their life. They are stepped in Update on the scaled clock, so a paused
/// world holds them still, and the renderer draws them in the same instanced batches as meshes.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>The shape of one particle; the renderer uses a small cube when none is set.</summary>
    public Mesh? Mesh;

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float Rate;

    /// <summary>Particles thrown out at once every time the emitter is switched on.</summary>
    public int BurstOnEnable;

    public bool Emitting = true;
    public int MaxParticles = 200;

    public float Lifetime = 1f;

    /// <summary>Each particle's lifetime and speed vary by up to this fraction, either way.</summary>
    public float Variation = 0.25f;

    public float Speed = 3f;

    /// <summary>The middle of the cone of directions, in the emitter's own space.</summary>
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half-angle of the cone in degrees: 0 throws in a line, 180 in every direction.</summary>
    public float SpreadDegrees = 30f;

    /// <summary>Particles are born this far from the emitter, in a random direction.</summary>
    public float SpawnRadius;

    public Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;

    public float StartSize = 0.2f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    /// <summary>Random tumbling of each particle, in degrees per second at most.</summary>
    public float MaxSpinDegrees = 360f;

    public bool Unlit = true;

    /// <summary>Particles stay where they were born when the emitter moves on; false keeps them in the emitter's own space.</summary>
    public bool WorldSpace = true;

    private Particle[] particles = [];
    private int count;
    private float emitDebt;
    private Random random = new(0);

    /// <summary>The current engine's live emitters (<see cref="RenderWorld.Emitters"/>); none without an engine.</summary>
    public static IReadOnlyList<ParticleEmitter> All => Engine.CurrentOrNull?.Rendering.Emitters ?? [];

    public int AliveCount => count;

    /// <summary>The live particles, in world space when <see cref="WorldSpace"/>, else in the emitter's.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public float SizeAt(in Particle p) => MathX.Lerp(StartSize, EndSize, p.Life);

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life);

    protected internal override void Awake() => random = new Random(Engine.Current.Random.Next());

    protected internal override void OnEnable()
    {
        if (BurstOnEnable > 0) Emit(BurstOnEnable);
    }

    protected internal override void OnDisable()
    {
        Clear();
        emitDebt = 0;
    }

    // The world it joined: the one it leaves, whichever engine is current then.
    private RenderWorld? renderWorld;

    protected internal override void OnBecameLive() => (renderWorld = Engine.Current.Rendering).Add(this);

    protected internal override void OnStoppedLive()
    {
        renderWorld?.Remove(this);
        renderWorld = null;
    }

    /// <summary>Throws out <paramref name="amount"/> particles now, as many as there is room for.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0) return;
        EnsureCapacity();
        var world = Transform.WorldMatrix;
        var origin = WorldSpace ? world.Translation : Vector3.Zero;
        var axis = MathX.NormalizeOrZero(WorldSpace ? Vector3.TransformNormal(Direction, world) : Direction);
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        for (int i = 0; i < amount && count < particles.Length; i++)
        {
            float speed = Speed * Vary();
            particles[count++] = new Particle
            {
                Position = origin + (SpawnRadius > 0 ? RandomUnitVector() * SpawnRadius * (float)random.NextDouble() : Vector3.Zero),
                Velocity = RandomInCone(axis, SpreadDegrees) * speed,
                Lifetime = MathF.Max(1e-3f, Lifetime * Vary()),
                Rotation = RandomRotation(),
                SpinAxis = RandomUnitVector(),
                SpinSpeed = MaxSpinDegrees * MathX.Deg2Rad * (float)random.NextDouble(),
            };
        }
    }

    public void Clear() => count = 0;

    protected internal override void Update() => Step(Time.DeltaTime);

    /// <summary>Ages, moves and retires the particles by <paramref name="dt"/> seconds, then emits what the rate owes.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0) return;
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count]; // order does not matter: fill the hole from the end
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            if (p.SpinSpeed > 0) p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.SpinAxis, p.SpinSpeed * dt) * p.Rotation);
        }

        if (!Emitting || Rate <= 0) return;
        emitDebt += Rate * dt;
        int due = (int)emitDebt;
        emitDebt -= due;
        Emit(due);
    }

    private void EnsureCapacity()
    {
        int capacity = Math.Max(0, MaxParticles);
        if (particles.Length == capacity) return;
        Array.Resize(ref particles, capacity);
        count = Math.Min(count, capacity);
    }

    private float Vary() => 1f + ((float)random.NextDouble() * 2f - 1f) * Math.Clamp(Variation, 0f, 1f);

    private Vector3 RandomUnitVector()
    {
        float z = (float)random.NextDouble() * 2f - 1f;
        float a = (float)random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private Quaternion RandomRotation() =>
        Quaternion.CreateFromAxisAngle(RandomUnitVector(), (float)random.NextDouble() * MathF.Tau);

    /// <summary>A direction within <paramref name="degrees"/> of <paramref name="axis"/>, spread evenly over the cone's cap.</summary>
    private Vector3 RandomInCone(Vector3 axis, float degrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(degrees, 0f, 180f) * MathX.Deg2Rad);
        float cos = 1f - (float)random.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float a = (float)random.NextDouble() * MathF.Tau;
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, axis);
        return axis * cos + (side * MathF.Cos(a) + up * MathF.Sin(a)) * sin;
    }
}
