/*
 * Casts a ray for a press made while the game state is PLAY; a hit on the TouchPos tag either
 * costs one coin and spawns the coin template above the hit point, or opens the no-coin popup when
 * the purse is empty. Spending runs Check_CoinValue_Timer, which starts the IsPlusCoinReady
 * sequence when the purse is below the level's limit. That sequence pays two coins and runs the
 * check again, so the cycle repeats until the limit is reached. Pausing the application stores the
 * clock time, and resuming turns the time since then into a gift.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Table;

/// <summary>
/// Turns a press on the table into a dropped coin and keeps the purse supplied: one coin per drop, +2 every 10
/// real seconds up to the level's limit, a welcome-back gift after time away, and the no-coin popup.
/// </summary>
public sealed class TouchController : Component
{
    public const string TouchTag = "TouchPos";
    public const string NoCoinScreen = "NO_COIN_UI";
    public const string WelcomeBackScreen = "WELCOME_BACK_UI";

    public static TouchController? instance;

    public Template? coin;
    public UIImage? touchTutorial;
    public int skipLayer = 9;
    public int limitCoinRegenerate;
    public UIText? timerCoinText;
    public UIText? timerCoinText_2;
    public float timerPlusCoin = 10;
    public bool isLoadingTimer;
    public UIText? coinEarnResumeText;
    public long lastOpen;
    public int coinEarnResume;
    public bool isNoCoin;

    /// <summary>The tutorial sign's pulsing; the renderer reads it.</summary>
    public bool tutorialAnimating = true;

    /// <summary>Coins this stage load has dropped (for the benchmark's figures and the log).</summary>
    public int droppedCoins;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer controller may already have replaced the reference in its Awake; destroying the
        // old one must not clear it.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start() => Check_CoinValue_Timer();

    protected override void Update() => Check_Click();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Check_PauseApplication();
        }
        else
        {
            Check_ResumeApplication();
        }
    }

    public void Check_Click()
    {
        // The pattern also fails while there is no GameController, so presses are ignored then
        // too.
        if (World.Input.PointerPressed && GameController.instance is { stategame: GameController.state.PLAY })
        {
            Check_TouchPos();
        }
    }

    public void Check_TouchPos()
    {
        if (!World.ScreenRayCast(World.Input.PointerPosition, 100f, skipLayer, out var hit))
        {
            return;
        }

        if (hit.GameObject.Tag != TouchTag)
        {
            return;
        }

        // Runs before the purse is checked, so a press on the drop area ends the tutorial even
        // when no coin can be paid.
        TurnOff_Tutorial();
        if (!Check_CoinValue())
        {
            Show_NoCoin_Popup();
            return;
        }

        TouchInit(hit.Point.X, hit.Point.Y, hit.Point.Z);
    }

    /// <summary>Where a press at (x, z) drops its coin: the sides snap out to the edge lines, the depth into the drop area.</summary>
    public static Vector3 ClampDropPoint(float x, float y, float z)
    {
        // With x = 0.4 the coin goes to 0.45, while 0.37 stays as it is; the left side mirrors
        // this.
        if (x >= 0.38f)
        {
            x = 0.45f;
        }
        else if (x <= -0.38f)
        {
            x = -0.45f;
        }

        // A depth of -1.2 becomes -1.05 and -0.3 becomes -0.58, while -0.7 is kept.
        if (z <= -1f)
        {
            z = -1.05f;
        }
        else if (z >= -0.5f)
        {
            z = -0.58f;
        }

        return new Vector3(x, y + 0.5f, z);
    }

    /// <summary>
    /// Expects the caller to have checked the purse, as Check_TouchPos does; nothing here tests the
    /// balance before a coin is taken.
    /// </summary>
    public void TouchInit(float x, float y, float z)
    {
        var at = ClampDropPoint(x, y, z);
        if (coin is not null)
        {
            var dropped = World.Instantiate(coin, at, Quaternion.Identity);
            PriceController.instance?.listSave.Add(dropped);
            droppedCoins++;
        }

        MinusCoin();
    }

    /// <summary>
    /// Without a GameData instance the purse counts as empty.
    /// </summary>
    public bool Check_CoinValue() => GameData.instance is { } data && data.GetCoin() > 0;

    public void TurnOff_Tutorial()
    {
        tutorialAnimating = false;
        // Once the sign is fully transparent, later presses start no further fade.
        if (touchTutorial is not null && touchTutorial.Alpha > 0)
        {
            World.Tweens.Fade(touchTutorial, 0f, 0.25f);
        }
    }

    public void Show_NoCoin_Popup()
    {
        World.Screens.ShowScreen(NoCoinScreen, UIElementManager.DefaultCategory);
        if (GameController.instance is { } gc)
        {
            // Check_Click accepts presses only in PLAY, so no coin can be dropped by pressing
            // until Hide_NoCoin_Popup restores that state.
            gc.stategame = GameController.state.PAUSE;
        }

        isNoCoin = true;
    }

    public void Hide_NoCoin_Popup()
    {
        World.Screens.HideScreen(NoCoinScreen);
        if (GameController.instance is { } gc)
        {
            gc.stategame = GameController.state.PLAY;
        }

        isNoCoin = false;
    }

    public void MinusCoin()
    {
        GameData.instance?.MinusCoin(1);
        UIController.instance?.Get_Coin();
        // Must follow the deduction: at a limit of 50, going from 50 to 49 is what starts the
        // countdown.
        Check_CoinValue_Timer();
    }

    public void PlusCoin()
    {
        GameData.instance?.PlusCoin(2);
        UIController.instance?.Get_Coin();
    }

    public void PlusCoin_Custom(int value)
    {
        GameData.instance?.PlusCoin(value);
        UIController.instance?.Get_Coin();
    }

    public void Check_CoinValue_Timer()
    {
        var limit = Check_LitmitCoin();
        if ((GameData.instance?.GetCoin() ?? 0) >= limit)
        {
            SetTimerTextsActive(false);
            return;
        }

        // A countdown under way keeps its remaining time; dropping a coin with 4 s left does not
        // set it back to 10.
        if (isLoadingTimer)
        {
            return;
        }

        timerPlusCoin = 10;
        isLoadingTimer = true;
        SetTimerTextsActive(true);
        StartSequence(IsPlusCoinReady());
    }

    public int Check_LitmitCoin()
    {
        // Without GameData the level counts as 1, which gives a limit of 50.
        limitCoinRegenerate = LimitForLevel(GameData.instance?.Get_Level() ?? 1f);
        return limitCoinRegenerate;
    }

    /// <summary>The coins regeneration fills the purse up to at a level.</summary>
    public static int LimitForLevel(float level) => level switch
    {
        < 10f => 50,
        < 15f => 51,
        < 20f => 52,
        < 25f => 53,
        < 30f => 54,
        _ => 55,
    };

    /// <summary>
    /// Shows 10 down to 1 with a one-second wait after each, ten real seconds in all, then pays.
    /// </summary>
    public IEnumerator<Wait> IsPlusCoinReady()
    {
        while (timerPlusCoin > 0)
        {
            var t = timerPlusCoin.ToString(CultureInfo.InvariantCulture);
            if (timerCoinText is not null)
            {
                timerCoinText.Text = "NEXT IN: " + t + "s";
            }

            if (timerCoinText_2 is not null)
            {
                timerCoinText_2.Text = "Next Coin In: " + t + "s";
            }

            yield return Wait.RealSeconds(1f);
            timerPlusCoin -= 1;
        }

        PlusCoin();
        timerPlusCoin = 10;
        // Has to be cleared before the check below, which would otherwise return early and start
        // no new countdown.
        isLoadingTimer = false;
        Check_CoinValue_Timer();
    }

    public void PlusCoin_Timer()
    {
        PlusCoin();
        timerPlusCoin = 10;
        isLoadingTimer = false;
        Check_CoinValue_Timer();
    }

    public void Check_PauseApplication()
    {
        lastOpen = World.Services.Get<GamePlatform>().Clock.NowTicks;
        World.Services.Get<GamePlatform>().Store.SetString("LastOpen", TimeStamp.Format(lastOpen));
    }

    /// <summary>Coins given back for an absence of <paramref name="ticks"/> (100-ns units).</summary>
    public static int GiftForAbsence(long ticks) => ticks switch
    {
        < 3_000_000_000L => 0,
        < 9_000_000_000L => 5,
        < 18_000_000_000L => 15,
        < 36_000_000_000L => 30,
        _ => 60,
    };

    public void Check_ResumeApplication()
    {
        var text = World.Services.Get<GamePlatform>().Store.GetString("LastOpen");
        // If no stamp can be read, there is neither a gift nor a popup, and lastOpen keeps its
        // value.
        if (!TimeStamp.TryParseSigned(text, out var stamp))
        {
            return;
        }

        lastOpen = stamp;
        var d = unchecked(World.Services.Get<GamePlatform>().Clock.NowTicks - lastOpen);
        // The steps lie at 5, 15, 30 and 60 minutes: 20 minutes is 12,000,000,000 ticks and gives
        // 15 coins. A negative difference, as after the clock was set back, gives 0.
        coinEarnResume = GiftForAbsence(d);
        if (coinEarnResume != 0)
        {
            PlusCoin_Custom(coinEarnResume);
        }

        Show_ResumeApplication_Popup(coinEarnResume);
    }

    public void Show_ResumeApplication_Popup(int value)
    {
        World.Screens.ShowScreen(WelcomeBackScreen, UIElementManager.DefaultCategory);
        if (coinEarnResumeText is not null)
        {
            coinEarnResumeText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetTimerTextsActive(bool active)
    {
        if (timerCoinText is not null)
        {
            timerCoinText.Active = active;
        }

        if (timerCoinText_2 is not null)
        {
            timerCoinText_2.Active = active;
        }
    }
}
