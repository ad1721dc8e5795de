using System.Runtime.InteropServices;

namespace Capra.Desktop.Rendering;

/// <summary>
/// glFlush, which raylib does not expose: it hands the draw calls so far to the GPU. On software GL
/// the rasteriser threads then draw them while the main thread goes on submitting the rest of the
/// frame, instead of waiting idle for the whole frame at the buffer swap. Where no GL library is
/// found by name the call does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    public static void Now()
    {
        if (flush != null) flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        }
        return null;
    }
}
