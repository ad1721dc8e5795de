namespace Capra.Physics;

/// <summary>How the transform of a body follows its physics pose between fixed steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform jumps to each new physics pose.</summary>
    None,

    /// <summary>The transform shows a blend of the last two physics poses, for smooth motion at any frame rate (one step behind).</summary>
    Interpolate,
}
