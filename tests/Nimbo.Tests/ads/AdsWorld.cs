using System.Text;
using Engine;
using Nimbo.ADS;
using Nimbo.ADS.Core;
using Nimbo.Platform;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.Ads;

/// <summary>
/// A booted Android-build rig with the test ad network behind the Java bridge (configured per test), the fade
/// template, the ads settings and a small build list; the ads manager is started by its start-up entry.
/// </summary>
public sealed class AdsWorld : Rig
{
    public static readonly string[] SceneNames = { "InitScene", "MainMenu", "SelectPhone", "RateMeScene", "cat" };
    public const string DefaultSettings = """{ "managerIds": ["test"], "allowedAdsTypes": "Small, Interstitial, Rewarded", "testAdMode": true, "interstitialInterval": 0 }""";
    /// <summary>The same with the network's debug mode on: the ads log's information lines are written.</summary>
    public const string DebugSettings = """{ "managerIds": ["test"], "allowedAdsTypes": "Small, Interstitial, Rewarded", "testAdMode": true, "interstitialInterval": 0, "debugMode": true }""";

    public TestAdNetwork Network { get; private set; } = null!;
    /// <summary>
    /// Counted from the end of the boot, since the handlers are added after it; what happens during
    /// start-up does not show here.
    /// </summary>
    public int InterstitialClosed, InterstitialShown, RewardedClosed, RewardedComplete;
    /// <summary>
    /// Keeps each announced value in order, so a test can see repeats as well as the final state.
    /// </summary>
    public readonly List<bool> Visibility = new();

    public AdsWorld(TestAdsConfig? config = null, string? settings = DefaultSettings, HostPlatform platform = HostPlatform.Android,
        string start = "MainMenu", Action? beforeStart = null, bool startManager = true, Action<Scene>? menu = null)
        : base(new RigOptions
        {
            Scene = start,
            Platform = platform,
            Boot = false,
            Scenes = SceneNames.Select(n => (n, n == "MainMenu" ? menu : null)).ToList(),
        })
    {
        Resources.Register(ServiceFade.template_path, FadeScreenTemplate.Create());
        // Passing null registers nothing, which is how a test gets a build without ads settings.
        if (settings != null) Resources.Register(AdsSettings.android_path, new TextAsset("AndroidAdsSettings", Encoding.UTF8.GetBytes(settings)));
        // Calls from the bridge are queued for the main thread, so their effects can need another
        // frame to appear.
        JavaBridge.MainThreadPost = MainThreadDispatcher.Enqueue;
        Network = new TestAdNetwork(config ?? new TestAdsConfig { load_delay = 0, close_after = 0.5, rewarded_length = 0.5 });
        // On other platforms the network object exists but the bridge does not know it.
        if (platform == HostPlatform.Android) JavaBridge.Register(MediationManager.java_class, Network);
        StartupEntries.Register("SceneLoaderBase.StaticAwake", SceneLoaderBase.StaticAwake);
        if (startManager) StartupEntries.Register("AdsManager.CreateManager", AdsManager.CreateManager);
        // The last step before the boot, with resources, network and entries already registered,
        // so a test can change state that the manager reads at its start.
        beforeStart?.Invoke();
        Boot();
        AdsManager.OnInterstitialClosed += () => InterstitialClosed++;
        AdsManager.OnInterstitialShown += () => InterstitialShown++;
        AdsManager.OnRewardedClosed += () => RewardedClosed++;
        AdsManager.OnRewardedComplete += () => RewardedComplete++;
        AdsInterop.OnFullscreenAdVisibilityChanged += Visibility.Add;
        // Gives work queued during the boot time to run before the test begins.
        Frames(2);
    }

    /// <summary>Frames until the full-screen test ad can be closed, then taps its close button.</summary>
    public void CloseAd()
    {
        // Waits at most 300 frames, so a close_after of about 5 s or more would make this fail.
        Until(() => TapTargets.Find("AdCloseButton") != null, 300, "the ad's close button");
        Tap("AdCloseButton");
        Frames(2);
    }

    /// <summary>
    /// Both conditions are needed: the level may have loaded while the fade is still running.
    /// </summary>
    public void UntilSettled(int limit = 900) =>
        Until(() => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null, limit, "a settled screen");
}
