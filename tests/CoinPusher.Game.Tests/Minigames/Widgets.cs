/*
 * Fills in the interface parts that the quest, wheel and slot controllers use, so that their logic
 * can run without a full stage. Screens are registered only under names not yet taken, and fields
 * are set only where they are null or their arrays empty, so existing controls stay in place and a
 * second call changes nothing.
 */
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Minigames;
using CoinPusher.Game.Progression;

namespace CoinPusher.Game.Tests.Minigames;

/// <summary>Bare stand-ins for the controls and screens a controller drives, where the stage has none.</summary>
internal static class Widgets
{
    /// <summary>
    /// The three controller instances must exist before this call, since their fields are set
    /// directly.
    /// </summary>
    public static void AttachMissing(World world)
    {
        foreach (var name in new[] { "DAILY_QUEST_UI", "DAILY_QUEST_DONE_UI", "POP_UP_QUEST_UI", "VIDEO_REWARD_UI", "LUCKYSPIN_UI", "777_UI", "SPIN_POPUP" })
        {
            if (!world.Screens.Screens.ContainsKey(name))
            {
                world.Screens.Register(new UIElement(name), UILayer.Screen);
            }
        }

        var q = QuestController.instance!;
        q.popupQuestText ??= new UIText("PopupQuestText");
        q.btnTakeReward ??= new UIButton("Button_Reward");
        // Effects, ticks and markers start hidden, so a test that finds one active knows the
        // controller switched it on.
        q.chestEffect ??= new UIElement("ChestEffect") { Active = false };
        q.timerDailyQuestText ??= new UIText("TimerDailyQuestText");
        q.questTick_Total ??= new UIElement("QuestTickTotal") { Active = false };
        q.questTick_1 ??= new UIElement("Tick1") { Active = false };
        q.questTick_2 ??= new UIElement("Tick2") { Active = false };
        q.questTick_3 ??= new UIElement("Tick3") { Active = false };
        q.questValue_1 ??= new UIText("Value1");
        q.questValue_2 ??= new UIText("Value2");
        q.questValue_3 ??= new UIText("Value3");
        q.questProgress_1 ??= new UIImage("Bar1");
        q.questProgress_2 ??= new UIImage("Bar2");
        q.questProgress_3 ??= new UIImage("Bar3");
        q.btnDoneQuest_1 ??= new UIButton("Button_DoneQuest_1");
        q.btnDoneQuest_2 ??= new UIButton("Button_DoneQuest_2");
        q.btnDoneQuest_3 ??= new UIButton("Button_DoneQuest_3");

        var w = Luckyspin.instance!;
        w.spinWheel ??= new UIElement("Wheel");
        w.spinUp ??= new UIElement("SpinUp");
        w.spinDown ??= new UIElement("SpinDown");
        w.btnSpin ??= new UIButton("Button_Spin");
        w.btnCloseLuckySpin ??= new UIButton("Button_CloseLuckySpin");
        w.spinText ??= new UIText("SpinText");
        if (w.listRewards.Length == 0)
        {
            // One marker for each of the eight wheel segments, at the index of its segment: a stop
            // on segment 3 lights listRewards[3].
            w.listRewards = [.. Enumerable.Range(0, 8).Select(i => new UIElement("Marker" + i) { Active = false })];
        }

        w.groupLuckySpin_Transform ??= new UIElement("WheelIcons");
        // A factory rather than one image, so each call yields a new icon and a prize can send off
        // several.
        w.rewardEffectImg ??= () => new UIImage("RewardIcon");

        var j = Jackpot.instance!;
        // Each reel needs an element of its own, because its symbols hang under it as children and
        // its position is the scroll.
        j.slot_1 ??= new UIElement("Reel1");
        j.slot_2 ??= new UIElement("Reel2");
        j.slot_3 ??= new UIElement("Reel3");
        if (j.listPriceImgs.Length == 0)
        {
            // Nine names, so that each symbol id from 0 to 8 has an entry.
            j.listPriceImgs = [.. Enumerable.Range(0, 9).Select(i => "symbol_" + i)];
        }

        if (j.listPriceEffectTransform.Length == 0)
        {
            // Like the other arrays, this one is filled only when empty; a shorter array set
            // elsewhere is left as it is.
            j.listPriceEffectTransform = [new UIElement("Anchor1"), new UIElement("Anchor2"), new UIElement("Anchor3")];
        }

        j.groupJackpotUI ??= new UIElement("JackpotGroup");
        j.btnCloseJackPot ??= new UIButton("Button_Close");
        j.btnPanelPrize ??= new UIButton("Button_PanelPrizeOn");
        j.spinText ??= new UIText("SlotSpinText");
        j.description ??= new UIText("SpinPopupText");
        j.priceEffect ??= () => new UIImage("Highlight");
    }
}
