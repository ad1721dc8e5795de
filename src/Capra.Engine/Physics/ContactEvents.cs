/*
 * Queues contact and trigger events and later turns them into behaviour callbacks. Add only stores
 * an event; Dispatch takes the queue in order, counts the touching collider pairs per pair of
 * actors, and lets through the first begin and the last end. Deliver then tells both sides, and
 * DeliverTo calls the behaviours whose type, as judged by CollisionTraits, listens for that kind.
 * The counts outlive a Dispatch, so a begin needs its matching end later, unless Clear drops them.
 */
using System.Numerics;
using System.Reflection;

namespace Capra.Physics;

internal enum ContactEventKind : byte
{
    Begin,
    End,
    TriggerEnter,
    TriggerExit,
}

internal struct ContactEvent
{
    public Collider A, B;
    public Vector3 Point;

    /// <summary>From A towards B.</summary>
    public Vector3 Normal;

    /// <summary>Velocity of A's material relative to B's at the point.</summary>
    public Vector3 RelativeVelocity;
    public ContactEventKind Kind;
}

/// <summary>
/// Begin and end of touching, gathered during the step and delivered after it, once per pair of
/// objects (a body touching another with several colliders hears of it once, when the first
/// collider pair begins, and of the end when the last one ends).
/// </summary>
internal sealed class ContactEvents
{
    private ContactEvent[] events = new ContactEvent[32];
    private int count;
    private ContactEvent[] delivering = new ContactEvent[32];
    /// <summary>
    /// Collider pairs now touching, by ActorKey; a missing key counts as zero, and entries are
    /// removed rather than left at zero.
    /// </summary>
    private readonly Dictionary<long, int> touching = new();
    /// <summary>
    /// Used as a stack: each DeliverTo owns the range it appended, so a delivery nested in a
    /// callback works above it and trims back afterwards.
    /// </summary>
    private readonly List<(Behaviour Behaviour, bool Keeps)> recipients = new();

    // Collisions lent to transient behaviours, more than one only while a callback's own work delivers contacts.
    private readonly Stack<Collision> lendable = new();

    /// <summary>Room for this many touching pairs without growing mid-step.</summary>
    public void Reserve(int pairs)
    {
        touching.EnsureCapacity(pairs);
        if (events.Length < pairs / 2) Array.Resize(ref events, pairs / 2);
        if (delivering.Length < pairs / 2) delivering = new ContactEvent[pairs / 2];
    }

    public void Add(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relativeVelocity, ContactEventKind kind)
    {
        if (count == events.Length) Array.Resize(ref events, count * 2);
        events[count++] = new ContactEvent { A = a, B = b, Point = point, Normal = normal, RelativeVelocity = relativeVelocity, Kind = kind };
    }

    /// <summary>
    /// Pairs forgotten here get no end callback: a later End finds a count of zero and stays
    /// silent, while a later Begin is reported as new.
    /// </summary>
    public void Clear()
    {
        Array.Clear(events, 0, count);
        count = 0;
        touching.Clear();
    }

    /// <summary>Runs the callbacks; those may add or remove bodies and colliders freely.</summary>
    public void Dispatch()
    {
        if (count == 0) return;
        if (delivering.Length < count) delivering = new ContactEvent[events.Length];
        int n = count;
        // The queue is emptied before any callback runs, so an event added by a callback waits for
        // another Dispatch instead of changing this loop.
        Array.Copy(events, delivering, n);
        Array.Clear(events, 0, n);
        count = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref delivering[i];
            bool trigger = e.Kind is ContactEventKind.TriggerEnter or ContactEventKind.TriggerExit;
            bool begins = e.Kind is ContactEventKind.Begin or ContactEventKind.TriggerEnter;
            long key = ActorKey(e.A, e.B, trigger);
            // Two colliders of one body landing on one floor collider: the begins take the count
            // from 0 to 2 and the first is delivered; the ends take it back and the last is. An
            // end with no counted begin delivers nothing.
            touching.TryGetValue(key, out int touches);
            if (begins)
            {
                touching[key] = touches + 1;
                if (touches == 0) Deliver(e);
            }
            else if (touches <= 1)
            {
                touching.Remove(key);
                if (touches == 1) Deliver(e);
            }
            else touching[key] = touches - 1;
        }
        Array.Clear(delivering, 0, n);
    }

    /// <summary>
    /// Takes the body's id where there is one, so colliders of one body share a key, and puts the
    /// smaller id in the upper half, so (7, 3) and (3, 7) match. Flipping the sign bit keeps
    /// trigger counts apart from contact counts for the same actors.
    /// </summary>
    private static long ActorKey(Collider a, Collider b, bool trigger)
    {
        int x = a.AttachedRigidBody?.id ?? a.id, y = b.AttachedRigidBody?.id ?? b.id;
        if (x > y) (x, y) = (y, x);
        long key = ((long)x << 32) | (uint)y;
        return trigger ? key ^ long.MinValue : key;
    }

    private void Deliver(in ContactEvent e)
    {
        // Each side expects the normal to point towards itself and the velocity to be its own
        // relative to the other, so A gets the normal reversed and B the velocity.
        DeliverTo(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity, e.Kind);
        DeliverTo(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity, e.Kind);
    }

    private void DeliverTo(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, ContactEventKind kind)
    {
        // An earlier callback may have detached either collider; then neither side is told, though
        // Dispatch has already updated the count.
        if (!self.IsAttached || !other.IsAttached) return;
        int start = recipients.Count;
        Gather(self.SceneObject, kind);
        var body = self.AttachedRigidBody;
        if (body is not null && body.SceneObject != self.SceneObject) Gather(body.SceneObject, kind);
        int end = recipients.Count;
        if (end == start) return;

        // Those that may keep what they hear share one new collision; the rest share a lent one.
        Collision? kept = null, lent = null;
        for (int i = start; i < end; i++)
        {
            var (behaviour, keeps) = recipients[i];
            if (!behaviour.IsActiveAndEnabled) continue;
            Collision collision;
            if (keeps) collision = kept ??= new Collision(self, other, point, normal, relativeVelocity);
            else if (lent is null)
            {
                collision = lent = lendable.Count > 0 ? lendable.Pop() : new Collision(self, other, point, normal, relativeVelocity);
                // Needed for a popped collision, whose objects Release let go. It stays off the
                // stack during the calls, so a nested delivery cannot overwrite it.
                lent.Refill(self, other, point, normal, relativeVelocity);
            }
            else collision = lent;
            try
            {
                switch (kind)
                {
                    case ContactEventKind.Begin: behaviour.OnCollision(collision); break;
                    case ContactEventKind.TriggerEnter: behaviour.OnTrigger(collision); break;
                    case ContactEventKind.End: ((ICollisionExitHandler)behaviour).OnCollisionExit(collision); break;
                    case ContactEventKind.TriggerExit: ((ITriggerExitHandler)behaviour).OnTriggerExit(collision); break;
                }
            }
            catch (Exception ex)
            {
                Callbacks.Report(behaviour, kind.ToString(), ex);
            }
        }
        recipients.RemoveRange(start, end - start);
        if (lent is not null)
        {
            lent.Release();
            lendable.Push(lent);
        }
    }

    private void Gather(SceneObject obj, ContactEventKind kind)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.destroyed) continue;
            var traits = CollisionTraits.Of(b.GetType());
            if (!traits.Hears(kind)) continue;
            recipients.Add((b, !traits.Transient));
        }
    }

    /// <summary>Which contact callbacks a behaviour type has, found once per type.</summary>
    private sealed class CollisionTraits
    {
        private static readonly Dictionary<Type, CollisionTraits> Cache = new();
        private readonly bool collision, trigger, collisionExit, triggerExit;

        private CollisionTraits(Type type)
        {
            collision = Overrides(type, nameof(Behaviour.OnCollision));
            trigger = Overrides(type, nameof(Behaviour.OnTrigger));
            collisionExit = typeof(ICollisionExitHandler).IsAssignableFrom(type);
            triggerExit = typeof(ITriggerExitHandler).IsAssignableFrom(type);
            // A class derived from a marked one is not transient unless marked itself, so it gets
            // collisions it may keep.
            Transient = type.IsDefined(typeof(TransientCollisionAttribute), inherit: false);
        }

        /// <summary>Reads its collisions only during the call (<see cref="TransientCollisionAttribute"/>).</summary>
        public bool Transient { get; }

        public bool Hears(ContactEventKind kind) => kind switch
        {
            ContactEventKind.Begin => collision,
            ContactEventKind.TriggerEnter => trigger,
            ContactEventKind.End => collisionExit,
            _ => triggerExit,
        };

        public static CollisionTraits Of(Type type)
        {
            // The cache is static, and a Dictionary must not be read while another thread writes
            // to it.
            lock (Cache)
            {
                if (!Cache.TryGetValue(type, out var traits)) Cache[type] = traits = new CollisionTraits(type);
                return traits;
            }
        }

        /// <summary>
        /// Reflection finds the most derived match, so a declaring type other than Behaviour means
        /// the type or a class in between supplies its own version.
        /// </summary>
        private static bool Overrides(Type type, string method) =>
            type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collision)])?.DeclaringType != typeof(Behaviour);
    }
}
