using System.Runtime.InteropServices;

namespace Capra.Testing;

/// <summary>Named pipes (FIFOs), which .NET cannot make itself: opening one blocks until the other end opens.</summary>
public static class NamedPipe
{
    /// <summary>Makes a pipe readable and writable by its owner.</summary>
    public static void Create(string path)
    {
        if (mkfifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path} failed with error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
