using System.Numerics;
using Engine;
using Nimbo.ADS;
using Nimbo.ADS.Core;

namespace Nimbo;

/// <summary>
/// The small banner's side of the ads layer: the current banner lifecycle, what the network says is on screen, the
/// banner's place and size, and its events. <see cref="AdsManager"/> is its public face.
/// </summary>
internal static class BannerAds
{
    private const string tag = AdsManager.tag;

    internal static BaseBannerLifecycle? lifecycle;
    private static bool lifecycle_made;
    internal static bool on_screen;
    internal static SafeEvent<Action>? shownEvent, hiddenEvent;

    static BannerAds() => StaticReset.Register("Nimbo.BannerAds", static () =>
    {
        lifecycle = null;
        lifecycle_made = false;
        on_screen = false;
        shownEvent = hiddenEvent = null;
    });

    private static MediationManager? current => AdsManager.current;

    /// <summary>The first use of the ads layer gets a plain small-banner lifecycle; the game's own replaces it.</summary>
    internal static void EnsureLifecycle()
    {
        if (lifecycle_made) return;
        lifecycle_made = true;
        if (lifecycle == null) _ = new SmallBannerAdLifecycle();
    }

    internal static void SetLifecycle(BaseBannerLifecycle l)
    {
        lifecycle_made = true;
        lifecycle = l;
    }

    internal static BaseBannerLifecycle Lifecycle
    {
        get
        {
            EnsureLifecycle();
            return lifecycle!;
        }
    }

    internal static bool GetVisible() => lifecycle != null && lifecycle.IsVisible();

    /// <summary>A banner switched off goes at once, with its place in the ordered views; waiting for the next
    /// refresh would leave it on screen for the rest of the scene.</summary>
    internal static void SwitchedOff()
    {
        if (lifecycle is { } life && (life.ShouldVisible() || life.IsVisible())) life.Hide();
    }

    internal static BannerSize GetSize()
    {
        if (current == null) return BannerSize.Banner;
        try { return current.bannerSize; }
        catch (Exception e) { Utils.LogException(e, tag); return BannerSize.Banner; }
    }

    internal static Vector2 GetSizeInPX()
    {
        if (current == null) return Vector2.Zero;
        try { return new Vector2(current.bannerWidthPx, current.bannerHeightPx); }
        catch (Exception e) { Utils.LogException(e, tag); return Vector2.Zero; }
    }

    internal static BannerPosition GetPosition()
    {
        if (current == null) return BannerPosition.BottomCenter;
        try { return current.bannerPosition; }
        catch (Exception e) { Utils.LogException(e, tag); return BannerPosition.BottomCenter; }
    }

    internal static void Hide()
    {
        EnsureLifecycle();
        if (lifecycle == null) { AdsManager.LogDebug("Small Banner Lifecycle not found"); return; }
        lifecycle.Hide();
    }

    internal static void Show(BannerPosition pos)
    {
        EnsureLifecycle();
        if (lifecycle == null) { AdsManager.LogDebug("Small Banner Lifecycle not found"); return; }
        // Undefined keeps the network's current position: it is no place on screen.
        var m = current;
        if (m != null && pos != BannerPosition.Undefined) AdsManager.SafeCall(() => m.bannerPosition = pos, "banner position");
        lifecycle.Show();
    }

    internal static void RefreshForCurrentScene()
    {
        EnsureLifecycle();
        if (lifecycle == null) { AdsManager.LogDebug("Small Banner Lifecycle not found"); return; }
        lifecycle.RefreshForCurrentScene();
    }

    internal static void SetPosition(BannerPosition p)
    {
        var m = current;
        if (m == null) { Log.Warning(tag + "SetBannerPosition error: Ads Manager Bridge not found"); return; }
        AdsManager.SafeCall(() => m.bannerPosition = p, "banner position");
    }

    internal static void SetSize(BannerSize s)
    {
        var m = current;
        if (m == null) { Log.Warning(tag + "SetBannerSize error: Ads Manager Bridge not found"); return; }
        AdsManager.SafeCall(() => m.bannerSize = s, "banner size");
    }

    // --- network callbacks (main thread) ------------------------------------------------------------------------

    internal static void OnShown()
    {
        on_screen = true;
        AdsManager.LogDebug("Call Banner Ad Shown");
        shownEvent?.Invoke();
    }

    internal static void OnFailed(string error)
    {
        on_screen = false;
        AdsManager.LogDebug("Call Banner Ad Failed to Show with error: " + error);
        hiddenEvent?.Invoke();
    }

    internal static void OnHidden()
    {
        on_screen = false;
        AdsManager.LogDebug("Call Banner Ad Hidden");
        hiddenEvent?.Invoke();
    }

    internal static int HandlerCount => (shownEvent?.Count ?? 0) + (hiddenEvent?.Count ?? 0);
}
