using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Capra.Desktop.Window;

/// <summary>
/// Raylib binds F12 to a screenshot (and Ctrl+F12 to a GIF recording) of its own, written into the
/// working directory, and has no switch to turn that off at run time. Every file Raylib saves goes
/// through its save-file hook, so the hook drops those two kinds: the game's captures go to the
/// capture folder through its own tools. Any other write is done as Raylib would have done it.
/// </summary>
public static unsafe partial class LibraryCaptureGuard
{
    private static bool told;

    public static void Install()
    {
        told = false;
        Raylib.SetSaveFileDataCallback(&Save);
        Raylib.SetTraceLogCallback(&Log);
    }

    /// <summary>Whether a file name is one of the library's own screen captures.</summary>
    public static bool IsLibraryCapture(string path) => LibraryCaptureName().IsMatch(Path.GetFileName(path));

    [GeneratedRegex(@"^(screenshot\d{3,}\.png|screenrec\d{3,}\.gif)$")]
    private static partial Regex LibraryCaptureName();

    /// <summary>
    /// Raylib's messages, printed as it prints them, except its complaint about the screenshot that
    /// the save hook dropped on purpose.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Log(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            if (message.Contains("Screenshot could not be saved", StringComparison.Ordinal)) return;
            string prefix = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                TraceLogLevel.Info => "INFO",
                _ => "DEBUG",
            };
            Console.WriteLine($"{prefix}: {message}");
        }
        catch (Exception)
        {
            // A message that cannot be formatted is not worth a crash in native code.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static CBool Save(sbyte* fileName, void* data, int size)
    {
        try
        {
            string path = Marshal.PtrToStringUTF8((nint)fileName) ?? "";
            if (IsLibraryCapture(path))
            {
                if (!told) DebugLog.Info("The window library's own F12 screenshot was not written: the game's captures go to the capture folder (Space with --capture-dir, F12 with --dev).");
                told = true;
                // Reported as done so that the library does not print a warning of its own.
                return true;
            }
            File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, Math.Max(size, 0)).ToArray());
            return true;
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            DebugLog.Error($"The window library could not save a file: {e.Message}");
            return false;
        }
    }
}
