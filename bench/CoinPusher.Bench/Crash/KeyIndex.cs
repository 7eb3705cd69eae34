/*
 * Tells which value type a key in the game's save must have, so that SaveCheck can compare it with
 * what the database holds. KindOf looks in a fixed, case-sensitive table of names first and then
 * tries the numbered entries of the table snapshot, whose names follow a pattern. A key that fits
 * neither gives null, which SaveCheck passes over rather than reports.
 */
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;

namespace CoinPusher.Bench.Crash;

/// <summary>Every key the game keeps in its save, with the one type its value may have.</summary>
public static class KeyIndex
{
    /// <summary>
    /// A key that is neither here nor a snapshot entry goes unchecked, so a key new to the game
    /// needs its line. A key whose type changes needs the new kind, or a sound save is reported.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, StoredKind> Fixed = new Dictionary<string, StoredKind>(StringComparer.Ordinal)
    {
        ["IsGameStartedFirstTime"] = StoredKind.Int,
        ["Cur_Exp"] = StoredKind.Float,
        ["Tar_Exp"] = StoredKind.Float,
        ["Level"] = StoredKind.Int,
        ["Coin"] = StoredKind.Int,
        ["Key"] = StoredKind.Int,
        ["Experience"] = StoredKind.Float,
        ["Lucky_Spin"] = StoredKind.Int,
        ["Jackpot_Spin"] = StoredKind.Int,
        ["RollValue"] = StoredKind.Float,
        ["Sound"] = StoredKind.Int,
        ["Vibrate"] = StoredKind.Int,
        ["Coin_Walls"] = StoredKind.Int,
        ["Coin_Push"] = StoredKind.Int,
        ["Coin_Big"] = StoredKind.Int,
        ["Coin_Rain"] = StoredKind.Int,
        ["Daily_Quest_Count"] = StoredKind.Int,
        ["Shake_Quest_Count"] = StoredKind.Int,
        ["Coin_Quest_Count"] = StoredKind.Float,
        ["Key_Quest_Count"] = StoredKind.Float,
        ["TakeDailyQuestReward"] = StoredKind.Int,
        ["Skin"] = StoredKind.Int,
        ["Rate"] = StoredKind.Int,
        ["LastOpen"] = StoredKind.String,
        ["LastBuyBarrier"] = StoredKind.String,
        ["LastBuyBigCoin"] = StoredKind.String,
        ["LastBuyMoveMachine"] = StoredKind.String,
        ["LastBuyCoinRain"] = StoredKind.String,
        ["LastBuyBoxPrices"] = StoredKind.String,
        ["LastBuyBoxItems"] = StoredKind.String,
        ["LastGetDailyQuest"] = StoredKind.String,
        ["LastGetLuckySpin"] = StoredKind.String,
        [TableSnapshot.CountKey] = StoredKind.Int,
        ["openCount"] = StoredKind.Int,
        ["gameStartCount"] = StoredKind.Int,
        ["gameOverCount"] = StoredKind.Int,
        ["GPSignInSilence"] = StoredKind.Int,
    };

    /// <summary>The type a key must have, or null for a key outside the index.</summary>
    public static StoredKind? KindOf(string key)
    {
        if (Fixed.TryGetValue(key, out var kind))
        {
            return kind;
        }

        // At least one digit must follow the prefix, and only ASCII digits: the prefix with 12
        // behind it is a String, while the bare prefix or 1x behind it gives null. The length test
        // is needed because an empty span also yields -1.
        return key.StartsWith(TableSnapshot.EntryPrefix, StringComparison.Ordinal)
            && key.Length > TableSnapshot.EntryPrefix.Length
            && key.AsSpan(TableSnapshot.EntryPrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0
            ? StoredKind.String
            : null;
    }
}
