namespace Capra;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine's log: every message goes to each sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();

    public MemoryLogSink Memory { get; } = new();

    public Log() => sinks.Add(Memory);

    public void AddSink(ILogSink sink)
    {
        lock (sinks) sinks.Add(sink);
    }

    // Worker threads log too (a scene built while the window opens, a sound that could not be made).
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Engine.CurrentOrNull?.Clock.FrameCount ?? 0);
        lock (sinks)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (IOException)
                {
                    // A full disk or a closed console must not stop the game.
                }
            }
        }
    }
}

/// <summary>The log's messages kept in memory, for tests and the on-screen console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public int Capacity { get; set; } = 10_000;
    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(in LogEntry entry)
    {
        if (entries.Count >= Capacity) entries.RemoveRange(0, Capacity / 10);
        entries.Add(entry);
    }

    public bool Contains(string message) => entries.Exists(e => e.Message == message);

    public int Count(string message) => entries.Count(e => e.Message == message);

    public void Clear() => entries.Clear();
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine($"[{LevelName(entry.Level)}] {entry.Message}");
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}

/// <summary>Appends to a file, a line a message, flushed at once so that a crash keeps the last words.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry) =>
        writer.WriteLine($"{entry.Frame,8} [{ConsoleLogSink.LevelName(entry.Level)}] {entry.Message}");

    /// <summary>Closes the file; lines that a full disk refused are dropped, never thrown at exit.</summary>
    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The current engine's log; with no engine, the console.</summary>
public static class DebugLog
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var log = Engine.CurrentOrNull?.Log;
        if (log is not null) log.Write(level, message);
        else Console.Error.WriteLine($"[{ConsoleLogSink.LevelName(level)}] {message}");
    }
}
