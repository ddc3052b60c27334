/*
 * Tests scene switching from the request to the cleared screen: refusals, stops, fallback, events
 * and the conversion of scene names. A normal switch darkens the screen, raises OnScreenObscured,
 * asks the offers, loads the target and then clears the fade. The loader and the fade are static,
 * so each test that switches builds its own SceneFlowWorld first and then steps frames. Log texts
 * are part of what is checked.
 */
using System.Collections;
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

public class SceneLoaderTests
{
    /// <summary>
    /// Must match the loader's log text; the tests count it both to prove a refusal and to prove
    /// that none happened.
    /// </summary>
    private const string Busy = "SceneLoader ► There is still a transition to the scene, so the next transition is impossible!";

    [Fact]
    public void Start_scene_switches_to_the_first_scene_behind_the_fade()
    {
        // With no start scene the run begins in InitScene, the first of the build list, and the
        // startup entry makes the loader request the first switch.
        using var w = new SceneFlowWorld(startScene: null, startupEntry: true);
        var calls = new List<string>();
        ServiceFade.AddReceiver(new RecordingReceiver(calls));
        var seen = new List<(Scenes, Scenes)>();
        // Starts outside the range of an opacity, so a handler that is not called cannot pass for
        // a value.
        float alphaOnArrival = -1;
        SceneLoader.OnSceneLoaded += (f, t) =>
        {
            seen.Add((f, t));
            alphaOnArrival = ServiceFade.agent!.fade_group.alpha;
        };
        Assert.Equal("InitScene", w.Active);
        Assert.False(SceneLoaderBase.IsLoadingLevel()); // the switch waits for the end of the first frame

        w.Frames(1);
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        Assert.Equal("MainMenu", SceneLoaderBase.GetTargetSceneName());
        w.Until(() => w.Active == "MainMenu");
        // The new scene appears under an opaque fade, which then clears.
        Assert.Equal(1f, alphaOnArrival);
        Assert.True(ServiceFade.agent!.sceneObject.activeSelf);
        w.UntilSettled();
        Assert.Equal(0f, ServiceFade.agent!.fade_group.alpha);
        Assert.False(ServiceFade.agent.sceneObject.activeSelf);
        Assert.Equal(new[] { "r.dark", "r.visible" }, calls);
        // InitScene has no enum value of its own and converts to Scenes.None, hence None as the
        // scene left.
        Assert.Equal(new[] { (Scenes.None, Scenes.MainMenu) }, seen);
        Assert.Equal(1, w.Count(LogType.Log, "SceneLoader ► Apply TransitionHandlerMain: MainMenu"));
        Assert.Equal(1, w.Count(LogType.Log, "SceneLoader ► Complete TransitionHandlerMain: MainMenu"));
    }

    [Fact]
    public void A_second_switch_in_the_same_frame_is_refused_and_gets_the_first()
    {
        using var w = new SceneFlowWorld();
        var first = SceneLoaderBase.SwitchToScene("SelectPhone");
        var second = SceneLoaderBase.SwitchToScene("cat");
        Assert.NotNull(first);
        // The refused call returns the running switch instead of null, so a caller can still chain
        // builder calls or wait on it.
        Assert.Same(first, second);
        Assert.Equal(1, w.Count(LogType.Error, Busy));
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);
        // No entry for cat: the refused request is dropped, not queued behind the first.
        Assert.Equal(new[] { "->MainMenu", "MainMenu->SelectPhone" }, w.SceneChanges);
    }

    [Fact]
    public void The_switch_is_current_until_complete_and_a_new_one_may_start_while_the_screen_clears()
    {
        using var w = new SceneFlowWorld();
        SceneLoaderBase.SwitchToScene("SelectPhone");
        // Waits for the end of the switch only, not for the fade; UntilSettled would step past the
        // moment under test.
        w.Until(() => !SceneLoaderBase.IsLoadingLevel());
        Assert.NotNull(ServiceFade.fadeJob); // still lightening
        Assert.NotNull(SceneLoaderBase.SwitchToScene("cat"));
        w.UntilSettled();
        Assert.Equal("cat", w.Active);
        Assert.Equal(0, w.Count(LogType.Error, Busy));
    }

    [Theory]
    [InlineData("None")]
    [InlineData("")]
    public void Switching_to_no_scene_is_refused_and_nothing_fades(string target)
    {
        using var w = new SceneFlowWorld();
        var calls = new List<string>();
        ServiceFade.AddReceiver(new RecordingReceiver(calls));
        Assert.Null(SceneLoaderBase.SwitchToScene(target));
        Assert.Equal(1, w.Count(LogType.Error, "SceneLoader ► Switch to Null scene is impossible!"));
        // Leaves time for a fade to start by mistake before the checks that no receiver was called
        // and no fade object was created.
        w.Frames(40);
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        Assert.Empty(calls);
        Assert.Null(ServiceFade.agent);
        Assert.Equal("MainMenu", w.Active);
    }

    [Fact]
    public void A_used_transition_cannot_be_applied_again()
    {
        using var w = new SceneFlowWorld();
        var t = SceneLoaderBase.SwitchToScene("SelectPhone")!;
        w.UntilSettled();
        // The handler is kept past its end on purpose: reuse gives null and an error, while a new
        // switch needs a new handler.
        Assert.Null(SceneLoaderBase.ApplyTransition(t));
        Assert.Equal(1, w.Count(LogType.Error, "SceneLoader ► The current transition is considered completed and cannot be reused."));
    }

    [Fact]
    public void Builder_calls_in_the_request_frame_configure_the_switch()
    {
        using var w = new SceneFlowWorld();
        int obscured = 0;
        SceneLoaderBase.OnScreenObscured += () => obscured++;
        // The calls take effect because darkening has not begun in the request frame.
        // FadeInDuration(0) makes the very next frame opaque, although 0.5f was passed to the
        // switch.
        SceneLoaderBase.SwitchToScene("SelectPhone", 0.5f)!.AllowScreenObscuredEvent(false).FadeInDuration(0).FadeColor(new Color(1, 0, 0, 1));
        w.Frames(1);
        // No darkening time: opaque (in the requested colour) in the frame the switch starts.
        Assert.Equal(1f, ServiceFade.agent!.fade_group.alpha);
        Assert.Equal(new Color(1, 0, 0, 1), ServiceFade.agent.background.color);
        w.UntilSettled();
        // The screen did get dark, but AllowScreenObscuredEvent(false) keeps the event from being
        // raised.
        Assert.Equal(0, obscured);
        Assert.Equal("SelectPhone", w.Active);
    }

    [Fact]
    public void A_scene_missing_from_the_build_falls_back_to_the_first_scene()
    {
        // Starts away from MainMenu, so ending there proves the fallback and not just a switch
        // that did nothing.
        using var w = new SceneFlowWorld(startScene: "SelectPhone");
        SceneLoaderBase.SwitchToScene("NoSuchScene");
        w.UntilSettled();
        Assert.Equal("MainMenu", w.Active);
    }

    [Fact]
    public void Stop_aborts_the_switch_and_clears_the_fade_at_once()
    {
        using var w = new SceneFlowWorld();
        SceneLoaderBase.SwitchToScene("SelectPhone");
        // A non-null loadAction marks that loading has begun, so this stop comes later than those
        // in the StopCases tests.
        w.Until(() => SceneLoaderBase.GetTransitionHandler()?.loadAction != null);
        TransitionHandler.Stop();
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        Assert.Equal(0f, ServiceFade.agent!.fade_group.alpha);
        Assert.False(ServiceFade.agent.sceneObject.activeSelf);
    }

    /// <summary>
    /// The start is a delegate because the world must exist before a switch is requested. The
    /// number is how many frames pass before the stop: 0 stops in the request frame, 5 stops while
    /// the screen is still darkening.
    /// </summary>
    public static TheoryData<string, Func<TransitionHandler?>, int> StopCases => new()
    {
        { "default switch, in the request frame", () => SceneLoaderBase.SwitchToScene("SelectPhone"), 0 },
        { "default switch, while darkening", () => SceneLoaderBase.SwitchToScene("SelectPhone"), 5 },
        { "via empty, while darkening", () => SceneLoaderBase.SwitchViaEmpty("SelectPhone"), 5 },
        { "simulation, while darkening", () => SceneLoaderBase.SimulateTransition(null, null), 5 },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void A_switch_stopped_before_the_screen_is_dark_does_not_go_on_behind_a_later_one(string _, Func<TransitionHandler?> start, int framesBeforeStop)
    {
        using var w = new SceneFlowWorld();
        int obscured = 0;
        // Together with the offer below this detects a stopped switch that still reaches its
        // dark-screen step: that step would raise the event and ask the offer.
        SceneLoaderBase.OnScreenObscured += () => obscured++;
        var offer = new TestOffer(10);
        SceneLoaderBase.AddOffer(offer);
        var stopped = start()!;
        w.Frames(framesBeforeStop);
        TransitionHandler.Stop();
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        Assert.Null(stopped.loadAction);
        // Gives leftover work of the stopped switch time to show itself before anything new is
        // requested.
        w.Frames(60);
        Assert.Equal("MainMenu", w.Active);
        Assert.Equal(0, obscured);
        Assert.Empty(offer.asked);

        // A later switch is not ended early by the stopped one.
        SceneLoaderBase.SwitchToScene("cat");
        w.UntilSettled();
        Assert.Equal("cat", w.Active);
        // One question in total, and it belongs to the later switch; two would mean that the
        // stopped one had resumed.
        Assert.Single(offer.asked);
        Assert.Null(stopped.loadAction);
    }

    [Fact]
    public void A_via_empty_switch_stopped_while_the_old_scene_unloads_asks_no_offer_and_loads_nothing()
    {
        using var w = new SceneFlowWorld();
        var offer = new TestOffer(10);
        SceneLoaderBase.AddOffer(offer);
        // The cast gives access to current_scene, which stays empty until the switch has reached
        // the unloading of the old scene.
        var t = (TransitionViaEmpty)SceneLoaderBase.SwitchViaEmpty("SelectPhone")!;
        w.Until(() => t.current_scene.Length > 0); // dark, unloading
        TransitionHandler.Stop();
        // The long fade keeps the new switch darkening through the 20 frames below, so an early
        // load could come only from the stopped one.
        var next = SceneLoaderBase.SwitchToScene("cat", 1f)!;
        w.Frames(20);
        // The stopped switch must not start the new one's load before its screen is dark.
        Assert.Null(next.loadAction);
        Assert.Null(t.loadAction);
        Assert.Empty(offer.asked);
        w.UntilSettled();
        Assert.Equal("cat", w.Active);
        Assert.Single(offer.asked);
    }

    [Theory]
    [InlineData("None", "InitScene", true)]
    [InlineData("none", "InitScene", true)]
    [InlineData("initscene", "InitScene", true)]
    [InlineData("None", "MainMenu", false)]
    [InlineData("MAINMENU", "MainMenu", true)]
    public void IsSceneActive_ignores_case_and_treats_None_as_the_start_scene(string asked, string active, bool expected)
    {
        // Null starts the run in InitScene, the scene that "None" stands for in these cases.
        using var w = new SceneFlowWorld(startScene: active == "InitScene" ? null : active);
        Assert.Equal(expected, SceneLoaderBase.IsSceneActive(asked));
    }

    /// <summary>
    /// Digits, a sign, leading white space and comma lists are forms that Enum.TryParse accepts, so
    /// a plain parse would let some of them through. Here just a bare scene name matches, in
    /// whatever case, and other input gives None without an exception.
    /// </summary>
    [Theory]
    [InlineData("cat", Scenes.cat)]
    [InlineData("SELECTPHONE", Scenes.SelectPhone)]
    [InlineData("InitScene", Scenes.None)]
    [InlineData("8", Scenes.None)]
    [InlineData("", Scenes.None)]
    [InlineData(null, Scenes.None)]
    [InlineData("+7", Scenes.None)]
    [InlineData(" cat", Scenes.None)]
    [InlineData("dog, None", Scenes.None)]
    public void Scene_names_convert_to_the_enum_ignoring_case(string? name, Scenes expected) =>
        Assert.Equal(expected, SceneLoader.ToScenes(name));

    [Fact]
    public void SetTargetScene_outside_a_switch_is_an_error()
    {
        using var w = new SceneFlowWorld();
        SceneLoaderBase.SetTargetScene("cat");
        Assert.Equal(1, w.Count(LogType.Error, "SceneLoader ► You can set the target scene only when switching the scene transition."));
        // The rejected target is not stored; outside a switch the target name reads as the active
        // scene.
        Assert.Equal("MainMenu", SceneLoaderBase.GetTargetSceneName());
    }

    [Fact]
    public void Progress_listener_failures_are_logged_and_the_switch_goes_on()
    {
        using var w = new SceneFlowWorld();
        var seen = new List<float>();
        // Both listeners are kept in variables because removing them from the static event needs
        // the same delegates again.
        Action<float> ok = seen.Add;
        Action<float> bad = _ => throw new InvalidOperationException("listener");
        SceneLoaderBase.OnLoadProgressChange += ok;
        SceneLoaderBase.OnLoadProgressChange += bad;
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        SceneLoaderBase.OnLoadProgressChange -= ok;
        SceneLoaderBase.OnLoadProgressChange -= bad;
        Assert.Equal("SelectPhone", w.Active);
        // Progress is reported from 0.01 up to exactly 1, and the throwing listener does not keep
        // the other from receiving either end.
        Assert.Equal(0.01f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // The listener throws at every report and the number of reports depends on the load, so
        // the test asks for at least one entry rather than a fixed count.
        Assert.True(w.CountStartingWith(LogType.Exception, "SceneLoader ► OnLoadProgressChange Error: InvalidOperationException - listener") > 0);
    }

    [Fact]
    public void OnSceneLoaded_listens_while_it_has_subscribers_and_calls_each_once()
    {
        using var w = new SceneFlowWorld();
        var seen = new List<(Scenes, Scenes)>();
        OnSceneLoadedDelegate record = (f, t) => seen.Add((f, t));
        // Adding null must be harmless: it neither breaks the event nor stops the real subscriber
        // after it from being called.
        SceneLoader.OnSceneLoaded += null!;
        SceneLoader.OnSceneLoaded += record;
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        Assert.Equal(new[] { (Scenes.MainMenu, Scenes.SelectPhone) }, seen);

        SceneLoader.OnSceneLoaded -= record;
        SceneLoaderBase.SwitchToScene("cat");
        w.UntilSettled();
        // Still the one entry from the first switch, so the removed handler was not called for
        // cat.
        Assert.Single(seen);
    }

    /// <summary>
    /// A render backend that draws nothing and keeps just the colour each frame begins with, which
    /// is where the loader's clear colour can be seen.
    /// </summary>
    private sealed class ClearRecorder : Engine.Rendering.IRenderBackend
    {
        public readonly List<Color> frameClears = new();
        public int PixelWidth => 64;
        public int PixelHeight => 36;
        public int CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => 1;
        public void UpdateTexture(int id, ReadOnlySpan<byte> rgba) { }
        public void DestroyTexture(int id) { }
        public void BeginFrame(Color c) => frameClears.Add(c);
        public void Clear(Color c) { }
        public void SetClip(Engine.Rendering.PixelRect? r) { }
        public void DrawGeometry(int id, ReadOnlySpan<Engine.Rendering.Vertex> v, ReadOnlySpan<int> i) { }
        public void EndFrame() { }
        public bool ReadPixels(Span<byte> rgba) => false;
    }

    [Theory]
    [InlineData("InitScene", true, true)]
    [InlineData("InitScene", false, false)] // nothing asked for it: the start scene has no camera to clear
    [InlineData("SelectPhone", true, false)] // a run started elsewhere is left as it is
    public void The_loader_clears_the_start_scene_to_black(string startScene, bool entry, bool black)
    {
        using var w = new SceneFlowWorld(startScene: startScene, startupEntry: entry);
        var backend = new ClearRecorder();
        // Swapped in before the first frame is stepped, so frameClears[0] is the colour of that
        // frame.
        w.Runtime.Services.Render = backend;
        w.Frames(1);
        // The two colours differ in alpha: an untouched start scene is cleared to transparent
        // black, the loader's choice is opaque.
        Assert.Equal(black ? Color.black : new Color(0, 0, 0, 0), backend.frameClears[0]);
    }

    [Fact]
    public void A_stray_ad_gone_event_while_the_screen_darkens_does_not_start_the_load_early()
    {
        using var w = new SceneFlowWorld(startupEntry: true);
        // Lets any startup switch and its fade finish, so that the fade measured below belongs to
        // the SelectPhone switch.
        w.UntilSettled();
        int obscured = 0;
        SceneLoaderBase.OnScreenObscured += () => obscured++;
        float alphaOnArrival = -1;
        SceneManager.activeSceneChanged += (_, _) => alphaOnArrival = ServiceFade.agent!.fade_group.alpha;
        var t = SceneLoaderBase.SwitchToScene("SelectPhone");
        w.Frames(5);
        // Confirms that the screen is partly dark, neither clear nor opaque, at the moment the
        // event arrives.
        Assert.InRange(ServiceFade.agent!.fade_group.alpha, 0.01f, 0.99f);

        // No ad was shown before this, so the report has nothing to resume and must leave the
        // switch waiting for its fade.
        AdsInterop.isFullscreenAdVisible = false;
        Assert.Null(t!.loadAction);
        w.Until(() => w.Active == "SelectPhone");
        // An early load would have brought the new scene in under a half-transparent fade, with a
        // value below 1 here.
        Assert.Equal(1f, alphaOnArrival);
        Assert.Equal(1, obscured);
        w.UntilSettled();
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
