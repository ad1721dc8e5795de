using System.Globalization;

namespace Capra.Game.Core;

/// <summary>
/// Reads a setting from the preference store and checks it: a value of the wrong type or out of
/// its range (a hand-edited file, a file from another version) gives the default and one warning,
/// and the bad value is replaced so the warning does not come back at every start.
/// </summary>
public static class SettingValues
{
    public static int ReadInt(PreferenceStore store, string key, int defaultValue, int min, int max)
    {
        if (!store.HasKey(key)) return defaultValue;
        int value = store.GetInt(key, int.MinValue);
        if (value == int.MinValue && store.GetInt(key, int.MaxValue) == int.MaxValue)
            return Reject(store, key, "is not a whole number", defaultValue, () => store.SetInt(key, defaultValue));
        if (value < min || value > max)
            return Reject(store, key, $"is {value}, outside {min} to {max}", defaultValue, () => store.SetInt(key, defaultValue));
        return value;
    }

    public static bool ReadBool(PreferenceStore store, string key, bool defaultValue) =>
        ReadInt(store, key, defaultValue ? 1 : 0, 0, 1) == 1;

    /// <summary>A whole number written where a fraction belongs (1 for 1.0) is taken as it is.</summary>
    public static float ReadFloat(PreferenceStore store, string key, float defaultValue, float min, float max)
    {
        if (!store.HasKey(key)) return defaultValue;
        float value = store.GetFloat(key, float.NaN);
        if (float.IsNaN(value))
        {
            int whole = store.GetInt(key, int.MinValue);
            if (whole == int.MinValue && store.GetInt(key, int.MaxValue) == int.MaxValue)
                return Reject(store, key, "is not a number", defaultValue, () => store.SetFloat(key, defaultValue));
            value = whole;
        }
        if (value < min || value > max)
            return Reject(store, key, $"is {value.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", defaultValue, () => store.SetFloat(key, defaultValue));
        return value;
    }

    /// <summary>Sets a stored on/off choice; false when it already held the value.</summary>
    public static bool SetFlag(PreferenceStore store, ref bool field, bool value, string key)
    {
        if (value == field) return false;
        field = value;
        store.SetInt(key, value ? 1 : 0);
        return true;
    }

    private static T Reject<T>(PreferenceStore store, string key, string problem, T defaultValue, Action reset)
    {
        DebugLog.Warning($"Setting '{key}' {problem}; using the default, {Format(defaultValue)}.");
        if (!store.ReadOnly) reset();
        return defaultValue;
    }

    private static string Format<T>(T value) => value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "";
}
