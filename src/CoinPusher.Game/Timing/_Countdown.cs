using CoinPusher.Engine;

namespace CoinPusher.Game.Timing;

/// <summary>A plain timer in one call.</summary>
public static class _Countdown
{
    /// <summary>Calls <paramref name="_function"/> after <paramref name="_initialCountdown"/> seconds of scaled frame time, then goes.</summary>
    public static Countdown _Function(GameObject _gameObject, Countdown.Void _function, float _initialCountdown) =>
        _gameObject.AddCountdown()
            .SetCountdownAttributes(null, _initialCountdown, false)
            .SetCompleteFunction(_function);
}
