using System.Numerics;
using Capra.Physics;

namespace Capra.Animals;

/// <summary>
/// A headbutt: a short lunge, then at the moment of impact a blow to everything within a short
/// cone in front of the head: up to <see cref="Reach"/> from the head and within
/// <see cref="ConeHalfAngle"/> of the animal's facing (what touches the head is struck whatever
/// its angle). Each struck body gets an impulse away from the animal, a struck animal stumbles,
/// and both sides hear of the blow through OnCollision, as from a contact, so that hit reactions
/// work. <see cref="Landed"/> and <see cref="Swung"/> tell the presentation (sound, flash).
/// </summary>
public sealed class AttackMode : AnimalMode
{
    public AttackMode()
        : this(ModeID.Attack)
    {
    }

    public AttackMode(ModeID id)
        : base(id)
    {
    }

    /// <summary>Seconds into the mode at which the head strikes.</summary>
    public float ImpactTime = 0.22f;

    /// <summary>Forward speed of the lunge before the impact, units per second; 0 strikes from where it stands.</summary>
    public float LungeSpeed = 3f;

    /// <summary>Where the head is: height above the feet and distance in front of the body's centre.</summary>
    public float HeadHeight = 0.8f;
    public float HeadForward = 0.45f;

    /// <summary>How far in front of the head the blow lands, to the nearest point of what it strikes.</summary>
    public float Reach = 1.5f;

    /// <summary>Half the opening of the cone the blow fills, degrees either side of the facing.</summary>
    public float ConeHalfAngle = 40f;

    /// <summary>What lies this close to the head is struck whatever its angle.</summary>
    public float TouchRadius = 0.45f;

    /// <summary>Size of the knock, N·s, along the butt; a share of it goes upward.</summary>
    public float Impulse = 6f;
    public float Lift = 0.35f;

    /// <summary>Seconds a struck animal stumbles (its own steering off) before it finds its feet.</summary>
    public float StumbleSeconds = 0.55f;

    /// <summary>
    /// Whether the striker's own behaviours hear of the blow too. Off for an animal whose own hit
    /// reaction would take the blow it gives for one it took (a farm goat butting the player's goat).
    /// </summary>
    public bool TellStriker = true;

    /// <summary>After each blow that lands: the striker, what it struck, and where.</summary>
    public event Action<AnimalController, SceneObject, Vector3>? Landed;

    /// <summary>At every impact, landed or not: the striker and the head's position.</summary>
    public event Action<AnimalController, Vector3>? Swung;

    private readonly Collider[] touched = new Collider[64];
    private readonly List<SceneObject> struck = new();
    private bool done;

    /// <summary>What the last blow struck, in the order found.</summary>
    public IReadOnlyList<SceneObject> LastStruck => struck;

    protected internal override void Enter(AnimalController animal)
    {
        done = false;
        struck.Clear();
    }

    protected internal override void Step(AnimalController animal, float dt)
    {
        if (done) return;
        if (Elapsed < ImpactTime)
        {
            if (LungeSpeed > 0f && Elapsed > ImpactTime * 0.4f) animal.Lunge(LungeSpeed);
            return;
        }
        done = true;
        Strike(animal);
    }

    /// <summary>Whether a point lies inside the blow from a head at <paramref name="head"/> facing <paramref name="forward"/> (flat, unit).</summary>
    public bool InCone(Vector3 head, Vector3 forward, Vector3 point)
    {
        var offset = point - head;
        if (offset.LengthSquared() > Reach * Reach || MathF.Abs(offset.Y) > 1f) return false;
        var flat = MathX.Flat(offset);
        if (flat.Length() <= TouchRadius) return MathF.Abs(offset.Y) <= TouchRadius;
        return Vector3.Dot(Vector3.Normalize(flat), forward) >= MathF.Cos(ConeHalfAngle * MathX.Deg2Rad);
    }

    private void Strike(AnimalController animal)
    {
        var forward = animal.FlatForward;
        var feet = animal.BodyPosition;
        var head = feet + new Vector3(0f, HeadHeight, 0f) + forward * HeadForward;
        Swung?.Invoke(animal, head);
        int count = Engine.Current.Physics.OverlapSphere(head, Reach, touched);
        var own = animal.Body;
        var striker = animal.SceneObject;
        for (int i = 0; i < count; i++)
        {
            var collider = touched[i];
            touched[i] = null!;
            var target = collider.AttachedRigidBody?.SceneObject ?? collider.SceneObject;
            if (!target.ActiveInHierarchy || (own is not null && collider.AttachedRigidBody == own) || target == striker || target.Transform.IsChildOf(striker.Transform) || struck.Contains(target)) continue;
            var point = collider.ClosestPoint(head);
            if (!InCone(head, forward, point)) continue;
            struck.Add(target);

            var direction = MathX.NormalizeOrZero(MathX.Flat(target.Transform.Position - feet));
            if (direction == Vector3.Zero) direction = forward;
            direction = Vector3.Normalize(Vector3.Lerp(forward, direction, 0.5f));
            var targetBody = collider.AttachedRigidBody;
            var relative = (targetBody?.Velocity ?? Vector3.Zero) - animal.Velocity;
            if (targetBody is not null && !targetBody.IsKinematic)
                targetBody.AddForce((direction + Vector3.UnitY * Lift) * Impulse, ForceMode.Impulse);
            if (target.GetComponent<AnimalController>() is { } victim) victim.Stumble(StumbleSeconds);

            Blows.Deliver(target, new Collision(striker, point, direction, relative));
            if (TellStriker) Blows.Deliver(striker, new Collision(target, point, -direction, -relative));
            Landed?.Invoke(animal, target, point);
        }
    }
}
