using System.Numerics;
using Capra.Animals;
using Capra.Navigation;
using Capra.Physics;

namespace Capra.Game.Actors;

/// <summary>
/// A computer goat that reacts to the player's goat by distance alone, afresh every frame: far
/// away it stands idle, within <see cref="followDistance"/> it walks after the player's goat along
/// the navigation mesh, within <see cref="attackDistance"/> it stops, faces it and headbutts. The
/// body, the animation and the blow itself are the animal controller's; this only picks the state
/// or mode to activate (by their named IDs) and where the navigation agent goes.
/// </summary>
public sealed class GoatAIController : Behaviour
{
    public const string IdleStateName = "Idle";
    public const string LocomotionStateName = "Locomotion";
    public const string AttackModeName = "Attack";
    public const int NotFound = -1;

    /// <summary>
    /// N·s of a computer goat's headbutt (its attack mode's impulse, set by the scene builder): the
    /// animal controller's default barely nudges a 40 kg goat; this lifts it off its feet (6 m/s
    /// back, a share of it up) and knocks it back a good stride.
    /// </summary>
    public const float HeadbuttImpulse = 240f;

    /// <summary>The goat to follow and attack; the level's goat through a <see cref="PlayerGoatResolver"/>.</summary>
    public Transform? playerGoat;
    public float followDistance = 10f;
    public float attackDistance = 2f;
    public float moveSpeed = 3f;

    private AnimalController? animal;
    private NavAgent? agent;
    private RigidBody? body;
    private int locomotionStateID = NotFound;
    private int idleStateID = NotFound;
    private int attackModeID = NotFound;

    internal int LocomotionStateID => locomotionStateID;
    internal int IdleStateID => idleStateID;
    internal int AttackModeID => attackModeID;

    protected override void Start()
    {
        animal = GetComponent<AnimalController>();
        agent = GetComponent<NavAgent>();
        body = GetComponent<RigidBody>();
        if (agent is not null)
        {
            agent.Speed = moveSpeed;
            agent.StoppingDistance = attackDistance - 0.5f;
        }
        if (animal is not null) FindIDs(animal);
        if (locomotionStateID == NotFound || idleStateID == NotFound || attackModeID == NotFound)
            DebugLog.Error("Missing required State or Mode IDs (Idle, Locomotion, Attack) from Animal Controller.");
    }

    private void FindIDs(AnimalController controller)
    {
        // Every state is looked at, so of two with the same name the later one wins.
        foreach (var state in controller.States)
        {
            if (state?.ID is not { } id) continue;
            if (id.Name == LocomotionStateName) locomotionStateID = id.ID;
            else if (id.Name == IdleStateName) idleStateID = id.ID;
        }
        // The first mode of the name wins.
        foreach (var mode in controller.Modes)
        {
            if (mode?.ID is not { } id || id.Name != AttackModeName) continue;
            attackModeID = id.ID;
            break;
        }
    }

    protected override void Update()
    {
        if (playerGoat is null || !playerGoat.SceneObject.IsAlive || animal is null) return;

        float distance = Vector3.Distance(Transform.Position, playerGoat.Position);
        if (distance <= attackDistance) Attack();
        else if (distance <= followDistance) Follow();
        else Idle();
    }

    private void Attack()
    {
        // A headbutt under way is left to finish; any other mode gives way to it.
        if (animal!.ActiveMode is null || animal.ActiveModeID != attackModeID) animal.ActivateMode(attackModeID);
        agent?.ResetPath();
        FacePlayer();
    }

    private void Follow()
    {
        if (animal!.ActiveStateID != locomotionStateID) animal.ActivateState(locomotionStateID);
        StandUpright();
        if (agent is null) return;
        if (agent.HasPath && agent.RemainingDistance <= agent.StoppingDistance) return;
        agent.SetDestination(playerGoat!.Position);
    }

    private void Idle()
    {
        if (animal!.ActiveStateID != idleStateID) animal.ActivateState(idleStateID);
        StandUpright();
        agent?.ResetPath();
    }

    /// <summary>Looks straight at the player's goat, tilting when the two stand at different heights.</summary>
    private void FacePlayer()
    {
        var look = playerGoat!.Position - Transform.Position;
        if (look.LengthSquared() < 1e-12f) return;
        SetRotation(MathX.LookRotation(Vector3.Normalize(look), Vector3.UnitY));
    }

    /// <summary>The tilt of a look up or down lasts only while attacking: a goat walks and stands level.</summary>
    private void StandUpright()
    {
        var rotation = Transform.Rotation;
        if (Vector3.Transform(Vector3.UnitY, rotation).Y > 0.9999f) return;
        var forward = MathX.Flat(Vector3.Transform(MathX.Forward, rotation));
        SetRotation(forward.LengthSquared() > 1e-8f ? MathX.YawTowards(forward) : Quaternion.Identity);
    }

    // Through the body when there is one, so that physics takes the turn at the body's own position.
    private void SetRotation(Quaternion rotation)
    {
        if (body is { IsAlive: true }) body.Rotation = rotation;
        else Transform.Rotation = rotation;
    }
}
