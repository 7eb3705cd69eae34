using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Minigames;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// What the screen builders need while the stage is built: the world and the controllers the screens bind to
/// (their <c>instance</c> references are set only once the stage's creation handlers run).
/// </summary>
public sealed class ScreenContext(World world)
{
    private readonly List<(UIButton Button, string Target, Action Handler)> navigation = [];

    public World World { get; } = world;

    public required UIController UI { get; init; }

    public required TouchController Touch { get; init; }

    public required LevelController Level { get; init; }

    public required BonusController Bonus { get; init; }

    public required SettingsController Settings { get; init; }

    public required PurchaseController Purchase { get; init; }

    public CheckDrop? Collect { get; init; }

    public QuestController? Quests { get; init; }

    public Luckyspin? Wheel { get; init; }

    public Jackpot? Slot { get; init; }

    public void Register(UIElement screen, UILayer layer, bool visible = false) => World.Screens.Register(screen, layer, visible);

    /// <summary>
    /// Binds a button that leads to <paramref name="target"/>: it goes live once every screen is built, and only
    /// if that screen is in the game; until then it is drawn inert.
    /// </summary>
    public T Nav<T>(T button, string target, Action handler)
        where T : UIButton
    {
        button.Interactable = false;
        navigation.Add((button, target, handler));
        return button;
    }

    /// <summary>Makes live every navigation button whose screen exists.</summary>
    public void ResolveNavigation()
    {
        foreach (var (button, target, handler) in navigation)
        {
            var exists = World.Screens.Screens.ContainsKey(target);
            button.OnClick = exists ? handler : null;
            button.Interactable = exists;
        }
    }
}
