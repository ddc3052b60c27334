/*
 * Covers offers that step into a scene switch: one that redirects to its own scene first, and one
 * that decides whether the screen may sleep. RateOffer and Sleepless are small offers with
 * adjustable answers, registered through SceneLoaderBase.AddOffer or asked directly with TryShow.
 * Settle performs a whole switch, and tests then look at the active scene, the suspended scene
 * name or Screen.sleepTimeout. The last test checks that an ad ending at the wrong moment does not
 * disturb a running switch.
 */
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

public sealed class OfferKindsTests
{
    private sealed class RateOffer : SceneOfferBase
    {
        public float interval = 3;
        public override int priority => 50;
        public override string? OfferScene() => "RateMeScene";
        /// <summary>
        /// This lists the scenes that are being left, not the ones being entered: the offer applies
        /// to switches that start from SelectPhone.
        /// </summary>
        public override ISet<string>? ScenesList() => new HashSet<string> { "SelectPhone" };
        public override float Interval(string current_scene) => interval;
    }

    /// <summary>
    /// The set is empty until a test fills it, and an offer with an empty set counts as having
    /// nothing to do.
    /// </summary>
    private sealed class Sleepless : SleeplessSceneBaseOffer
    {
        public readonly HashSet<string> scenes = new();
        public bool always;
        public override ISet<string>? ScenesList() => scenes;
        public override bool IsNeverSleepScreen() => always;
    }

    private static void Settle(SceneFlowWorld w, string scene)
    {
        SceneLoaderBase.SwitchToScene(scene);
        // Two frames let the switch get under way before the wait for it to settle begins.
        w.Frames(2);
        w.UntilSettled();
    }

    /// <summary>
    /// The first row is the base case, and the later ones vary the network, the target or the scene
    /// being left. Rows three and four differ only in allowOnSameScene, which alone permits a
    /// switch from a scene to itself.
    /// </summary>
    [Theory]
    [InlineData(true, "SelectPhone", "MainMenu", false, OfferReply.ShownNoAds)]
    [InlineData(false, "SelectPhone", "MainMenu", false, OfferReply.Skipped)]
    [InlineData(true, "SelectPhone", "SelectPhone", false, OfferReply.Skipped)]
    [InlineData(true, "SelectPhone", "SelectPhone", true, OfferReply.ShownNoAds)]
    [InlineData(true, "MainMenu", "SelectPhone", false, OfferReply.Skipped)]
    [InlineData(true, "RateMeScene", "SelectPhone", false, OfferReply.Skipped)]
    public void A_redirecting_offer_needs_a_listed_scene_a_network_and_a_real_change(bool online, string from, string to, bool sameScene, OfferReply reply)
    {
        using var w = new SceneFlowWorld();
        Application.reachabilityOverride = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var offer = new RateOffer { allowOnSameScene = sameScene };
        Assert.False(offer.IsEmpty());
        Assert.Equal(reply, offer.TryShow(from, to));
    }

    [Fact]
    public void The_interval_counts_from_leaving_the_offer_scene_and_stands_still_in_a_pause()
    {
        using var w = new SceneFlowWorld(startScene: "SelectPhone");
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var offer = new RateOffer();
        SceneLoaderBase.AddOffer(offer);

        Settle(w, "MainMenu");
        Assert.Equal("RateMeScene", w.Active);
        // The scene originally asked for is remembered while the offer is open, and
        // ContinueAfterOfferScene leads there.
        Assert.Equal("MainMenu", SceneLoaderBase.GetSuspendedSceneName());
        SceneOfferBase.ContinueAfterOfferScene();
        w.Frames(2);
        w.UntilSettled();
        Assert.Equal("MainMenu", w.Active);

        Settle(w, "SelectPhone");
        // With the time scale at 0 the 120 frames add nothing to the interval of three seconds, so
        // the offer stays away and MainMenu opens directly.
        Time.timeScale = 0;
        w.Frames(120);
        Settle(w, "MainMenu");
        Assert.Equal("MainMenu", w.Active);

        Time.timeScale = 1;
        Settle(w, "SelectPhone");
        // Time runs again, and these 150 frames together with the switches take the interval past
        // three seconds. Only then does the same switch redirect once more.
        w.Frames(150);
        Settle(w, "MainMenu");
        Assert.Equal("RateMeScene", w.Active);
    }

    [Fact]
    public void A_direct_switch_to_the_offer_scene_is_reported_and_its_close_leads_to_the_first_scene()
    {
        using var w = new SceneFlowWorld(startScene: "SelectPhone");
        SceneLoaderBase.AddOffer(new RateOffer());
        Settle(w, "RateMeScene");
        Assert.Equal("RateMeScene", w.Active);
        Assert.Equal(1, w.Count(LogType.Error, "You can't call transition to RateMeScene! You must configure offer handler in CustomSettings scripts."));
        // The offer scene was itself the target, so no scene is waiting behind it. Closing it
        // therefore has to fall back to first_scene.
        Assert.Null(SceneLoaderBase.GetSuspendedSceneName());

        Assert.NotNull(SceneOfferBase.ContinueAfterOfferScene());
        w.Frames(2);
        w.UntilSettled();
        Assert.Equal(SceneLoaderBase.first_scene, w.Active);
    }

    [Fact]
    public void A_sleepless_list_keeps_its_scenes_awake_and_lets_the_others_sleep()
    {
        using var w = new SceneFlowWorld();
        var offer = new Sleepless();
        offer.scenes.Add("cat");
        SceneLoaderBase.AddOffer(offer);

        Settle(w, "cat");
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Settle(w, "MainMenu");
        Assert.Equal(60, Screen.sleepTimeout);
        // A value set by hand must survive a switch that has no listed scene on either side. The
        // timeout goes back to 60 when a listed scene is left, not on every switch.
        Screen.sleepTimeout = 5;
        Settle(w, "MainMenu");
        Assert.Equal(5, Screen.sleepTimeout);
    }

    [Fact]
    public void An_always_awake_offer_is_never_registered_and_an_empty_list_drops_out_at_the_first_check()
    {
        using var w = new SceneFlowWorld();
        var always = new Sleepless { always = true };
        SceneLoaderBase.AddOffer(always);
        // AddOffer applies the setting at once and does not keep the offer, so no later switch has
        // to ask it again.
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Null(SceneLoaderBase.FindOffer<Sleepless>());

        var empty = new Sleepless();
        SceneLoaderBase.AddOffer(empty);
        Settle(w, "SelectPhone");
        // The first offer left the timeout at NeverSleep. The switch with the empty offer sets it
        // back to 60, and that offer is then no longer found.
        Assert.Equal(60, Screen.sleepTimeout);
        Assert.Null(SceneLoaderBase.FindOffer<Sleepless>());
    }

    /// <summary>
    /// Both conditions are needed: NeverSleep without focus lets the display go, and so does focus
    /// with a timeout of 60 or the system setting.
    /// </summary>
    [Theory]
    [InlineData(SleepTimeout.NeverSleep, true, true)]
    [InlineData(SleepTimeout.NeverSleep, false, false)]
    [InlineData(60, true, false)]
    [InlineData(SleepTimeout.SystemSetting, true, false)]
    public void The_display_is_held_awake_only_while_asked_and_focused(int timeout, bool focused, bool awake)
    {
        using var w = new SceneFlowWorld();
        Screen.sleepTimeout = timeout;
        w.Runtime.NotifyFocus(focused);
        Assert.Equal(awake, Screen.keepAwake);
    }

    [Fact]
    public void An_ad_ending_while_the_switch_is_not_waiting_for_one_does_not_start_the_load()
    {
        using var w = new SceneFlowWorld(startupEntry: true);
        var t = SceneLoaderBase.SwitchToScene("SelectPhone")!;
        w.Frames(3);
        // Makes sure the screen is still darkening at this point. Otherwise the ad signal below
        // would come in a different phase and the test would prove nothing.
        Assert.True(ServiceFade.fadeJob != null);
        // Some ad outside the switch (a rewarded one ending) reports it is gone while the screen darkens.
        AdsInterop.isFullscreenAdVisible = false;
        // The load has not been started by the signal, and the old scene is still active.
        Assert.Null(t.loadAction);
        Assert.Equal("MainMenu", w.Active);
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);
        // Exactly one such line shows that the early signal did not make the switch continue a
        // second time.
        Assert.Equal(1, w.Count(LogType.Log, "SceneLoader ► Continue transition after check offers"));
    }
}
