/*
 * Covers hooks that act against the teardown they run in, along with queued unloads, kept objects
 * and the first hooks of new objects. Make builds a Probe and records it in a static list, so
 * objects created from inside hooks are checked as well. Probes write their hooks to a static
 * journal and can run an action from OnDisable or OnDestroy. The constructor empties both lists
 * before each test.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

/// <summary>Hooks that fight the teardown they run in: reactivating, re-destroying or creating objects while their
/// object or scene goes away, and the order of the first hooks of a new object.</summary>
public class TeardownTests
{
    /// <summary>Counts its per-frame calls and runs the given actions from its hooks.</summary>
    public sealed class Probe : Behaviour
    {
        public static readonly List<string> Journal = new();
        public string id = "";
        public int updates;
        /// <summary>
        /// Optional actions, run after the hook's journal entry, so the entry is there even if the
        /// action destroys the object or throws.
        /// </summary>
        public Action<Probe>? onDisable, onDestroy;
        protected internal override void Start() => Journal.Add(id + ".Start");
        protected internal override void FixedUpdate() => Journal.Add(id + ".FixedUpdate");
        protected internal override void Update() => updates++;
        protected internal override void OnDisable() { Journal.Add(id + ".OnDisable"); onDisable?.Invoke(this); }
        protected internal override void OnDestroy() { Journal.Add(id + ".OnDestroy"); onDestroy?.Invoke(this); }
    }

    private static readonly List<Probe> made = new();

    public TeardownTests()
    {
        Probe.Journal.Clear();
        made.Clear();
    }

    /// <summary>
    /// Parents the object before adding the probe, so the component starts life already in its
    /// tree. The id is set after AddComponent returns, so only hooks that run later are journalled
    /// under it.
    /// </summary>
    private static Probe Make(string id, Transform? parent = null)
    {
        var o = new SceneObject(id);
        if (parent != null) o.transform.SetParent(parent, false);
        var p = o.AddComponent<Probe>();
        p.id = id;
        made.Add(p);
        return p;
    }

    /// <summary>
    /// Each entry arms a probe by assigning one of its actions; the hostile code itself runs later,
    /// during the teardown.
    /// </summary>
    public static TheoryData<string, Action<Probe>> HostileHooks() => new()
    {
        { "disable hook switches it off and on again", p => p.onDisable = x => { x.sceneObject.SetActive(false); x.sceneObject.SetActive(true); } },
        { "disable hook destroys its own object at once", p => p.onDisable = x => EngineObject.DestroyImmediate(x.sceneObject) },
        { "destroy hook parents a new object under itself", p => p.onDestroy = x => Make("late", x.transform) },
        { "disable hook parents a new object under itself", p => p.onDisable = x => Make("late", x.transform) },
    };

    [Theory]
    [MemberData(nameof(HostileHooks))]
    public void Nothing_of_a_destroyed_tree_keeps_running_whatever_its_hooks_do(string _, Action<Probe> arm)
    {
        using var w = new TestWorld();
        var parent = Make("parent");
        var child = Make("child", parent.transform);
        arm(parent);
        // Lets both objects start and update normally, so the destruction hits live components.
        w.Frames(1);
        EngineObject.DestroyImmediate(parent.sceneObject);
        // Zeroed after the destruction, so any count found later comes from an update that should
        // not have happened. The list includes "late" objects made by the hooks.
        foreach (var p in made) p.updates = 0;
        w.Frames(3);

        foreach (var p in made)
        {
            Assert.False(p.IsAlive, p.id + " survived");
            Assert.False(p.sceneObject.IsAlive, p.id + "'s object survived");
            Assert.False(p.isActiveAndEnabled, p.id + " still counts as enabled");
            Assert.Equal(0, p.updates);
        }
        // Counts only entries equal to the given text, so other hooks may be journalled freely,
        // but each OnDestroy must appear exactly once even when a hook destroys the object again.
        Assert.Single(Probe.Journal, "child.OnDestroy");
        Assert.Single(Probe.Journal, "parent.OnDestroy");
    }

    [Fact]
    public void Objects_made_by_destroy_hooks_during_a_scene_switch_go_with_the_old_scene_unless_kept()
    {
        using var w = new TestWorld(l => l.Add("A", _ =>
        {
            // This action runs while scene A is being torn down. Both objects are created at that
            // moment, and only "keep" is moved out of the dying scene.
            Make("old").onDestroy = _ =>
            {
                Make("stray");
                var keep = Make("keep");
                EngineObject.DontDestroyOnLoad(keep.sceneObject);
            };
        }).Add("B"));
        var op = SceneManager.LoadSceneAsync("B")!;
        w.Until(() => op.isDone);
        w.Frames(2);

        // Needs unique ids, which holds here: old, stray and keep.
        var byId = made.ToDictionary(p => p.id);
        Assert.False(byId["stray"].IsAlive);
        Assert.True(byId["keep"].IsAlive);
        Assert.True(byId["keep"].updates > 0);
        // Only the new scene and the kept one remain: no stray untitled scene was opened for the strays.
        var names = Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name).Order().ToArray();
        // The names are sorted first, so the order of the scenes does not matter.
        Assert.Equal(new[] { "B", "DontDestroyOnLoad" }, names);
    }

    /// <summary>
    /// The flag tells whether the overtaking action runs before (true) or after (false) the unload
    /// under test is queued.
    /// </summary>
    public static TheoryData<string, bool, Action> Overtakers() => new()
    {
        { "a single-mode load queued before it", true, () => SceneManager.LoadSceneAsync("B") },
        { "a plain unload in the same frame", false, () => SceneManager.UnloadScene(SceneManager.GetSceneByName("Extra")!) },
        { "the same unload asked twice", false, () => SceneManager.UnloadSceneAsync("Extra") },
    };

    [Theory]
    [MemberData(nameof(Overtakers))]
    public void A_queued_unload_overtaken_by_another_reports_the_scene_gone_once(string _, bool first, Action overtake)
    {
        using var w = new TestWorld(l => l.Add("A").Add("B"));
        SceneManager.CreateScene("Extra");
        var unloaded = new List<string>();
        SceneManager.sceneUnloaded += s => unloaded.Add(s.name);
        if (first) overtake();
        var queued = SceneManager.UnloadSceneAsync("Extra")!;
        if (!first) overtake();
        // The overtaken operation must still finish, even though something else removed its scene;
        // otherwise this wait would not be met.
        w.Until(() => queued.isDone);
        w.Frames(3);
        // Counts only "Extra", so the case that loads B may also report A as unloaded.
        Assert.Single(unloaded, "Extra");
    }

    [Fact]
    public void A_child_taken_out_of_a_kept_tree_stays_kept()
    {
        using var w = new TestWorld(l => l.Add("A").Add("B"));
        var root = Make("root");
        var child = Make("child", root.transform);
        EngineObject.DontDestroyOnLoad(root.sceneObject);
        // Detaching makes the child a root of the scene it is already in, so it stays with the
        // kept objects and does not move to the active scene.
        child.transform.SetParent(null);
        Assert.Equal("DontDestroyOnLoad", child.sceneObject.scene.name);
        var op = SceneManager.LoadSceneAsync("B")!;
        w.Until(() => op.isDone);
        Assert.True(child.IsAlive);
    }

    [Fact]
    public void Start_runs_before_the_first_fixed_step()
    {
        using var w = new TestWorld();
        // Runs a frame before the object is made, so that its Start and its first fixed step fall
        // due in the same frame and their order shows.
        w.Frames(1);
        Make("a");
        // The next frame crosses the first fixed-step boundary (1/60 s then 2/60 s against 1/50 s).
        w.Frames(1);
        Assert.Equal("a.Start", Probe.Journal[0]);
        Assert.Contains("a.FixedUpdate", Probe.Journal);
    }

    [Fact]
    public void Objects_a_failing_template_made_before_the_failure_still_wake()
    {
        using var w = new TestWorld();
        var broken = new ObjectTemplate("Broken", () =>
        {
            Make("half");
            throw new InvalidOperationException("template bug");
        });
        // The template's own exception has to reach the caller, while the object built before it
        // stays usable.
        Assert.Throws<InvalidOperationException>(() => broken.Instantiate());
        var half = made.Single();
        Assert.True(half.isActiveAndEnabled);
        half.sceneObject.SetActive(false);
        // The journal ends with the hook of "half", so deactivation reached it as it would a
        // normally created, enabled component.
        Assert.Equal("half.OnDisable", Probe.Journal[^1]);
    }

    private sealed class Looper : Behaviour
    {
        public int steps;
        public IEnumerator Loop()
        {
            while (true) { steps++; yield return null; }
        }
    }

    [Fact]
    public void Deactivating_ends_the_routines_of_a_disabled_component_even_if_reactivated_at_once()
    {
        using var w = new TestWorld();
        var l = new SceneObject("l").AddComponent<Looper>();
        l.StartCoroutine(l.Loop());
        // Disabling comes first and does not end the routine. The deactivation then meets a
        // component that is already disabled, and must still end its routine.
        l.enabled = false;
        l.sceneObject.SetActive(false);
        l.sceneObject.SetActive(true);
        // The first step ran inside StartCoroutine, so this is 1. No frame passes between
        // switching off and on, so a check made only once per frame would miss the gap and let the
        // loop go on counting.
        int before = l.steps;
        w.Frames(3);
        Assert.Equal(before, l.steps);
    }
}
