using System.Numerics;

namespace Capra.CameraRig;

/// <summary>Where a camera stands, where it looks and how wide it sees.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Smoothly between two states: positions and field of view linear, rotation spherical.</summary>
    public static CameraState Blend(in CameraState from, in CameraState to, float t) => new(
        Vector3.Lerp(from.Position, to.Position, t),
        Quaternion.Slerp(from.Rotation, to.Rotation, t),
        MathX.Lerp(from.FieldOfView, to.FieldOfView, t));
}
