using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Timing;
using CoinPusher.Game.UI;
using Ease = CoinPusher.Engine.Ease;

namespace CoinPusher.Game.Minigames;

/// <summary>
/// The "777" slot machine. Each reel is a strip of symbols 150 units apart that scrolls down in 2.2 s; the three
/// symbols that stop on the middle row pay keys or coins. The next outcome is prepared when a spin ends (or the
/// machine opens): a new strip goes on top of each reel with its pay-line symbol already chosen, now and then
/// forced to a three of a kind. Spins cost one slot spin each, bought for a key.
/// </summary>
public sealed class Jackpot : Component
{
    public const string SlotScreen = "777_UI";
    public const string SpinPopup = "SPIN_POPUP";
    public const int SymbolSpacing = 150;
    public const int StripLength = 30;
    public const float ReelSeconds = 2.2f;
    private const string MenuScreen = "MENU_UI";

    /// <summary>The forced symbol for each forced-symbol roll (0: none; 4 is never forced).</summary>
    public static readonly int[] ForcedSymbols = [0, 1, 2, 3, 5, 5, 6, 7, 8];

    /// <summary>Keys paid by three key symbols 0, 1, 2, 3.</summary>
    public static readonly int[] KeyPrizes = [10, 30, 5, 20];

    public static Jackpot? instance;

    /// <summary>Makes one symbol.</summary>
    public Func<Jackpot_ID>? price;

    /// <summary>Makes the highlight shown over a reel at a win.</summary>
    public Func<UIImage>? priceEffect;

    /// <summary>Makes the reward text.</summary>
    public Func<UIText>? priceAnm;

    /// <summary>The symbols' sprites: 0..3 keys, 4 the coin, 5..8 the high coin symbols.</summary>
    public string[] listPriceImgs = [];
    public UIElement? slot_1;
    public UIElement? slot_2;
    public UIElement? slot_3;
    public UIElement[] listPriceEffectTransform = [];
    public UIElement? groupJackpotUI;
    public UIElement? spinUp;
    public UIElement? spinDown;
    public UIButton? btnCloseJackPot;
    public UIButton? btnPanelPrize;
    public UIImage? glowEffect;
    public Animator? glowAnimator;
    public UIText? spinText;
    public UIElement? pnPrize;
    public UIText? description;
    public UIElement? popupTransform;

    public bool isSpin;
    public int finalPos = -4050;
    public int nextPos = 4350;
    public int yPos;
    public int jackpotRate;
    public int priceRate;
    public int controlValue;
    public bool isPlusCoin;
    public int priceValue;

    private readonly float[] restY = new float[3];
    private readonly int[] moving = new int[3];
    private int reelsMoving;
    private bool checkPending;

    private IRandomSource Random => World.Services.Get<GamePlatform>().Random;

    private static AudioController? Audio => AudioController.instance;

    /// <summary>A reel is still moving or the prize of the last spin is not paid yet: Close waits for both.</summary>
    public bool IsBusy => isSpin || reelsMoving > 0 || checkPending;

    /// <summary>Reels still moving.</summary>
    public int ReelsMoving => reelsMoving;

    private UIElement?[] Reels => [slot_1, slot_2, slot_3];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start() => Get_SpinText();

    public void Get_SpinText()
    {
        if (spinText is not null && GameData.instance is { } data)
        {
            spinText.Text = "Spins: " + data.GetSpin_Jackpot().ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- preparing an outcome ----------------------------------------------------------------------------------

    public void Jacpot_Rate() => jackpotRate = Random.Range(0, 10);

    public void Price_Rate() => priceRate = Random.Range(0, 9);

    public bool Check_JackpotRate() => jackpotRate < 2;

    /// <summary>Builds a strip of 30 symbols on each reel from <paramref name="y"/> up; the 29th stops on the pay line.</summary>
    public void Init_Price(int y)
    {
        for (var reel = 0; reel < 3; reel++)
        {
            var slot = Reels[reel];
            yPos = y;
            for (var n = StripLength; n >= 1; n--)
            {
                var number = n == 2 ? PayLineChoice() : Random.Range(0, Math.Max(1, listPriceImgs.Length));
                if (slot is not null)
                {
                    var symbol = price?.Invoke() ?? new Jackpot_ID("Symbol");
                    symbol.Anchor = new Vector2(0.5f, 0.5f);
                    symbol.Pivot = new Vector2(0.5f, 0.5f);
                    symbol.Scale = 1f;
                    symbol.Position = new Vector2(0, -yPos); // the canvas's y runs down
                    symbol.id = number;
                    symbol.Sprite = number < listPriceImgs.Length ? listPriceImgs[number] : null;
                    slot.Add(symbol);
                }

                yPos += SymbolSpacing;
            }
        }
    }

    public int PriceValue_Slot_1() => PayLineChoice();

    public int PriceValue_Slot_2() => PayLineChoice();

    public int PriceValue_Slot_3() => PayLineChoice();

    // A forced outcome gives all three reels the same symbol; otherwise key symbols never come up by chance.
    private int PayLineChoice()
    {
        Control_PriceValue();
        return controlValue == 0 ? Random.Range(4, Math.Max(5, listPriceImgs.Length)) : controlValue;
    }

    public void Control_PriceValue() =>
        controlValue = jackpotRate <= 1 && priceRate >= 0 && priceRate < ForcedSymbols.Length ? ForcedSymbols[priceRate] : 0;

    // ---- a spin ------------------------------------------------------------------------------------------------

    public void Button_Spin()
    {
        if ((GameData.instance?.GetSpin_Jackpot() ?? 0) <= 0)
        {
            Show_PopupBuySpin();
            return;
        }

        if (isSpin)
        {
            return;
        }

        Audio?.PlaySound("click");
        Audio?.Play_SpinJackpotSound();
        Audio?.Stop_BGMusic();
        isSpin = true;
        TurnOff_Buttons();
        GameData.instance?.MinusSpin_Jackpot(1);
        Move_Down_Slot_1_Turn_1();
        Move_Down_Slot_2_Turn_1();
        StartSequence(Move_Down_Slot_3_Turn_1());
    }

    public void Move_Down_Slot_1_Turn_1() => MoveReel(0, 0f);

    public void Move_Down_Slot_2_Turn_1() => MoveReel(1, 0.2f);

    public IEnumerator<Wait> Move_Down_Slot_3_Turn_1()
    {
        MoveReel(2, 0.45f);
        yield return Wait.Seconds(2.6f);
        TurnOn_Buttons();
    }

    // The reel travels finalPos units down (the canvas's y runs down, so the offset is positive there). Where it
    // comes to rest is kept exactly: the tween's small steps leave float crumbs that would pile up spin after spin.
    private void MoveReel(int k, float delay)
    {
        if (Reels[k] is not { } reel)
        {
            return;
        }

        reelsMoving++;
        moving[k]++;
        restY[k] += -finalPos;
        var countdown = _TranslateSmooth._Translate(GameObject, reel, new Vector2(0, -finalPos), ReelSeconds)
            .SetEasing(EasingType._0_Linear)
            .SetFixedUpdate(false)
            .SetCompleteFunction(() => ReelStopped(k));
        if (delay > 0)
        {
            countdown.SetDelay(delay);
        }
    }

    private void ReelStopped(int k)
    {
        reelsMoving = Math.Max(0, reelsMoving - 1);
        if (--moving[k] <= 0 && Reels[k] is { } reel)
        {
            moving[k] = 0;
            reel.Position = new Vector2(reel.Position.X, restY[k]);
        }

        Play_SoundSlot();
        Refresh_Close();
    }

    public void Play_SoundSlot() => Audio?.PlaySound("slot");

    public void TurnOff_Buttons()
    {
        SetActive(spinUp, false);
        SetActive(spinDown, true);
        if (btnCloseJackPot is not null)
        {
            btnCloseJackPot.Interactable = false;
        }

        if (btnPanelPrize is not null)
        {
            btnPanelPrize.Interactable = false;
        }

        if (glowAnimator is not null)
        {
            glowAnimator.Enabled = false;
        }

        if (glowEffect is not null)
        {
            var glow = glowEffect;
            World.Tweens.Run(glow, 0.5f, k => glow.Alpha = 1f - k, Ease.Linear);
        }
    }

    public void TurnOn_Buttons()
    {
        SetActive(spinUp, true);
        SetActive(spinDown, false);
        if (btnPanelPrize is not null)
        {
            btnPanelPrize.Interactable = true;
        }

        if (glowAnimator is not null)
        {
            glowAnimator.Enabled = true;
        }

        if (glowEffect is not null)
        {
            World.Tweens.KillTarget(glowEffect);
            glowEffect.Alpha = 1f;
        }

        isSpin = false;
        ReSpin();
        checkPending = true;
        Invoke(Check_Price, 0.01f);
        Audio?.Play_BGMusic();
        Refresh_Close();
    }

    // Close comes back only once every reel has stopped and the prize is paid.
    private void Refresh_Close()
    {
        if (btnCloseJackPot is not null)
        {
            btnCloseJackPot.Interactable = !IsBusy;
        }
    }

    /// <summary>Prepares the next outcome on top of the symbols on show; every later spin scrolls 30 symbols.</summary>
    public void ReSpin()
    {
        finalPos = -StripLength * SymbolSpacing;
        Destroy_Prices(3);
        Jacpot_Rate();
        Price_Rate();
        Init_Price(nextPos);
        nextPos += StripLength * SymbolSpacing;
        Rebase();
    }

    // After many spins the reels sit millions of units down, where floats lose whole units: bring the reels
    // and their symbols back near 0 together, which changes nothing on screen.
    private void Rebase()
    {
        const int limit = 100 * StripLength * SymbolSpacing;
        if (nextPos < limit)
        {
            return;
        }

        var shift = (int)restY[0];
        nextPos -= shift;
        for (var k = 0; k < 3; k++)
        {
            restY[k] -= shift;
            if (Reels[k] is not { } reel)
            {
                continue;
            }

            reel.Position -= new Vector2(0, shift);
            foreach (var symbol in reel.Children)
            {
                symbol.Position += new Vector2(0, shift);
            }
        }
    }

    /// <summary>Keeps only the last <paramref name="value"/> symbols of each reel.</summary>
    public void Destroy_Prices(int value)
    {
        foreach (var reel in Reels)
        {
            if (reel is null)
            {
                continue;
            }

            var remove = reel.Children.Count - Math.Max(0, value);
            for (var i = 0; i < remove; i++)
            {
                reel.Children[0].RemoveFromParent();
            }
        }
    }

    public void Reset_SpinPos()
    {
        foreach (var reel in Reels)
        {
            if (reel is not null)
            {
                reel.Position = Vector2.Zero;
            }
        }

        finalPos = -4050;
        nextPos = 4350;
        Array.Clear(restY);
    }

    // ---- the prize ---------------------------------------------------------------------------------------------

    /// <summary>The pay-line symbols of the finished spin (each reel's second symbol once the next strip is built).</summary>
    public (int A, int B, int C) PayLine() => (PayLineId(slot_1), PayLineId(slot_2), PayLineId(slot_3));

    private static int PayLineId(UIElement? reel) =>
        reel is not null && reel.Children.Count > 1 && reel.Children[1] is Jackpot_ID symbol ? symbol.id : -1;

    public void Check_Price()
    {
        checkPending = false;
        Check_PriceValue();
        Check_PriceAnimation();
        Refresh_Close();
    }

    public void Check_PriceValue()
    {
        var (a, b, c) = PayLine();
        var outcome = OutcomeOf(a, b, c);
        if (outcome.Kind == SlotPrizeKind.None)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Slot: {a} {b} {c} pays nothing"));
            return;
        }

        if (outcome.Kind == SlotPrizeKind.Keys)
        {
            priceValue = outcome.Amount;
            GameData.instance?.PlusKey(priceValue);
            isPlusCoin = false;
        }
        else
        {
            // Three coin-type symbols pay 20..29 (three plain coins too); any coin on the line pays 10..19.
            priceValue = outcome.Kind == SlotPrizeKind.CoinTriple ? Random.Range(20, 30) : Random.Range(10, 20);
            GameData.instance?.PlusCoin(priceValue);
            UIController.instance?.Get_Coin();
            isPlusCoin = true;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Slot: {a} {b} {c} pays {priceValue} {(isPlusCoin ? "coins" : "keys")}"));
        Init_RewardEffect();
    }

    /// <summary>What a pay line wins; coin amounts are drawn when paid, so they are given as their kind only.</summary>
    public static SlotPrize OutcomeOf(int a, int b, int c)
    {
        if (a == b && b == c)
        {
            if (a is >= 0 and <= 3)
            {
                return new SlotPrize(SlotPrizeKind.Keys, KeyPrizes[a]);
            }

            return new SlotPrize(SlotPrizeKind.CoinTriple, 0);
        }

        return a == 4 || b == 4 || c == 4 ? new SlotPrize(SlotPrizeKind.CoinOnLine, 0) : new SlotPrize(SlotPrizeKind.None, 0);
    }

    public void Check_PriceAnimation()
    {
        var (a, b, c) = PayLine();
        if (a == b && b == c)
        {
            Jackpot_Animation(true);
            Audio?.PlaySound("777");
        }
        else if (a == 4 || b == 4 || c == 4)
        {
            Jackpot_Animation(false);
            Audio?.PlaySound("777_win");
        }
        else
        {
            Audio?.PlaySound("777_lose");
        }
    }

    public void Jackpot_Animation(bool isJackpot)
    {
        var reels = Reels;
        for (var k = 0; k < 3 && k < listPriceEffectTransform.Length; k++)
        {
            if (priceEffect is null)
            {
                break;
            }

            var highlight = priceEffect();
            highlight.Anchor = new Vector2(0.5f, 0.5f);
            highlight.Pivot = new Vector2(0.5f, 0.5f);
            highlight.Position = Vector2.Zero;
            highlight.Scale = 1f;
            var id = PayLineId(reels[k]);
            if (id >= 0 && id < listPriceImgs.Length)
            {
                highlight.Sprite = listPriceImgs[id];
            }

            listPriceEffectTransform[k].Add(highlight);
            highlight.Scale = 1.45f;
            World.Tweens.Scale(highlight, 1.1f, 0.3f, Ease.OutBack);
            RemoveAfter(highlight, 0.5f);
        }

        if (isJackpot && listPriceEffectTransform.Length > 1 && QuestController.instance?.chestEffectCopy is { } copy)
        {
            var burst = copy();
            burst.Anchor = new Vector2(0.5f, 0.5f);
            burst.Pivot = new Vector2(0.5f, 0.5f);
            burst.Position = Vector2.Zero;
            burst.Active = true;
            listPriceEffectTransform[1].Add(burst);
            World.Tweens.Run(burst, 1.2f, t =>
            {
                burst.Rotation = 70f * t;
                burst.Scale = 0.5f + 0.7f * t;
                burst.Alpha = t < 0.75f ? 1f : (1f - t) * 4f;
            }, Ease.OutQuad);
            RemoveAfter(burst, 1.2f);
        }
    }

    public void Init_RewardEffect()
    {
        if (groupJackpotUI is null)
        {
            return;
        }

        var text = priceAnm?.Invoke() ?? new UIText("RewardText") { FontSize = 90, Outline = 6 };
        text.Anchor = new Vector2(0.5f, 0.5f);
        text.Pivot = new Vector2(0.5f, 0.5f);
        text.Position = new Vector2(0, -150);
        text.Text = "+" + priceValue.ToString(CultureInfo.InvariantCulture) + (isPlusCoin ? " Coins" : " Keys");
        if (!isPlusCoin)
        {
            text.Color = new Vector4(0.6f, 0.95f, 1f, 1f);
        }

        groupJackpotUI.Add(text);
        text.Scale = 0.3f;
        World.Tweens.Scale(text, 1f, 0.35f, Ease.OutBack);
        World.Tweens.Run(text, 1.35f, t =>
        {
            text.Position = new Vector2(0, -150 - 90 * t);
            text.Alpha = t < 0.7f ? 1f : (1f - t) / 0.3f;
        }, Ease.Linear);
        RemoveAfter(text, 1.35f);
    }

    private void RemoveAfter(UIElement element, float seconds) => Invoke(element.RemoveFromParent, seconds);

    // ---- closing, buying, the prize table ----------------------------------------------------------------------

    /// <summary>Leaves the machine; ignored while a reel moves or the last prize is not paid yet.</summary>
    public void Button_Close()
    {
        if (IsBusy)
        {
            return;
        }

        Audio?.PlaySound("click");
        World.Screens.ShowScreen(MenuScreen, UIElementManager.DefaultCategory);
        World.Screens.HideScreen(SlotScreen);
        Destroy_Prices(0);
        Reset_SpinPos();
    }

    public void Show_PopupBuySpin()
    {
        Audio?.PlaySound("click");
        World.Screens.ShowScreen(SpinPopup, UIElementManager.DefaultCategory);
        if (description is not null)
        {
            description.Text = "Buy a Spin?\n (-1 KEYS)";
        }
    }

    public void Button_BuyASpin()
    {
        if (GameData.instance is { } data && data.GetKey() > 0)
        {
            Audio?.PlaySound("unlock");
            World.Screens.HideScreen(SpinPopup);
            data.MinusKey(1);
            data.PlusSpin_Jackpot(1);
            UIController.instance?.Get_Key();
        }
        else
        {
            Audio?.PlaySound("block");
            UIController.instance?.Init_Notification("NOT ENOUGH KEY!", popupTransform);
        }
    }

    public void Hide_PopupBuySpin()
    {
        Audio?.PlaySound("click");
        World.Screens.HideScreen(SpinPopup);
    }

    public void Button_PanelPrizeOn()
    {
        Audio?.PlaySound("click");
        SetActive(pnPrize, true);
    }

    public void Button_PanelPrizeOff()
    {
        Audio?.PlaySound("click");
        SetActive(pnPrize, false);
    }

    private static void SetActive(UIElement? e, bool active)
    {
        if (e is not null && e.Active != active)
        {
            e.Active = active;
        }
    }
}

public enum SlotPrizeKind
{
    None,
    Keys,

    /// <summary>Three equal coin-type symbols: 20..29 coins.</summary>
    CoinTriple,

    /// <summary>A coin symbol on a line that is not three of a kind: 10..19 coins.</summary>
    CoinOnLine,
}

/// <summary>What a pay line wins; <see cref="Amount"/> is the keys of a key prize.</summary>
public readonly record struct SlotPrize(SlotPrizeKind Kind, int Amount);
