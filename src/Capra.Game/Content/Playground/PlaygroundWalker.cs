using System.Numerics;
using Capra.Animation;
using Capra.Physics;

namespace Capra.Game.Content.Playground;

/// <summary>
/// Walks a loop of waypoints by its animator's root motion, which it takes over in
/// OnAnimatorMove, turning towards the next point. A goat that runs into it knocks it over:
/// the walker stops and tumbles under physics.
/// </summary>
[TransientCollision]
public sealed class PlaygroundWalker : Behaviour
{
    public Transform[] Waypoints = [];
    public float StopDistance = 0.8f;
    public float TurnSharpness = 4f;

    private Animator? animator;
    private RigidBody? body;
    private int next;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        body = GetComponent<RigidBody>();
        if (animator is not null) animator.ApplyRootMotion = false;
    }

    protected override void Update()
    {
        if (Waypoints.Length == 0 || body is null) return;
        var offset = MathX.Flat(Waypoints[next].Position - body.Position);
        if (offset.Length() < StopDistance)
        {
            next = (next + 1) % Waypoints.Length;
            return;
        }
        var goal = MathX.YawTowards(offset);
        body.Rotation = Quaternion.Slerp(body.Rotation, goal, MathX.Damp(TurnSharpness, Time.DeltaTime));
    }

    protected override void OnAnimatorMove()
    {
        if (animator is null || body is null || Time.DeltaTime <= 0f) return;
        var ground = animator.DeltaPosition / Time.DeltaTime;
        body.Velocity = new Vector3(ground.X, body.Velocity.Y, ground.Z);
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Tag != "Animal" || body is null) return;
        if (animator is not null) animator.Enabled = false;
        body.Constraints = RigidbodyConstraints.None;
        Enabled = false;
    }
}
