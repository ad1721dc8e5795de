using System.Diagnostics;
using System.Text.Json;

namespace Capra.EngineTests.Services;

/// <summary>
/// A process killed outright (SIGKILL: no handler runs) in the middle of saving leaves a preferences
/// file that parses and holds either the last values saved or the ones being saved.
/// </summary>
public sealed class PreferenceKillTests : IDisposable
{
    private const int Kills = 60;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "capra-kill-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_values()
    {
        string file = Path.Combine(folder, EngineOptions.PreferencesFileName);
        Directory.CreateDirectory(folder);
        var random = new Random(12);
        var budget = Stopwatch.StartNew();
        int next = 1;
        for (int kill = 0; kill < Kills; kill++)
        {
            int confirmed = RunAndKill(file, next, savesBeforeKill: random.Next(1, 12));
            int found = Generation(file, kill);
            // The save under way when the kill came may or may not have landed, never part of it.
            Assert.InRange(found, confirmed, confirmed + 1);
            next = found + 1;
            Assert.True(budget.Elapsed < TimeSpan.FromSeconds(55), $"Only {kill + 1} kills in the time allowed.");
        }
        // Nothing was ever set aside as unreadable.
        Assert.DoesNotContain(Directory.GetFiles(folder), f => Path.GetFileName(f) != EngineOptions.PreferencesFileName && !f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>Starts the writer, waits until it reported <paramref name="savesBeforeKill"/> saves, kills it; the last generation it reported.</summary>
    private static int RunAndKill(string file, int first, int savesBeforeKill)
    {
        var start = new ProcessStartInfo(Writer()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        int confirmed = first - 1;
        for (int saves = 0; saves < savesBeforeKill; saves++)
        {
            string? line = child.StandardOutput.ReadLine();
            if (line is null) break;
            confirmed = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        }
        child.Kill(); // SIGKILL on Unix
        child.WaitForExit();
        Assert.True(confirmed >= first, $"The writer saved nothing: {child.StandardError.ReadToEnd()}");
        // What it printed after the last line read was saved too.
        while (child.StandardOutput.ReadLine() is { } more)
            confirmed = int.Parse(more["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return confirmed;
    }

    private static int Generation(string file, int kill)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        var root = document.RootElement;
        int generation = root.GetProperty("generation").GetProperty("int").GetInt32();
        Assert.Equal(generation / 2f, root.GetProperty("half").GetProperty("float").GetSingle());
        string text = root.GetProperty("text").GetProperty("string").GetString()!;
        Assert.True(text.StartsWith(generation.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            && text.EndsWith(generation.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
            $"Kill {kill}: the keys hold different saves.");
        return generation;
    }

    private static string Writer()
    {
        string path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Capra.PrefsWriter.exe" : "Capra.PrefsWriter");
        Assert.True(File.Exists(path), $"The writer is not built next to the tests ({path}).");
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
