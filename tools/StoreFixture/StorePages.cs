/*
 * Builds store answers as plain strings: HTML pages for an app or a developer, and a JSON lookup
 * result. Each method is a pure function of its arguments, so the same input gives the same page.
 * The HTML builders write facts in a fixed order and call one shared padding helper to push them
 * to a chosen depth. Arguments are inserted verbatim, so callers pass text already valid in HTML
 * or JSON.
 */
using System.Text;

namespace StoreFixture;

/// <summary>Store pages shaped like the real ones where the app reads them, filled to a real page's size.</summary>
public static class StorePages
{
    /// <summary>
    /// Defaults let a caller change one fact and keep the rest, as in App(Version: "2.0.0").
    /// </summary>
    public sealed record App(
        string Name = "Hello Animals", string Icon = "https://img.example/icon.png", string Account = "5700000000000000001",
        string Screenshot = "https://img.example/shot1.png", string Description = "Call a friendly animal.", string Version = "1.0.0");

    /// <summary>An app page; with <paramref name="large"/> padded past 350 000 bytes, the facts in the read window.</summary>
    public static string AndroidApp(App a, bool large = false)
    {
        var sb = new StringBuilder();
        sb.Append("<!doctype html><html><head><title>").Append(a.Name).Append("</title></head><body>");
        // Moves the facts below past character 230,000; only the title's copy of the name stays
        // ahead of it.
        if (large) Pad(sb, 230_000);
        sb.Append("<div class=\"hero\"><img src=\"").Append(a.Icon).Append("\" alt=\"icon\">");
        sb.Append("<h1 itemprop=\"name\"><span>").Append(a.Name).Append("</span></h1>");
        sb.Append("<a href=\"/store/apps/dev?id=").Append(a.Account).Append("\">Nimbo</a>");
        sb.Append("<div data-screenshot-item-index=\"0\"><img srcset=\"").Append(a.Screenshot).Append(" 2x\"></div>");
        sb.Append("<meta itemprop=\"description\" content=\"").Append(a.Description).Append("\">");
        // The version appears only here, in the inner of two nested spans that share a class,
        // after its label.
        sb.Append("<div class=\"hAyfc\"><div class=\"BgcNfc\">Current Version</div><span class=\"htlgb\"><div><span class=\"htlgb\">")
          .Append(a.Version).Append("</span></div></span></div>");
        if (large) Pad(sb, 150_000);
        sb.Append("</body></html>");
        return sb.ToString();
    }

    /// <summary>A developer page listing <paramref name="firstApp"/> first, padded like the real one.</summary>
    public static string AndroidDeveloper(string firstApp, string secondApp = "com.nimbo.other")
    {
        var sb = new StringBuilder("<html><body>");
        Pad(sb, 195_000);
        sb.Append("<div><a href=\"/store/apps/details?id=").Append(firstApp).Append("\">first</a>");
        sb.Append("<a href=\"/store/apps/details?id=").Append(secondApp).Append("\">second</a></div>");
        Pad(sb, 40_000);
        return sb.Append("</body></html>").ToString();
    }

    /// <summary>A developer page of the iOS store whose first app link carries <paramref name="trackId"/>.</summary>
    public static string IosDeveloper(string appsHost, string trackId)
    {
        var sb = new StringBuilder("<html><body>");
        Pad(sb, 20_000);
        // The id appears twice, in the link path and in the metrics attribute, whose inner quotes
        // are entities so they don't end it. The host needs its scheme and no trailing slash.
        sb.Append("<a href=\"").Append(appsHost).Append("/us/app/hello/id").Append(trackId).Append("\" data-metrics=\"{&quot;targetId&quot;:&quot;")
          .Append(trackId).Append("&quot;}\">app</a>");
        Pad(sb, 90_000);
        return sb.Append("</body></html>").ToString();
    }

    /// <summary>
    /// The track id goes in unquoted, so it must be a JSON number.
    /// </summary>
    public static string IosLookup(string trackId, string bundleId, string name = "Hello Animals", string version = "1.0.0") =>
        "{\"resultCount\":1,\"results\":[{\"trackId\":" + trackId + ",\"bundleId\":\"" + bundleId + "\",\"trackName\":\"" + name +
        "\",\"artistId\":5700001,\"version\":\"" + version + "\",\"artworkUrl100\":\"https://img.example/i.png\"," +
        "\"ipadScreenshotUrls\":[\"https://img.example/s.png\"],\"description\":\"A game.\"}]}";

    private static void Pad(StringBuilder sb, int bytes)
    {
        // Counts only what this call adds. Whole 50-character ASCII lines are appended, so 20,000
        // takes exactly 400, and other sizes overshoot by under one line.
        int start = sb.Length;
        while (sb.Length - start < bytes) sb.Append("<div class=\"pad\">lorem ipsum dolor sit amet</div>\n");
    }
}
