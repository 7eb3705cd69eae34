using CoinPusher.Engine;
using CoinPusher.Game.Platform;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Table;

/// <summary>Plays a landing sound the first time the object touches the machine.</summary>
public abstract class LandingSound : Component
{
    public bool isGrounded;

    protected virtual bool Lands(string tag) => tag is "Machine" or "Push" or "Table";

    protected abstract void Landed();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isGrounded || !Lands(collision.Tag))
        {
            return;
        }

        Landed();
        isGrounded = true;
    }
}

public sealed class Coin : LandingSound
{
    private static readonly string[] Drops = ["drop_1", "drop_2", "drop_3"];

    protected override void Landed() =>
        AudioController.instance?.PlaySound(Drops[World.Services.Get<GamePlatform>().Random.Range(0, 3)]);
}

public sealed class Key : LandingSound
{
    protected override void Landed() => AudioController.instance?.PlaySound("key");
}

public sealed class Prize : LandingSound
{
    protected override void Landed() => AudioController.instance?.PlaySound("prize_drop");
}

public sealed class BigCoin : LandingSound
{
    // The playfield counts as the machine, so a big coin dropped on the table really shakes it; the pusher not.
    protected override bool Lands(string tag) => tag is "Machine" or "Table";

    protected override void Landed()
    {
        AudioController.instance?.PlaySound("bigcoin_drop");
        Bonus.BonusController.instance?.Bonus_Roll();
    }
}
