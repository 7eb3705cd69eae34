using CoinPusher.Game.Minigames;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Progression;

namespace CoinPusher.Game.Tests.Minigames;

/// <summary>
/// The whole game with the quest, wheel and slot screens, started (first frame run); the clock can be moved and
/// the game restarted on the same save.
/// </summary>
internal sealed class MinigameFixture : IDisposable
{
    public MinigameFixture(MemorySettingsStore? store = null, long? now = null, int seed = 1)
    {
        Game = new GameFixture(store, now, seed);
        Game.Frames(1);
    }

    public GameFixture Game { get; private set; }

    public static QuestController Quests => QuestController.instance!;

    public static Luckyspin Wheel => Luckyspin.instance!;

    public static Jackpot Slot => Jackpot.instance!;

    public MemorySettingsStore Store => Game.Store;

    public int Keys => Store.GetInt("Key");

    public int Coins => Store.GetInt("Coin");

    public bool Shown(string screen) => Game.World.Screens.IsShown(screen);

    /// <summary>Quits through the normal path and starts again on the same save, the clock moved on by <paramref name="later"/>.</summary>
    public void Restart(TimeSpan later = default)
    {
        var now = Game.Clock.NowTicks + later.Ticks;
        Game.Session.Quit();
        Game.Dispose();
        Game = new GameFixture(Store, now);
        Game.Frames(1);
    }

    public void Dispose() => Game.Dispose();
}
