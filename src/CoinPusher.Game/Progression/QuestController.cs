/*
 * Keeps the daily quest cycle in GameData's counters and derives ticks, bars, buttons and badges
 * from them. Progress enters through Count, while a purchase runs from Ask_DoneQuest through the
 * popup to Button_YesDoneQuest; both paths lower the shared number of open quests once per
 * finished quest. When that number is 0 and the reward flag is still 0, the chest waits:
 * Button_Reward plays its opening, and Button_TakeReward takes the flag, drops the reward and
 * stamps the time. Update then counts down from that stamp and, once the wait is over, calls
 * Reset_TotalDailyQuest, which starts the next cycle.
 */
using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Progression;

/// <summary>
/// The three daily quests (one strong shake, 50 coins, 5 keys), finishing one early for keys, the chest that
/// waits once all three are done and drops its reward onto the table, and the timer after which the quests
/// start again. The stored counters carry a cycle across restarts.
/// </summary>
public sealed class QuestController : Component
{
    public const string DailyQuestScreen = "DAILY_QUEST_UI";
    public const string DailyQuestDoneScreen = "DAILY_QUEST_DONE_UI";
    public const string PopupQuestScreen = "POP_UP_QUEST_UI";
    public const string VideoRewardScreen = "VIDEO_REWARD_UI";
    private const string MenuScreen = "MENU_UI";
    private const string GameplayScreen = "GAMEPLAY_UI";

    /// <summary>Name of the chest's waiting animation on <see cref="chestAnimator"/>.</summary>
    public const string ChestWaitState = "Chest_Wait";

    /// <summary>
    /// The controller of the loaded stage, set in Awake and cleared in OnDestroy; null outside that
    /// span.
    /// </summary>
    public static QuestController? instance;

    public UIText? popupQuestText;
    public UIButton? btnTakeReward;

    /// <summary>Plays <see cref="ChestWaitState"/> while the chest waits (the stage loops it).</summary>
    public Animator? chestAnimator;

    /// <summary>Shown while the chest opens; the slot machine copies it for its jackpot (through <see cref="chestEffectCopy"/>).</summary>
    public UIElement? chestEffect;
    public Func<UIElement>? chestEffectCopy;

    public UIElement? questImg_1;
    public UIElement? questDescription_1;
    public UIElement? questTick_1;
    public UIText? questValue_1;
    public UIImage? questProgress_1;
    public UIElement? questImg_2;
    public UIElement? questDescription_2;
    public UIElement? questTick_2;
    public UIText? questValue_2;
    public UIImage? questProgress_2;
    public UIElement? questImg_3;
    public UIElement? questDescription_3;
    public UIElement? questTick_3;
    public UIText? questValue_3;
    public UIImage? questProgress_3;

    /// <summary>The early-finish buttons; a finished quest's button is hidden, so it cannot be bought twice.</summary>
    public UIButton? btnDoneQuest_1;
    public UIButton? btnDoneQuest_2;
    public UIButton? btnDoneQuest_3;

    public UIElement? questTick_Total;
    /// <summary>
    /// Stamp of the last chest taken, from which the wait is measured. Start loads it and
    /// Button_TakeReward replaces it, both under the same store key.
    /// </summary>
    public ulong lastGetDailyQuest;

    /// <summary>Length of the wait after the chest, in milliseconds (24 hours).</summary>
    public float timerDailyQuest = 24 * 60 * 60 * 1000f;
    public UIText? timerDailyQuestText;
    /// <summary>
    /// True once this cycle's reset has run, so it runs only once; taking the next chest clears it.
    /// It is not stored, so a wait that ended while the game was closed is still reset after a
    /// restart.
    /// </summary>
    public bool isReset;

    /// <summary>The quest badges (the HUD's quest button, the menu's quest entry): the chest waits.</summary>
    public UIElement[] questNotification = [];
    /// <summary>
    /// Prices in keys for finishing quest 1, 2 or 3 early, picked by Cost.
    /// </summary>
    public int keyCost_Quest1 = 1;
    public int keyCost_Quest2 = 2;
    public int keyCost_Quest3 = 3;
    /// <summary>
    /// The quest the open popup asks about, 1 to 3; 0 when no purchase awaits an answer.
    /// </summary>
    public int questNumb;
    public int shakeQuestTotal = 1;
    public float coinQuestTotal = 50;
    public float keyQuestTotal = 5;

    /// <summary>
    /// Handle of the opening animation, null until the first one; Button_Reward checks it to ignore
    /// presses while the animation runs.
    /// </summary>
    private SequenceHandle? chestOpening;
    /// <summary>
    /// The whole seconds last written to the countdown label; -1 means nothing written yet, so the
    /// next countdown update fills the label.
    /// </summary>
    private long shownSeconds = -1;

    private ISettingsStore Store => World.Services.Get<GamePlatform>().Store;

    private ILocalClock Clock => World.Services.Get<GamePlatform>().Clock;

    private static AudioController? Audio => AudioController.instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another controller may already have taken the field in its own Awake; only the current
        // holder may clear it, or the newer one would be lost.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        // The stamp has to be loaded before the countdown runs, since an unset field would make
        // the wait count from 0. The checks after it rebuild the display from the saved counters.
        lastGetDailyQuest = DailyStamp.Read(Store, "LastGetDailyQuest");
        Check_Quest_1();
        Check_Quest_2();
        Check_Quest_3();
        Check_DoneDailyQuest();
        Check_TotalQuest();
        Show_Notification();
    }

    protected override void Update()
    {
        Check_UpdateTimerDailyQuest();
        // Polled each frame, so the badges follow the counters and the reward flag whichever code
        // changed them.
        Show_Notification();
    }

    // ---- progress ----------------------------------------------------------------------------------------------

    public void Check_Quest_Shake() => Count(1, d => d.Plus_ShakeQuestCount(1));

    public void Check_Quest_Coin() => Count(2, d => d.Plus_CoinQuestCount(1));

    public void Check_Quest_Key() => Count(3, d => d.Plus_KeyQuestCount(1));

    // One unit of progress: nothing once the target is reached; reaching it finishes the quest for the day.
    private void Count(int quest, Action<GameData> add)
    {
        // A finished quest stops counting here, which also keeps the open-quest number from being
        // lowered twice for one quest.
        if (GameData.instance is not { } data || IsFinished(quest))
        {
            return;
        }

        add(data);
        // The quest was unfinished before the addition, so this is true only on the step that
        // reaches the target. With 50 coins wanted, the step from 49 to 50 closes the quest, and a
        // 51st coin never gets this far.
        if (IsFinished(quest))
        {
            data.Minus_DailyQuestCount(1);
            Check_DoneDailyQuest();
        }

        Check_Quest(quest);
    }

    /// <summary>The quest's counter has reached its target.</summary>
    public bool IsFinished(int quest) => Counter(quest) >= Target(quest);

    /// <summary>
    /// Reads the counter for a quest number. Without game data, or for an unknown number, it gives
    /// 0.
    /// </summary>
    private static float Counter(int quest) => GameData.instance is not { } d ? 0 : quest switch
    {
        1 => d.Get_ShakeQuestCount(),
        2 => d.Get_CoinQuestCount(),
        3 => d.Get_KeyQuestCount(),
        _ => 0,
    };

    /// <summary>
    /// An unknown number gets an infinite target, so together with its counter of 0 IsFinished
    /// reports it as unfinished.
    /// </summary>
    private float Target(int quest) => quest switch
    {
        1 => shakeQuestTotal,
        2 => coinQuestTotal,
        3 => keyQuestTotal,
        _ => float.PositiveInfinity,
    };

    private int Cost(int quest) => quest switch
    {
        1 => keyCost_Quest1,
        2 => keyCost_Quest2,
        _ => keyCost_Quest3,
    };

    // ---- display -----------------------------------------------------------------------------------------------

    public void Check_Quest_1() => Check_Quest(1);

    public void Check_Quest_2() => Check_Quest(2);

    public void Check_Quest_3() => Check_Quest(3);

    /// <summary>
    /// Redraws one quest's tick, button, text and bar from its counter, and changes no progress
    /// itself. With 20 of 50 coins the text is "(20/50)" and the bar is filled to 0.4.
    /// </summary>
    private void Check_Quest(int quest)
    {
        if (GameData.instance is not { } data)
        {
            return;
        }

        var (tick, value, progress, button) = Widgets(quest);
        var finished = IsFinished(quest);
        // The tick is only ever switched on here; switching it off at a new cycle is left to
        // Reset_QuestCheck. The button below is set both ways, so a redraw after the reset brings
        // it back.
        if (finished && tick is not null)
        {
            tick.Active = true;
        }

        if (button is not null)
        {
            button.Active = !finished;
        }

        string text;
        float fill;
        if (quest == 1)
        {
            var count = data.Get_ShakeQuestCount();
            text = Plain(count) + "/" + Plain(shakeQuestTotal);
            // A shake target of 0 counts as reached, so the bar is full and the division by zero
            // is avoided.
            fill = shakeQuestTotal == 0 ? 1 : count / shakeQuestTotal;
        }
        else
        {
            var count = Counter(quest);
            var total = Target(quest);
            text = Plain(count) + "/" + Plain(total);
            fill = count / total;
        }

        if (value is not null)
        {
            value.Text = "(" + text + ")";
        }

        if (progress is not null)
        {
            // A counter can pass its target, for instance when one step adds more than was
            // missing, so the fill is held within 0 to 1.
            progress.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }

    /// <summary>
    /// The widgets of one quest, any of which may be null when the stage has none; callers test
    /// each before use. Numbers other than 1 and 2 get the third set.
    /// </summary>
    private (UIElement? Tick, UIText? Value, UIImage? Progress, UIButton? Button) Widgets(int quest) => quest switch
    {
        1 => (questTick_1, questValue_1, questProgress_1, btnDoneQuest_1),
        2 => (questTick_2, questValue_2, questProgress_2, btnDoneQuest_2),
        _ => (questTick_3, questValue_3, questProgress_3, btnDoneQuest_3),
    };

    private static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The chest waits: all three quests done and the chest not yet taken.</summary>
    public bool IsDontQuest_Notification() =>
        GameData.instance is { } data && data.Get_DailyQuestCount() == 0 && data.Get_DailyQuestReward() == 0;

    /// <summary>The chest button is live, and its animation runs, exactly while the chest waits.</summary>
    public void Check_DoneDailyQuest()
    {
        var waiting = IsDontQuest_Notification();
        if (btnTakeReward is not null)
        {
            btnTakeReward.Interactable = waiting;
        }

        if (chestAnimator is not null)
        {
            if (waiting)
            {
                chestAnimator.Play(ChestWaitState);
            }
            else
            {
                chestAnimator.StopPlayback();
            }
        }
    }

    /// <summary>
    /// Shows the overall tick once all quests are closed and the chest is taken (reward flag 1). It
    /// only switches the tick on; Reset_QuestCheck switches it off.
    /// </summary>
    public void Check_TotalQuest()
    {
        if (GameData.instance is { } data && data.Get_DailyQuestCount() == 0 && data.Get_DailyQuestReward() == 1 && questTick_Total is not null)
        {
            questTick_Total.Active = true;
        }
    }

    private void Show_Notification()
    {
        var waiting = IsDontQuest_Notification();
        foreach (var badge in questNotification)
        {
            badge.Active = waiting;
        }
    }

    // ---- early finish ------------------------------------------------------------------------------------------

    public void Button_DoneQuest_1() => Ask_DoneQuest(1);

    public void Button_DoneQuest_2() => Ask_DoneQuest(2);

    public void Button_DoneQuest_3() => Ask_DoneQuest(3);

    /// <summary>
    /// First step of a purchase: it checks the balance and opens the popup, but takes no keys. Too
    /// few keys lead to the video reward screen instead, and questNumb stays as it was.
    /// </summary>
    private void Ask_DoneQuest(int quest)
    {
        Audio?.PlaySound("click");
        if (IsFinished(quest) || GameData.instance is not { } data)
        {
            return;
        }

        var cost = Cost(quest);
        if (data.GetKey() < cost)
        {
            World.Screens.ShowScreen(VideoRewardScreen, UIElementManager.DefaultCategory);
            return;
        }

        // Remembered for Button_YesDoneQuest, which gets no argument telling it which quest was
        // asked about.
        questNumb = quest;
        World.Screens.ShowScreen(PopupQuestScreen, UIElementManager.DefaultCategory);
        if (popupQuestText is not null)
        {
            popupQuestText.Text = "ARE YOU SURE?\n(-" + Plain(cost) + " Keys)";
        }
    }

    public void Button_YesDoneQuest()
    {
        Audio?.PlaySound("unlock");
        World.Screens.HideScreen(PopupQuestScreen);
        var quest = questNumb;
        // Cleared before anything is bought, so a second press on yes finds 0 and stops at the
        // range check below.
        questNumb = 0;
        if (quest is < 1 or > 3 || GameData.instance is not { } data)
        {
            return;
        }

        // Play may have finished the quest while the popup was open: then nothing is bought. The balance is
        // checked again too, since keys can be spent elsewhere meanwhile.
        var cost = Cost(quest);
        if (IsFinished(quest) || data.GetKey() < cost)
        {
            Check_Quest(quest);
            return;
        }

        // Paid only after every check has passed; from here on nothing returns early, so keys
        // taken always close the quest.
        data.MinusKey(cost);
        switch (quest)
        {
            case 1:
                FastDone_Shake();
                break;
            case 2:
                FastDone_Coin();
                break;
            default:
                FastDone_Key();
                break;
        }

        // The FastDone methods write the counter directly and bypass Count, so the open-quest
        // number must be lowered here. It has to happen before Check_DoneDailyQuest, which reads
        // it to decide whether the chest now waits.
        data.Minus_DailyQuestCount(1);
        Check_DoneDailyQuest();
        Check_Quest(quest);
    }

    public void Button_NoDoneQuest()
    {
        Audio?.PlaySound("click");
        World.Screens.HideScreen(PopupQuestScreen);
        // Forgets the quest, so a later yes without a new question buys nothing.
        questNumb = 0;
    }

    /// <summary>
    /// Adds exactly what is missing, so the counter lands on its target. It neither takes keys nor
    /// lowers the open-quest number; Button_YesDoneQuest does both around it.
    /// </summary>
    public void FastDone_Shake()
    {
        if (GameData.instance is { } d)
        {
            d.Plus_ShakeQuestCount(shakeQuestTotal - d.Get_ShakeQuestCount());
        }
    }

    public void FastDone_Coin()
    {
        if (GameData.instance is { } d)
        {
            // With 12 of 50 coins collected this adds 38.
            d.Plus_CoinQuestCount(coinQuestTotal - d.Get_CoinQuestCount());
        }
    }

    public void FastDone_Key()
    {
        if (GameData.instance is { } d)
        {
            d.Plus_KeyQuestCount(keyQuestTotal - d.Get_KeyQuestCount());
        }
    }

    // ---- the chest ---------------------------------------------------------------------------------------------

    /// <summary>Opens the waiting chest (nothing when no chest waits).</summary>
    public void Button_Reward()
    {
        // The chest goes on waiting until its reward is taken, so the first test alone would let a
        // second press start the animation again; the handle blocks that while it runs.
        if (!IsDontQuest_Notification() || chestOpening is { IsRunning: true })
        {
            return;
        }

        Audio?.Stop_BGMusic();
        Audio?.PlaySound("reward");
        World.Screens.ShowScreen(DailyQuestDoneScreen, UIElementManager.DefaultCategory);
        World.Screens.HideScreen(DailyQuestScreen);
        World.Screens.HideScreen(MenuScreen);
        chestOpening = StartSequence(Init_ChestReward());
    }

    /// <summary>
    /// Only the visual part of the opening: the effect is on from 1.35 s to 3.35 s after the start.
    /// The reward itself comes from Button_TakeReward.
    /// </summary>
    public IEnumerator<Wait> Init_ChestReward()
    {
        yield return Wait.Seconds(1.35f);
        if (chestEffect is not null)
        {
            chestEffect.Active = true;
        }

        yield return Wait.Seconds(2f);
        if (chestEffect is not null)
        {
            chestEffect.Active = false;
        }
    }

    /// <summary>Collects the chest: its reward drops onto the table and the quest timer starts. Once a cycle.</summary>
    public void Button_TakeReward()
    {
        if (!IsDontQuest_Notification() || GameData.instance is not { } data)
        {
            return;
        }

        Audio?.Play_BGMusic();
        Audio?.PlaySound("unlock");
        World.Screens.HideScreen(DailyQuestDoneScreen);
        World.Screens.ShowScreen(GameplayScreen, UIElementManager.DefaultCategory);
        chestAnimator?.StopPlayback();
        if (btnTakeReward is not null)
        {
            btnTakeReward.Interactable = false;
        }

        // Takes the reward flag first: Check_TotalQuest reads it, and with it set the chest no
        // longer waits, so another press ends at the test above.
        data.Take_DailyQuestReward();
        Check_TotalQuest();
        Init_Reward();
        // Starts the wait now and stores its beginning, so it goes on across restarts.
        lastGetDailyQuest = DailyStamp.Write(Store, Clock, "LastGetDailyQuest");
        // Arms the reset for the end of this wait, and the next line makes the label be written
        // afresh.
        isReset = false;
        shownSeconds = -1;
    }

    public void Init_Reward()
    {
        if (PriceController.instance is { } prices)
        {
            StartSequence(prices.Init_DailyRewards());
        }
    }

    // ---- the timer ---------------------------------------------------------------------------------------------

    /// <summary>Seconds left of the wait after the chest.</summary>
    public float RemainingSeconds() => TimeStamp.RemainingSecondsUnsigned(timerDailyQuest, Clock.NowTicks, lastGetDailyQuest);

    public bool IsDailyQuestReady()
    {
        // Less than one second left already counts as over, so 0.9 s gives true. The call also
        // shows or hides the countdown label, so it is more than a query.
        var ready = RemainingSeconds() < 1;
        if (timerDailyQuestText is not null)
        {
            timerDailyQuestText.Active = !ready;
        }

        return ready;
    }

    public void Check_UpdateTimerDailyQuest()
    {
        // While the chest waits or its button is live there is nothing to count down, because the
        // wait begins only when the reward is taken.
        if (btnTakeReward is { Interactable: true } || IsDontQuest_Notification())
        {
            return;
        }

        // The flag must be 1 as well, or an old stamp would wipe quests still being played. The
        // readiness call stands first so that the label's visibility is updated whatever the flag
        // says.
        if (IsDailyQuestReady() && GameData.instance?.Get_DailyQuestReward() == 1)
        {
            Reset_TotalDailyQuest();
            return;
        }

        // The text changes once a second; building it every frame would only feed the garbage collector.
        var remaining = RemainingSeconds();
        var whole = CountdownText.WholeSeconds(remaining);
        if (timerDailyQuestText is not null && whole != shownSeconds)
        {
            timerDailyQuestText.Text = CountdownText.HoursMinutesSeconds(remaining);
            shownSeconds = whole;
        }
    }

    public void Reset_TotalDailyQuest()
    {
        if (isReset)
        {
            return;
        }

        // The counters are reset before the ticks, and isReset is set last to keep later calls out
        // until another chest is taken.
        Reset_QuestValue();
        Reset_QuestCheck();
        Log.Info("RESET");
        isReset = true;
    }

    public void Reset_QuestValue()
    {
        if (GameData.instance is { } data)
        {
            data.Reset_ShakeQuestCount();
            data.Reset_CoinQuestCount();
            data.Reset_KeyQuestCount();
            data.Reset_DailyQuestCount();
            data.Reset_DailyQuestReward();
        }

        // The redraw must follow the counter resets, since it reads them: it brings back the
        // early-finish buttons and empties the bars, but leaves the ticks on.
        Check_Quest_1();
        Check_Quest_2();
        Check_Quest_3();
        Log.Info("RESET DATA");
    }

    public void Reset_QuestCheck()
    {
        foreach (var tick in new[] { questTick_1, questTick_2, questTick_3, questTick_Total })
        {
            if (tick is not null)
            {
                tick.Active = false;
            }
        }

        Log.Info("RESET UI");
    }
}
