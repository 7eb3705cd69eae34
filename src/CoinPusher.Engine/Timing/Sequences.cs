// Timed sequences: C# iterators that yield typed waits. A sequence belongs to the component that started it and
// stops when that component's object is destroyed. Its first step runs at once; later steps resume after the
// frame's Update, on the first frame at which their wait is over. Repeating invocations live here too.
namespace CoinPusher.Engine;

/// <summary>
/// Selects the clock or test that IsOver checks before a sequence may resume. NextFrame has to stay
/// the first member, with value zero, because Wait.NextFrame is the default struct.
/// </summary>
public enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    Until,
}

/// <summary>What a sequence waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }

    /// <summary>
    /// Seconds on the clock chosen by Kind; 0 for NextFrame and Until, which do not read it.
    /// </summary>
    public float Duration { get; }

    /// <summary>
    /// Set by Until and null for the other kinds. IsOver treats a null condition as already met.
    /// </summary>
    public Func<bool>? Condition { get; }

    public static Wait NextFrame => default;

    /// <summary>Scaled seconds: follows the global time scale.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Real seconds: unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}

public sealed class SequenceHandle
{
    internal SequenceHandle(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }

    internal IEnumerator<Wait> Body { get; }

    /// <summary>
    /// The wait most recently yielded by Body, stored by Advance after each step that did not end
    /// the sequence.
    /// </summary>
    internal Wait Current { get; set; }

    /// <summary>
    /// Start of the current wait, in real time for RealSeconds and in scaled time for the other
    /// kinds. IsOver must subtract it from the same clock.
    /// </summary>
    internal double WaitStart { get; set; }

    internal long StartFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the sequence; stopping one that already ended does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        // The flag is cleared before disposing, so a finally block in the iterator that calls Stop
        // again returns early. The handle stays in the scheduler's list until Tick sweeps it out.
        IsRunning = false;
        Body.Dispose();
    }
}

public sealed class InvokeHandle
{
    internal InvokeHandle(Component owner, Action action, double due, float period)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Period = period;
    }

    internal Component Owner { get; }

    internal Action Action { get; }

    internal double Due { get; set; }

    /// <summary>
    /// Scaled seconds between calls; zero or less means the action runs once.
    /// </summary>
    internal float Period { get; }

    public bool IsActive { get; internal set; } = true;

    public void Cancel() => IsActive = false;
}

public sealed class SequenceScheduler
{
    private readonly World world;
    private readonly List<SequenceHandle> running = [];
    /// <summary>
    /// New handles wait here until the next Tick merges them, so a sequence started from inside a
    /// Tick does not change the list being walked.
    /// </summary>
    private readonly List<SequenceHandle> added = [];
    private readonly List<InvokeHandle> invokes = [];
    private readonly List<InvokeHandle> addedInvokes = [];

    internal SequenceScheduler(World world)
    {
        this.world = world;
    }

    /// <summary>
    /// Stopped handles linger in both lists until a Tick removes them, hence the filter.
    /// </summary>
    public int RunningCount => running.Count(s => s.IsRunning) + added.Count(s => s.IsRunning);

    internal SequenceHandle Start(Component owner, IEnumerator<Wait> body)
    {
        var handle = new SequenceHandle(owner, body);
        // The first step runs before the caller receives the handle. A body that ends or throws in
        // that step is never queued, and its handle comes back with IsRunning false.
        if (Advance(handle))
        {
            added.Add(handle);
        }

        return handle;
    }

    internal InvokeHandle Repeat(Component owner, Action action, float delay, float period)
    {
        // Due is in scaled time. Even with a delay of 0 the action is not called here but in a
        // later pass of Tick.
        var handle = new InvokeHandle(owner, action, world.Time.Time + delay, period);
        addedInvokes.Add(handle);
        return handle;
    }

    /// <summary>
    /// Matches one component and touches sequences only; its repeating actions go on until
    /// CancelInvokes.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (var s in running)
        {
            if (ReferenceEquals(s.Owner, owner))
            {
                s.Stop();
            }
        }

        foreach (var s in added)
        {
            if (ReferenceEquals(s.Owner, owner))
            {
                s.Stop();
            }
        }
    }

    internal void CancelInvokes(Component owner)
    {
        foreach (var i in invokes)
        {
            if (ReferenceEquals(i.Owner, owner))
            {
                i.Cancel();
            }
        }

        foreach (var i in addedInvokes)
        {
            if (ReferenceEquals(i.Owner, owner))
            {
                i.Cancel();
            }
        }
    }

    /// <summary>Stops everything owned by components of a destroyed object.</summary>
    internal void OwnerDestroyed(GameObject gameObject)
    {
        // The comparison is by game object, so this covers all components on it, unlike StopAll
        // and CancelInvokes, which match a single component.
        foreach (var s in running)
        {
            if (ReferenceEquals(s.Owner.GameObject, gameObject))
            {
                s.Stop();
            }
        }

        foreach (var s in added)
        {
            if (ReferenceEquals(s.Owner.GameObject, gameObject))
            {
                s.Stop();
            }
        }

        foreach (var i in invokes)
        {
            if (ReferenceEquals(i.Owner.GameObject, gameObject))
            {
                i.Cancel();
            }
        }

        foreach (var i in addedInvokes)
        {
            if (ReferenceEquals(i.Owner.GameObject, gameObject))
            {
                i.Cancel();
            }
        }
    }

    internal void Tick()
    {
        running.AddRange(added);
        added.Clear();
        invokes.AddRange(addedInvokes);
        addedInvokes.Clear();

        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            // A sequence whose owner is not live stays in the list without advancing, while its
            // wait keeps elapsing, so it can resume on the first Tick after the owner is live
            // again. The result of Advance is not needed, since an ended sequence has IsRunning
            // false and is swept out below.
            if (s.IsRunning && IsOver(s) && s.Owner.IsLive)
            {
                Advance(s);
            }
        }

        running.RemoveAll(s => !s.IsRunning);

        var time = world.Time.Time;
        for (var i = 0; i < invokes.Count; i++)
        {
            var inv = invokes[i];
            // The small tolerance keeps rounding in the summed frame times from delaying a call by
            // a frame.
            if (!inv.IsActive || time + 1e-6 < inv.Due || !inv.Owner.IsLive)
            {
                continue;
            }

            if (inv.Period > 0)
            {
                // Counting from the previous due time, not from now, prevents drift: due at 1.0
                // with period 0.5 and run at 1.02, the next call is due at 1.5, not 1.52. At most
                // one call is made per Tick.
                inv.Due += inv.Period;
            }
            else
            {
                inv.IsActive = false;
            }

            try
            {
                inv.Action();
            }
            catch (Exception e)
            {
                Log.Error($"Repeating action on {inv.Owner.GameObject.Name} failed: {e}");
                // An action that throws is cancelled, so it does not fail again on later frames,
                // and the loop continues with the others.
                inv.IsActive = false;
            }
        }

        invokes.RemoveAll(i => !i.IsActive);
    }

    private bool IsOver(SequenceHandle s)
    {
        var t = world.Time;
        // NextFrame needs a strictly higher frame count, so a sequence started during frame 10 is
        // not resumed by that frame's Tick but in frame 11. A wait of 0 seconds has no such guard
        // and can be over in the same frame.
        return s.Current.Kind switch
        {
            WaitKind.NextFrame => t.FrameCount > s.StartFrame,
            WaitKind.Seconds => t.Time - s.WaitStart + 1e-6 >= s.Current.Duration,
            WaitKind.RealSeconds => t.RealTime - s.WaitStart + 1e-6 >= s.Current.Duration,
            WaitKind.Until => s.Current.Condition?.Invoke() ?? true,
            _ => true,
        };
    }

    /// <summary>Runs one step; false when the sequence has ended.</summary>
    private bool Advance(SequenceHandle s)
    {
        bool more;
        try
        {
            more = s.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Sequence on {s.Owner.GameObject.Name} failed: {e}");
            more = false;
        }

        // Covers three endings: the iterator finished, it threw, or the step stopped its own
        // handle while running.
        if (!more || !s.IsRunning)
        {
            s.IsRunning = false;
            return false;
        }

        s.Current = s.Body.Current;
        s.StartFrame = world.Time.FrameCount;
        // The new wait starts now, not when the last one was due, so overshoot accumulates: two
        // waits of 1 second, the first resumed at 1.02, end no earlier than about 2.02.
        s.WaitStart = s.Current.Kind == WaitKind.RealSeconds ? world.Time.RealTime : world.Time.Time;
        return true;
    }
}
