using System.Numerics;
using Engine;
using Nimbo.ADS;
using Nimbo.ADS.Core;

namespace Nimbo;

/// <summary>
/// The one door to the ad network: starts it, forwards the enabled-ad-types mask and the ad-sound mute to it and
/// answers what the rest of the system asks of ads. The banner's side is <see cref="BannerAds"/>, showing full-screen
/// ads and their callbacks <see cref="FullscreenAds"/>; this class is their public face.
/// </summary>
public static partial class AdsManager
{
    internal const string tag = "Ads ► ";

    /// <summary>Seconds (unscaled) a full-screen show may go without any answer from the network before it counts as
    /// failed: a network that never calls back must not leave the child on a dark screen.</summary>
    public static float show_answer_timeout = 5f;

    internal static MediationManager? current;
    internal static AdsSettings? settings;
    private static SafeEvent<Action<bool>>? adsEnabledEvent;

    static AdsManager()
    {
        StaticReset.Register("Nimbo.AdsManager", static () =>
        {
            current = null;
            settings = null;
            adsEnabledEvent = null;
            show_answer_timeout = 5f;
        });
    }

    /// <summary>The current small-banner lifecycle, if any (none until the first use of the ads layer).</summary>
    internal static BaseBannerLifecycle? small_banner_lifecycle => BannerAds.lifecycle;

    internal static bool debugMode => settings?.debugMode ?? false;

    // --- start-up -----------------------------------------------------------------------------------------------

    /// <summary>The start-up entry of a game that wants its first frame sooner: started on the black start scene,
    /// the network starts once that frame is drawn, still before the first scene (and its banner) loads; started
    /// in any other scene, at once, as that scene's banner asks for it now.</summary>
    public static void CreateManagerAfterFirstFrame()
    {
        if (SceneManager.GetActiveScene().name == SceneManagement.SceneLoaderBase.zero_scene)
            CoroutineHandler.Start(WaitForEndOfFrame.Instance, CreateManager, false);
        else CreateManager();
    }

    /// <summary>The ads layer's start-up entry: starts the network with the build's settings and subscribes to it.</summary>
    public static void CreateManager()
    {
        BannerAds.EnsureLifecycle();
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
        l.BannerShown += BannerAds.OnShown;
        l.BannerFailedToShow += BannerAds.OnFailed;
        l.BannerHidden += BannerAds.OnHidden;
        l.InterstitialShown += FullscreenAds.OnInterstitialShown;
        l.InterstitialFailedToShow += FullscreenAds.OnInterstitialFailed;
        l.InterstitialClosed += FullscreenAds.OnInterstitialClosed;
        l.RewardedShown += FullscreenAds.OnRewardedShown;
        l.RewardedFailedToShow += FullscreenAds.OnRewardedFailed;
        l.RewardedCompleted += FullscreenAds.OnRewardedCompleted;
        l.RewardedClosed += FullscreenAds.OnRewardedClosed;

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
        if ((mask & AdTypeFlags.Small) == 0) BannerAds.SwitchedOff();
        adsEnabledEvent?.Invoke(AdsInterop.AllowAdditionalAd);
    }

    private static void OnMuteSoundsChangedHandler(bool muted)
    {
        LogDebug("Call Mute Sounds Changed to " + (muted ? "True" : "False"));
        if (current != null) SafeCall(() => current.SetMutedAdSounds(muted), "mute");
    }

    internal static void SafeCall(Action call, string what)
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
    /// <summary>
    /// All the requested bits must be on. With mask 5, asking for 6 (Interstitial and Rewarded)
    /// leaves 4, which is not 6, so the answer is false; asking for None is true.
    /// </summary>
    public static bool IsAdsEnabled(AdTypeFlags types) => (AdsInterop.enabledAds & types) == types;
    /// <summary>
    /// The AdsInterop setter limits Everything to the supported types and adds the minimum ones
    /// back to None, so the resulting mask can differ from the one assigned here. A changed mask is
    /// also saved.
    /// </summary>
    public static void SetAdsEnabled(bool enabled) => AdsInterop.enabledAds = enabled ? AdTypeFlags.Everything : AdTypeFlags.None;
    /// <summary>
    /// Reads the mask, adds the bits and writes it back through the setter; if the bits were
    /// already on, nothing is saved and no event is raised.
    /// </summary>
    public static void EnableAdTypes(AdTypeFlags types) => AdsInterop.enabledAds |= types;
    public static void DisableAdTypes(AdTypeFlags types) => AdsInterop.enabledAds &= ~types;

    // --- queries ------------------------------------------------------------------------------------------------

    public static bool IsAdsProcessing(AdKind kind) => current != null && Ask(() => current.IsEnabled(kind));

    /// <summary>
    /// Tells whether a request for this kind can be served, which is wider than whether an ad is
    /// loaded.
    /// </summary>
    public static bool IsAdReady(AdKind kind)
    {
        // With Rewarded off, Show grants the reward without an ad, so the request can be served
        // even when there is no manager.
        if (kind == AdKind.Rewarded && !IsAdsEnabled(AdTypeFlags.Rewarded)) return true;
        return current != null && Ask(() => current.IsReady(kind));
    }

    /// <summary>
    /// A question that throws counts as "no", so a failing network looks like one with no ad ready
    /// and Show refuses the request.
    /// </summary>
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

    /// <summary>
    /// An empty string stands both for no manager and for a failed query.
    /// </summary>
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
    /// <summary>
    /// This and the rewarded query below read the same flag, so neither tells which kind of
    /// full-screen ad is up.
    /// </summary>
    public static bool IsDisplayedInterstitial() => AdsInterop.isFullscreenAdVisible;
    public static bool IsDisplayedRewardedVideo() => AdsInterop.isFullscreenAdVisible;

    // --- banner (BannerAds) -------------------------------------------------------------------------------------

    public static BaseBannerLifecycle smallBannerLifecycle => BannerAds.Lifecycle;

    internal static void SetLifecycle(BaseBannerLifecycle lifecycle) => BannerAds.SetLifecycle(lifecycle);

    public static bool GetBannerVisible() => BannerAds.GetVisible();

    /// <summary>The network's own word: a banner is drawn now. The lifecycle may want one that never came (no fill,
    /// a failed show), and a layout must not keep room for a banner that is not there.</summary>
    public static bool IsBannerOnScreen => BannerAds.on_screen;

    public static BannerSize GetAdSize() => BannerAds.GetSize();
    public static Vector2 GetBannerSizeInPX() => BannerAds.GetSizeInPX();
    public static BannerPosition GetAdPos() => BannerAds.GetPosition();
    public static void HideSmallBanner() => BannerAds.Hide();
    public static void ShowSmallBanner(BannerPosition pos) => BannerAds.Show(pos);
    public static void RefreshSmallBannerForCurrentScene() => BannerAds.RefreshForCurrentScene();
    public static void SetBannerPosition(BannerPosition p) => BannerAds.SetPosition(p);
    public static void SetBannerSize(BannerSize s) => BannerAds.SetSize(s);

    [Obsolete("Use SetBannerPosition and SetBannerSize.")]
    public static void RefreshSmallBanner(BannerPosition pos, BannerSize size)
    {
        SetBannerPosition(pos);
        SetBannerSize(size);
    }

    // --- showing (FullscreenAds) ---------------------------------------------------------------------------------

    public static void ResetLastInterstitialTime() => FullscreenAds.ResetLastInterstitialTime();

    /// <summary>The one path by which the layer asks the network for an ad.</summary>
    public static bool Show(AdKind kind) => FullscreenAds.Show(kind);

    [Obsolete("Use ShowInterstitial(bool).")]
    public static void ShowInterstitial() => ShowInterstitial(false);

    public static bool ShowInterstitial(bool ignore_delay) => FullscreenAds.ShowInterstitial();

    [Obsolete("Use ShowRewardedVideoAd(bool).")]
    public static bool ShowRewardedVideoAd() => ShowRewardedVideoAd(false);

    public static bool ShowRewardedVideoAd(bool ignore_delay) => FullscreenAds.ShowRewardedVideoAd();

    public static bool TryShowRewardedVideoAd(Action? successful, Action? fail, bool successOnDisabled, bool not_used = false) =>
        FullscreenAds.RewardedRequest(successful, fail, successOnDisabled, false);

    public static bool ShowRewardedElseInterAd(Action? successful, Action? fail, bool successOnDisabled) =>
        FullscreenAds.RewardedRequest(successful, fail, successOnDisabled, true);

    /// <summary>
    /// The delay queries give fixed answers that agree with each other, passed and nothing left,
    /// because this class keeps no timer of its own; the setters do nothing.
    /// </summary>
    [Obsolete("The network keeps the interval.")] public static bool IsInterDelayPassed() => true;
    [Obsolete("The network keeps the interval.")] public static bool IsRewardedDelayPassed() => true;
    [Obsolete("The network keeps the interval.")] public static float GetInterDelayLeft() => 0;
    [Obsolete("The network keeps the interval.")] public static float GetRewardedDelayLeft() => 0;
    [Obsolete("The network keeps the interval.")] public static void SetInterDelayDone() { }
    [Obsolete("The network keeps the interval.")] public static void ResetLastRewardedTime() { }
    [Obsolete("The network keeps the interval.")] public static void SetRewardedDelayDone() { }

    /// <summary>Handlers on the banner and full-screen events (diagnostics and tests).</summary>
    internal static int HandlerCount => BannerAds.HandlerCount + FullscreenAds.HandlerCount;

    // --- events -------------------------------------------------------------------------------------------------

    public static event Action<bool> OnAdsEnabled { add => adsEnabledEvent += value; remove => adsEnabledEvent -= value; }
    public static event Action<AdTypeFlags> OnEnabledAdsChanged { add => AdsInterop.OnEnabledAdsChanged += value; remove => AdsInterop.OnEnabledAdsChanged -= value; }
    public static event Action OnBannerShown { add => BannerAds.shownEvent += value; remove => BannerAds.shownEvent -= value; }
    public static event Action OnBannerHidden { add => BannerAds.hiddenEvent += value; remove => BannerAds.hiddenEvent -= value; }
    public static event Action OnInterstitialShown { add => FullscreenAds.interstitialShowEvent += value; remove => FullscreenAds.interstitialShowEvent -= value; }
    public static event Action OnInterstitialClosed { add => FullscreenAds.interstitialClosedEvent += value; remove => FullscreenAds.interstitialClosedEvent -= value; }
    public static event Action OnRewardedShown { add => FullscreenAds.rewardedShowEvent += value; remove => FullscreenAds.rewardedShowEvent -= value; }
    public static event Action OnRewardedClosed { add => FullscreenAds.rewardedClosedEvent += value; remove => FullscreenAds.rewardedClosedEvent -= value; }
    public static event Action OnRewardedComplete { add => FullscreenAds.rewardedCompletedEvent += value; remove => FullscreenAds.rewardedCompletedEvent -= value; }
}
