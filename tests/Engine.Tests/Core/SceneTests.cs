/*
 * Exercises loading, unloading and activating scenes, and the start-up entries that run around the
 * first scene. Each TestWorld is given its scenes as names with optional build callbacks;
 * asynchronous operations only advance as w.Until runs frames. Marker components write their
 * teardown hooks to a static list, which shows which scenes lost their objects and in what order.
 */
using Engine;

namespace Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static so that entries outlast the components that wrote them, which are destroyed by
        /// the time a test reads the list.
        /// </summary>
        public static readonly List<string> Log = new();
        public string id = "";
        protected internal override void OnDisable() => Log.Add(id + ".disable");
        protected internal override void OnDestroy() => Log.Add(id + ".destroy");
    }

    /// <summary>
    /// Scene build callback: the object it creates belongs to the scene being built, and naming it
    /// after that scene lets tests find it and recognise its log entries.
    /// </summary>
    private static void Build(Scene s)
    {
        var m = new SceneObject("thing-" + s.name).AddComponent<Marker>();
        m.id = s.name;
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, so every test starts with an empty list.
    /// </summary>
    public SceneTests() => Marker.Log.Clear();

    [Fact]
    public void Single_load_replaces_the_scene_keeps_kept_roots_and_reports_old_and_new()
    {
        using var w = new TestWorld(l => l.Add("InitScene", Build).Add("Menu", Build));
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var changes = new List<string>();
        // The old scene is read with ?. because the notice may carry none.
        SceneManager.activeSceneChanged += (o, n) => changes.Add($"{o?.name}->{n.name}");
        var op = SceneManager.LoadSceneAsync("Menu")!;
        // Requesting the load changes nothing yet: the operation is pending and the old scene
        // stays active until frames run.
        Assert.False(op.isDone);
        Assert.Equal("InitScene", SceneManager.GetActiveScene().name);
        var progress = new List<float>();
        // The condition doubles as a sampler, recording progress at each check. The last assertion
        // needs at least one sample strictly between 0 and 1.
        w.Until(() => { progress.Add(op.progress); return op.isDone; });
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        // Build indexes follow the order of the Add calls from zero, so "Menu", added second, has
        // index 1.
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(new[] { "InitScene->Menu" }, changes);
        Assert.Equal(new[] { "InitScene.disable", "InitScene.destroy" }, Marker.Log);
        Assert.True(kept != null);
        Assert.Contains(progress, p => p > 0 && p < 1);
    }

    private sealed class Woken : Behaviour
    {
        public bool awake;
        protected internal override void Awake() => awake = true;
    }

    [Fact]
    public void The_change_notice_comes_after_the_new_scene_woke_and_its_subscribers_may_create_objects()
    {
        using var w = new TestWorld(l => l.Add("A").Add("B", Build));
        var seen = new List<string>();
        SceneManager.activeSceneChanged += (_, now) =>
        {
            var thing = now.GetRootObjects().Single(o => o.name == "thing-B").GetComponent<Marker>()!;
            seen.Add("scene's own component already awake: " + thing.awoken);
            // The flag is read straight after AddComponent, with no frame between, so Awake must
            // have run inside that call even though a scene switch is in progress.
            var made = new SceneObject("made-by-subscriber").AddComponent<Woken>();
            seen.Add("subscriber's component awake at once: " + made.awake);
        };
        var op = SceneManager.LoadSceneAsync("B")!;
        w.Until(() => op.isDone);
        Assert.Equal(new[] { "scene's own component already awake: True", "subscriber's component awake at once: True" }, seen);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene()
    {
        using var w = new TestWorld(l => l.Add("A", Build).Add("B", Build));
        var op = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive)!;
        w.Until(() => op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneManager.GetSceneByName("B"));
        // No disable or destroy hook ran, so the additive load left the objects of A untouched.
        Assert.Empty(Marker.Log);
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByName("B")!));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("")]
    public void Unknown_names_are_refused_with_an_error(string name)
    {
        using var w = new TestWorld(l => l.Add("A"));
        var errors = new List<string>();
        LogCallback h = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Log.MessageReceived += h;
        try { Assert.Null(SceneManager.LoadSceneAsync(name)); }
        finally { Log.MessageReceived -= h; }
        Assert.Single(errors);
        Assert.False(SceneManager.CanLoad(name));
    }

    [Fact]
    public void An_empty_scene_becomes_active_when_the_old_one_is_unloaded()
    {
        using var w = new TestWorld(l => l.Add("A", Build));
        var changes = new List<string>();
        SceneManager.activeSceneChanged += (o, n) => changes.Add($"{o?.name}->{n.name}");
        // Creating the scene does not activate it. It gives the manager something to fall back on
        // when A, the only other scene, goes away.
        var none = SceneManager.CreateScene("None");
        var op = SceneManager.UnloadSceneAsync("A")!;
        var progress = new List<float>();
        w.Until(() => { progress.Add(op.progress); return op.isDone; });
        Assert.Same(none, SceneManager.GetActiveScene());
        Assert.Equal(new[] { "A->None" }, changes);
        Assert.Equal(new[] { "A.disable", "A.destroy" }, Marker.Log);
        // Demands a sample of exactly 0.5, so the unload has to be seen halfway at one of the
        // checks and may not jump from start to done.
        Assert.Contains(0.5f, progress);
    }

    [Fact]
    public void Objects_created_in_a_scene_die_with_it()
    {
        using var w = new TestWorld(l => l.Add("A").Add("B"));
        var o = new SceneObject("x");
        Assert.Equal("A", o.scene.name);
        var op = SceneManager.LoadSceneAsync("B")!;
        w.Until(() => op.isDone);
        // The variable still holds its reference, so this passes only through the engine's own ==
        // operator, which treats a destroyed object as null.
        Assert.True(o == null);
    }

    [Fact]
    public void Start_up_entries_run_after_the_first_scene_and_the_early_one_before()
    {
        var order = new List<string>();
        // Boot is held back so that the entries can be registered before the first scene loads.
        using var w = new TestWorld(l => l.Add("InitScene"), boot: false);
        // Registered first and throws, so "late" shows that one failing entry does not stop those
        // after it.
        StartupEntries.Register("broken", () => throw new InvalidOperationException("x"));
        StartupEntries.Register("late", () => order.Add("late:" + SceneManager.GetActiveScene().name));
        StartupEntries.Register("early", () => order.Add("early:" + SceneManager.GetActiveScene().name), beforeFirstScene: true);
        w.Runtime.Boot();
        // "early:" has nothing after the colon because no named scene is active at that point.
        Assert.Equal(new[] { "early:", "late:InitScene" }, order);
    }
}
