using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Bonus;

// The bonuses that put coins on the table: the big coin, the coin rain, the rain over the whole table, the coin
// column, and the coin promoted to a bonus coin. Every coin they create joins the table snapshot at once.
public sealed partial class BonusController
{
    public static readonly Vector3 BigCoinLeft = new(-0.558f, 3.4f, -0.941f);
    public static readonly Vector3 BigCoinRight = new(0.558f, 3.4f, -0.941f);

    /// <summary>Where the spawn effect of the rain over the whole table shows (at the spawn effects' height).</summary>
    public const float WholeTableEffectZ = 0.75f;

    public IEnumerator<Wait> Init_BigCoin()
    {
        if (PriceController.instance is { } prices)
        {
            StartSequence(prices.Init_Effect(1.75f, PriceController.SpawnEffectY));
        }

        yield return Wait.Seconds(0.8f);
        var side = Random.Range(0, 2);
        if (bigCoin is null)
        {
            yield break;
        }

        var root = World.Instantiate(bigCoin, side == 0 ? BigCoinLeft : BigCoinRight, Transform.Rotation);
        root.Transform.EulerAngles = new Vector3(0, -40, 0);
        PriceController.instance?.listSave.Add(root);
        Log.Info("Big coin dropped");
    }

    /// <summary>12 coins in three rows of four near the drop area, each row running the other way.</summary>
    public IEnumerator<Wait> Init_CoinRain()
    {
        if (PriceController.instance is { } prices)
        {
            StartSequence(prices.Init_Effect(3.1f, PriceController.SpawnEffectY));
        }

        yield return Wait.Seconds(0.35f);
        countCoinRain = 0;
        for (var i = 0; i < 12; i++)
        {
            var c = countCoinRain;
            var (x, z) = i switch
            {
                < 4 => (0.3f - c, -0.875f),
                < 8 => (c - 1.15f, -0.675f),
                _ => (1.85f - c, -0.475f),
            };
            initPos = new Vector3(x, 2.7f, z);
            DropCoin(initPos);
            yield return Wait.Seconds(0.1f);
            countCoinRain += 0.2f;
        }
    }

    /// <summary>19 coins in rows of 4, 5, 5 and 5 over the front of the table.</summary>
    public IEnumerator<Wait> Init_CoinRain_WholeTable()
    {
        if (PriceController.instance is { } prices)
        {
            StartSequence(prices.Init_Effect_2(3f, PriceController.SpawnEffectY, WholeTableEffectZ));
        }

        yield return Wait.Seconds(0.35f);
        countCoinRain = 0;
        for (var i = 0; i < 19; i++)
        {
            var c = countCoinRain;
            var (x, z) = i switch
            {
                < 4 => (0.3f - c, -0.175f),
                < 9 => (c - 1.15f, 0.1f),
                < 14 => (2.15f - c, 0.375f),
                _ => (c - 3.1f, 0.65f),
            };
            initPos = new Vector3(x, 2.7f, z);
            DropCoin(initPos);
            yield return Wait.Seconds(0.1f);
            countCoinRain += 0.2f;
        }
    }

    /// <summary>Nine coins one above the other at the table's centre, no spawn effect.</summary>
    public IEnumerator<Wait> Init_CoinColumn()
    {
        yield return Wait.Seconds(0.35f);
        countCoinRain = 0;
        for (var i = 0; i < 9; i++)
        {
            DropCoin(new Vector3(0, 2 + countCoinRain, 0));
            yield return Wait.Seconds(0.2f);
            countCoinRain += 0.05f;
        }
    }

    public void Button_CoinColumn() => StartSequence(Init_CoinColumn());

    private void DropCoin(Vector3 at)
    {
        if (TouchController.instance?.coin is not { } template)
        {
            return;
        }

        var root = World.Instantiate(template, at, Transform.Rotation);
        PriceController.instance?.listSave.Add(root);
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
