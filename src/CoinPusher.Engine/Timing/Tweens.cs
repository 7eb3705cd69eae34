// Tweens move, scale or fade a property over a duration with an easing; scaled time by default, real time on
// request; Out-Quad unless told otherwise. A tween dies with its target (an object or a UI element).
using System.Numerics;
using CoinPusher.Engine.UI;

namespace CoinPusher.Engine;

/// <summary>
/// State of one running tween. The property change itself is hidden in Apply; Target serves to find
/// the tween in KillTarget and to notice a destroyed game object.
/// </summary>
public sealed class Tween
{
    internal Tween(object? target, float duration, Ease ease, bool realTime, Action<float> apply)
    {
        Target = target;
        Duration = duration;
        Ease = ease;
        RealTime = realTime;
        Apply = apply;
    }

    /// <summary>
    /// May be null for a tween tied to nothing; such a tween runs until it finishes, fails or is
    /// killed through its handle.
    /// </summary>
    public object? Target { get; }

    public float Duration { get; }

    public Ease Ease { get; }

    public bool RealTime { get; }

    internal Action<float> Apply { get; }

    public float Elapsed { get; internal set; }

    public bool IsActive { get; internal set; } = true;

    /// <summary>
    /// Invoked by Tick after the final value has been applied; a killed tween does not reach it.
    /// </summary>
    public Action? OnComplete { get; set; }

    /// <summary>
    /// Leaves the property at the value last applied, without jumping to the end.
    /// </summary>
    public void Kill() => IsActive = false;
}

public sealed class TweenRunner
{
    private readonly World world;
    private readonly List<Tween> tweens = [];
    /// <summary>
    /// Tweens started while Tick is walking the main list collect here and take their first step in
    /// the next Tick.
    /// </summary>
    private readonly List<Tween> added = [];

    internal TweenRunner(World world)
    {
        this.world = world;
    }

    public int ActiveCount => tweens.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    /// <summary>A general tween: <paramref name="apply"/> gets the eased fraction 0..1.</summary>
    public Tween Run(object? target, float duration, Action<float> apply, Ease ease = Ease.OutQuad, bool realTime = false)
    {
        var tween = new Tween(target, duration, ease, realTime, apply);
        // Finishes at once with the end value, bypassing the easing and the queue. This also keeps
        // a zero duration out of the division in Tick.
        if (duration <= 0)
        {
            apply(1);
            tween.IsActive = false;
            return tween;
        }

        added.Add(tween);
        return tween;
    }

    public Tween Move(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutQuad, bool realTime = false)
    {
        // The start is captured at the call, not at the first Tick, and each step writes an
        // absolute position between the two ends. Movement made by other code in the meantime is
        // overwritten.
        var from = transform.Position;
        // The target is the game object, not the transform, so KillTarget must be given the game
        // object to find this tween.
        return Run(transform.GameObject, duration, k => transform.Position = Vector3.Lerp(from, to, k), ease, realTime);
    }

    public Tween MoveLocal(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutQuad, bool realTime = false)
    {
        var from = transform.LocalPosition;
        return Run(transform.GameObject, duration, k => transform.LocalPosition = Vector3.Lerp(from, to, k), ease, realTime);
    }

    public Tween Scale(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutQuad, bool realTime = false)
    {
        var from = transform.LocalScale;
        return Run(transform.GameObject, duration, k => transform.LocalScale = Vector3.Lerp(from, to, k), ease, realTime);
    }

    public Tween Scale(UIElement element, float to, float duration, Ease ease = Ease.OutQuad, bool realTime = false)
    {
        var from = element.Scale;
        // Here the element itself is the target. From 1 to 1.5, an eased fraction of 0.5 gives
        // 1.25.
        return Run(element, duration, k => element.Scale = from + (to - from) * k, ease, realTime);
    }

    public Tween Fade(UIElement element, float toAlpha, float duration, Ease ease = Ease.OutQuad, bool realTime = false)
    {
        var from = element.Alpha;
        return Run(element, duration, k => element.Alpha = from + (toAlpha - from) * k, ease, realTime);
    }

    public Tween MoveAnchored(UIElement element, Vector2 to, float duration, Ease ease = Ease.OutQuad, bool realTime = false)
    {
        var from = element.Position;
        return Run(element, duration, k => element.Position = Vector2.Lerp(from, to, k), ease, realTime);
    }

    /// <summary>
    /// Compares by reference and only clears flags, so it can be called from a tween's own callback
    /// while Tick is looping.
    /// </summary>
    public void KillTarget(object target)
    {
        foreach (var t in tweens)
        {
            if (ReferenceEquals(t.Target, target))
            {
                t.IsActive = false;
            }
        }

        foreach (var t in added)
        {
            if (ReferenceEquals(t.Target, target))
            {
                t.IsActive = false;
            }
        }
    }

    internal void Tick()
    {
        tweens.AddRange(added);
        added.Clear();
        var dt = world.Time.DeltaTime;
        var realDt = world.Time.UnscaledDeltaTime;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive)
            {
                continue;
            }

            // Only game objects are checked for destruction; a tween on a UI element has to be
            // ended through KillTarget or Kill if it should stop early.
            if (t.Target is GameObject { IsDestroyed: true })
            {
                t.IsActive = false;
                continue;
            }

            t.Elapsed += t.RealTime ? realDt : dt;
            // Elapsed may overshoot, so the fraction is capped: with duration 0.5 and elapsed
            // 0.512 the ratio 1.024 becomes 1, and the last step lands on the end value's
            // fraction.
            var fraction = Math.Min(1f, t.Elapsed / t.Duration);
            try
            {
                t.Apply(Easing.Evaluate(t.Ease, fraction));
                if (fraction >= 1f)
                {
                    // Cleared before the callback, so OnComplete sees a finished tween and may
                    // start a follow-up on the same target.
                    t.IsActive = false;
                    t.OnComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A failure in Apply or OnComplete ends just this tween; the rest still get their
                // step in this frame.
                t.IsActive = false;
                Log.Error("Tween failed: " + e.Message);
            }
        }

        tweens.RemoveAll(t => !t.IsActive);
    }
}
