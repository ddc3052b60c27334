using System.Collections;
using System.Numerics;
using Engine;
using Nimbo.ADS;
using Nimbo.ADS.Core;

namespace Nimbo;

/// <summary>
/// The one door to the ad network: starts it, forwards the enabled-ad-types mask and the ad-sound mute to it, shows
/// ads, turns its callbacks into the framework's events and runs the one-shot callbacks of rewarded requests. Owns the
/// current small-banner lifecycle.
/// </summary>
public static partial class AdsManager
{
    internal const string tag = "Ads ► ";

    /// <summary>Seconds (unscaled) a full-screen show may go without any answer from the network before it counts as
    /// failed: a network that never calls back must not leave the child on a dark screen.</summary>
    public static float show_answer_timeout = 5f;

    internal static MediationManager? current;
    internal static AdsSettings? settings;
    internal static BaseBannerLifecycle? small_banner_lifecycle;
    private static bool lifecycle_made;
    private static bool banner_on_screen;

    private static SafeEvent<Action<bool>>? adsEnabledEvent;
    private static SafeEvent<Action>? bannerShownEvent, bannerHiddenEvent;
    private static SafeEvent<Action>? interstitialShowEvent, interstitialClosedEvent;
    private static SafeEvent<Action>? rewardedShowEvent, rewardedClosedEvent, rewardedCompletedEvent;
    private static SafeEvent<Action>? rewardedSuccessfulOnceEvent, rewardedFailOnceEvent;

    // The full-screen show the network owes an answer for; None when no such show is out.
    private static AdKind pending_kind = AdKind.None;
    private static bool pending_answered;
    private static int pending_serial;
    private static Coroutine? watchdog;

    static AdsManager()
    {
        StaticReset.Register("Nimbo.AdsManager", static () =>
        {
            current = null;
            settings = null;
            small_banner_lifecycle = null;
            lifecycle_made = false;
            banner_on_screen = false;
            adsEnabledEvent = null;
            bannerShownEvent = bannerHiddenEvent = null;
            interstitialShowEvent = interstitialClosedEvent = null;
            rewardedShowEvent = rewardedClosedEvent = rewardedCompletedEvent = null;
            rewardedSuccessfulOnceEvent = rewardedFailOnceEvent = null;
            pending_kind = AdKind.None;
            pending_answered = false;
            pending_serial = 0;
            watchdog = null;
            show_answer_timeout = 5f;
        });
    }

    internal static bool debugMode => settings?.debugMode ?? false;

    // --- start-up -----------------------------------------------------------------------------------------------

    /// <summary>The ads layer's start-up entry: starts the network with the build's settings and subscribes to it.</summary>
    public static void CreateManager()
    {
        EnsureLifecycle();
        if (current != null) return;
        string path;
        switch (Application.platform)
        {
            case RuntimePlatform.OSXEditor:
            case RuntimePlatform.IPhonePlayer:
                path = AdsSettings.ios_path;
                break;
            case RuntimePlatform.WindowsEditor:
            case RuntimePlatform.Android:
                path = AdsSettings.android_path;
                break;
            case RuntimePlatform.LinuxPlayer:
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.OSXPlayer:
                // The family's desktop build has no ad network by design: nothing is wrong.
                Log.Info(tag + "no ad network on the desktop (" + Application.platform + ")");
                return;
            default:
                Log.Error(tag + "Ads Manager could not be created because current platform not supported: " + Application.platform);
                return;
        }
        var asset = AdsSettings.Load(path);
        if (asset == null)
        {
            Log.Error(tag + "Ads Manager could not be created because no settings were found. " +
                      "Create the ad network settings \"" + path + "\" in the built-in resources (Assets/Resources/" + path + ".json).");
            return;
        }
        settings = asset;
        var mask = AdsInterop.InitAndGetAd(asset.allowedAdsTypes, AdTypeFlags.None);
        MediationManager manager;
        try
        {
            manager = MediationManager.Initialize(asset, 0, mask);
            // Restarting the interval first means no interstitial before the configured interval has passed since start.
            manager.RestartInterstitialInterval();
            manager.Configure("interstitial_interval", asset.interstitialInterval);
            manager.Configure("events_on_main_thread", true);
            manager.Configure("analytics_collection", true);
            manager.Configure("allow_interstitial_when_cost_lower", true);
            manager.Configure("user_consent", "denied");
            manager.Configure("ccpa_status", "opt_out_sale");
            manager.bannerSize = asset.bannerSize;
            if (asset.debugMode) manager.debugMode = true;
        }
        catch (Exception e)
        {
            Log.Error(tag + e.Message);
            return;
        }
        current = manager;
        LogDebug((manager.isTestAdMode
            ? "Created manager in Test Mode, enabled flags: " + mask
            : "Created manager for ID: " + manager.managerID + ", enabled flags: " + mask));

        AdsInterop.OnEnabledAdsChanged += onMaskChanged;
        AdsInterop.OnMuteSoundsChanged += onMuteChanged;
        var l = manager.listener;
        l.BannerShown += OnBannerShownCallback;
        l.BannerFailedToShow += OnBannerFailedCallback;
        l.BannerHidden += OnBannerHiddenCallback;
        l.InterstitialShown += OnInterstitialShownCallback;
        l.InterstitialFailedToShow += OnInterstitialFailedCallback;
        l.InterstitialClosed += OnInterstitialClosedCallback;
        l.RewardedShown += OnRewardedShownCallback;
        l.RewardedFailedToShow += OnRewardedFailedCallback;
        l.RewardedCompleted += OnRewardedCompletedCallback;
        l.RewardedClosed += OnRewardedClosedCallback;

        // The audio controller may have set the mute before the network existed: the first ad of a muted game
        // must be silent too.
        SafeCall(() => manager.SetMutedAdSounds(AdsInterop.areSoundsMuted), "mute");
        // Test ads keep the network's own last page.
        if (!manager.isTestAdMode) LastPageAd.Init();
    }

    private static readonly Action<AdTypeFlags> onMaskChanged = OnEnabledAdsChangedHandler;
    private static readonly Action<bool> onMuteChanged = OnMuteSoundsChangedHandler;

    private static void OnEnabledAdsChangedHandler(AdTypeFlags mask)
    {
        LogDebug("Call Enabled Ads Changed to " + mask);
        if (current != null)
        {
            SafeCall(() =>
            {
                current.SetEnabled(AdKind.Banner, (mask & AdTypeFlags.Small) != 0);
                current.SetEnabled(AdKind.Interstitial, (mask & AdTypeFlags.Interstitial) != 0);
                current.SetEnabled(AdKind.Rewarded, (mask & AdTypeFlags.Rewarded) != 0);
            }, "enabled ads");
        }
        // A banner switched off goes at once, with its place in the ordered views; waiting for the next refresh
        // would leave it on screen for the rest of the scene.
        if ((mask & AdTypeFlags.Small) == 0 && small_banner_lifecycle is { } life && (life.ShouldVisible() || life.IsVisible()))
            life.Hide();
        adsEnabledEvent?.Invoke(AdsInterop.AllowAdditionalAd);
    }

    private static void OnMuteSoundsChangedHandler(bool muted)
    {
        LogDebug("Call Mute Sounds Changed to " + (muted ? "True" : "False"));
        if (current != null) SafeCall(() => current.SetMutedAdSounds(muted), "mute");
    }

    private static void SafeCall(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Utils.LogException(e, tag + what);
        }
    }

    // --- mask ---------------------------------------------------------------------------------------------------

    public static bool IsAdsEnabled() => AdsInterop.AllowAdditionalAd;
    public static bool IsAdsEnabled(AdTypeFlags types) => (AdsInterop.enabledAds & types) == types;
    public static void SetAdsEnabled(bool enabled) => AdsInterop.enabledAds = enabled ? AdTypeFlags.Everything : AdTypeFlags.None;
    public static void EnableAdTypes(AdTypeFlags types) => AdsInterop.enabledAds |= types;
    public static void DisableAdTypes(AdTypeFlags types) => AdsInterop.enabledAds &= ~types;

    // --- queries ------------------------------------------------------------------------------------------------

    public static bool IsAdsProcessing(AdKind kind) => current != null && Ask(() => current.IsEnabled(kind));

    public static bool IsAdReady(AdKind kind)
    {
        if (kind == AdKind.Rewarded && !IsAdsEnabled(AdTypeFlags.Rewarded)) return true;
        return current != null && Ask(() => current.IsReady(kind));
    }

    private static bool Ask(Func<bool> question)
    {
        try
        {
            return question();
        }
        catch (Exception e)
        {
            Utils.LogException(e, tag);
            return false;
        }
    }

    public static string GetInfoLastActiveAd(AdKind kind)
    {
        if (current == null) return "";
        try
        {
            return current.GetLastActiveMediation(kind);
        }
        catch (Exception e)
        {
            Utils.LogException(e, tag);
            return "";
        }
    }

    public static bool IsInterstitialReady() => IsAdReady(AdKind.Interstitial);
    public static bool IsRewardedReady() => IsAdReady(AdKind.Rewarded);
    public static bool IsDisplayedInterstitial() => AdsInterop.isFullscreenAdVisible;
    public static bool IsDisplayedRewardedVideo() => AdsInterop.isFullscreenAdVisible;

    // --- banner -------------------------------------------------------------------------------------------------

    public static BaseBannerLifecycle smallBannerLifecycle
    {
        get
        {
            EnsureLifecycle();
            return small_banner_lifecycle!;
        }
    }

    /// <summary>The first use of the ads layer gets a plain small-banner lifecycle; the game's own replaces it.</summary>
    private static void EnsureLifecycle()
    {
        if (lifecycle_made) return;
        lifecycle_made = true;
        if (small_banner_lifecycle == null) _ = new SmallBannerAdLifecycle();
    }

    internal static void SetLifecycle(BaseBannerLifecycle lifecycle)
    {
        lifecycle_made = true;
        small_banner_lifecycle = lifecycle;
    }

    public static bool GetBannerVisible() => small_banner_lifecycle != null && small_banner_lifecycle.IsVisible();

    /// <summary>The network's own word: a banner is drawn now. The lifecycle may want one that never came (no fill,
    /// a failed show), and a layout must not keep room for a banner that is not there.</summary>
    public static bool IsBannerOnScreen => banner_on_screen;

    public static BannerSize GetAdSize()
    {
        if (current == null) return BannerSize.Banner;
        try { return current.bannerSize; }
        catch (Exception e) { Utils.LogException(e, tag); return BannerSize.Banner; }
    }

    public static Vector2 GetBannerSizeInPX()
    {
        if (current == null) return Vector2.Zero;
        try { return new Vector2(current.bannerWidthPx, current.bannerHeightPx); }
        catch (Exception e) { Utils.LogException(e, tag); return Vector2.Zero; }
    }

    public static BannerPosition GetAdPos()
    {
        if (current == null) return BannerPosition.BottomCenter;
        try { return current.bannerPosition; }
        catch (Exception e) { Utils.LogException(e, tag); return BannerPosition.BottomCenter; }
    }

    public static void HideSmallBanner()
    {
        EnsureLifecycle();
        if (small_banner_lifecycle == null) { LogDebug("Small Banner Lifecycle not found"); return; }
        small_banner_lifecycle.Hide();
    }

    public static void ShowSmallBanner(BannerPosition pos)
    {
        EnsureLifecycle();
        if (small_banner_lifecycle == null) { LogDebug("Small Banner Lifecycle not found"); return; }
        // Undefined keeps the network's current position: it is no place on screen.
        if (current != null && pos != BannerPosition.Undefined) SafeCall(() => current.bannerPosition = pos, "banner position");
        small_banner_lifecycle.Show();
    }

    public static void RefreshSmallBannerForCurrentScene()
    {
        EnsureLifecycle();
        if (small_banner_lifecycle == null) { LogDebug("Small Banner Lifecycle not found"); return; }
        small_banner_lifecycle.RefreshForCurrentScene();
    }

    public static void SetBannerPosition(BannerPosition p)
    {
        if (current == null) { Log.Warning(tag + "SetBannerPosition error: Ads Manager Bridge not found"); return; }
        SafeCall(() => current.bannerPosition = p, "banner position");
    }

    public static void SetBannerSize(BannerSize s)
    {
        if (current == null) { Log.Warning(tag + "SetBannerSize error: Ads Manager Bridge not found"); return; }
        SafeCall(() => current.bannerSize = s, "banner size");
    }

    [Obsolete("Use SetBannerPosition and SetBannerSize.")]
    public static void RefreshSmallBanner(BannerPosition pos, BannerSize size)
    {
        SetBannerPosition(pos);
        SetBannerSize(size);
    }

    // --- showing ------------------------------------------------------------------------------------------------

    public static void ResetLastInterstitialTime()
    {
        LogDebug("Reset delay for next show Interstitial");
        if (current != null) SafeCall(current.RestartInterstitialInterval, "interval");
    }

    /// <summary>The one path by which the layer asks the network for an ad.</summary>
    public static bool Show(AdKind kind) => Show(kind, null);

    private static bool Show(AdKind kind, Action? rewardOnDisabled)
    {
        if (kind == AdKind.Rewarded && !IsAdsEnabled(AdTypeFlags.Rewarded))
        {
            // No ad: the caller gets the reward on the next frame.
            NextFrameCall.Add(() => RewardWithoutAd(rewardOnDisabled));
            return true;
        }
        if (current == null)
        {
            Log.Warning(tag + "Show error: Ads Manager bridge not found");
            return false;
        }
        if (!IsAdReady(kind))
        {
            LogDebug("Show " + kind + " failed. Ad not ready.");
            return false;
        }
        bool fullscreen = kind is AdKind.Interstitial or AdKind.Rewarded;
        if (fullscreen)
        {
            if (AdsInterop.isFullscreenAdVisible)
            {
                Log.Warning(tag + "Show error: Fullscreen Ad already visible");
                return false;
            }
            pending_kind = kind;
            pending_answered = false;
            int serial = ++pending_serial;
            AdsInterop.isFullscreenAdVisible = true;
            if (kind == AdKind.Interstitial) interstitialShowEvent?.Invoke();
            else rewardedShowEvent?.Invoke();
            StartWatchdog(kind, serial);
        }
        LogDebug("Call Show " + kind);
        try
        {
            current.Show(kind);
        }
        catch (Exception e)
        {
            // A network that throws has shown nothing: end the show as failed, at once, so nobody waits for it.
            Utils.LogException(e, tag + "Show " + kind);
            if (kind == AdKind.Interstitial && pending_kind == kind) OnInterstitialFailedCallback(e.Message);
            else if (kind == AdKind.Rewarded && pending_kind == kind) OnRewardedFailedCallback(e.Message);
            return false;
        }
        return true;
    }

    private static void StartWatchdog(AdKind kind, int serial)
    {
        if (watchdog != null) CoroutineHandler.Stop(watchdog);
        watchdog = CoroutineHandler.Start(Watchdog(kind, serial));
    }

    private static IEnumerator Watchdog(AdKind kind, int serial)
    {
        float deadline = Time.unscaledTime + show_answer_timeout;
        while (Time.unscaledTime < deadline) yield return null;
        if (pending_serial != serial || pending_kind != kind || pending_answered) yield break;
        watchdog = null;
        Log.Warning(tag + kind + " show got no answer from the ad network in " + show_answer_timeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; ended as failed to show");
        if (kind == AdKind.Interstitial) OnInterstitialFailedCallback("no answer");
        else OnRewardedFailedCallback("no answer");
    }

    private static void EndPending()
    {
        pending_kind = AdKind.None;
        pending_answered = false;
        if (watchdog != null)
        {
            CoroutineHandler.Stop(watchdog);
            watchdog = null;
        }
    }

    // Callbacks about a full-screen show nobody is waiting for (late after the watchdog, or of another kind) must
    // not end the ad on screen or run its callbacks.
    private static bool IsPending(AdKind kind, string callback)
    {
        if (pending_kind == kind) return true;
        Log.Warning(tag + callback + " ignored: no " + kind + " show is waiting for it");
        return false;
    }

    [Obsolete("Use ShowInterstitial(bool).")]
    public static void ShowInterstitial() => ShowInterstitial(false);

    public static bool ShowInterstitial(bool ignore_delay)
    {
        if (AdsInterop.isFullscreenAdVisible)
        {
            Log.Warning(tag + "Show error: Fullscreen Ad already visible");
            return false;
        }
        int before = pending_serial;
        if (Show(AdKind.Interstitial)) return true;
        // A show that reached the network has already ended itself as failed; a refused one releases whoever waits
        // for the close on the next frame.
        if (pending_serial == before) NextFrameCall.Add(static () => SimulatedClose(AdKind.Interstitial, null));
        return false;
    }

    [Obsolete("Use ShowRewardedVideoAd(bool).")]
    public static bool ShowRewardedVideoAd() => ShowRewardedVideoAd(false);

    public static bool ShowRewardedVideoAd(bool ignore_delay)
    {
        if (AdsInterop.isFullscreenAdVisible)
        {
            Log.Warning(tag + "Show error: Fullscreen Ad already visible");
            return false;
        }
        int before = pending_serial;
        if (Show(AdKind.Rewarded)) return true;
        if (pending_serial == before) NextFrameCall.Add(static () => SimulatedClose(AdKind.Rewarded, null));
        return false;
    }

    public static bool TryShowRewardedVideoAd(Action? successful, Action? fail, bool successOnDisabled, bool not_used = false) =>
        RewardedRequest(successful, fail, successOnDisabled, false);

    public static bool ShowRewardedElseInterAd(Action? successful, Action? fail, bool successOnDisabled) =>
        RewardedRequest(successful, fail, successOnDisabled, true);

    private static bool RewardedRequest(Action? successful, Action? fail, bool successOnDisabled, bool elseInter)
    {
        if (AdsInterop.isFullscreenAdVisible)
        {
            const string joined = "Rewarded video ad already displayed, subscribed to current shown.";
            if (elseInter) LogDebug(joined);
            else Log.Error(tag + joined);
            Attach(successful, fail);
            return true;
        }
        if (successOnDisabled && !IsAdsEnabled(AdTypeFlags.Rewarded))
        {
            NextFrameCall.Add(() => RewardWithoutAd(successful));
            return true;
        }
        int before = pending_serial;
        bool shown = Show(AdKind.Rewarded, successful) || (elseInter && pending_serial == before && Show(AdKind.Interstitial));
        if (shown)
        {
            // With Rewarded off in the mask no ad came up and the reward is already on its way.
            if (pending_serial != before) Attach(successful, fail);
            return true;
        }
        // Refused (or failed at once): only this request's failure runs, on the next frame.
        if (pending_serial == before) NextFrameCall.Add(() => SimulatedClose(AdKind.Rewarded, fail));
        else if (fail != null) NextFrameCall.Add(fail);
        return false;
    }

    private static void Attach(Action? successful, Action? fail)
    {
        if (successful != null) rewardedSuccessfulOnceEvent += successful;
        if (fail != null) rewardedFailOnceEvent += fail;
    }

    private static void RunSuccess()
    {
        var s = rewardedSuccessfulOnceEvent;
        rewardedSuccessfulOnceEvent = null;
        rewardedFailOnceEvent = null;
        s?.InvokeAndClear();
    }

    private static void RunFail()
    {
        var f = rewardedFailOnceEvent;
        rewardedFailOnceEvent = null;
        rewardedSuccessfulOnceEvent = null;
        f?.InvokeAndClear();
    }

    /// <summary>The close that answers a refused request: its own failure action and the close event, nothing of the
    /// ad on screen (its callbacks, its visibility) if one came up meanwhile.</summary>
    private static void SimulatedClose(AdKind kind, Action? fail)
    {
        if (fail != null)
        {
            try { fail(); }
            catch (Exception e) { Utils.LogException(e, tag + "rewarded fail"); }
        }
        if (kind == AdKind.Interstitial) interstitialClosedEvent?.Invoke();
        else rewardedClosedEvent?.Invoke();
        // Waiters on the visibility event are released unless a real ad is on screen now.
        if (!AdsInterop.isFullscreenAdVisible) AdsInterop.isFullscreenAdVisible = false;
    }

    /// <summary>Rewarded is off: the reward is granted without an ad (completed, then closed).</summary>
    private static void RewardWithoutAd(Action? successful)
    {
        LogDebug("Call Rewarded Ad Completed");
        if (successful != null)
        {
            try { successful(); }
            catch (Exception e) { Utils.LogException(e, tag + "rewarded success"); }
        }
        rewardedCompletedEvent?.Invoke();
        LogDebug("Call Rewarded Ad Closed");
        if (current != null) SafeCall(current.RestartInterstitialInterval, "interval");
        rewardedClosedEvent?.Invoke();
        if (!AdsInterop.isFullscreenAdVisible) AdsInterop.isFullscreenAdVisible = false;
    }

    [Obsolete("The network keeps the interval.")] public static bool IsInterDelayPassed() => true;
    [Obsolete("The network keeps the interval.")] public static bool IsRewardedDelayPassed() => true;
    [Obsolete("The network keeps the interval.")] public static float GetInterDelayLeft() => 0;
    [Obsolete("The network keeps the interval.")] public static float GetRewardedDelayLeft() => 0;
    [Obsolete("The network keeps the interval.")] public static void SetInterDelayDone() { }
    [Obsolete("The network keeps the interval.")] public static void ResetLastRewardedTime() { }
    [Obsolete("The network keeps the interval.")] public static void SetRewardedDelayDone() { }

    // --- network callbacks (main thread) ------------------------------------------------------------------------

    internal static void OnBannerShownCallback()
    {
        banner_on_screen = true;
        LogDebug("Call Banner Ad Shown");
        bannerShownEvent?.Invoke();
    }

    internal static void OnBannerFailedCallback(string error)
    {
        banner_on_screen = false;
        LogDebug("Call Banner Ad Failed to Show with error: " + error);
        bannerHiddenEvent?.Invoke();
    }

    internal static void OnBannerHiddenCallback()
    {
        banner_on_screen = false;
        LogDebug("Call Banner Ad Hidden");
        bannerHiddenEvent?.Invoke();
    }

    internal static void OnInterstitialShownCallback()
    {
        if (pending_kind == AdKind.Interstitial) pending_answered = true;
    }

    internal static void OnRewardedShownCallback()
    {
        if (pending_kind == AdKind.Rewarded) pending_answered = true;
    }

    internal static void OnInterstitialClosedCallback()
    {
        if (!IsPending(AdKind.Interstitial, "Interstitial closed")) return;
        EndPending();
        LogDebug("Call Interstitial Ad Closed");
        RunSuccess();
        interstitialClosedEvent?.Invoke();
        AdsInterop.isFullscreenAdVisible = false;
    }

    internal static void OnInterstitialFailedCallback(string error)
    {
        if (!IsPending(AdKind.Interstitial, "Interstitial failed")) return;
        EndPending();
        Log.Warning(tag + "Interstitial Ad Failed to Show: " + error);
        AdsInterop.isFullscreenAdVisible = false;
        RunFail();
        interstitialClosedEvent?.Invoke();
    }

    internal static void OnRewardedCompletedCallback()
    {
        if (!IsPending(AdKind.Rewarded, "Rewarded completed")) return;
        LogDebug("Call Rewarded Ad Completed");
        RunSuccess();
        rewardedCompletedEvent?.Invoke();
    }

    internal static void OnRewardedFailedCallback(string error)
    {
        if (!IsPending(AdKind.Rewarded, "Rewarded failed")) return;
        EndPending();
        Log.Warning(tag + "Rewarded Ad Failed to Show: " + error);
        AdsInterop.isFullscreenAdVisible = false;
        RunFail();
        rewardedClosedEvent?.Invoke();
    }

    internal static void OnRewardedClosedCallback()
    {
        if (!IsPending(AdKind.Rewarded, "Rewarded closed")) return;
        EndPending();
        LogDebug("Call Rewarded Ad Closed");
        if (current != null) SafeCall(current.RestartInterstitialInterval, "interval");
        RunFail();
        rewardedClosedEvent?.Invoke();
        AdsInterop.isFullscreenAdVisible = false;
    }

    /// <summary>Handlers on the banner and full-screen events (diagnostics and tests).</summary>
    internal static int HandlerCount => (bannerShownEvent?.Count ?? 0) + (bannerHiddenEvent?.Count ?? 0)
        + (interstitialShowEvent?.Count ?? 0) + (interstitialClosedEvent?.Count ?? 0) + (rewardedShowEvent?.Count ?? 0)
        + (rewardedClosedEvent?.Count ?? 0) + (rewardedCompletedEvent?.Count ?? 0);

    // --- events -------------------------------------------------------------------------------------------------

    public static event Action<bool> OnAdsEnabled { add => adsEnabledEvent += value; remove => adsEnabledEvent -= value; }
    public static event Action<AdTypeFlags> OnEnabledAdsChanged { add => AdsInterop.OnEnabledAdsChanged += value; remove => AdsInterop.OnEnabledAdsChanged -= value; }
    public static event Action OnBannerShown { add => bannerShownEvent += value; remove => bannerShownEvent -= value; }
    public static event Action OnBannerHidden { add => bannerHiddenEvent += value; remove => bannerHiddenEvent -= value; }
    public static event Action OnInterstitialShown { add => interstitialShowEvent += value; remove => interstitialShowEvent -= value; }
    public static event Action OnInterstitialClosed { add => interstitialClosedEvent += value; remove => interstitialClosedEvent -= value; }
    public static event Action OnRewardedShown { add => rewardedShowEvent += value; remove => rewardedShowEvent -= value; }
    public static event Action OnRewardedClosed { add => rewardedClosedEvent += value; remove => rewardedClosedEvent -= value; }
    public static event Action OnRewardedComplete { add => rewardedCompletedEvent += value; remove => rewardedCompletedEvent -= value; }
}
