/*
 * Shortcuts that put bonus tests into a known state: they force the roll value, empty the table or
 * reach a piece's physics body.
 */
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Bonus;

namespace CoinPusher.Game.Tests.Boosts;

/// <summary>Small steps the bonus and boost tests share.</summary>
public static class BonusKit
{
    public static void SetRoll(GameFixture game, float value)
    {
        game.Store.SetFloat("RollValue", value);
        BonusController.instance!.Get_RollValue();
    }

    public static void ClearTable(GameFixture game)
    {
        foreach (var root in game.Table)
        {
            game.World.Destroy(root);
        }

        game.Table.Clear();
        // Destroy takes effect at the end of a frame, so one is run before returning.
        game.Frames(1);
    }

    /// <summary>
    /// The body sits on the root's first child, not on the root.
    /// </summary>
    public static Body Body(GameObject root) => root.Transform.GetChild(0).GameObject.GetComponent<Body>()!;
}
