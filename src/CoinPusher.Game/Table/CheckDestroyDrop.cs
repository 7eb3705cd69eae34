/*
 * Takes a table object out of play when it touches a loss zone. Lose checks the tag, plays a
 * sound, drops the root from PriceController's saved list, destroys it and counts it in lost.
 */
using CoinPusher.Engine;
using CoinPusher.Game.Platform;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Table;

/// <summary>The loss zones beside the table: what falls in is removed without payment.</summary>
public sealed class CheckDestroyDrop : Component
{
    public int lost;

    protected override void OnCollisionEnter(Collision collision) => Lose(collision.GameObject);

    public void Lose(GameObject body)
    {
        var tag = body.Tag;
        // The IsDestroying test keeps a body already on its way out from being counted again.
        if (!TableKinds.IsTableObject(tag) || body.IsDestroying)
        {
            return;
        }

        var audio = AudioController.instance;
        if (tag == "Coin")
        {
            audio?.PlaySound(World.Services.Get<GamePlatform>().Random.Range(0, 2) == 0 ? "drop_check_1" : "drop_check_2");
        }
        else
        {
            audio?.PlaySound("oh");
        }

        var root = TableKinds.RootOf(body);
        PriceController.instance?.listSave.Remove(root);
        World.Destroy(root);
        lost++;
    }
}
