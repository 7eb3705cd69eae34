using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.Timing;

/// <summary>A running move in one call, ticked every physics step.</summary>
public static class _MoveSmooth
{
    public static Countdown _Move(Transform _transform, Vector2 _start, Vector2 _des, float _initialCountdown) =>
        Run(_transform.GameObject, new MoveSmooth().SetAttributes(_transform, _start, _des), _initialCountdown);

    /// <summary>From the object's present world position (x, y).</summary>
    public static Countdown _Move(Transform _transform, Vector2 _des, float _initialCountdown) =>
        _Move(_transform, new Vector2(_transform.Position.X, _transform.Position.Y), _des, _initialCountdown);

    /// <summary>Moves a UI element; the timer lives on <paramref name="_owner"/>.</summary>
    public static Countdown _Move(GameObject _owner, UIElement _element, Vector2 _start, Vector2 _des, float _initialCountdown) =>
        Run(_owner, new MoveSmooth().SetAttributes(_element, _start, _des), _initialCountdown);

    public static Countdown _Move(GameObject _owner, UIElement _element, Vector2 _des, float _initialCountdown) =>
        _Move(_owner, _element, _element.Position, _des, _initialCountdown);

    private static Countdown Run(GameObject owner, MoveSmooth action, float time) =>
        owner.AddCountdown().SetCountdownAttributes(action, time, false).SetFixedUpdate(true);
}
