/*
 * Tests the screen fade by itself: opacity over time, callbacks, receivers, the loading indicator
 * and the blocking of taps. FadeScreen moves the opacity to a target over a duration, with at most
 * one job running, held in fadeJob. Receivers hear of darkening at its start and of clearing at
 * its end. The agent exists only after a fade has been requested with the template registered, so
 * tests call FadeScreen before they read it.
 */
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

public class ServiceFadeTests
{
    /// <summary>
    /// Compared with the logged text as it is spelled there, so the two must be changed together.
    /// </summary>
    private const string Interrupted = "ServieFade ► The current dimming operation is interrupted to start a new one.";

    [Fact]
    public void A_fade_runs_in_real_time_while_the_game_is_paused_and_calls_back_once()
    {
        using var w = new SceneFlowWorld();
        var calls = new List<string>();
        ServiceFade.AddReceiver(new RecordingReceiver(calls));
        // Stops scaled time; a fade driven by it would never finish and the wait below would run
        // out.
        Time.timeScale = 0;
        int done = 0;
        ServiceFade.FadeScreen(1, 0.5f, () => done++);
        // The dark call comes from inside FadeScreen, before a single frame has been stepped.
        Assert.Equal(new[] { "r.dark" }, calls);
        Assert.True(ServiceFade.agent!.sceneObject.activeSelf);
        int frames = w.Until(() => done > 0);
        // Half a second at about 60 frames a second is 30 frames; the range allows for rounding at
        // either end.
        Assert.InRange(frames, 29, 32);
        Assert.Equal(1f, ServiceFade.agent.fade_group.alpha);
        w.Frames(10);
        // The extra frames would expose a callback that is repeated after the fade has ended.
        Assert.Equal(1, done);
        Assert.Equal(new[] { "r.dark" }, calls);
    }

    [Fact]
    public void Fading_out_deactivates_the_fade_and_tells_receivers_when_clear()
    {
        using var w = new SceneFlowWorld();
        var calls = new List<string>();
        // Made opaque before the receiver is added, so its dark call does not appear in the list.
        ServiceFade.FadeScreen(1, 0, null);
        ServiceFade.AddReceiver(new RecordingReceiver(calls));
        ServiceFade.FadeScreen(0, 0.5f, null);
        w.Frames(20);
        // 20 of about 30 frames have passed, so the screen is only partly clear and receivers must
        // not be told yet.
        Assert.Empty(calls);
        Assert.True(ServiceFade.agent!.sceneObject.activeSelf);
        w.Until(() => ServiceFade.fadeJob == null);
        Assert.Equal(new[] { "r.visible" }, calls);
        Assert.False(ServiceFade.agent.sceneObject.activeSelf);
    }

    [Fact]
    public void A_new_fade_finishes_the_running_one_first_and_continues_from_its_opacity()
    {
        using var w = new SceneFlowWorld();
        var order = new List<string>();
        ServiceFade.FadeScreen(1, 0.5f, () => order.Add("first"));
        w.Frames(15); // about half-way
        float halfway = ServiceFade.agent!.fade_group.alpha;
        // 15 of about 30 frames gives an opacity near 0.5.
        Assert.InRange(halfway, 0.4f, 0.6f);

        ServiceFade.FadeScreen(0, 0.5f, () => order.Add("second"));
        order.Add("returned");
        // The interrupted fade's callback runs inside the second FadeScreen call, so code waiting
        // on it is not left hanging.
        Assert.Equal(new[] { "first", "returned" }, order);
        Assert.Equal(1, w.Count(LogType.Warning, Interrupted));
        // It starts where the first one stopped (its first step already ran inside the call).
        Assert.InRange(ServiceFade.agent.fade_group.alpha, halfway - 0.05f, halfway);
        // The speed is taken from the opacity it starts at, so the way back takes the full duration.
        int frames = w.Until(() => order.Count == 3);
        // From about 0.5 to 0 in 0.5 seconds takes about 30 frames; at the first fade's speed it
        // would take some 15. The range sits one lower than for a full fade because the first step
        // has already run.
        Assert.InRange(frames, 28, 31);
        Assert.Equal(new[] { "first", "returned", "second" }, order);
    }

    [Fact]
    public void A_finished_fade_whose_callback_starts_the_next_one_keeps_the_next_one()
    {
        using var w = new SceneFlowWorld();
        int secondDone = 0;
        ServiceFade.FadeScreen(1, 0.5f, () => ServiceFade.FadeScreen(0.5f, 0.5f, () => secondDone++));
        w.Frames(5);
        // Finishing runs the callback, which stores a new job in fadeJob; clearing the field after
        // the callback would lose that job.
        ServiceFade.FinishJob();
        Assert.NotNull(ServiceFade.fadeJob);
        w.Until(() => secondDone == 1);
    }

    /// <summary>
    /// Receivers are told as if the fade had run: dark for a target of 1, visible for 0 and nothing
    /// for a partial opacity.
    /// </summary>
    public static TheoryData<float, string[]> MissingTemplateCases => new()
    {
        { 1f, new[] { "r.dark" } },
        { 0f, new[] { "r.visible" } },
        { 0.5f, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(MissingTemplateCases))]
    public void Without_the_template_the_fade_completes_at_once(float alpha, string[] told)
    {
        using var w = new SceneFlowWorld(fadeTemplate: false);
        var calls = new List<string>();
        ServiceFade.AddReceiver(new RecordingReceiver(calls));
        int done = 0;
        // Null means that no job was started; the callback has still run, so callers that wait for
        // it go on.
        Assert.Null(ServiceFade.FadeScreen(alpha, 0.5f, () => done++));
        Assert.Equal(1, done);
        Assert.Equal(told, calls);
        Assert.Equal(1, w.Count(LogType.Warning, "Nimbo.ServiceFade: Prefab not found to path FadeScreen"));
        // These calls must tolerate the missing agent and must not create one.
        ServiceFade.SetAlpha(1);
        ServiceFade.ShowLoadingUI();
        Assert.Null(ServiceFade.agent);
    }

    [Fact]
    public void Without_the_template_a_switch_still_completes()
    {
        // The switch continues from the fade's callback, so it would hang here if a missing
        // template swallowed that callback.
        using var w = new SceneFlowWorld(fadeTemplate: false);
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    public void A_zero_duration_fade_sets_the_opacity_and_calls_back_before_returning(float alpha, bool activeAfter)
    {
        using var w = new SceneFlowWorld();
        // Starts from opaque, so the case 1 also covers a fade whose target is already reached.
        ServiceFade.FadeScreen(1, 0, null);
        int done = 0;
        ServiceFade.FadeScreen(alpha, 0, () => done++);
        Assert.Equal(1, done);
        // Exact equality holds because the target is assigned, not approached in steps.
        Assert.Equal(alpha, ServiceFade.agent!.fade_group.alpha);
        Assert.Equal(activeAfter, ServiceFade.agent.sceneObject.activeSelf);
    }

    [Fact]
    public void The_fade_uses_its_default_colour_for_transparent_black_and_sits_first_on_the_service_canvas()
    {
        using var w = new SceneFlowWorld();
        ServiceFade.FadeScreen(1, 0, null, new Color(0, 0, 1, 1));
        Assert.Equal(new Color(0, 0, 1, 1), ServiceFade.agent!.background.color);
        ServiceFade.FadeScreen(1, 0, null);
        // Leaving the colour out returns to the default instead of keeping the blue of the fade
        // before.
        Assert.Equal(Color.black, ServiceFade.agent.background.color);
        Assert.Equal(0, ServiceFade.agent.transform.GetSiblingIndex());
        Assert.Same(ServiceContainer.canvas_container, ServiceFade.agent.transform.parent);
    }

    [Fact]
    public void The_loading_indicator_is_shown_and_hidden_on_request_only()
    {
        using var w = new SceneFlowWorld();
        ServiceFade.FadeScreen(1, 0, null);
        var children = ServiceFade.agent!.children;
        // Needed because Assert.All passes on an empty list, which would make the checks below
        // meaningless.
        Assert.NotEmpty(children);
        Assert.All(children, c => Assert.False(c.activeSelf));
        ServiceFade.ShowLoadingUI();
        Assert.All(children, c => Assert.True(c.activeSelf));
        ServiceFade.FadeScreen(0, 0, null);
        // activeSelf is the child's own flag, so it stays true although the fade object above it
        // has been switched off.
        Assert.All(children, c => Assert.True(c.activeSelf));
        ServiceFade.HideLoadingUI();
        Assert.All(children, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void Receivers_are_held_once_and_one_that_raises_does_not_stop_the_others()
    {
        using var w = new SceneFlowWorld();
        var calls = new List<string>();
        var bad = new RecordingReceiver(calls, "bad") { raise = true };
        var good = new RecordingReceiver(calls, "good");
        ServiceFade.AddReceiver(bad);
        ServiceFade.AddReceiver(good);
        // Added a second time on purpose; the single good.dark below shows that it is held once.
        ServiceFade.AddReceiver(good);
        ServiceFade.CallEventBeganToGetDark();
        Assert.Equal(new[] { "bad.dark", "good.dark" }, calls);
        Assert.Equal(1, w.Count(LogType.Exception, "ServiceFade InvalidOperationException - receiver failed"));
        // The lookup by type returns the receiver registered first, and moves on to good once bad
        // is removed.
        Assert.Same(bad, ServiceFade.FindReceiver<RecordingReceiver>());
        ServiceFade.RemoveReceiver(bad);
        Assert.Same(good, ServiceFade.FindReceiver<RecordingReceiver>());
        ServiceFade.RemoveReceiver<RecordingReceiver>();
        Assert.Null(ServiceFade.FindReceiver<RecordingReceiver>());
    }

    /// <summary>
    /// Notes its call and then runs act, which lets a test change the receiver list in the middle
    /// of a walk.
    /// </summary>
    private sealed class ActingReceiver : IFadeCallbackReceiver
    {
        public required List<string> calls;
        public required string name;
        public Action? act;
        public void OnScreenBeganToGetDark() { calls.Add(name + ".dark"); act?.Invoke(); }
        public void OnScreenBecameFullyVisible() { calls.Add(name + ".visible"); act?.Invoke(); }
    }

    /// <summary>
    /// In the row remove-self, b leaves the list and c moves into its place, yet c must still be
    /// called. In remove-next, c is gone before its turn and must not be called. In add, e joins at
    /// the end and is reached in the same walk.
    /// </summary>
    public static TheoryData<string, string, string> ReceiverEdits => new()
    {
        // what b does during its call, who the walk calls, who is registered afterwards
        { "remove-next", "a b d", "a b d" },
        { "remove-self", "a b c d", "a c d" },
        { "remove-self-and-next", "a b d", "a d" },
        { "remove-all", "a b", "" },
        { "add", "a b c d e", "a b c d e" },
    };

    [Theory]
    [MemberData(nameof(ReceiverEdits))]
    public void A_receiver_that_edits_the_list_during_the_walk_neither_revives_nor_skips_anyone(string edit, string called, string left)
    {
        using var w = new SceneFlowWorld();
        var calls = new List<string>();
        var r = "abcd".Select(c => new ActingReceiver { calls = calls, name = c.ToString() }).ToArray();
        foreach (var x in r) ServiceFade.AddReceiver(x);
        // r[1] is b, so a has been called before the edit, while c and d are still to come.
        r[1].act = edit switch
        {
            "remove-next" => () => ServiceFade.RemoveReceiver(r[2]),
            "remove-self" => () => ServiceFade.RemoveReceiver(r[1]),
            "remove-self-and-next" => () => { ServiceFade.RemoveReceiver(r[1]); ServiceFade.RemoveReceiver(r[2]); },
            "remove-all" => ServiceFade.RemoveReceiver<ActingReceiver>,
            _ => () => ServiceFade.AddReceiver(new ActingReceiver { calls = calls, name = "e" }),
        };
        ServiceFade.CallEventBeganToGetDark();
        Assert.Equal(called, string.Join(" ", calls.Select(c => c.Replace(".dark", "", StringComparison.Ordinal))));

        // The other walk follows the same rule; with nobody acting it reaches exactly who is left.
        calls.Clear();
        // Switches the edit off, as it would otherwise run again and change the list that this
        // walk is meant to show.
        r[1].act = null;
        ServiceFade.CallEventBecameFullyVisible();
        Assert.Equal(left, string.Join(" ", calls.Select(c => c.Replace(".visible", "", StringComparison.Ordinal))));
    }

    [Fact]
    public void The_fade_takes_taps_only_while_it_covers_something()
    {
        using var w = new SceneFlowWorld();
        var hits = new List<Engine.UI.RaycastResult>();
        bool FadeHit()
        {
            var data = new Engine.UI.PointerEventData { position = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f) };
            Engine.UI.EventSystem.current!.RaycastAll(data, hits);
            // Looks for the fade's own object among the hits, since other objects may lie under
            // the same point.
            return hits.Any(h => h.sceneObject == ServiceFade.agent!.sceneObject);
        }

        ServiceFade.FadeScreen(1, 0, null);
        Assert.True(FadeHit());
        ServiceFade.SetAlpha(0); // stays active, but shows nothing
        Assert.True(ServiceFade.agent!.sceneObject.activeSelf);
        Assert.False(FadeHit());
        ServiceFade.SetAlpha(0.5f);
        Assert.True(FadeHit());

        // A fade that starts from clear blocks from its first step on, and stops blocking once it is clear again.
        ServiceFade.SetAlpha(0);
        ServiceFade.FadeScreen(1, 0.5f, null);
        w.Frames(2);
        // Two frames in, the opacity is still small, but anything above zero already has to catch
        // taps.
        Assert.True(FadeHit());
        ServiceFade.FadeScreen(0, 0.5f, null);
        w.Frames(10);
        Assert.True(FadeHit());
        w.Until(() => ServiceFade.fadeJob == null);
        // The finished fade has switched its object off. Turning it on again shows that zero
        // opacity alone lets taps through.
        ServiceFade.agent.sceneObject.SetActive(true);
        Assert.False(FadeHit());
    }
}
