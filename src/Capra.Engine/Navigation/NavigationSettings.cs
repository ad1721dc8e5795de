using Capra.Physics;

namespace Capra.Navigation;

/// <summary>How a navigation mesh is baked from the scene's static colliders.</summary>
public sealed record NavigationSettings
{
    /// <summary>Side of one cell of the walkable grid, in metres.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Agents keep this far from walls and obstacles: the walkable area shrinks by it.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Headroom an agent needs above the ground.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>The largest step up or down between neighbouring cells that an agent walks over.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Surfaces steeper than this (degrees) are not walkable.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>A destination off the mesh is moved to the nearest walkable point within this distance; farther is unreachable.</summary>
    public float SnapDistance { get; init; } = 3f;

    /// <summary>Colliders on layers outside this mask are ignored by the bake.</summary>
    public int LayerMask { get; init; } = PhysicsWorld.AllLayers;

    public static NavigationSettings Default { get; } = new();
}
