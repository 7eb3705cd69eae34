using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.Timing;

/// <summary>
/// Moves an object by <see cref="des"/> in total, along its own axes, applying only the difference on each tick,
/// so other code may move the same object meanwhile. Along x the eased value is used as it is (it may overshoot);
/// along y it is clamped to [0, 1]. A UI element moves on the canvas instead (reference units, y down).
/// </summary>
public class TranslateSmooth : Smooth
{
    public Transform? transform;
    public UIElement? element;
    public Vector2 des;

    /// <summary>The part of <see cref="des"/> already applied.</summary>
    public Vector2 translated;

    public TranslateSmooth SetAttributes(Transform _transform, Vector2 _des)
    {
        transform = _transform;
        element = null;
        des = _des;
        ResetSmooth();
        return this;
    }

    public TranslateSmooth SetAttributes(UIElement _element, Vector2 _des)
    {
        element = _element;
        transform = null;
        des = _des;
        ResetSmooth();
        return this;
    }

    /// <summary>The next run starts from wherever the object is.</summary>
    public override void ResetSmooth() => translated = Vector2.Zero;

    public override void FinishSmooth() => translated = Vector2.Zero;

    protected override void DOExecute(float lerp)
    {
        var v = new Vector2(des.X * lerp, des.Y * Math.Clamp(lerp, 0f, 1f));
        var step = v - translated;
        if (transform is not null)
        {
            transform.Position += Vector3.Transform(new Vector3(step, 0), transform.Rotation);
        }
        else if (element is not null)
        {
            element.Position += step;
        }

        translated = v;
    }
}
