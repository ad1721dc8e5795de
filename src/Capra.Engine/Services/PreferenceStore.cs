using System.Globalization;
using System.Text.Json;

namespace Capra;

/// <summary>
/// Typed values (int, float, string) under string keys, kept in one JSON file. Reads see unsaved
/// writes; <see cref="Save"/> replaces the file atomically. A file that cannot be read is moved
/// aside and the store starts empty; a file with some bad entries keeps the rest, and a copy of it
/// is kept aside.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>A preferences file is a few kilobytes; anything beyond this is not one.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>After a failed save, the next attempt waits at least this long (real seconds).</summary>
    public const double RetryDelay = 1.0;

    private const int KeysNamedInWarning = 5;

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly HashSet<(Type, int)> failuresLogged = new();
    private double? dirtySince;
    private double retryAt = double.NegativeInfinity;

    public PreferenceStore(string? path, bool readOnly = false)
    {
        FilePath = path;
        ReadOnly = readOnly;
        if (path is not null) Load(path);
    }

    /// <summary>Where the store lives; null keeps it in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The file is read but never written (a read-only data folder).</summary>
    public bool ReadOnly { get; }

    public bool HasUnsavedChanges => dirtySince is not null;
    public int Count => values.Count;

    /// <summary>How long after the first unsaved write the engine flushes on its own, in real seconds.</summary>
    public double AutoFlushDelay { get; set; } = 1.0;

    /// <summary>Opens the temporary file that a save writes before it replaces the real one.</summary>
    internal Func<string, Stream> OpenTemporary { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(key, out var v) && v.Type == ValueType.Int ? v.Int : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out var v) && v.Type == ValueType.Float ? v.Float : defaultValue;

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out var v) && v.Type == ValueType.String ? v.String! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Value(ValueType.Int, value, 0, null));

    /// <summary>Infinity and NaN cannot be written to the file, so they never enter the store.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            DebugLog.Warning($"Preference '{key}' was not set to {value.ToString(CultureInfo.InvariantCulture)}: only finite numbers can be stored.");
            return;
        }
        Set(key, new Value(ValueType.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Value(ValueType.String, 0, 0, value ?? ""));

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        MarkDirty();
    }

    private void MarkDirty() => dirtySince ??= Now;

    private static double Now => Engine.CurrentOrNull?.Clock.RealNow ?? 0;

    /// <summary>
    /// Makes every pending write durable. A failure is logged (once for each kind of failure) and
    /// the writes stay pending; for a second after it, saves wait for the next flush instead of
    /// trying again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            dirtySince = null;
            return true;
        }
        if (ReadOnly || Now < retryAt) return false;
        return WriteFile(FilePath);
    }

    /// <summary>Saves when there is anything unsaved.</summary>
    public void Flush()
    {
        if (dirtySince is not null) Save();
    }

    /// <summary>Called once a frame: saves when a write has waited longer than <see cref="AutoFlushDelay"/>.</summary>
    internal void FlushIfDue(double realNow)
    {
        if (dirtySince is { } since && realNow - since >= AutoFlushDelay && realNow >= retryAt) Save();
    }

    /// <summary>The last chance at exit: one more attempt even while failed saves wait.</summary>
    internal void FlushAtExit()
    {
        retryAt = double.NegativeInfinity;
        Flush();
    }

    private bool WriteFile(string path)
    {
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Whatever a crash or a stranger left under the temporary name goes first, and the file
            // is made new: a named pipe there would block the save, a link would be renamed over
            // the preferences.
            TryDelete(temporary);
            using (var stream = OpenTemporary(temporary))
            {
                Write(stream);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e)
        {
            // Whatever went wrong (a full disk, a lost folder), the old file is untouched and the
            // game goes on; the writes stay pending for the next try.
            TryDelete(temporary);
            retryAt = Now + RetryDelay;
            if (failuresLogged.Add((e.GetType(), e.HResult)))
                DebugLog.Error($"Preferences could not be saved to {path}: {e.Message}");
            return false;
        }
        dirtySince = null;
        retryAt = double.NegativeInfinity;
        if (failuresLogged.Count > 0)
        {
            failuresLogged.Clear();
            DebugLog.Info($"Preferences saved to {path} again.");
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Write(Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.WriteStartObject(key);
            switch (value.Type)
            {
                case ValueType.Int: json.WriteNumber("int", value.Int); break;
                case ValueType.Float: json.WriteNumber("float", value.Float); break;
                default: json.WriteString("string", value.String); break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    /// <summary>Every value as the file's JSON: a replay starts from it and compares its end with it.</summary>
    public string Snapshot()
    {
        using var buffer = new MemoryStream();
        Write(buffer);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Replaces every value with those of a <see cref="Snapshot"/>; false (and nothing changed) when it does not parse.</summary>
    public bool Restore(string snapshot)
    {
        var restored = new Dictionary<string, Value>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(snapshot);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (!TryParse(entry.Value, out var value)) return false;
                restored[entry.Name] = value;
            }
        }
        catch (JsonException)
        {
            return false;
        }
        values.Clear();
        foreach (var (key, value) in restored) values[key] = value;
        MarkDirty();
        return true;
    }

    private void Load(string path)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing: return;
            case FileKind.Directory: SetAsideWhole(path, "it is a folder"); return;
            case FileKind.Other: SetAsideWhole(path, "it is not a regular file"); return;
        }

        byte[]? bytes;
        try
        {
            bytes = ReadAtMost(path, MaxFileBytes);
        }
        catch (UnauthorizedAccessException)
        {
            // Starting from defaults would overwrite the player's progress at the first save.
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            throw new DataFolderException(folder, $"its preferences file {Path.GetFileName(path)} cannot be read (permission denied)");
        }
        catch (IOException e)
        {
            SetAsideWhole(path, e.Message);
            return;
        }
        if (bytes is null)
        {
            SetAsideWhole(path, "it is larger than 16 MiB");
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(WithoutByteOrderMark(bytes));
        }
        catch (JsonException e)
        {
            SetAsideWhole(path, e.Message);
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAsideWhole(path, "the top level is not an object");
                return;
            }
            var bad = new List<string>();
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (TryParse(entry.Value, out var value)) values[entry.Name] = value;
                else bad.Add(entry.Name);
            }
            if (bad.Count > 0) KeepGoodEntries(path, bad);
        }
    }

    /// <summary>Reads a regular file whole, or returns null when it is longer than <paramref name="limit"/>.</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (stream.Length > limit) return null;
        var buffer = new byte[(int)stream.Length + 1];
        int read = 0;
        // Read past the reported length: a file that grows while it is read must not pass the limit.
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > limit) return null;
                Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
            }
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read > limit ? null : buffer[..read];
    }

    private static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    private static bool TryParse(JsonElement element, out Value value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        foreach (var property in element.EnumerateObject())
        {
            var v = property.Value;
            switch (property.Name)
            {
                case "int":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false;
                    value = new Value(ValueType.Int, i, 0, null);
                    return true;
                case "float":
                    // 1e39 reads as infinity, which could never be written back.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
                    value = new Value(ValueType.Float, 0, f, null);
                    return true;
                case "string":
                    if (v.ValueKind != JsonValueKind.String) return false;
                    value = new Value(ValueType.String, 0, 0, v.GetString() ?? "");
                    return true;
            }
        }
        return false;
    }

    /// <summary>Nothing in the file could be used: it goes aside whole and the store starts empty.</summary>
    private void SetAsideWhole(string path, string reason)
    {
        values.Clear();
        if (ReadOnly)
        {
            DebugLog.Warning($"Preferences file {path} could not be read ({reason}); the game starts from defaults.");
            return;
        }
        string aside = SetAside(path, copy: false);
        DebugLog.Warning($"Preferences file {path} could not be read ({reason}); it was moved to {aside} and the game starts from defaults.");
    }

    /// <summary>Some entries were bad: the rest stay, a copy of the file goes aside, and the next flush writes the clean file.</summary>
    private void KeepGoodEntries(string path, List<string> bad)
    {
        string keys = string.Join(", ", bad.Take(KeysNamedInWarning).Select(k => $"'{k}'"));
        if (bad.Count > KeysNamedInWarning) keys += $" and {bad.Count - KeysNamedInWarning} more";
        string entries = bad.Count == 1 ? "1 entry" : $"{bad.Count} entries";
        if (ReadOnly)
        {
            DebugLog.Warning($"Preferences file {path} could not be read in full: {entries} ({keys}) were left out; every other entry was kept.");
            return;
        }
        string aside = SetAside(path, copy: true);
        if (aside != NotKeptAside) MarkDirty();
        DebugLog.Warning($"Preferences file {path} could not be read in full: {entries} ({keys}) were left out; every other entry was kept and the original was copied to {aside}.");
    }

    private const string NotKeptAside = "(could not be kept aside)";

    private static string SetAside(string path, bool copy)
    {
        for (int n = 0; n < 1000; n++)
        {
            string aside = path + ".damaged" + (n == 0 ? "" : "." + n.ToString(CultureInfo.InvariantCulture));
            if (Taken(aside)) continue;
            try
            {
                if (copy) File.Copy(path, aside);
                else if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!Taken(aside)) return NotKeptAside;
            }
        }
        return NotKeptAside;
    }

    /// <summary>A file, folder or link (even one that leads nowhere) already has the name.</summary>
    private static bool Taken(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private enum ValueType : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(ValueType Type, int Int, float Float, string? String);
}
