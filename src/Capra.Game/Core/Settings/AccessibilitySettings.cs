using System.Runtime.CompilerServices;
using Capra.UI;

namespace Capra.Game.Core;

/// <summary>
/// The player's accessibility choices, kept in the preferences: a larger text size for the HUD and
/// the panels, high contrast for the target markers and the objective counters (a shape of their
/// own as well as colour), and reduced motion (the police lamps glow steadily instead of flashing,
/// and the view does not shake). The defaults are the game as it always looked.
/// </summary>
public sealed class AccessibilitySettings
{
    /// <summary>Text sizes the player chooses from: as designed, then two steps larger.</summary>
    public static readonly float[] TextScales = [1f, 1.2f, 1.4f];

    private static readonly ConditionalWeakTable<PreferenceStore, AccessibilitySettings> perStore = new();

    private readonly PreferenceStore store;
    private readonly UiSystem ui;
    private int textSize;
    private bool highContrast, reducedMotion;

    private AccessibilitySettings(PreferenceStore store, UiSystem ui)
    {
        this.store = store;
        this.ui = ui;
        textSize = SettingValues.ReadInt(store, SettingKeys.TextSize, 0, 0, TextScales.Length - 1);
        highContrast = SettingValues.ReadBool(store, SettingKeys.HighContrast, false);
        reducedMotion = SettingValues.ReadBool(store, SettingKeys.ReducedMotion, false);
        ui.TextScale = TextScales[textSize];
    }

    // Asked for every frame: the factory is static and takes its argument, so a look-up allocates nothing.
    public static AccessibilitySettings Of(PreferenceStore store, UiSystem ui) =>
        perStore.GetOrAdd(store, static (s, ui) => new AccessibilitySettings(s, ui), ui);

    public static AccessibilitySettings Current => Of(Engine.Current.Prefs, Engine.Current.Ui);

    /// <summary>0 as designed, 1 and 2 the larger steps of <see cref="TextScales"/>.</summary>
    public int TextSize
    {
        get => textSize;
        set
        {
            int v = Math.Clamp(value, 0, TextScales.Length - 1);
            ui.TextScale = TextScales[v];
            if (v == textSize) return;
            textSize = v;
            store.SetInt(SettingKeys.TextSize, v);
        }
    }

    public bool HighContrast
    {
        get => highContrast;
        set => SettingValues.SetFlag(store, ref highContrast, value, SettingKeys.HighContrast);
    }

    public bool ReducedMotion
    {
        get => reducedMotion;
        set => SettingValues.SetFlag(store, ref reducedMotion, value, SettingKeys.ReducedMotion);
    }
}
