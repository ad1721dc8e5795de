using System.IO.Compression;

namespace Capra.Capture;

/// <summary>
/// Reads the finished frame and saves it as PNG. Call it at the end of a frame, from a routine after
/// <c>yield return Wait.EndOfFrame</c> (frame step 11), when the frame is completely drawn. The
/// program's window supplies the pixels through <see cref="Engine.ScreenReader"/>; a headless run
/// has no screen, so reading gives null with a warning.
/// </summary>
public static class ScreenCapture
{
    public const string NoScreenWarning = "Screen capture needs a window; this run has none, so nothing was captured.";

    private static bool warnedNoScreen;

    static ScreenCapture() => Engine.RegisterStaticReset(() => warnedNoScreen = false);

    /// <summary>The whole screen, RGB or (with <paramref name="alpha"/>) RGBA; null without a screen.</summary>
    public static PixelImage? ReadScreen(bool alpha = false)
    {
        var reader = Engine.Current.ScreenReader;
        if (reader is null)
        {
            if (!warnedNoScreen) DebugLog.Warning(NoScreenWarning);
            warnedNoScreen = true;
            return null;
        }
        try
        {
            return reader.ReadScreen(alpha)?.WithAlpha(alpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DebugLog.Error($"Could not read the screen: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads the screen and writes it to <paramref name="path"/> as PNG, replacing any file there; false (and an error in the log) when it could not.</summary>
    public static bool CaptureToFile(string path, bool alpha = false)
    {
        var image = ReadScreen(alpha);
        if (image is null) return false;
        var error = TryWrite(path, image, overwrite: true);
        return Report(path, error);
    }

    /// <summary>
    /// Reads the screen now, then encodes and writes it on a worker thread so the frame does not
    /// wait; the task completes, and logs, back on the main thread. Without
    /// <paramref name="overwrite"/> a file already at <paramref name="path"/> is kept and the
    /// capture fails with an error. When the workers fall behind (a few frames per core in flight)
    /// the frame waits for one to finish, so held captures cannot pile up in memory.
    /// </summary>
    public static async Task<bool> CaptureToFileAsync(string path, bool alpha = false, bool overwrite = true)
    {
        var image = ReadScreen(alpha);
        if (image is null) return false;
        WriteSlots.Wait();
        var write = Task.Run(() =>
        {
            try
            {
                return TryWrite(path, image, overwrite);
            }
            finally
            {
                WriteSlots.Release();
            }
        });
        Writes.TryAdd(write, 0);
        var error = await write;
        Writes.TryRemove(write, out _);
        return Report(path, error);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Task<string?>, byte> Writes = new();

    /// <summary>
    /// Waits for the captures still being written, so that quitting right after a held capture
    /// loses none of its frames; false when some were still running when the time was up.
    /// </summary>
    public static bool WaitForPendingWrites(TimeSpan timeout)
    {
        var running = Writes.Keys.ToArray();
        return running.Length == 0 || Task.WaitAll(running, timeout);
    }

    private static readonly SemaphoreSlim WriteSlots = new(Math.Max(4, Environment.ProcessorCount * 2));

    /// <summary>A routine that waits for the end of the frame, then captures it: <c>StartRoutine(ScreenCapture.CaptureAtEndOfFrame(path))</c>.</summary>
    public static IEnumerator<Wait> CaptureAtEndOfFrame(string path, bool alpha = false)
    {
        yield return Wait.EndOfFrame;
        CaptureToFile(path, alpha);
    }

    public static byte[] EncodePng(PixelImage image) => PngEncoder.Encode(image, CompressionLevel.Fastest);

    /// <summary>Writes through a temporary file, so that a failed write never leaves half a PNG under the real name.</summary>
    private static string? TryWrite(string path, PixelImage image, bool overwrite)
    {
        string temporary = path + ".part";
        try
        {
            File.WriteAllBytes(temporary, EncodePng(image));
            File.Move(temporary, path, overwrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try
            {
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            return e.Message;
        }
    }

    private static bool Report(string path, string? error)
    {
        if (error is null) return true;
        DebugLog.Error($"Could not save the screenshot {path}: {error}");
        return false;
    }
}
