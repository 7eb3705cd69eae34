/*
 * Turns a sprite name into a library icon by trying a fixed table first and then parsing a
 * numbered "effect_" name, while the name list is built from the same table and index range so
 * that each listed name resolves.
 */
using System.Globalization;
using CoinPusher.Desktop.Render.Content;

namespace CoinPusher.Desktop.Render;

/// <summary>The sprite names the screens use, mapped to the content library's pictures.</summary>
public static class SpriteNames
{
    /// <summary>
    /// Keys match by exact case, and two names may share a picture, as icon_shop and
    /// icon_boost_itembox do.
    /// </summary>
    private static readonly Dictionary<string, UIIcon> Named = new(StringComparer.Ordinal)
    {
        ["icon_coin"] = UIIcon.CoinCounter,
        ["icon_key"] = UIIcon.KeyCounter,
        ["icon_star"] = UIIcon.Star,
        ["icon_menu"] = UIIcon.Menu,
        ["icon_plus"] = UIIcon.Plus,
        ["icon_minus"] = UIIcon.Minus,
        ["icon_shake"] = UIIcon.Shake,
        ["icon_close"] = UIIcon.Close,
        ["icon_lock"] = UIIcon.Lock,
        ["icon_tick"] = UIIcon.Tick,
        ["icon_shop"] = UIIcon.ShopItemBox,
        ["icon_prize"] = UIIcon.Prize,
        ["icon_boost_barrier"] = UIIcon.ShopBarrier,
        ["icon_boost_move"] = UIIcon.ShopMachineMove,
        ["icon_boost_bigcoin"] = UIIcon.ShopBigCoin,
        ["icon_boost_rain"] = UIIcon.ShopCoinRain,
        ["icon_boost_prizebox"] = UIIcon.ShopPrizeBox,
        ["icon_boost_itembox"] = UIIcon.ShopItemBox,
    };

    /// <summary>Every sprite name with a library picture.</summary>
    public static IEnumerable<string> All =>
        Enumerable.Range(0, IconSprites.CollectionCount).Select(i => "effect_" + i.ToString(CultureInfo.InvariantCulture)).Concat(Named.Keys);

    /// <summary>The library picture of a sprite name: "effect_0".."effect_13" are the collection icons.</summary>
    public static UIIcon? Icon(string name)
    {
        if (Named.TryGetValue(name, out var icon))
        {
            return icon;
        }

        const string effect = "effect_";
        // NumberStyles.None takes digits only, so "effect_-1", "effect_ 3" and a bare "effect_"
        // fail, while "effect_07" parses to 7.
        if (name.StartsWith(effect, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(effect.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && index is >= 0 and < IconSprites.CollectionCount)
        {
            // The cast needs the collection icons to hold the UIIcon values from 0 up to
            // CollectionCount - 1, in order; renumbering the enum would change these pictures.
            return (UIIcon)index;
        }

        return null;
    }
}
