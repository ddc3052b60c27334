/*
 * Checks where the ad network's last page gets its content: the developer's store page, a cached
 * copy or the built-in default. Each test builds a World, which puts the test network behind the
 * Java bridge and points the store hosts at a local server. Pages and cache files have to be in
 * place before the ads manager is created, because its start sets off the lookup. The outcome is
 * read from the network's lastPage, the log, the stored timestamp and the server's request list.
 */
using System.Text;
using Engine;
using Nimbo.ADS;
using Nimbo.AppStore;
using Nimbo.Platform;
using StoreFixture;
using Page = StoreFixture.StorePages;

namespace Nimbo.Tests.Ads;

public sealed class LastPageAdTests
{
    /// <summary>
    /// Percent-encoded so that the inner "=" (%3D) and "&amp;" (%26) stay inside the single
    /// referrer value instead of splitting into further query parameters. The campaign at its end
    /// is the bundle id that World sets.
    /// </summary>
    private const string Referrer = "&referrer=utm_source%3DNimboTargetAd%26utm_medium%3Dnimbo_lastpage%26utm_campaign%3Dcom.nimbo.talkingphone";

    /// <summary>The ads manager over the test network, the store hosts on a loopback fixture, this app's facts.</summary>
    private sealed class World : IDisposable
    {
        public readonly Rig Rig;
        /// <summary>
        /// Field initializers run before the constructor body, so BaseUrl can already be read when
        /// the store hosts are set.
        /// </summary>
        public readonly FixtureServer Server = new();
        public readonly TestAdNetwork Network = new(new TestAdsConfig());

        public World(bool testAdMode = false, HostPlatform platform = HostPlatform.Android, string? dataDir = null)
        {
            Rig = new Rig(new RigOptions { Platform = platform, DataDir = dataDir });
            JavaBridge.MainThreadPost = MainThreadDispatcher.Enqueue;
            JavaBridge.Register(MediationManager.java_class, Network);
            // The flag is spelled out by hand because a C# bool formats as "True", which is not
            // valid JSON. Debug mode makes the ads log write its information lines, and the tests
            // match on log text.
            string settings = "{\"testAdMode\": " + (testAdMode ? "true" : "false") + ", \"debugMode\": true}";
            Resources.Register(platform == HostPlatform.Ios ? AdsSettings.ios_path : AdsSettings.android_path, new TextAsset("ads", Encoding.UTF8.GetBytes(settings)));
            Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            // The three hosts share one server, so expected links start with its BaseUrl, and a
            // cached link has to as well to count as valid.
            StoreHosts.Current = new StoreHosts { android_web = Server.BaseUrl, ios_apps = Server.BaseUrl, ios_lookup = Server.BaseUrl, timeout_seconds = 2 };
            // These values resurface in results: artistId is the path of the developer page
            // requested, bundleId ends the Android referrer, and trackId becomes the campaign of
            // the iOS link.
            ApplicationInfo.current = new ApplicationInfo { bundleId = "com.nimbo.talkingphone", artistId = "store/apps/dev?id=42", trackId = "1000" };
        }

        /// <summary>
        /// Scripts the two lookup steps: the developer page yields the app id, and that app's page
        /// yields the name, text and icon. The paths must match the requests exactly, language
        /// parameter included. Call it before the manager starts.
        /// </summary>
        public World Sibling(string description = "A sibling game.")
        {
            Server.On("/store/apps/dev?id=42&hl=en", FixtureResponse.Html(Page.AndroidDeveloper("com.nimbo.sibling")));
            Server.On("/store/apps/details?id=com.nimbo.sibling&hl=en",
                FixtureResponse.Html(Page.AndroidApp(new Page.App(Name: "Sibling", Description: description, Icon: "https://img.example/sib.png"))));
            return this;
        }

        /// <summary>
        /// The lookup goes through the local server, so the wait is on a condition and not on a
        /// fixed number of frames.
        /// </summary>
        public void Start(Func<bool> until)
        {
            AdsManager.CreateManager();
            Rig.UntilReal(until, 10, "the last page");
            Rig.Frames(2);
        }

        public void Dispose()
        {
            Server.Dispose();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// The rows sit on either side of the text limit: 100 characters are kept whole, while 101 are
    /// cut to a text of 98, shorter than the limit itself.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(101, 98)]
    public void The_first_app_of_the_developer_page_replaces_the_default_and_is_cached(int length, int kept)
    {
        using var w = new World().Sibling(new string('d', length));
        // Waiting for any page would be too early, since the default is handed to the network
        // first; the log check below proves that step.
        w.Start(() => w.Network.lastPage?.headline == "Sibling");
        var page = w.Network.lastPage!;
        Assert.Equal(w.Server.BaseUrl + "/store/apps/details?id=com.nimbo.sibling" + Referrer, page.destinationURL);
        Assert.Equal(kept, page.adText.Length);
        Assert.Equal("https://img.example/sib.png", page.iconURL);
        Assert.True(PersistentStore.HasKey(LastPageAd.updateTargetTimeStampPref));
        Assert.Equal(page.destinationURL, LastPageAd.FromJson(File.ReadAllText(StoreCache.PathOf(LastPageAd.cacheTargetInfoFile)))!.destinationURL);
        Assert.True(w.Rig.Log.Contains("last page: " + LastPageAd.default_headline));

        // Within two days the next start reads the cache and asks no store.
        int asked = w.Server.Requests.Count;
        // Init is called directly to act as the next start; it finds the timestamp and cache file
        // the first run left.
        LastPageAd.Init();
        Assert.Equal(asked, w.Server.Requests.Count);
        Assert.Equal("Sibling", w.Network.lastPage!.headline);
        Assert.True(w.Rig.Log.Contains("Last Page Ad init from cache"));
    }

    /// <summary>
    /// The server has no pages here, so no app id is found. The two worlds use separate blocks
    /// because they set the same static hosts and bridge.
    /// </summary>
    [Fact]
    public void A_failed_lookup_keeps_the_default_unless_a_valid_cache_exists()
    {
        using (var w = new World())
        {
            w.Start(() => w.Rig.Log.Contains("Last Page Ad init failed: Target Application ID not found"));
            Assert.Equal(LastPageAd.default_headline, w.Network.lastPage!.headline);
            Assert.Equal(w.Server.BaseUrl + "/" + LastPageAd.maker_android_account, w.Network.lastPage.destinationURL);
            Assert.False(PersistentStore.HasKey(LastPageAd.updateTargetTimeStampPref));
        }
        using (var w = new World())
        {
            // No timestamp is stored with this file, so the start still asks the store and turns
            // to the cache only after that fails.
            StoreCache.WriteAtomic(LastPageAd.cacheTargetInfoFile, LastPageAd.ToJson(new LastPageAdContent("Cached", "t", w.Server.BaseUrl + "/store/apps/details?id=a.b", "", "")));
            w.Start(() => w.Rig.Log.Contains("Target Application ID not found"));
            Assert.Equal("Cached", w.Network.lastPage!.headline);
        }
    }

    [Fact]
    public void An_empty_app_page_falls_back_to_the_valid_cache_like_any_failed_lookup()
    {
        using var w = new World();
        w.Server.On("/store/apps/dev?id=42&hl=en", FixtureResponse.Html(Page.AndroidDeveloper("com.nimbo.sibling")));
        // The developer page works and only the second step comes back empty, which logs a
        // different failure from a missing app id.
        w.Server.On("/store/apps/details?id=com.nimbo.sibling&hl=en", FixtureResponse.Html(""));
        StoreCache.WriteAtomic(LastPageAd.cacheTargetInfoFile, LastPageAd.ToJson(new LastPageAdContent("Cached", "t", w.Server.BaseUrl + "/store/apps/details?id=a.b", "", "")));
        w.Start(() => w.Network.lastPage?.headline == "Cached");
        Assert.True(w.Rig.Log.Contains("Application info loaded empty data"));
        Assert.True(w.Rig.Log.Contains("Last Page Ad init failed: Target Application Info not loaded"));
    }

    /// <summary>
    /// The first three rows are well-formed JSON with an unusable link, the next two have the wrong
    /// shape, and the last holds half a surrogate pair, which has no valid UTF-8 form.
    /// </summary>
    public static TheoryData<string, string> BadCaches => new()
    {
        { "empty link", "{\"headline\":\"x\",\"destinationURL\":\"\"}" },
        { "script link", "{\"headline\":\"x\",\"destinationURL\":\"javascript:alert(1)\"}" },
        { "foreign host", "{\"headline\":\"x\",\"destinationURL\":\"https://evil.example/\"}" },
        { "cut short", "{\"headline\":\"x\",\"destinationURL\":\"https://pla" },
        { "not an object", "[1,2,3]" },
        { "lone surrogate", "{\"headline\":\"\\ud800\",\"destinationURL\":\"market://details?id=a.b\"}" },
    };

    [Theory]
    [MemberData(nameof(BadCaches))]
    public void A_bad_cache_file_is_ignored_and_the_default_used(string name, string json)
    {
        using var w = new World();
        File.WriteAllText(StoreCache.PathOf(LastPageAd.cacheTargetInfoFile), json);
        // A current timestamp makes the cache count as fresh, so the bad file is tried even before
        // the store lookup.
        PersistentStore.SetString(LastPageAd.updateTargetTimeStampPref, DateTime.Now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.Start(() => w.Network.lastPage != null && w.Rig.Log.Contains("Last Page Ad init failed"));
        Assert.True(LastPageAd.default_headline == w.Network.lastPage!.headline, name);
        Assert.DoesNotContain(w.Rig.Log.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void In_test_ad_mode_the_network_keeps_its_own_last_page()
    {
        using var w = new World(testAdMode: true).Sibling();
        AdsManager.CreateManager();
        // Nothing is expected to happen, so there is no condition to wait for. The sibling pages
        // are served, so a lookup would have something to find.
        w.Rig.Frames(30);
        Assert.Null(w.Network.lastPage);
        Assert.Empty(w.Server.Requests);
    }

    /// <summary>
    /// With a bundle id the app page is wrapped in a deep link whose isi is the target's track id
    /// and whose campaign is this app's own, 1000. Without one the plain page is used. The {apps}
    /// mark is replaced at run time, as attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("com.nimbo.sibling", "https://nimbo555.page.link/?link={apps}/us/app/id555&ibi=com.nimbo.sibling&isi=555&utm_source=NimboTargetAd&utm_medium=nimbo_lastpage&utm_campaign=1000&efr=1")]
    [InlineData("", "{apps}/us/app/id555")]
    public void On_ios_the_link_is_the_app_page_or_a_deferred_deep_link(string bundleId, string expected)
    {
        using var w = new World(platform: HostPlatform.Ios);
        AdsManager.CreateManager();
        LastPageAd.OnApplicationInfoLoaded(new ApplicationInfo { trackId = "555", bundleId = bundleId, trackName = "Sib" });
        Assert.Equal(expected.Replace("{apps}", w.Server.BaseUrl), w.Network.lastPage!.destinationURL);
    }
}
