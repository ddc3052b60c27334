/*
 * Checks when the engine calls component hooks and how objects, transforms, timed calls and
 * application events behave. Recorder components write entries such as "a.Awake" to a static
 * journal, and tests compare it with the expected order. A test creates a TestWorld first, acts on
 * objects, and advances it with Frames where time matters. Frame counts below take 60 frames a
 * second.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The journal is static and outlives a test. xunit constructs the class anew for each test, so
    /// clearing here gives a fresh start.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Parent and active state are settled before AddComponent, because on an active object that
    /// call runs Awake and OnEnable at once. An inactive object gets its component with the hooks
    /// still waiting.
    /// </summary>
    private static Recorder Make(string label, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(label);
        if (parent != null) o.transform.SetParent(parent, false);
        if (!active) o.SetActive(false);
        // Hands over the name in advance, since the first hooks run inside AddComponent, before
        // r.label can be set.
        Recorder.Pending = label;
        var r = o.AddComponent<Recorder>();
        r.label = label;
        return r;
    }

    /// <summary>
    /// The actions are only built here. They run later in Hooks_run_in_order, once its TestWorld
    /// exists.
    /// </summary>
    public static IEnumerable<object[]> Scenarios()
    {
        // Name, what to do after boot, expected journal.
        yield return new object[] { "add at run time", (Action)(() => Make("a")), "a.Awake a.OnEnable" };
        yield return new object[] { "deactivate then activate", (Action)(() =>
        {
            var r = Make("a");
            r.sceneObject.SetActive(false);
            r.sceneObject.SetActive(true);
        }), "a.Awake a.OnEnable a.OnDisable a.OnEnable" };
        yield return new object[] { "inactive object wakes on first activation", (Action)(() =>
        {
            var o = new SceneObject("a");
            o.SetActive(false);
            var r = o.AddComponent<Recorder>();
            r.label = "a";
            // Marks the moment before activation: any hook run by AddComponent would appear to the
            // left of it.
            Recorder.Journal.Add("--");
            o.SetActive(true);
        }), "-- a.Awake a.OnEnable" };
        yield return new object[] { "parent deactivation reaches children", (Action)(() =>
        {
            var p = Make("p");
            Make("c", p.transform);
            // One call on the parent disables both, parent first, although the child's own active
            // flag was not touched.
            p.sceneObject.SetActive(false);
        }), "p.Awake p.OnEnable c.Awake c.OnEnable p.OnDisable c.OnDisable" };
        yield return new object[] { "child of an inactive parent stays asleep", (Action)(() =>
        {
            var p = Make("p", active: false);
            // The child is active itself, but its parent is not, so no hook may run and the
            // journal stays empty.
            Make("c", p.transform);
        }), "" };
        yield return new object[] { "disabling the component", (Action)(() =>
        {
            var r = Make("a");
            r.enabled = false;
            // Setting the same value again must not produce a second OnDisable.
            r.enabled = false;
            r.enabled = true;
        }), "a.Awake a.OnEnable a.OnDisable a.OnEnable" };
        yield return new object[] { "enable hook deactivates a sibling re-entrantly", (Action)(() =>
        {
            var p = new SceneObject("p");
            var b = Make("b", p.transform);
            var a = new SceneObject("a");
            a.SetActive(false);
            var ra = a.AddComponent<Recorder>();
            ra.label = "a";
            // b is switched off while a's activation is still under way; its OnDisable must follow
            // a.OnEnable in the journal.
            ra.onEnable = _ => b.sceneObject.SetActive(false);
            a.SetActive(true);
        }), "b.Awake b.OnEnable a.Awake a.OnEnable b.OnDisable" };
        yield return new object[] { "destroy at once", (Action)(() =>
        {
            var p = Make("p");
            Make("c", p.transform);
            // The whole tree is disabled before anything is destroyed, parent before child in both
            // passes.
            EngineObject.DestroyImmediate(p.sceneObject);
        }), "p.Awake p.OnEnable c.Awake c.OnEnable p.OnDisable c.OnDisable p.OnDestroy c.OnDestroy" };
        yield return new object[] { "destroying one component", (Action)(() =>
        {
            var r = Make("a");
            // Destroys just the component, which still gets its OnDisable before OnDestroy.
            EngineObject.DestroyImmediate(r);
        }), "a.Awake a.OnEnable a.OnDisable a.OnDestroy" };
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_run_in_order(string name, Action act, string expected)
    {
        using var w = new TestWorld();
        act();
        // Assert.True rather than Assert.Equal, so that a failure message carries the scenario
        // name.
        Assert.True(string.Join(' ', Recorder.Journal) == expected, $"{name}: got '{string.Join(' ', Recorder.Journal)}'");
    }

    [Fact]
    public void A_built_scene_is_created_and_enabled_before_any_start_and_starts_precede_updates()
    {
        using var w = new TestWorld(l => l.Add("S", _ =>
        {
            // The label is set after AddComponent and still appears in Awake, so hooks wait while
            // a scene is being built, unlike for objects added at run time.
            var a = new SceneObject("a").AddComponent<Recorder>(); a.label = "a";
            var b = new SceneObject("b").AddComponent<Recorder>(); b.label = "b";
        }));
        Assert.Equal("a.Awake a.OnEnable b.Awake b.OnEnable", string.Join(' ', Recorder.Journal));
        Recorder.Journal.Clear();
        w.Frames(2);
        // Hooks are grouped by phase, not by component: both Updates come before the first
        // LateUpdate. Start appears in the first frame only.
        Assert.Equal("a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate a.AfterFrame b.AfterFrame " +
                     "a.Update b.Update a.LateUpdate b.LateUpdate a.AfterFrame b.AfterFrame", string.Join(' ', Recorder.Journal));
    }

    [Fact]
    public void Builder_fields_are_set_before_the_creation_hook_of_a_template()
    {
        using var w = new TestWorld();
        string? seen = null;
        var t = new ObjectTemplate("T", () =>
        {
            var o = new SceneObject("root");
            var r = o.AddComponent<Recorder>();
            r.label = "set-by-builder";
            // Stores the label as Awake sees it. The builder sets it after AddComponent, so Awake
            // must wait for the builder to finish.
            r.onAwake = x => seen = x.label;
            return o;
        });
        var parent = new SceneObject("parent");
        var inst = t.Instantiate(parent.transform);
        Assert.Equal("set-by-builder", seen);
        Assert.Same(parent.transform, inst.transform.parent);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_instance_whose_hooks_wait()
    {
        using var w = new TestWorld();
        var t = new ObjectTemplate("T", () => { var r = new SceneObject("x").AddComponent<Recorder>(); r.label = "x"; return r.sceneObject; }) { activeSelf = false };
        var inst = t.Instantiate();
        // The builder has run, but the inactive instance holds its hooks back until SetActive.
        Assert.Empty(Recorder.Journal);
        inst.SetActive(true);
        Assert.Equal("x.Awake x.OnEnable", string.Join(' ', Recorder.Journal));
    }

    [Fact]
    public void Destroyed_objects_compare_as_none_and_end_of_frame_destroy_waits_for_the_frame()
    {
        using var w = new TestWorld();
        var r = Make("a");
        SceneObject o = r.sceneObject;
        EngineObject.Destroy(o);
        // Destroy only queues the object; it stays usable until the frame has run.
        Assert.True(o != null);
        w.Frames(1);
        Assert.True(o == null);
        Assert.False(o);
        // The component goes together with its object.
        Assert.True(r == null);
        Assert.False(o is null); // the reference itself is still there
    }

    [Fact]
    public void Delayed_destroy_uses_scaled_time()
    {
        using var w = new TestWorld();
        var o = new SceneObject("a");
        EngineObject.Destroy(o, 0.5f);
        // Twenty frames are 0.33 of the 0.5 seconds. The 60 frames at time scale 0 add nothing,
        // and 15 more bring the total to 35 frames, past the 30 needed.
        w.Frames(20);
        Assert.True(o != null);
        Time.timeScale = 0;
        w.Frames(60);
        Assert.True(o != null);
        Time.timeScale = 1;
        w.Frames(15);
        Assert.True(o == null);
    }

    [ExecutionOrder(-50)] private sealed class Early : Recorder;

    [Fact]
    public void Execution_order_runs_earlier_components_first()
    {
        using var w = new TestWorld();
        // Created first and yet expected to update second, so the attribute must win over creation
        // order.
        var a = Make("late");
        var e = new SceneObject("e").AddComponent<Early>();
        e.label = "early";
        // Drops the creation hooks, leaving just what the next frame records.
        Recorder.Journal.Clear();
        w.Frames(1);
        var updates = Recorder.Journal.Where(s => s.EndsWith(".Update")).ToList();
        Assert.Equal(new[] { "early.Update", "late.Update" }, updates);
    }

    [Fact]
    public void Component_lookups_find_on_object_children_and_parents()
    {
        using var w = new TestWorld();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid"); mid.transform.SetParent(root.transform, false);
        var leaf = new SceneObject("leaf"); leaf.transform.SetParent(mid.transform, false);
        var cam = root.AddComponent<Camera>();
        var rec = leaf.AddComponent<Recorder>();
        // The search climbs past mid, which has no camera, up to root.
        Assert.Same(cam, leaf.GetComponentInParent<Camera>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>());
        leaf.SetActive(false);
        // The default search skips inactive objects, so the same recorder is found again only with
        // includeInactive.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The path names one child per level, and the inactive leaf is still found.
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
    }

    [Fact]
    public void Adding_a_component_off_the_main_thread_throws()
    {
        using var w = new TestWorld();
        var o = new SceneObject("a");
        Exception? caught = null;
        // The exception is carried over in a variable, since one escaping the thread would end the
        // process. Join makes sure it is set before the check.
        var t = new Thread(() => { try { o.AddComponent<Recorder>(); } catch (Exception e) { caught = e; } });
        t.Start(); t.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }

    [Fact]
    public void Transforms_compose_position_rotation_and_scale_and_keep_world_placement_on_reparent()
    {
        using var w = new TestWorld();
        var p = new SceneObject("p");
        p.transform.localPosition = new System.Numerics.Vector3(10, 0, 0);
        p.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, 90);
        p.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        var c = new SceneObject("c");
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        var wp = c.transform.position;
        // Scale, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), turns by 90 degrees to
        // (0, 2, 0) and moves to (10, 2, 0).
        Assert.Equal(10, wp.X, 3);
        Assert.Equal(2, wp.Y, 3);
        var d = new SceneObject("d");
        d.transform.position = new System.Numerics.Vector3(3, 4, 0);
        // With true the world position is kept, so the local values must absorb the parent's
        // offset, turn and scale.
        d.transform.SetParent(p.transform, true);
        Assert.Equal(3, d.transform.position.X, 3);
        Assert.Equal(4, d.transform.position.Y, 3);
        Assert.Equal(90, c.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void Sibling_order_moves_children()
    {
        using var w = new TestWorld();
        var p = new SceneObject("p");
        var a = new SceneObject("a"); a.transform.SetParent(p.transform);
        var b = new SceneObject("b"); b.transform.SetParent(p.transform);
        // Puts b ahead of a; index 0 then moves a back to the front.
        b.transform.SetAsFirstSibling();
        Assert.Equal("b", p.transform.GetChild(0).name);
        a.transform.SetSiblingIndex(0);
        Assert.Equal("a", p.transform.GetChild(0).name);
    }

    private sealed class AppListener : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void OnApplicationPause(bool p) => seen.Add("pause:" + p);
        protected internal override void OnApplicationFocus(bool f) => seen.Add("focus:" + f);
        protected internal override void OnApplicationQuit() => seen.Add("quit");
    }

    [Fact]
    public void Application_pause_focus_and_quit_reach_enabled_listeners()
    {
        // No using here: Dispose is called in the middle of the test, because it is what delivers
        // the quit event.
        var w = new TestWorld();
        var l = new SceneObject("l").AddComponent<AppListener>();
        w.Runtime.NotifyPause(true);
        // The state is already paused, so this repeat must not reach the listener.
        w.Runtime.NotifyPause(true);
        w.Runtime.NotifyFocus(false);
        w.Runtime.NotifyPause(false);
        w.Dispose();
        Assert.Equal(new[] { "pause:True", "focus:False", "pause:False", "quit" }, l.seen);
    }

    private sealed class Caller : Behaviour
    {
        /// <summary>
        /// The callers add 1, 10 and 100, so the total shows which parts ran: 111 is one Ping and
        /// both halves of Routine.
        /// </summary>
        public int hits;
        public void Ping() => hits++;
        public System.Collections.IEnumerator Routine() { hits += 10; yield return null; hits += 100; }
    }

    [Fact]
    public void Calls_by_name_invoke_after_a_delay_start_routines_and_can_be_cancelled()
    {
        using var w = new TestWorld();
        var c = new SceneObject("c").AddComponent<Caller>();
        c.Invoke("Ping", 0.1f);
        c.Invoke("Ping", 0.1f);
        // Cancels both calls waiting under that name; only the one made afterwards may count.
        c.CancelInvoke("Ping");
        c.Invoke("Ping", 0.1f);
        // A delay of 0.1 seconds is six frames: three are too few, and eight in total are enough.
        w.Frames(3);
        Assert.Equal(0, c.hits);
        w.Frames(5);
        Assert.Equal(1, c.hits);
        c.StartCoroutine("Routine");
        // StartCoroutine runs the routine up to its first yield at once; the part after it follows
        // in the next frame.
        Assert.Equal(11, c.hits);
        w.Frames(1);
        Assert.Equal(111, c.hits);
        // The result is 1 for the one component that has the method.
        Assert.Equal(1, c.sceneObject.SendMessage("Ping"));
        Assert.Equal(112, c.hits);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_call_by_name_whose_time_is_not_positive_runs_at_once(float time)
    {
        using var w = new TestWorld();
        var c = new SceneObject("c").AddComponent<Caller>();
        c.Invoke("Ping", time);
        c.InvokeRepeating("Ping", time, 0.1f);
        w.Frames(1);
        // One hit from Invoke and one from InvokeRepeating, whose first call follows the same rule
        // for its time.
        Assert.Equal(2, c.hits);
        w.Frames(3); // the repeat comes after its interval, not every frame
        Assert.Equal(2, c.hits);
        // NaN is accepted as a start time but refused as an interval.
        Assert.Throws<ArgumentException>(() => c.InvokeRepeating("Ping", 0.1f, float.NaN));
    }
}
