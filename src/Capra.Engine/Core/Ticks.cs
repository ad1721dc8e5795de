/*
 * Calls the per-frame callbacks of enabled, started behaviours, with one list for each kind of
 * callback. Lifecycle adds and removes behaviours, and each behaviour stores its own index in each
 * list, so removal needs no search. Compact moves entries and rewrites those indices, so it must
 * not be called while a list is being run.
 */
namespace Capra;

/// <summary>
/// The dense lists of behaviours that override a frame callback. Removal leaves a hole that is
/// closed at the end of the frame, so a list is never reshaped while it is being walked.
/// </summary>
internal sealed class Ticks
{
    private readonly TickList update = new(static b => b.Update(), "Update", static b => ref b.updateSlot);
    private readonly TickList fixedUpdate = new(static b => b.FixedUpdate(), "FixedUpdate", static b => ref b.fixedSlot);
    private readonly TickList lateUpdate = new(static b => b.LateUpdate(), "LateUpdate", static b => ref b.lateSlot);

    public void Add(Behaviour b)
    {
        if (b.traits.HasUpdate) update.Add(b);
        if (b.traits.HasFixedUpdate) fixedUpdate.Add(b);
        if (b.traits.HasLateUpdate) lateUpdate.Add(b);
    }

    /// <summary>
    /// Tries all three lists without asking the traits; a list that does not hold the behaviour
    /// ignores the call.
    /// </summary>
    public void Remove(Behaviour b)
    {
        update.Remove(b);
        fixedUpdate.Remove(b);
        lateUpdate.Remove(b);
    }

    public void RunUpdate() => update.Run();
    public void RunFixedUpdate() => fixedUpdate.Run();
    public void RunLateUpdate() => lateUpdate.Run();

    public void Compact()
    {
        update.Compact();
        fixedUpdate.Compact();
        lateUpdate.Compact();
    }

    /// <summary>
    /// Returns a reference to the index field on the behaviour, so one TickList class can read and
    /// write a different field for each callback. A negative index means not in the list.
    /// </summary>
    private delegate ref int SlotOf(Behaviour b);

    private sealed class TickList(Action<Behaviour> call, string name, SlotOf slotOf)
    {
        private Behaviour?[] items = new Behaviour?[64];
        private int count;
        private bool holes;

        public void Add(Behaviour b)
        {
            ref int slot = ref slotOf(b);
            if (slot >= 0) return;
            if (count == items.Length) Array.Resize(ref items, count * 2);
            slot = count;
            items[count++] = b;
        }

        public void Remove(Behaviour b)
        {
            ref int slot = ref slotOf(b);
            if (slot < 0) return;
            // Leaves a hole so that the other indices stay valid. Removing B from A, B, C gives A,
            // null, C; adding B again puts it at index 3, and Compact then yields A, C, B.
            items[slot] = null;
            slot = -1;
            holes = true;
        }

        public void Run()
        {
            int n = count; // added during the walk: first ticked next frame
            for (int i = 0; i < n; i++)
            {
                // Read afresh at each step, so a behaviour removed earlier in the same walk is not
                // called.
                var b = items[i];
                if (b is null) continue;
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    // An exception is reported for its behaviour and the walk goes on to the rest.
                    Callbacks.Report(b, name, e);
                }
            }
        }

        public void Compact()
        {
            if (!holes) return;
            int write = 0;
            for (int read = 0; read < count; read++)
            {
                var b = items[read];
                if (b is null) continue;
                items[write] = b;
                // The stored index must follow the move, or a later Remove would blank another
                // behaviour's entry. Order is kept, as write never passes read.
                slotOf(b) = write++;
            }
            // Clears the leftover tail so that the array does not keep removed behaviours in
            // memory.
            Array.Clear(items, write, count - write);
            count = write;
            holes = false;
        }
    }
}
