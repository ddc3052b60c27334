/*
 * Checks what ApplicationInfoLoader and ApplicationInfo make of store pages, lookup answers, cache
 * files and bundled resources. A StoreWorld supplies a local server: a test registers an answer
 * for a path, builds an address with the loader's URL helpers, loads it, then compares the parsed
 * facts, the recorded requests and the log. LoadApp returns whether the callback ran along with
 * its result, so a null result can be told apart from a callback that never came. Tests that need
 * no server use a Rig or call the helpers directly.
 */
using System.Text;
using Engine;
using Nimbo.AppStore;
using StoreFixture;
using Page = StoreFixture.StorePages;

namespace Nimbo.Tests.Store;

public sealed class ApplicationInfoLoaderTests
{
    /// <summary>
    /// An empty string means the field is absent and passes; anything else must satisfy its
    /// StoreText check. ImageUrl returns an empty string for an address it rejects. The limit of 98
    /// is the longest shortened description, 95 characters plus three dots. Control characters are
    /// barred from the name.
    /// </summary>
    private static bool AllFieldsValid(ApplicationInfo i) =>
        (i.bundleId == "" || StoreText.IsBundleId(i.bundleId))
        && (i.trackId == "" || StoreText.IsNumericId(i.trackId))
        && (i.artistId == "" || StoreText.IsNumericId(i.artistId) || StoreText.IsAndroidAccount(i.artistId))
        && (i.version == "" || StoreText.IsVersion(i.version))
        && (i.artworkUrl100 == "" || StoreText.ImageUrl(i.artworkUrl100) != "")
        && i.ipadScreenshotUrls.All(u => StoreText.ImageUrl(u) != "")
        && i.description.Length <= 98
        && !i.trackName.Any(char.IsControl);

    /// <summary>
    /// The page is served in a normal and a large form and both must give identical facts. The
    /// entity in the name is removed rather than decoded, so "Hello &amp;#39;Animals" becomes
    /// "Hello Animals" with no apostrophe. Single() also requires that exactly one request was
    /// made.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_android_app_page_gives_its_facts_and_the_request_names_the_app_and_language(bool large)
    {
        using var w = new StoreWorld();
        w.Server.On("/store/apps/details", FixtureResponse.Html(Page.AndroidApp(new Page.App(Name: "Hello &#39;Animals", Version: "1.2.3"), large)));
        var (called, info) = w.LoadApp(ApplicationInfoLoader.GetAndroidAppInfoURL("com.nimbo.talkingphone", SystemLanguage.Japanese));
        Assert.True(called);
        Assert.NotNull(info);
        Assert.Equal("Hello Animals", info.name);
        Assert.Equal("https://img.example/icon.png", info.iconURL);
        Assert.Equal("https://img.example/shot1.png", info.imageURL);
        Assert.Equal("store/apps/dev?id=5700000000000000001", info.accountId);
        Assert.Equal("Call a friendly animal.", info.description);
        Assert.Equal("1.2.3", info.version);
        Assert.Equal("/store/apps/details?id=com.nimbo.talkingphone&hl=ja", w.Server.Requests.Single());
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 100 characters stay untouched, while 101 are
    /// cut to 95 and gain "...", giving 98.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(101, 98)]
    public void A_description_over_100_characters_becomes_95_and_an_ellipsis(int length, int expected)
    {
        using var w = new StoreWorld();
        w.Server.On("/store/apps/details", FixtureResponse.Html(Page.AndroidApp(new Page.App(Description: new string('d', length)))));
        var info = w.LoadApp(ApplicationInfoLoader.GetAndroidAppInfoURL("a.b", SystemLanguage.English)).info!;
        Assert.Equal(expected, info.description.Length);
        Assert.Equal(length > 100, info.description.EndsWith("...", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ios_lookup_gives_the_first_result_and_an_empty_one_gives_none_with_the_error()
    {
        using var w = new StoreWorld(HostPlatform.Ios);
        // The country is part of the path: Japanese asks under /jp/, while the Unknown language
        // used for the second lookup falls back to /us/.
        w.Server.On("/jp/lookup?id=123", FixtureResponse.Json(Page.IosLookup("123", "com.nimbo.talkingphone")));
        w.Server.On("/us/lookup?id=999", FixtureResponse.Json("{\"results\": []}"));
        var info = w.LoadApp(ApplicationInfoLoader.GetiOSAppInfoURLByiTunesId("123", SystemLanguage.Japanese), RuntimePlatform.IPhonePlayer).info;
        Assert.Equal(("123", "com.nimbo.talkingphone", "5700001", "https://img.example/s.png"), (info!.trackId, info.bundleId, info.accountId, info.imageURL));
        // An empty result list still runs the callback, with null, so a caller waiting for it is
        // not left hanging. The cause appears only as an error in the log.
        var (called, none) = w.LoadApp(ApplicationInfoLoader.GetiOSAppInfoURLByiTunesId("999", SystemLanguage.Unknown), RuntimePlatform.IPhonePlayer);
        Assert.True(called);
        Assert.Null(none);
        Assert.Equal(1, w.Log.Count(LogType.Error, "AppiOSLookup is empty"));
    }

    /// <summary>
    /// An Android reference is used as a path and gains &amp;hl=en, whereas the iOS account number
    /// 77 is placed into /us/developer/id77. The final count of two requests proves that the third
    /// reference was turned down before reaching the network.
    /// </summary>
    [Fact]
    public void Developer_pages_give_the_first_listed_app()
    {
        using var w = new StoreWorld();
        w.Server.On("/store/apps/dev?id=42&hl=en", FixtureResponse.Html(Page.AndroidDeveloper("com.nimbo.first")));
        w.Server.On("/us/developer/id77", FixtureResponse.Html(Page.IosDeveloper(w.Server.BaseUrl, "555")));
        Assert.Equal("com.nimbo.first", w.LoadAccount("store/apps/dev?id=42"));
        Assert.Equal("555", w.LoadAccount("77", RuntimePlatform.IPhonePlayer));
        // A reference that is not an account never becomes a request.
        Assert.Null(w.LoadAccount("../../admin?x=1"));
        Assert.Equal(2, w.Server.Requests.Count);
    }

    /// <summary>
    /// Each answer is a function because some need the server's base address, which is known only
    /// once the test has created its world. The foreign redirect changes only the host, keeping
    /// port and path, so the refusal must come from the host comparison. The loop redirects to the
    /// same route that produced it, so each hop gets the same answer until the limit is reached.
    /// The four second delay works only because the test sets a timeout of one second.
    /// </summary>
    public static TheoryData<string, Func<string, FixtureResponse>, string> Hostile => new()
    {
        // name, answer (given the server's base address), a part of the warning
        { "not found", _ => new FixtureResponse(404, Encoding.UTF8.GetBytes("gone")), "404" },
        { "larger than the cap", _ => FixtureResponse.Html(new string('x', 2 * 1024 * 1024)), "too large" },
        { "endless body", _ => new FixtureResponse(200, Array.Empty<byte>()) { Endless = true }, "too large" },
        { "claims more than it sends", _ => new FixtureResponse(200, Encoding.UTF8.GetBytes("<img src=\"x")) { ClaimedLength = 100_000 }, "Load Application Page error:" },
        { "redirect to another host", b => FixtureResponse.Redirect(b.Replace("127.0.0.1", "127.0.0.2") + "/store/apps/details?id=a.b"), "Redirect refused" },
        { "redirect to a file", _ => FixtureResponse.Redirect("file:///etc/passwd"), "Redirect refused" },
        { "redirect loop", _ => FixtureResponse.Redirect("/store/apps/details?id=a.b&hl=en"), "Too many redirects" },
        { "hangs past the timeout", _ => FixtureResponse.Html("late") with { Delay = TimeSpan.FromSeconds(4) }, "timeout" },
        { "no picture marker", _ => FixtureResponse.Html("<html>nothing here</html>"), "Parse wrong Applciation page" },
        { "broken utf-8", _ => new FixtureResponse(200, new byte[] { 0xff, 0xfe, 0xc3, 0x28, (byte)'<', (byte)'i' }), "Parse wrong Applciation page" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_server_gives_a_warning_and_no_facts(string name, Func<string, FixtureResponse> answer, string warning)
    {
        using var w = new StoreWorld(timeoutSeconds: 1);
        w.Server.On("/store/apps/details", () => answer(w.Server.BaseUrl));
        var (_, info) = w.LoadApp(ApplicationInfoLoader.GetAndroidAppInfoURL("a.b", SystemLanguage.English));
        Assert.Null(info);
        // Matching ignores case and looks for a fragment, so wording around it may change. The
        // case name and the end of the log go into the failure message because the theory rows
        // share this one assertion.
        Assert.True(w.Log.Messages(LogType.Warning).Any(m => m.Contains(warning, StringComparison.OrdinalIgnoreCase)), name + ":\n" + w.Log.Tail());
        Assert.DoesNotContain(w.Log.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Hostile_values_on_a_page_are_dropped_field_by_field()
    {
        using var w = new StoreWorld();
        // Each value breaks a different rule: a control character in the name, a script address,
        // markup in the account, credentials in an image address and a letter in the version. The
        // name is cleaned and kept, while the other four become empty. Eighty emoji take two
        // UTF-16 units each, 160 in all, so the description is shortened, and since 95 is odd the
        // plain cut would fall inside the 48th emoji.
        var app = new Page.App(Name: "Evil\u0007Name", Icon: "javascript:alert(1)", Account: "1<script>x",
            Screenshot: "https://user:pw@img.example/s.png", Version: "1.2a", Description: string.Concat(Enumerable.Repeat("😀", 80)));
        w.Server.On("/store/apps/details", FixtureResponse.Html(Page.AndroidApp(app)));
        var info = w.LoadApp(ApplicationInfoLoader.GetAndroidAppInfoURL("a.b", SystemLanguage.English)).info!;
        Assert.Equal("EvilName", info.name);
        Assert.Equal(("", "", "", ""), (info.iconURL, info.imageURL, info.accountId, info.version));
        Assert.True(AllFieldsValid(info));
        // 95 characters would split a pair: the cut keeps whole characters only.
        Assert.False(info.description.Any(c => char.IsSurrogate(c)) && SafeText.DropLoneSurrogates(info.description) != info.description);
        // Four fields come back empty but three warnings are expected, so this number must not be
        // derived by counting the empty fields.
        Assert.Equal(3, w.Log.CountStartingWith(LogType.Warning, "ApplicationInfo: store page: dropped bad"));
    }

    /// <summary>
    /// The rows cover a foreign host with a valid store path, a bare IP address, a file address and
    /// no address at all. The check comes before any request, yet the callback still runs with null
    /// and one warning is logged.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/store/apps/details?id=a.b")]
    [InlineData("http://10.0.0.1/store/apps/details?id=a.b")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void Addresses_off_the_store_hosts_are_never_requested(string url)
    {
        using var w = new StoreWorld();
        var (called, info) = w.LoadApp(url);
        Assert.True(called);
        Assert.Null(info);
        Assert.Empty(w.Server.Requests);
        Assert.Equal(1, w.Log.CountStartingWith(LogType.Warning, "Load Application Page error:address is not a configured store page"));
    }

    [Fact]
    public void Ids_are_escaped_into_the_address()
    {
        // Without escaping, the & would add a second hl parameter and the # would cut off the real
        // one. Escaped, they become %26 and %23, and the slashes in the next id become %2F, so it
        // cannot climb to another path; dots are left as they are.
        Assert.EndsWith("?id=a%26hl%3Dxx%23&hl=en", ApplicationInfoLoader.GetAndroidAppInfoURL("a&hl=xx#", SystemLanguage.English));
        Assert.EndsWith("/us/lookup?id=1%2F..%2Fx", ApplicationInfoLoader.GetiOSAppInfoURLByiTunesId("1/../x", SystemLanguage.English));
    }

    /// <summary>
    /// Android gets a language code and iOS a country code, hence ja against jp and sv against se.
    /// Ukrainian shows the fallback, en and us. A platform that is neither, here LinuxPlayer, gets
    /// the iOS form.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "ja", "jp")]
    [InlineData(SystemLanguage.Swedish, "sv", "se")]
    [InlineData(SystemLanguage.Arabic, "ar", "bh")]
    [InlineData(SystemLanguage.Ukrainian, "en", "us")]
    public void Language_codes_differ_per_store(SystemLanguage language, string android, string ios)
    {
        Assert.Equal(android, ApplicationInfoLoader.GetLanguageISO2(language, RuntimePlatform.Android));
        Assert.Equal(ios, ApplicationInfoLoader.GetLanguageISO2(language, RuntimePlatform.IPhonePlayer));
        Assert.Equal(ios, ApplicationInfoLoader.GetLanguageISO2(language, RuntimePlatform.LinuxPlayer));
    }

    [Fact]
    public void Current_facts_come_from_a_valid_cache_else_the_resources_and_the_desktop_has_none()
    {
        using (var rig = new Rig())
        {
            Resources.Register(ApplicationInfo.android_resource, new TextAsset("r", Encoding.UTF8.GetBytes("{\"bundleId\":\"com.from.resource\"}")));
            File.WriteAllText(StoreCache.PathOf(ApplicationInfo.cache_file), "{\"bundleId\": [\"not\", \"text\"], \"trackName\": \"Cached\"}");
            // The cache wins as soon as it parses, even with a bad field: the array given as
            // bundleId is dropped to an empty string and is not filled in from the resource.
            Assert.Equal(("Cached", ""), (ApplicationInfo.GetCurrent()!.name, ApplicationInfo.GetCurrent()!.bundleId));
        }
        using (var rig = new Rig())
        {
            Resources.Register(ApplicationInfo.android_resource, new TextAsset("r", Encoding.UTF8.GetBytes("{\"bundleId\":\"com.from.resource\"}")));
            // A file cut off in the middle of a string is rejected as a whole, so the resource is
            // used and the log names the cache file.
            File.WriteAllText(StoreCache.PathOf(ApplicationInfo.cache_file), "{\"bundleId\": \"com.cut");
            Assert.Equal("com.from.resource", ApplicationInfo.GetCurrent()!.bundleId);
            Assert.True(rig.Log.Contains("AppStoreInfo.json is not JSON"));
        }
        using (new Rig(new RigOptions { Platform = HostPlatform.Desktop }))
            Assert.Null(ApplicationInfo.GetCurrentFromResources(Application.platform));
    }
}
