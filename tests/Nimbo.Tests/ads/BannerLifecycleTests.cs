/*
 * Checks when the small banner shows, hides and moves, by running the ads manager in a test world
 * and reading back the manager's flag, the test network's request and position, and the BannerAd
 * tap target. The longer tests wait until the banner is up, change one thing (scene, override,
 * overlay, full screen ad) and then step frames before looking again. The lifecycle, the fade and
 * the view stack are reached through static members, so a test that touches them first opens its
 * own world and disposes it at the end.
 */
using System.Numerics;
using Engine;
using Nimbo.ADS;
using Nimbo.ADS.Core;
using Nimbo.Platform;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.Ads;

public sealed class BannerLifecycleTests
{
    private static AdsWorld World() => new(new TestAdsConfig { load_delay = 0 });

    /// <summary>
    /// Waits until loading is under way and a fade job exists before asking for the settled state.
    /// Without that first wait, the settled state found could be the one from before the switch.
    /// </summary>
    private static void SwitchAndSettle(AdsWorld w, string scene)
    {
        SceneLoaderBase.SwitchToScene(scene);
        w.Until(() => SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob != null, 30, "the fade");
        w.UntilSettled();
        w.Frames(2);
    }

    /// <summary>
    /// Wants three signs to agree, because they change at different moments: the manager's flag
    /// drops at once when an overlay opens, while the tap target is only looked for two frames
    /// later.
    /// </summary>
    private static bool BannerOnScreen(AdsWorld w) => AdsManager.GetBannerVisible() && w.Network.bannerRequested && TapTargets.Find("BannerAd") != null;

    /// <summary>
    /// With 0 the scene decides, so InitScene gets no banner and SelectPhone does; 1 forces it on
    /// even in InitScene, and -1 forces it off even in SelectPhone.
    /// </summary>
    [Theory]
    [InlineData(0, "InitScene", false)]
    [InlineData(1, "InitScene", true)]
    [InlineData(0, "SelectPhone", true)]
    [InlineData(-1, "SelectPhone", false)]
    public void The_start_scene_never_gets_the_banner_unless_forced(int allow, string scene, bool visible)
    {
        using var w = World();
        var life = AdsManager.smallBannerLifecycle;
        life.allow_next_show = allow;
        Assert.Equal(visible, life.IsVisible(scene));
    }

    [Fact]
    public void The_banner_leaves_with_the_fade_and_an_override_lasts_for_the_next_scene_only()
    {
        using var w = World();
        w.Until(() => BannerOnScreen(w), 120, "the banner on the menu");
        Assert.Equal(BannerPosition.BottomCenter, w.Network.bannerPosition);

        // The override is given before the switch and is used up by the next scene, SelectPhone.
        AdsManager.smallBannerLifecycle.OverrideSettings(false, BannerPosition.Undefined);
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.Until(() => ServiceFade.fadeJob != null, 30, "the fade");
        // Checked as soon as the fade job exists and before the scene has settled, so the banner
        // has to leave at the start of the fade.
        Assert.False(AdsManager.GetBannerVisible());
        w.UntilSettled();
        w.Frames(5);
        Assert.False(BannerOnScreen(w));
        Assert.True(w.Log.Contains("SmallBannerAdLifecycle Hidden because the behavior is overridden for the current one shown!"));

        // Null leaves visibility to the normal rule and changes only the position. The banner's
        // return on this scene also shows that the earlier false has expired.
        AdsManager.smallBannerLifecycle.OverrideSettings(null, BannerPosition.TopCenter);
        SwitchAndSettle(w, "cat");
        w.Until(() => BannerOnScreen(w), 60, "the banner on the call");
        Assert.Equal(BannerPosition.TopCenter, w.Network.bannerPosition);

        // No new override is given here, so the position has to fall back from TopCenter to
        // BottomCenter by itself.
        SwitchAndSettle(w, "SelectPhone");
        w.Until(() => BannerOnScreen(w), 60, "the banner back on the menu");
        Assert.Equal(BannerPosition.BottomCenter, w.Network.bannerPosition);
    }

    private sealed class Dialog : IOrderedView
    {
        public void OnVisibilityChanged(bool visible) { }
    }

    [Fact]
    public void An_overlay_hides_the_banner_and_its_closing_brings_it_back_without_a_refresh()
    {
        using var w = World();
        w.Until(() => BannerOnScreen(w), 120, "the banner");
        var dialog = new Dialog();
        // Adding the view acts at once: the flag is already false with no frame stepped, while
        // ShouldVisible stays true because the scene still wants a banner.
        OrderedViewsManager.AddView(dialog, 0);
        Assert.False(AdsManager.GetBannerVisible());
        Assert.True(AdsManager.smallBannerLifecycle.ShouldVisible());
        Assert.True(w.Log.Contains("SmallBannerAdLifecycle Hidden because found view with higher order!"));
        w.Frames(2);
        Assert.Null(TapTargets.Find("BannerAd"));

        // Baseline for the check below: the count of these log lines must not grow, so the banner
        // returns through the view stack and not through a scene refresh.
        int refreshes = w.Log.CountStartingWith(LogType.Log, "SmallBannerAdLifecycle Visible on Scene");
        OrderedViewsManager.RemoveView(dialog);
        w.Frames(2);
        Assert.True(BannerOnScreen(w));
        Assert.Equal(refreshes, w.Log.CountStartingWith(LogType.Log, "SmallBannerAdLifecycle Visible on Scene"));
    }

    [Fact]
    public void A_full_screen_ad_hides_the_banner_until_it_closes()
    {
        using var w = new AdsWorld(new TestAdsConfig { load_delay = 0, close_after = 0.2 });
        w.Until(() => BannerOnScreen(w), 120, "the banner");
        // No frame is stepped before the next check, so the banner must be down by the time
        // ShowInterstitial returns.
        Assert.True(AdsManager.ShowInterstitial(false));
        Assert.False(AdsManager.GetBannerVisible());
        w.CloseAd();
        Assert.True(BannerOnScreen(w));
    }

    private sealed class Probe : BannerListener
    {
        public readonly List<(Vector2 Size, Vector2 Anchor)> updates = new();
        public override void BannerUpdated(Vector2 sz, Vector2 anchor) => updates.Add((sz, anchor));
    }

    [Fact]
    public void A_listener_follows_the_banner_and_gets_nothing_at_the_bottom_centre_without_one()
    {
        using var w = World();
        AdsManager.HideSmallBanner();
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        // The first update is read with no frame stepped, so a listener hears the current state
        // while it is being added: zero size, anchored at the bottom centre.
        Assert.Equal((Vector2.Zero, new Vector2(0.5f, 0)), probe.updates[0]);

        AdsManager.ShowSmallBanner(BannerPosition.TopLeft);
        w.Until(() => probe.updates.Count > 1, 120, "the banner coming up");
        // Takes the last update, since more than one may have arrived by the time the wait ends.
        var (size, anchor) = probe.updates[^1];
        Assert.Equal(new Vector2(0, 1), anchor);
        Assert.True(size.X > size.Y && size.Y > 0, size.ToString());
    }

    /// <summary>
    /// X runs from 0 at the left to 1 at the right, Y from 0 at the bottom to 1 at the top.
    /// Undefined gives (0, 0), not the bottom centre (0.5, 0) that a listener hears without a
    /// banner.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.TopCenter, 0.5f, 1f)]
    [InlineData(BannerPosition.BottomRight, 1f, 0f)]
    [InlineData(BannerPosition.Undefined, 0f, 0f)]
    public void Anchors_are_fractions_of_the_screen_from_the_bottom_left(BannerPosition position, float x, float y) =>
        Assert.Equal(new Vector2(x, y), BannerListener.GetAnchor(position));

    [Fact]
    public void A_newer_lifecycle_takes_over_and_the_old_one_no_longer_acts()
    {
        using var w = World();
        var old = AdsManager.smallBannerLifecycle;
        // Constructing the object is enough to take over; no register call follows.
        var newer = new Newer();
        Assert.Same(newer, AdsManager.smallBannerLifecycle);
        // Compares exact types, because Newer derives from SmallBannerAdLifecycle and an "is" test
        // would match it too.
        Assert.DoesNotContain(ServiceFade.fade_receivers, r => r.GetType() == typeof(SmallBannerAdLifecycle));
        Assert.Contains(ServiceFade.fade_receivers, r => ReferenceEquals(r, newer));
        int refreshes = w.Log.CountStartingWith(LogType.Log, "SmallBannerAdLifecycle Visible on Scene");
        old.RefreshForCurrentScene();
        old.Show();
        Assert.Equal(refreshes, w.Log.CountStartingWith(LogType.Log, "SmallBannerAdLifecycle Visible on Scene"));
        Assert.True(w.Log.Contains("SmallBannerAdLifecycle Hidden because internal manager is disabled!"));
    }

    private sealed class Newer : SmallBannerAdLifecycle
    {
    }
}
