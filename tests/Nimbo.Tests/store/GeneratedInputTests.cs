/*
 * Feeds seeded random damage to the store page parsers, the cache reader and the host settings,
 * then checks whatever comes out. Mangle damages well-formed pages and RandomJson builds cache
 * text from nothing, while the host test assembles its own small objects. Parsers are called
 * directly on bytes or text, so no server takes part. Every test holds a Rig for its whole run,
 * and the page and cache tests finish by searching its log for exceptions.
 */
using System.Text;
using Engine;
using Nimbo.AppStore;
using Page = StoreFixture.StorePages;

namespace Nimbo.Tests.Store;

/// <summary>
/// Thousands of generated broken pages and cache files (seeded, so a failure names its case): every one gives a
/// result that passes the checks or none, never an exception, and a refused one leaves a log line.
/// </summary>
public sealed class GeneratedInputTests
{
    /// <summary>
    /// Rounds per test, not inputs: the page test mangles five pages in each round, which makes
    /// 15000 inputs.
    /// </summary>
    private const int Cases = 3000;

    /// <summary>
    /// Fragments of the markup found in store pages, so that insertions land on text a parser may
    /// search for, plus a NUL, half a surrogate pair and an emoji. UTF-8 encoding turns an unpaired
    /// half into U+FFFD, so it reaches a parser as that character.
    /// </summary>
    private static readonly string[] Markers =
    {
        "<img src=\"", "itemprop=\"name\">", "href=\"/store/apps/dev", "data-screenshot-item-index=", "srcset=\"",
        "<meta itemprop=\"description\" ", "content=\"", ">Current Version<", "\">", "<", ">", "\"", ".", "&#", ";",
        "<a href=\"/store/apps/details?id=", "&quot;targetId&quot;:&quot;", "&quot;", "\u0000", "\uD800", "😀", "1.2.3",
    };

    /// <summary>A good page cut, spliced, salted with markers and random bytes.</summary>
    private static byte[] Mangle(Random rnd, string good)
    {
        var sb = new StringBuilder(good);
        // Gives 1 to 11 edits, as the upper bound is exclusive. The loop stops early once the text
        // is empty, which a truncation at position 0 causes, so parsers also receive zero bytes.
        int edits = rnd.Next(1, 12);
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rnd.Next(sb.Length);
            switch (rnd.Next(5))
            {
                // The length is clamped to what remains: at position 950 of 1000, a draw of 399
                // removes only 50.
                case 0: sb.Remove(at, Math.Min(rnd.Next(1, 400), sb.Length - at)); break;
                case 1: sb.Insert(at, Markers[rnd.Next(Markers.Length)]); break;
                case 2: sb.Length = at; break;
                // Copies a piece of the untouched page, which can duplicate fields or put them out
                // of order. Starting in the first half and taking at most half keeps the slice in
                // range: with 400 characters the start is at most 199 and the length 200, ending
                // by 399.
                case 3: sb.Insert(at, good.AsSpan(rnd.Next(good.Length / 2), Math.Min(300, good.Length / 2))); break;
                default: sb.Insert(at, (char)rnd.Next(0, 0xFFFF)); break;
            }
        }
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        // Some cases are not even UTF-8.
        if (rnd.Next(4) == 0 && bytes.Length > 0) bytes[rnd.Next(bytes.Length)] = (byte)rnd.Next(0x80, 0x100);
        return bytes;
    }

    /// <summary>
    /// An empty field counts as absent and passes. The last line holds only if removing unpaired
    /// surrogates changes nothing, which catches a description cut through the middle of an emoji.
    /// </summary>
    private static bool Valid(ApplicationInfo i) =>
        (i.bundleId == "" || StoreText.IsBundleId(i.bundleId))
        && (i.trackId == "" || StoreText.IsNumericId(i.trackId))
        && (i.artistId == "" || StoreText.IsNumericId(i.artistId) || StoreText.IsAndroidAccount(i.artistId))
        && (i.version == "" || StoreText.IsVersion(i.version))
        && (i.artworkUrl100 == "" || StoreText.ImageUrl(i.artworkUrl100) != "")
        && i.ipadScreenshotUrls.All(u => StoreText.ImageUrl(u) != "")
        && i.description.Length <= 98
        && SafeText.DropLoneSurrogates(i.trackName + i.description) == i.trackName + i.description;

    [Fact]
    public void Broken_store_pages_give_checked_facts_or_none_and_never_throw()
    {
        using var rig = new Rig();
        // One generator serves all five calls in a round, so case n depends on every draw before
        // it. Adding, removing or reordering a Mangle call, or a draw inside it, changes the later
        // cases and makes an earlier failure number meaningless.
        var rnd = new Random(1234);
        var goodAndroid = Page.AndroidApp(new Page.App());
        var goodLookup = Page.IosLookup("123", "com.nimbo.talkingphone");
        var goodDev = Page.AndroidDeveloper("com.nimbo.first");
        var goodIosDev = Page.IosDeveloper(StoreHosts.Current.ios_apps, "555");
        for (int n = 0; n < Cases; n++)
        {
            var android = new ApplicationInfoLoader(RuntimePlatform.Android, null).ParseAndroidPage(Mangle(rnd, goodAndroid));
            Assert.True(android == null || Valid(android), "android page case " + n);
            var ios = new ApplicationInfoLoader(RuntimePlatform.IPhonePlayer, null).ParseiOSPage(Mangle(rnd, goodLookup));
            Assert.True(ios == null || Valid(ios), "lookup case " + n);
            string? dev = AccountInfo.ParseAndroid(Mangle(rnd, goodDev));
            Assert.True(dev == null || StoreText.IsBundleId(dev), "developer page case " + n);
            string? iosDev = AccountInfo.ParseiOS(Mangle(rnd, goodIosDev));
            Assert.True(iosDev == null || StoreText.IsNumericId(iosDev), "ios developer page case " + n);
            // The result is checked through the stored preference, not a return value. The
            // preference is not cleared between rounds, so it may still hold a version from an
            // earlier page; either way it must be empty or a valid version.
            CheckVersionModule.ParsePage(Encoding.UTF8.GetString(Mangle(rnd, goodAndroid)));
            string stored = PersistentStore.GetString(CheckVersionModule.requereUpdateVersionPref, "");
            Assert.True(stored == "" || StoreText.IsVersion(stored), "version case " + n);
        }
        Assert.DoesNotContain(rig.Log.Lines, l => l.Type == LogType.Exception);
    }

    /// <summary>
    /// Builds a value recursively. Containers occur at depths 0 to 3 only, since anything deeper is
    /// forced to a scalar, and that bounds the size. Keys are drawn independently, so an object can
    /// repeat one or give it a value of the wrong type.
    /// </summary>
    private static string RandomJson(Random rnd, int depth = 0)
    {
        string[] keys = { "trackName", "bundleId", "trackId", "artistId", "version", "artworkUrl100", "ipadScreenshotUrls", "description", "x" };
        string Scalar() => rnd.Next(6) switch
        {
            0 => rnd.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
            1 => "true",
            2 => "null",
            3 => "\"" + new string((char)rnd.Next(0x20, 0x7f), rnd.Next(0, 300)).Replace("\"", "").Replace("\\", "") + "\"",
            4 => "\"https://u:p@host/x\"",
            _ => "\"\\ud800 javascript:alert(1)\"",
        };
        if (depth > 3 || rnd.Next(4) == 0) return Scalar();
        var sb = new StringBuilder(rnd.Next(3) == 0 ? "[" : "{");
        bool obj = sb[0] == '{';
        int count = rnd.Next(0, 6);
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            if (obj) sb.Append('"').Append(keys[rnd.Next(keys.Length)]).Append("\":");
            sb.Append(RandomJson(rnd, depth + 1));
        }
        sb.Append(obj ? '}' : ']');
        string text = sb.ToString();
        // Cut some short, as a crash mid-write would.
        return rnd.Next(5) == 0 && text.Length > 2 ? text[..rnd.Next(1, text.Length)] : text;
    }

    [Fact]
    public void Broken_cache_files_give_checked_facts_or_none_with_a_log_line()
    {
        using var rig = new Rig();
        var rnd = new Random(99);
        for (int n = 0; n < Cases; n++)
        {
            string json = RandomJson(rnd);
            // Taken before parsing so that a null result can be tied to a line logged for this
            // very case, not for an earlier one.
            int before = rig.Log.Lines.Count;
            var info = ApplicationInfo.FromJson(json, "cache");
            if (info == null) Assert.True(json.Length == 0 || rig.Log.Lines.Count > before, "no log line for case " + n + ": " + json);
            else Assert.True(Valid(info), "cache case " + n + ": " + json);
        }
        Assert.DoesNotContain(rig.Log.Lines, l => l.Type == LogType.Exception);
    }

    /// <summary>
    /// Each round merges into a new StoreHosts, so one bad text cannot affect the next. Whatever is
    /// merged, the three base addresses must still parse as absolute and pass IsSafe, and the page
    /// limit must stay above zero even when its key holds null, a string or an array.
    /// </summary>
    [Fact]
    public void Broken_host_files_keep_safe_hosts()
    {
        using var rig = new Rig();
        var rnd = new Random(7);
        string[] values = { "\"https://play.google.com\"", "\"http://evil.example\"", "\"https://a:b@evil.example\"", "\"ftp://x\"", "\"http://127.0.0.1:9\"", "\"https://x/path\"", "3", "null", "[\"h\"]" };
        string[] keys = { "android_web", "ios_lookup", "ios_apps", "link_domain", "link_hosts", "version_check_app_id", "max_page_bytes" };
        for (int n = 0; n < Cases; n++)
        {
            var sb = new StringBuilder("{");
            int count = rnd.Next(0, 5);
            for (int i = 0; i < count; i++)
                sb.Append(i > 0 ? "," : "").Append('"').Append(keys[rnd.Next(keys.Length)]).Append("\":").Append(values[rnd.Next(values.Length)]);
            string text = sb.Append('}').ToString();
            // One text in six is cut at a random point, possibly to nothing, so Merge also meets
            // unfinished and empty input.
            if (rnd.Next(6) == 0) text = text[..rnd.Next(text.Length)];
            var hosts = new StoreHosts();
            hosts.Merge(text, "case " + n);
            foreach (var b in new[] { hosts.android_web, hosts.ios_lookup, hosts.ios_apps })
                Assert.True(StoreHosts.IsSafe(new Uri(b)), "case " + n + ": " + text);
            Assert.True(hosts.max_page_bytes > 0);
        }
    }
}
