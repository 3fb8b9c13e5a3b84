/*
 * Pins down the engine's object lifecycle: the order of Awake, warm-up, Start and Update, deferred
 * destruction, scene reloads, delayed calls, coroutines, messages and component lookups. Small
 * nested behaviours record what happens to them, either in the shared Events list or in their own
 * counters, and tests compare the record after stepping the engine with Frame. Frames have a fixed
 * length, so expected times can be given as frame numbers. Some tests also require that repeated
 * work allocates nothing, and these do the work or prepare it once before measuring.
 */
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// With catching off, exceptions thrown by behaviours come out of Frame, which the test of a
    /// failing delayed call relies on.
    /// </summary>
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };
    /// <summary>
    /// Static so that the nested behaviours can reach it. xUnit makes a new instance of the class
    /// for each test, so the constructor empties the list each time.
    /// </summary>
    private static readonly List<string> Events = [];

    public LifecycleTests() => Events.Clear();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A typical singleton. Its static Instance outlives a test, so tests that use it set it to
    /// null first.
    /// </summary>
    private sealed class Registry : Behaviour
    {
        public static Registry? Instance;

        protected internal override void Awake()
        {
            // The test is on the engine object's truth value, not on the reference: a destroyed
            // instance counts as false, so a new one can take its place. A duplicate leaves before
            // logging its awake.
            if (Instance) { Destroy(GameObject); return; }
            Instance = this;
            Events.Add($"awake {Name}");
        }

        protected internal override void Start() => Events.Add($"start {Name}");
    }

    private sealed class Client : Behaviour
    {
        public bool SawRegistry;
        protected internal override void Awake() => Events.Add($"awake {Name}");

        protected internal override void Start()
        {
            // Read in Start because a client may awake before the registry, as "a" does in the
            // batch test.
            SawRegistry = Registry.Instance;
            Events.Add($"start {Name}");
        }
    }

    private static GameObject Make<T>(string name, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        // The parent is set before the component is added, so Awake already finds the object in
        // its place in the hierarchy.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.AddComponent<T>();
        return go;
    }

    [Fact]
    public void A_batch_is_created_before_any_of_it_starts_and_the_singleton_is_seen_by_every_start()
    {
        Registry.Instance = null;
        var template = new CodeTemplate("level", parent =>
        {
            GameObject root = Make<Client>("c1", parent);
            Make<Client>("c2", root.Transform);
            return root;
        });
        _engine.Scenes.RegisterCodeScene("S", () =>
        {
            Make<Client>("a");
            Make<Registry>("reg");
            // Template is assigned after AddComponent, yet LevelLoader's Awake needs it. This
            // works because loading a scene holds back every Awake until the build function has
            // finished.
            new GameObject("loader").AddComponent<LevelLoader>().Template = template;
        });

        _engine.Scenes.LoadNow("S");
        // The loader's Awake instantiates c1 and c2 during the load, so they awake in the same
        // batch, and no Start runs until the next frame.
        Assert.Equal(["awake a", "awake reg", "awake c1", "awake c2"], Events);
        _engine.Frame(0.02f);

        Assert.Equal(["awake a", "awake reg", "awake c1", "awake c2", "start a", "start reg", "start c1", "start c2"], Events);
        Assert.All(GameObjectsOf<Client>(), c => Assert.True(c.SawRegistry));
    }

    private sealed class LevelLoader : Behaviour
    {
        public Template? Template;
        protected internal override void Awake() => Instantiate(Template!);
    }

    /// <summary>
    /// The clone is made inside the spawner's Update. It awakes there and then, but its Start waits
    /// for the next frame.
    /// </summary>
    [Fact]
    public void A_clone_made_during_a_frame_awakes_at_once_and_starts_before_its_first_frame()
    {
        var template = new CodeTemplate("t", parent => Make<Client>("clone", parent));
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Template = template;
        _engine.Frame(0.02f);
        Assert.Equal(["awake clone"], Events);
        _engine.Frame(0.02f);
        Assert.Equal(["awake clone", "start clone"], Events);
    }

    private sealed class Spawner : Behaviour
    {
        public Template? Template;
        /// <summary>
        /// Update runs each frame; the flag keeps it to a single clone.
        /// </summary>
        private bool _done;

        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            Instantiate(Template!);
        }
    }

    [Fact]
    public void Reload_destroys_the_scene_and_survivors_stay_while_the_new_scene_registers_afresh()
    {
        Registry.Instance = null;
        int builds = 0;
        _engine.Scenes.RegisterCodeScene("Main", () =>
        {
            builds++;
            Make<Registry>("reg");
            Make<Client>("prop");
        });
        _engine.Scenes.LoadNow("Main");
        var survivor = new GameObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        Registry first = Registry.Instance!;
        GameObject prop = GameObject.Find("prop")!;

        // A reload is only requested here and carried out by the next frame, which is why the
        // first registry is still alive on the following line.
        _engine.Scenes.ReloadActive();
        Assert.True(first);
        _engine.Frame(0.02f);

        Assert.Equal(2, builds);
        Assert.False(first);
        // The variable still holds a reference, but a destroyed engine object compares equal to
        // null.
        Assert.True(first == null);
        Assert.False(prop);
        Assert.True(survivor);
        Assert.NotNull(Registry.Instance);
        Assert.NotSame(first, Registry.Instance);
        // One "prop" among the roots shows that the old one went and the new one was built once.
        Assert.Equal(1, _engine.Scenes.Active.RootObjects.Count(r => r.Name == "prop"));
    }

    [Fact]
    public void A_second_singleton_destroys_its_own_object_at_the_end_of_the_frame()
    {
        Registry.Instance = null;
        GameObject a = Make<Registry>("a");
        GameObject b = Make<Registry>("b");
        // Registry's Awake has already called Destroy on b, but the object lives on until the
        // frame ends.
        Assert.True(b);
        _engine.Frame(0.02f);
        Assert.True(a);
        Assert.False(b);
        Assert.Same(a.GetComponent<Registry>(), Registry.Instance);
    }

    private sealed class Counter : Behaviour
    {
        public readonly List<(string, long)> Calls = [];
        public void Once() => Calls.Add(("once", Engine.Current.Time.FrameCount));
        public void Tick() => Calls.Add(("tick", Engine.Current.Time.FrameCount));
    }

    /// <summary>
    /// The expected frame is the first whose time reaches 1 s: at 0.3 s per frame, three frames
    /// give 0.9 and the fourth 1.2. Adding up 0.02f or 1f / 60f need not give exactly 1, and the
    /// call may not slip a frame because of it.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.3f, 4)]
    public void A_delayed_call_fires_once_in_the_first_frame_at_or_after_its_time(float frame, int expectedFrame)
    {
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Once), 1f);
        for (int i = 0; i < 200; i++) _engine.Frame(frame);
        Assert.Equal([("once", (long)expectedFrame)], c.Calls);
    }

    [Fact]
    public void A_repeating_call_fires_every_period_and_stops_when_cancelled()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        c.InvokeRepeating(nameof(Counter.Tick), 0.2f, 0.2f);
        for (int i = 0; i < 50; i++) _engine.Frame(0.02f);
        // 0.2 s is ten frames of 0.02 s, so 50 frames hold five calls.
        Assert.Equal([10L, 20, 30, 40, 50], c.Calls.Select(x => x.Item2));
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));
        c.CancelInvoke(nameof(Counter.Tick));
        for (int i = 0; i < 50; i++) _engine.Frame(0.02f);
        Assert.Equal(5, c.Calls.Count);
    }

    /// <summary>
    /// Covers the harder cases of calling by name: a method inherited from the base class, and a
    /// protected virtual one whose override must run.
    /// </summary>
    private class CallerBase : Behaviour
    {
        public int Inherited, Base, Overridden;
        public void FromBase() => Inherited++;
        protected virtual void Virtual() => Base++;
    }

    private sealed class Caller : CallerBase
    {
        public int Ticks;
        public void Tick() => Ticks++;
        protected override void Virtual() => Overridden++;
        public void Fails() => throw new InvalidOperationException("delayed fault");
    }

    [Fact]
    public void Prepared_delayed_calls_reach_their_method_and_allocate_nothing_when_scheduled_run_or_cancelled()
    {
        var c = new GameObject("c").AddComponent<Caller>();
        // Finding a method by name is done here, ahead of the measurement, so that scheduling and
        // running it later needs no memory.
        foreach (string name in (string[])["FromBase", "Virtual", nameof(Caller.Tick)]) c.PrepareInvoke(name);
        _engine.Frame(0.02f);

        // Counts this thread only, so tests running in parallel don't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Invoke("FromBase", 0.05f);
        c.Invoke("Virtual", 0.05f);
        c.InvokeRepeating(nameof(Caller.Tick), 0.1f, 0.1f);
        for (int i = 0; i < 25; i++) _engine.Frame(0.02f);
        // 25 frames make 0.5 s, enough for five ticks at 0.1 s. The next 25 frames must add none.
        c.CancelInvoke(nameof(Caller.Tick));
        for (int i = 0; i < 25; i++) _engine.Frame(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // the override runs, as a call by name on the object would
        Assert.Equal((1, 0, 1, 5), (c.Inherited, c.Base, c.Overridden, c.Ticks));
        Assert.Equal(0, allocated);
        // An unknown name is reported when it is prepared, not later when the call falls due.
        Assert.Throws<MissingMethodException>(() => c.PrepareInvoke("NoSuchMethod"));
        // a call that throws surfaces as its own exception, not as a reflection wrapper
        c.Invoke(nameof(Caller.Fails), 0f);
        Assert.Equal("delayed fault", Assert.Throws<InvalidOperationException>(() => _engine.Frame(0.02f)).Message);
    }

    private sealed class Warmed : Behaviour, IWarmUp
    {
        protected internal override void Awake() => Events.Add($"awake {Name}");
        protected internal override void Start() => Events.Add($"start {Name}");
        /// <summary>
        /// An explicit implementation, so it can only be called through IWarmUp.
        /// </summary>
        void IWarmUp.WarmUp() => Events.Add($"warm-up {Name}");
    }

    [Fact]
    public void A_built_object_warms_up_once_after_the_batch_awakes_even_when_hidden_and_hidden_stays_asleep()
    {
        _engine.Lifecycle.BeginBatch();
        GameObject shown = Make<Warmed>("shown");
        GameObject hidden = Make<Warmed>("hidden");
        // Hidden before the batch ends, so its held-back Awake doesn't run in EndBatch, whereas
        // its warm-up does.
        hidden.SetActive(false);
        _engine.Lifecycle.EndBatch();
        Assert.Equal(["awake shown", "warm-up shown", "warm-up hidden"], Events);

        _engine.Frame(0.02f);
        hidden.SetActive(true);
        _engine.Frame(0.02f);
        // Showing the object brings Awake and then Start, but no second warm-up.
        Assert.Equal(["awake shown", "warm-up shown", "warm-up hidden", "start shown", "awake hidden", "start hidden"], Events);
    }

    private sealed class Toggled : Behaviour
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void Showing_and_hiding_a_hierarchy_allocates_nothing_once_done_before()
    {
        var root = new GameObject("panel");
        for (int i = 0; i < 3; i++)
        {
            GameObject button = Make<Toggled>($"button{i}", root.Transform);
            Make<Toggled>("icon", button.Transform).AddComponent<Counter>();
        }
        _engine.Frame(0.02f);
        // One round of hiding and showing before the measurement lets the engine make whatever it
        // keeps for reuse.
        root.SetActive(false);
        root.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twelve is one enable at creation, one from the round before measuring and ten from the
        // loop.
        Assert.All(root.GetComponentsInChildren<Toggled>(), t => Assert.Equal(12, t.Enables));
    }

    [Fact]
    public void Time_scale_zero_pauses_delayed_calls_routines_and_physics_steps()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Once), 0.5f);
        int resumed = 0;
        c.StartCoroutine(Waiter(() => resumed++));
        _engine.Time.TimeScale = 0f;
        long steps = _engine.Time.FixedStepCount;
        // 100 frames of 0.02 s are 2 s of real time, far past both the 0.5 s call and the 0.4 s
        // wait, so only the time scale can be holding them back.
        for (int i = 0; i < 100; i++) _engine.Frame(0.02f);
        Assert.Empty(c.Calls);
        Assert.Equal(0, resumed);
        Assert.Equal(steps, _engine.Time.FixedStepCount);
        Assert.Equal(0f, _engine.Time.GameSeconds);

        _engine.Time.TimeScale = 1f;
        // 0.6 s of game time is enough for both, and each must fire just once despite the long
        // pause.
        for (int i = 0; i < 30; i++) _engine.Frame(0.02f);
        Assert.Single(c.Calls);
        Assert.Equal(1, resumed);
    }

    private static System.Collections.IEnumerator Waiter(Action done)
    {
        yield return null;
        yield return new WaitForSeconds(0.4f);
        done();
    }

    [Fact]
    public void Routines_wait_a_frame_then_seconds_of_game_time_and_nested_routines_finish_first()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        var log = new List<(string, long)>();
        c.StartCoroutine(Outer(log));
        // StartCoroutine runs the routine up to its first yield at once, so "begin" is logged in
        // frame 0, before any Frame call.
        Assert.Equal([("begin", 0L)], log);
        for (int i = 0; i < 40; i++) _engine.Frame(0.02f);
        // The inner wait starts in frame 1 and lasts 0.5 / 0.02 = 25 frames, ending in frame 26.
        // The outer routine goes on in that same frame.
        Assert.Equal([("begin", 0L), ("after frame", 1), ("inner", 26), ("after inner", 26)], log);
    }

    private static System.Collections.IEnumerator Outer(List<(string, long)> log)
    {
        log.Add(("begin", Engine.Current.Time.FrameCount));
        yield return null;
        log.Add(("after frame", Engine.Current.Time.FrameCount));
        yield return Inner(log);
        log.Add(("after inner", Engine.Current.Time.FrameCount));
    }

    private static System.Collections.IEnumerator Inner(List<(string, long)> log)
    {
        yield return new WaitForSeconds(0.5f);
        log.Add(("inner", Engine.Current.Time.FrameCount));
    }

    /// <summary>
    /// Counts each callback separately, so a missing or doubled call shows up as a wrong number.
    /// </summary>
    private sealed class Tracker : Behaviour
    {
        public int Updates, Fixed, Enables, Disables, Destroys;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void Deactivating_a_parent_stops_callbacks_below_it_and_destroy_runs_disable_then_destroy()
    {
        var parent = new GameObject("p");
        GameObject child = Make<Tracker>("c", parent.Transform);
        var t = child.GetComponent<Tracker>()!;
        _engine.Frame(0.02f);
        Assert.Equal((1, 1), (t.Updates, t.Fixed));

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        _engine.Frame(0.02f);
        // Hiding the parent disables the child once and stops its updates, though the child itself
        // was never switched off.
        Assert.Equal((1, 1, 1), (t.Updates, t.Enables, t.Disables));

        parent.SetActive(true);
        _engine.Frame(0.02f);
        Assert.Equal((2, 2), (t.Updates, t.Enables));

        EngineObject.Destroy(parent);
        // Destroy only marks the parent; the child lives through one more frame and gets a last
        // Update, hence three updates below.
        Assert.True(child);
        _engine.Frame(0.02f);
        Assert.False(child);
        // The second disable comes from the destruction, since the child was active again by then.
        Assert.Equal((3, 2, 1), (t.Updates, t.Disables, t.Destroys));

        GameObject other = Make<Tracker>("o");
        // Takes effect at once, without a frame, and the component can no longer be found on the
        // object.
        EngineObject.DestroyImmediate(other);
        Assert.False(other);
        Assert.Equal(1, other.GetComponent<Tracker>() is null ? 1 : 0);
    }

    [Fact]
    public void Only_behaviours_that_override_a_callback_are_in_its_list()
    {
        // Counter overrides no callback, so it must not add to the update list; only Tracker does.
        new GameObject("plain").AddComponent<Counter>();
        Make<Tracker>("t");
        _engine.Frame(0.02f);
        Assert.Equal(1, _engine.Lifecycle.UpdateCount);
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<object?> Got = [];
        public void Hit(string what) => Got.Add(what);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void Messages_reach_the_object_and_then_its_ancestors_and_receivers_are_optional()
    {
        GameObject root = Make<Receiver>("root");
        // Has no receiver of its own, so the upward message must pass through it to reach root.
        GameObject mid = new("mid");
        mid.Transform.SetParent(root.Transform);
        GameObject leaf = Make<Receiver>("leaf", mid.Transform);

        leaf.SendMessageUpwards("Hit", "rock");
        leaf.SendMessage("Ping");
        // A message nobody handles is ignored instead of throwing.
        mid.SendMessage("Nothing");

        Assert.Equal(["rock", "ping"], leaf.GetComponent<Receiver>()!.Got);
        Assert.Equal(["rock"], root.GetComponent<Receiver>()!.Got);
    }

    private sealed class Hurt : Behaviour
    {
        /// <summary>
        /// The capacity of 8 covers the three entries a test adds, so a growing list can't spoil
        /// the allocation count.
        /// </summary>
        public readonly List<string> Got = new(8);
        public float Amount;
        public string? What;
        public void Damage(float amount) { Got.Add("float"); Amount = amount; }
        public void Damage(string what) { Got.Add("string"); What = what; }
        public void Damage() => Got.Add("none");
        public void Boom(float _) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Null selects the overload without parameters, even though a string parameter could take it.
    /// An argument that fits no overload, such as the int 7, falls back to the same one.
    /// </summary>
    [Theory]
    [InlineData(40f, "float")]
    [InlineData("rock", "string")]
    [InlineData(null, "none")]
    [InlineData(7, "none")] // an int fits no float parameter
    public void Prepared_messages_pick_the_overload_the_argument_fits_and_allocate_nothing(object? argument, string received)
    {
        GameObject root = Make<Hurt>("root");
        GameObject leaf = Make<Hurt>("leaf", root.Transform);
        // Finds the overloads for the leaf and its ancestors before measuring. The argument
        // arrives as an object, so sending it needs no further boxing.
        leaf.PrepareMessageUpwards("Damage", argument);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) leaf.SendMessageUpwards("Damage", argument);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        if (argument is float amount) Assert.Equal(amount, root.GetComponent<Hurt>()!.Amount);
        if (argument is string what) Assert.Equal(what, root.GetComponent<Hurt>()!.What);
        Assert.Equal([received, received, received], leaf.GetComponent<Hurt>()!.Got);
        Assert.Equal([received, received, received], root.GetComponent<Hurt>()!.Got);
        // a receiver's fault surfaces as itself
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => leaf.SendMessage("Boom", 1f)).Message);
    }

    [Fact]
    public void Find_by_tag_and_component_lookups_walk_the_hierarchy()
    {
        GameObject root = new("root") { Tag = "Player" };
        GameObject child = Make<Receiver>("child", root.Transform);
        GameObject grandchild = Make<Tracker>("gc", child.Transform);

        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.Same(child.GetComponent<Receiver>(), grandchild.GetComponentInParent<Receiver>());
        Assert.Same(grandchild.GetComponent<Tracker>(), root.GetComponentInChildren<Tracker>());
        child.SetActive(false);
        // The tracker's own object is still switched on, but its parent isn't, and the default
        // search skips whatever is inactive in the hierarchy.
        Assert.Null(root.GetComponentInChildren<Tracker>());
        Assert.NotNull(root.GetComponentInChildren<Tracker>(includeInactive: true));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
    }

    /// <summary>
    /// Searches below each root because c2 is a child of c1 and not a root itself; passing true
    /// takes in inactive objects as well.
    /// </summary>
    private IEnumerable<Client> GameObjectsOf<TT>() =>
        _engine.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<Client>(true));
}
