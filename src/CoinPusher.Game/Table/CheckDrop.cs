/*
 * Turns a body that touches the zone into its reward. OnCollisionEnter hands it to Collect, which
 * pays by tag through TouchController or GameData, destroys the object's root, then starts the
 * burst, the icon and the experience gain. The counters and the icon run as sequences that go on
 * after Collect returns; they share countCoin, countKey and isLitmitEffect, and IconFor picks a
 * picture from those running totals.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Progression;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Table;

/// <summary>
/// The collection zone under the front edge: pays out what falls in, with floating counters, an icon, sounds,
/// a charge of the shake meter and experience.
/// </summary>
public sealed class CheckDrop : Component
{
    /// <summary>The collection burst: just above the front edge, facing the player's camera.</summary>
    public static readonly Vector3 EffectPosition = new(0f, 1.7f, 1.1f);
    public static readonly Vector3 EffectAngles = new(-14f, 0f, 0f);
    private static readonly float[] IconX = [-220f, -120f, 0f, 120f, 220f];

    public static CheckDrop? instance;

    public Template? effectDrop;
    /// <summary>
    /// Invoked once per icon shown; Init_EffectDrop_2 puts the image under effectPos and removes it
    /// after its shrink.
    /// </summary>
    public Func<UIImage>? effectDrop2;
    public UIText? plusCoinText;
    public UIText? plusKeyText;
    /// <summary>
    /// Kept so that the next collection can stop this counter before it resets its total.
    /// </summary>
    public SequenceHandle? lastCoinCounter;
    public SequenceHandle? lastKeyCounter;
    /// <summary>
    /// Indexed by the sprite number from IconFor, 0 to 13; a number past the end gives the image a
    /// null sprite.
    /// </summary>
    public string[] listEffects = [];
    public UIElement? effectPos;
    public int expValue;
    /// <summary>
    /// Set when a Coin takes the third icon, and holds back further Coin icons until a Coin's icon
    /// sequence gets past its 0.7 s wait.
    /// </summary>
    public bool isLitmitEffect;
    public int countCoin;
    public int countKey;

    /// <summary>Objects collected this stage load, and the coins they paid (for the log and benchmarks).</summary>
    public int collected;
    public int coinsPaid;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this zone, so destroying an old zone can't wipe
        // a newer one.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private IRandomSource Random => World.Services.Get<GamePlatform>().Random;

    protected override void OnCollisionEnter(Collision collision) => Collect(collision.GameObject);

    public void Collect(GameObject body)
    {
        var tag = body.Tag;
        // A body already being destroyed is passed over, so it isn't paid for again.
        if (!TableKinds.IsTableObject(tag) || body.IsDestroying)
        {
            return;
        }

        var audio = AudioController.instance;
        audio?.PlaySound(Random.Range(0, 2) == 0 ? "drop_check_1" : "drop_check_2");

        // A counter stopped during its two-second wait never reaches its reset, so the next one
        // adds to the same total: a Chip and then a Diamond within that time show +2, then +6.
        if (lastCoinCounter is not null)
        {
            lastCoinCounter.Stop();
        }
        else
        {
            lastKeyCounter?.Stop();
        }

        var touch = TouchController.instance;
        var data = GameData.instance;
        // One point of experience is the default; only CoinExp replaces it below.
        expValue = 1;
        switch (tag)
        {
            case "Coin":
            case "BonusCoin":
                touch?.PlusCoin();
                coinsPaid += 2;
                lastCoinCounter = StartSequence(Init_PlusCoinText(tag == "Coin" ? 1 : 2));
                QuestController.instance?.Check_Quest_Coin();
                break;
            case "Key":
                data?.PlusKey(1);
                lastKeyCounter = StartSequence(Init_PlusKeyText(1));
                audio?.PlaySound("yeah_2");
                QuestController.instance?.Check_Quest_Key();
                break;
            case "CoinWalls":
                data?.PlusCoin_Walls(1);
                audio?.PlaySound("yeah_2");
                break;
            case "CoinPush":
                data?.PlusCoin_Push(1);
                audio?.PlaySound("yeah_2");
                break;
            case "CoinBig":
                data?.PlusCoin_Big(1);
                audio?.PlaySound("yeah_2");
                break;
            case "CoinRain":
                data?.PlusCoin_Rain(1);
                audio?.PlaySound("yeah_2");
                break;
            case "CoinExp":
                audio?.PlaySound("yeah");
                // The upper bound is exclusive, as the IconX lookup also relies on, so this gives
                // 5 to 8.
                expValue = Random.Range(5, 9);
                break;
            default:
                // Prizes without a case of their own are priced by PrizeValue: a Dice adds 9 to
                // both coinsPaid and the counter. A tag missing from that table gives 0 coins.
                var (coins, sound) = PrizeValue(tag);
                touch?.PlusCoin_Custom(coins);
                coinsPaid += coins;
                lastCoinCounter = StartSequence(Init_PlusCoinText(coins));
                audio?.PlaySound(sound);
                break;
        }

        // listSave holds roots, not bodies, so the root is looked up first. Taking it out keeps a
        // collected object from returning with the next saved table.
        var root = TableKinds.RootOf(body);
        PriceController.instance?.listSave.Remove(root);
        World.Destroy(root);
        collected++;

        Init_EffectDrop();
        StartSequence(Init_EffectDrop_2(tag));
        data?.PlusRollValue(0.03f);
        LevelController.instance?.AddExp(expValue);
    }

    /// <summary>Coins and cheer of the prizes that pay coins (not the plain and bonus coins).</summary>
    public static (int Coins, string Sound) PrizeValue(string tag) => tag switch
    {
        "Chip" => (2, "yeah_2"),
        "Teddy" => (3, "yeah"),
        "Diamond" => (4, "yeah"),
        "Watch" or "Watch2" => (5, "yeah"),
        "Car" or "PoliceCar" => (6, "yeah"),
        "Plane" => (7, "yeah"),
        "BigCoin" => (8, "yeah"),
        "Dice" => (9, "yeah_2"),
        "Money" => (10, "yeah_2"),
        _ => (0, "yeah"),
    };

    public IEnumerator<Wait> Init_PlusCoinText(int value)
    {
        countCoin += value;
        if (plusCoinText is not null)
        {
            plusCoinText.Text = "+" + countCoin.ToString(CultureInfo.InvariantCulture);
            plusCoinText.Active = true;
            PopCounter(plusCoinText);
        }

        // The cheer needs a total of exactly 3: three Coins in a run reach it, while a Chip
        // followed by a BonusCoin goes from 2 to 4 and passes it by.
        if (countCoin == 3)
        {
            AudioController.instance?.PlaySound("cheering");
        }

        yield return Wait.Seconds(2f);
        if (plusCoinText is not null)
        {
            plusCoinText.Active = false;
        }

        countCoin = 0;
    }

    /// <summary>
    /// Works like the coin counter but on its own total, countKey, and without a cheer.
    /// </summary>
    public IEnumerator<Wait> Init_PlusKeyText(int value)
    {
        countKey += value;
        if (plusKeyText is not null)
        {
            plusKeyText.Text = "+" + countKey.ToString(CultureInfo.InvariantCulture);
            plusKeyText.Active = true;
            PopCounter(plusKeyText);
        }

        yield return Wait.Seconds(2f);
        if (plusKeyText is not null)
        {
            plusKeyText.Active = false;
        }

        countKey = 0;
    }

    // A little bounce each time the counter grows, so a run of coins feels like a combo.
    private void PopCounter(UIElement counter)
    {
        counter.Scale = 1.35f;
        World.Tweens.Scale(counter, 1f, 0.25f, Ease.OutBack, realTime: true);
    }

    public void Init_EffectDrop()
    {
        if (effectDrop is null)
        {
            return;
        }

        var burst = World.Instantiate(effectDrop, EffectPosition, Transform.FromEuler(EffectAngles));
        World.Destroy(burst, 0.51f);
    }

    /// <summary>Icon sprite index and height for a collected tag, or null for no icon.</summary>
    public (int Sprite, float Height)? IconFor(string tag)
    {
        // Not a pure lookup: the third Coin branch sets isLitmitEffect, so call this only when an
        // icon will really be shown.
        switch (tag)
        {
            case "Coin":
                if (isLitmitEffect)
                {
                    return null;
                }

                if (countCoin <= 1)
                {
                    return (0, -350f);
                }

                if (countCoin == 2)
                {
                    return (1, -350f);
                }

                isLitmitEffect = true;
                return (2, -450f);
            case "BonusCoin":
            case "BigCoin":
                return (3, -250f);
            case "Diamond" or "Teddy" or "Car" or "PoliceCar" or "Watch" or "Watch2" or "Plane" or "Money":
                return (4, -150f);
            case "Chip": return (5, -150f);
            case "Dice": return (6, -150f);
            case "CoinWalls": return (7, -50f);
            case "CoinPush": return (8, -50f);
            case "CoinRain": return (9, -50f);
            case "CoinBig": return (10, -50f);
            // A second key counted before countKey resets gets the other picture.
            case "Key": return (countKey <= 1 ? 11 : 12, -50f);
            case "CoinExp": return (13, -45f);
            default: return null;
        }
    }

    public IEnumerator<Wait> Init_EffectDrop_2(string tag)
    {
        var icon = IconFor(tag);
        if (icon is not { } chosen)
        {
            // A Coin held back by the flag leaves here and so doesn't clear it; that is left to a
            // Coin whose icon was shown.
            yield break;
        }

        var image = effectDrop2?.Invoke();
        if (image is not null)
        {
            image.Sprite = chosen.Sprite < listEffects.Length ? listEffects[chosen.Sprite] : null;
            image.Tag = chosen.Sprite;
            image.Anchor = new Vector2(0.5f, 1f);
            image.Position = new Vector2(IconX[Random.Range(0, IconX.Length)], chosen.Height);
            // Starts at nothing, grows to 1.15 in 0.35 s, holds until 0.7 s and then shrinks away.
            image.Scale = 0f;
            effectPos?.Add(image);
            World.Tweens.Scale(image, 1.15f, 0.35f);
        }

        yield return Wait.Seconds(0.7f);
        if (image is not null)
        {
            var shrink = World.Tweens.Scale(image, 0f, 0.25f);
            // Removal waits for the shrink to finish, so the icon doesn't vanish at full size.
            shrink.OnComplete = image.RemoveFromParent;
        }

        if (tag == "Coin")
        {
            isLitmitEffect = false;
        }
    }
}
