// Behaviour attached to an object. Handlers are opt-in overrides, called by the World in this order:
//   Awake            once, when the component is created (for a stage or a template copy: after the whole
//                    hierarchy exists, so siblings can be found; a stage's Awakes all run before any Start)
//   Start            once, before the component's first FixedUpdate or Update
//   FixedUpdate      every physics step, before the simulation steps
//   OnCollisionEnter after a physics step, once per contact that began in it, with the other body's object
//   Update           every frame, after the frame's physics steps
//   (timed sequences and repeating invocations resume after Update; tweens advance after them)
//   OnApplicationPause(true/false) when the app is paused or resumed
//   OnDestroy        at the end of the frame in which the object was destroyed
// Update and FixedUpdate are called only on components whose type overrides them (found once per type).
// Timed sequences and repeating invocations started on a component stop when its object is destroyed.
using System.Collections.Concurrent;
using System.Reflection;

namespace CoinPusher.Engine;

public abstract class Component
{
    // Most components (drawables, bodies, markers) do nothing per frame; the World ticks only the others.
    private static readonly ConcurrentDictionary<Type, (bool Update, bool FixedUpdate)> TickHandlerCache = new();

    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component not attached.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public bool Enabled { get; set; } = true;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Handlers run only while enabled and the object is active.</summary>
    public bool IsLive => Enabled && gameObject is { IsDestroyed: false } && gameObject.ActiveInHierarchy;

    internal void Bind(GameObject owner) => gameObject = owner;

    internal void CallAwake() => Awake();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallCollision(Collision collision) => OnCollisionEnter(collision);

    internal void CallPause(bool paused) => OnApplicationPause(paused);

    internal void CallDestroy() => OnDestroy();

    internal bool IsAttached => gameObject is not null;

    /// <summary>Whether this component's type overrides Update and FixedUpdate.</summary>
    internal (bool Update, bool FixedUpdate) TickHandlers =>
        TickHandlerCache.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(FixedUpdate))));

    // Walks the declared methods up to Component, so an override inherited from a base counts and a method that
    // merely hides the handler (new) does not.
    private static bool Overrides(Type type, string handler)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(handler, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }

    protected virtual void Awake()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed sequence owned by this component; its first step runs at once.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> sequence) => World.Sequences.Start(this, sequence);

    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    public void StopAllSequences() => World.Sequences.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="period"/> scaled seconds.</summary>
    public InvokeHandle InvokeRepeating(Action action, float delay, float period) =>
        World.Sequences.Repeat(this, action, delay, period);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> scaled seconds.</summary>
    public InvokeHandle Invoke(Action action, float delay) => World.Sequences.Repeat(this, action, delay, 0);

    public void CancelInvoke() => World.Sequences.CancelInvokes(this);

    public void Destroy(GameObject target, float delay = 0) => World.Destroy(target, delay);
}

/// <summary>A contact that began: the other body's object (child 0 of a table object) and its tag.</summary>
public readonly record struct Collision(GameObject GameObject)
{
    public string Tag => GameObject.Tag;

    public Transform Transform => GameObject.Transform;
}
