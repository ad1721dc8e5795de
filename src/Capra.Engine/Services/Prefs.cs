/*
 * Forwards static calls to the preference store of whichever engine is current, holding no values
 * of its own.
 */
namespace Capra;

/// <summary>The current engine's preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on every call, so a change of current engine takes effect at once.
    /// </summary>
    private static PreferenceStore Store => Engine.Current.Prefs;

    public static int GetInt(string key) => Store.GetInt(key);
    /// <summary>
    /// A key stored as another type also gives the default: after SetFloat("a", 1f), GetInt("a", 5)
    /// returns 5.
    /// </summary>
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key) => Store.GetString(key);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>
    /// Drops the store's result, so callers can't tell a failed or postponed save from a finished
    /// one.
    /// </summary>
    public static void Save() => Store.Save();
}
