using CoinPusher.Engine;

namespace CoinPusher.Game.Timing;

/// <summary>Attaching timers to an object, the way components are added.</summary>
public static class CountdownObjectExtensions
{
    /// <summary>A new, inactive timer on the object; configure it with the chained setters.</summary>
    public static Countdown AddCountdown(this GameObject gameObject) => CountdownRunner.Of(gameObject).Attach(new Countdown());

    /// <summary>A new, inactive loop timer on the object; configure it with SetLoopCountdownAttributes.</summary>
    public static LoopCountdown AddLoopCountdown(this GameObject gameObject) =>
        CountdownRunner.Of(gameObject).Attach(new LoopCountdown());
}
