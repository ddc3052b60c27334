/*
 * Tests the agents, which are components with one static slot per type, together with the
 * container object that holds them, the startup gate, and the agents for application events and
 * screen orientation. A test usually opens a harness, acts, then runs frames, because destruction
 * and polling only show their result as frames pass. AwakeStatic.enabled and registered templates
 * are static and outlive a test, so they are put back in finally blocks. The last class checks
 * that a reset callback joined to FoundationState runs whenever a rig is created or disposed.
 */
using Engine;

namespace Nimbo.Tests.Foundation;

public sealed class ProbeAgent : AgentObject<ProbeAgent>
{
    public static int created;
    protected override void Awake()
    {
        base.Awake();
        // Counts only a component that holds the slot, so a duplicate about to be removed leaves
        // the number alone.
        if (IsRegisteredAgent) created++;
    }
}

public sealed class TemplateAgent : AgentObject<TemplateAgent>
{
}

public class AgentTests
{
    [Fact]
    public void The_first_of_two_components_becomes_the_agent_and_the_second_removes_only_itself()
    {
        using var h = new EngineHarness();
        var a = new SceneObject("a").AddComponent<ProbeAgent>();
        var holder = new SceneObject("b");
        var b = holder.AddComponent<ProbeAgent>();
        Assert.Same(a, ProbeAgent.agent);
        h.Frames();
        // Uses the == operator and not Assert.Null, because a destroyed component can still be an
        // ordinary non-null reference that only the engine's own comparison reports as null. The
        // checks on SceneObject through Assert.True and Assert.False rely on a similar conversion
        // to bool.
        Assert.True(b == null);
        Assert.True(holder);
        Assert.Null(holder.GetComponent<ProbeAgent>());
        Assert.Same(a, ProbeAgent.agent);
    }

    [Fact]
    public void Destroying_the_agent_empties_the_slot_and_CheckAgent_adds_a_fresh_one_to_the_container()
    {
        using var h = new EngineHarness();
        ProbeAgent.CheckAgent();
        var first = ProbeAgent.agent!;
        Assert.Same(ServiceContainer.container, first.sceneObject);
        EngineObject.Destroy(first);
        h.Frames();
        Assert.Null(ProbeAgent.agent);

        ProbeAgent.CheckAgent();
        Assert.NotNull(ProbeAgent.agent);
        Assert.NotSame(first, ProbeAgent.agent);
        Assert.Same(ServiceContainer.container, ProbeAgent.agent!.sceneObject);
    }

    [Fact]
    public void CheckAgent_by_path_with_a_registered_agent_returns_true_without_looking_the_path_up()
    {
        using var h = new EngineHarness();
        TemplateAgent.CheckAgent();
        // The path leads nowhere on purpose: a lookup would return false and leave a warning, as
        // the next test shows, so true with an empty log proves that the filled slot was enough.
        Assert.True(TemplateAgent.CheckAgent("No/Such/Template"));
        Assert.True(TemplateAgent.CheckUIAgent("No/Such/Template"));
        Assert.Empty(h.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void CheckAgent_by_path_with_a_missing_template_warns_with_the_class_name_and_path()
    {
        using var h = new EngineHarness();
        Assert.False(TemplateAgent.CheckAgent("Missing/Thing"));
        Assert.False(TemplateAgent.CheckUIAgent("Missing/UI"));
        Assert.Equal(new[]
        {
            "Nimbo.Tests.Foundation.TemplateAgent: Prefab not found to path Missing/Thing",
            "Nimbo.Tests.Foundation.TemplateAgent: Prefab not found to path Missing/UI",
        }, h.Log.Messages(LogType.Warning));
        Assert.Null(TemplateAgent.agent);
    }

    [Fact]
    public void CheckAgent_by_path_instantiates_the_template_under_the_container_and_fills_the_slot()
    {
        using var h = new EngineHarness();
        // The factory builds a new object carrying the component, and the slot is filled as that
        // component wakes. The registry is not tied to the harness, hence the Unregister in
        // finally.
        Resources.Register("Test/TemplateAgent", new ObjectTemplate("TemplateAgent", () =>
        {
            var o = new SceneObject("TemplateAgent");
            o.AddComponent<TemplateAgent>();
            return o;
        }));
        try
        {
            Assert.True(TemplateAgent.CheckAgent("Test/TemplateAgent"));
            Assert.NotNull(TemplateAgent.agent);
            Assert.Same(ServiceContainer.container.transform, TemplateAgent.agent!.transform.parent);
        }
        finally
        {
            Resources.Unregister("Test/TemplateAgent");
        }
    }

    [Fact]
    public void The_container_survives_scene_loads_is_rebuilt_when_destroyed_and_refuses_AgentObject_Destroy()
    {
        using var h = new EngineHarness("A", "B");
        var c = ServiceContainer.container;
        Assert.Equal("ServiceContainer", c.name);
        Assert.NotNull(c.transform.Find("EventSystem"));
        h.SwitchScene("B");
        Assert.True(c);
        Assert.Same(c, ServiceContainer.container);

        // This is the static Destroy of AgentObject, which recognises the container and answers
        // with an error. The DestroyImmediate call further down goes round that guard, and the
        // next read of ServiceContainer.container then builds a new one.
        ProbeAgent.Destroy(c);
        h.Frames();
        Assert.True(c);
        Assert.Contains("It is impossible to destroy a service container!", h.Log.Messages(LogType.Error));

        EngineObject.DestroyImmediate(c);
        Assert.NotSame(c, ServiceContainer.container);
        Assert.True(ServiceContainer.container);
    }

    [Fact]
    public void AgentObject_Destroy_destroys_other_objects_after_the_delay()
    {
        using var h = new EngineHarness();
        var o = new SceneObject("other");
        ProbeAgent.Destroy(o, 0.5f);
        // The delay is 0.5 s, so 10 frames must take less than that and 40 frames in total more.
        // This holds for frame steps between 0.0125 and 0.05 s; a rig with another step needs
        // other counts.
        h.Frames(10);
        Assert.True(o);
        h.Frames(30);
        Assert.False(o);
    }

    [Fact]
    public void AwakeStatic_Done_passes_when_enabled_and_raises_when_the_settings_close_it()
    {
        NimboSettings.EnsureLoaded();
        AwakeStatic.enabled = true;
        AwakeStatic.Done(typeof(AgentTests));
        AwakeStatic.enabled = false;
        try
        {
            var e = Assert.Throws<AwakeStatic.SkipAwakeStatic>(() => AwakeStatic.Done(typeof(AgentTests)));
            Assert.Equal("by Nimbo Settings.", e.Message);
            // A thrown exception normally carries a stack trace, so an empty one means that
            // SkipAwakeStatic supplies its own.
            Assert.Equal("", e.StackTrace);
        }
        finally
        {
            AwakeStatic.enabled = true;
        }
    }

    [Fact]
    public void A_closed_gate_stops_a_startup_entry_before_it_does_anything()
    {
        // The harness must start unbooted: a booting one sets AwakeStatic.enabled to true and has
        // run the startup entries before the test could close the gate or register its probe.
        using var h = new EngineHarness(boot: false);
        NimboSettings.EnsureLoaded();
        AwakeStatic.enabled = false;
        try
        {
            bool ran = false;
            // Done throws while the gate is closed, so the assignment after it is never reached.
            // Boot logs the exception and does not pass it on.
            StartupEntries.Register("probe", () => { AwakeStatic.Done(typeof(AgentTests)); ran = true; });
            h.Boot();
            Assert.False(ran);
            Assert.Contains(h.Log.Messages(LogType.Exception), m => m.Contains("by Nimbo Settings."));
        }
        finally
        {
            AwakeStatic.enabled = true;
        }
    }

    [Fact]
    public void The_application_agent_forwards_pause_and_focus_and_saves_the_store_on_quit_without_subscribers()
    {
        using var h = new EngineHarness();
        var seen = new List<string>();
        // Kept in a variable because -= must be given the same delegate; a second lambda with the
        // same text would not match.
        Action<bool> onPause = p => seen.Add("pause " + p);
        ApplicationEventAgent.OnPause += onPause;
        ApplicationEventAgent.OnFocus += f => seen.Add("focus " + f);
        Assert.NotNull(ApplicationEventAgent.agent);
        h.Frames();

        h.Runtime.NotifyPause(true);
        h.Runtime.NotifyFocus(false);
        ApplicationEventAgent.OnPause -= onPause;
        h.Runtime.NotifyPause(false);
        Assert.Equal(new[] { "pause True", "focus False" }, seen);

        PersistentStore.SetString("quit-key", "saved");
        // No Save call and no frame comes between SetString and this line, and nothing subscribes
        // to OnQuit, so the write to disk has to come from the shutdown itself.
        h.Runtime.Shutdown();
        Assert.Contains("quit-key", File.ReadAllText(PersistentStore.FilePath!));
    }

    [Fact]
    public void Unsubscribing_does_not_create_the_application_agent()
    {
        using var h = new EngineHarness();
        ApplicationEventAgent.OnQuit -= () => { };
        Assert.Null(ApplicationEventAgent.agent);
    }

    [Fact]
    public void Orientation_subscriptions_on_a_locked_device_store_nothing_while_IsLandscape_still_answers()
    {
        using var h = new EngineHarness();
        // With only portrait allowed the orientation cannot change, so the monitor drops the
        // subscription and its changed event stays null.
        Screen.autorotateToLandscapeLeft = Screen.autorotateToLandscapeRight = false;
        Screen.autorotateToPortrait = true;
        Screen.orientation = ScreenOrientation.Portrait;
        OrientationMonitor.OnOrientationChanged += () => { };
        Assert.Null(OrientationMonitor.changed);
        Assert.False(OrientationMonitor.IsLandscape());
    }

    [Fact]
    public void Orientation_changes_are_reported_once_per_switch_and_polling_stops_with_the_last_subscriber()
    {
        using var h = new EngineHarness();
        Screen.autorotateToLandscapeLeft = Screen.autorotateToPortrait = true;
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        try
        {
            int changes = 0;
            Action handler = () => changes++;
            OrientationMonitor.OnOrientationChanged += handler;
            // These frames let the monitor take landscape as its starting point. The three after
            // the switch give it several polls, and a count of 1 shows that it reports the change
            // and not the state.
            h.Frames(2);
            Screen.orientation = ScreenOrientation.Portrait;
            h.Frames(3);
            Assert.Equal(1, changes);
            Assert.Contains("Changed", h.Log.Messages(LogType.Error));
            OrientationMonitor.OnOrientationChanged -= handler;
            // The agent stays in its slot and is only disabled, which is what stops the polling.
            Assert.False(OrientationMonitor.agent!.enabled);
        }
        finally
        {
            Screen.autorotateToLandscapeLeft = Screen.autorotateToPortrait = false;
            Screen.orientation = ScreenOrientation.LandscapeLeft;
        }
    }
}

public class FoundationJoinTests
{
    /// <summary>
    /// Static because the joined reset is a static lambda, which cannot capture locals or instance
    /// state.
    /// </summary>
    private static int counter;
    private static readonly List<string> seen = new();

    [Fact]
    public void A_reset_joined_the_framework_way_runs_at_each_new_runtime_and_joining_again_replaces_it()
    {
        // Both passes register the same lambda, so the second replaces the first. Were both kept,
        // the list checked below would hold four entries and not two.
        for (int i = 0; i < 2; i++) FoundationState.OnReset(static () => { counter = 0; seen.Add("reset"); });
        using (var rig = new Rig()) counter = 5;
        Assert.Equal(0, counter);
        // The first rig has already added its own entries; clearing them leaves only those of the
        // second rig to compare.
        seen.Clear();
        using (var rig = new Rig()) { }
        // Once per rig creation and once per dispose, not twice each.
        Assert.Equal(new[] { "reset", "reset" }, seen);
    }
}
