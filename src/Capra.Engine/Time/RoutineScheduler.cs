/*
 * Runs behaviours' routines and delayed calls against the engine's clock. Start steps a new body
 * at once; Step advances it to its next yield, records the frame and deadline of that wait, and
 * queues it in one of two lists. The resume methods walk those lists, let IsOver judge each wait,
 * and hand ended ones back to Step. A stopped routine keeps its list entry until the next walk
 * drops it.
 */
namespace Capra;

/// <summary>Runs routines and scheduled calls. A routine runs at once up to its first wait.</summary>
internal sealed class RoutineScheduler
{
    private readonly Clock clock;
    private readonly List<Routine> frame = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Invocation> invocations = new();

    public RoutineScheduler(Clock clock) => this.clock = clock;

    public int Count => frame.Count + endOfFrame.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            DebugLog.Warning($"{owner.Name}: a routine cannot start on an inactive object.");
            routine.Stop();
            return routine;
        }
        (owner.routines ??= new List<Routine>()).Add(routine);
        // The owner's list must already hold the routine: Step removes it there if the body ends
        // at once, and a StopAll inside the body must find it.
        Step(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        var owned = owner.routines;
        if (owned is null || owned.Count == 0) return;
        foreach (var routine in owned) routine.Stop();
        owned.Clear();
    }

    /// <summary>
    /// The due time is fixed here in scaled time. Zero seconds makes the call due at once, yet it
    /// still runs only inside ResumeFrame.
    /// </summary>
    public void Invoke(Behaviour owner, Action action, double seconds, string name) =>
        invocations.Add(new Invocation(owner, action, clock.Now + seconds, name));

    public bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var call in invocations)
            if (call.Owner == owner && call.Name == name) return true;
        return false;
    }

    public void CancelInvokes(Behaviour owner, string? name) =>
        invocations.RemoveAll(call => call.Owner == owner && (name is null || call.Name == name));

    /// <summary>Frame step 7: routines whose wait has ended, then scheduled calls that are due.</summary>
    public void ResumeFrame()
    {
        Resume(frame);
        if (invocations.Count == 0) return;
        for (int i = 0; i < invocations.Count; i++)
        {
            var call = invocations[i];
            if (call.Due > clock.Now + Clock.Epsilon) continue;
            // Removed before it runs, so IsInvoking does not see it from its own action. Removing
            // index 2 sets i to 1, and the next pass reads index 2 again, where the following
            // entry now sits.
            invocations.RemoveAt(i--);
            if (!call.Owner.IsAlive) continue;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                Callbacks.Report(call.Owner, "Invoke " + call.Name, e.InnerException ?? e);
            }
        }
    }

    /// <summary>Frame step 11: routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame() => Resume(endOfFrame);

    /// <summary>
    /// Compacts the list in place. Entries added during the walk land past n and wait for the next
    /// walk. Take [A, B, C], where A yields NextFrame again, B still waits and C is done: the list
    /// grows to [A, B, C, A], write ends at 1, and [B, A] remains.
    /// </summary>
    private void Resume(List<Routine> list)
    {
        int n = list.Count;
        int write = 0;
        for (int read = 0; read < n; read++)
        {
            var routine = list[read];
            if (!routine.IsDone && IsOver(routine))
            {
                // Step may move it to either list; the slot here is no longer its own.
                Step(routine);
                continue;
            }
            if (!routine.IsDone) list[write++] = routine;
        }
        // Routines that were queued during the walk stay after the survivors.
        int added = list.Count - n;
        for (int i = 0; i < added; i++) list[write + i] = list[n + i];
        list.RemoveRange(write + added, list.Count - write - added);
    }

    private bool IsOver(Routine routine)
    {
        var wait = routine.Current;
        // Tested before the frame check, so a wait yielded in step 7 ends in step 11 of the same
        // frame.
        if (wait.Kind == WaitKind.EndOfFrame) return true;
        // Other waits last at least until the next frame, so Seconds(0) acts like NextFrame.
        if (clock.FrameCount <= routine.YieldFrame) return false;
        return wait.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => clock.Now + Clock.Epsilon >= routine.Deadline,
            WaitKind.RealSeconds => clock.RealNow + Clock.Epsilon >= routine.Deadline,
            WaitKind.Until => Check(routine, (Func<bool>)wait.Target!),
            WaitKind.Task => ((Task)wait.Target!).IsCompleted,
            _ => true,
        };
    }

    private static bool Check(Routine routine, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Callbacks.Report(routine.Owner, "routine wait", e);
            // Once the routine is done, returning false makes Resume drop it without stepping it.
            routine.Stop();
            return false;
        }
    }

    private void Step(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            Callbacks.Report(routine.Owner, "routine", e);
            more = false;
        }
        // A body can stop its own routine while it runs; the wait it then yields is discarded.
        if (!more || routine.IsDone)
        {
            routine.Finish();
            routine.Owner.routines?.Remove(routine);
            return;
        }
        var wait = routine.Body.Current;
        routine.Current = wait;
        routine.YieldFrame = clock.FrameCount;
        routine.Deadline = wait.Kind switch
        {
            WaitKind.Seconds => clock.Now + wait.Duration,
            WaitKind.RealSeconds => clock.RealNow + wait.Duration,
            _ => 0,
        };
        (wait.Kind == WaitKind.EndOfFrame ? endOfFrame : frame).Add(routine);
    }

    private readonly record struct Invocation(Behaviour Owner, Action Action, double Due, string Name);
}
