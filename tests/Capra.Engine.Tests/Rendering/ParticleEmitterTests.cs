/*
 * Checks how a ParticleEmitter emits, moves, ages and clears its particles. The Emitter helper
 * configures the emitter while its object is inactive and then switches it on, which sets off any
 * burst. Tests then advance the world's virtual clock and read the live particles.
 */
using Capra.Rendering;

namespace Capra.EngineTests.Rendering;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private ParticleEmitter Emitter(Action<ParticleEmitter> setUp)
    {
        var obj = world.Create("Emitter");
        // Switched off before the component is added, so that BurstOnEnable and the other settings
        // are in place when the emitter is first enabled.
        obj.SetActive(false);
        var emitter = obj.AddComponent<ParticleEmitter>();
        // No random variation, so lifetimes and speeds are the exact values a test sets.
        emitter.Variation = 0f;
        setUp(emitter);
        obj.SetActive(true);
        return emitter;
    }

    [Fact]
    public void ABurstLivesItsLifetimeOnTheVirtualClockThenDies()
    {
        var emitter = Emitter(e =>
        {
            e.BurstOnEnable = 30;
            e.Lifetime = 1f;
        });
        Assert.Equal(30, emitter.AliveCount);

        world.Advance(0.9);
        Assert.Equal(30, emitter.AliveCount);
        Assert.All(emitter.Particles.ToArray(), p => Assert.InRange(p.Life, 0.85f, 0.95f));

        world.Advance(0.2);
        Assert.Equal(0, emitter.AliveCount);
    }

    [Fact]
    public void ARateEmitsThatManyASecondUpToTheCap()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 20f;
            // Far longer than the test, so no particle dies and the count shows emission alone:
            // about 20 after one second, then 120 due after six, held at 50.
            e.Lifetime = 100f;
            e.MaxParticles = 50;
        });

        world.Advance(1.0);
        Assert.InRange(emitter.AliveCount, 19, 21);

        world.Advance(5.0);
        Assert.Equal(50, emitter.AliveCount);
    }

    [Fact]
    public void GravityPullsAndDragSlows()
    {
        var emitter = Emitter(e =>
        {
            e.BurstOnEnable = 1;
            e.Speed = 5f;
            // With no spread the particle starts straight along X at 5, so lost X speed is drag
            // and movement in Y is gravity.
            e.SpreadDegrees = 0f;
            e.Direction = Vector3.UnitX;
            e.Gravity = new Vector3(0, -10f, 0);
            e.Drag = 0.5f;
            e.Lifetime = 10f;
        });

        world.Advance(1.0);

        var p = emitter.Particles[0];
        Assert.True(p.Position.Y < -2f, $"fell to {p.Position.Y}");
        Assert.True(p.Velocity.X is > 0f and < 5f * 0.7f, $"sideways speed {p.Velocity.X}");
    }

    [Fact]
    public void APausedWorldHoldsParticlesStill()
    {
        var emitter = Emitter(e =>
        {
            e.BurstOnEnable = 10;
            e.Rate = 10f;
            e.Lifetime = 1f;
        });
        // A copy taken before time stops. Five running seconds would outlast the burst's lifetime
        // and emit more, so equality covers ageing, movement and emission.
        var before = emitter.Particles.ToArray();
        Time.Scale = 0f;

        world.Advance(5.0);

        Assert.Equal(before, emitter.Particles.ToArray());
    }

    [Fact]
    public void SizeAndColourFollowTheLife()
    {
        var emitter = Emitter(e =>
        {
            e.BurstOnEnable = 1;
            e.Lifetime = 2f;
            e.StartSize = 1f;
            e.EndSize = 0f;
            e.StartColor = Color.White;
            e.EndColor = Color.Black.WithAlpha(0f);
        });

        // Half of the 2-second lifetime, so size and colour must be midway. Blending by seconds
        // instead of by share of life would already be at the end values.
        world.Advance(1.0);

        var p = emitter.Particles[0];
        Assert.Equal(0.5f, emitter.SizeAt(p), 2);
        Assert.Equal(0.5f, emitter.ColorAt(p).R, 2);
        Assert.Equal(0.5f, emitter.ColorAt(p).A, 2);
    }

    [Fact]
    public void ParticlesLeaveFromTheEmitterInsideTheirCone()
    {
        var emitter = Emitter(e =>
        {
            e.Transform.Position = new Vector3(3, 4, 5);
            e.BurstOnEnable = 200;
            e.Gravity = Vector3.Zero;
            e.SpreadDegrees = 20f;
        });

        // No time has passed since the burst, so positions and velocities are those at birth. The
        // spread is measured from the axis to the edge, with 0.01 degrees for rounding.
        foreach (var p in emitter.Particles)
        {
            Assert.Equal(new Vector3(3, 4, 5), p.Position);
            Assert.True(MathX.Angle(p.Velocity, Vector3.UnitY) <= 20.01f);
        }
    }

    [Fact]
    public void SwitchingTheEmitterOffClearsIt()
    {
        var emitter = Emitter(e => e.BurstOnEnable = 10);

        emitter.SceneObject.SetActive(false);

        Assert.Equal(0, emitter.AliveCount);
        Assert.DoesNotContain(emitter, ParticleEmitter.All);
    }
}
