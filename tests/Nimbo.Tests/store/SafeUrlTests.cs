/*
 * Pins down which links SafeUrl.Open hands to the platform and which it refuses. A refusal shows
 * up in three places at once: a false result, nothing added to Application.OpenedUrls and one
 * warning that starts with SafeUrl.log_tag. The hosts come from StoreHosts, so the second test
 * swaps StoreHosts.Current and also feeds Merge with bad values. The last test reaches the same
 * checks through the OpenURL component.
 */
using Engine;
using Nimbo.AppStore;

namespace Nimbo.Tests.Store;

public sealed class SafeUrlTests
{
    public static TheoryData<string, string?> Links => new()
    {
        // asked for, opened (null: refused)
        { "https://play.google.com/store/apps/details?id=a.b", "https://play.google.com/store/apps/details?id=a.b" },
        { "market://details?id=a.b&referrer=x", "https://play.google.com/store/apps/details?id=a.b&referrer=x" },
        { "https://apps.apple.com/us/app/id123", "https://apps.apple.com/us/app/id123" },
        { "https://x123.page.link/?link=https://apps.apple.com/us/app/id1&isi=1", "https://x123.page.link/?link=https://apps.apple.com/us/app/id1&isi=1" },
        { "https://nimbo.example/", "https://nimbo.example/" },
        { "http://play.google.com/store/apps/details?id=a.b", null },
        { "https://user:pw@play.google.com/", null },
        { "https://play.google.com.evil.example/", null },
        { "https://evil.example/?https://play.google.com", null },
        { "https://page.link.evil.example/", null },
        { "javascript:alert(1)", null },
        { "file:///etc/passwd", null },
        { "intent://scan/#Intent;scheme=zxing;end", null },
        { "https://play.google.com/\nrm -rf", null },
        { "market://search?q=x", null },
        { "http://127.0.0.1:8080/", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_https_links_to_configured_hosts_are_opened(string url, string? opened)
    {
        using var rig = new Rig();
        bool ok = SafeUrl.Open(url);
        Assert.Equal(opened != null, ok);
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, Application.OpenedUrls);
        Assert.Equal(opened == null ? 1 : 0, rig.Log.CountStartingWith(LogType.Warning, SafeUrl.log_tag));
    }

    [Fact]
    public void Plain_http_is_opened_only_to_the_loopback_store_under_test()
    {
        using var rig = new Rig();
        StoreHosts.Current = new StoreHosts { android_web = "http://127.0.0.1:8080" };
        Assert.True(SafeUrl.Open("http://127.0.0.1:8080/store/apps/details?id=a.b"));
        // The port counts as part of the configured host: 8080 is opened, 9090 on the same address
        // is not.
        Assert.False(SafeUrl.Open("http://127.0.0.1:9090/"));
        var hosts = new StoreHosts();
        // Each value breaks a different rule: plain http to an address that is not loopback, user
        // info before the host, and a query after it. Merge must keep the default for each and log
        // one warning apiece, hence the count of three.
        hosts.Merge("{\"android_web\": \"http://10.1.2.3\", \"ios_apps\": \"https://a:b@apps.example\", \"ios_lookup\": \"https://lookup.example/x?y\"}", "test");
        Assert.Equal(("https://play.google.com", "https://apps.apple.com", "https://itunes.apple.com"), (hosts.android_web, hosts.ios_apps, hosts.ios_lookup));
        Assert.Equal(3, rig.Log.CountStartingWith(LogType.Warning, StoreHosts.log_tag + "bad"));
    }

    [Fact]
    public void The_link_button_goes_through_the_same_checks()
    {
        using var rig = new Rig();
        var o = new SceneObject("Link");
        var link = o.AddComponent<OpenURL>();
        link.URL = "file:///etc/passwd";
        link.Click(null!);
        link.URL = "https://nimbo.example/games";
        link.Click(null!);
        // One entry after two clicks shows that the file link was dropped.
        Assert.Equal(new[] { "https://nimbo.example/games" }, Application.OpenedUrls);
    }
}
