/*
 * Connects button presses and the back key to the screens, and keeps the labels and switches in
 * step with the saved values in GameData. Start copies the saved coins, keys, sound and vibration
 * into the UI; later changes reach the counters only when a Get_ method runs again. Most buttons
 * go through Switch, which plays the click, shows one screen and hides another, while opening or
 * closing the menu also moves the game between PAUSE and PLAY. Update polls the quest marker and
 * the back key each frame. Other controllers are reached through static instances that may be
 * null, so a missing one skips its step.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Services;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.UI;

/// <summary>
/// The hub of the screens: the coin and key counters, the floating notices, the menu and the screens reached from
/// it, the quit dialog on the back key, the sound and vibration switches, the free videos, the shop's packs and the
/// one rating request.
/// </summary>
public sealed partial class UIController : Component
{
    public const string GameplayScreen = "GAMEPLAY_UI";
    public const string MenuScreen = "MENU_UI";
    public const string ShopScreen = "SHOP_UI";
    public const string QuitScreen = "QUIT_UI";
    public const string RateScreen = "RATE_UI";
    public const string VideoRewardScreen = "VIDEO_REWARD_UI";
    public const string SkinScreen = "SKIN_UI";
    public const string DailyQuestScreen = "DAILY_QUEST_UI";
    public const string LuckySpinScreen = "LUCKYSPIN_UI";
    public const string SlotScreen = "777_UI";

    public static UIController? instance;

    public UIText? coin;
    public UIText? key;
    public UIText? exp;

    /// <summary>Makes one floating notice: an element holding the notice's text.</summary>
    public Func<UIElement>? descriptionText;
    /// <summary>
    /// Default parent of floating notices when the caller names none; the UI root stands in when
    /// this is null.
    /// </summary>
    public UIElement? gameplayUITransform;
    /// <summary>
    /// Parent of banners, and of the free-video notices, which pass it explicitly.
    /// </summary>
    public UIElement? canvasTransform;
    public UIImage? menuNotification;
    /// <summary>
    /// Shown while sound is on, with btnSoundOff shown while it is off, so the pair displays the
    /// current state. The vibration pair follows the same rule.
    /// </summary>
    public UIButton? btnSoundOn;
    public UIButton? btnSoundOff;
    public UIButton? btnVibrateOn;
    public UIButton? btnVibrateOff;
    public UIText? skinUnlockText;
    /// <summary>
    /// Menu openings per full-screen ad; zero or less turns these ads off.
    /// </summary>
    public int clickTimes = 3;
    public int countOpenMenu;
    /// <summary>
    /// Mirrors whether the quit dialog is up. The back key chooses between show and hide by this
    /// flag alone, so whatever shows or hides QuitScreen must set it too.
    /// </summary>
    public bool isQuit;
    /// <summary>
    /// Size of the coin pack added last; keyValue is the same for key packs.
    /// </summary>
    public int coinValue;
    public int keyValue;

    /// <summary>
    /// Service overlays the back key may close, by screen name: each answers whether it closed (an ad that cannot
    /// be closed yet says no, and the back key then toggles the quit dialog as usual).
    /// </summary>
    public readonly Dictionary<string, Func<bool>> overlayBackClose = new(StringComparer.Ordinal);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this object, so a controller that has already
        // taken over in Awake is not wiped out by the old one's destruction.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        Get_Coin();
        Get_Key();
        Check_Sound();
        Check_Vibrate();
        Check_StartBoosts();
    }

    protected override void Update()
    {
        Check_UpdateBoosts();
        Check_Menu_Notification();
        // The overlay check closes things as a side effect, so it must stay behind BackPressed:
        // the short circuit keeps it from running on frames without a key press. One press either
        // closes an overlay or toggles the quit dialog, not both.
        if (World.Input.BackPressed && !CloseOverlayInFront())
        {
            if (isQuit)
            {
                Hide_QuitUI();
            }
            else
            {
                Show_QuitUI();
            }
        }
    }

    // ---- counters and notices ------------------------------------------------------------------------------

    public void Get_Coin()
    {
        if (coin is not null && GameData.instance is { } data)
        {
            coin.Text = data.GetCoin().ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Get_Key()
    {
        if (key is not null && GameData.instance is { } data)
        {
            // The cast drops any fraction, so 2.9 keys show as 2 and the label counts whole keys
            // only.
            key.Text = ((int)data.GetKey()).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Get_Exp()
    {
        if (exp is not null && GameData.instance is { } data)
        {
            exp.Text = data.GetExperience().ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A short floating text under <paramref name="initPos"/> that vanishes after 0.6 s.</summary>
    public void Init_Notification(string des, UIElement? initPos = null)
    {
        // The first non-null of the caller's element, the gameplay layer and the UI root becomes
        // the parent, and the notice starts at its zero offset.
        var parent = initPos ?? gameplayUITransform ?? World.UI.Root;
        var notice = descriptionText?.Invoke() ?? new UIText("Notification") { FontSize = 56, Outline = 4 };
        SetNoticeText(notice, des);
        notice.Position = Vector2.Zero;
        notice.Scale = 1f;
        parent.Add(notice);
        // UI y grows downward, so -80 lifts the notice. The slide and the fade both last 0.6 s of
        // real time, so they end together whatever the game's time scale.
        World.Tweens.MoveAnchored(notice, new Vector2(0, -80), 0.6f, Ease.OutQuad, realTime: true);
        // Stays opaque for the first 60% (0.36 s), then falls linearly to zero: at k = 0.8 alpha
        // is 1 - 0.2 / 0.4 = 0.5.
        var fade = World.Tweens.Run(notice, 0.6f, k => notice.Alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f, Ease.Linear, realTime: true);
        // Each call adds a new element, so it has to be detached here or faded notices would pile
        // up under the parent.
        fade.OnComplete = notice.RemoveFromParent;
    }

    private static void SetNoticeText(UIElement notice, string text)
    {
        // A bare label takes the text and keeps its size; only a notice built from children goes
        // on to the resizing below.
        if (notice is UIText t)
        {
            t.Text = text;
            return;
        }

        // Only direct children are searched, so a label nested deeper in the notice would keep its
        // old text.
        foreach (var child in notice.Children)
        {
            if (child is UIText label)
            {
                label.Text = text;
            }
        }

        // A backing pill grows with its text, so two-line notices fit.
        var lines = text.Split('\n');
        // Split gives at least one entry even for an empty string, so Max has something to work
        // on.
        var longest = lines.Max(l => l.Length);
        // Width follows the longest line, height the number of lines. "NO VIDEOS CURRENTLY!" has
        // 20 characters on one line, giving 20 * 34 + 120 = 800 by 60 + 62 = 122. The clamp takes
        // over at 7 characters or fewer (360) and at 41 or more (1500).
        notice.Size = new Vector2(Math.Clamp(longest * 34f + 120f, 360f, 1500f), 60f + lines.Length * 62f);
        foreach (var child in notice.Children)
        {
            // Backing and label both get the full size, so they keep covering the same area.
            child.Size = notice.Size;
        }
    }

    /// <summary>A notice that stays a few seconds, for news the player must not miss (a damaged save).</summary>
    public void Show_Banner(string text, float seconds = 6f)
    {
        var banner = new UIText("Banner", text)
        {
            FontSize = 48,
            Outline = 5,
            Color = new Vector4(1f, 0.92f, 0.6f, 1f),
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Position = new Vector2(0, 150),
            Size = new Vector2(1700, 80),
        };
        (canvasTransform ?? World.UI.Root).Add(banner);
        // Opaque for the first 85% of the time, then fades out; with the default 6 s that is 5.1 s
        // steady and 0.9 s fading.
        var fade = World.Tweens.Run(banner, seconds, k => banner.Alpha = k < 0.85f ? 1f : (1f - k) / 0.15f, Ease.Linear, realTime: true);
        fade.OnComplete = banner.RemoveFromParent;
    }

    public void Check_Menu_Notification()
    {
        if (menuNotification is not null)
        {
            // Polled each frame from Update, so the marker follows quest changes without an event;
            // with no quest controller it stays hidden.
            menuNotification.Active = QuestController.instance?.IsDontQuest_Notification() ?? false;
        }
    }

    // ---- sound and vibration -------------------------------------------------------------------------------

    public void Check_Sound()
    {
        // The saved value is an off flag: nonzero means muted. Without GameData it reads as 0, so
        // sound defaults to on. Vibration is stored the same way.
        var off = (GameData.instance?.GetVolume() ?? 0) != 0;
        if (off)
        {
            AudioController.instance?.VolumeOff();
        }
        else
        {
            AudioController.instance?.VolumeOn();
        }

        SetActive(btnSoundOn, !off);
        SetActive(btnSoundOff, off);
    }

    public void Check_Vibrate()
    {
        var off = (GameData.instance?.GetVibrate() ?? 0) != 0;
        SetActive(btnVibrateOn, !off);
        SetActive(btnVibrateOff, off);
    }

    public void ButtonSoundOff()
    {
        AudioController.instance?.VolumeOff();
        SetActive(btnSoundOn, false);
        SetActive(btnSoundOff, true);
        GameData.instance?.SaveVolumeOff();
    }

    public void ButtonSoundOn()
    {
        AudioController.instance?.PlaySound("click");
        AudioController.instance?.VolumeOn();
        SetActive(btnSoundOn, true);
        SetActive(btnSoundOff, false);
        GameData.instance?.SaveVolumeOn();
    }

    /// <summary>Switches the sound to its other state (the M key).</summary>
    public void Toggle_Sound()
    {
        // Decides by the saved flag, not by which button is visible, so it relies on both button
        // methods saving their state.
        if ((GameData.instance?.GetVolume() ?? 0) != 0)
        {
            ButtonSoundOn();
        }
        else
        {
            ButtonSoundOff();
        }
    }

    public void ButtonVibrateOff()
    {
        Click();
        SetActive(btnVibrateOn, false);
        SetActive(btnVibrateOff, true);
        GameData.instance?.SaveVibrateOff();
    }

    public void ButtonVibrateOn()
    {
        Click();
        SetActive(btnVibrateOn, true);
        SetActive(btnVibrateOff, false);
        GameData.instance?.SaveVibrateOn();
    }

    // ---- navigation ----------------------------------------------------------------------------------------

    public void Button_OpenMenu()
    {
        Click();
        World.Screens.ShowScreen(MenuScreen, UIElementManager.DefaultCategory);
        World.Screens.HideScreen(GameplayScreen);
        SetState(GameController.state.PAUSE);
        countOpenMenu++;
        // With clickTimes at 3, the third opening gives 3 % 3 == 0, shows the ad and restarts the
        // count. The test for a positive value comes first because a modulo by zero would throw.
        if (clickTimes > 0 && countOpenMenu % clickTimes == 0)
        {
            VexoSDK.instance?.ShowFullScreen();
            countOpenMenu = 0;
        }
    }

    public void Button_CloseMenu()
    {
        Click();
        World.Screens.ShowScreen(GameplayScreen, UIElementManager.DefaultCategory);
        World.Screens.HideScreen(MenuScreen);
        SetState(GameController.state.PLAY);
    }

    public void Button_DailyQuest() => Switch(DailyQuestScreen, MenuScreen);

    public void Button_CloseDailyQuest() => Switch(MenuScreen, DailyQuestScreen);

    public void Button_LuckySpin() => Switch(LuckySpinScreen, MenuScreen);

    /// <summary>
    /// The shop can be entered from the menu or from the no-coin popup, and isNoCoin tells which
    /// one to hide.
    /// </summary>
    public void Button_Shop() => Switch(ShopScreen, IsNoCoin ? TouchController.NoCoinScreen : MenuScreen);

    /// <summary>
    /// The flag is read again here, so the screen returned to depends on its value at closing, not
    /// at opening.
    /// </summary>
    public void Button_CloseShop() => Switch(IsNoCoin ? TouchController.NoCoinScreen : MenuScreen, ShopScreen);

    public void Button_OpenSkin()
    {
        if (skinUnlockText is not null)
        {
            // Set on each opening, so text put in this label in the meantime does not carry over.
            skinUnlockText.Text = "List Themes";
        }

        Switch(SkinScreen, MenuScreen);
    }

    public void Button_CloseSkin()
    {
        Switch(MenuScreen, SkinScreen);
        // A rate value of 0 means the request has not been made yet. It is saved as soon as the
        // popup shows, whatever the player answers, so later closings of the skins screen do not
        // ask again.
        if (GameData.instance is { } data && data.GetRate() == 0)
        {
            Show_PopupRate();
            data.SaveRate();
        }
    }

    public void Show_PopupRate() => World.Screens.ShowScreen(RateScreen, UIElementManager.DefaultCategory);

    public void Hide_PopupRate()
    {
        Click();
        World.Screens.HideScreen(RateScreen);
    }

    public void Button_Rate()
    {
        Click();
        VexoSDK.instance?.Rate();
    }

    /// <summary>Opens the free-video offers from the gameplay screen.</summary>
    public void Button_OpenVideoReward()
    {
        Click();
        // Shown over the gameplay screen, which is neither hidden nor paused here; closing
        // therefore has no state to restore.
        World.Screens.ShowScreen(VideoRewardScreen, UIElementManager.DefaultCategory);
    }

    public void Button_CloseVideoReward()
    {
        Click();
        World.Screens.HideScreen(VideoRewardScreen);
    }

    public void Button_CloseResumeApplication_Popup()
    {
        Click();
        World.Screens.HideScreen(TouchController.WelcomeBackScreen);
        SetState(GameController.state.PLAY);
    }

    public void Button_CloseNoCoin()
    {
        Click();
        TouchController.instance?.Hide_NoCoin_Popup();
    }

    public void Show_QuitUI()
    {
        World.Screens.ShowScreen(QuitScreen, UIElementManager.DefaultCategory);
        isQuit = true;
    }

    public void Hide_QuitUI()
    {
        World.Screens.HideScreen(QuitScreen);
        isQuit = false;
    }

    public void Button_NoQuit()
    {
        // Does the same as Hide_QuitUI plus the click sound; the back key closes the dialog
        // silently.
        Click();
        World.Screens.HideScreen(QuitScreen);
        isQuit = false;
    }

    /// <summary>Writes the table, then leaves through the host's quit path (which writes it again with "LastOpen").</summary>
    public void Button_YesQuit()
    {
        PriceController.instance?.Save_ObjectPos();
        World.Services.Find<GameSession>()?.RequestQuit();
    }

    /// <summary>Loads the stage again; the table is written first so the new stage restores it as it lay.</summary>
    public void Button_LoadScene()
    {
        PriceController.instance?.Save_ObjectPos();
        World.LoadStage(Stage.GameplayStage.Name);
    }

    // ---- free videos ---------------------------------------------------------------------------------------

    public bool Check_VideoRewardReady() => VexoSDK.instance?.IsVideoRewardReady() ?? false;

    public void Button_AddCoin()
    {
        Click();
        if (Check_VideoRewardReady())
        {
            VideoReward_Coin();
        }
        else
        {
            Init_Notification("NO VIDEOS CURRENTLY!", canvasTransform);
        }
    }

    public void Button_AddKey()
    {
        Click();
        if (Check_VideoRewardReady())
        {
            VideoReward_Key();
        }
        else
        {
            Init_Notification("NO VIDEOS CURRENTLY!", canvasTransform);
        }
    }

    /// <summary>
    /// The reward is given inside the callback, only when it reports success; a video broken off
    /// earns a notice and no coins.
    /// </summary>
    public void VideoReward_Coin() => VexoSDK.instance?.ShowVideoReward(onSucces =>
    {
        if (onSucces)
        {
            GameData.instance?.PlusCoin(5);
            Get_Coin();
        }
        else
        {
            Init_Notification("WATCH TILL\nTHE END OF VIDEO!", canvasTransform);
        }
    });

    public void VideoReward_Key() => VexoSDK.instance?.ShowVideoReward(onSucces =>
    {
        if (onSucces)
        {
            GameData.instance?.PlusKey(2);
        }
        else
        {
            Init_Notification("WATCH TILL\nTHE END OF VIDEO!", canvasTransform);
        }
    });

    public void ShowFullScreen_ByTime() => VexoSDK.instance?.ShowFullScreen();

    // ---- shop packs (the coin packs also refresh the counter, so the purse shows what was bought) -----------

    public void Button_PurchaseCoin_1() => AddCoinPack(50);

    public void Button_PurchaseCoin_2() => AddCoinPack(300);

    public void Button_PurchaseCoin_3() => AddCoinPack(750);

    public void Button_PurchaseKey_1() => AddKeyPack(40);

    public void Button_PurchaseKey_2() => AddKeyPack(200);

    public void Button_PurchaseKey_3() => AddKeyPack(500);

    private void AddCoinPack(int amount)
    {
        coinValue = amount;
        GameData.instance?.PlusCoin(amount);
        Log.Info("BUY COIN: " + amount.ToString(CultureInfo.InvariantCulture));
        // PlusCoin changes the stored purse only as far as this class is concerned; the label is
        // rewritten here from the new total.
        Get_Coin();
    }

    private void AddKeyPack(int amount)
    {
        keyValue = amount;
        GameData.instance?.PlusKey(amount);
        Log.Info("BUY KEY: " + amount.ToString(CultureInfo.InvariantCulture));
    }

    // ---- plumbing ------------------------------------------------------------------------------------------

    private static bool IsNoCoin => TouchController.instance?.isNoCoin ?? false;

    private static void Click() => AudioController.instance?.PlaySound("click");

    private void Switch(string show, string hide)
    {
        Click();
        // Leaves the game state alone: callers that must pause or resume play set it themselves.
        World.Screens.ShowScreen(show, UIElementManager.DefaultCategory);
        World.Screens.HideScreen(hide);
    }

    // The back key first closes a service overlay in front, when that overlay allows it.
    private bool CloseOverlayInFront()
    {
        foreach (var name in World.Screens.VisibleScreens())
        {
            if (World.Screens.LayerOf(name) != UILayer.Overlay)
            {
                continue;
            }

            // The first overlay-layer screen listed decides alone, and those after it are not
            // tried. If it has no entry in overlayBackClose, or its closer answers false, the
            // result is false and Update goes on to toggle the quit dialog.
            return overlayBackClose.TryGetValue(name, out var close) && close();
        }

        return false;
    }

    private static void SetState(GameController.state s)
    {
        if (GameController.instance is { } gc)
        {
            gc.stategame = s;
        }
    }

    private static void SetActive(UIElement? e, bool active)
    {
        // The UI references are optional, so a layout without one of the switches simply skips it.
        if (e is not null)
        {
            e.Active = active;
        }
    }
}
