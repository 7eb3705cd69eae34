namespace CoinPusher.Desktop.Audio;

/// <summary>
/// Every sound the game plays, by its configured name and in its configured order. Clips are synthesised on
/// demand; <see cref="Render"/> is a pure function, safe to call from several threads at once.
/// </summary>
public static class SoundLibrary
{
    private static readonly string[] OrderedNames =
    [
        "bg", "bg_2", "bg_3", "bg_4", "bg_5",
        "click", "unlock", "block", "reward", "cheering", "coin_wall", "shake",
        "drop_1", "drop_2", "drop_3", "drop_check_1", "drop_check_2",
        "oh", "yeah", "yeah_2", "key", "prize_drop", "bigcoin_drop",
        "slot", "777_spin", "777", "777_win", "777_lose",
    ];

    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        ["bg"] = Music.Classic,
        ["bg_2"] = Music.Neon,
        ["bg_3"] = Music.Candy,
        ["bg_4"] = Music.Ocean,
        ["bg_5"] = Music.Jungle,
        ["click"] = Effects.Click,
        ["unlock"] = Effects.Unlock,
        ["block"] = Effects.Block,
        ["reward"] = Effects.Reward,
        ["cheering"] = Effects.Cheering,
        ["coin_wall"] = Effects.CoinWall,
        ["shake"] = Effects.Shake,
        ["drop_1"] = () => Effects.Drop(1),
        ["drop_2"] = () => Effects.Drop(2),
        ["drop_3"] = () => Effects.Drop(3),
        ["drop_check_1"] = () => Effects.DropCheck(1),
        ["drop_check_2"] = () => Effects.DropCheck(2),
        ["oh"] = Effects.Oh,
        ["yeah"] = Effects.Yeah,
        ["yeah_2"] = Effects.Yeah2,
        ["key"] = Effects.Key,
        ["prize_drop"] = Effects.PrizeDrop,
        ["bigcoin_drop"] = Effects.BigCoinDrop,
        ["slot"] = Effects.Slot,
        ["777_spin"] = Effects.Spin777,
        ["777"] = Effects.Jackpot777,
        ["777_win"] = Effects.Win777,
        ["777_lose"] = Effects.Lose777,
    };

    /// <summary>The 28 configured sound names in their configured order (index 0 is the first theme's music).</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(OrderedNames);

    /// <summary>True for the five theme music tracks, which loop.</summary>
    public static bool IsMusic(string name) => name is "bg" or "bg_2" or "bg_3" or "bg_4" or "bg_5";

    /// <summary>Synthesises a clip. The same name always gives the same samples.</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="Names"/>.</exception>
    public static SoundClip Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Recipes.TryGetValue(name, out Func<float[]>? recipe))
            throw new ArgumentException($"Unknown sound name '{name}'.", nameof(name));
        bool music = IsMusic(name);
        return new SoundClip(name, recipe(), music ? Music.Rate : Effects.Rate, music);
    }
}
