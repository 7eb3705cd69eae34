using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.Timing;

/// <summary>Running text colour fades in one call, ticked every frame; the timer lives on <c>_owner</c>.</summary>
public static class _TeshMeshColorSmooth
{
    public static Countdown _Color(GameObject _owner, UIText _text, Vector4 _start, Vector4 _des, float _initialCountdown) =>
        _owner.AddCountdown()
            .SetCountdownAttributes(new TeshMeshColorSmooth().SetAttributes(_text, _start, _des), _initialCountdown, false);

    /// <summary>From the text's present colour.</summary>
    public static Countdown _Color(GameObject _owner, UIText _text, Vector4 _des, float _initialCountdown) =>
        _Color(_owner, _text, _text.Color, _des, _initialCountdown);
}
