namespace Capra.Desktop;

/// <summary>Where the game keeps its preferences, log and screenshots: the XDG data folder unless told otherwise.</summary>
public static class DataFolders
{
    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "capra");
    }
}
