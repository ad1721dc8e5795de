namespace Capra.EngineTests.Core;

/// <summary>
/// The frame clock under real frames of any length: a stall is capped before it is scaled, the
/// fixed steps never spiral, and what is left of a step is kept for interpolation.
/// </summary>
public sealed class ClockTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private Clock Clock => world.Engine.Clock;

    /// <summary>Counts the fixed steps and keeps what the frame's Update saw.</summary>
    private sealed class Probe : Behaviour
    {
        public int Steps;
        public float UpdateDelta = float.NaN;
        public float UpdateUnscaled = float.NaN;
        public float FixedDelta = float.NaN;

        protected internal override void FixedUpdate()
        {
            FixedDelta = Time.DeltaTime;
            Steps++;
        }

        protected internal override void Update()
        {
            UpdateDelta = Time.DeltaTime;
            UpdateUnscaled = Time.UnscaledDeltaTime;
        }
    }

    /// <summary>A probe that has started, so that the next frame counts only its own steps.</summary>
    private Probe StartedProbe()
    {
        var probe = world.Create<Probe>();
        Time.Scale = 0;
        world.Engine.Tick(0);
        Time.Scale = 1;
        probe.Steps = 0;
        return probe;
    }

    [Theory]
    [InlineData(0.01, 1f, 0.01f)]
    [InlineData(1.0 / 3.0, 1f, 1f / 3f)]
    [InlineData(0.5, 1f, 1f / 3f)] // a long frame is cut to a third of a second
    [InlineData(30.0, 1f, 1f / 3f)] // a stall (the window dragged, a breakpoint) too
    [InlineData(2.0, 0.5f, 1f / 6f)] // cut first, then scaled
    [InlineData(0.2, 2f, 0.4f)] // below the cut, a fast scale goes past it
    [InlineData(0.5, 0f, 0f)]
    [InlineData(-1.0, 1f, 0f)] // a clock that ran backwards counts as no time
    [InlineData(double.NaN, 1f, 0f)]
    [InlineData(double.PositiveInfinity, 1f, 0f)]
    public void AFrameAdvancesScaledTimeByItsLengthCappedAtAThirdOfASecondThenScaled(double real, float scale, float expected)
    {
        var probe = StartedProbe();
        Time.Scale = scale;
        double now = Time.Now, realNow = Time.RealNow;
        int frame = Time.FrameCount;

        world.Engine.Tick(real);

        Assert.Equal(expected, probe.UpdateDelta, 5);
        Assert.Equal(expected, Time.Now - now, 5);
        Assert.Equal(frame + 1, Time.FrameCount);
        double unscaled = double.IsFinite(real) && real > 0 ? real : 0;
        Assert.Equal((float)unscaled, probe.UpdateUnscaled);
        Assert.Equal(unscaled, Time.RealNow - realNow, 9); // real time is never cut
    }

    [Theory]
    // real frame, scale: fixed steps this frame, fraction of a step left for interpolation
    [InlineData(0.01, 1f, 0, 0.5f)]
    [InlineData(0.05, 1f, 2, 0.5f)]
    [InlineData(0.1, 1f, 5, 0f)]
    [InlineData(0.05, 2f, 5, 0f)]
    [InlineData(0.05, 0.5f, 1, 0.25f)]
    [InlineData(0.25, 1f, 10, 0.5f)] // twelve and a half steps due: ten run, the whole backlog goes, the half stays
    [InlineData(5.0, 1f, 10, 2f / 3f)] // cut to a third of a second: sixteen and two thirds due
    [InlineData(0.5, 0f, 0, 0f)]
    public void AFrameRunsAtMostTenFixedStepsAndKeepsWhatIsLeftOfAStep(double real, float scale, int steps, float alpha)
    {
        var probe = StartedProbe();
        Time.Scale = scale;

        world.Engine.Tick(real);

        Assert.Equal(steps, probe.Steps);
        Assert.Equal(alpha, Clock.FixedAlpha, 4);
        if (steps > 0) Assert.Equal(Step, probe.FixedDelta); // a fixed step is never scaled or stretched
        Assert.InRange(Clock.FixedAlpha, 0f, 1f);
    }

    [Fact]
    public void AfterAFrameThatHitTheStepCapTheNextFramesRunAtTheNormalRate()
    {
        var probe = StartedProbe();
        world.Engine.Tick(1.0);
        Assert.Equal(10, probe.Steps);

        // The dropped backlog does not come back as a burst: a fiftieth of a second is one step.
        world.Engine.Tick(Step);
        Assert.Equal(11, probe.Steps);
        world.Advance(1, step: 0.01);
        Assert.InRange(probe.Steps, 11 + 49, 11 + 51);
    }

    [Fact]
    public void AtTimeScaleZeroScaledTimeStandsAndNoFixedStepRunsWhileRealTimeGoesOn()
    {
        var probe = StartedProbe();
        world.Engine.Tick(0.01); // half a step in hand
        double now = Time.Now, realNow = Time.RealNow;
        float alpha = Clock.FixedAlpha;

        Time.Scale = 0;
        for (int i = 0; i < 120; i++)
        {
            world.Engine.Tick(1.0 / 60.0);
            Assert.Equal(0f, probe.UpdateDelta);
            Assert.Equal(1f / 60f, probe.UpdateUnscaled, 6);
        }
        Assert.Equal(0, probe.Steps);
        Assert.Equal(now, Time.Now);
        Assert.Equal(realNow + 2.0, Time.RealNow, 9);
        Assert.Equal(alpha, Clock.FixedAlpha); // the half step waits, so a paused body is drawn where it stopped

        // Back at full speed the paused two seconds are not caught up: the half step in hand and
        // this frame's half make exactly one.
        Time.Scale = 1;
        world.Engine.Tick(0.01);
        Assert.Equal(1, probe.Steps);
    }
}
