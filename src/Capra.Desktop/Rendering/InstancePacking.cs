using System.Numerics;
using Capra.Rendering;

namespace Capra.Desktop.Rendering;

/// <summary>
/// Turns the engine's instances into what raylib's instanced draw reads: transposed matrices (raylib
/// lays them out the other way round from System.Numerics) with the colour in the spare row.
/// </summary>
internal static class InstancePacking
{
    /// <summary>
    /// In System.Numerics' row-vector layout an affine matrix has 0, 0, 0, 1 in its fourth column;
    /// after the transpose that is the shader's bottom row, where <see cref="Shaders"/> reads the colour.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, Capra.Rendering.Color color)
    {
        var m = world;
        m.M14 = color.R;
        m.M24 = color.G;
        m.M34 = color.B;
        m.M44 = color.A;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>Packs a batch into <paramref name="buffer"/>, growing it when needed; returns how many were written.</summary>
    public static int PackAll(ReadOnlySpan<RenderInstance> instances, ref Matrix4x4[] buffer)
    {
        if (buffer.Length < instances.Length) buffer = new Matrix4x4[Math.Max(instances.Length, buffer.Length * 2)];
        for (int i = 0; i < instances.Length; i++) buffer[i] = Pack(instances[i].World, instances[i].Color);
        return instances.Length;
    }
}
