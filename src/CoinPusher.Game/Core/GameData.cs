/*
 * Maps each saved counter and switch to a named entry of the platform's settings store. Awake
 * registers the surviving instance and then fills an empty store with the starting values; after
 * that, other controllers reach the counters through the static instance. Whole-number changes go
 * through AddInt and most fractional ones through AddFloat, while the level progress values pass
 * through getters that can repair them. Changes to keys and the shake meter also notify their
 * controllers, but other changes leave any refresh to the caller. Nothing here commits the store:
 * GameSession does that together with the table snapshot.
 */
using CoinPusher.Engine;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Core;

/// <summary>
/// The one gateway to the player's counters in the settings store. It caches nothing: every read goes to the
/// store and every change is a read-modify-write at the moment of the call, so all controllers see it at once.
/// Spenders check the balance first; a gain stops at the top of the counter's type rather than wrapping to a
/// negative number, and an experience value a damaged save made impossible is repaired when read.
/// </summary>
public sealed class GameData : Component
{
    /// <summary>
    /// These names are the keys of existing saves, so renaming one loses the player's value. Each
    /// key also has a fixed type, int or float, which its reads and writes must share: "Coin" is an
    /// int, "Coin_Quest_Count" a float.
    /// </summary>
    public const string SOUND = "Sound";
    public const string VIBRATE = "Vibrate";
    public const string COIN = "Coin";
    public const string KEY = "Key";
    public const string EXPERIENCE = "Experience";
    public const string LUCKY_SPIN = "Lucky_Spin";
    public const string JACKPOT_SPIN = "Jackpot_Spin";
    public const string ROLL_VALUE = "RollValue";
    public const string COIN_WALLS = "Coin_Walls";
    public const string COIN_PUSH = "Coin_Push";
    public const string COIN_BIG = "Coin_Big";
    public const string COIN_RAIN = "Coin_Rain";
    public const string DAILY_QUEST_COUNT = "Daily_Quest_Count";
    public const string SHAKE_QUEST_COUNT = "Shake_Quest_Count";
    public const string COIN_QUEST_COUNT = "Coin_Quest_Count";
    public const string KEY_QUEST_COUNT = "Key_Quest_Count";
    public const string TAKE_DAILY_QUEST_REWARD = "TakeDailyQuestReward";
    public const string LEVEL = "Level";
    public const string CUR_EXP = "Cur_Exp";
    public const string TAR_EXP = "Tar_Exp";
    public const string SKIN = "Skin";
    public const string RATE = "Rate";

    public static GameData? instance;

    /// <summary>
    /// Looked up at each use, so GamePlatform must be registered before this component wakes;
    /// GameSession does so before it loads the stage.
    /// </summary>
    private ISettingsStore Store => World.Services.Get<GamePlatform>().Store;

    protected override void Awake()
    {
        MakeSingleInstance();
        // Also reached by a copy that has just discarded itself; the marker in the store makes the
        // call return at once.
        IsGameStartedFirstTime();
    }

    protected override void OnDestroy()
    {
        // A discarded copy is destroyed too, and must not clear the reference to the surviving
        // instance.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>The first copy survives stage loads; a later copy destroys its own object.</summary>
    public void MakeSingleInstance()
    {
        // A registered instance whose object is already destroyed does not count, so this one may
        // take its place.
        if (instance is not null && !instance.GameObject.IsDestroyed && !ReferenceEquals(instance, this))
        {
            World.Destroy(GameObject);
            return;
        }

        instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Writes every default once per empty store, then seeds the table with the starting group.</summary>
    public void IsGameStartedFirstTime()
    {
        var s = Store;
        // Only the presence of the marker counts; its stored value of 0 is not read here.
        if (s.HasKey("IsGameStartedFirstTime"))
        {
            return;
        }

        s.SetInt("IsGameStartedFirstTime", 0);
        s.SetFloat(CUR_EXP, 0);
        s.SetFloat(TAR_EXP, 20);
        s.SetInt(LEVEL, 1);
        s.SetInt(COIN, 100);
        s.SetInt(KEY, 0);
        s.SetFloat(EXPERIENCE, 0);
        s.SetInt(LUCKY_SPIN, 3);
        s.SetInt(JACKPOT_SPIN, 0);
        s.SetFloat(ROLL_VALUE, 0);
        s.SetInt(SOUND, 0);
        s.SetInt(VIBRATE, 0);
        s.SetInt(COIN_WALLS, 0);
        s.SetInt(COIN_PUSH, 0);
        s.SetInt(COIN_BIG, 0);
        s.SetInt(COIN_RAIN, 0);
        s.SetInt(DAILY_QUEST_COUNT, 3);
        s.SetInt(SHAKE_QUEST_COUNT, 0);
        s.SetFloat(COIN_QUEST_COUNT, 0);
        s.SetFloat(KEY_QUEST_COUNT, 0);
        s.SetInt(TAKE_DAILY_QUEST_REWARD, 0);
        s.SetInt(SKIN, 0);
        s.SetInt(RATE, 0);
        // Comes last, once the counters have their defaults. PriceController must have set its
        // instance by now, otherwise the call is skipped.
        PriceController.instance?.Init_StartPrices();
    }

    /// <summary>
    /// The sum is made in long, where two ints cannot overflow, and then cut to the int range:
    /// 2,147,483,647 plus 5 stays 2,147,483,647. Nothing stops it at zero.
    /// </summary>
    private void AddInt(string key, int delta) =>
        Store.SetInt(key, (int)Math.Clamp((long)Store.GetInt(key) + delta, int.MinValue, int.MaxValue));

    /// <summary>
    /// Float addition does not wrap round to a negative number, so this needs no clamp like
    /// AddInt's.
    /// </summary>
    private void AddFloat(string key, float delta) => Store.SetFloat(key, Store.GetFloat(key) + delta);

    // Coins and keys
    public int GetCoin() => Store.GetInt(COIN);

    /// <summary>
    /// Does not refresh the coin display; callers do that themselves, as Jackpot does with
    /// UIController's Get_Coin.
    /// </summary>
    public void PlusCoin(int coin) => AddInt(COIN, coin);

    /// <summary>
    /// The balance is not checked here: taking 5 from 3 stores -2, so the caller must check first.
    /// </summary>
    public void MinusCoin(int coin) => AddInt(COIN, -coin);

    /// <summary>
    /// Stored as an int and returned as a float, so the value is whole, and exact up to 16,777,216.
    /// </summary>
    public float GetKey() => Store.GetInt(KEY);

    public void PlusKey(int value)
    {
        AddInt(KEY, value);
        // Called after the write, so that a read of the counter from there finds the new value.
        UIController.instance?.Get_Key();
    }

    public void MinusKey(int value)
    {
        AddInt(KEY, -value);
        UIController.instance?.Get_Key();
    }

    // Free boosts
    public int GetCoin_Walls() => Store.GetInt(COIN_WALLS);

    public int GetCoin_Push() => Store.GetInt(COIN_PUSH);

    public int GetCoin_Big() => Store.GetInt(COIN_BIG);

    public int GetCoin_Rain() => Store.GetInt(COIN_RAIN);

    public void PlusCoin_Walls(int coin) => AddInt(COIN_WALLS, coin);

    public void PlusCoin_Push(int coin) => AddInt(COIN_PUSH, coin);

    public void PlusCoin_Big(int coin) => AddInt(COIN_BIG, coin);

    public void PlusCoin_Rain(int coin) => AddInt(COIN_RAIN, coin);

    public void MinusCoin_Walls(int coin) => AddInt(COIN_WALLS, -coin);

    public void MinusCoin_Push(int coin) => AddInt(COIN_PUSH, -coin);

    public void MinusCoin_Big(int coin) => AddInt(COIN_BIG, -coin);

    public void MinusCoin_Rain(int coin) => AddInt(COIN_RAIN, -coin);

    // Shake meter
    public float GetRollValue() => Store.GetFloat(ROLL_VALUE);

    public void PlusRollValue(float value)
    {
        AddFloat(ROLL_VALUE, value);
        BonusController.instance?.Get_RollValue();
    }

    /// <summary>
    /// Notifies BonusController just as a gain does, so the emptied meter is reported too.
    /// </summary>
    public void ResetRollValue()
    {
        Store.SetFloat(ROLL_VALUE, 0);
        BonusController.instance?.Get_RollValue();
    }

    // Experience and level
    public float GetExperience() => Store.GetFloat(EXPERIENCE);

    /// <summary>
    /// Uses its own key, apart from "Cur_Exp", and gets none of the repair below.
    /// </summary>
    public void PlusExperience(float exp) => AddFloat(EXPERIENCE, exp);

    /// <summary>"Cur_Exp"; a value that is not a number, infinite or negative is repaired to 0.</summary>
    public float Get_CurExp()
    {
        var value = Store.GetFloat(CUR_EXP);
        // Not-a-number fails the finite test, and -5 fails the second; both are replaced by 0 in
        // the store as well as in the result. Zero itself is valid.
        return float.IsFinite(value) && value >= 0 ? value : Repair(CUR_EXP, value, 0);
    }

    /// <summary>
    /// Adds to the repaired value rather than using AddFloat, because a saved not-a-number would
    /// stay one whatever was added.
    /// </summary>
    public void Plus_Exp(float value) => Store.SetFloat(CUR_EXP, Get_CurExp() + value);

    /// <summary>
    /// Taking 20 from 15 stores -5, which the next Get_CurExp logs and turns into 0; subtract no
    /// more than is there.
    /// </summary>
    public void Minus_Exp(float value) => Store.SetFloat(CUR_EXP, Get_CurExp() - value);

    public void Reset_Exp() => Store.SetFloat(CUR_EXP, 0);

    /// <summary>
    /// "Tar_Exp"; a value that is not a number, infinite or below the first level's target (which no level-up
    /// can produce) is repaired to the target the curve gives the saved level.
    /// </summary>
    public float Get_TargetExp()
    {
        var value = Store.GetFloat(TAR_EXP);
        // The saved level is read only when the target fails the test, so a sound target is never
        // recalculated.
        return float.IsFinite(value) && value >= Progression.LevelController.FirstTarget
            ? value
            : Repair(TAR_EXP, value, Progression.LevelController.TargetOfLevel(Store.GetInt(LEVEL)));
    }

    /// <summary>
    /// Writes the replacement back, so the next read finds a valid value and does not warn again,
    /// and returns it so the getters can use the call as their result.
    /// </summary>
    private float Repair(string key, float found, float repaired)
    {
        Log.Warning($"Saved data: \"{key}\" was {found.ToString(System.Globalization.CultureInfo.InvariantCulture)}, which no game reaches; repaired to {repaired.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        Store.SetFloat(key, repaired);
        return repaired;
    }

    /// <summary>
    /// Builds on the checked target, so a damaged one is first replaced by the saved level's target
    /// and then raised.
    /// </summary>
    public void Plus_TargetExp(float value) => Store.SetFloat(TAR_EXP, Get_TargetExp() + value);

    public void Reset_TargetExp() => Store.SetFloat(TAR_EXP, 0);

    public float Get_Level() => Store.GetInt(LEVEL);

    public void Plus_Level(int value) => AddInt(LEVEL, value);

    public void Reset_Level() => Store.SetInt(LEVEL, 1);

    // Daily quests
    public int Get_ShakeQuestCount() => Store.GetInt(SHAKE_QUEST_COUNT);

    public void Plus_ShakeQuestCount(int value) => AddInt(SHAKE_QUEST_COUNT, value);

    public void Reset_ShakeQuestCount() => Store.SetInt(SHAKE_QUEST_COUNT, 0);

    public float Get_CoinQuestCount() => Store.GetFloat(COIN_QUEST_COUNT);

    public void Plus_CoinQuestCount(float value) => AddFloat(COIN_QUEST_COUNT, value);

    public void Reset_CoinQuestCount() => Store.SetFloat(COIN_QUEST_COUNT, 0);

    public float Get_KeyQuestCount() => Store.GetFloat(KEY_QUEST_COUNT);

    public void Plus_KeyQuestCount(float value) => AddFloat(KEY_QUEST_COUNT, value);

    public void Reset_KeyQuestCount() => Store.SetFloat(KEY_QUEST_COUNT, 0);

    public float Get_DailyQuestCount() => Store.GetInt(DAILY_QUEST_COUNT);

    /// <summary>
    /// This count runs down from 3, while the shake, coin and key quest counts run up from 0.
    /// </summary>
    public void Minus_DailyQuestCount(int value) => AddInt(DAILY_QUEST_COUNT, -value);

    public void Reset_DailyQuestCount() => Store.SetInt(DAILY_QUEST_COUNT, 3);

    public int Get_DailyQuestReward() => Store.GetInt(TAKE_DAILY_QUEST_REWARD);

    /// <summary>
    /// 1 marks the reward as taken and 0 as still open; a flag, so taking it twice changes nothing.
    /// </summary>
    public void Take_DailyQuestReward() => Store.SetInt(TAKE_DAILY_QUEST_REWARD, 1);

    public void Reset_DailyQuestReward() => Store.SetInt(TAKE_DAILY_QUEST_REWARD, 0);

    // Lucky wheel and slot spins.
    public int GetSpin() => Store.GetInt(LUCKY_SPIN);

    public void PlusSpin(int value) => AddInt(LUCKY_SPIN, value);

    public void MinusSpin(int value) => AddInt(LUCKY_SPIN, -value);

    /// <summary>
    /// Sets the count to 3 rather than adding 3: a player holding 7 spins ends with 3.
    /// </summary>
    public void ResetSpin() => Store.SetInt(LUCKY_SPIN, 3);

    public int GetSpin_Jackpot() => Store.GetInt(JACKPOT_SPIN);

    public void PlusSpin_Jackpot(int value) => AddInt(JACKPOT_SPIN, value);

    public void MinusSpin_Jackpot(int value) => AddInt(JACKPOT_SPIN, -value);

    // Theme, switches, rating
    public int GetSkin() => Store.GetInt(SKIN);

    /// <summary>
    /// Stores any number unchecked; SkinID saves a theme only after ApplySkin has accepted it.
    /// </summary>
    public void SetSkin(int value) => Store.SetInt(SKIN, value);

    public int GetVolume() => Store.GetInt(SOUND);

    /// <summary>
    /// The switch is stored inverted: 0 is on and 1 is off, so the starting value of 0 means sound
    /// on. Vibration follows the same rule.
    /// </summary>
    public void SaveVolumeOn() => Store.SetInt(SOUND, 0);

    public void SaveVolumeOff() => Store.SetInt(SOUND, 1);

    public int GetVibrate() => Store.GetInt(VIBRATE);

    public void SaveVibrateOn() => Store.SetInt(VIBRATE, 0);

    public void SaveVibrateOff() => Store.SetInt(VIBRATE, 1);

    public int GetRate() => Store.GetInt(RATE);

    /// <summary>
    /// Sets a one-way flag: it starts at 0, and no method here puts it back once it is 1.
    /// </summary>
    public void SaveRate() => Store.SetInt(RATE, 1);
}
