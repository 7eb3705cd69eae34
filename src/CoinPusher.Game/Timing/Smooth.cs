namespace CoinPusher.Game.Timing;

/// <summary>
/// An action that maps an eased progress onto one property of one thing. It keeps no time: the timer that owns it
/// feeds it the elapsed fraction on every tick.
/// </summary>
public class Smooth
{
    public EasingType easingType = EasingType._3_Cubic_Out_Default;

    /// <summary>Back to the start state (the timer restarts, or a loop moves to its next phase).</summary>
    public virtual void ResetSmooth()
    {
    }

    /// <summary>The end state, at the timer's natural end.</summary>
    public virtual void FinishSmooth()
    {
    }

    /// <summary>Applies the fraction <paramref name="_percent"/> through the action's easing.</summary>
    public void Execute(float _percent) => DOExecute(Easing.Ease(_percent, easingType));

    /// <summary>(b − a)·t + a, not clamped.</summary>
    public static float Lerp(float a, float b, float t) => (b - a) * t + a;

    protected virtual void DOExecute(float lerp)
    {
    }
}
