namespace Capra.Desktop;

/// <summary>
/// Checks, before the window opens, the places a run will write pictures to, so that a bad path is
/// one clear message at the start instead of a failure (or a crash) at the end.
/// </summary>
public static class OutputPaths
{
    /// <summary>Creates the capture folder when it is missing and proves it can be written; the reason it cannot, or null.</summary>
    public static string? PrepareFolder(string folder)
    {
        try
        {
            if (File.Exists(folder)) return "it is a file, not a folder";
            Directory.CreateDirectory(folder);
            ProbeWrite(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    /// <summary>Checks that a PNG can be saved at <paramref name="path"/> (its folder is created when missing); the reason it cannot, or null.</summary>
    public static string? CheckFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder, not a file";
            if (Path.GetFileName(path).Length == 0) return "it names no file";
            string folder = Path.GetDirectoryName(path) ?? ".";
            if (PrepareFolder(folder) is { } reason) return $"its folder {folder} cannot be used: {reason}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    // Permissions alone do not tell (read-only mounts, ACLs, root): only a real write does.
    private static void ProbeWrite(string folder)
    {
        string probe = Path.Combine(folder, $".capra-write-test-{Environment.ProcessId}");
        using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }
}
