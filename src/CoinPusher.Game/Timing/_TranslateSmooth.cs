using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.Timing;

/// <summary>Running translations in one call, ticked every physics step.</summary>
public static class _TranslateSmooth
{
    /// <summary>Moves the object by <paramref name="_des"/> over <paramref name="_initialCountdown"/> seconds.</summary>
    public static Countdown _Translate(Transform _transform, Vector2 _des, float _initialCountdown) =>
        Run(_transform.GameObject, new TranslateSmooth().SetAttributes(_transform, _des), _initialCountdown);

    /// <summary>Moves a UI element by <paramref name="_des"/> canvas units (y down); the timer lives on <paramref name="_owner"/>.</summary>
    public static Countdown _Translate(GameObject _owner, UIElement _element, Vector2 _des, float _initialCountdown) =>
        Run(_owner, new TranslateSmooth().SetAttributes(_element, _des), _initialCountdown);

    /// <summary>Moves by each offset in turn, 0.5 s apiece, forever.</summary>
    public static LoopCountdown _LoopTranslate(Transform _transform, IReadOnlyList<Vector2> _destinations) =>
        Loop(_transform.GameObject, [.. _destinations.Select(d => new TranslateSmooth().SetAttributes(_transform, d))]);

    public static LoopCountdown _LoopTranslate(GameObject _owner, UIElement _element, IReadOnlyList<Vector2> _destinations) =>
        Loop(_owner, [.. _destinations.Select(d => new TranslateSmooth().SetAttributes(_element, d))]);

    private static Countdown Run(GameObject owner, TranslateSmooth action, float time) =>
        owner.AddCountdown().SetCountdownAttributes(action, time, false).SetFixedUpdate(true);

    private static LoopCountdown Loop(GameObject owner, List<Smooth> phases)
    {
        var loop = owner.AddLoopCountdown().SetLoopCountdownAttributes(phases, 0.5f);
        loop.SetFixedUpdate(true);
        return loop;
    }
}
