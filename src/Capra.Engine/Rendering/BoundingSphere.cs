using System.Numerics;

namespace Capra.Rendering;

/// <summary>A sphere that holds a mesh, in the mesh's own space or, once transformed, in the world.</summary>
public readonly record struct BoundingSphere(Vector3 Center, float Radius)
{
    /// <summary>The sphere carried by a world matrix; its radius grows with the largest axis scale, so it still holds the mesh.</summary>
    public BoundingSphere Transform(in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return new BoundingSphere(Vector3.Transform(Center, world), Radius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }
}
