/*
 * Checks that store links, analytics ids and content paths come out right for the platform the
 * engine reports. The link tests run their asserts inside OnPlatform, which opens a rig for that
 * platform and fills in the store facts and analytics ids first, so the body must do all its
 * platform-dependent reads before it returns. The path test needs no rig of its own, but it
 * changes shared settings and restores them in a finally block.
 */
using Engine;
using L = Languages.Language;

namespace Nimbo.Tests.Foundation;

/// <summary>Store links, analytics ids and content paths as each running platform sees them.</summary>
public class PlatformFactsTests
{
    private const string TrackId = "1234567";

    /// <summary>Runs the body with the engine configured for a platform; the rig's reset puts the default back.</summary>
    private static void OnPlatform(HostPlatform platform, Action body)
    {
        using var rig = new Rig(new RigOptions { Platform = platform });
        var s = NimboSettings.settings;
        // Both ids are given because the platforms use different ones: the alias is the bundle id
        // on Android and the track id on iOS.
        Nimbo.AppStore.ApplicationInfo.current = new() { bundleId = Application.identifier, trackId = TrackId };
        s.android_analytics_id = "android-id";
        s.ios_analytics_id = "ios-id";
        body();
    }

    /// <summary>
    /// Start of the tracked iOS links. The track id appears twice, as the beginning of the host
    /// name and in the App Store address passed as the link parameter; the tests append the
    /// remaining parameters.
    /// </summary>
    private const string IosLink = "https://" + TrackId + ConstSettings.dynamic_link_host + "/?link=https://apps.apple.com/app/id" + TrackId;

    /// <summary>
    /// The Android link carries its campaign data as the value of a single referrer parameter, so
    /// the inner = and &amp; are written %3D and %26. The iOS link has them as ordinary parameters
    /// and needs no escaping.
    /// </summary>
    public static TheoryData<HostPlatform, string, string, string, string> Links => new()
    {
        // platform, alias, market page, own tracked link, analytics id
        {
            HostPlatform.Android, "com.nimbo.talkingphone", "market://details?id=com.nimbo.talkingphone",
            "market://details?id=com.nimbo.talkingphone&referrer=utm_source%3DOpenSelf%26utm_medium%3Dnimbo_referral", "android-id"
        },
        {
            HostPlatform.Ios, TrackId, "https://apps.apple.com/us/app/id" + TrackId,
            IosLink + "&ibi=" + TrackId + "&isi=" + TrackId + "&utm_source=OpenSelf&utm_medium=nimbo_referral&efr=1", "ios-id"
        },
        // The plain desktop player (Linux here, like the Windows and macOS players) has no store page.
        { HostPlatform.Desktop, "com.nimbo.talkingphone", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Store_links_and_analytics_id_follow_the_running_platform(HostPlatform platform, string alias, string market, string own, string analytics) =>
        OnPlatform(platform, () =>
        {
            Assert.Equal(alias, ConstSettings.GetApplicationAlias());
            Assert.Equal(market, ConstSettings.GetMarketURL(alias));
            Assert.Equal(own, ConstSettings.GetApplicationMarketURL());
            Assert.Equal(analytics, NimboSettings.settings.analytics_id);
        });

    /// <summary>
    /// Null and empty parts are left out altogether and do not appear as empty parameters. The isi
    /// parameter depends on the bundle: without one, both ibi and isi are missing.
    /// </summary>
    [Theory]
    [InlineData("s", "m", "c", "com.x.y", "&ibi=com.x.y&isi=" + TrackId + "&utm_source=s&utm_medium=m&utm_campaign=c&efr=1")]
    [InlineData("s", "", "c", "", "&utm_source=s&utm_campaign=c&efr=1")]
    [InlineData("s", null, null, null, "&utm_source=s&efr=1")]
    public void Ios_tracked_links_go_through_the_dynamic_link_service(string source, string? medium, string? campaign, string? bundle, string tail) =>
        OnPlatform(HostPlatform.Ios, () =>
            Assert.Equal(IosLink + tail, ConstSettings.GetUTMLink(TrackId, source, medium, campaign, bundle)));

    [Fact]
    public void Ios_without_store_facts_for_this_app_has_no_alias_and_logs_the_empty_link()
    {
        // The outer harness is there to collect the log, since the rig inside OnPlatform is
        // already disposed when the message is checked.
        using var h = new EngineHarness();
        OnPlatform(HostPlatform.Ios, () =>
        {
            // Removes the facts that OnPlatform has just set, which leaves iOS without a track id
            // to build an alias from.
            Nimbo.AppStore.ApplicationInfo.current = null;
            Assert.Equal("", ConstSettings.GetApplicationAlias());
            Assert.Equal("", ConstSettings.GetApplicationMarketURL());
        });
        Assert.Contains("ConstSettings: GetMarketURL( app_alias ) is empty", h.Log.Messages(LogType.Error));
    }

    [Fact]
    public void The_short_path_overloads_use_streaming_assets_the_running_platform_and_the_content_version()
    {
        var s = NimboSettings.settings;
        // The settings object is shared beyond this test, so its old values are taken before the
        // first change.
        var (oldRoot, oldLocal, oldVersion) = (s.global_bundle_storage_path, s.localized_local_storage, s.custom_global_assets_version);
        s.global_bundle_storage_path = "https://cdn.example/root/";
        // German is listed as shipped with the game, so even the remote path resolves to streaming
        // assets for it, while Russian goes to the storage address.
        s.localized_local_storage = new[] { L.German };
        try
        {
            var remote = new PathInfo("/t.json", unique: false);
            var local = new PathInfo("", "/t.json");
            string streaming = Application.streamingAssetsPath + "/";

            Assert.Equal("https://cdn.example/root/AndroidBundles/russian/t.json", remote.Path(L.Russian));
            Assert.Equal(streaming + "AndroidBundles/german/t.json", remote.Path(L.German));
            Assert.Equal(streaming + "AndroidBundles/russian/t.json", local.Path(L.Russian));
            // The explicit arguments replace the platform folder and the version. The local path
            // leaves the version "9" out; the remote one puts it between folder and language.
            Assert.Equal(streaming + "P/russian/t.json", local.Path(L.Russian, "P", "9"));
            Assert.Equal("https://cdn.example/root/P/9/russian/t.json", remote.Path(L.Russian, "P", "9"));

            // The short overload picks this up as a folder: AndroidBundles/russian becomes
            // AndroidBundles/7/russian.
            s.custom_global_assets_version = 7;
            Assert.Equal("https://cdn.example/root/AndroidBundles/7/russian/t.json", remote.Path(L.Russian));
        }
        finally
        {
            (s.global_bundle_storage_path, s.localized_local_storage, s.custom_global_assets_version) = (oldRoot, oldLocal, oldVersion);
        }
    }
}
