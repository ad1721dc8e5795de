/*
 * Starts engines on data folders that are unusable, read-only, or hold a pipe or an unreadable
 * file, and checks whether the start fails or goes on with a warning. Each test works below its
 * own temporary root, made in the constructor and removed in Dispose. The cases rely on Unix file
 * modes and device paths, so the class is marked as unsupported on Windows.
 */
namespace Capra.EngineTests.Services;

/// <summary>A data folder that cannot hold the game's files stops the start with one clear reason; a read-only one runs without saving.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "capra-folder-test-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // Tests take permissions away from folders, and entries in a folder without write
        // permission cannot be deleted, so full owner access comes back first.
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// In turn: a path that is a regular file, a device, a path that runs through a regular file,
    /// and a name longer than the 255 bytes that common file systems allow.
    /// </summary>
    public static TheoryData<string> Unusable => new()
    {
        "a file",
        "/dev/null",
        "a file/below it",
        new string('x', 300),
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AFolderThatCannotBeUsedStopsTheStartNamingItAndWhy(string name)
    {
        File.WriteAllText(Path.Combine(root, "a file"), "not a folder");
        // The device path is rooted and used as it is; the other names are placed below the test's
        // root.
        string folder = Path.IsPathRooted(name) ? name : Path.Combine(root, name);

        var error = Assert.Throws<DataFolderException>(() => new Engine(new EngineOptions { DataDirectory = folder }));

        Assert.Equal(folder, error.Folder);
        Assert.StartsWith($"The data folder {folder} cannot be used: ", error.Message);
        Assert.False(string.IsNullOrWhiteSpace(error.Reason));
        // A start that failed must not leave its half-built engine behind as the current one.
        Assert.Throws<InvalidOperationException>(() => Engine.Current);

        // The next start is unharmed.
        using var world = new TestWorld();
        Prefs.SetInt("levelscore", 3);
        Assert.Equal(3, Prefs.GetInt("levelscore"));
    }

    [Fact]
    public void ALogFileThatIsAPipeLeavesTheLogOnTheConsoleWithAWarning()
    {
        string folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        string pipe = Path.Combine(folder, EngineOptions.LogFileName);
        NamedPipe.Create(pipe);

        // Should the start open the pipe and wait, a reader comes after a while: the test then fails instead of hanging.
        using var started = new ManualResetEventSlim();
        var rescue = Task.Run(() =>
        {
            // False means the start finished within 20 seconds by itself. Otherwise the task opens
            // the pipe for reading, which frees a writer blocked in its open, and returns true to
            // fail the assertion below.
            if (started.Wait(TimeSpan.FromSeconds(20))) return false;
            using (File.OpenRead(pipe)) return true;
        });
        using var world = new TestWorld(dataDirectory: folder);
        started.Set();
        Assert.False(rescue.Result, "the start waited on the pipe");

        Assert.Contains(EngineOptions.LogFileName, Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning).Message);
        Prefs.SetInt("levelscore", 3);
        // Only the log file is lost to the pipe; preferences in the same folder still save.
        Assert.True(world.Engine.Prefs.Save());
    }

    /// <summary>
    /// Root ignores permission bits, so this test means something only for an ordinary user.
    /// </summary>
    [NotRootFact]
    public void AReadOnlyFolderRunsWithOneWarningAndWritesNothing()
    {
        string folder = Path.Combine(root, "data");
        using (var first = new TestWorld(dataDirectory: folder))
        {
            Prefs.SetInt("levelscore", 40);
            Prefs.Save();
        }
        string saved = File.ReadAllText(Path.Combine(folder, EngineOptions.PreferencesFileName));
        // Read and execute without write: existing files can be opened, but nothing can be
        // created, renamed or deleted in the folder.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        using var world = new TestWorld(dataDirectory: folder);
        Assert.Equal(40, Prefs.GetInt("levelscore"));
        Prefs.SetInt("levelscore", 90);
        Prefs.Save();
        // Three seconds span several of the engine's once-a-second flushes, so a warning repeated
        // at each flush would break the single-entry check below.
        world.Advance(3);

        var warning = Assert.Single(world.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(folder, warning.Message);
        Assert.Contains("without saving", warning.Message);
        Assert.Equal(saved, File.ReadAllText(Path.Combine(folder, EngineOptions.PreferencesFileName)));
    }

    [NotRootFact]
    public void AnUnreadablePreferencesFileStopsTheStartRatherThanOverwritingIt()
    {
        string folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, EngineOptions.PreferencesFileName);
        File.WriteAllText(file, "{\"levelscore\": {\"int\": 5000}}");
        File.SetUnixFileMode(file, UnixFileMode.None);

        var error = Assert.Throws<DataFolderException>(() => new Engine(new EngineOptions { DataDirectory = folder }));

        Assert.Contains(EngineOptions.PreferencesFileName, error.Reason);
        Assert.Contains("cannot be read", error.Reason);
        // Read permission must come back before the test itself can look at the content; the 5000
        // shows that the failed start left the file alone.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Contains("5000", File.ReadAllText(file));
    }
}
