using System.Numerics;
using Capra.Physics;

namespace Capra.Navigation;

/// <summary>
/// The scene's navigation mesh and its agents. The mesh is baked from the static colliders either
/// explicitly with <see cref="Bake(Bounds, NavigationSettings?)"/> or, failing that, automatically
/// on the first path query in a scene (over the bounds of every static collider, default settings).
/// A scene change drops the mesh; static colliders added or moved later call for <see cref="Bake(Bounds, NavigationSettings?)"/> again.
/// </summary>
public sealed class NavigationSystem
{
    private readonly List<NavAgent> agents = new();
    private NavMesh? mesh;
    private Task<NavMesh>? baking;
    private Scene? meshScene;
    private readonly List<Vector3> scratch = new();

    /// <summary>The current mesh, baking one for the active scene if there is none yet.</summary>
    public NavMesh Mesh
    {
        get
        {
            var scene = Engine.Current.Scenes.ActiveScene;
            if (baking is not null && meshScene == scene) FinishBaking();
            if (mesh is null || meshScene != scene) BakeScene(scene);
            return mesh!;
        }
    }

    public bool HasMesh => (mesh is not null || baking is not null) && meshScene == Engine.Current.Scenes.ActiveScene;

    public int AgentCount => agents.Count;

    /// <summary>Bakes the walkable area inside <paramref name="bounds"/> from the static colliders of the physics world.</summary>
    public NavMesh Bake(Bounds bounds, NavigationSettings? settings = null)
    {
        baking = null;
        mesh = NavMesh.Bake(Engine.Current.Physics, bounds, settings ?? NavigationSettings.Default);
        meshScene = Engine.Current.Scenes.ActiveScene;
        DebugLog.Info($"Navigation mesh baked: {mesh.Describe()}.");
        return mesh;
    }

    /// <summary>
    /// Bakes as <see cref="Bake(Bounds, NavigationSettings?)"/> does, from the static colliders as they
    /// are now, but on a worker thread, so that a level's first frame does not wait for it; the first
    /// path query (or anything else that needs the mesh) waits for the bake if it is not done yet.
    /// </summary>
    public void BakeInBackground(Bounds bounds, NavigationSettings? settings = null)
    {
        var chosen = settings ?? NavigationSettings.Default;
        var shapes = NavMeshBaker.StaticShapes(Engine.Current.Physics, chosen);
        mesh = null;
        meshScene = Engine.Current.Scenes.ActiveScene;
        baking = Task.Run(() => NavMeshBaker.Bake(shapes, bounds, chosen));
    }

    private void FinishBaking()
    {
        var done = baking!;
        baking = null;
        mesh = done.GetAwaiter().GetResult();
        DebugLog.Info($"Navigation mesh baked: {mesh.Describe()}.");
    }

    /// <summary>Bakes over every static collider of the world with the given settings.</summary>
    public NavMesh Bake(NavigationSettings? settings = null) => Bake(Engine.Current.Physics.StaticBounds(), settings);

    private void BakeScene(Scene scene)
    {
        Bake(Engine.Current.Physics.StaticBounds());
        meshScene = scene;
    }

    /// <summary>Plans a path between two points; the corners (start first) go into <paramref name="path"/>.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path) => Mesh.FindPath(from, to, path);

    internal bool IsOnMesh(Vector3 position) => Mesh.IsWalkable(position);

    internal void Add(NavAgent agent)
    {
        if (agent.system == this) return;
        agent.system = this;
        agents.Add(agent);
    }

    internal void Remove(NavAgent agent)
    {
        if (agent.system != this) return;
        agent.system = null;
        agents.Remove(agent);
    }

    internal Vector3 AgentPosition(NavAgent agent) => agent.Transform.Position;

    internal bool Plan(NavAgent agent, Vector3 target)
    {
        scratch.Clear();
        var start = agent.Transform.Position;
        if (!Mesh.FindPath(start, target, scratch))
        {
            agent.ResetPath();
            return false;
        }
        agent.corners.Clear();
        agent.corners.AddRange(scratch);
        agent.nextCorner = agent.corners.Count > 1 ? 1 : 0;
        agent.destination = agent.corners[^1];
        agent.hasPath = true;
        // Already there: the path is done before it starts.
        if (agent.RemainingDistance <= agent.StoppingDistance) agent.hasPath = false;
        return true;
    }

    internal bool Warp(NavAgent agent, Vector3 position)
    {
        if (!Mesh.TrySnap(position, out var onMesh)) return false;
        agent.Transform.Position = onMesh;
        return true;
    }

    /// <summary>Frame step 8: every agent moves along its path by this frame's scaled time.</summary>
    internal void Advance(float dt)
    {
        // A background bake that is done is taken up at once, asked for or not.
        if (baking is { IsCompleted: true } && meshScene == Engine.Current.Scenes.ActiveScene) FinishBaking();
        if (!(dt > 0f)) return;
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            try
            {
                Move(agent, dt);
            }
            catch (Exception e)
            {
                Callbacks.Report(agent, "NavAgent.Advance", e);
            }
        }
    }

    private void Move(NavAgent agent, float dt)
    {
        var t = agent.Transform;
        var position = t.Position;
        var corners = agent.corners;
        bool moving = agent.HasPath && !agent.IsStopped;

        float currentSpeed = MathX.Flat(agent.velocity).Length();
        float targetSpeed = 0f;
        Vector3 heading = currentSpeed > 1e-4f ? MathX.Flat(agent.velocity) / currentSpeed : Vector3.Zero;

        if (agent.HasPath && !agent.UpdatePosition)
        {
            // Someone else moves the object: pass the corners it has come close to.
            while (agent.nextCorner < corners.Count - 1 && MathX.FlatDistance(position, corners[agent.nextCorner]) < CornerReach(agent))
                agent.nextCorner++;
        }

        if (moving)
        {
            float remaining = agent.RemainingDistance;
            if (remaining <= agent.StoppingDistance + 1e-4f)
            {
                agent.hasPath = false;
                moving = false;
            }
            else
            {
                targetSpeed = agent.Speed;
                if (agent.AutoBraking)
                    targetSpeed = MathF.Min(targetSpeed, MathF.Sqrt(2f * MathF.Max(agent.Acceleration, 0.01f) * (remaining - agent.StoppingDistance)));
                var toCorner = MathX.Flat(corners[agent.nextCorner] - position);
                if (toCorner.LengthSquared() > 1e-10f) heading = Vector3.Normalize(toCorner);
            }
        }

        float newSpeed = MathX.MoveTowards(currentSpeed, targetSpeed, agent.Acceleration * dt);
        if (moving && agent.Acceleration <= 0f) newSpeed = targetSpeed;
        agent.desiredVelocity = moving ? heading * targetSpeed : Vector3.Zero;

        if (agent.UpdatePosition && newSpeed > 0f)
        {
            if (moving) position = Travel(agent, position, newSpeed * dt, out heading);
            else
            {
                // Braking after a reset or a stop: coast on, but never off the walkable area.
                var next = position + heading * (newSpeed * dt);
                if (Mesh.IsWalkable(next)) position = next;
                else newSpeed = 0f;
            }
            position.Y = Mesh.HeightAt(position, position.Y);
            t.Position = position;
            if (moving && agent.RemainingDistance <= agent.StoppingDistance + 1e-4f)
            {
                // Arrived: the path is done and the agent stands (braking has slowed it already).
                agent.hasPath = false;
                newSpeed = 0f;
            }
        }
        agent.velocity = heading * newSpeed;

        if (agent.UpdateRotation && heading.LengthSquared() > 0.5f && (newSpeed > 0.05f || moving))
        {
            var wanted = MathX.YawTowards(heading);
            float maxRadians = agent.AngularSpeed * MathX.Deg2Rad * dt;
            t.Rotation = RotateTowards(t.Rotation, wanted, maxRadians);
        }
    }

    /// <summary>Moves along the path's corners by <paramref name="distance"/>, passing the corners it reaches.</summary>
    private static Vector3 Travel(NavAgent agent, Vector3 position, float distance, out Vector3 heading)
    {
        var corners = agent.corners;
        heading = Vector3.Zero;
        // Never closer to the end than the stopping distance.
        distance = MathF.Min(distance, MathF.Max(0f, agent.RemainingDistance - agent.StoppingDistance));
        while (agent.nextCorner < corners.Count)
        {
            var corner = corners[agent.nextCorner];
            var delta = MathX.Flat(corner - position);
            float length = delta.Length();
            if (length > 1e-6f) heading = delta / length;
            if (length > distance)
            {
                position += heading * distance;
                return position;
            }
            distance -= length;
            position = new Vector3(corner.X, position.Y, corner.Z);
            if (agent.nextCorner == corners.Count - 1) return position;
            agent.nextCorner++;
        }
        return position;
    }

    private static float CornerReach(NavAgent agent) => MathF.Max(0.3f, agent.StoppingDistance > 0 ? MathF.Min(agent.StoppingDistance, 0.5f) : 0.3f);

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxRadians)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot);
        if (angle <= maxRadians || angle < 1e-5f) return to;
        return Quaternion.Slerp(from, to, maxRadians / angle);
    }
}
