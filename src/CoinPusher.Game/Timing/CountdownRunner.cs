// Ticks the timers of one object. The engine's components cannot be taken off an object one by one, and timers
// remove themselves when they end (each slot spin makes three), so an object's timers live in this one component:
// a removed timer is really gone instead of lingering as a dead component in the frame loop.
// Timers tick in the order they were attached. One attached during a frame starts counting in the next frame's
// tick (or the next physics step), as a newly added component would; one whose callback throws is logged and the
// others still tick.
using CoinPusher.Engine;

namespace CoinPusher.Game.Timing;

public sealed class CountdownRunner : Component
{
    private readonly List<Countdown> countdowns = [];
    private bool ticking;
    private bool removalPending;

    /// <summary>The timers living on this object, removed ones excluded once their tick is over.</summary>
    public IReadOnlyList<Countdown> Countdowns => countdowns;

    /// <summary>True while the timers tick inside a physics step (their tick time is then the fixed step).</summary>
    internal bool InPhysicsStep { get; private set; }

    /// <summary>The object's runner, added on first use.</summary>
    public static CountdownRunner Of(GameObject gameObject) =>
        gameObject.GetComponent<CountdownRunner>() ?? gameObject.AddComponent<CountdownRunner>();

    /// <summary>Attaches a new timer; it is inactive until configured (SetCountdownAttributes, Activate).</summary>
    public T Attach<T>(T countdown)
        where T : Countdown
    {
        countdown.Bind(this);
        countdowns.Add(countdown);
        return countdown;
    }

    internal void Removed()
    {
        if (ticking)
        {
            removalPending = true;
        }
        else
        {
            Sweep();
        }
    }

    protected override void Update() => Tick(physics: false);

    protected override void FixedUpdate() => Tick(physics: true);

    private void Tick(bool physics)
    {
        ticking = true;
        InPhysicsStep = physics;
        var frame = World.Time.FrameCount;
        try
        {
            // Timers attached during this tick wait for the next one.
            var count = countdowns.Count;
            for (var i = 0; i < count; i++)
            {
                var c = countdowns[i];
                if (c.IsRemoved || !c.isActivate || c.isFixedUpdate != physics || (!physics && c.AttachedFrame == frame))
                {
                    continue;
                }

                try
                {
                    c.DoCountdown();
                }
                catch (Exception e)
                {
                    Log.Error($"Countdown '{c.countdownName}' on {GameObject.Name} failed: {e}");
                }
            }
        }
        finally
        {
            ticking = false;
            InPhysicsStep = false;
        }

        if (removalPending)
        {
            removalPending = false;
            Sweep();
        }
    }

    private void Sweep() => countdowns.RemoveAll(c => c.IsRemoved);
}
