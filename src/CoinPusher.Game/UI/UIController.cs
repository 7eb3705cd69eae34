using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.UI;

/// <summary>
/// The gameplay screen's counters, the floating notices, the sound and vibration switches, and the navigation
/// handlers of the screens built so far.
/// </summary>
public sealed class UIController : Component
{
    public static UIController? instance;

    public UIText? coin;
    public UIText? key;
    public Func<UIText>? descriptionText;
    public UIElement? notificationParent;
    public UIButton? btnSoundOn;
    public UIButton? btnSoundOff;
    public UIButton? btnVibrateOn;
    public UIButton? btnVibrateOff;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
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
    }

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
            key.Text = ((int)data.GetKey()).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A short floating text under <paramref name="initPos"/> that vanishes after 0.6 s.</summary>
    public void Init_Notification(string des, UIElement? initPos = null)
    {
        var parent = initPos ?? notificationParent ?? World.UI.Root;
        var text = descriptionText?.Invoke() ?? new UIText("Notification") { FontSize = 56, Outline = 4 };
        text.Text = des;
        text.Position = Vector2.Zero;
        text.Scale = 1f;
        parent.Add(text);
        World.Tweens.MoveAnchored(text, new Vector2(0, -80), 0.6f, Ease.OutQuad, realTime: true);
        var fade = World.Tweens.Run(text, 0.6f, k => text.Alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f, Ease.Linear, realTime: true);
        fade.OnComplete = text.RemoveFromParent;
    }

    /// <summary>A notice that stays a few seconds, for news the player must not miss (a damaged save).</summary>
    public void Show_Banner(string text, float seconds = 6f)
    {
        var banner = new UIText("Banner", text)
        {
            FontSize = 48,
            Outline = 5,
            Color = new System.Numerics.Vector4(1f, 0.92f, 0.6f, 1f),
            Anchor = new System.Numerics.Vector2(0.5f, 0f),
            Pivot = new System.Numerics.Vector2(0.5f, 0f),
            Position = new System.Numerics.Vector2(0, 150),
            Size = new System.Numerics.Vector2(1700, 80),
        };
        World.UI.Root.Add(banner);
        var fade = World.Tweens.Run(banner, seconds, k => banner.Alpha = k < 0.85f ? 1f : (1f - k) / 0.15f, Ease.Linear, realTime: true);
        fade.OnComplete = banner.RemoveFromParent;
    }

    public void Check_Sound()
    {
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

    public void Button_CloseMenu()
    {
        AudioController.instance?.PlaySound("click");
        World.Screens.ShowScreen("GAMEPLAY_UI", UIElementManager.DefaultCategory);
        World.Screens.HideScreen("MENU_UI");
        SetState(GameController.state.PLAY);
    }

    public void Button_CloseResumeApplication_Popup()
    {
        AudioController.instance?.PlaySound("click");
        World.Screens.HideScreen(TouchController.WelcomeBackScreen);
        SetState(GameController.state.PLAY);
    }

    public void Button_CloseNoCoin()
    {
        AudioController.instance?.PlaySound("click");
        TouchController.instance?.Hide_NoCoin_Popup();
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
        if (e is not null)
        {
            e.Active = active;
        }
    }
}
