using CoinPusher.Engine;
using CoinPusher.Game.Core;

namespace CoinPusher.Game.Progression;

/// <summary>
/// The three daily quests' progress: shakes, collected coins and collected keys count toward their targets;
/// reaching a target finishes that quest for the day.
/// </summary>
public sealed class QuestController : Component
{
    public static QuestController? instance;

    public int shakeQuestTotal = 1;
    public float coinQuestTotal = 50;
    public float keyQuestTotal = 5;

    /// <summary>Runs when a quest was finished (the quest screens refresh and check the chest here).</summary>
    public Action? QuestFinished { get; set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>All three quests are done and the chest waits to be taken (the menu's badge).</summary>
    public bool IsDontQuest_Notification() =>
        GameData.instance is { } data && data.Get_DailyQuestCount() == 0 && data.Get_DailyQuestReward() == 0;

    public void Check_Quest_Shake() =>
        Count(d => d.Get_ShakeQuestCount(), d => d.Plus_ShakeQuestCount(1), shakeQuestTotal);

    public void Check_Quest_Coin() =>
        Count(d => d.Get_CoinQuestCount(), d => d.Plus_CoinQuestCount(1), coinQuestTotal);

    public void Check_Quest_Key() =>
        Count(d => d.Get_KeyQuestCount(), d => d.Plus_KeyQuestCount(1), keyQuestTotal);

    // One unit of progress: nothing once the target is reached; reaching it finishes the quest for the day.
    private void Count(Func<GameData, float> get, Action<GameData> add, float total)
    {
        var data = GameData.instance;
        if (data is null || get(data) >= total)
        {
            return;
        }

        add(data);
        if (get(data) >= total)
        {
            Finish(data);
        }
    }

    private void Finish(GameData data)
    {
        data.Minus_DailyQuestCount(1);
        QuestFinished?.Invoke();
    }
}
