/*
 * Drives the hidden diagnostics panel by taps, typed text and keys, with a test ad network behind
 * it, and checks the ad buttons, state texts, banner placeholder and clean-up. World builds the
 * rig with short ad timings, Open goes through the code entry to a panel that is ready, and Scroll
 * brings the wanted rows into view before they are tapped. Results are read from the panel's
 * objects, the network and AdsManager. Opening the panel sets the interstitial interval to 0 and
 * adds subscriptions, and leaving it has to reverse both.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.ADS;
using Nimbo.ADS.Core;
using Nimbo.Platform;
using Nimbo.Tests.Ads;

namespace Nimbo.Tests.Diagnostics;

/// <summary>The panel's ad rows and fields against the test ad network, as a tester uses them.</summary>
public class DiagnosticsAdsTests
{
    private const string code = "4821";
    /// <summary>
    /// The interval of 45 is deliberately not 0, so that the panel's change to it and the return
    /// can both be seen.
    /// </summary>
    private const string settings = """{ "managerIds": ["test"], "allowedAdsTypes": "Small, Interstitial, Rewarded", "testAdMode": true, "interstitialInterval": 45 }""";

    private static AdsWorld World(TestAdsConfig? config = null)
    {
        // Loads and ads last only fractions of a second unless a test brings its own config.
        var w = new AdsWorld(config ?? new TestAdsConfig { load_delay = 0.2, close_after = 0.5, rewarded_length = 0.5 }, settings, menu: DiagnosticsMenu.Build);
        NimboSettings.settings.diagnostics_access_code = code;
        w.UntilSettled();
        return w;
    }

    /// <summary>Six taps, the code, and frames until the panel is built and subscribed.</summary>
    private static HiddenWindow Open(AdsWorld w)
    {
        Enter(w);
        HiddenWindow? panel = null;
        // The window object exists before it has subscribed, so finding it is not enough; a
        // running fade is waited out as well.
        w.Until(() => (panel = Panel()) is { subscriptions: > 0 } && ServiceFade.fadeJob == null, 120, "the panel");
        return panel!;
    }

    /// <summary>
    /// Returns right after the code is confirmed, without waiting for the panel. Open adds that
    /// wait, while one way of leaving needs the moment before it.
    /// </summary>
    private static void Enter(AdsWorld w)
    {
        for (int i = 0; i < 6; i++) w.Tap("DiagnosticsTarget").Frames(2);
        w.Until(() => w.Active == HiddenInformation.sceneName && ServiceFade.fadeJob == null, 120, "the code entry");
        w.Tap("DiagnosticsCode").Frames(2).Type(code).Frames(2).Tap("DiagnosticsEnter");
    }

    /// <summary>The content scrolls: the ad rows and fields are at its bottom, the utilities at its top.</summary>
    private static void Scroll(AdsWorld w, HiddenWindow panel, bool toBottom)
    {
        // A normalized position of 0 is the bottom of the content and 1 its top.
        panel.mainScrollRect!.verticalNormalizedPosition = toBottom ? 0 : 1;
        w.Frames(2);
    }

    /// <summary>
    /// Gives null until the panel's root object and its guard are in the active scene, so it can be
    /// polled while waiting.
    /// </summary>
    private static HiddenWindow? Panel() =>
        SceneManager.GetActiveScene().GetRootObjects().FirstOrDefault(o => o.name == "HiddenInfo")?.GetComponent<HiddenWindowGuard>()?.window;

    /// <summary>
    /// Finds texts on inactive objects too, and throws when the name is missing or occurs twice.
    /// </summary>
    private static string Text(string name) =>
        SceneManager.GetActiveScene().GetRootObjects().Single(o => o.name == "HiddenInfo")
            .GetComponentsInChildren<Text>(true).Single(t => t.sceneObject.name == name).text;

    /// <summary>
    /// The network keeps its settings as text, so the number is parsed the same way under any
    /// system culture.
    /// </summary>
    private static double Interval(AdsWorld w) => double.Parse(AdsManager.current!.GetConfiguration("interstitial_interval")!, System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    // start position, taps on "Ad Bot|Top", where the banner ends, whether the panel's frame leaves room at the bottom
    [InlineData(BannerPosition.BottomCenter, 1, BannerPosition.TopCenter, false)]
    [InlineData(BannerPosition.BottomLeft, 1, BannerPosition.TopLeft, false)]
    [InlineData(BannerPosition.BottomRight, 1, BannerPosition.TopRight, false)]
    [InlineData(BannerPosition.BottomLeft, 2, BannerPosition.BottomLeft, true)]
    // A top banner already matches the first tap (off = top): nothing moves until the toggle asks for the bottom.
    [InlineData(BannerPosition.TopLeft, 1, BannerPosition.TopLeft, true)]
    [InlineData(BannerPosition.TopRight, 2, BannerPosition.BottomRight, true)]
    [InlineData(BannerPosition.TopCenter, 2, BannerPosition.BottomCenter, true)]
    public void The_top_bottom_switch_mirrors_the_banner_and_moves_the_frame_and_the_placeholder(BannerPosition start, int taps, BannerPosition end, bool frameAtBottom)
    {
        using var w = World();
        var panel = Open(w);
        Scroll(w, panel, true);
        AdsManager.SetBannerPosition(start);
        w.Tap("DiagnosticsSmallBanner");   // banner off: the placeholder shows where it would be
        w.Until(() => panel.bannerPlace!.sceneObject.activeSelf, 60, "the placeholder");
        // The switch starts at bottom and each tap flips it: one tap asks for the top, two ask for
        // the bottom again. From BottomLeft, one tap gives TopLeft.
        for (int i = 0; i < taps; i++) w.Tap("DiagnosticsBannerBottom").Frames(2);

        Assert.Equal(end, w.Network.bannerPosition);
        var frame = panel.frame!;
        // The frame gives up 17% of the height on the banner's side: its lower edge rises to 0.17
        // for a bottom banner, or its upper edge drops to 0.83 for a top one. From TopLeft with
        // one tap nothing changes, so it keeps the room at the bottom.
        Assert.Equal(frameAtBottom ? (new Vector2(0, 0.17f), Vector2.One) : (Vector2.Zero, new Vector2(1, 0.83f)), (frame.anchorMin, frame.anchorMax));
        var place = panel.bannerPlace!.rectTransform;
        float x = end is BannerPosition.TopLeft or BannerPosition.BottomLeft ? 0 : end is BannerPosition.TopRight or BannerPosition.BottomRight ? 1 : 0.5f;
        // The placeholder follows the switch, not the frame. After one tap from TopLeft it lies at
        // the top, from 0.85 to 1, although the frame still leaves its room at the bottom.
        bool bottomWish = taps % 2 == 0;
        Assert.Equal(bottomWish ? (new Vector2(x, 0), new Vector2(x, 0.15f)) : (new Vector2(x, 0.85f), new Vector2(x, 1)), (place.anchorMin, place.anchorMax));
        // Both anchors share one x, so sizeDelta.X is the full width and does not depend on the
        // screen.
        Assert.Equal(HiddenWindow.banner_place_width, place.sizeDelta.X);
    }

    [Fact]
    public void The_placeholder_shows_exactly_while_the_banner_is_not_on_screen_and_a_banner_comes_back_where_it_was()
    {
        using var w = World();
        var panel = Open(w);
        var place = panel.bannerPlace!.sceneObject;
        // The first banner has to be up before it can be switched off, or the placeholder would be
        // seen for the wrong reason.
        w.Until(() => w.Network.bannerRequested && !place.activeSelf, 120, "the banner on the panel");
        Scroll(w, panel, true);
        Assert.True(HiddenWindow.BannerOnScreen());

        w.Tap("DiagnosticsAdLeft").Frames(2);
        Assert.Equal(BannerPosition.BottomLeft, w.Network.bannerPosition);
        w.Tap("DiagnosticsSmallBanner");
        w.Until(() => place.activeSelf, 60, "the placeholder");
        Assert.False(HiddenWindow.BannerOnScreen());
        Assert.False(panel.bannerVisibleToggle!.isOn);
        // An anchor of (0, 0) is the bottom left corner, the place last chosen for the banner.
        Assert.Equal(Vector2.Zero, panel.bannerPlace.rectTransform.anchorMin);

        w.Tap("DiagnosticsSmallBanner");
        w.Until(() => !place.activeSelf, 120, "the banner back");
        Assert.True(HiddenWindow.BannerOnScreen());
        // Shown again with no position of its own, the banner stays where the tester put it.
        Assert.Equal(BannerPosition.BottomLeft, w.Network.bannerPosition);
        Assert.Equal("Banner Ad: Visible", Text("DiagnosticsBannerState"));
    }

    /// <summary>
    /// Each case gives the ad kind, the events in order and the text expected after the last one.
    /// An event may carry one argument after a colon.
    /// </summary>
    public static TheoryData<AdKind, string[], string> ListenerCases => new()
    {
        { AdKind.Banner, new[] { "onBannerShown" }, "Banner Ad: Visible" },
        { AdKind.Banner, new[] { "onBannerShown", "onBannerHidden" }, "Banner Ad: Successful Impression" },
        { AdKind.Banner, new[] { "onBannerFailedToShow:No Fill" }, "Banner Ad Show failed: No Fill" },
        { AdKind.Banner, new[] { "onBannerClicked" }, "Banner Ad: Clicked" },
        { AdKind.Interstitial, new[] { "onInterstitialShown", "onInterstitialClicked" }, "Interstitial Ad: Clicked" },
        { AdKind.Interstitial, new[] { "onInterstitialShown", "onInterstitialClosed" }, "Interstitial Ad: Successful Impression" },
        { AdKind.Interstitial, new[] { "onInterstitialFailedToShow:timeout" }, "Interstitial Ad Show failed: timeout" },
        { AdKind.Rewarded, new[] { "onRewardedShown", "onRewardedCompleted" }, "Rewarded Ad: Completed" },
        { AdKind.Rewarded, new[] { "onRewardedShown", "onRewardedCompleted", "onRewardedClosed" }, "Rewarded Ad: Impression and Completed" },
        // A new showing forgets the last one's completion.
        { AdKind.Rewarded, new[] { "onRewardedCompleted", "onRewardedShown", "onRewardedClosed" }, "Rewarded Ad: Successful Impression" },
        { AdKind.Rewarded, new[] { "onRewardedClicked" }, "Rewarded Ad: Clicked" },
    };

    [Theory]
    [MemberData(nameof(ListenerCases))]
    public void The_state_fields_follow_the_networks_events(AdKind kind, string[] events, string expected)
    {
        using var w = World();
        Open(w);
        var l = AdsManager.current!.listener;
        foreach (var e in events)
        {
            var parts = e.Split(':');
            // "onBannerFailedToShow:No Fill" becomes a call of onBannerFailedToShow with "No
            // Fill"; a name without a colon is called with no arguments.
            l.Invoke(parts[0], parts.Length > 1 ? new object?[] { parts[1] } : Array.Empty<object?>());
        }
        Assert.Equal(expected, Text("Diagnostics" + kind + "State"));
    }

    [Fact]
    public void The_current_info_says_ready_or_the_last_load_error()
    {
        // Only interstitials fail, so the rewarded line can show Ready at the same time.
        using var w = World(new TestAdsConfig { load_delay = 0.5, failure = TestAdFailure.no_fill, failure_ads = new[] { AdKind.Interstitial } });
        var panel = Open(w);
        // Built before the first empty load of the panel's time is told.
        w.Until(() => Text("DiagnosticsInterstitialInfo") == "Interstitial Ad laod error: No Fill", 120, "the load error");
        Assert.Equal("Rewarded Ad: Ready", Text("DiagnosticsRewardedInfo"));
        // Raised by hand: a load that succeeds replaces the error text straight away.
        AdsManager.current!.listener.onAdLoaded((int)AdKind.Interstitial);
        Assert.Equal("Interstitial Ad: Ready", Text("DiagnosticsInterstitialInfo"));
        // When not ready and with no error known, the text falls back to "unknown".
        Assert.Equal("Interstitial Ad laod error: unknown", HiddenWindow.CurrentInfo(AdKind.Interstitial, false, null));
        Assert.NotNull(panel);
    }

    [Theory]
    [InlineData(AdKind.Interstitial, "DiagnosticsLastInterstitial", "Last Interstitial: " + TestAdNetwork.network_name)]
    [InlineData(AdKind.Rewarded, "DiagnosticsLastRewarded", "Last Rewarded: Success " + TestAdNetwork.network_name)]
    public void The_panel_steps_aside_for_a_full_screen_ad_and_comes_back_with_the_last_ad(AdKind kind, string field, string expected)
    {
        using var w = World();
        var panel = Open(w);
        // The button can only show an ad that has finished loading.
        w.Until(() => AdsManager.IsAdReady(kind), 120, "a ready ad");
        Scroll(w, panel, true);
        w.Tap(kind == AdKind.Interstitial ? "DiagnosticsInterstitial" : "DiagnosticsRewarded").Frames(2);
        Assert.True(AdsInterop.isFullscreenAdVisible);
        // The panel's base object is switched off while the ad is up, and the window itself lives
        // on to bring it back.
        Assert.False(panel.baseObject.activeSelf);

        w.CloseAd();
        w.Until(() => panel.baseObject.activeSelf, 60, "the panel back");
        Assert.Equal(expected, Text(field));
        Assert.Equal(kind + " Ad: " + (kind == AdKind.Rewarded ? "Impression and Completed" : "Successful Impression"), Text("Diagnostics" + kind + "State"));
        // Back to back while testing: the interval is 0 on the panel.
        Assert.Equal(0, Interval(w));
    }

    /// <summary>
    /// Five ways out, among them the scene being replaced under an open ad and a back key pressed
    /// before the panel has finished building.
    /// </summary>
    [Theory]
    [InlineData("close")]
    [InlineData("back key")]
    [InlineData("scene gone")]
    [InlineData("scene gone during an ad")]
    [InlineData("back key before it is built")]
    public void However_the_panel_is_left_its_subscriptions_go_and_the_interval_comes_back(string how)
    {
        using var w = World();
        var listener = AdsManager.current!.listener;
        // Counted before the panel exists, so equal numbers at the end mean that nothing it added
        // is left.
        int listenerBefore = listener.SubscriberCount, managerBefore = AdsManager.HandlerCount;
        HiddenWindow panel;
        if (how.EndsWith("built"))
        {
            // Stops as soon as the window object is there. The interval and the subscriptions may
            // not be set yet, so they are checked only in the other branch.
            Enter(w);
            w.Until(() => Panel() != null, 10, "the panel's canvas");
            panel = Panel()!;
        }
        else
        {
            panel = Open(w);
            Assert.Equal(0, Interval(w));
            Assert.True(listener.SubscriberCount > listenerBefore);
        }

        switch (how)
        {
            case "close": w.Tap(HiddenWindow.close_name); break;
            case "back key" or "back key before it is built": w.Key(KeyCode.Escape); break;
            case "scene gone": SceneManager.LoadScene("SelectPhone"); break;
            default:
                w.Until(() => AdsManager.IsInterstitialReady(), 120, "a ready ad");
                Scroll(w, panel, true);
                w.Tap("DiagnosticsInterstitial").Frames(2);
                // Showing an ad adds handlers to AdsManager as well, and these have to go although
                // the scene is replaced before the ad closes.
                Assert.True(AdsManager.HandlerCount > managerBefore);
                SceneManager.LoadScene("SelectPhone");
                break;
        }
        w.Until(() => w.Active != HiddenInformation.sceneName, 120, "leaving the panel");
        w.Frames(5);
        // Closed only after the panel's scene has gone, so the closing events arrive when there is
        // no panel left to take them.
        if (how.EndsWith("an ad")) w.CloseAd();

        Assert.Equal(45, Interval(w));
        // The window is still referenced here, so its own count can be read after its scene is
        // gone.
        Assert.Equal(0, panel.subscriptions);
        Assert.Equal(listenerBefore, listener.SubscriberCount);
        Assert.Equal(managerBefore, AdsManager.HandlerCount);
        // Close and the back key lead back to the menu; a scene loaded from outside stays where it
        // is.
        Assert.Equal(how.StartsWith("scene gone") ? "SelectPhone" : "MainMenu", w.Active);
        // (The rig has no localized click sound: the ad's close button reports that; no exception may come.)
        Assert.Empty(w.Log.Messages(LogType.Exception));
    }

    /// <summary>
    /// The same button reports a pass as a plain log line, or the problems found as a warning.
    /// </summary>
    [Theory]
    [InlineData(TestAdFailure.none, LogType.Log, "TestAds: integration check passed: manager test, kinds Banner/Interstitial/Rewarded")]
    [InlineData(TestAdFailure.show_fails, LogType.Warning, "TestAds: integration check found 1 problem(s): failure show_fails injected")]
    public void Valid_Ads_runs_the_networks_check_and_Debug_Ads_switches_its_extra_lines(TestAdFailure failure, LogType type, string line)
    {
        using var w = World(new TestAdsConfig { load_delay = 0.2, failure = failure });
        var panel = Open(w);
        w.Tap("DiagnosticsValidAds").Frames(1);
        Assert.Contains(w.Log.Messages(type), m => m.StartsWith(line));

        Assert.False(w.Network.debugMode);
        w.Tap("DiagnosticsDebugAds").Frames(1);
        Assert.True(w.Network.debugMode);
        // The two check buttons are at the top of the content and the interstitial button at the
        // bottom.
        Scroll(w, panel, true);
        w.Tap("DiagnosticsInterstitial").Frames(2);
        // Expected in both cases: the line tells of the request, so an injected show failure does
        // not suppress it.
        Assert.Contains(w.Log.Messages(LogType.Log), m => m.StartsWith("TestAds: debug: show Interstitial asked"));
    }

    [Fact]
    public void The_ads_line_reads_the_networks_configuration_and_says_what_it_does_not_keep()
    {
        using var w = World();
        // The panel is not opened here, so the interval is the configured 45, not the panel's 0.
        // The 0.2 s is the load delay that World sets.
        Assert.Equal("\nAudience:<b>not set</b>|Inter delay:<b>45</b>|Banner refresh:<b>never (test banner)</b>|LoadMode:<b>auto, 0.2 s</b>|Consent:<b>denied</b>",
            HiddenWindow.AdsLine());
        // Set on the network directly; the next call of AdsLine reads it afresh.
        AdsManager.current!.Configure("tagged_audience", "children");
        Assert.Contains("Audience:<b>children</b>", HiddenWindow.AdsLine());
    }
}
