/*
 * Picks one of three behaviours each frame from the straight-line distance to Target, and steers
 * the AnimalController and NavAgent on the same object to match. If Start finds either missing,
 * Update does nothing.
 */
using System.Numerics;
using Capra.Animals;
using Capra.Navigation;

namespace Capra.Game.Content.Playground;

/// <summary>
/// A computer goat for the playground: idle when the player is far, walking after the player
/// along the navigation mesh when near, headbutting when close.
/// </summary>
public sealed class PlaygroundFollower : Behaviour
{
    public Transform? Target;
    public float FollowDistance = 14f;
    public float AttackDistance = 2f;

    private AnimalController? animal;
    private NavAgent? agent;
    private float replan;

    protected override void Start()
    {
        animal = GetComponent<AnimalController>();
        agent = GetComponent<NavAgent>();
        // With the default 2 the agent stops at 1.5, inside headbutt range and not on its edge.
        // This is read once, so a later change of AttackDistance does not reach the agent.
        if (agent is not null) agent.StoppingDistance = AttackDistance - 0.5f;
    }

    protected override void Update()
    {
        if (Target is null || animal is null || agent is null) return;
        float distance = Vector3.Distance(Transform.Position, Target.Position);
        if (distance <= AttackDistance)
        {
            animal.ActivateMode(ModeID.Attack.ID);
            animal.Face(Target.Position - Transform.Position);
            agent.ResetPath();
        }
        else if (distance <= FollowDistance)
        {
            if (animal.ActiveStateID != StateID.Locomotion.ID) animal.ActivateState(StateID.Locomotion.ID);
            // Runs down only while following. It begins at zero, so the first frame in range plans
            // at once; after that the path is renewed about four times a second as the target
            // moves.
            replan -= Time.DeltaTime;
            if (!agent.HasPath || replan <= 0f)
            {
                agent.SetDestination(Target.Position);
                replan = 0.25f;
            }
        }
        else
        {
            if (animal.ActiveStateID != StateID.Idle.ID) animal.ActivateState(StateID.Idle.ID);
            agent.ResetPath();
        }
    }
}
