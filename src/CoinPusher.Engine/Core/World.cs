// The running game: every object, the stage registry, the clock, input, UI, sequences and tweens, the game's
// services, and the frame loop that calls the components' handlers in their documented order (see Component).
// One frame:
//   1. the clock advances by the real time the host hands in; work posted from other threads runs
//   2. pending Start handlers; the UI takes a press that lands on it
//   3. physics steps (each: FixedUpdate, the simulation's step, then contact handlers)
//   4. pending Start handlers of objects made during the steps; Update
//   5. timed sequences and repeating invocations; tweens
//   6. end of frame: delayed and asked-for destruction, a requested stage load, EndOfFrame listeners
using System.Numerics;
using CoinPusher.Engine.UI;

namespace CoinPusher.Engine;

/// <summary>What the World needs of a physics back end.</summary>
public interface IPhysicsStepper
{
    /// <summary>Steps the bodies by <paramref name="dt"/> scaled seconds and delivers the contacts that began.</summary>
    void Step(float dt);
}

/// <summary>Ray queries against the bodies, in world units.</summary>
public interface IPhysicsQuery
{
    bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit);
}

public readonly record struct RaycastHit(GameObject GameObject, Vector3 Point, float Distance)
{
    public Transform Transform => GameObject.Transform;
}

public sealed class World
{
    private readonly List<GameObject> objects = [];
    private readonly List<Component> components = [];

    // The components whose type overrides Update or FixedUpdate, in the order they were added.
    private readonly List<Component> updated = [];
    private readonly List<Component> fixedUpdated = [];
    private readonly List<Component> pendingAwake = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<(GameObject Target, double Due)> delayedDestroy = [];
    private readonly Dictionary<string, Action<World>> stages = new(StringComparer.Ordinal);
    private readonly List<GameObject> tagResults = [];
    private int batchDepth;
    private string? requestedStage;
    private bool inFrame;

    public World()
    {
        Time = new GameTime();
        Sequences = new SequenceScheduler(this);
        Tweens = new TweenRunner(this);
        UI = new UICanvas(Time);
        Screens = new UIElementManager(this);
    }

    public GameTime Time { get; }

    public InputState Input { get; } = new();

    public MainThreadDispatcher Dispatcher { get; } = new();

    public SequenceScheduler Sequences { get; }

    public TweenRunner Tweens { get; }

    public UICanvas UI { get; }

    public UIElementManager Screens { get; }

    public WorldServices Services { get; } = new();

    public IPhysicsStepper? Physics { get; set; }

    public IPhysicsQuery? PhysicsQuery { get; set; }

    /// <summary>Casts a ray from the main camera through a screen point.</summary>
    public bool ScreenRayCast(Vector2 screenPoint, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (MainCamera is null || PhysicsQuery is null)
        {
            return false;
        }

        var (origin, direction) = MainCamera.ScreenPointToRay(screenPoint, Input.ScreenSize);
        return PhysicsQuery.RayCast(origin, direction, maxDistance, layerMask, out hit);
    }

    /// <summary>The camera rays and the renderer look through.</summary>
    public Render.Camera? MainCamera { get; set; }

    public string? CurrentStage { get; private set; }

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Runs after every frame (the host commits the settings store here).</summary>
    public event Action? EndOfFrame;

    /// <summary>Runs at the very start of a stage load, before the old objects go.</summary>
    public event Action<string>? StageUnloading;

    public bool IsApplicationPaused { get; private set; }

    // ---- objects ---------------------------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        objects.Add(go);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go;
    }

    /// <summary>Makes a copy of a template at a world position and rotation, then runs its Awake handlers.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBatch();
        GameObject root;
        try
        {
            root = CreateObject(template.Name);
            root.Template = template;
            template.Build(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }

            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            EndBatch();
        }

        return root;
    }

    public GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(GameObject? target, float delay = 0)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (delay > 0)
        {
            delayedDestroy.Add((target, Time.Time + delay));
            return;
        }

        MarkDestroying(target);
    }

    /// <summary>Keeps a root object (and its children) alive across stage loads.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        var root = target;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        MarkKept(root);
    }

    /// <summary>Every active object with the tag, not about to be destroyed. The list is reused by the next call.</summary>
    public IReadOnlyList<GameObject> FindGameObjectsWithTag(string tag)
    {
        tagResults.Clear();
        foreach (var go in objects)
        {
            if (!go.IsDestroying && string.Equals(go.Tag, tag, StringComparison.Ordinal) && go.ActiveInHierarchy)
            {
                tagResults.Add(go);
            }
        }

        return tagResults;
    }

    public GameObject? Find(string name)
    {
        foreach (var go in objects)
        {
            if (!go.IsDestroying && go.Name == name && go.ActiveInHierarchy)
            {
                return go;
            }
        }

        return null;
    }

    public IEnumerable<T> ComponentsOf<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsAttached && !c.GameObject.IsDestroyed)
            {
                yield return t;
            }
        }
    }

    // ---- stages ----------------------------------------------------------------------------------------------

    public void RegisterStage(string name, Action<World> builder) => stages[name] = builder;

    /// <summary>Loads a stage by name: at the end of the current frame, or at once outside a frame.</summary>
    public void LoadStage(string name)
    {
        if (!stages.ContainsKey(name))
        {
            Log.Error("Unknown stage: " + name);
            return;
        }

        if (inFrame)
        {
            requestedStage = name;
        }
        else
        {
            LoadStageNow(name);
        }
    }

    private void LoadStageNow(string name)
    {
        StageUnloading?.Invoke(name);
        foreach (var go in objects)
        {
            if (!go.KeepOnLoad)
            {
                MarkDestroying(go);
            }
        }

        FlushDestroyed();
        delayedDestroy.RemoveAll(d => d.Target.IsDestroyed);
        CurrentStage = name;
        BeginBatch();
        try
        {
            stages[name](this);
        }
        finally
        {
            EndBatch();
        }
    }

    /// <summary>Destroys every object, kept ones too (the app is closing); their OnDestroy handlers run.</summary>
    public void Shutdown()
    {
        foreach (var go in objects)
        {
            MarkDestroying(go);
        }

        FlushDestroyed();
        delayedDestroy.Clear();
        Screens.Clear();
    }

    // ---- frame loop ------------------------------------------------------------------------------------------

    /// <summary>Runs one frame after <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(double realDelta)
    {
        inFrame = true;
        try
        {
            Time.BeginFrame(realDelta);
            Dispatcher.Drain();
            RunPendingStarts();
            UI.ProcessPointer(Input);

            var steps = Time.TakeFixedSteps();
            for (var s = 0; s < steps; s++)
            {
                FixedStep();
            }

            RunPendingStarts();

            // Indexed, not enumerated: handlers may add components, which join the end of the list.
            for (var i = 0; i < updated.Count; i++)
            {
                var c = updated[i];
                if (c.Started && c.IsLive)
                {
                    try
                    {
                        c.CallUpdate();
                    }
                    catch (Exception e)
                    {
                        Failed(c, "Update", e);
                    }
                }
            }

            Sequences.Tick();
            Tweens.Tick();
        }
        finally
        {
            inFrame = false;
            Input.EndFrame();
        }

        EndFrame();
    }

    /// <summary>Called with the milliseconds each physics step took (game logic, physics and contacts).</summary>
    public Action<double>? StepTimed { get; set; }

    private void FixedStep()
    {
        var t0 = WorkTimer.Start();
        RunPendingStarts();
        for (var i = 0; i < fixedUpdated.Count; i++)
        {
            var c = fixedUpdated[i];
            if (c.Started && c.IsLive)
            {
                try
                {
                    c.CallFixedUpdate();
                }
                catch (Exception e)
                {
                    Failed(c, "FixedUpdate", e);
                }
            }
        }

        Physics?.Step(Time.FixedDeltaTime);
        StepTimed?.Invoke(WorkTimer.MillisecondsSince(t0));
    }

    /// <summary>Delivers a contact that began to every live component of <paramref name="self"/>.</summary>
    public void DeliverCollision(GameObject self, GameObject other)
    {
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        var list = self.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsLive)
            {
                try
                {
                    c.CallCollision(new Collision(other));
                }
                catch (Exception e)
                {
                    Log.Error($"OnCollisionEnter of {c.GetType().Name} on {self.Name} failed: {e}");
                }
            }
        }
    }

    /// <summary>The app was paused (minimised, told to stop) or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        IsApplicationPaused = paused;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsLive && c.Awoken)
            {
                var p = paused;
                Guard(c, "OnApplicationPause", () => c.CallPause(p));
            }
        }
    }

    private void EndFrame()
    {
        if (delayedDestroy.Count > 0)
        {
            var now = Time.Time;
            for (var i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedDestroy[i];
                if (target.IsDestroyed)
                {
                    delayedDestroy.RemoveAt(i);
                }
                else if (now + 1e-6 >= due)
                {
                    delayedDestroy.RemoveAt(i);
                    MarkDestroying(target);
                }
            }
        }

        FlushDestroyed();

        if (requestedStage is { } stage)
        {
            requestedStage = null;
            LoadStageNow(stage);
        }

        EndOfFrame?.Invoke();
    }

    // ---- lifecycle plumbing ----------------------------------------------------------------------------------

    internal void OnComponentAdded(Component component)
    {
        components.Add(component);
        var (update, fixedUpdate) = component.TickHandlers;
        if (update)
        {
            updated.Add(component);
        }

        if (fixedUpdate)
        {
            fixedUpdated.Add(component);
        }

        if (batchDepth > 0)
        {
            pendingAwake.Add(component);
        }
        else
        {
            RunAwake(component);
        }
    }

    private void BeginBatch() => batchDepth++;

    private void EndBatch()
    {
        batchDepth--;
        if (batchDepth > 0)
        {
            return;
        }

        // Awake handlers may create more objects; those join the list and run in turn.
        for (var i = 0; i < pendingAwake.Count; i++)
        {
            RunAwake(pendingAwake[i]);
        }

        pendingAwake.Clear();
    }

    private void RunAwake(Component c)
    {
        if (c.Awoken)
        {
            return;
        }

        c.Awoken = true;
        Guard(c, "Awake", c.CallAwake);
        pendingStart.Add(c);
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.GameObject.IsDestroyed)
                {
                    continue;
                }

                if (!c.IsLive)
                {
                    // Inactive objects start once they become active.
                    pendingStart.Add(c);
                    continue;
                }

                c.Started = true;
                Guard(c, "Start", c.CallStart);
            }

            if (pendingStart.All(c => !c.IsLive || c.Started))
            {
                break;
            }
        }
    }

    private void MarkDestroying(GameObject go)
    {
        if (go.IsDestroying)
        {
            return;
        }

        go.IsDestroying = true;
        destroyQueue.Add(go);
        foreach (var child in go.Transform.Children)
        {
            MarkDestroying(child.GameObject);
        }
    }

    private static void MarkKept(GameObject go)
    {
        go.KeepOnLoad = true;
        foreach (var child in go.Transform.Children)
        {
            MarkKept(child.GameObject);
        }
    }

    private void FlushDestroyed()
    {
        // Most frames destroy nothing; the lists are swept only after a frame that did.
        if (destroyQueue.Count == 0)
        {
            return;
        }

        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in batch)
            {
                foreach (var c in go.Components)
                {
                    if (c.Awoken)
                    {
                        Guard(c, "OnDestroy", c.CallDestroy);
                    }
                }

                Sequences.OwnerDestroyed(go);
                Tweens.KillTarget(go);
            }

            foreach (var go in batch)
            {
                go.IsDestroyed = true;
                if (go.Parent is { IsDestroying: false })
                {
                    go.Transform.SetParent(null, true);
                }
            }
        }

        objects.RemoveAll(o => o.IsDestroyed);
        components.RemoveAll(c => c.GameObject.IsDestroyed);
        updated.RemoveAll(c => c.GameObject.IsDestroyed);
        fixedUpdated.RemoveAll(c => c.GameObject.IsDestroyed);
        pendingStart.RemoveAll(c => c.GameObject.IsDestroyed);
    }

    // The per-frame and per-step handlers are called inline rather than through Guard: a delegate made for every
    // component on every call was most of a frame's garbage.
    private static void Guard(Component c, string handler, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Failed(c, handler, e);
        }
    }

    // One faulty handler must not stop the frame loop; the log says where it broke.
    private static void Failed(Component c, string handler, Exception e) =>
        Log.Error($"{handler} of {c.GetType().Name} on {(c.IsAttached ? c.GameObject.Name : "?")} failed: {e}");
}
