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

    public void Check_Quest_Shake()
    {
        var data = GameData.instance;
        if (data is null || data.Get_ShakeQuestCount() >= shakeQuestTotal)
        {
            return;
        }

        data.Plus_ShakeQuestCount(1);
        if (data.Get_ShakeQuestCount() >= shakeQuestTotal)
        {
            Finish(data);
        }
    }

    public void Check_Quest_Coin()
    {
        var data = GameData.instance;
        if (data is null || data.Get_CoinQuestCount() >= coinQuestTotal)
        {
            return;
        }

        data.Plus_CoinQuestCount(1);
        if (data.Get_CoinQuestCount() >= coinQuestTotal)
        {
            Finish(data);
        }
    }

    public void Check_Quest_Key()
    {
        var data = GameData.instance;
        if (data is null || data.Get_KeyQuestCount() >= keyQuestTotal)
        {
            return;
        }

        data.Plus_KeyQuestCount(1);
        if (data.Get_KeyQuestCount() >= keyQuestTotal)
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
