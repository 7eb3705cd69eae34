using CoinPusher.Game.Minigames;

namespace CoinPusher.Game.UI;

public sealed partial class UIController
{
    /// <summary>Opens the slot machine with a fresh outcome prepared on its reels.</summary>
    public void Button_777()
    {
        Switch(SlotScreen, MenuScreen);
        if (Jackpot.instance is { } slot)
        {
            slot.Jacpot_Rate();
            slot.Price_Rate();
            slot.Init_Price(-150);
        }
    }
}
