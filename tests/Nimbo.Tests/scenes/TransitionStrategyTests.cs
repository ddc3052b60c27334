/*
 * Drives scene switches through the static SceneLoaderBase inside a SceneFlowWorld, which each
 * test creates first and disposes at its end. A test starts a switch or a simulated transition,
 * advances frames with Frames, Until or UntilSettled, then compares the active scene, the alpha of
 * the fade overlay and the callbacks that ran. The loader, ServiceFade.agent and
 * AdsInterop.isFullscreenAdVisible are static, so they link the code under test to the assertions
 * without being passed around. Tests with an ad raise and clear that flag themselves to play the
 * part of the ad.
 */
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

public class TransitionStrategyTests
{
    /// <summary>
    /// Both fade durations are zero, so the overlay must be fully opaque after a single frame, hold
    /// 1 during the load and end at 0 with no values between.
    /// </summary>
    [Fact]
    public void Method_None_switches_without_animation_and_still_asks_offers()
    {
        using var w = new SceneFlowWorld();
        var offer = new TestOffer(10);
        SceneLoaderBase.AddOffer(offer);
        var alphas = new List<float>();
        var t = SceneLoaderBase.SwitchToScene("SelectPhone", TransitionMethod.None)!;
        Assert.Equal((0f, 0f), (t.fade_in_duration, t.fade_out_duration));
        w.Frames(1);
        Assert.Equal(1f, ServiceFade.agent!.fade_group.alpha);
        // The predicate doubles as a sampler: it records alpha only on checks where loading is
        // still under way, so the final drop to 0 never enters the list.
        w.Until(() =>
        {
            if (!SceneLoaderBase.IsLoadingLevel()) return true;
            alphas.Add(ServiceFade.agent.fade_group.alpha);
            return false;
        });
        Assert.All(alphas, a => Assert.Equal(1f, a));
        Assert.Equal(0f, ServiceFade.agent.fade_group.alpha);
        Assert.Single(offer.asked);
        Assert.Equal("SelectPhone", w.Active);
    }

    [Fact]
    public void Method_Default_uses_the_settings_method_and_duration()
    {
        using var w = new SceneFlowWorld();
        var t = SceneLoaderBase.SwitchToScene("SelectPhone", TransitionMethod.Default)!;
        Assert.Equal(NimboSettings.settings.transition_duration, t.fade_in_duration);
        Assert.IsType<TransitionHandlerMain>(t);
    }

    [Fact]
    public void An_additive_switch_completes_only_once_the_target_is_active()
    {
        using var w = new SceneFlowWorld();
        SceneLoaderBase.SwitchToScene("SelectPhone", -1, LoadSceneMode.Additive);
        w.Until(() => SceneManager.GetSceneByName("SelectPhone") != null);
        // The target exists by now but MainMenu is still active. Thirty more frames show that the
        // switch waits for activation, not merely for the scene to be loaded; SetActiveScene is
        // what releases it.
        w.Frames(30);
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        Assert.Equal("MainMenu", w.Active);
        SceneManager.SetActiveScene(SceneManager.GetSceneByName("SelectPhone")!);
        w.UntilSettled();
        Assert.False(SceneLoaderBase.IsLoadingLevel());
    }

    [Fact]
    public void Via_empty_unloads_first_then_loads_with_split_progress()
    {
        using var w = new SceneFlowWorld();
        var progress = new List<(float P, string Active)>();
        Action<float> record = p => progress.Add((p, SceneManager.GetActiveScene().name));
        SceneLoaderBase.OnLoadProgressChange += record;
        var t = SceneLoaderBase.SwitchViaEmpty("SelectPhone");
        Assert.IsType<TransitionViaEmpty>(t);
        w.UntilSettled();
        SceneLoaderBase.OnLoadProgressChange -= record;

        Assert.Equal("SelectPhone", w.Active);
        Assert.Contains("MainMenu->None", w.SceneChanges);
        // The cut is at 0.6 but the limit is 0.5, so the gap is tested too: a report of 0.55 would
        // land in this list and fail. Unloading owns the lower half and loading reports from 0.6
        // up.
        var beforeLoad = progress.TakeWhile(x => x.P < 0.6f).Select(x => x.P).ToList();
        Assert.All(beforeLoad, p => Assert.True(p <= 0.5f));
        Assert.Contains(progress, x => x.P >= 0.6f && x.P < 1f);
        Assert.Equal(1f, progress[^1].P);
    }

    [Fact]
    public void Via_empty_with_an_ad_shows_it_over_a_clear_empty_scene_then_turns_opaque_and_loads()
    {
        using var w = new SceneFlowWorld(startupEntry: true);
        SceneLoaderBase.AddOffer(new TestOffer(-300, null, (_, _) =>
        {
            AdsInterop.isFullscreenAdVisible = true;
            return OfferReply.ShowWithAds;
        }));
        SceneLoaderBase.SwitchViaEmpty("SelectPhone");
        w.Until(() => AdsInterop.isFullscreenAdVisible);
        w.Frames(5);
        Assert.Equal("None", w.Active);
        Assert.Equal(0f, ServiceFade.agent!.fade_group.alpha);
        // No frame runs between clearing the flag and the next assertion, so the overlay has to
        // turn opaque within the assignment itself. A check made on the following frame would fail
        // here.
        AdsInterop.isFullscreenAdVisible = false;
        Assert.Equal(1f, ServiceFade.agent.fade_group.alpha);
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);
    }

    [Fact]
    public void A_simulated_transition_fades_out_and_back_without_changing_the_scene()
    {
        using var w = new SceneFlowWorld();
        int changed = 0, obscured = 0;
        SceneLoaderBase.OnScreenObscured += () => obscured++;
        var t = SceneLoaderBase.SimulateTransition(() => changed++, null);
        Assert.Equal("Simulation-Scene", t!.target_scene);
        w.UntilSettled();
        Assert.Equal((1, 1), (changed, obscured));
        Assert.Equal("MainMenu", w.Active);
        // The single entry is the world's own start in MainMenu; a simulation that really changed
        // scenes would add another.
        Assert.Equal(new[] { "->MainMenu" }, w.SceneChanges);
        Assert.Equal(0f, ServiceFade.agent!.fade_group.alpha);
    }

    [Fact]
    public void A_simulated_transition_with_an_ad_waits_for_the_ad_and_its_failing_callback_is_logged()
    {
        using var w = new SceneFlowWorld(startupEntry: true);
        int shown = 0;
        // The first callback throws and the second raises the ad flag. The sixty frames that
        // follow prove the transition is held by the flag, and the log count proves the exception
        // is caught once and does not stop the overlay from clearing.
        SceneLoaderBase.SimulateTransition(() => throw new InvalidOperationException("changed failed"), () =>
        {
            shown++;
            AdsInterop.isFullscreenAdVisible = true;
        });
        w.Until(() => shown == 1);
        w.Frames(60);
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        AdsInterop.isFullscreenAdVisible = false;
        w.UntilSettled();
        Assert.Equal(1, w.Count(LogType.Exception, "SceneLoader ► On Screen Changed InvalidOperationException - changed failed"));
        Assert.Equal(0f, ServiceFade.agent!.fade_group.alpha);
    }

    [Fact]
    public void A_throwing_ad_callback_is_logged_and_the_switch_still_completes()
    {
        using var w = new SceneFlowWorld(startupEntry: true);
        int changed = 0;
        // The callback throws before any ad flag is raised, so there is no ad to wait for and the
        // screen change must still happen exactly once.
        SceneLoaderBase.SimulateTransition(() => changed++, () => throw new InvalidOperationException("no ad network"));
        w.UntilSettled();
        Assert.Equal(1, changed);
        Assert.Equal(1, w.Count(LogType.Exception, "SceneLoader ► show ads InvalidOperationException - no ad network"));
        Assert.Equal(0f, ServiceFade.agent!.fade_group.alpha);

        // Nothing is left half-done: the next switch is taken.
        Assert.NotNull(SceneLoaderBase.SwitchToScene("SelectPhone"));
        w.Until(() => w.Active == "SelectPhone");
    }
}
