using System.Globalization;
using System.Text.Json;
using Engine;
using Nimbo.ADS;

namespace Nimbo.Platform;

/// <summary>What the test ad network does when asked to show an ad: its fault injection.</summary>
public enum TestAdFailure
{
    /// <summary>Ads behave.</summary>
    none,
    /// <summary>Nothing ever loads: every ad stays not ready.</summary>
    no_fill,
    /// <summary>A show is answered with "failed to show".</summary>
    show_fails,
    /// <summary>The show call itself throws.</summary>
    show_throws,
    /// <summary>A show is accepted and then nothing happens: no ad, no callback, ever.</summary>
    no_callback,
}

/// <summary>
/// The test ad network's behaviour, read from "testads.json" in the data folder at start (missing: these defaults).
/// Changing it needs a restart of the game, not a rebuild.
/// </summary>
public sealed class TestAdsConfig
{
    public const string file_name = "testads.json";

    /// <summary>False: the network serves nothing (no banner, no full-screen ad).</summary>
    public bool enabled { get; set; } = true;
    /// <summary>0..1: the share of loads that get an ad.</summary>
    public double fill_rate { get; set; } = 1;
    /// <summary>Seconds a load takes before the ad is ready.</summary>
    public double load_delay { get; set; } = 1;
    public TestAdFailure failure { get; set; } = TestAdFailure.none;
    /// <summary>The kinds the failure applies to (default: all).</summary>
    public AdKind[] failure_ads { get; set; } = { AdKind.Banner, AdKind.Interstitial, AdKind.Rewarded };
    /// <summary>Overrides the build's interstitial interval (seconds) when set.</summary>
    public double? interstitial_interval { get; set; }
    /// <summary>Seconds before a full-screen ad can be closed.</summary>
    public double close_after { get; set; } = 3;
    /// <summary>Seconds of the rewarded "video".</summary>
    public double rewarded_length { get; set; } = 6;
    /// <summary>Seed of the fill draws; the same seed gives the same fills.</summary>
    public int seed { get; set; } = 1;

    /// <summary>The configuration in <paramref name="folder"/>; a broken file gives the defaults and one warning.</summary>
    public static TestAdsConfig Load(string folder)
    {
        var path = Path.Combine(folder, file_name);
        try
        {
            if (FileLimits.ReadTextIfExists(path) is not { } text) return new TestAdsConfig();
            var c = JsonSerializer.Deserialize(text, TestAdsJsonContext.Default.TestAdsConfig) ?? new TestAdsConfig();
            c.fill_rate = double.IsFinite(c.fill_rate) ? Math.Clamp(c.fill_rate, 0, 1) : 1;
            c.load_delay = double.IsFinite(c.load_delay) ? Math.Max(0, c.load_delay) : 1;
            c.close_after = double.IsFinite(c.close_after) ? Math.Max(0, c.close_after) : 3;
            c.rewarded_length = double.IsFinite(c.rewarded_length) ? Math.Max(0, c.rewarded_length) : 6;
            if (c.interstitial_interval is { } i && (!double.IsFinite(i) || i < 0)) c.interstitial_interval = null;
            c.failure_ads ??= Array.Empty<AdKind>();
            Log.Info(TestAdNetwork.tag + "configuration from " + path + ": " + c);
            return c;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning(TestAdNetwork.tag + "could not read " + path + " (" + e.Message + "); using the defaults");
            return new TestAdsConfig();
        }
    }

    public bool Fails(AdKind kind, TestAdFailure what) => failure == what && Array.IndexOf(failure_ads, kind) >= 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"enabled {enabled}, fill {fill_rate}, load delay {load_delay} s, failure {failure} ({string.Join("/", failure_ads)})");
}

/// <summary>
/// Our stand-in for the ad-mediation SDK on the Android build: a network that serves clearly marked test ads drawn by
/// us (a full-screen interstitial with a close button after a countdown, a rewarded "video" with a progress bar, a
/// banner strip), loads them with a delay and a fill rate, and can be told to fail. Nothing leaves the machine.
/// Answers go back through the listener proxy, so they reach the game on the main thread one frame later.
/// </summary>
public sealed class TestAdNetwork : IJavaClassStandIn
{
    internal const string tag = "TestAds: ";
    public const string network_name = "NimboTestAds";
    public const string version = "1.0";

    private readonly TestAdsConfig config;
    private readonly Random random;
    private AndroidJavaProxy? listener;
    private readonly bool[] enabledKinds = new bool[3];
    private readonly Slot[] slots = { new(), new(), new() };
    private readonly string[] lastServed = { "", "", "" };
    private double interval;
    private double intervalStart;
    private TestAdsView? view;
    private string managerId = "";
    private bool initialized;
    // What the app configured, as text; the panel's ads line reads it back.
    private readonly Dictionary<string, string> configuration = new();

    /// <summary>Debug mode: the network logs its loads and shows.</summary>
    public bool debugMode { get; private set; }

    public BannerPosition bannerPosition { get; private set; } = BannerPosition.BottomCenter;
    public BannerSize bannerSize { get; private set; } = BannerSize.Banner;
    public bool mutedAdSounds { get; private set; }
    /// <summary>What the interstitial's last page advertises; none until the app hands it content.</summary>
    public LastPageAdContent? lastPage { get; private set; }
    public bool bannerRequested { get; private set; }

    public TestAdNetwork(TestAdsConfig config)
    {
        this.config = config;
        interval = config.interstitial_interval ?? 30;
        random = new Random(config.seed);
    }

    public TestAdsConfig Config => config;
    internal static double Now => Time.unscaledTimeAsDouble;

    /// <summary>One ad kind's load: when it is ready and whether the draw gave it an ad.</summary>
    private sealed class Slot
    {
        public double readyAt = double.MaxValue;
        public bool filled;
        public bool loading;
        // Each finished load is told once; empty loads at most once a second (they retry at once).
        public bool announced;
        public double failureToldAt = double.MinValue;
    }

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "initialize":
                listener = Arg<AndroidJavaProxy>(args, 3, method);
                managerId = Arg<string>(args, 0, method);
                initialized = true;
                int mask = Arg<int>(args, 1, method);
                enabledKinds[0] = (mask & (int)AdTypeFlags.Small) != 0;
                enabledKinds[1] = (mask & (int)AdTypeFlags.Interstitial) != 0;
                enabledKinds[2] = (mask & (int)AdTypeFlags.Rewarded) != 0;
                for (int k = 0; k < 3; k++) StartLoad(k);
                Log.Info(tag + "started (" + config + "); test ads only, nothing leaves this device");
                // The view polls the loads, so load events come without anybody asking.
                View();
                return null;
            case "configure":
            {
                var key = Arg<string>(args, 0, method);
                if (key == "interstitial_interval")
                    interval = config.interstitial_interval ?? Convert.ToDouble(args[1], CultureInfo.InvariantCulture);
                configuration[key] = Convert.ToString(args.Length > 1 ? args[1] : null, CultureInfo.InvariantCulture) ?? "";
                return null;
            }
            case "getConfiguration":
                return Configuration(Arg<string>(args, 0, method));
            case "setDebugMode":
                debugMode = Arg<bool>(args, 0, method);
                Log.Info(tag + "debug mode " + (debugMode ? "on" : "off"));
                return null;
            case "isDebugMode":
                return debugMode;
            case "getSdkVersion":
                return network_name + " " + version;
            case "isBannerShown":
                return view != null && view && view.bannerUp;
            case "validateIntegration":
                return ValidateIntegration();
            case "setEnabled":
            {
                int k = Kind(Arg<int>(args, 0, method), method);
                bool on = Arg<bool>(args, 1, method);
                enabledKinds[k] = on;
                if (on && !slots[k].loading && !slots[k].filled) StartLoad(k);
                if (!on && k == 0 && bannerRequested) HideBanner();
                return null;
            }
            case "isEnabled":
                return enabledKinds[Kind(Arg<int>(args, 0, method), method)];
            case "isReady":
                return IsReady(Kind(Arg<int>(args, 0, method), method));
            case "show":
                Show(Kind(Arg<int>(args, 0, method), method));
                return null;
            case "hideBanner":
                HideBanner();
                return null;
            case "getLastActiveMediation":
                return lastServed[Kind(Arg<int>(args, 0, method), method)];
            case "restartInterstitialInterval":
                intervalStart = Now;
                return null;
            case "setMutedAdSounds":
                mutedAdSounds = Arg<bool>(args, 0, method);
                view?.SetMuted(mutedAdSounds);
                return null;
            case "setLastPageAdContent":
                lastPage = new LastPageAdContent(Arg<string>(args, 0, method), Arg<string>(args, 1, method), Arg<string>(args, 2, method),
                    Arg<string>(args, 3, method), Arg<string>(args, 4, method));
                Log.Info(tag + "last page: " + lastPage.headline + " -> " + lastPage.destinationURL);
                return null;
            case "getBannerPosition":
                return (int)bannerPosition;
            case "setBannerPosition":
                bannerPosition = (BannerPosition)Arg<int>(args, 0, method);
                view?.PlaceBanner(bannerPosition);
                return null;
            case "getBannerSize":
                return (int)bannerSize;
            case "setBannerSize":
                bannerSize = (BannerSize)Arg<int>(args, 0, method);
                return null;
            case "getBannerWidthPx":
                return (int)MathF.Round(BannerUnits.X * TestAdsView.PixelScale);
            case "getBannerHeightPx":
                return (int)MathF.Round(BannerUnits.Y * TestAdsView.PixelScale);
            default:
                throw new AndroidJavaException("java.lang.NoSuchMethodError: " + MediationManager.java_class + "." + method);
        }
    }

    /// <summary>The banner's size in canvas units (1280x720 reference), by the requested size.</summary>
    internal System.Numerics.Vector2 BannerUnits => bannerSize switch
    {
        BannerSize.Leaderboard => new(728, 90),
        BannerSize.MediumRectangle => new(300, 250),
        BannerSize.AdaptiveBanner or BannerSize.SmartBanner => new(1280, 100),
        _ => new(640, 100),
    };

    private static T Arg<T>(object?[] args, int index, string method)
    {
        if (index < args.Length && args[index] is T t) return t;
        throw new AndroidJavaException("java.lang.IllegalArgumentException: " + method + " argument " + index);
    }

    private static int Kind(int kind, string method)
    {
        if (kind is < 0 or > 2) throw new AndroidJavaException("java.lang.IllegalArgumentException: " + method + " ad kind " + kind);
        return kind;
    }

    /// <summary>The configured value; what the test network decides by itself it names plainly.</summary>
    private string? Configuration(string key)
    {
        if (key == "interstitial_interval") return interval.ToString(CultureInfo.InvariantCulture);
        if (configuration.TryGetValue(key, out var v)) return v;
        return key switch
        {
            "loading_mode" => "auto, " + config.load_delay.ToString(CultureInfo.InvariantCulture) + " s",
            "banner_refresh" => "never (test banner)",
            _ => null,
        };
    }

    /// <summary>Checks the network's own setup and logs one result line.</summary>
    private string ValidateIntegration()
    {
        var problems = new List<string>();
        if (!initialized) problems.Add("not initialized");
        else
        {
            if (listener == null) problems.Add("no listener");
            if (string.IsNullOrWhiteSpace(managerId)) problems.Add("no manager id");
            if (!enabledKinds.Any(e => e)) problems.Add("no ad kind enabled");
        }
        if (!config.enabled) problems.Add("serving switched off in " + TestAdsConfig.file_name);
        if (config.fill_rate <= 0) problems.Add("fill rate 0");
        if (config.failure != TestAdFailure.none) problems.Add("failure " + config.failure + " injected");
        string result = problems.Count == 0
            ? "integration check passed: manager " + managerId + ", kinds " + KindsText() + ", interstitial interval " + interval.ToString(CultureInfo.InvariantCulture) + " s"
            : "integration check found " + problems.Count + " problem(s): " + string.Join("; ", problems);
        if (problems.Count == 0) Log.Info(tag + result);
        else Log.Warning(tag + result);
        return result;
    }

    private string KindsText()
    {
        var on = new List<string>();
        for (int k = 0; k < 3; k++) if (enabledKinds[k]) on.Add(((AdKind)k).ToString());
        return string.Join("/", on);
    }

    /// <summary>Run by the view each frame: finished loads are told to the app.</summary>
    internal void Poll()
    {
        for (int k = 0; k < 3; k++) Loaded(k);
    }

    private void StartLoad(int k)
    {
        var s = slots[k];
        s.loading = true;
        s.announced = false;
        s.readyAt = Now + config.load_delay;
        s.filled = config.enabled && !config.Fails((AdKind)k, TestAdFailure.no_fill) && random.NextDouble() < config.fill_rate;
    }

    /// <summary>Finishes a load whose time has come; an empty one starts over.</summary>
    private bool Loaded(int k)
    {
        var s = slots[k];
        if (!enabledKinds[k] || !s.loading || Now < s.readyAt) return false;
        if (s.filled)
        {
            if (!s.announced)
            {
                s.announced = true;
                if (debugMode) Log.Info(tag + "debug: " + (AdKind)k + " loaded");
                Answer("onAdLoaded", k);
            }
            return true;
        }
        if (Now - s.failureToldAt >= 1)
        {
            s.failureToldAt = Now;
            string error = config.enabled ? "No Fill" : "test network switched off";
            if (debugMode) Log.Info(tag + "debug: " + (AdKind)k + " load failed: " + error);
            Answer("onAdFailedToLoad", k, error);
        }
        StartLoad(k);
        return false;
    }

    private bool IsReady(int k)
    {
        if (!Loaded(k)) return false;
        return k != (int)AdKind.Interstitial || Now >= intervalStart + interval;
    }

    private void Answer(string method, params object?[] args)
    {
        if (listener != null) JavaBridge.Callback(listener, method, args);
    }

    private TestAdsView View()
    {
        if (view == null || !view)
        {
            var o = new SceneObject("TestAdNetwork");
            EngineObject.DontDestroyOnLoad(o);
            view = o.AddComponent<TestAdsView>();
            view.network = this;
            view.SetMuted(mutedAdSounds);
        }
        return view;
    }

    private void Show(int k)
    {
        var kind = (AdKind)k;
        if (debugMode) Log.Info(tag + "debug: show " + kind + " asked (ready " + IsReady(k) + ")");
        if (config.Fails(kind, TestAdFailure.show_throws))
            throw new AndroidJavaException("java.lang.IllegalStateException: test network told to throw on show");
        if (config.Fails(kind, TestAdFailure.no_callback))
        {
            Log.Info(tag + kind + " show accepted; told to never answer");
            return;
        }
        if (kind == AdKind.Banner)
        {
            bannerRequested = true;
            View().PlaceBanner(bannerPosition);
            // A banner asked for before its load is done comes up when it is (TestAdsView.Update).
            TryShowBanner();
            return;
        }
        if (config.Fails(kind, TestAdFailure.show_fails) || !IsReady(k))
        {
            Answer(kind == AdKind.Interstitial ? "onInterstitialFailedToShow" : "onRewardedFailedToShow",
                config.enabled ? "test network told to fail the show" : "No Fill");
            return;
        }
        slots[k].loading = false;
        lastServed[k] = network_name;
        View().ShowFullscreen(kind, config.close_after, config.rewarded_length);
        Log.Info(tag + kind + " test ad on screen");
        Answer(kind == AdKind.Interstitial ? "onInterstitialShown" : "onRewardedShown");
    }

    /// <summary>Run by the view each frame while a banner is asked for and not yet up.</summary>
    internal void TryShowBanner()
    {
        if (!bannerRequested || view == null || view.bannerUp) return;
        if (config.Fails(AdKind.Banner, TestAdFailure.show_fails) || (!config.enabled && Now >= slots[0].readyAt))
        {
            bannerRequested = false;
            Answer("onBannerFailedToShow", config.enabled ? "test network told to fail the show" : "No Fill");
            return;
        }
        if (!Loaded(0)) return;
        lastServed[0] = network_name;
        view.SetBanner(true);
        Answer("onBannerShown");
    }

    private void HideBanner()
    {
        bannerRequested = false;
        if (view == null || !view.bannerUp) return;
        view.SetBanner(false);
        Answer("onBannerHidden");
    }

    /// <summary>The child tapped the ad (the banner, or the card of a full-screen one).</summary>
    internal void Clicked(AdKind kind)
    {
        if (debugMode) Log.Info(tag + "debug: " + kind + " clicked");
        Answer(kind switch { AdKind.Banner => "onBannerClicked", AdKind.Interstitial => "onInterstitialClicked", _ => "onRewardedClicked" });
    }

    /// <summary>The rewarded video played to its end.</summary>
    internal void RewardedCompleted() => Answer("onRewardedCompleted");

    /// <summary>The child closed the full-screen ad; the next one starts loading.</summary>
    internal void FullscreenClosed(AdKind kind)
    {
        StartLoad((int)kind);
        if (kind == AdKind.Interstitial) intervalStart = Now;
        Log.Info(tag + kind + " test ad closed");
        Answer(kind == AdKind.Interstitial ? "onInterstitialClosed" : "onRewardedClosed");
    }
}
