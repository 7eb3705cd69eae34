// A timer that counts a time down to zero, optionally after a start delay. On every tick it may call an execute
// callback and drive an action (Smooth) with the elapsed fraction; at zero it finishes the action, calls the
// complete callback and then removes itself, starts over or stays as a finished, reusable timer. Every setter
// returns the timer, so one chained expression configures it.
//
// A timer lives on an object through that object's CountdownRunner, which ticks it in the frame loop: every frame
// (scaled frame time) or, when isFixedUpdate, every physics step (the scaled fixed step). Its lifetime is the
// object's, or shorter when it removes itself.
using CoinPusher.Engine;

namespace CoinPusher.Game.Timing;

public class Countdown
{
    /// <summary>The time of one tick when the time scale is overridden.</summary>
    public const float OverrideDeltaTime = 1f / 60f;

    // What is left after the last tick that should have ended a timer: float subtraction leaves a crumb of a few
    // millionths of a second (1 s in 1/60 s ticks would end on tick 61). Less than 1% of a tick is rounding, not time.
    private const float RoundingCrumb = 0.01f;

    public string countdownName = "";
    public Smooth? smooth;
    public Void? executeExecutor;
    public Void? completeExecutor;
    public bool isFixedUpdate;
    public float countdown;
    public float initialCountdown;
    public float delayStart;
    public float initialDelayStart;
    public bool overrideTimeScale;
    public bool isActivate;
    public bool destroyOnComplete;
    public bool autoRestart;
    public bool delayingStart;
    public bool destroyGameObjectOnComplete;

    private CountdownRunner? runner;

    /// <summary>A callback without arguments and without result.</summary>
    public delegate void Void();

    /// <summary>The object this timer lives on; null before it is attached.</summary>
    public GameObject? GameObject => runner?.GameObject;

    /// <summary>Removed from its object: it never ticks again.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>Frame in which the timer was attached: it starts counting in the next one, as a new component would.</summary>
    internal long AttachedFrame { get; private set; }

    internal void Bind(CountdownRunner owner)
    {
        if (runner is not null)
        {
            throw new InvalidOperationException("A countdown belongs to one object.");
        }

        runner = owner;
        AttachedFrame = owner.World.Time.FrameCount;
    }

    // ---- configuration -------------------------------------------------------------------------------------------

    /// <summary>Drives <paramref name="_smooth"/> over <paramref name="_countdown"/> seconds; running and self-removing.</summary>
    public Countdown SetCountdownAttributes(Smooth? _smooth, float _countdown, bool _isFixedUpdate)
    {
        smooth = _smooth;
        countdown = initialCountdown = Checked(_countdown);
        isFixedUpdate = _isFixedUpdate;
        isActivate = true;
        destroyOnComplete = true;
        return this;
    }

    public Countdown SetName(string _name)
    {
        countdownName = _name;
        return this;
    }

    public Countdown SetActivate(bool _activate)
    {
        isActivate = _activate;
        return this;
    }

    public Countdown SetDelay(float _delayStart)
    {
        delayStart = initialDelayStart = Checked(_delayStart);
        delayingStart = true;
        return this;
    }

    public Countdown SetDestroyOnComplete(bool _destroyOnComplete)
    {
        destroyOnComplete = _destroyOnComplete;
        return this;
    }

    /// <summary>A forced <see cref="Complete"/> also removes the object; the natural end removes only the timer.</summary>
    public Countdown SetDestroyGameObjectOnComplete()
    {
        destroyGameObjectOnComplete = true;
        destroyOnComplete = true;
        return this;
    }

    public Countdown SetActivateAndDestroyOnComplete(bool _activateAndDestroy)
    {
        destroyOnComplete = isActivate = _activateAndDestroy;
        return this;
    }

    /// <summary>Starts again after every completion; a restarting timer is never removed by its own end.</summary>
    public Countdown SetAutoRestart(bool _autoRestart)
    {
        autoRestart = _autoRestart;
        if (_autoRestart)
        {
            destroyOnComplete = false;
        }

        return this;
    }

    /// <summary>Counts a fixed 1/60 s per tick, whatever the frame time or the time scale.</summary>
    public Countdown SetOverrideTimeScale(bool _overrideTimeScale)
    {
        overrideTimeScale = _overrideTimeScale;
        return this;
    }

    public Countdown SetFixedUpdate(bool _isFixedUpdate)
    {
        isFixedUpdate = _isFixedUpdate;
        return this;
    }

    public Countdown SetTime(float _time)
    {
        countdown = initialCountdown = Checked(_time);
        return this;
    }

    public virtual Countdown SetEasing(EasingType _easingType)
    {
        if (smooth is not null)
        {
            smooth.easingType = _easingType;
        }

        return this;
    }

    public Countdown SetExecuteFunction(Void? _function)
    {
        executeExecutor = _function;
        return this;
    }

    public Countdown SetCompleteFunction(Void? _function)
    {
        completeExecutor = _function;
        return this;
    }

    public Countdown Activate()
    {
        isActivate = true;
        return this;
    }

    public Countdown Deactivate()
    {
        isActivate = false;
        return this;
    }

    /// <summary>A finished timer that is kept: ready for <see cref="IsReadyAndRestart"/>.</summary>
    public Countdown ReadyAtStart()
    {
        countdown = 0;
        isActivate = false;
        destroyOnComplete = false;
        delayingStart = false;
        return this;
    }

    // ---- control -------------------------------------------------------------------------------------------------

    /// <summary>Runs again from the initial time, after the initial delay; the action goes back to its start.</summary>
    public virtual Countdown RestartCountdown()
    {
        delayingStart = true;
        countdown = initialCountdown;
        delayStart = initialDelayStart;
        isActivate = true;
        smooth?.ResetSmooth();
        return this;
    }

    public Countdown RestartCountdown(float _time)
    {
        countdown = initialCountdown = Checked(_time);
        return RestartCountdown();
    }

    /// <summary>A reusable cooldown: restarts and answers true only when finished and idle.</summary>
    public bool IsReadyAndRestart()
    {
        if (isActivate || countdown != 0)
        {
            return false;
        }

        RestartCountdown();
        return true;
    }

    /// <summary>Ends the timer at once: the action gets fraction 1 but is not finished.</summary>
    public Countdown Complete()
    {
        countdown = 0;
        Execute();
        isActivate = false;
        completeExecutor?.Invoke();
        if (destroyOnComplete)
        {
            Remove();
        }

        if (destroyGameObjectOnComplete && GameObject is { } owner)
        {
            owner.World.Destroy(owner);
        }

        if (autoRestart)
        {
            RestartCountdown();
        }

        return this;
    }

    public Countdown ForceExecuteComplete()
    {
        completeExecutor?.Invoke();
        return this;
    }

    /// <summary>One execute step at the current fraction, without counting.</summary>
    public Countdown ForceExecuteSmooth()
    {
        Execute();
        return this;
    }

    /// <summary>The elapsed fraction, 0 at the start to 1 at the end, never outside [0, 1] for finite times.</summary>
    public float Percent()
    {
        var c = countdown;
        var i = initialCountdown;
        if (c == 0)
        {
            return 1;
        }

        if (c == i || c / i > 1)
        {
            return 0;
        }

        if (i == 0 || c / i < 0)
        {
            return 1;
        }

        return 1 - c / i;
    }

    /// <summary>The time of one tick: 1/60 s when overridden, else the scaled time of the frame or physics step.</summary>
    public float DeltaTime()
    {
        if (overrideTimeScale)
        {
            return OverrideDeltaTime;
        }

        if (runner is null)
        {
            return 0;
        }

        var time = runner.World.Time;
        return runner.InPhysicsStep ? time.FixedDeltaTime : time.DeltaTime;
    }

    // ---- ticking -------------------------------------------------------------------------------------------------

    /// <summary>One tick: the start delay first; a delay that ends in this tick lets the count run in it too.</summary>
    internal void DoCountdown()
    {
        if (delayingStart)
        {
            DoDelayingStart();
            if (delayingStart)
            {
                return;
            }
        }

        DoInternalCountdown();
    }

    protected virtual void DoInternalCountdown()
    {
        countdown = TakeTick(countdown, DeltaTime());
        Execute();
        if (countdown == 0)
        {
            isActivate = false;
            smooth?.FinishSmooth();
            completeExecutor?.Invoke();
            if (destroyOnComplete)
            {
                Remove();
            }

            if (autoRestart)
            {
                RestartCountdown();
            }
        }
    }

    /// <summary>The execute callback, then the action at the current fraction.</summary>
    protected void Execute()
    {
        executeExecutor?.Invoke();
        smooth?.Execute(Percent());
    }

    /// <summary>Takes one tick off a remaining time; what is left of an ended time is exactly 0.</summary>
    protected static float TakeTick(float remaining, float dt)
    {
        if (remaining > 0)
        {
            remaining -= dt;
            return remaining <= dt * RoundingCrumb ? 0 : remaining;
        }

        return remaining < 0 ? 0 : remaining;
    }

    /// <summary>Takes the timer off its object; the runner drops it once the current tick is over.</summary>
    protected void Remove()
    {
        IsRemoved = true;
        runner?.Removed();
    }

    private void DoDelayingStart()
    {
        var d = delayStart;
        if (d > 0)
        {
            d -= DeltaTime();
            delayStart = d;
        }

        if (d <= DeltaTime() * RoundingCrumb)
        {
            delayStart = 0;
            delayingStart = false;
        }
    }

    // A NaN time would never end and would feed NaN into the action; it counts as no time at all.
    private static float Checked(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            Log.Warning("Countdown: a time that is not a number counts as 0");
            return 0;
        }

        return seconds;
    }
}
