using System.Numerics;

namespace Capra.Navigation;

/// <summary>
/// Walks its object along paths on the scene's navigation mesh: <see cref="SetDestination"/>
/// plans a path, and every frame (step 8) the agent accelerates along it up to <see cref="Speed"/>,
/// turns towards where it travels, and stops within <see cref="StoppingDistance"/> of the end, where
/// the path is done (<see cref="HasPath"/> false). With <see cref="UpdatePosition"/> off the agent
/// only plans and steers: it follows wherever game code moves the object and offers
/// <see cref="DesiredVelocity"/> to drive it with.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private float speed = 3.5f;
    private float acceleration = 8f;
    private float angularSpeed = 120f;
    private float stoppingDistance;
    internal readonly List<Vector3> corners = new();
    internal int nextCorner;
    internal NavigationSystem? system;
    internal Vector3 velocity;
    internal Vector3 desiredVelocity;
    internal Vector3 destination;
    internal bool hasPath;

    /// <summary>Top speed along the path, m/s.</summary>
    public float Speed
    {
        get => speed;
        set => speed = Sanitise(value, speed, nameof(Speed));
    }

    /// <summary>How fast the agent speeds up and brakes, m/s².</summary>
    public float Acceleration
    {
        get => acceleration;
        set => acceleration = Sanitise(value, acceleration, nameof(Acceleration));
    }

    /// <summary>Turning rate towards the direction of travel, degrees per second.</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set => angularSpeed = Sanitise(value, angularSpeed, nameof(AngularSpeed));
    }

    /// <summary>The agent stops, and its path is done, once it is this close to the end of the path.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => stoppingDistance = Sanitise(value, stoppingDistance, nameof(StoppingDistance));
    }

    /// <summary>Slow down before the end of the path instead of stopping dead.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>When true the agent moves the object; when false it follows the object and only steers.</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>When true the agent turns the object towards its direction of travel.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Holds the agent where it is (braking) without forgetting its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>True from a successful <see cref="SetDestination"/> until the agent arrives or the path is reset.</summary>
    public bool HasPath => hasPath;

    /// <summary>Paths are planned at once, never over several frames: always false.</summary>
    public bool PathPending => false;

    /// <summary>Where the current (or last) path ends: the requested point, moved onto the mesh.</summary>
    public Vector3 Destination => destination;

    /// <summary>Length of the path still ahead of the agent; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath || nextCorner >= corners.Count) return 0f;
            var position = system?.AgentPosition(this) ?? Transform.Position;
            float total = MathX.FlatDistance(position, corners[nextCorner]);
            for (int i = nextCorner + 1; i < corners.Count; i++) total += MathX.FlatDistance(corners[i - 1], corners[i]);
            return total;
        }
    }

    /// <summary>The agent's current velocity, m/s.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>The velocity the agent wants this frame: towards the next corner at the speed its braking allows.</summary>
    public Vector3 DesiredVelocity => desiredVelocity;

    /// <summary>The corner the agent is heading for (its position when it has no path).</summary>
    public Vector3 SteeringTarget => hasPath && nextCorner < corners.Count ? corners[nextCorner] : Transform.Position;

    /// <summary>The corners of the current path, from the start to the destination.</summary>
    public IReadOnlyList<Vector3> PathCorners => corners;

    /// <summary>True while the agent stands on the scene's navigation mesh.</summary>
    public bool IsOnNavMesh => Engine.Current.Navigation.IsOnMesh(Transform.Position);

    /// <summary>
    /// Plans a path to <paramref name="target"/> and starts along it. False, and no path, when the
    /// point is off the mesh beyond the snap distance or cannot be reached from here.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!MathX.IsFinite(target))
        {
            DebugLog.Warning($"{Name}: SetDestination was given a non-finite point.");
            ResetPath();
            return false;
        }
        return Engine.Current.Navigation.Plan(this, target);
    }

    /// <summary>Forgets the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        hasPath = false;
        corners.Clear();
        nextCorner = 0;
    }

    /// <summary>Moves the agent (and its object) straight to a point on the mesh, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!MathX.IsFinite(position)) return false;
        ResetPath();
        velocity = Vector3.Zero;
        return Engine.Current.Navigation.Warp(this, position);
    }

    /// <summary>Plans a path without following it; the corners go into <paramref name="path"/>.</summary>
    public bool CalculatePath(Vector3 target, List<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        return MathX.IsFinite(target) && Engine.Current.Navigation.FindPath(Transform.Position, target, path);
    }

    private float Sanitise(float value, float old, string property)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        DebugLog.Warning($"{Name}: NavAgent.{property} must be a non-negative number, not {value}; keeping {old}.");
        return old;
    }

    protected internal override void OnBecameLive() => Engine.Current.Navigation.Add(this);

    protected internal override void OnStoppedLive()
    {
        system?.Remove(this);
        velocity = Vector3.Zero;
    }
}
