namespace Capra.Desktop;

/// <summary>
/// Where the game keeps its preferences, log and screenshots unless told otherwise: the XDG data
/// folder when it is set (and on Linux), else the place each desktop keeps application data, so the
/// release builds for Windows and macOS store where players and backups expect them.
/// </summary>
public static class DataFolders
{
    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "capra");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Capra");
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Capra");
        return Path.Combine(home, ".local", "share", "capra");
    }
}
