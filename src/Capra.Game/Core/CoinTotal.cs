using System.Globalization;
using Capra.UI;

namespace Capra.Game.Core;

/// <summary>The coin total ("levelscore") on a menu's label, refreshed every frame but written only when it changes.</summary>
public static class CoinTotal
{
    public static void Show(Text? label, ref int shown)
    {
        int total = Prefs.GetInt(PrefKeys.LevelScore, 0);
        if (label is null || total == shown) return;
        shown = total;
        label.Value = total.ToString(CultureInfo.InvariantCulture);
    }
}
