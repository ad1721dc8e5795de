using System.Globalization;
using System.Text.Json;

namespace Capra;

/// <summary>
/// Typed values (int, float, string) under string keys, kept in one JSON file. Reads see unsaved
/// writes; <see cref="Save"/> replaces the file atomically. A file that cannot be read is moved
/// aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private double? dirtySince;

    public PreferenceStore(string? path)
    {
        FilePath = path;
        if (path is not null) Load(path);
    }

    /// <summary>Where the store lives; null keeps it in memory only.</summary>
    public string? FilePath { get; }

    public bool HasUnsavedChanges => dirtySince is not null;
    public int Count => values.Count;

    /// <summary>How long after the first unsaved write the engine flushes on its own, in real seconds.</summary>
    public double AutoFlushDelay { get; set; } = 1.0;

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

    public void SetFloat(string key, float value) => Set(key, new Value(ValueType.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(ValueType.String, 0, 0, value ?? ""));

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirtySince ??= Engine.CurrentOrNull?.Clock.RealNow ?? 0;
    }

    /// <summary>Makes every pending write durable. A failure is logged and the writes stay pending.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            dirtySince = null;
            return true;
        }
        string temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            dirtySince = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Saves when there is anything unsaved.</summary>
    public void Flush()
    {
        if (dirtySince is not null) Save();
    }

    /// <summary>Called once a frame: saves when a write has waited longer than <see cref="AutoFlushDelay"/>.</summary>
    internal void FlushIfDue(double realNow)
    {
        if (dirtySince is { } since && realNow - since >= AutoFlushDelay) Save();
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

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var entry in document.RootElement.EnumerateObject())
                values[entry.Name] = Parse(entry.Name, entry.Value);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            values.Clear();
            string aside = SetAside(path);
            DebugLog.Warning($"Preferences file {path} could not be read ({e.Message}); it was moved to {aside} and the game starts from defaults.");
        }
    }

    private static Value Parse(string key, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "int": return new Value(ValueType.Int, property.Value.GetInt32(), 0, null);
                    case "float": return new Value(ValueType.Float, 0, property.Value.GetSingle(), null);
                    case "string": return new Value(ValueType.String, 0, 0, property.Value.GetString() ?? "");
                }
            }
        }
        throw new FormatException($"key '{key}' has no int, float or string value");
    }

    private static string SetAside(string path)
    {
        string aside = path + ".damaged";
        for (int n = 1; File.Exists(aside); n++) aside = path + ".damaged." + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
        }
        catch (IOException)
        {
            return "(could not be moved)";
        }
        return aside;
    }

    private enum ValueType : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(ValueType Type, int Int, float Float, string? String);
}
