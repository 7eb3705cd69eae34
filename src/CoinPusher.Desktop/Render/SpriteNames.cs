using CoinPusher.Desktop.Render.Content;

namespace CoinPusher.Desktop.Render;

/// <summary>The sprite names the screens use, mapped to the content library's pictures.</summary>
public static class SpriteNames
{
    private static readonly Dictionary<string, UiIcon> Named = new(StringComparer.Ordinal)
    {
        ["icon_coin"] = UiIcon.CoinCounter,
        ["icon_key"] = UiIcon.KeyCounter,
        ["icon_star"] = UiIcon.Star,
        ["icon_menu"] = UiIcon.Menu,
        ["icon_plus"] = UiIcon.Plus,
        ["icon_minus"] = UiIcon.Minus,
        ["icon_shake"] = UiIcon.Shake,
        ["icon_close"] = UiIcon.Close,
        ["icon_lock"] = UiIcon.Lock,
        ["icon_tick"] = UiIcon.Tick,
        ["icon_shop"] = UiIcon.ShopItemBox,
        ["icon_prize"] = UiIcon.Prize,
        ["icon_boost_barrier"] = UiIcon.ShopBarrier,
        ["icon_boost_move"] = UiIcon.ShopMachineMove,
        ["icon_boost_bigcoin"] = UiIcon.ShopBigCoin,
        ["icon_boost_rain"] = UiIcon.ShopCoinRain,
        ["icon_boost_prizebox"] = UiIcon.ShopPrizeBox,
        ["icon_boost_itembox"] = UiIcon.ShopItemBox,
    };

    /// <summary>The library picture of a sprite name: "effect_0".."effect_13" are the collection icons.</summary>
    public static UiIcon? Icon(string name)
    {
        if (Named.TryGetValue(name, out var icon))
        {
            return icon;
        }

        const string effect = "effect_";
        if (name.StartsWith(effect, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(effect.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
            && index is >= 0 and < IconSprites.CollectionCount)
        {
            return (UiIcon)index;
        }

        return null;
    }
}
