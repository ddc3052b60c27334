/*
 * Picks what the ad network's last page shows and passes it on through
 * AdsManager.SetLastPageAdContent. Init either reuses the cached content or hands over the
 * default, then starts a chain of two lookups: AccountInfo reports an app id to
 * OnMostImportantAppLoaded, whose loader reports that app's details to OnApplicationInfoLoaded.
 * That last step builds the store link, records the refresh time, hands the content over and
 * writes it to the cache file. When either lookup comes back empty, the cached content is tried
 * whatever its age, and whatever was handed over last stays in place.
 */
using System.Text.Json;
using Engine;
using Nimbo.AppStore;

namespace Nimbo;

/// <summary>What the ad network shows on its cross-promotion last page.</summary>
public sealed class LastPageAdContent(string headline, string adText, string destinationURL, string imageURL, string iconURL)
{
    public string headline { get; } = headline;
    public string adText { get; } = adText;
    public string destinationURL { get; } = destinationURL;
    public string imageURL { get; } = imageURL;
    public string iconURL { get; } = iconURL;
}

/// <summary>
/// Fills the ad network's last page: the maker's whole catalogue by default, and the developer account's most important
/// sibling app once the store pages name it. The found content is cached and refreshed at most every two days.
/// </summary>
public static class LastPageAd
{
    /// <summary>
    /// The text is the key the refresh time is stored under, so changing it would lose the recorded
    /// time and start a new lookup.
    /// </summary>
    public const string updateTargetTimeStampPref = "LastPageAdTaregetUpdaeTime";
    public const string cacheTargetInfoFile = "LastPageAdTargetInfo.json";
    public const string default_headline = "Lurra Kids Games";
    public const string default_text = "Educational and entertaining games for Kids";
    /// <summary>
    /// Holds a path with its query, which DefaultContent appends to the Android host; the iOS
    /// constant below is a bare id, and its path is added there.
    /// </summary>
    public const string maker_android_account = "store/apps/dev?id=5700000000000000001";
    public const string maker_ios_account = "5700001";
    public const string maker_image = "https://nimbo.example/promo/catalogue.png";
    public const string maker_icon = "https://nimbo.example/promo/icon.png";
    public const string link_prefix = "nimbo";
    public const int headline_limit = 60, text_limit = 100;

    private static bool IsAndroid => Utils.GetTargetPlatform() == RuntimePlatform.Android;

    /// <summary>
    /// Built anew on each call, because the link depends on the platform and on the current
    /// StoreHosts.
    /// </summary>
    public static LastPageAdContent DefaultContent() => new(default_headline, default_text,
        IsAndroid ? StoreHosts.Current.android_web + "/" + maker_android_account : StoreHosts.Current.ios_apps + "/us/developer/id" + maker_ios_account,
        maker_image, maker_icon);

    /// <summary>
    /// Needs AdsManager.current to be set already: without a manager the content handed over is
    /// dropped silently.
    /// </summary>
    public static void Init()
    {
        // Within two days of the last refresh, or offline, cached content is enough and ends the
        // work here. With no usable cache the method goes on even then. Refreshed yesterday with a
        // good file: cache only; refreshed three days ago and online: the cache is skipped.
        if (!Utils.HasTimePassed(updateTargetTimeStampPref, 2, true) || Application.internetReachability == NetworkReachability.NotReachable)
            if (TryInitFromCache()) return;
        // Handed over before the lookup starts, so the page has content if a later step fails;
        // both early returns below leave it in place.
        Hand(DefaultContent());
        var current = ApplicationInfo.GetCurrent();
        if (current == null)
        {
            AdsManager.LogWarning("Last Page Ad init failed: AppStore info of current Application not found");
            return;
        }
        if (string.IsNullOrEmpty(current.accountId))
        {
            AdsManager.LogWarning("Last Page Ad init failed: Acount ID for current Application not found");
            return;
        }
        new AccountInfo(Utils.GetTargetPlatform(), OnMostImportantAppLoaded).LoadMostImportantApp(current.accountId);
    }

    public static void OnMostImportantAppLoaded(string? appId)
    {
        if (string.IsNullOrEmpty(appId))
        {
            AdsManager.LogWarning("Last Page Ad init failed: Target Application ID not found");
            TryInitFromCache();
            return;
        }
        // The id goes into the field OnApplicationInfoLoaded builds its link from: bundleId on
        // Android, trackId otherwise.
        var info = new ApplicationInfo();
        string url;
        if (IsAndroid)
        {
            info.bundleId = appId;
            url = ApplicationInfoLoader.GetAndroidAppInfoURL(appId, Application.systemLanguage);
        }
        else
        {
            info.trackId = appId;
            url = ApplicationInfoLoader.GetiOSAppInfoURLByiTunesId(appId, Application.systemLanguage);
        }
        new ApplicationInfoLoader(Utils.GetTargetPlatform(), OnApplicationInfoLoaded) { info = info }.LoadAppInfo(url);
    }

    public static void OnApplicationInfoLoaded(ApplicationInfo? info)
    {
        if (info == null)
        {
            AdsManager.LogWarning("Last Page Ad init failed: Target Application Info not loaded");
            TryInitFromCache();
            return;
        }
        string destination;
        var hosts = StoreHosts.Current;
        if (IsAndroid)
        {
            if (string.IsNullOrEmpty(info.bundleId))
            {
                AdsManager.LogWarning("Last Page Ad init failed: Target Application bundle ID is empty");
                TryInitFromCache();
                return;
            }
            // The referrer is a single query value, so its own = and & are written as %3D and %26;
            // unescaped, the utm parts would become separate parameters of the store link.
            destination = hosts.android_web + "/store/apps/details?id=" + Uri.EscapeDataString(info.bundleId)
                + "&referrer=utm_source%3DNimboTargetAd%26utm_medium%3Dnimbo_lastpage%26utm_campaign%3D" + Uri.EscapeDataString(Application.identifier);
        }
        else
        {
            if (string.IsNullOrEmpty(info.trackId))
            {
                AdsManager.LogWarning("Last Page Ad init failed: Target Application iTunes ID is empty");
                TryInitFromCache();
                return;
            }
            string track = Uri.EscapeDataString(info.trackId);
            string page = hosts.ios_apps + "/us/app/id" + track;
            // Without a bundle id the plain store page is used. With one, the track id becomes
            // part of the host name: 123 gives nimbo123 followed by the link domain.
            destination = string.IsNullOrEmpty(info.bundleId)
                ? page
                : "https://" + link_prefix + track + "." + hosts.link_domain + "/?link=" + page + "&ibi=" + Uri.EscapeDataString(info.bundleId)
                  + "&isi=" + track + "&utm_source=NimboTargetAd&utm_medium=nimbo_lastpage&utm_campaign="
                  + Uri.EscapeDataString(ApplicationInfo.GetCurrent()?.trackId ?? "") + "&efr=1";
        }
        var content = new LastPageAdContent(info.name, SafeText.Ellipsis(info.description, 100, 95), destination, info.imageURL, info.iconURL);
        // Recorded only once complete content exists, so a failed lookup does not postpone the
        // next attempt by two days.
        Utils.SetCurrentTimeToPref(updateTargetTimeStampPref);
        Hand(content);
        // A failed write is only logged, as the network already has the content.
        try { StoreCache.WriteAtomic(cacheTargetInfoFile, ToJson(content)); }
        catch (Exception e) { Utils.LogException(e, "Save Last Page Ad Content to cache"); }
    }

    /// <summary>
    /// Returns true only if content was handed over. A missing file gives false without a log line,
    /// and exceptions are logged here rather than reaching Init or the lookup callbacks.
    /// </summary>
    public static bool TryInitFromCache()
    {
        try
        {
            string path = StoreCache.PathOf(cacheTargetInfoFile);
            if (FileLimits.ReadTextIfExists(path) is not { } text) return false;
            var content = FromJson(text);
            if (content == null) return false;
            Hand(content);
            AdsManager.LogDebug("Last Page Ad init from cache");
            return true;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Read Last Page Ad Content from Cache");
            return false;
        }
    }

    /// <summary>Cached content, checked like a page: none (with a warning) when the link would not be opened or the
    /// file is not the content's JSON.</summary>
    public static LastPageAdContent? FromJson(string json)
    {
        try
        {
            // The content is one flat object, so a depth of 4 is ample; deeper nesting throws
            // JsonException and the file is ignored.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            string Get(string key)
            {
                // GetString throws on numbers or objects, so the kind is checked first: a headline
                // stored as 5 reads as an empty string instead of discarding the whole file.
                if (!doc.RootElement.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return "";
                return v.GetString() ?? "";
            }
            string destination = Get("destinationURL");
            if (destination.Length == 0) return null;
            // A null result means the link was refused; the reason goes into the warning.
            if (SafeUrl.Check(destination, out string reason) == null)
            {
                AdsManager.LogWarning("Last Page Ad cache ignored: link refused (" + reason + ")");
                return null;
            }
            return new LastPageAdContent(StoreText.Plain(Get("headline"), headline_limit), SafeText.Ellipsis(StoreText.Plain(Get("adText"), 4000), 100, 95),
                destination, StoreText.ImageUrl(Get("imageURL")), StoreText.ImageUrl(Get("iconURL")));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            AdsManager.LogWarning("Last Page Ad cache ignored: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The keys must match those FromJson reads: a renamed destinationURL would make it reject the
    /// file, while another renamed key would read as empty.
    /// </summary>
    public static string ToJson(LastPageAdContent c)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer before ToArray; until then its buffered output may
        // not have reached the stream, and the JSON would come out empty or cut short.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("headline", c.headline);
            w.WriteString("adText", c.adText);
            w.WriteString("destinationURL", c.destinationURL);
            w.WriteString("imageURL", c.imageURL);
            w.WriteString("iconURL", c.iconURL);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Hand(LastPageAdContent content) => AdsManager.SetLastPageAdContent(content);
}
