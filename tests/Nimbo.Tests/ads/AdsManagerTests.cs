/*
 * Runs AdsManager against a scripted test network inside an AdsWorld, which counts the shown,
 * closed and completed events and records visibility changes. Each test picks settings and a
 * failure mode, makes a request, lets frames pass and checks that the request ended once, with the
 * full-screen flag down and the right callback called. Several outcomes are delivered on the next
 * frame and not inside the call, so assertions before and after Frames(1) differ on purpose.
 * AdsInterop holds the mask and flags that the manager and the network follow.
 */
using Engine;
using Nimbo.ADS;
using Nimbo.ADS.Core;
using Nimbo.Platform;
using Nimbo.Tests.Audio;

namespace Nimbo.Tests.Ads;

public sealed class AdsManagerTests
{
    /// <summary>
    /// Ads load without delay, and the close button and the end of a video each come after half a
    /// second, so few frames are needed. With no kinds named, the failure applies to all three;
    /// naming kinds leaves the others working.
    /// </summary>
    private static TestAdsConfig Config(TestAdFailure failure = TestAdFailure.none, params AdKind[] kinds) => new()
    {
        load_delay = 0,
        close_after = 0.5,
        rewarded_length = 0.5,
        failure = failure,
        failure_ads = kinds.Length > 0 ? kinds : new[] { AdKind.Banner, AdKind.Interstitial, AdKind.Rewarded },
    };

    [Fact]
    public void First_start_narrows_the_mask_to_the_build_stores_it_and_hands_the_held_mute_to_the_network()
    {
        var masks = new List<AdTypeFlags>();
        using var w = new AdsWorld(settings: """{ "managerIds": ["x"], "allowedAdsTypes": "Small, Interstitial", "testAdMode": true, "debugMode": true }""",
            beforeStart: () =>
            {
                // Runs before the manager exists, so the mask is not narrowed yet and the listener
                // is in time to hear the narrowing.
                Assert.Equal(AdTypeFlags.Everything, AdsInterop.enabledAds);
                AdsInterop.OnEnabledAdsChanged += masks.Add;
                // The audio controller mutes before the ads layer exists.
                AdsInterop.muteSounds = true;
            });
        Assert.Equal(new[] { AdTypeFlags.Small | AdTypeFlags.Interstitial }, masks);
        Assert.Equal(3, PersistentStore.GetInt(AdsInterop.types_pref, 0));
        // The mute was set when no network could hear its event, so the manager must pass on the
        // current value when it is created, not only later changes.
        Assert.True(w.Network.mutedAdSounds);
        Assert.True(w.Log.Contains("Ads ► Created manager in Test Mode, enabled flags: Small, Interstitial"));
        Assert.True(AdsManager.IsAdsEnabled(AdTypeFlags.Small | AdTypeFlags.Interstitial));
        Assert.False(AdsManager.IsAdsEnabled(AdTypeFlags.Rewarded));
        Assert.Empty(w.Log.Errors());
    }

    [Theory]
    // The desktop build has no ad network by design: an information line, not an error.
    [InlineData(HostPlatform.Desktop, null, "Ads ► no ad network on the desktop (LinuxPlayer)", false)]
    [InlineData(HostPlatform.Android, null, "Ads Manager could not be created because no settings were found.", true)]
    [InlineData(HostPlatform.Android, """{ "managerIds": [] }""", "no manager id at index 0", true)]
    public void Without_a_manager_the_game_runs_on_and_interstitial_waiters_are_released_next_frame(HostPlatform platform, string? settings, string line, bool isError)
    {
        // On the desktop a null becomes the default settings, which shows that the platform, not
        // missing settings, keeps the manager away. On Android null stays null and gives the
        // missing-settings error.
        using var w = new AdsWorld(settings: settings ?? (platform == HostPlatform.Desktop ? AdsWorld.DefaultSettings : null), platform: platform);
        if (isError) Assert.Contains(w.Log.Errors(), e => e.Contains(line));
        else
        {
            Assert.True(w.Log.Contains(line));
            Assert.Empty(w.Log.Errors());
        }
        Assert.Null(AdsManager.current);

        Assert.False(AdsManager.Show(AdKind.Interstitial));
        Assert.False(AdsManager.ShowInterstitial(false));
        // The requests were refused, but the close is not raised inside them. Code that starts
        // waiting after the call still gets it on the next frame, and two refusals bring a single
        // close.
        Assert.Equal(0, w.InterstitialClosed);
        w.Frames(1);
        Assert.Equal(1, w.InterstitialClosed);
        Assert.False(AdsInterop.isFullscreenAdVisible);
        Assert.False(AdsManager.IsInterstitialReady());
        // With no manager these still answer with defaults, so layout code can ask without
        // checking for one first.
        Assert.Equal(System.Numerics.Vector2.Zero, AdsManager.GetBannerSizeInPX());
        Assert.Equal(BannerPosition.BottomCenter, AdsManager.GetAdPos());
    }

    [Fact]
    public void An_interstitial_covers_the_game_until_its_close_button_is_tapped()
    {
        using var w = new AdsWorld(Config());
        // The close button is a tap like any other: it has the click, so the world has one to play.
        TestStorage.With(TestClips.Level("Button - Click", 0.1f));
        // Ready without a single frame run, because the load delay is zero.
        Assert.True(AdsManager.IsInterstitialReady());
        Assert.True(AdsManager.ShowInterstitial(false));
        // Raised inside the request, before it returns.
        Assert.Equal(1, w.InterstitialShown);
        Assert.Equal(new[] { true }, w.Visibility);
        // The button is missing at first, since close_after holds it back for half a second.
        Assert.Null(TapTargets.Find("AdCloseButton"));
        // The refused second request must leave the first ad alone: the checks below still find
        // one close and one visible-then-hidden pair.
        Assert.False(AdsManager.ShowInterstitial(false));
        Assert.True(w.Log.Contains("Show error: Fullscreen Ad already visible"));

        w.CloseAd();
        Assert.Equal(1, w.InterstitialClosed);
        Assert.Equal(new[] { true, false }, w.Visibility);
        Assert.Equal(TestAdNetwork.network_name, AdsManager.GetInfoLastActiveAd(AdKind.Interstitial));
        Assert.Empty(w.Log.Errors());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ads_log_writes_information_lines_only_in_debug_mode_and_warnings_always(bool debug)
    {
        using var w = new AdsWorld(Config(TestAdFailure.no_fill), settings: debug ? AdsWorld.DebugSettings : AdsWorld.DefaultSettings);
        AdsManager.ShowInterstitial(false);
        AdsInterop.muteSounds = true;
        w.Frames(10);
        // Raising the flag by hand makes the next request believe an ad is on screen, which brings
        // the warning without needing a real show.
        AdsInterop.isFullscreenAdVisible = true;
        AdsManager.ShowInterstitial(false);
        AdsInterop.isFullscreenAdVisible = false;
        var info = w.Log.Messages(LogType.Log).Where(m => m.StartsWith(AdsManager.tag, StringComparison.Ordinal)).ToList();
        // The debug parameter is itself the expected value: in debug mode the line must be there,
        // otherwise it must be missing.
        Assert.Equal(debug, info.Contains(AdsManager.tag + "Show Interstitial failed. Ad not ready."));
        Assert.Equal(debug, info.Count > 0);
        Assert.Contains(AdsManager.tag + "Show error: Fullscreen Ad already visible", w.Log.Messages(LogType.Warning));
    }

    [Theory]
    [InlineData(TestAdFailure.no_fill, false, "Show Interstitial failed. Ad not ready.")]
    [InlineData(TestAdFailure.show_fails, true, "Interstitial Ad Failed to Show: test network told to fail the show")]
    [InlineData(TestAdFailure.show_throws, false, "Interstitial Ad Failed to Show: java.lang.IllegalStateException")]
    [InlineData(TestAdFailure.no_callback, true, "Interstitial show got no answer from the ad network in 5 s; ended as failed to show")]
    public void Every_failed_interstitial_ends_once_with_the_ad_gone(TestAdFailure failure, bool accepted, string line)
    {
        // Debug settings are needed because the "not ready" line is an information line, which is
        // left out otherwise.
        using var w = new AdsWorld(Config(failure), settings: AdsWorld.DebugSettings);
        var failed = 0;
        // A rewarded request joining the interstitial gets its failure, never its success.
        bool shown = AdsManager.ShowInterstitial(false);
        Assert.Equal(accepted, shown);
        // Only an accepted show can be joined. In the two refused cases no rewarded request is
        // made, so the expected failure count there is 0.
        if (shown) AdsManager.TryShowRewardedVideoAd(() => throw new InvalidOperationException("no reward"), () => failed++, false);

        // Six seconds at 60 frames each, enough to pass the five-second wait for an answer in the
        // no_callback case.
        w.Frames(6 * 60);
        Assert.True(w.Log.Contains(line), string.Join("\n", w.Log.Messages()));
        Assert.False(AdsInterop.isFullscreenAdVisible);
        Assert.Equal(1, w.InterstitialClosed);
        Assert.Equal(shown ? 1 : 0, failed);
        // A request refused before anything was shown may leave the list empty; if visibility was
        // announced at all, the last word must be false.
        if (w.Visibility.Count > 0) Assert.False(w.Visibility[^1]);
    }

    [Fact]
    public void The_back_key_belongs_to_the_ad_and_closes_it_only_once_it_may_be_closed()
    {
        using var w = new AdsWorld(Config());
        var reached = 0;
        // Counts the presses that get past the ad. It stays at 0 even for the press that comes too
        // early to close anything, so the ad swallows that one too.
        KeyListener.AddBackHandler(() => { reached++; return true; }, KeyListener.rank_modal);
        w.Network.Config.close_after = 1;
        Assert.True(AdsManager.ShowInterstitial(false));
        w.Key(KeyCode.Escape).Frames(2);
        Assert.True(AdsInterop.isFullscreenAdVisible);
        // With the two frames before, over a second has passed, so this press falls after
        // close_after and closes the ad.
        w.Frames(60).Key(KeyCode.Escape).Frames(3);
        Assert.False(AdsInterop.isFullscreenAdVisible);
        Assert.Equal(0, reached);
        w.Key(KeyCode.Escape).Frames(2);
        Assert.Equal(1, reached);
    }

    [Fact]
    public void A_late_answer_after_the_watchdog_is_ignored()
    {
        using var w = new AdsWorld(Config(TestAdFailure.no_callback));
        // Cuts the wait from five seconds to one; the 70 frames below are about 1.17 seconds, just
        // past it.
        AdsManager.show_answer_timeout = 1;
        Assert.True(AdsManager.ShowInterstitial(false));
        w.Frames(70);
        Assert.Equal(1, w.InterstitialClosed);

        // The network wakes up and reports a close: nothing waits for it any more.
        AdsManager.current!.listener.onInterstitialClosed();
        Assert.Equal(1, w.InterstitialClosed);
        Assert.True(w.Log.Contains("Ads ► Interstitial closed ignored: no Interstitial show is waiting for it"));
    }

    [Fact]
    public void A_watched_rewarded_video_pays_once_and_an_early_close_pays_nothing()
    {
        using var w = new AdsWorld(Config());
        int paid = 0, failed = 0;
        Assert.True(AdsManager.TryShowRewardedVideoAd(() => paid++, () => failed++, false));
        // The video has to end before the ad is closed, as that is what earns the reward. Half a
        // second is about 30 frames, well within the 120 allowed.
        w.Until(() => w.RewardedComplete == 1, 120, "the end of the video");
        w.CloseAd();
        Assert.Equal((1, 0, 1), (paid, failed, w.RewardedClosed));

        // The next video is closed as soon as the button shows, before its end.
        w.Network.Config.rewarded_length = 10;
        // The next video has to be loaded before it can be requested. At ten seconds long, it is
        // still running when the button appears after half a second.
        w.Until(() => AdsManager.IsRewardedReady());
        Assert.True(AdsManager.TryShowRewardedVideoAd(() => paid++, () => failed++, false));
        w.CloseAd();
        // The early close adds a failure and a second close, while the paid and completed counts
        // stay at the 1 left by the first video.
        Assert.Equal((1, 1, 2, 1), (paid, failed, w.RewardedClosed, w.RewardedComplete));
        Assert.False(AdsInterop.isFullscreenAdVisible);
    }

    [Fact]
    public void With_rewarded_off_the_reward_comes_next_frame_without_an_ad()
    {
        using var w = new AdsWorld(Config());
        AdsManager.DisableAdTypes(AdTypeFlags.Rewarded);
        int paid = 0, failed = 0;
        // Accepted although the type is switched off: the player is not denied the reward because
        // ads are disabled. It arrives a frame later, so the caller has returned before its
        // callback runs.
        Assert.True(AdsManager.TryShowRewardedVideoAd(() => paid++, () => failed++, true));
        Assert.Equal(0, paid);
        w.Frames(1);
        Assert.Equal((1, 0, 1, 1), (paid, failed, w.RewardedComplete, w.RewardedClosed));
        // Further frames must not pay a second time.
        w.Frames(5);
        Assert.Equal((1, 0), (paid, failed));
        Assert.DoesNotContain(true, w.Visibility);
    }

    [Fact]
    public void A_rewarded_request_during_an_interstitial_joins_it_and_is_paid_by_its_close()
    {
        using var w = new AdsWorld(Config());
        int paid = 0, failed = 0;
        Assert.True(AdsManager.ShowInterstitial(false));
        // True here means the request was taken on, not that a rewarded ad was shown: its
        // callbacks now hang on the interstitial, whose close counts as success.
        Assert.True(AdsManager.TryShowRewardedVideoAd(() => paid++, () => failed++, false));
        Assert.True(w.Log.Contains("Rewarded video ad already displayed, subscribed to current shown."));
        w.CloseAd();
        Assert.Equal((1, 0), (paid, failed));
    }

    [Fact]
    public void The_close_answering_a_refused_request_touches_neither_the_ad_on_screen_nor_its_callbacks()
    {
        // Only rewarded ads have no fill, so the interstitial used below still loads and shows.
        using var w = new AdsWorld(Config(TestAdFailure.no_fill, AdKind.Rewarded));
        int refusedFail = 0, joinedPaid = 0, joinedFail = 0;
        // The refusal is returned at once, but the failure callback waits for the next frame. That
        // gap is what lets another ad go up in between.
        Assert.False(AdsManager.TryShowRewardedVideoAd(() => throw new InvalidOperationException(), () => refusedFail++, false));
        // Before that close comes, an interstitial goes up and another request joins it.
        Assert.True(AdsManager.ShowInterstitial(false));
        Assert.True(AdsManager.TryShowRewardedVideoAd(() => joinedPaid++, () => joinedFail++, false));

        // This frame delivers the refused request's close. Taken for the interstitial's, it would
        // drop the visible flag and use up the joined callbacks, which the checks below rule out.
        w.Frames(1);
        Assert.Equal(1, refusedFail);
        Assert.True(AdsInterop.isFullscreenAdVisible);
        Assert.Equal(new[] { true }, w.Visibility);
        Assert.Equal((0, 0), (joinedPaid, joinedFail));

        w.CloseAd();
        // The real close pays the joined request, and the refused one is not told a second time.
        Assert.Equal((1, 1, 0), (refusedFail, joinedPaid, joinedFail));
        Assert.Equal(new[] { true, false }, w.Visibility);
    }

    [Fact]
    public void Switching_the_banner_off_in_the_mask_takes_it_away_at_once_with_its_ordered_view()
    {
        using var w = new AdsWorld(Config());
        // Waits for both the manager's and the network's view of the banner, so that the checks
        // after the switch-off cannot pass merely because it had not come up yet.
        w.Until(() => AdsManager.GetBannerVisible() && w.Network.bannerRequested, 120, "the banner");
        Assert.NotNull(TapTargets.Find("BannerAd"));
        Assert.NotNull(OrderedViewsManager.last);

        // No frame runs between this call and the checks, so the manager, the ordered view, the
        // tap target and the network must all be updated inside it.
        AdsManager.DisableAdTypes(AdTypeFlags.Small);
        Assert.False(AdsManager.GetBannerVisible());
        Assert.Null(OrderedViewsManager.last);
        Assert.Null(TapTargets.Find("BannerAd"));
        Assert.False(w.Network.bannerRequested);
    }

    [Fact]
    public void Mute_changes_reach_the_network_and_silence_the_test_ad()
    {
        using var w = new AdsWorld(Config(), settings: AdsWorld.DebugSettings);
        Assert.False(w.Network.mutedAdSounds);
        // The manager already exists here, so the change has to reach the network through the
        // event, within the assignment itself.
        AdsInterop.muteSounds = true;
        Assert.True(w.Network.mutedAdSounds);
        Assert.True(w.Log.Contains("Ads ► Call Mute Sounds Changed to True"));
    }
}
