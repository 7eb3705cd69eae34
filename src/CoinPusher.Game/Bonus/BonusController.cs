using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Bonus;

/// <summary>
/// The shake meter and the shake that pushes every table object forward, the refill rain for a nearly empty
/// table, and the promotion of a coin to a bonus coin.
/// </summary>
public sealed class BonusController : Component
{
    /// <summary>Kinds pushed by a shake, in the order they are looked up.</summary>
    public static readonly string[] ShakeOrder =
    [
        "Coin", "BigCoin", "Key", "Diamond", "Watch", "Dice", "Chip", "Car", "Teddy", "Plane", "CoinWalls", "CoinRain",
        "CoinPush", "CoinBig", "PoliceCar", "Watch2", "BonusCoin", "Money", "CoinExp",
    ];

    public static BonusController? instance;

    public Template? bigCoin;
    public Template? scaleCoinEffect;
    public UIImage? rollBar;
    public UIButton? btnRoll;
    public float[] rollDistance = [0.15f, 0.2f, 0.25f];
    public int rollPower;
    public int countCoinRain;

    /// <summary>Shakes made this stage load.</summary>
    public int shakes;

    private GamePlatform Platform => World.Services.Get<GamePlatform>();

    private IRandomSource Random => Platform.Random;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start() => Get_RollValue();

    /// <summary>Shows the meter's charge; the shake button lights up from 0.3.</summary>
    public void Get_RollValue()
    {
        var v = GameData.instance?.GetRollValue() ?? 0f;
        if (rollBar is not null)
        {
            rollBar.FillAmount = Math.Clamp(v, 0f, 1f);
        }

        if (btnRoll is not null)
        {
            var ready = v >= 0.3f;
            btnRoll.Tag = ready; // the button pulses while a shake is ready
            if (btnRoll.Children.Count > 1 && btnRoll.Children[1] is UIImage image)
            {
                image.Color = ready ? Vector4.One : new Vector4(0.7f, 0.7f, 0.7f, 1f);
            }
        }
    }

    public int Roll_Power()
    {
        var v = GameData.instance?.GetRollValue() ?? 0f;
        if (v >= 0.3f && v < 0.6f)
        {
            rollPower = 0;
        }
        else if (v >= 0.65f && v < 1.0f)
        {
            rollPower = 1;
        }
        else if (v >= 1.0f)
        {
            rollPower = 2;
        }

        return rollPower;
    }

    public float Roll_Distance() => rollDistance[Math.Clamp(Roll_Power(), 0, rollDistance.Length - 1)];

    public void Bonus_Roll()
    {
        AudioController.instance?.PlaySound("shake");
        if (GameData.instance?.GetVibrate() == 0)
        {
            Platform.Vibration.Vibrate(40);
        }

        CameraShake();
        Roll_Machine();
        Count_CoinOnTable();
        shakes++;
    }

    public void CameraShake()
    {
        var animator = World.MainCamera?.GameObject.GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        animator.Enabled = true;
        animator.Play("Camera_Shake");
    }

    public void Roll_Machine()
    {
        foreach (var kind in ShakeOrder)
        {
            foreach (var body in World.FindGameObjectsWithTag(kind).ToArray())
            {
                var root = body.Parent;
                if (root is null)
                {
                    continue;
                }

                var from = root.Transform.Position;
                var to = from + new Vector3(0, 0, Roll_Distance());
                World.Tweens.Run(root, 0.25f, k => root.Transform.Position = Vector3.Lerp(from, to, k));
            }
        }
    }

    public void Count_CoinOnTable()
    {
        if (World.FindGameObjectsWithTag("Coin").Count <= 6)
        {
            StartSequence(Init_CoinRain_WholeTable());
        }
    }

    public IEnumerator<Wait> Init_CoinRain_WholeTable()
    {
        if (PriceController.instance is { } prices)
        {
            StartSequence(prices.Init_Effect_2(3f, 3.2f, 0.75f));
        }

        yield return Wait.Seconds(0.35f);
        countCoinRain = 0;
        var c = 0f;
        for (var i = 0; i < 19; i++)
        {
            var (x, z) = i switch
            {
                < 4 => (0.3f - c, -0.175f),
                < 9 => (c - 1.15f, 0.1f),
                < 14 => (2.15f - c, 0.375f),
                _ => (c - 3.1f, 0.65f),
            };
            DropCoin(new Vector3(x, 2.7f, z));
            yield return Wait.Seconds(0.1f);
            c += 0.2f;
        }
    }

    private void DropCoin(Vector3 at)
    {
        if (TouchController.instance?.coin is not { } template)
        {
            return;
        }

        var root = World.Instantiate(template, at, Transform.Rotation);
        PriceController.instance?.listSave.Add(root);
        countCoinRain++;
    }

    /// <summary>Turns one random coin on the table into a bonus coin that grows and sparkles.</summary>
    public void Bonus_ScaleCoin()
    {
        var coins = World.FindGameObjectsWithTag("Coin");
        if (coins.Count == 0)
        {
            return;
        }

        var body = coins[Random.Range(0, coins.Count)];
        World.Tweens.Scale(body.Transform, PriceController.BonusCoinScale, 2f);
        body.Tag = "BonusCoin";
        StartSequence(Init_ScaleCoinEffect(body.Transform));
        var root = TableKinds.RootOf(body);
        if (PriceController.instance is { } prices && prices.listSave.Remove(root))
        {
            prices.listSave.Add(root);
        }
    }

    public IEnumerator<Wait> Init_ScaleCoinEffect(Transform parent)
    {
        if (scaleCoinEffect is null)
        {
            yield break;
        }

        var effect = World.Instantiate(scaleCoinEffect, Transform.Position, Quaternion.Identity);
        effect.Transform.SetParent(parent, false);
        effect.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        effect.Transform.LocalScale = new Vector3(3, 3, 3);
        effect.Transform.LocalPosition = new Vector3(0, 0.65f, 0);
        World.Destroy(effect, 2.21f);
        yield return Wait.RealSeconds(2f);
        if (!effect.IsDestroyed && !effect.IsDestroying)
        {
            effect.GetComponentInChildren<ParticleEmitter>()?.Stop();
        }
    }
}
