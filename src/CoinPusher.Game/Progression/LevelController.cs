using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Progression;

/// <summary>
/// Level and experience: every collected object gives experience; reaching the target raises the level by one
/// and grows the target by a share that depends on the level reached; a level-up drops a prize on the table.
/// </summary>
public sealed class LevelController : Component
{
    public static LevelController? instance;

    public UIText? levelText;
    public UIText? levelTextUI;
    public UIImage? levelBar;
    public UIText? currentExpText;
    public string[] listPrizeImgs = [];
    public UIImage? prizeImg;
    public int targetExpPercent;
    public int prizeNumb;

    /// <summary>Level-ups this stage load.</summary>
    public int levelUps;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start() => Get_Level_Text();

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
            var d = PercentExp_IncreaseByLevel();
            data.Plus_TargetExp(MathF.Round(data.Get_TargetExp() / d, MidpointRounding.ToEven));
            if (levelText is not null)
            {
                levelText.Text = ((int)data.Get_Level()).ToString(CultureInfo.InvariantCulture);
            }

            SetBar(data);
            levelUps++;
            StartSequence(Show_LevelUp_UI());
        }

        if (currentExpText is not null)
        {
            currentExpText.Text = ExpText(data.Get_CurExp(), data.Get_TargetExp());
        }

        SetBar(data);
    }

    public static string ExpText(float current, float target) =>
        current.ToString("0", CultureInfo.InvariantCulture) + "/" + target.ToString("0", CultureInfo.InvariantCulture);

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
            levelText.Text = ((int)data.Get_Level()).ToString(CultureInfo.InvariantCulture);
        }

        if (currentExpText is not null)
        {
            currentExpText.Text = ExpText(data.Get_CurExp(), data.Get_TargetExp());
        }

        SetBar(data);
    }

    public void Show_PrizeLevelUp()
    {
        var count = PriceController.instance?.listLevelUpItems.Length ?? 0;
        prizeNumb = count == 0 ? 0 : World.Services.Get<GamePlatform>().Random.Range(0, count);
        if (prizeImg is not null && prizeNumb < listPrizeImgs.Length)
        {
            prizeImg.Sprite = listPrizeImgs[prizeNumb];
        }
    }

    public void Init_PrizeLevelUp()
    {
        if (PriceController.instance is { } prices)
        {
            StartSequence(prices.Init_LevelUpItems(prizeNumb));
        }
    }

    /// <summary>The level-up: the game pauses, the screen shows the prize, and after 3 s it drops onto the table.</summary>
    public IEnumerator<Wait> Show_LevelUp_UI()
    {
        if (GameController.instance is { } gc)
        {
            gc.stategame = GameController.state.PAUSE;
        }

        if (levelTextUI is not null && GameData.instance is { } data)
        {
            levelTextUI.Text = ((int)data.Get_Level()).ToString(CultureInfo.InvariantCulture);
        }

        World.Screens.ShowScreen("LEVELUP_UI", UIElementManager.DefaultCategory);
        World.Screens.HideScreen("GAMEPLAY_UI");
        Show_PrizeLevelUp();
        AudioController.instance?.Stop_BGMusic();
        AudioController.instance?.PlaySound("reward");
        yield return Wait.Seconds(3f);
        AudioController.instance?.Play_BGMusic();
        World.Screens.HideScreen("LEVELUP_UI");
        World.Screens.ShowScreen("GAMEPLAY_UI", UIElementManager.DefaultCategory);
        Init_PrizeLevelUp();
        if (GameController.instance is { } gc2)
        {
            gc2.stategame = GameController.state.PLAY;
        }
    }
}
