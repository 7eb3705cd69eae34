/*
 * Takes every boost through one shared path keyed by typeBoost, 1 to 6, with small lookups at the
 * end that turn the number into that boost's fields. Check_StartBoosts loads the saved stamps and
 * locks the boosts still cooling; Check_UpdateBoosts then counts the locked ones down and frees
 * them. A press goes to OpenBoost, which records the choice and shows the popup, and
 * Button_YesBuyBoost checks everything again, takes the payment, starts the effect and stamps the
 * cooldown. The speed and shake buttons stand apart and work directly on the push and bonus
 * controllers.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Services;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.UI;

// The boost shop: six boosts bought with free tokens or keys after a confirmation, each locked by a cooldown whose
// purchase stamp survives restarts; the pusher-speed buttons and the shake button of the gameplay screen.
public sealed partial class UIController
{
    public const string BoostScreen = "BOOST_UI";
    public const string BoostPopupScreen = "POP_UP_BOOST_UI";

    /// <summary>How far left a price label sits of a free-token label, to leave room for the key icon.</summary>
    public const float BoostPriceShift = 30f;

    // One group per boost: button, purchase stamp, cooldown length (s), label, key icon.
    public UIButton? btnBarrier;
    /// <summary>
    /// Time of the last purchase in the ticks of Clock.NowTicks; Check_StartTimer leaves 0 here
    /// when no usable stamp is saved.
    /// </summary>
    public long lastBuyBarrier;
    /// <summary>
    /// A boost is released once less than one second remains, so a length of 60 unlocks just after
    /// 59 seconds have passed.
    /// </summary>
    public float timerBuyBarrier = 60;
    public UIText? timerBuyBarrierText;
    public UIImage? keyWallsImg;

    public UIButton? btnBigCoin;
    public long lastBuyBigCoin;
    public float timerBuyBigCoin = 30;
    public UIText? timerBuyBigCoinText;
    public UIImage? keyBigCoinImg;

    public UIButton? btnMoveMachine;
    public long lastBuyMoveMachine;
    public float timerBuyMoveMachine = 45;
    public UIText? timerBuyMoveMachineText;
    public UIImage? keyPushImg;

    public UIButton? btnCoinRain;
    public long lastBuyCoinRain;
    public float timerBuyCoinRain = 40;
    public UIText? timerBuyCoinRainText;
    public UIImage? keyRainImg;

    public UIButton? btnBoxPrices;
    public long lastBuyBoxPrices;
    public float timerBuyBoxPrices = 50;
    public UIText? timerBuyBoxPricesText;

    public UIButton? btnBoxItems;
    public long lastBuyBoxItems;
    public float timerBuyBoxItems = 60;
    public UIText? timerBuyBoxItemsText;

    public UIText? popupBuyBoostText;
    public UIElement? boostNotification;
    public UIElement? boostShopTransform;
    public UIText? speedValue;
    /// <summary>
    /// Index into Boosts of the choice awaiting confirmation; 0 means nothing is chosen. OpenBoost
    /// sets it only after its own checks pass.
    /// </summary>
    public int typeBoost;
    /// <summary>
    /// Shop openings since the last full-screen call in Button_OpenBoost, which sets it back to 0.
    /// </summary>
    public int countOpenBoost;

    // Whether each boost's button takes presses, by typeBoost (index 0 unused); mirrored onto the buttons.
    private readonly bool[] boostClickable = [true, true, true, true, true, true, true];

    // Stamps already reported as unreadable, so each is logged once.
    private readonly HashSet<string> badStamps = new(StringComparer.Ordinal);

    /// <summary>The six boosts by typeBoost: price in keys, free-token key (none for the boxes), stamp key.</summary>
    public static readonly (string Name, int Price, string? Token, string Stamp)[] Boosts =
    [
        ("", 0, null, ""),
        ("Barrier", 5, GameData.COIN_WALLS, "LastBuyBarrier"),
        ("MoveMachine", 10, GameData.COIN_PUSH, "LastBuyMoveMachine"),
        ("BigCoin", 10, GameData.COIN_BIG, "LastBuyBigCoin"),
        ("CoinRain", 10, GameData.COIN_RAIN, "LastBuyCoinRain"),
        ("BoxItems", 5, null, "LastBuyBoxItems"),
        ("BoxPrices", 3, null, "LastBuyBoxPrices"),
    ];

    private ILocalClock Clock => World.Services.Get<GamePlatform>().Clock;

    // ---- start-up and every frame --------------------------------------------------------------------------

    public void Check_StartTimerBarrier() => Check_StartTimer(1);

    /// <summary>
    /// The number handed on is the row in Boosts, which differs from the order of these methods:
    /// move machine is 2 and big coin is 3.
    /// </summary>
    public void Check_StartTimerBigCoin() => Check_StartTimer(3);

    public void Check_StartTimerMoveMachine() => Check_StartTimer(2);

    public void Check_StartTimerCoinRain() => Check_StartTimer(4);

    public void Check_StartTimerBoxPrices() => Check_StartTimer(6);

    public void Check_StartTimerBoxItems() => Check_StartTimer(5);

    public void Check_UpdateTimerBarrier() => Check_UpdateTimer(1);

    public void Check_UpdateTimerBigCoin() => Check_UpdateTimer(3);

    public void Check_UpdateTimerMoveMachine() => Check_UpdateTimer(2);

    public void Check_UpdateTimerCoinRain() => Check_UpdateTimer(4);

    public void Check_UpdateTimerBoxPrices() => Check_UpdateTimer(6);

    public void Check_UpdateTimerBoxItems() => Check_UpdateTimer(5);

    /// <summary>
    /// Asking is not free of effects: a true answer also rewrites the boost's label and key icon,
    /// through IsBuyReady.
    /// </summary>
    public bool IsBuyBarrierReady() => IsBuyReady(1);

    public bool IsBuyBigCoinReady() => IsBuyReady(3);

    public bool IsBuyMoveMachineReady() => IsBuyReady(2);

    public bool IsBuyCoinRainReady() => IsBuyReady(4);

    public bool IsBuyBoxPricesReady() => IsBuyReady(6);

    public bool IsBuyBoxItemsReady() => IsBuyReady(5);

    /// <summary>The six cooldowns as the saved stamps left them, and the speed display.</summary>
    public void Check_StartBoosts()
    {
        Check_StartTimerBarrier();
        Check_StartTimerBigCoin();
        Check_StartTimerMoveMachine();
        Check_StartTimerCoinRain();
        Check_StartTimerBoxPrices();
        Check_StartTimerBoxItems();
        if (speedValue is not null && PushController.instance is { } push)
        {
            speedValue.Text = push.curLevelSpeed.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Check_UpdateBoosts()
    {
        Check_UpdateTimerBarrier();
        Check_UpdateTimerBigCoin();
        Check_UpdateTimerMoveMachine();
        Check_UpdateTimerCoinRain();
        Check_UpdateTimerBoxPrices();
        Check_UpdateTimerBoxItems();
        Check_GetFreeBoost_Notification();
    }

    /// <summary>Whether the boost's button takes presses (false while its cooldown runs).</summary>
    public bool IsBoostClickable(int type) => type is >= 1 and <= 6 && boostClickable[type];

    /// <summary>Seconds of the boost's cooldown still to run (below 1: ready).</summary>
    public float BoostRemaining(int type)
    {
        // A ref to the field itself, so the assignment further down changes the stored stamp and
        // not a local copy.
        ref var last = ref LastBuy(type);
        var length = BoostCooldown(type);
        var now = Clock.NowTicks;
        var elapsed = (now - last) / TimeStamp.TicksPerSecond;
        if (elapsed < 0)
        {
            // The clock went back past the purchase: restart the cooldown from now rather than let it grow.
            last = now;
            // The corrected stamp is saved as well, or the next start would load the future time
            // again.
            World.Services.Get<GamePlatform>().Store.SetString(Boosts[type].Stamp, TimeStamp.Format(now));
            elapsed = 0;
        }

        // Can be far below zero for an old stamp. A 45-second boost bought 20 seconds ago gives
        // 25; after 100 seconds it gives -55, which also counts as ready.
        return length - elapsed;
    }

    /// <summary>
    /// Tests the cooldown and, when it is over, puts the price or free-token label back in place of
    /// the countdown. While the boost is cooling the label is left to Check_UpdateTimer.
    /// </summary>
    private bool IsBuyReady(int type)
    {
        if (BoostRemaining(type) >= 1)
        {
            return false;
        }

        RefreshBoostLabel(type);
        return true;
    }

    private void RefreshBoostLabel(int type)
    {
        var label = BoostLabel(type);
        var icon = BoostKeyIcon(type);
        var (_, price, token, _) = Boosts[type];
        var tokens = BoostTokens(type);
        // A held token wins over the price. The move machine with 3 tokens reads FREE(3), centred
        // at 0 with no icon; with none it reads 10, shifted to -30 beside the key icon. The boxes
        // have no token key, so they show a plain price at 0.
        if (token is not null && tokens > 0)
        {
            SetLabel(label, "FREE(" + tokens.ToString(CultureInfo.InvariantCulture) + ")", 0f);
            SetActive(icon, false);
        }
        else
        {
            SetLabel(label, price.ToString(CultureInfo.InvariantCulture), token is null ? 0f : -BoostPriceShift);
            SetActive(icon, token is not null);
        }
    }

    private static void SetLabel(UIText? label, string text, float x)
    {
        if (label is not null)
        {
            label.Text = text;
            // Only the horizontal place is changed; the label keeps its own height on the screen.
            label.Position = new Vector2(x, label.Position.Y);
        }
    }

    private void Check_StartTimer(int type)
    {
        var text = World.Services.Get<GamePlatform>().Store.GetString(Boosts[type].Stamp);
        // Text of zero length is read as "0", the same stamp an unreadable one falls back to, but
        // without the warning.
        if (text.Length == 0)
        {
            text = "0";
        }

        if (!TimeStamp.TryParseSigned(text, out var stamp))
        {
            if (badStamps.Add(Boosts[type].Stamp))
            {
                Log.Warning($"Boost stamp {Boosts[type].Stamp} is unreadable (\"{text}\"): the boost counts as ready");
            }

            stamp = 0;
        }

        LastBuy(type) = stamp;
        // This only ever locks. The flags begin as true, and releasing a boost is left to
        // Check_UpdateTimer; a ready boost gets its label from the IsBuyReady call itself.
        if (!IsBuyReady(type))
        {
            SetBoostClickable(type, false);
        }
    }

    private void Check_UpdateTimer(int type)
    {
        // Only locked boosts are followed, so the label of a ready one keeps the text of its last
        // refresh.
        if (boostClickable[type])
        {
            return;
        }

        if (IsBuyReady(type))
        {
            // IsBuyReady has already restored the label by now, so only the button is left to
            // release.
            SetBoostClickable(type, true);
            return;
        }

        if (BoostLabel(type) is { } label)
        {
            label.Text = CountdownText(BoostRemaining(type));
        }
    }

    /// <summary>The label of a cooling boost: the seconds left while a minute or less remains, else their part
    /// past the whole minutes.</summary>
    public static string CountdownText(float remaining)
    {
        // 45 gives "45s", 60 gives "60s" and 5 gives "05s", while 75 gives "15s" because the whole
        // minute is dropped.
        var seconds = remaining <= 60f ? remaining : remaining % 60f;
        return seconds.ToString("00", CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>
    /// Changes the flag and the button together. The flag is the one the purchase checks read, and
    /// it holds even when no button is assigned, so a lock should go through here and not through
    /// Interactable alone.
    /// </summary>
    private void SetBoostClickable(int type, bool clickable)
    {
        boostClickable[type] = clickable;
        if (BoostButton(type) is { } button)
        {
            button.Interactable = clickable;
        }
    }

    /// <summary>
    /// Four counts are enough because the two boxes have no free tokens; without game data the
    /// answer is false.
    /// </summary>
    public bool IsGetFreeBoost_Notification() => GameData.instance is { } data
        && (data.GetCoin_Walls() > 0 || data.GetCoin_Push() > 0 || data.GetCoin_Big() > 0 || data.GetCoin_Rain() > 0);

    public void Check_GetFreeBoost_Notification()
    {
        if (boostNotification is not null)
        {
            boostNotification.Active = IsGetFreeBoost_Notification();
        }
    }

    // ---- the boost buttons ---------------------------------------------------------------------------------

    public void Button_Barrier()
    {
        // The barrier and the moving table exclude each other, so each button tests the other's
        // flag. The test is passed as a delegate because OpenBoost runs it only once the player is
        // known to be able to pay.
        OpenBoost(1, () => BonusController.instance is { isMoveTable: true }, () =>
            Init_Notification("WAIT FOR \n MOVE MACHINE OFF", boostShopTransform));
    }

    public void Button_MoveMachine()
    {
        OpenBoost(2, () => BonusController.instance is { isBarrier: true }, () =>
        {
            AudioController.instance?.PlaySound("block");
            BonusController.instance?.CameraShake();
            Init_Notification("WAIT FOR\nBARRIER OFF", boostShopTransform);
        });
    }

    public void Button_BigCoin() => OpenBoost(3, null, null);

    public void Button_RainCoin() => OpenBoost(4, null, null);

    public void Button_BoxRandomItems() => OpenBoost(5, null, null);

    public void Button_BoxRandomPrices() => OpenBoost(6, null, null);

    /// <summary>
    /// First half of a purchase: it decides whether the popup may open but takes nothing. A player
    /// who can't pay is sent to the video reward screen, a blocked boost runs its own notice, and
    /// otherwise the choice is recorded for Button_YesBuyBoost.
    /// </summary>
    private void OpenBoost(int type, Func<bool>? blocked, Action? onBlocked)
    {
        Click();
        var price = Boosts[type].Price;
        if (BonusController.instance is { } bonus)
        {
            // Handed over before the checks, so keyPrice holds this boost's price even if the
            // popup does not open.
            bonus.keyPrice = price;
        }

        var data = GameData.instance;
        var free = BoostTokens(type) > 0;
        // Missing game data counts as zero keys and zero tokens; since each boost costs at least 3
        // keys, that case leads to the reward screen too.
        if (!free && (data?.GetKey() ?? 0) < price)
        {
            World.Screens.ShowScreen(VideoRewardScreen, UIElementManager.DefaultCategory);
            return;
        }

        if (blocked?.Invoke() == true)
        {
            onBlocked?.Invoke();
            return;
        }

        // Set after the refusals, so a press that was turned away leaves the earlier choice
        // untouched.
        typeBoost = type;
        World.Screens.ShowScreen(BoostPopupScreen, UIElementManager.DefaultCategory);
        if (popupBuyBoostText is not null)
        {
            popupBuyBoostText.Text = free ? "ARE YOU SURE?" : "ARE YOU SURE?\n(-" + price.ToString(CultureInfo.InvariantCulture) + " Keys)";
        }
    }

    // ---- confirmation --------------------------------------------------------------------------------------

    public void Button_YesBuyBoost()
    {
        var type = typeBoost;
        // Guards the table and the lookups below: their default branches would treat a number
        // outside 1 to 6 as the price box.
        if (type is < 1 or > 6)
        {
            AudioController.instance?.PlaySound("unlock");
            World.Screens.ShowScreen(GameplayScreen, UIElementManager.DefaultCategory);
            return;
        }

        // Every refusal is decided before anything looks like a purchase.
        var bonus = BonusController.instance;
        var data = GameData.instance;
        var (_, price, _, stamp) = Boosts[type];
        var free = BoostTokens(type) > 0;
        string? refusal = null;
        // The conditions are tested again because keys, tokens, bonuses and the cooldown can
        // change while the popup is open. The first match picks the message, so a barrier bought
        // while one is up reads BARRIER IS UP! even if the table is moving as well.
        if (!boostClickable[type] || BoostRemaining(type) >= 1)
        {
            refusal = "NOT READY YET!";
        }
        else if (type == 1 && bonus is { isBarrier: true })
        {
            refusal = "BARRIER IS UP!";
        }
        else if (type is 1 or 2 && bonus is { isMoveTable: true })
        {
            refusal = "WAIT FOR \n MOVE MACHINE OFF";
        }
        else if (type == 2 && bonus is { isBarrier: true })
        {
            refusal = "WAIT FOR\nBARRIER OFF";
        }
        else if (!free && (data?.GetKey() ?? 0) < price)
        {
            refusal = "NOT ENOUGH KEY!";
        }

        // A missing controller is refused with the general message; past this point data and bonus
        // are both known to exist, which the payment and the effects rely on.
        if (refusal is not null || data is null || bonus is null)
        {
            AudioController.instance?.PlaySound("block");
            Init_Notification(refusal ?? "NOT READY YET!", boostShopTransform);
            World.Screens.HideScreen(BoostPopupScreen);
            return;
        }

        AudioController.instance?.PlaySound("unlock");
        World.Screens.ShowScreen(GameplayScreen, UIElementManager.DefaultCategory);
        // The move machine leaves the game state alone here, so a PAUSE set by Button_OpenBoost is
        // not lifted before MoveTableIn starts.
        if (type != 2)
        {
            SetState(GameController.state.PLAY);
        }

        // Exactly one of the two is taken. A token is used first, even when the player has enough
        // keys, and the answer comes from before the spending, so the log line below still names
        // the right payment.
        if (free)
        {
            SpendBoostToken(data, type);
        }
        else
        {
            data.MinusKey(price);
        }

        Log.Info($"Boost {Boosts[type].Name} bought with {(free ? "a free token" : price.ToString(CultureInfo.InvariantCulture) + " keys")}");
        var prices = PriceController.instance;
        switch (type)
        {
            case 1:
                StartSequence(bonus.Init_Barrier());
                bonus.Bonus_ScaleCoin();
                break;
            case 2:
                StartSequence(bonus.MoveTableIn());
                break;
            case 3:
                StartSequence(bonus.Init_BigCoin());
                break;
            case 4:
                StartSequence(bonus.Init_CoinRain());
                break;
            case 5:
                if (prices is not null)
                {
                    StartSequence(prices.Init_BoostItems());
                }

                bonus.Bonus_ScaleCoin();
                break;
            default:
                if (prices is not null)
                {
                    StartSequence(prices.Init_Prices());
                }

                bonus.Bonus_ScaleCoin();
                break;
        }

        // One reading of the clock serves both the field and the save, so the cooldown is the same
        // before and after a restart.
        var now = Clock.NowTicks;
        LastBuy(type) = now;
        World.Services.Get<GamePlatform>().Store.SetString(stamp, TimeStamp.Format(now));
        // Once the flag is false, the next Check_UpdateTimer for this boost starts writing the
        // countdown into its label.
        SetBoostClickable(type, false);
        World.Screens.HideScreen(BoostPopupScreen);
        World.Screens.HideScreen(BoostScreen);
    }

    public void Button_NoBuyBoost()
    {
        Click();
        World.Screens.HideScreen(BoostPopupScreen);
    }

    public void Button_OpenBoost()
    {
        Click();
        World.Screens.ShowScreen(BoostScreen, UIElementManager.DefaultCategory);
        World.Screens.HideScreen(GameplayScreen);
        SetState(GameController.state.PAUSE);
        countOpenBoost++;
        // With clickTimes at 3, each third opening makes the call. Math.Max turns 0 or less into
        // 1, which avoids a division by zero and makes the call on each opening.
        if (countOpenBoost % Math.Max(1, clickTimes) == 0)
        {
            VexoSDK.instance?.ShowFullScreen();
            countOpenBoost = 0;
        }
    }

    public void Button_CloseBoost()
    {
        Click();
        World.Screens.HideScreen(BoostScreen);
        World.Screens.ShowScreen(GameplayScreen, UIElementManager.DefaultCategory);
        SetState(GameController.state.PLAY);
    }

    // ---- speed and shake -----------------------------------------------------------------------------------

    public void Button_PlusSpeed()
    {
        if (PushController.instance is not { } push)
        {
            return;
        }

        push.Check_LevelSpeed();
        if (push.curLevelSpeed >= push.maxLevelSpeed)
        {
            // At a limit of 4 or lower the player is told that levelling up raises it; above 4 the
            // speed counts as the maximum. Either way the click sound is skipped.
            Init_Notification(push.curLevelSpeed <= 4 ? "LEVEL UP \n TO INCREASE SPEED!" : "MAXIMUM SPEED!", gameplayUITransform);
            return;
        }

        Click();
        push.curLevelSpeed++;
        ShowSpeed(push);
    }

    public void Button_MinusSpeed()
    {
        // At the lowest speed the press is ignored without a sound or notice, unlike at the upper
        // limit.
        if (PushController.instance is not { } push || push.curLevelSpeed <= push.minLevelSpeed)
        {
            return;
        }

        Click();
        push.curLevelSpeed--;
        ShowSpeed(push);
    }

    private void ShowSpeed(PushController push)
    {
        if (speedValue is not null)
        {
            speedValue.Text = push.curLevelSpeed.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Button_Roll()
    {
        // The shake needs a roll value of at least 0.3; below that, the press does nothing at all.
        if (GameData.instance is not { } data || BonusController.instance is not { } bonus || data.GetRollValue() < 0.3f)
        {
            return;
        }

        // Only a shake of power 2 counts for the quest. The power is read and the shake started
        // before the roll value is reset at the end.
        if (bonus.Roll_Power() == 2)
        {
            QuestController.instance?.Check_Quest_Shake();
        }

        bonus.Bonus_Roll();
        data.ResetRollValue();
    }

    // ---- the fields of each boost, by typeBoost ------------------------------------------------------------

    /// <summary>Free tokens the player holds for a boost (the boxes have none).</summary>
    public static int BoostTokens(int type) => GameData.instance is not { } data ? 0 : type switch
    {
        1 => data.GetCoin_Walls(),
        2 => data.GetCoin_Push(),
        3 => data.GetCoin_Big(),
        4 => data.GetCoin_Rain(),
        _ => 0,
    };

    private static void SpendBoostToken(GameData data, int type)
    {
        switch (type)
        {
            case 1: data.MinusCoin_Walls(1); break;
            case 2: data.MinusCoin_Push(1); break;
            case 3: data.MinusCoin_Big(1); break;
            // Stands for type 4. The boxes don't get here, because BoostTokens gives 0 for them
            // and they are paid for with keys.
            default: data.MinusCoin_Rain(1); break;
        }
    }

    /// <summary>
    /// Returns the field by reference, so callers can both read and assign it, as in LastBuy(type)
    /// = now. Any number other than 1 to 5 lands on the price box, so the caller must pass a valid
    /// type.
    /// </summary>
    private ref long LastBuy(int type)
    {
        switch (type)
        {
            case 1: return ref lastBuyBarrier;
            case 2: return ref lastBuyMoveMachine;
            case 3: return ref lastBuyBigCoin;
            case 4: return ref lastBuyCoinRain;
            case 5: return ref lastBuyBoxItems;
            default: return ref lastBuyBoxPrices;
        }
    }

    /// <summary>
    /// This and the lookups around it must agree with the row order of Boosts. A seventh boost
    /// would need a case in each of them, a row in the table, a longer boostClickable and wider 1
    /// to 6 range checks.
    /// </summary>
    public float BoostCooldown(int type) => type switch
    {
        1 => timerBuyBarrier,
        2 => timerBuyMoveMachine,
        3 => timerBuyBigCoin,
        4 => timerBuyCoinRain,
        5 => timerBuyBoxItems,
        _ => timerBuyBoxPrices,
    };

    public UIButton? BoostButton(int type) => type switch
    {
        1 => btnBarrier,
        2 => btnMoveMachine,
        3 => btnBigCoin,
        4 => btnCoinRain,
        5 => btnBoxItems,
        _ => btnBoxPrices,
    };

    private UIText? BoostLabel(int type) => type switch
    {
        1 => timerBuyBarrierText,
        2 => timerBuyMoveMachineText,
        3 => timerBuyBigCoinText,
        4 => timerBuyCoinRainText,
        5 => timerBuyBoxItemsText,
        _ => timerBuyBoxPricesText,
    };

    /// <summary>
    /// The boxes have no key icon, so RefreshBoostLabel passes null on to SetActive for them.
    /// </summary>
    private UIImage? BoostKeyIcon(int type) => type switch
    {
        1 => keyWallsImg,
        2 => keyPushImg,
        3 => keyBigCoinImg,
        4 => keyRainImg,
        _ => null,
    };
}
