using System.Numerics;

namespace Capra.Desktop.Rendering;

/// <summary>
/// Turns the engine's instances into what the instanced shaders read: each copy's matrix as the
/// GPU takes it from the buffer, with the colour in the spare row.
/// </summary>
internal static class InstancePacking
{
    /// <summary>
    /// System.Numerics' row-vector matrix, laid out row after row, is exactly the column-major
    /// matrix GLSL reads for column vectors, so it goes up as it is. Its fourth column (0, 0, 0, 1
    /// for an affine matrix) arrives as the shader's bottom row, where <see cref="Shaders"/> reads the colour.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, Capra.Rendering.Color color)
    {
        var m = world;
        m.M14 = color.R;
        m.M24 = color.G;
        m.M34 = color.B;
        m.M44 = color.A;
        return m;
    }
}
