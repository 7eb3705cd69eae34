using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.Timing;

/// <summary>
/// Moves an object's world position from <see cref="start"/> to <see cref="des"/> in x and y; z becomes 0.
/// A UI element moves its position on the canvas instead (reference units, y down).
/// </summary>
public class MoveSmooth : Smooth
{
    public Transform? transform;
    public UIElement? element;
    public Vector2 start;
    public Vector2 des;

    public MoveSmooth SetAttributes(Transform _transform, Vector2 _start, Vector2 _des)
    {
        transform = _transform;
        element = null;
        start = _start;
        des = _des;
        return this;
    }

    public MoveSmooth SetAttributes(UIElement _element, Vector2 _start, Vector2 _des)
    {
        element = _element;
        transform = null;
        start = _start;
        des = _des;
        return this;
    }

    protected override void DOExecute(float lerp)
    {
        var x = Lerp(start.X, des.X, lerp);
        var y = Lerp(start.Y, des.Y, lerp);
        if (transform is not null)
        {
            transform.Position = new Vector3(x, y, 0);
        }
        else if (element is not null)
        {
            element.Position = new Vector2(x, y);
        }
    }
}
