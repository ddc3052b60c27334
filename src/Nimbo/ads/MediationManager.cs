using Engine;

namespace Nimbo.ADS;

/// <summary>
/// The ads layer's handle on the ad network, reached through the Java bridge like an Android SDK. Every call is a
/// static call on the network's class; what the network reports comes back through <see cref="AdNetworkListener"/>
/// on the main thread.
/// </summary>
public sealed class MediationManager
{
    public const string java_class = "org.nimbo.testads.AdNetwork";
    public const string java_listener = "org.nimbo.testads.AdListener";

    private readonly AndroidJavaClass network;

    public string managerID { get; }
    public bool isTestAdMode { get; }
    public AdNetworkListener listener { get; }

    private MediationManager(AndroidJavaClass network, string managerID, bool testMode, AdNetworkListener listener)
    {
        this.network = network;
        this.managerID = managerID;
        isTestAdMode = testMode;
        this.listener = listener;
    }

    /// <summary>The network's class, or null when this device has none.</summary>
    public static AndroidJavaClass? FindNetwork()
    {
        var c = new AndroidJavaClass(java_class);
        return c.GetRawClass() == IntPtr.Zero ? null : c;
    }

    /// <summary>Starts the network. Throws what the network throws (a missing class, a refused id).</summary>
    public static MediationManager Initialize(AdsSettings settings, int managerIndex, AdTypeFlags enabled)
    {
        var network = new AndroidJavaClass(java_class);
        if (settings.managerIds.Length <= managerIndex || string.IsNullOrEmpty(settings.managerIds[managerIndex]))
            throw new ArgumentException("no manager id at index " + managerIndex);
        var id = settings.managerIds[managerIndex];
        var listener = new AdNetworkListener();
        network.CallStatic("initialize", id, (int)enabled, settings.testAdMode, listener);
        return new MediationManager(network, id, settings.testAdMode, listener);
    }

    public void Configure(string key, object value) => network.CallStatic("configure", key, value);

    public void SetEnabled(AdKind kind, bool enabled) => network.CallStatic("setEnabled", (int)kind, enabled);
    public bool IsEnabled(AdKind kind) => network.CallStatic<bool>("isEnabled", (int)kind);
    public bool IsReady(AdKind kind) => network.CallStatic<bool>("isReady", (int)kind);
    public void Show(AdKind kind) => network.CallStatic("show", (int)kind);
    public void HideBanner() => network.CallStatic("hideBanner");
    public string GetLastActiveMediation(AdKind kind) => network.CallStatic<string>("getLastActiveMediation", (int)kind) ?? "";
    public void RestartInterstitialInterval() => network.CallStatic("restartInterstitialInterval");
    public void SetMutedAdSounds(bool muted) => network.CallStatic("setMutedAdSounds", muted);
    public void SetLastPageAdContent(LastPageAdContent c) =>
        network.CallStatic("setLastPageAdContent", c.headline, c.adText, c.destinationURL, c.imageURL, c.iconURL);

    public BannerPosition bannerPosition
    {
        get => (BannerPosition)network.CallStatic<int>("getBannerPosition");
        set => network.CallStatic("setBannerPosition", (int)value);
    }

    public BannerSize bannerSize
    {
        get => (BannerSize)network.CallStatic<int>("getBannerSize");
        set => network.CallStatic("setBannerSize", (int)value);
    }

    /// <summary>The network's name and version.</summary>
    public string sdkVersion => network.CallStatic<string>("getSdkVersion") ?? "";

    /// <summary>Whether the network has the banner on screen now.</summary>
    public bool bannerOnScreen => network.CallStatic<bool>("isBannerShown");

    /// <summary>The network's debug mode: it logs its loads and shows while on.</summary>
    public bool debugMode
    {
        get => network.CallStatic<bool>("isDebugMode");
        set => network.CallStatic("setDebugMode", value);
    }

    /// <summary>The value the network keeps for a configuration key, or null when it has none.</summary>
    public string? GetConfiguration(string key) => network.CallStatic<string>("getConfiguration", key);

    /// <summary>Runs the network's integration check; it logs its findings and returns the result line.</summary>
    public string ValidateIntegration() => network.CallStatic<string>("validateIntegration") ?? "";

    public float bannerWidthPx => network.CallStatic<int>("getBannerWidthPx");
    public float bannerHeightPx => network.CallStatic<int>("getBannerHeightPx");
}

/// <summary>The network's callbacks, each turned into an event the ads manager subscribes to.</summary>
public sealed class AdNetworkListener : AndroidJavaProxy
{
    public AdNetworkListener() : base(MediationManager.java_listener)
    {
    }

    public event Action<AdKind>? AdLoaded;
    public event Action<AdKind, string>? AdFailedToLoad;
    public event Action? BannerShown;
    public event Action? BannerClicked;
    public event Action? InterstitialClicked;
    public event Action? RewardedClicked;
    public event Action<string>? BannerFailedToShow;
    public event Action? BannerHidden;
    public event Action? InterstitialShown;
    public event Action<string>? InterstitialFailedToShow;
    public event Action? InterstitialClosed;
    public event Action? RewardedShown;
    public event Action<string>? RewardedFailedToShow;
    public event Action? RewardedCompleted;
    public event Action? RewardedClosed;

    /// <summary>Handlers on all of the listener's events (diagnostics and tests).</summary>
    internal int SubscriberCount => Count(AdLoaded) + Count(AdFailedToLoad) + Count(BannerShown) + Count(BannerClicked)
        + Count(InterstitialClicked) + Count(RewardedClicked) + Count(BannerFailedToShow) + Count(BannerHidden)
        + Count(InterstitialShown) + Count(InterstitialFailedToShow) + Count(InterstitialClosed) + Count(RewardedShown)
        + Count(RewardedFailedToShow) + Count(RewardedCompleted) + Count(RewardedClosed);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    public void onAdLoaded(int kind) => AdLoaded?.Invoke((AdKind)kind);
    public void onAdFailedToLoad(int kind, string error) => AdFailedToLoad?.Invoke((AdKind)kind, error);
    public void onBannerClicked() => BannerClicked?.Invoke();
    public void onInterstitialClicked() => InterstitialClicked?.Invoke();
    public void onRewardedClicked() => RewardedClicked?.Invoke();
    public void onBannerShown() => BannerShown?.Invoke();
    public void onBannerFailedToShow(string error) => BannerFailedToShow?.Invoke(error);
    public void onBannerHidden() => BannerHidden?.Invoke();
    public void onInterstitialShown() => InterstitialShown?.Invoke();
    public void onInterstitialFailedToShow(string error) => InterstitialFailedToShow?.Invoke(error);
    public void onInterstitialClosed() => InterstitialClosed?.Invoke();
    public void onRewardedShown() => RewardedShown?.Invoke();
    public void onRewardedFailedToShow(string error) => RewardedFailedToShow?.Invoke(error);
    public void onRewardedCompleted() => RewardedCompleted?.Invoke();
    public void onRewardedClosed() => RewardedClosed?.Invoke();
}
