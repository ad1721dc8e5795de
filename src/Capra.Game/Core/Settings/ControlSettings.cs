using System.Runtime.CompilerServices;

namespace Capra.Game.Core;

/// <summary>
/// The player's control settings, kept in the preferences: the goat's keys (applied to the
/// engine's <see cref="KeyBindings"/>), the mouse's sensitivity for looking round and inverted
/// look axes. The defaults are the game as it always played.
/// </summary>
public sealed class ControlSettings
{
    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;
    public static readonly float[] Sensitivities = [0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 3f, 4f];

    private static readonly ConditionalWeakTable<PreferenceStore, ControlSettings> perStore = new();

    private readonly PreferenceStore store;
    private float mouseSensitivity;
    private bool invertX, invertY;

    private ControlSettings(PreferenceStore store, KeyBindings keys)
    {
        this.store = store;
        Keys = keys;
        LoadKeys();
        keys.Changed += StoreKeys;
        mouseSensitivity = SettingValues.ReadFloat(store, SettingKeys.MouseSensitivity, 1f, MinSensitivity, MaxSensitivity);
        invertX = SettingValues.ReadBool(store, SettingKeys.InvertX, false);
        invertY = SettingValues.ReadBool(store, SettingKeys.InvertY, false);
    }

    // Asked for every frame: the factory is static and takes its argument, so a look-up allocates nothing.
    public static ControlSettings Of(PreferenceStore store, InputSystem input) =>
        perStore.GetOrAdd(store, static (s, input) => new ControlSettings(s, KeyBindings.Of(input)), input);

    public static ControlSettings Current => Of(Engine.Current.Prefs, Engine.Current.Input);

    public KeyBindings Keys { get; }

    /// <summary>How far the view turns for the mouse's travel, 1 as the game always turned.</summary>
    public float MouseSensitivity
    {
        get => mouseSensitivity;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 1f, MinSensitivity, MaxSensitivity);
            if (v == mouseSensitivity) return;
            mouseSensitivity = v;
            store.SetFloat(SettingKeys.MouseSensitivity, v);
        }
    }

    public bool InvertX
    {
        get => invertX;
        set => SettingValues.SetFlag(store, ref invertX, value, SettingKeys.InvertX);
    }

    public bool InvertY
    {
        get => invertY;
        set => SettingValues.SetFlag(store, ref invertY, value, SettingKeys.InvertY);
    }

    /// <summary>
    /// Keys are taken in passes: a key another action still holds by default (the player moved W to
    /// I, then S to W) is taken once that action has its own key.
    /// </summary>
    private void LoadKeys()
    {
        var pending = new Dictionary<PlayerAction, Key>();
        foreach (var action in KeyBindings.Actions)
        {
            string key = SettingKeys.KeyFor(action);
            if (!store.HasKey(key)) continue;
            string name = store.GetString(key, "");
            if (!Enum.TryParse(name, ignoreCase: false, out Key chosen) || !Enum.IsDefined(chosen) || int.TryParse(name, out _))
                DebugLog.Warning($"Setting '{key}' is not a key; using the default, {KeyBindings.DefaultKey(action)}.");
            else pending[action] = chosen;
        }
        for (bool progress = true; pending.Count > 0 && progress;)
        {
            progress = false;
            foreach (var (action, chosen) in pending.ToList())
            {
                if (!Keys.TryBind(action, chosen, out _)) continue;
                pending.Remove(action);
                progress = true;
            }
        }
        foreach (var (action, chosen) in pending)
        {
            Keys.TryBind(action, chosen, out string clash);
            DebugLog.Warning($"Setting '{SettingKeys.KeyFor(action)}' cannot be {chosen}: {clash}; using the default, {KeyBindings.DefaultKey(action)}.");
        }
    }

    private void StoreKeys()
    {
        foreach (var action in KeyBindings.Actions)
        {
            string key = SettingKeys.KeyFor(action);
            if (Keys[action] != KeyBindings.DefaultKey(action) || store.HasKey(key)) store.SetString(key, Keys[action].ToString());
        }
    }
}
