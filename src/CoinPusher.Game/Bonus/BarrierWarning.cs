using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;

namespace CoinPusher.Game.Bonus;

/// <summary>
/// The barrier's end-of-time warning: while enabled its walls blink between their glow and a hot red, four times
/// a second of real time; disabled, they glow steadily again.
/// </summary>
public sealed class BarrierWarning : Component
{
    /// <summary>The walls' steady tint: a warm gold glow over the barrier material.</summary>
    public static readonly Vector4 Glow = new(1.5f, 1.2f, 0.5f, 1f);

    public static readonly Vector4 Warning = new(1.8f, 0.3f, 0.25f, 1f);

    private bool blinking;
    private double since;

    protected override void Update()
    {
        if (!blinking)
        {
            blinking = true;
            since = World.Time.RealTime;
        }

        var on = (int)((World.Time.RealTime - since) * 8) % 2 == 0;
        Paint(on ? Warning : Glow);
    }

    /// <summary>Stops the blink (the barrier controller switches it off).</summary>
    public void Stop()
    {
        blinking = false;
        Paint(Glow);
    }

    private void Paint(Vector4 tint)
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<Renderable>() is { } r)
            {
                r.Tint = tint;
            }
        }
    }
}
