/*
 * Pins down when a World calls component handlers and when creation, destruction and stage loads
 * take effect. Each test builds its own World, attaches small private components, moves time on
 * with Frame and compares what was recorded or counted. Recorder components write to one static
 * event list, so a test that reads the list gives it a new value first. xUnit runs the tests of
 * one class one after another, which keeps that shared list usable.
 */
using System.Numerics;

namespace CoinPusher.Engine.Tests;

public sealed class WorldLifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static so that components on different objects append to one list and their relative
        /// order shows. Tests assign a new list, so read the field afresh instead of holding on to
        /// an earlier one.
        /// </summary>
        public static List<string> Events = [];
        public string Id = "";

        protected override void Awake() => Events.Add("awake " + Id);
        protected override void Start() => Events.Add("start " + Id);
        protected override void Update() => Events.Add("update " + Id);
        protected override void FixedUpdate() => Events.Add("fixed " + Id);
        protected override void OnDestroy() => Events.Add("destroy " + Id);
    }

    private static Recorder Add(World w, string id)
    {
        // Id is set before the component is attached, because Awake may already run during
        // AddComponent and would otherwise record an empty name.
        var r = new Recorder { Id = id };
        w.CreateObject(id).AddComponent(r);
        return r;
    }

    [Fact]
    public void Stage_creation_handlers_all_run_before_any_first_frame_handler()
    {
        Recorder.Events = [];
        var w = new World();
        w.RegisterStage("S", world =>
        {
            Add(world, "a");
            Add(world, "b");
        });
        w.LoadStage("S");
        // A load outside a frame builds the stage at once, so both Awakes are recorded although no
        // frame has run.
        Assert.Equal(["awake a", "awake b"], Recorder.Events);
        w.Frame(1 / 60.0);
        // Handlers run phase by phase over all components, not component by component. Take(8)
        // leaves anything recorded after these eight events out of the comparison.
        Assert.Equal(["awake a", "awake b", "start a", "start b", "fixed a", "fixed b", "update a", "update b"],
            Recorder.Events.Take(8));
    }

    [Fact]
    public void Components_made_during_a_frame_or_woken_later_tick_in_order_from_their_start()
    {
        Recorder.Events = [];
        var w = new World();
        Add(w, "a");
        var sleeper = Add(w, "b");
        // The object goes inactive only after its Awake was recorded, so "awake b" is expected
        // below while its Start is held back. Disabling component c has the same effect.
        sleeper.GameObject.SetActive(false);
        var idle = Add(w, "c");
        idle.Enabled = false;
        // This Update adds an object in the middle of a frame: "late" gets its Awake straight
        // away, but its Start waits for the next frame.
        w.CreateObject("spawner").AddComponent(new Spawner(world => Add(world, "late")));
        w.Frame(1 / 60.0);
        Assert.Equal(["awake a", "awake b", "awake c", "start a", "fixed a", "update a", "awake late"], Recorder.Events);

        Recorder.Events = [];
        sleeper.GameObject.SetActive(true);
        w.Frame(1 / 60.0);
        // Although b is woken a frame later, it takes its place by creation order, between a and
        // late. c stays absent because nothing enables it.
        Assert.Equal(["start b", "start late", "fixed a", "fixed b", "fixed late", "update a", "update b", "update late"],
            Recorder.Events);
    }

    /// <summary>
    /// Runs the given action on its first Update only. The flag is set before the call, so an
    /// action that throws is not tried again.
    /// </summary>
    private sealed class Spawner(Action<World> spawn) : Component
    {
        private bool spawned;

        protected override void Update()
        {
            if (!spawned)
            {
                spawned = true;
                spawn(World);
            }
        }
    }

    [Fact]
    public void Handlers_overridden_in_a_base_class_tick_and_a_hiding_method_does_not_stop_them()
    {
        var w = new World();
        var inherits = w.CreateObject("a").AddComponent<InheritsTicks>();
        var hides = w.CreateObject("b").AddComponent<HidesTicks>();
        // The counts below are tied to this frame length: 1/80 s is expected to hold exactly one
        // fixed step.
        w.Frame(1 / 80.0);
        Assert.Equal((1, 1), (inherits.Updates, inherits.Steps));
        // Hidden would become 1 if handlers were looked up by name on the most derived type;
        // virtual dispatch reaches the override in TickCounter instead.
        Assert.Equal((1, 1, 0), (hides.Updates, hides.Steps, hides.Hidden));
    }

    private class TickCounter : Component
    {
        public int Updates { get; private set; }

        public int Steps { get; private set; }

        protected override void Update() => Updates++;

        protected override void FixedUpdate() => Steps++;
    }

    private sealed class InheritsTicks : TickCounter;

    private sealed class HidesTicks : TickCounter
    {
        public int Hidden { get; private set; }

        // Not the handler: the World still calls the base's override.
        internal new void Update() => Hidden++;
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_children()
    {
        Recorder.Events = [];
        var w = new World();
        var parent = w.CreateObject("p");
        var child = w.CreateObject("c", parent.Transform);
        child.AddComponent(new Recorder { Id = "c" });
        // Only the parent is named; the child goes with it because its Transform hangs below the
        // parent's. Until the frame has run, both are still there.
        w.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.Contains(child, w.Objects);
        w.Frame(1 / 60.0);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(child, w.Objects);
        Assert.Contains("destroy c", Recorder.Events);
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_time()
    {
        var w = new World();
        // At half speed the delay of 1 s below takes 2 s of real time.
        w.Time.TimeScale = 0.5f;
        var go = w.CreateObject("x");
        w.Destroy(go, 1f);
        for (var i = 0; i < 100; i++)
        {
            w.Frame(0.0195); // 1.95 real s = 0.975 scaled
        }

        Assert.False(go.IsDestroyed);
        // Five more frames make 105 * 0.0195 = 2.0475 real seconds, or about 1.024 scaled, just
        // past the delay. Both checks keep some distance from 1 s, so rounding cannot tip them.
        for (var i = 0; i < 5; i++)
        {
            w.Frame(0.0195);
        }

        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Reload_keeps_survivors_and_rebuilds_the_rest()
    {
        var w = new World();
        var builds = 0;
        w.RegisterStage("S", world =>
        {
            // The counter goes into the object's name, so stage-1 and stage-2 tell the first build
            // from the second.
            builds++;
            world.CreateObject("stage-" + builds);
        });
        w.LoadStage("S");
        var kept = w.CreateObject("kept");
        var keptChild = w.CreateObject("keptChild", kept.Transform);
        // Only the root is marked; keptChild must survive through its parent.
        w.DontDestroyOnLoad(kept);
        // The reference is taken before the reload, since the old object must still be inspected
        // after it is destroyed.
        var old = w.Find("stage-1")!;
        w.Frame(1 / 60.0);
        w.LoadStage("S"); // outside a frame: at once
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.NotNull(w.Find("stage-2"));
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Load_requested_inside_a_frame_happens_at_its_end()
    {
        var w = new World();
        var builds = 0;
        w.RegisterStage("S", world => { builds++; world.CreateObject("o").AddComponent(new Loader()); });
        w.LoadStage("S");
        Loader.Request = true;
        w.Frame(1 / 60.0);
        // One build comes from the direct load and one from the load requested in Update, which
        // must be done when Frame returns.
        Assert.Equal(2, builds);
        Loader.Request = false;
    }

    /// <summary>
    /// The flag is static because a reload builds a new Loader. It is cleared before the load is
    /// requested, so the new instance does not ask for yet another one.
    /// </summary>
    private sealed class Loader : Component
    {
        public static bool Request;

        protected override void Update()
        {
            if (Request)
            {
                Request = false;
                World.LoadStage("S");
            }
        }
    }

    [Fact]
    public void Template_copy_runs_awake_after_its_whole_hierarchy_exists()
    {
        var w = new World();
        // Starts at -1 so that a probe that never ran cannot pass for one that saw no children.
        var seen = -1;
        var template = new Template("t", root =>
        {
            // The probe is attached before the child exists. If Awake ran right here, it would see
            // 0 children instead of 1.
            root.AddComponent(new Probe(() => seen = root.Transform.ChildCount));
            w.CreateObject("body", root.Transform).Tag = "Coin";
        });
        var copy = w.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(1, seen);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Single(w.FindGameObjectsWithTag("Coin"));
    }

    private sealed class Probe(Action onAwake) : Component
    {
        protected override void Awake() => onAwake();
    }

    [Fact]
    public void Find_by_tag_skips_inactive_and_dying_objects()
    {
        var w = new World();
        w.CreateObject("a").Tag = "Coin";
        var b = w.CreateObject("b");
        b.Tag = "Coin";
        b.SetActive(false);
        var c = w.CreateObject("c");
        c.Tag = "Coin";
        w.Destroy(c);
        // Only a is left: b is inactive, and c is marked for destruction although no frame has run
        // to remove it.
        Assert.Single(w.FindGameObjectsWithTag("Coin"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        // Log is static and outlives the test, so the sink is taken out again in the finally block
        // even when an assertion fails.
        Log.AddSink(sink);
        try
        {
            Recorder.Events = [];
            var w = new World();
            // The failing object is created before "ok", so its exception comes first in the
            // update order and "update ok" proves that the loop went on.
            w.CreateObject("bad").AddComponent(new Thrower());
            Add(w, "ok");
            w.Frame(1 / 60.0);
            Assert.Contains("update ok", Recorder.Events);
            Assert.Contains(sink.Lines, l => l.Contains("Update of Thrower", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Each_world_keeps_its_own_services_and_names_a_missing_one()
    {
        var a = new World();
        var b = new World();
        a.Services.Set(new List<int> { 1 });
        a.Services.Set(new List<int> { 2 }); // a reload replaces
        b.Services.Set(new List<int> { 3 });
        // Services are held by type, so the second Set with the same type replaced the first list,
        // and b's list is untouched by either.
        Assert.Equal([2], a.Services.Get<List<int>>());
        Assert.Equal([3], b.Services.Get<List<int>>());
        Assert.Null(a.Services.Find<string>());
        // Get throws for a missing service where Find returns null; the message must name the type
        // that was asked for.
        var e = Assert.Throws<InvalidOperationException>(() => a.Services.Get<string>());
        Assert.Contains("String", e.Message, StringComparison.Ordinal);
    }
}
