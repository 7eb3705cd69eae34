// A timer that plays a list of actions one after another, as phases, each with its own duration: forever, or a
// given number of full rounds. A round ends when the loop wraps back to phase 0; that phase has then been reset
// but not replayed. The execute callback is not called, and actions are reset (not finished) between phases.
using CoinPusher.Engine;

namespace CoinPusher.Game.Timing;

public class LoopCountdown : Countdown
{
    public int currentIndex;
    public List<Smooth> smooths = [];
    public List<float> initialCountdowns = [];

    /// <summary>Full rounds still to play while looping is off.</summary>
    public int times;

    public bool canLoop;

    // The rounds last asked for, so that restarting a loop that has played them out plays them again.
    private int initialTimes = 1;

    /// <summary>One phase per action, each <paramref name="_countdown"/> seconds, linear, looping; the first is applied at 0.</summary>
    public LoopCountdown SetLoopCountdownAttributes(IReadOnlyList<Smooth> _smooths, float _countdown)
    {
        smooths = [.. _smooths];
        initialCountdowns = [.. Enumerable.Repeat(_countdown, smooths.Count)];
        currentIndex = 0;
        if (smooths.Count == 0)
        {
            Log.Warning("LoopCountdown: no phases to play");
            isActivate = false;
            return this;
        }

        foreach (var s in smooths)
        {
            s.easingType = EasingType._0_Linear;
        }

        smooths[0].Execute(0);
        countdown = initialCountdown = initialCountdowns[0];
        isActivate = true;
        destroyOnComplete = false;
        canLoop = true;
        times = initialTimes = 1;
        return this;
    }

    public new LoopCountdown SetActivate(bool _activate)
    {
        isActivate = _activate;
        return this;
    }

    /// <summary>Every phase lasts <paramref name="_deltaTime"/>, the running one too.</summary>
    public LoopCountdown SetDeltaTime(float _deltaTime) => SetDeltaTime(_deltaTime, true);

    /// <summary>Every phase lasts <paramref name="_deltaTime"/>; the running one only when <paramref name="_reSetCurrentCountdown"/>.</summary>
    public LoopCountdown SetDeltaTime(float _deltaTime, bool _reSetCurrentCountdown)
    {
        for (var i = 0; i < initialCountdowns.Count; i++)
        {
            initialCountdowns[i] = _deltaTime;
        }

        if (_reSetCurrentCountdown)
        {
            countdown = initialCountdown = _deltaTime;
        }

        return this;
    }

    /// <summary>Phase <paramref name="i"/> lasts <paramref name="_deltaTime"/>, and the running time too when it is the current phase.</summary>
    public LoopCountdown SetDeltaTime(int i, float _deltaTime) => SetDeltaTime(i, _deltaTime, true);

    public LoopCountdown SetDeltaTime(int i, float _deltaTime, bool _reSetCurrentCountdown)
    {
        if (!IsPhase(i, nameof(SetDeltaTime)))
        {
            return this;
        }

        initialCountdowns[i] = _deltaTime;
        if (i == currentIndex && _reSetCurrentCountdown)
        {
            countdown = initialCountdown = _deltaTime;
        }

        return this;
    }

    /// <summary>The easing of every phase's action.</summary>
    public override LoopCountdown SetEasing(EasingType _easingType)
    {
        foreach (var s in smooths)
        {
            s.easingType = _easingType;
        }

        return this;
    }

    public LoopCountdown SetEasing(EasingType _easingType, int _id)
    {
        if (IsPhase(_id, nameof(SetEasing)))
        {
            smooths[_id].easingType = _easingType;
        }

        return this;
    }

    public LoopCountdown SetCanLoop(bool _canLoop)
    {
        canLoop = _canLoop;
        return this;
    }

    /// <summary>Plays <paramref name="_times"/> full rounds, then stops (looping off).</summary>
    public LoopCountdown SetTimes(int _times)
    {
        times = initialTimes = _times;
        canLoop = false;
        return this;
    }

    /// <summary>Back to phase 0 and running; the actions are not reset and the start delay is not re-armed.</summary>
    public override LoopCountdown RestartCountdown()
    {
        isActivate = true;
        currentIndex = 0;
        if (times <= 0)
        {
            times = initialTimes;
        }

        if (initialCountdowns.Count > 0)
        {
            initialCountdown = countdown = initialCountdowns[0];
        }

        return this;
    }

    /// <summary>The phase after <paramref name="index"/> of <paramref name="count"/>, wrapping to 0; a bad index gives 0.</summary>
    public static int NextIndex(int index, int count)
    {
        if (index > count)
        {
            Log.Warning("NextIndex: index > count");
            return 0;
        }

        if (index == count)
        {
            Log.Warning("NextIndex: index == count");
            return 0;
        }

        if (index < 0)
        {
            Log.Warning("NextIndex: index < 0");
            return 0;
        }

        return index + 1 == count ? 0 : index + 1;
    }

    protected override void DoInternalCountdown()
    {
        if (smooths.Count == 0 || smooths.Count != initialCountdowns.Count || currentIndex >= smooths.Count || currentIndex < 0)
        {
            // The phase lists were changed under a running loop: stop rather than fail on every tick.
            Log.Warning("LoopCountdown: phases and their durations do not match; stopped");
            isActivate = false;
            return;
        }

        countdown = TakeTick(countdown, DeltaTime());
        smooths[currentIndex].Execute(Percent());
        if (countdown == 0)
        {
            CompletePhase();
        }
    }

    private void CompletePhase()
    {
        smooths[currentIndex].ResetSmooth();
        currentIndex = NextIndex(currentIndex, smooths.Count);
        initialCountdown = countdown = initialCountdowns[currentIndex];
        if (canLoop || currentIndex != 0)
        {
            return;
        }

        times -= 1;
        if (times <= 0)
        {
            isActivate = false;
            completeExecutor?.Invoke();
            if (destroyOnComplete)
            {
                Remove();
            }
        }
    }

    private bool IsPhase(int i, string operation)
    {
        if (i >= 0 && i < smooths.Count && i < initialCountdowns.Count)
        {
            return true;
        }

        Log.Warning($"LoopCountdown.{operation}: no phase {i.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return false;
    }
}
