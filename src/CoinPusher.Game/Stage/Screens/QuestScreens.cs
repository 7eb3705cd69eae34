/*
 * Builds the quest screen, its confirmation popup and the chest screen, then hangs badges on the
 * quest buttons of the HUD and the menu. Build passes the QuestController to one method per
 * screen; each binds buttons to the controller's methods and stores the elements that change in
 * its fields, so the controller works the view through them. Callbacks given to the world wobble
 * the chest, turn the rays and pick the status line. The gameplay and menu screens must be
 * registered before Build runs, or their buttons get no badge.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Progression;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.MinigameWidgets;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// DAILY_QUEST_UI (the three quests with their bars, early finishes and the chest), POP_UP_QUEST_UI (the early
/// finish's confirmation) and DAILY_QUEST_DONE_UI (the chest opening), and the quest badges on the HUD and menu.
/// </summary>
public static class QuestScreens
{
    /// <summary>What the chest drops, in order: big coin, machine move, coin rain and barrier tokens.</summary>
    public static readonly string[] RewardIcons = ["effect_10", "effect_8", "effect_9", "effect_7"];

    public static void Build(ScreenContext ctx)
    {
        // With no quest controller nothing is registered here, so ResolveNavigation finds no such
        // screens and leaves the buttons that lead to them inert.
        if (ctx.Quests is not { } quests)
        {
            return;
        }

        BuildQuests(ctx, quests);
        BuildConfirm(ctx, quests);
        BuildChest(ctx, quests);
        // A screen that is not registered gives null, which OfType drops. The old array, holding
        // the chest's badge, is spread in at the end, so the result has at most three badges. This
        // must come after BuildQuests, which assigns a new array and would throw these badges
        // away.
        quests.questNotification =
        [
            .. new[] { UIController.GameplayScreen, UIController.MenuScreen }
                .Select(s => ctx.World.Screens.Screens.GetValueOrDefault(s)?.Find("Button_DailyQuest"))
                .OfType<UIElement>()
                .Select(b => (UIElement)Badge(b, "QuestNotification")),
            .. quests.questNotification,
        ];
    }

    private static void BuildQuests(ScreenContext ctx, QuestController q)
    {
        var screen = Full(QuestController.DailyQuestScreen);
        screen.Add(Backdrop(0.6f));
        var box = screen.Add(Box("Box", new Vector2(1600, 900), new Vector2(0, 30)));
        Ribbon(box, "DAILY QUESTS", 640);
        box.Add(CloseButton("Button_CloseDailyQuest", ctx.UI.Button_CloseDailyQuest));
        box.Add(Counter(ctx.World, "QuestKeys", "icon_key", TopLeft, new Vector2(60, 30), () => ctx.UI.key, KeyBlue));

        // Totals and costs are read from the controller once, here, so they must be set before
        // Build; a later change does not reach these texts by itself. Array order decides the
        // quest number: the first row becomes Quest1.
        var rows = new (string Icon, string Text, Action Finish, int Cost)[]
        {
            ("icon_shake", "MAKE " + Plain(q.shakeQuestTotal) + " STRONG SHAKE", q.Button_DoneQuest_1, q.keyCost_Quest1),
            ("effect_2", "COLLECT " + Plain(q.coinQuestTotal) + " COINS", q.Button_DoneQuest_2, q.keyCost_Quest2),
            ("effect_12", "COLLECT " + Plain(q.keyQuestTotal) + " KEYS", q.Button_DoneQuest_3, q.keyCost_Quest3),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var (icon, text, finish, cost) = rows[i];
            var n = i + 1;
            // Row centres lie at y -190, 40 and 270, which with a height of 204 leaves gaps of 26.
            // Together they span -292 to 372, exactly like the chest panel beside them (40 ± 332),
            // so resize the two together.
            var row = box.Add(Well("Quest" + n, Center, new Vector2(-265, -190 + i * 230), new Vector2(1000, 204)));
            var img = row.Add(Icon("QuestImg" + n, icon, Left, new Vector2(28, 0), 150));
            var description = row.Add(Label("QuestDescription" + n, text, 46, Left, new Vector2(200, -44), new Vector2(520, 64), TextAlign.Left));
            description.Color = Cream;
            var back = row.Add(new UIImage("QuestBarBack" + n) { Anchor = Left, Pivot = Left, Position = new Vector2(200, 34), Size = new Vector2(500, 50), Color = new Vector4(0, 0, 0, 0.55f), CornerRadius = 25 });
            var bar = back.Add(new UIImage("QuestBar" + n) { Anchor = Left, Pivot = Left, Position = new Vector2(5, 0), Size = new Vector2(490, 40), Color = new Vector4(0.55f, 1f, 0.45f, 1f), GradientBottom = new Vector4(0.1f, 0.65f, 0.25f, 1f), CornerRadius = 20, FillAmount = 0 });
            var value = back.Add(Label("QuestValue" + n, "(0/0)", 36, Center, new Vector2(0, 1), new Vector2(500, 50)));

            // The button's own label is empty because the word, the key and the price are separate
            // children. The tick added below covers the same end of the row, so it starts
            // inactive.
            var button = row.Add(Button("Button_DoneQuest_" + n, "", Right, new Vector2(-26, 0), new Vector2(240, 130), finish, Gold, GoldDark, 40));
            button.Add(Label("FinishText" + n, "FINISH", 42, Center, new Vector2(0, -24), new Vector2(240, 56)));
            button.Add(Icon("FinishKey" + n, "icon_key", Center, new Vector2(-26, 28), 54));
            button.Add(Label("FinishCost" + n, Plain(cost), 44, Center, new Vector2(26, 28), new Vector2(60, 56)));
            var tick = row.Add(Icon("QuestTick" + n, "icon_tick", Right, new Vector2(-80, 0), 150));
            tick.Pivot = Center;
            tick.Active = false;
            tick.Tag = "pulse";

            // The controller has numbered fields instead of an array, so each row is mapped by
            // hand. Row three falls under default: a fourth row needs a case of its own, or it
            // would overwrite the third quest's references.
            switch (n)
            {
                case 1:
                    (q.questImg_1, q.questDescription_1, q.questProgress_1, q.questValue_1, q.questTick_1, q.btnDoneQuest_1) = (img, description, bar, value, tick, button);
                    break;
                case 2:
                    (q.questImg_2, q.questDescription_2, q.questProgress_2, q.questValue_2, q.questTick_2, q.btnDoneQuest_2) = (img, description, bar, value, tick, button);
                    break;
                default:
                    (q.questImg_3, q.questDescription_3, q.questProgress_3, q.questValue_3, q.questTick_3, q.btnDoneQuest_3) = (img, description, bar, value, tick, button);
                    break;
            }
        }

        // The chest: greyed until the three quests are done, then it wobbles and waits to be opened.
        var panel = box.Add(Well("ChestPanel", Center, new Vector2(520, 40), new Vector2(480, 664)));
        panel.Add(Title("ChestTitle", "DAILY CHEST", 60, TopCenter, new Vector2(0, 24), new Vector2(460, 80)));
        var chest = panel.Add(new UIButton("Button_Reward", q.Button_Reward)
        {
            Anchor = Center,
            Pivot = Center,
            Position = new Vector2(0, -40),
            Size = new Vector2(300, 300),
            Sprite = "icon_chest",
            Interactable = false,
        });
        q.btnTakeReward = chest;
        q.questNotification = [Badge(chest, "ChestNotification", "!", 70)];
        var total = chest.Add(Icon("QuestTickTotal", "icon_tick", TopRight, new Vector2(-30, 30), 110));
        total.Pivot = Center;
        total.Active = false;
        q.questTick_Total = total;
        q.chestAnimator = Endless(ctx.World, "ChestAnimator", QuestController.ChestWaitState, t =>
        {
            // Bursts of wobble with a gentle breath between them.
            var burst = MathF.Pow(MathF.Max(0, MathF.Sin(t * 2.4f)), 6);
            chest.Rotation = 9f * MathF.Sin(t * 18f) * burst;
            chest.Scale = 1f + 0.06f * MathF.Sin(t * 4.8f);
        }, () =>
        {
            // Without this the chest would keep the tilt and scale of its last step.
            chest.Rotation = 0;
            chest.Scale = 1;
        });

        var status = panel.Add(Label("ChestStatus", "", 38, Center, new Vector2(0, 150), new Vector2(460, 100)));
        status.Color = Cream;
        q.timerDailyQuestText = panel.Add(Title("TimerDailyQuestText", "", 62, Center, new Vector2(0, 212), new Vector2(460, 80)));
        q.timerDailyQuestText.Active = false;
        var rewards = panel.Add(new UIElement("ChestRewards") { Anchor = BottomCenter, Pivot = BottomCenter, Position = new Vector2(0, -20), Size = new Vector2(440, 90) });
        for (var i = 0; i < RewardIcons.Length; i++)
        {
            rewards.Add(Icon("ChestReward" + i, RewardIcons[i], Center, new Vector2((i - 1.5f) * 100, 0), 84));
        }

        EveryFrame(ctx.World, "ChestStatus", () =>
        {
            // Polled every frame, so no event has to announce a change. A true result is shown as
            // the chest waiting to be opened and wins over the countdown, which counts as running
            // whenever its text is active.
            var waiting = q.IsDontQuest_Notification();
            var running = q.timerDailyQuestText!.Active;
            status.Text = waiting ? "Tap the chest to open it!" : running ? "New quests in" : "Finish all three quests\nto open the chest!";
            // Below the panel's centre the icons reach from 222 to 312 and the countdown from 172
            // to 252, so the two would overlap if shown together.
            rewards.Active = !running;
        });
        ctx.Register(screen, UILayer.Screen);
    }

    private static void BuildConfirm(ScreenContext ctx, QuestController q)
    {
        var popup = Popup(QuestController.PopupQuestScreen, "FINISH QUEST", new Vector2(860, 560), out var box);
        box.Add(Icon("PopupQuestIcon", "effect_12", Center, new Vector2(0, -90), 150));
        q.popupQuestText = box.Add(Label("PopupQuestText", "ARE YOU SURE?", 50, Center, new Vector2(0, 50), new Vector2(780, 130)));
        q.popupQuestText.Color = Cream;
        // Neither answer carries a quest number, so the controller has to remember which quest the
        // popup was opened for.
        box.Add(RedButton("Button_NoDoneQuest", "NO", BottomCenter, new Vector2(-180, -40), new Vector2(300, 104), q.Button_NoDoneQuest, 56));
        box.Add(GreenButton("Button_YesDoneQuest", "YES", BottomCenter, new Vector2(180, -40), new Vector2(300, 104), q.Button_YesDoneQuest, 56));
        ctx.Register(popup, UILayer.Popup);
    }

    private static void BuildChest(ScreenContext ctx, QuestController q)
    {
        var screen = Full(QuestController.DailyQuestDoneScreen);
        screen.Add(Backdrop(0.78f));
        screen.Add(Title("DoneTitle", "QUESTS COMPLETE!", 120, Center, new Vector2(0, -390), new Vector2(1400, 150)));

        // The burst of light while the chest opens; the slot machine borrows a copy for its jackpot.
        var rays = screen.Add(Burst("ChestEffect", 980));
        rays.Position = new Vector2(0, -30);
        rays.Active = false;
        q.chestEffect = rays;
        // Each call builds a new burst, so the borrower can show and turn its own without touching
        // the one on this screen.
        q.chestEffectCopy = () => Burst("JackpotBurst", 700);

        var chest = screen.Add(Icon("OpenChest", "icon_chest_open", Center, new Vector2(0, -30), 440));
        chest.Tag = "pulse";
        var row = screen.Add(new UIElement("DoneRewards") { Anchor = Center, Pivot = Center, Position = new Vector2(0, 270), Size = new Vector2(760, 150) });
        for (var i = 0; i < RewardIcons.Length; i++)
        {
            // Subtracting 1.5 centres four items: x is -285, -95, 95 and 285, with 20 between the
            // pills. This offset and the one for the small icons under the chest are fixed for
            // four entries, so a longer RewardIcons would run off to the right.
            var item = row.Add(Pill("DoneReward" + i, Center, new Vector2((i - 1.5f) * 190, 0), new Vector2(170, 140)));
            item.Pivot = Center;
            item.CornerRadius = 36;
            item.Add(Icon("DoneRewardIcon" + i, RewardIcons[i], Center, new Vector2(0, -10), 110));
            item.Add(Label("DoneRewardCount" + i, "x1", 40, BottomCenter, new Vector2(0, -2), new Vector2(160, 50))).Color = Gold;
        }

        screen.Add(GreenButton("Button_TakeReward", "COLLECT", BottomCenter, new Vector2(0, -60), new Vector2(460, 130), q.Button_TakeReward, 70)).Tag = "pulse";
        EveryFrame(ctx.World, "ChestRays", () =>
        {
            // Unscaled time keeps the rays turning at the same speed when the game's time scale is
            // changed or zero.
            if (rays.ActiveInHierarchy)
            {
                rays.Rotation += 25f * ctx.World.Time.UnscaledDeltaTime;
            }
        });
        ctx.Register(screen, UILayer.Screen);
    }

    /// <summary>Rays of light with a ring of sparkles.</summary>
    public static UIElement Burst(string name, float size)
    {
        var burst = new UIImage(name) { Sprite = "icon_rays", Anchor = Center, Pivot = Center, Size = new Vector2(size, size) };
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            // Eight sparkles stand 45 degrees apart at about a third of the size from the centre:
            // for 980 the radius is about 323 and each star about 78 wide. Index 2 lies straight
            // below the centre, as y grows downwards.
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.33f;
            burst.Add(new UIImage("Sparkle" + i) { Sprite = "icon_star", Anchor = Center, Pivot = Center, Position = at, Size = new Vector2(size * 0.08f), Tag = "pulse" });
        }

        return burst;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same whatever the player's region: 2.5 is
    /// shown as 2.5, not 2,5.
    /// </summary>
    private static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}
