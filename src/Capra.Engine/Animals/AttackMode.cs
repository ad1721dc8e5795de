using System.Numerics;

namespace Capra;

/// <summary>
/// A headbutt: a short lunge, then at the moment of impact a blow to everything just in front of
/// the head. Each struck body gets an impulse away from the animal, and both sides hear of the
/// blow through OnCollision, as from a contact, so that hit reactions work.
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

    /// <summary>Forward speed of the lunge before the impact, units per second.</summary>
    public float LungeSpeed = 3f;

    /// <summary>Height of the head above the feet, and how far in front of the body's centre the blow reaches.</summary>
    public float HeadHeight = 0.8f;
    public float Reach = 0.75f;

    /// <summary>Radius of the ball in front of the head that the blow fills.</summary>
    public float Radius = 0.55f;

    /// <summary>Size of the knock, N·s, along the butt; a share of it goes upward.</summary>
    public float Impulse = 6f;
    public float Lift = 0.35f;

    private readonly Collider[] touched = new Collider[32];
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
            if (Elapsed > ImpactTime * 0.4f) animal.Lunge(LungeSpeed);
            return;
        }
        done = true;
        Strike(animal);
    }

    private void Strike(AnimalController animal)
    {
        var forward = animal.FlatForward;
        var feet = animal.BodyPosition;
        var head = feet + new Vector3(0f, HeadHeight, 0f) + forward * Reach;
        int count = Physics.OverlapSphere(head, Radius, touched);
        var own = animal.Body;
        var striker = animal.SceneObject;
        for (int i = 0; i < count; i++)
        {
            var collider = touched[i];
            touched[i] = null!;
            var target = collider.AttachedRigidBody?.SceneObject ?? collider.SceneObject;
            if ((own is not null && collider.AttachedRigidBody == own) || target == striker || target.Transform.IsChildOf(striker.Transform) || struck.Contains(target)) continue;
            var point = collider.ClosestPoint(head);
            // Only what is ahead of the body, not what brushes its flank.
            if (Vector3.Dot(MathX.Flat(point - feet), forward) < 0f) continue;
            struck.Add(target);

            var direction = MathX.NormalizeOrZero(MathX.Flat(target.Transform.Position - feet));
            if (direction == Vector3.Zero) direction = forward;
            direction = Vector3.Normalize(Vector3.Lerp(forward, direction, 0.5f));
            var targetBody = collider.AttachedRigidBody;
            var relative = (targetBody?.Velocity ?? Vector3.Zero) - animal.Velocity;
            if (targetBody is not null && !targetBody.IsKinematic)
                targetBody.AddForce((direction + Vector3.UnitY * Lift) * Impulse, ForceMode.Impulse);

            Contacts.Deliver(target, new Collision(striker, point, direction, relative));
            Contacts.Deliver(striker, new Collision(target, point, -direction, -relative));
        }
    }
}
