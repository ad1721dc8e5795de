/*
 * Checks when routines and invokes resume, and what ends them early. Tests start Mark routines on
 * a Host, move time with world.Advance or world.Frame, and read the shared log to see which
 * routines got past their wait. Scaled and real time are told apart by setting Time.Scale to zero.
 * The last test counts fixed steps in the same way, through a counter on the behaviour.
 */
namespace Capra.EngineTests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The start entry is written within StartRoutine, the end entry only when the wait is over, so
    /// a missing end means that the routine never resumed.
    /// </summary>
    private static IEnumerator<Wait> Mark(List<string> log, string name, Wait wait)
    {
        log.Add(name + " start");
        yield return wait;
        log.Add(name + " end");
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroWhileRealWaitsGoOn()
    {
        var host = world.Create<Host>();
        var log = new List<string>();
        host.StartRoutine(Mark(log, "scaled", Wait.Seconds(1)));
        host.StartRoutine(Mark(log, "real", Wait.RealSeconds(1)));
        Time.Scale = 0;

        world.Advance(2);
        Assert.Equal(["scaled start", "real start", "real end"], log);

        Time.Scale = 1;
        // The two seconds spent at scale zero do not count towards the wait, so a full second is
        // still needed; the extra 0.02 leaves room for frame rounding.
        world.Advance(1.02);
        Assert.Equal("scaled end", log[^1]);
    }

    [Fact]
    public void ARoutineEndsWhenItsObjectIsDeactivatedButNotWhenTheBehaviourIsDisabled()
    {
        var host = world.Create<Host>();
        var log = new List<string>();
        var kept = host.StartRoutine(Mark(log, "kept", Wait.Seconds(0.5)));
        host.Enabled = false;
        world.Advance(0.6);
        Assert.True(kept.IsDone);
        Assert.Contains("kept end", log);

        host.Enabled = true;
        var ended = host.StartRoutine(Mark(log, "ended", Wait.Seconds(0.5)));
        // Off and on again with no frame between: deactivation itself must end the routine, as a
        // check made in the next frame would find the object active.
        host.SceneObject.SetActive(false);
        host.SceneObject.SetActive(true);
        world.Advance(1);
        // IsDone is also true for a routine that was cut short, so only the missing end entry
        // shows that it did not run to completion.
        Assert.True(ended.IsDone);
        Assert.DoesNotContain("ended end", log);
    }

    [Fact]
    public void EveryWaitKindResumesOnItsOwnSignal()
    {
        var host = world.Create<Host>();
        var log = new List<string>();
        bool flag = false;
        var source = new TaskCompletionSource();
        host.StartRoutine(Mark(log, "next", Wait.NextFrame));
        host.StartRoutine(Mark(log, "until", Wait.Until(() => flag)));
        host.StartRoutine(Mark(log, "task", Wait.For(source.Task)));
        host.StartRoutine(Mark(log, "eof", Wait.EndOfFrame));
        Assert.Equal(4, log.Count); // each runs at once up to its first wait

        world.Frame();
        Assert.Contains("next end", log);
        Assert.Contains("eof end", log);
        Assert.DoesNotContain("until end", log);

        flag = true;
        source.SetResult();
        world.Frame();
        Assert.Contains("until end", log);
        Assert.Contains("task end", log);
    }

    [Fact]
    public void StopRoutineAndStopAllRoutinesEndThem()
    {
        var host = world.Create<Host>();
        var log = new List<string>();
        var a = host.StartRoutine(Mark(log, "a", Wait.Seconds(1)));
        host.StartRoutine(Mark(log, "b", Wait.Seconds(1)));
        host.StartRoutine(Mark(log, "c", Wait.Seconds(1)));
        // Routine a is stopped at once, b and c at 0.5 s. The further second goes past the 1 s at
        // which they would have logged their end.
        host.StopRoutine(a);
        world.Advance(0.5);
        host.StopAllRoutines();
        world.Advance(1);
        Assert.DoesNotContain(log, l => l.EndsWith(" end"));
    }

    [Fact]
    public void InvokeRunsInScaledTimeByDelegateOrNameAndDiesWithItsBehaviour()
    {
        var host = world.Create<Counter>();
        host.Invoke(host.Bump, 1f);
        // Due at 2 s of scaled time, one second after the delegate call above, so the two can be
        // told apart by Count.
        host.Invoke(nameof(Counter.Bump), 2f);
        Assert.True(host.IsInvoking(nameof(Counter.Bump)));
        Time.Scale = 0;
        world.Advance(3);
        Assert.Equal(0, host.Count);
        Time.Scale = 1;
        // 1.05 s passes the first call but not the second.
        world.Advance(1.05);
        Assert.Equal(1, host.Count);

        // Destroyed at about 1.05 s, before the second call is due; the next two seconds would
        // otherwise have raised Count to 2.
        SceneObject.Destroy(host.SceneObject);
        world.Advance(2);
        Assert.Equal(1, host.Count);
    }

    private sealed class Counter : Behaviour
    {
        public int Count;

        public void Bump() => Count++;
    }

    [Fact]
    public void AFixedStepRunsEveryFiftiethOfASecondOfScaledTimeAndNeverAtScaleZero()
    {
        var counter = world.Create<FixedCounter>();
        world.Advance(1, step: 0.01);
        // One second in steps of 0.02 s is 50 steps; one either way allows for rounding in the
        // accumulated time.
        Assert.InRange(counter.Steps, 49, 51);
        Time.Scale = 0;
        world.Advance(1);
        Assert.InRange(counter.Steps, 49, 51);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected internal override void FixedUpdate()
        {
            // Within a fixed step DeltaTime is the step length, not the 0.01 s frame. A failure
            // here also skips the count below.
            Assert.Equal(0.02f, Time.DeltaTime);
            Steps++;
        }
    }
}
