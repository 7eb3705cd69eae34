using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Progression;

/// <summary>
/// Level and experience: every collected object gives experience; reaching the target raises the level by one
/// and grows the target by a share that depends on the level reached. Each level-up shows its own screen with a
/// prize (and, at some levels, an extra reward), and that prize then drops onto the table. Reaching levels 5, 10,
/// 15 and 20 opens table themes.
/// </summary>
public sealed class LevelController : Component
{
    public const string LevelUpScreen = "LEVELUP_UI";

    /// <summary>How long a level-up screen stays, in scaled seconds.</summary>
    public const float LevelUpSeconds = 3f;

    /// <summary>The firework stops this long after the screen shows, in scaled seconds.</summary>
    public const float FireworkSeconds = 2.35f;

    public const string NewThemeTitle = "New Theme Unlocked!";

    /// <summary>Tint of a locked theme preview.</summary>
    public static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Tint of the locked skins button.</summary>
    public static readonly Vector4 LightGrey = new(0.7f, 0.7f, 0.7f, 1f);

    public static LevelController? instance;

    public UIText? levelText;
    public UIText? levelTextUI;
    public UIImage? levelBar;
    public UIText? currentExpText;
    public string[] listPrizeImgs = [];
    public UIElement? otherPrize;
    public UIImage? prizeImg;
    public UIText? descriptionText;
    public int targetExpPercent;
    public int prizeNumb;
    public UIFirework? fireworkEffect;

    /// <summary>Level-ups this stage load.</summary>
    public int levelUps;

    // Level-ups wait their turn: each shows its own level and prize, one screen after the other.
    private readonly Queue<int> pendingLevels = new();
    private bool showingLevelUp;

    /// <summary>A level-up screen is showing or waiting to show.</summary>
    public bool IsLevelUpShowing => showingLevelUp || pendingLevels.Count > 0;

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
        Get_Level_Text();
        Check_SkinUnlockByLevel();
    }

    /// <summary>The target of level 1; no level's target is smaller.</summary>
    public const float FirstTarget = 20f;

    /// <summary>The target divisor of a level (the growth of the target on reaching it).</summary>
    public static int DivisorOfLevel(float level) => level switch
    {
        < 5f => 16,
        < 10f => 12,
        < 15f => 10,
        < 20f => 8,
        _ => 6,
    };

    /// <summary>The experience needed to leave <paramref name="level"/>, by the curve (the largest float once it overflows).</summary>
    public static float TargetOfLevel(int level)
    {
        var target = FirstTarget;
        for (var l = 2; l <= level && target < float.MaxValue; l++)
        {
            target += MathF.Round(target / DivisorOfLevel(l), MidpointRounding.ToEven);
        }

        return float.IsFinite(target) ? target : float.MaxValue;
    }

    /// <summary>
    /// Level-ups one gain of <paramref name="exp"/> can bring: the one it completes and one more for every
    /// whole first-level target in it. More experience than that can only come from a damaged save.
    /// </summary>
    public static int MaxLevelUps(int exp) => 1 + Math.Max(0, exp) / (int)FirstTarget;

    public void AddExp(int exp)
    {
        var data = GameData.instance;
        if (data is null)
        {
            return;
        }

        AudioController.instance?.PlaySound("click");
        data.Plus_Exp(exp);
        var allowed = MaxLevelUps(exp);
        for (var ups = 0; data.Get_CurExp() >= data.Get_TargetExp(); ups++)
        {
            if (ups == allowed)
            {
                Log.Warning($"Saved data: {data.Get_CurExp().ToString(CultureInfo.InvariantCulture)} experience is more than one gain brings; the level keeps its start.");
                data.Reset_Exp();
                break;
            }

            var target = data.Get_TargetExp();
            data.Minus_Exp(target);
            data.Plus_Level(1);
            var reached = (int)data.Get_Level();
            Services.VexoSDK.instance?.Report_LevelUp(reached - 1, reached);
            var d = PercentExp_IncreaseByLevel();
            data.Plus_TargetExp(MathF.Round(data.Get_TargetExp() / d, MidpointRounding.ToEven));
            if (levelText is not null)
            {
                levelText.Text = LevelString(data.Get_Level());
            }

            SetBar(data);
            levelUps++;
            pendingLevels.Enqueue((int)data.Get_Level());
            if (!showingLevelUp)
            {
                StartSequence(Show_LevelUp_UI());
            }
        }

        if (currentExpText is not null)
        {
            currentExpText.Text = ExpText(data.Get_CurExp(), data.Get_TargetExp());
        }

        SetBar(data);
    }

    public static string ExpText(float current, float target) =>
        current.ToString("0", CultureInfo.InvariantCulture) + "/" + target.ToString("0", CultureInfo.InvariantCulture);

    private static string LevelString(float level) => ((int)level).ToString(CultureInfo.InvariantCulture);

    private void SetBar(GameData data)
    {
        if (levelBar is not null)
        {
            var t = data.Get_TargetExp();
            levelBar.FillAmount = t <= 0 ? 0 : Math.Clamp(data.Get_CurExp() / t, 0f, 1f);
        }
    }

    public int PercentExp_IncreaseByLevel()
    {
        targetExpPercent = DivisorOfLevel(GameData.instance?.Get_Level() ?? 1f);
        return targetExpPercent;
    }

    public void Get_Level_Text()
    {
        var data = GameData.instance;
        if (data is null)
        {
            return;
        }

        if (levelText is not null)
        {
            levelText.Text = LevelString(data.Get_Level());
        }

        if (currentExpText is not null)
        {
            currentExpText.Text = ExpText(data.Get_CurExp(), data.Get_TargetExp());
        }

        SetBar(data);
    }

    // ---- the level-up screen -------------------------------------------------------------------------------

    /// <summary>
    /// The level-up screens: the game pauses, each waiting level-up shows its level, its prize and its extra
    /// reward for 3 s, and its prize then drops onto the table. Level-ups that come while one shows follow it.
    /// </summary>
    public IEnumerator<Wait> Show_LevelUp_UI()
    {
        showingLevelUp = true;
        try
        {
            while (pendingLevels.TryDequeue(out var level))
            {
                SetState(GameController.state.PAUSE);
                if (levelTextUI is not null)
                {
                    levelTextUI.Text = LevelString(level);
                }

                World.Screens.ShowScreen(LevelUpScreen, UIElementManager.DefaultCategory);
                World.Screens.HideScreen(UIController.GameplayScreen);
                Show_PrizeLevelUp();
                var prize = prizeNumb;
                Check_OhterPrize(level);
                AudioController.instance?.Stop_BGMusic();
                AudioController.instance?.PlaySound("reward");
                fireworkEffect?.Play();
                StartSequence(TurnOff_Effect());
                yield return Wait.Seconds(LevelUpSeconds);

                // Another level-up reached meanwhile takes the screen over at once; the music waits for the last.
                var last = pendingLevels.Count == 0;
                if (last)
                {
                    AudioController.instance?.Play_BGMusic();
                    World.Screens.HideScreen(LevelUpScreen);
                    World.Screens.ShowScreen(UIController.GameplayScreen, UIElementManager.DefaultCategory);
                }

                prizeNumb = prize;
                Init_PrizeLevelUp();
                Check_1stSkinUnlock(level);
                if (last)
                {
                    SetState(GameController.state.PLAY);
                }
            }
        }
        finally
        {
            showingLevelUp = false;
        }
    }

    /// <summary>Stops the firework after <see cref="FireworkSeconds"/> of game time.</summary>
    public IEnumerator<Wait> TurnOff_Effect()
    {
        var shown = fireworkEffect?.PlayCount ?? 0;
        yield return Wait.Seconds(FireworkSeconds);
        // A later level-up's firework stops on its own timer.
        if (fireworkEffect is { } firework && firework.PlayCount == shown)
        {
            firework.Stop();
        }
    }

    /// <summary>Draws the prize of this level-up and shows its picture.</summary>
    public void Show_PrizeLevelUp()
    {
        // The pictures and the prizes dropped go index for index.
        var count = listPrizeImgs.Length > 0 ? listPrizeImgs.Length : PriceController.instance?.listLevelUpItems.Length ?? 0;
        prizeNumb = count <= 0 ? 0 : World.Services.Get<GamePlatform>().Random.Range(0, count);
        if (prizeImg is not null && prizeNumb < listPrizeImgs.Length)
        {
            prizeImg.Sprite = listPrizeImgs[prizeNumb];
        }
    }

    /// <summary>Drops the prize of <see cref="prizeNumb"/> onto the table.</summary>
    public void Init_PrizeLevelUp()
    {
        if (PriceController.instance is { } prices)
        {
            StartSequence(prices.Init_LevelUpItems(prizeNumb));
        }
    }

    /// <summary>The extra-reward panel for the level now stored.</summary>
    public void Check_OhterPrize() => Check_OhterPrize((int)(GameData.instance?.Get_Level() ?? 1f));

    private void Check_OhterPrize(int level)
    {
        var reward = ExtraReward(level);
        if (otherPrize is not null)
        {
            otherPrize.Active = reward is not null;
        }

        if (reward is { } r && descriptionText is not null)
        {
            descriptionText.Text = r.Text;
            descriptionText.FontSize = r.FontSize;
        }
    }

    /// <summary>
    /// The extra reward announced on reaching exactly <paramref name="level"/>, or null: the speed cap rises at
    /// 5, 10, 15 and 20, the coin limit at 10, 15, 20, 25 and 30 (the limit shown is the one of the level reached).
    /// </summary>
    public static (string Text, int FontSize)? ExtraReward(int level)
    {
        var limit = TouchController.LimitForLevel(level).ToString(CultureInfo.InvariantCulture);
        return level switch
        {
            5 => ("Speed + 1", 36),
            10 or 15 or 20 => ("Speed + 1\nCoinLimit Regenerate: " + limit, 30),
            25 or 30 => ("CoinLimit Regenerate: " + limit, 32),
            _ => null,
        };
    }

    // ---- theme locks ---------------------------------------------------------------------------------------

    /// <summary>
    /// How many theme entries of the skins screen are open at a level (entry i stands for theme i + 1); null below
    /// level 5, where the entries are left as they are and only the skins button is locked.
    /// </summary>
    public static int? UnlockedThemeEntries(float level) => level switch
    {
        < 5f => null,
        < 10f => 0,
        < 15f => 1,
        < 20f => 2,
        _ => int.MaxValue,
    };

    /// <summary>Locks the skins button and the theme entries the level has not opened yet.</summary>
    public void Check_SkinUnlockByLevel()
    {
        var ui = UIController.instance;
        if (ui is null)
        {
            return;
        }

        var level = GameData.instance?.Get_Level() ?? 1f;
        var open = level >= 5f;
        if (ui.btnSkin is { } button)
        {
            button.Interactable = open;
            if (ui.btnSkinImage is { } image)
            {
                if (ui.listButtonSkinImgs.Length > (open ? 1 : 0))
                {
                    image.Sprite = ui.listButtonSkinImgs[open ? 1 : 0];
                }

                image.Color = open ? Vector4.One : LightGrey;
            }
        }

        if (ui.btnSkinTextUnlock is { } label)
        {
            label.Active = !open;
        }

        if (UnlockedThemeEntries(level) is not { } unlocked)
        {
            return;
        }

        for (var i = 0; i < ui.listButtonChooseSkins.Length; i++)
        {
            var isOpen = i < unlocked;
            ui.listButtonChooseSkins[i].Active = isOpen;
            if (i < ui.listGroupSkinImgs.Length)
            {
                ui.listGroupSkinImgs[i].Color = isOpen ? Vector4.One : Grey;
            }

            if (i < ui.listSkinUnlockTexts.Length)
            {
                ui.listSkinUnlockTexts[i].Active = !isOpen;
            }
        }
    }

    /// <summary>At exactly level 5 opens the skins screen as "New Theme Unlocked!"; then applies the locks.</summary>
    public void Check_1stSkinUnlock() => Check_1stSkinUnlock((int)(GameData.instance?.Get_Level() ?? 1f));

    // Each level-up screen asks about its own level: two level-ups in one burst (4 to 6) still announce level 5.
    private void Check_1stSkinUnlock(int level)
    {
        if (level == 5 && UIController.instance is { } ui)
        {
            World.Screens.ShowScreen(UIController.SkinScreen, UIElementManager.DefaultCategory);
            if (ui.skinUnlockText is not null)
            {
                ui.skinUnlockText.Text = NewThemeTitle;
            }
        }

        Check_SkinUnlockByLevel();
    }

    private static void SetState(GameController.state s)
    {
        if (GameController.instance is { } gc)
        {
            gc.stategame = s;
        }
    }
}
