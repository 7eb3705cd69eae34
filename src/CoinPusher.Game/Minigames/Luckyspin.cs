using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Minigames;

/// <summary>
/// The lucky wheel: eight segments, three spins a day. A spin speeds up, slows down by a random amount and pays
/// the segment that stops under the pointer; the last spin of the stock starts a day's wait, after which the
/// stock is three again. The wheel turns in fixed steps of 1/60 s of real time, so a spin lands the same and lasts
/// the same (about 8 s) at any frame rate.
/// </summary>
public sealed class Luckyspin : Component
{
    public const string LuckySpinScreen = "LUCKYSPIN_UI";
    public const float StepSeconds = 1f / 60f;
    public const int Segments = 8;
    public const string LockedText = "Limit Spin Today!";
    private const string MenuScreen = "MENU_UI";

    // More steps than this in one frame are dropped: a stalled frame must not turn into a burst of turning.
    private const int MaxStepsPerFrame = 8;

    /// <summary>What each segment pays (segment k is drawn centred 45k degrees clockwise from the pointer).</summary>
    public static readonly WheelPrize[] SegmentPrizes =
    [
        new(WheelPrizeKind.Keys, 2),
        new(WheelPrizeKind.Coins, 4),
        new(WheelPrizeKind.Keys, 4),
        new(WheelPrizeKind.Coins, 6),
        new(WheelPrizeKind.Keys, 10),
        new(WheelPrizeKind.Coins, 1),
        new(WheelPrizeKind.Spin, 1),
        new(WheelPrizeKind.Coins, 20),
    ];

    public static Luckyspin? instance;

    /// <summary>The wheel image; its turn decides the prize.</summary>
    public UIElement? spinWheel;
    public UIElement? spinUp;
    public UIElement? spinDown;
    public UIButton? btnSpin;
    public UIButton? btnCloseLuckySpin;
    public UIText? spinText;

    /// <summary>One marker per segment, lit for the segment won.</summary>
    public UIElement[] listRewards = [];

    /// <summary>Makes one flying reward icon.</summary>
    public Func<UIImage>? rewardEffectImg;

    /// <summary>The icons' sprites: 0 coin, 1 key, 2 spin.</summary>
    public string[] listRewardEffectImgs = ["icon_coin", "icon_key", "icon_wheel"];
    public UIElement? groupLuckySpin_Transform;
    public UIElement? groupCoin_Transform;
    public UIElement? groupKey_Transform;
    public UIElement? groupButtonSpin_Transform;
    public Animator[] listLightEffects = [];

    /// <summary>Top speed of a spin, in degrees per step.</summary>
    public int totalSpinTime = 20;
    public float speed;
    public float reducer;
    public bool isSpin;
    public bool isSlow;
    public int rewardSlot;
    public int rewardValue;
    public UIImage? go;
    public float delay;
    public ulong lastGetLuckySpin;

    /// <summary>The wait after the stock is used up, in milliseconds (24 hours).</summary>
    public float timerDailyLuckySpin = 24 * 60 * 60 * 1000f;
    public bool isReset;

    private float rotationZ;
    private double stepTime;
    private bool spinLive = true;
    private long shownSeconds = -1;

    /// <summary>Steps turned by the current or last spin.</summary>
    public int SpinSteps { get; private set; }

    /// <summary>The stock is used up and the day's wait runs (the button is down and shows the countdown).</summary>
    public bool IsLocked => !spinLive;

    /// <summary>
    /// The wheel's turn about its z axis in degrees, 0 up to 360, counter-clockwise as the prize is read; on
    /// screen the wheel turns clockwise (its element's <see cref="UIElement.Rotation"/> is the negative).
    /// </summary>
    public float RotationZ
    {
        get => rotationZ;
        set
        {
            var r = value % 360f;
            rotationZ = r < 0 ? r + 360f : r;
            if (rotationZ >= 360f)
            {
                rotationZ = 0;
            }

            if (spinWheel is not null)
            {
                spinWheel.Rotation = -rotationZ;
            }
        }
    }

    private GamePlatform Platform => World.Services.Get<GamePlatform>();

    private static AudioController? Audio => AudioController.instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        // The music must not stay fast when the stage goes during a spin.
        if (isSpin)
        {
            Audio?.Set_PitchBG_Normal();
        }
    }

    protected override void Start()
    {
        Check_StartTimerLuckySpin();
        Get_SpinText();
    }

    protected override void Update()
    {
        if (isSpin)
        {
            stepTime += World.Time.UnscaledDeltaTime;
            var steps = 0;
            while (stepTime >= StepSeconds - 1e-9 && isSpin)
            {
                stepTime -= StepSeconds;
                Step();
                if (++steps == MaxStepsPerFrame)
                {
                    stepTime = 0;
                    break;
                }
            }
        }

        Check_UpdateTimerLuckySpin();
    }

    /// <summary>One 1/60 s step of the spin: turn, or stop once the speed has run out; then speed up or slow down.</summary>
    private void Step()
    {
        SpinSteps++;
        if (speed > 0)
        {
            RotationZ -= speed;
        }
        else
        {
            Check_StopSpin();
        }

        if (speed < totalSpinTime && !isSlow)
        {
            speed += 0.4f;
        }
        else
        {
            isSlow = true;
            if (speed > 0)
            {
                speed -= speed > 1 ? reducer : 0.006f;
            }
        }
    }

    /// <summary>The segment under the pointer for a turn of <paramref name="rotationZ"/> degrees (halves to even; 8 is 0).</summary>
    public static int SegmentAt(float rotationZ)
    {
        var segment = (int)Math.Round(rotationZ / 45f, MidpointRounding.ToEven);
        return ((segment % Segments) + Segments) % Segments;
    }

    // ---- the daily stock ---------------------------------------------------------------------------------------

    public float RemainingSeconds() =>
        TimeStamp.RemainingSecondsUnsigned(timerDailyLuckySpin, Platform.Clock.NowTicks, lastGetLuckySpin);

    public bool IsLuckySpinReady()
    {
        var ready = RemainingSeconds() < 1f;
        if (ready)
        {
            Get_SpinText();
        }

        ShowReady(ready);
        return ready;
    }

    private void ShowReady(bool ready)
    {
        spinLive = ready;
        if (btnSpin is not null)
        {
            btnSpin.Interactable = ready;
        }

        SetActive(spinUp, ready);
        SetActive(spinDown, !ready);
        if (spinText is not null)
        {
            spinText.FontSize = ready ? 60 : 45;
        }
    }

    /// <summary>
    /// Reads the day's stamp. The wheel locks only with an empty stock: an extra spin won on the day's last spin
    /// stays usable after a restart; and an empty stock whose wait has passed is refilled at once.
    /// </summary>
    public void Check_StartTimerLuckySpin()
    {
        lastGetLuckySpin = DailyStamp.Read(Platform.Store, "LastGetLuckySpin");
        var stock = GameData.instance?.GetSpin() ?? 0;
        if (stock > 0)
        {
            ShowReady(true);
            return;
        }

        if (IsLuckySpinReady())
        {
            Reset_LuckySpin();
        }
    }

    public void Check_UpdateTimerLuckySpin()
    {
        if (spinLive)
        {
            return;
        }

        // The text changes once a second; building it every frame would only feed the garbage collector.
        var remaining = RemainingSeconds();
        var whole = CountdownText.WholeSeconds(remaining);
        if (spinText is not null && whole != shownSeconds)
        {
            spinText.Text = LockedText + "\n" + CountdownText.HoursMinutesSeconds(remaining);
            shownSeconds = whole;
        }

        if (IsLuckySpinReady())
        {
            Reset_LuckySpin();
        }
    }

    public void Reset_LuckySpin()
    {
        if (isReset)
        {
            return;
        }

        GameData.instance?.ResetSpin();
        spinLive = true;
        if (btnSpin is not null)
        {
            btnSpin.Interactable = true;
        }

        isReset = true;
        Get_SpinText();
    }

    public void Get_SpinText()
    {
        shownSeconds = -1;
        if (spinText is not null && GameData.instance is { } data)
        {
            spinText.Text = "Spins: " + data.GetSpin().ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- a spin ------------------------------------------------------------------------------------------------

    public void Button_Spin()
    {
        if ((GameData.instance?.GetSpin() ?? 0) <= 0 || isSpin)
        {
            return;
        }

        Audio?.PlaySound("prize_drop");
        Audio?.Set_PitchBG_Fast();
        SetLights(4);
        WheelHandle();
        TurnOff_Buttons();
    }

    /// <summary>Starts a spin without the checks, the sound and the lights.</summary>
    public void Check_StartSpin()
    {
        WheelHandle();
        TurnOff_Buttons();
    }

    public void WheelHandle()
    {
        isSpin = true;
        isSlow = false;
        speed = 1;
        reducer = Platform.Random.Range(0.07f, 0.08f);
        stepTime = 0;
        SpinSteps = 0;
        foreach (var marker in listRewards)
        {
            marker.Active = false;
        }

        GameData.instance?.MinusSpin(1);
    }

    public void TurnOff_Buttons()
    {
        SetActive(spinUp, false);
        SetActive(spinDown, true);
        if (btnCloseLuckySpin is not null)
        {
            btnCloseLuckySpin.Interactable = false;
        }

        // The day's wait runs from the start of its last spin.
        if (GameData.instance?.GetSpin() == 0)
        {
            lastGetLuckySpin = DailyStamp.Write(Platform.Store, Platform.Clock, "LastGetLuckySpin");
            isReset = false;
        }
    }

    public void Check_StopSpin()
    {
        Audio?.Set_PitchBG_Normal();
        Audio?.PlaySound("cheering");
        Audio?.PlaySound("unlock");
        SetLights(1);
        isSpin = false;
        Check_Reward();
        TurnOn_Buttons();
    }

    public void Check_Reward()
    {
        rewardSlot = SegmentAt(RotationZ);
        if (rewardSlot < listRewards.Length)
        {
            listRewards[rewardSlot].Active = true;
        }

        Init_Reward();
    }

    public void Init_Reward()
    {
        var prize = SegmentPrizes[rewardSlot];
        rewardValue = prize.Amount;
        var data = GameData.instance;
        switch (prize.Kind)
        {
            case WheelPrizeKind.Keys:
                data?.PlusKey(rewardValue);
                UIController.instance?.Get_Key();
                break;
            case WheelPrizeKind.Coins:
                data?.PlusCoin(rewardValue);
                UIController.instance?.Get_Coin();
                break;
            default:
                data?.PlusSpin(1);
                Get_SpinText();
                break;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Lucky spin: segment {rewardSlot} pays {rewardValue} {prize.Kind.ToString().ToLowerInvariant()}"));
        StartSequence(Init_RewardEffect());
    }

    /// <summary>The prize's icons fly one after another, each a little faster (from the sixth on they jump).</summary>
    public IEnumerator<Wait> Init_RewardEffect()
    {
        var prize = SegmentPrizes[rewardSlot];
        var (sprite, destination) = prize.Kind switch
        {
            WheelPrizeKind.Coins => (Sprite(0), groupCoin_Transform),
            WheelPrizeKind.Keys => (Sprite(1), groupKey_Transform),
            _ => (Sprite(2), groupButtonSpin_Transform),
        };

        delay = 0.15f;
        for (var i = 0; i < rewardValue; i++)
        {
            go = null;
            if (groupLuckySpin_Transform is { } group && rewardEffectImg is not null)
            {
                go = rewardEffectImg();
                go.Anchor = new Vector2(0.5f, 0.5f);
                go.Pivot = new Vector2(0.5f, 0.5f);
                go.Position = Vector2.Zero;
                go.Sprite = sprite;
                group.Add(go);
                var to = destination is null ? Vector2.Zero : OffsetTo(group, destination);
                if (delay > 0)
                {
                    World.Tweens.MoveAnchored(go, to, delay, Ease.InQuad);
                }
                else
                {
                    go.Position = to;
                }
            }

            yield return Wait.Seconds(delay);
            go?.RemoveFromParent();
            delay -= 0.03f;
        }

        go = null;
    }

    private string? Sprite(int index) => index < listRewardEffectImgs.Length ? listRewardEffectImgs[index] : null;

    // Where the centre of a child of group must sit to cover the destination's centre (from the last layout).
    private static Vector2 OffsetTo(UIElement group, UIElement destination)
    {
        var scale = group.EffectiveScale <= 0 ? 1 : group.EffectiveScale;
        return (destination.Rect.Center - group.Rect.Center) / scale;
    }

    public void TurnOn_Buttons()
    {
        if ((GameData.instance?.GetSpin() ?? 0) <= 0)
        {
            Check_StartTimerLuckySpin();
        }
        else
        {
            SetActive(spinUp, true);
            SetActive(spinDown, false);
        }

        if (btnCloseLuckySpin is not null)
        {
            btnCloseLuckySpin.Interactable = true;
        }
    }

    public void Button_CloseLuckySpin()
    {
        if (isSpin)
        {
            return;
        }

        Audio?.PlaySound("click");
        World.Screens.ShowScreen(MenuScreen, UIElementManager.DefaultCategory);
        World.Screens.HideScreen(LuckySpinScreen);
    }

    private void SetLights(float lightSpeed)
    {
        foreach (var light in listLightEffects)
        {
            light.Speed = lightSpeed;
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

public enum WheelPrizeKind
{
    Keys,
    Coins,
    Spin,
}

/// <summary>What one segment of the wheel pays.</summary>
public readonly record struct WheelPrize(WheelPrizeKind Kind, int Amount);
