/*
 * Asks the store sites for pages and turns the answers into app facts or an app id. StoreRequest
 * builds the requests, after checking the address against StoreHosts, and offers the text helpers
 * both parsers use. ApplicationInfoLoader sends a request in LoadAppInfo, parses the body when it
 * completes and hands an ApplicationInfo or null to onLoaded. AccountInfo does the same for a
 * developer page and passes on the id of the first app found there. Its Android input is the
 * account path that the loader's page parser stores in artistId.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Nimbo.AppStore;

/// <summary>Store page requests: only to the configured store hosts, with a timeout, a body cap and checked redirects.</summary>
public static class StoreRequest
{
    public const string user_agent = "Mozilla/5.0 (Windows; U; WindowsNT 5.1; en-US; rv1.8.1.6) Gecko/20070725 Firefox/2.0.0.6";

    /// <summary>The request, or none (with the reason) when the address is not a store page.</summary>
    public static WebRequest? Get(string? url, out string refusal)
    {
        refusal = "";
        // Read once, so the address check, limits and redirect rule of a request come from the
        // same settings object even if StoreHosts.Current is replaced while it runs.
        var hosts = StoreHosts.Current;
        // The order matters: IsStoreUrl needs the absolute Uri that TryCreate produces.
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !hosts.IsStoreUrl(uri))
        {
            refusal = "address is not a configured store page: " + SafeText.Cut(url, 200);
            return null;
        }
        var r = WebRequest.Get(uri.AbsoluteUri);
        r.SetRequestHeader("User-Agent", user_agent);
        r.timeout = hosts.timeout_seconds;
        r.maxResponseBytes = hosts.max_page_bytes;
        r.maxRedirects = hosts.max_redirects;
        r.redirectRule = hosts.IsStoreUrl;
        return r;
    }

    /// <summary>Decodes the middle of a body, skipping <paramref name="skipStart"/> and <paramref name="skipEnd"/> bytes.</summary>
    public static string Window(byte[] body, int skipStart, int skipEnd) =>
        Encoding.UTF8.GetString(body, skipStart, body.Length - skipStart - skipEnd);

    /// <summary>The text from <paramref name="from"/> up to <paramref name="end"/>, or none when it is missing.</summary>
    public static string? Until(string page, int from, string end)
    {
        // A start equal to the page length is allowed and simply finds nothing. With page a"b,
        // from 0 and end ", the result is a.
        if (from < 0 || from > page.Length) return null;
        int e = page.IndexOf(end, from, StringComparison.Ordinal);
        return e < 0 ? null : page[from..e];
    }
}

/// <summary>Fetches one app's store facts: the Android store page (scraped by markers) or the iOS lookup (JSON).</summary>
public class ApplicationInfoLoader
{
    /// <summary>
    /// The threshold lies above the sum of the skips (250,000), so a windowed page keeps over
    /// 100,000 bytes. A body of 400,000 bytes is decoded from byte 220,000 up to 370,000, which
    /// leaves 150,000.
    /// </summary>
    public const int android_window_threshold = 350_000, android_skip_start = 220_000, android_skip_end = 30_000;
    public const string dump_file = "LastPageAdContent.data";

    public Action<ApplicationInfo?>? onLoaded;
    private WebRequest? request;
    public readonly RuntimePlatform platform;
    /// <summary>
    /// The last result. An object set here before an Android page is parsed is filled in place, so
    /// it keeps its own values for facts the page lacks.
    /// </summary>
    public ApplicationInfo? info;

    /// <summary>
    /// Null before a request starts and after it has ended; still set while onLoaded runs on
    /// completion.
    /// </summary>
    public WebRequest? operation => request;

    public ApplicationInfoLoader(RuntimePlatform platform, Action<ApplicationInfo?>? onLoaded)
    {
        this.platform = platform;
        this.onLoaded = onLoaded;
    }

    /// <summary>
    /// The id is escaped so that it cannot add query parameters of its own, and null becomes an
    /// empty id. For com.a.b in German the path ends in details?id=com.a.b&amp;hl=de.
    /// </summary>
    public static string GetAndroidAppInfoURL(string appId, SystemLanguage language) =>
        StoreHosts.Current.android_web + "/store/apps/details?id=" + Uri.EscapeDataString(appId ?? "") + "&hl=" + GetLanguageISO2(language, RuntimePlatform.Android);

    /// <summary>
    /// Here the code is a path segment that selects the country's store, not a query parameter:
    /// Japanese and id 42 give /jp/lookup?id=42.
    /// </summary>
    public static string GetiOSAppInfoURLByiTunesId(string iTunesId, SystemLanguage language) =>
        StoreHosts.Current.ios_lookup + "/" + GetLanguageISO2(language, RuntimePlatform.IPhonePlayer) + "/lookup?id=" + Uri.EscapeDataString(iTunesId ?? "");

    /// <summary>
    /// Android gets a language code and the other platforms a store country code, which differ for
    /// some languages: Japanese is ja or jp, Swedish sv or se. Where one code is listed, it serves
    /// both. A language not listed falls back to en or us.
    /// </summary>
    public static string GetLanguageISO2(SystemLanguage language, RuntimePlatform platform)
    {
        bool android = platform == RuntimePlatform.Android;
        return language switch
        {
            SystemLanguage.Arabic => android ? "ar" : "bh",
            SystemLanguage.Chinese => android ? "zh" : "hk",
            SystemLanguage.Czech => android ? "cs" : "cz",
            SystemLanguage.Danish => android ? "da" : "dk",
            SystemLanguage.Dutch => "nl",
            SystemLanguage.Finnish => "fi",
            SystemLanguage.French => "fr",
            SystemLanguage.German => "de",
            SystemLanguage.Greek => android ? "el" : "gr",
            SystemLanguage.Italian => "it",
            SystemLanguage.Japanese => android ? "ja" : "jp",
            SystemLanguage.Korean => android ? "ko" : "kr",
            SystemLanguage.Norwegian => "no",
            SystemLanguage.Polish => "pl",
            SystemLanguage.Portuguese => "pt",
            SystemLanguage.Romanian => "ro",
            SystemLanguage.Russian => "ru",
            SystemLanguage.Spanish => "es",
            SystemLanguage.Swedish => android ? "sv" : "se",
            SystemLanguage.Thai => "th",
            SystemLanguage.Turkish => "tr",
            _ => android ? "en" : "us",
        };
    }

    /// <summary>
    /// A refused address calls onLoaded with null before this method returns null, so callers must
    /// be ready for the callback during the call. Otherwise the request is returned and the
    /// callback comes on completion.
    /// </summary>
    public WebRequest? LoadAppInfo(string url)
    {
        var r = StoreRequest.Get(url, out string refusal);
        if (r == null)
        {
            Log.Warning("Load Application Page error:" + refusal);
            var cb = onLoaded;
            // Cleared before the call, so the callback is already released if it uses this loader
            // again.
            onLoaded = null;
            cb?.Invoke(null);
            return null;
        }
        request = r;
        // The handler gets this very request rather than reading the field, so it checks and
        // disposes the one that completed.
        r.SendWebRequest().completed += _ => OnAppPageLoaded(r);
        return r;
    }

    private void OnAppPageLoaded(WebRequest r)
    {
        var cb = onLoaded;
        try
        {
            if (r.result != WebRequest.Result.Success)
            {
                Log.Warning("Load Application Page error:" + r.error);
                cb?.Invoke(null);
                return;
            }
            if (r.data is not { Length: > 0 } body)
            {
                Log.Error("Application info loaded empty data");
                // As any failed lookup: the caller falls back to what it had (the last page to its cache).
                cb?.Invoke(null);
                return;
            }
            var result = platform == RuntimePlatform.Android ? ParseAndroidPage(body) : ParseiOSPage(body);
            // Stored before the callback runs, so the callback can read info as well as its
            // argument.
            info = result;
            cb?.Invoke(result);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Load Application Page");
        }
        finally
        {
            // Runs on each way out, after the body is parsed and the callback is done, because the
            // body is read from the request. The callback is dropped too, so another load on this
            // object needs onLoaded set again.
            request = null;
            onLoaded = null;
            r.Dispose();
        }
    }

    public ApplicationInfo? ParseAndroidPage(byte[] bytes)
    {
        try { return ParseAndroid(bytes); }
        catch (Exception e)
        {
            // Only a fault of ours gets here; a page of any shape is handled above.
            Utils.LogException(e, "Parse Application page");
            info = null;
            return null;
        }
    }

    /// <summary>
    /// Walks the page once with i as a cursor: each fact is searched from where the last one found
    /// began, so markers count only in this order: icon, name, developer, screenshot, description,
    /// version. A missing marker leaves both the cursor and the field unchanged, and the search
    /// goes on with the next fact.
    /// </summary>
    private ApplicationInfo? ParseAndroid(byte[] bytes)
    {
        string page = bytes.Length > android_window_threshold
            ? StoreRequest.Window(bytes, android_skip_start, android_skip_end)
            : Encoding.UTF8.GetString(bytes);
        info ??= new ApplicationInfo();
        const string img = "<img src=\"";
        int i = page.IndexOf(img, StringComparison.Ordinal);
        // Without an image the page is taken as unusable. A match at index 0 is treated the same
        // as no match.
        if (i <= 0)
        {
            Log.Warning("Parse wrong Applciation page");
            DumpPage(page);
            info = null;
            return null;
        }
        i += img.Length;
        if (StoreRequest.Until(page, i, "\"") is { } icon) info.artworkUrl100 = icon;

        const string nameMarker = "itemprop=\"name\">";
        int n = page.IndexOf(nameMarker, i, StringComparison.Ordinal);
        if (n >= 0)
        {
            // Skips one more tag after the marker, since the name sits inside an inner element:
            // from itemprop="name"><span>My App</span> the next > ends the span tag, and the text
            // up to < is My App.
            int gt = page.IndexOf('>', n + nameMarker.Length);
            if (gt >= 0)
            {
                i = gt + 1;
                if (StoreRequest.Until(page, i, "<") is { } name) info.trackName = Utils.UnencodeHtml(name);
            }
        }

        const string dev = "href=\"/store/apps/dev";
        int d = page.IndexOf(dev, i, StringComparison.Ordinal);
        if (d >= 0)
        {
            i = d + dev.Length;
            // The marker ends in the middle of the path, so its start is put back: a rest of
            // eloper?id=Acme gives store/apps/developer?id=Acme, the form that IsAndroidAccount
            // accepts and LoadMostImportantApp takes.
            if (StoreRequest.Until(page, i, "\"") is { } rest) info.artistId = "store/apps/dev" + rest;
        }

        int shot = page.IndexOf("data-screenshot-item-index=", i, StringComparison.Ordinal);
        if (shot >= 0)
        {
            const string srcset = "srcset=\"";
            int s = page.IndexOf(srcset, shot, StringComparison.Ordinal);
            if (s >= 0)
            {
                i = s + srcset.Length;
                // A srcset may list several addresses with sizes, as in "address 2x, ..."; the
                // first ends at a space, or at the quote when it stands alone.
                int end = page.IndexOfAny(new[] { ' ', '"' }, i);
                if (end >= 0) info.imageURL = page[i..end];
            }
        }

        int meta = page.IndexOf("<meta itemprop=\"description\" ", i, StringComparison.Ordinal);
        if (meta >= 0)
        {
            const string content = "content=\"";
            int c = page.IndexOf(content, meta, StringComparison.Ordinal);
            if (c >= 0)
            {
                i = c + content.Length;
                if (StoreRequest.Until(page, i, "\">") is { } text) info.description = text;
            }
        }

        int cv = page.IndexOf(">Current Version<", i, StringComparison.Ordinal);
        if (cv >= 0)
        {
            int dot = page.IndexOf('.', cv);
            if (dot > 0 && StoreRequest.Until(page, dot - 1, "<") is { } version) info.version = version;
        }
        // Page text is outside input, so a fact that fails its check is emptied here while the
        // rest of the result stays usable.
        info.Sanitize("store page");
        return info;
    }

    /// <summary>Keeps a page that did not parse for a developer to look at: development builds only, in the cache folder.</summary>
    private static void DumpPage(string page)
    {
        if (!Application.isDebugBuild) return;
        try { StoreCache.WriteAtomic(dump_file, page); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Expects an object with a results array and uses its first entry only. The failure paths
    /// return null without touching info; when called on completion, OnAppPageLoaded then stores
    /// that null.
    /// </summary>
    public ApplicationInfo? ParseiOSPage(byte[] bytes)
    {
        try
        {
            // Decoded first: bytes that are not UTF-8 become replacement characters instead of failing later reads.
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(bytes), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("results", out var results) || results.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("AppiOSLookup: the answer has no results");
                return null;
            }
            if (results.GetArrayLength() == 0)
            {
                Log.Error("AppiOSLookup is empty");
                return null;
            }
            return info = ApplicationInfo.FromElement(results[0], "lookup");
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            Log.Warning("AppiOSLookup: not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>The iOS lookup service's answer.</summary>
    public sealed class AppiOSLookup
    {
        public ApplicationInfo[] results = Array.Empty<ApplicationInfo>();
    }
}

/// <summary>Finds a developer's most important app: the first one their store page lists.</summary>
public class AccountInfo
{
    /// <summary>
    /// Bytes cut from the start and end of a developer page. The body must be longer than both
    /// together: over 210,000 for Android and over 100,000 for iOS, so an Android page of 300,000
    /// bytes leaves 90,000 to search.
    /// </summary>
    public const int android_skip_start = 190_000, android_skip_end = 20_000;
    public const int ios_skip_start = 15_000, ios_skip_end = 85_000;

    public Action<string?>? result;
    public readonly RuntimePlatform platform;

    public AccountInfo(RuntimePlatform platform, Action<string?>? result)
    {
        this.platform = platform;
        this.result = result;
    }

    /// <summary>
    /// The account must have the platform's form: the store/apps/dev path for Android, a number
    /// otherwise. A bad account or a refused address reports null through result before this
    /// returns null.
    /// </summary>
    public WebRequest? LoadMostImportantApp(string accountID)
    {
        string? url = null;
        if (platform == RuntimePlatform.Android)
        {
            // The account path already holds its ?id= part, so the language is added with an
            // ampersand.
            if (StoreText.IsAndroidAccount(accountID)) url = StoreHosts.Current.android_web + "/" + accountID + "&hl=en";
        }
        else if (StoreText.IsNumericId(accountID)) url = StoreHosts.Current.ios_apps + "/us/developer/id" + accountID;
        var r = url == null ? null : StoreRequest.Get(url, out _);
        if (r == null)
        {
            Log.Warning("Load Account page error: bad account reference");
            Finish(null);
            return null;
        }
        r.SendWebRequest().completed += op => OnAccountPageLoaded(op as WebRequestAsyncOperation, r);
        return r;
    }

    /// <summary>
    /// Takes the callback out before calling it, so it runs at most once. If it throws, the catch
    /// in OnAccountPageLoaded calls Finish(null) again, which then does nothing.
    /// </summary>
    private void Finish(string? id)
    {
        var cb = result;
        result = null;
        cb?.Invoke(id);
    }

    private void OnAccountPageLoaded(WebRequestAsyncOperation? op, WebRequest r)
    {
        try
        {
            if (op == null)
            {
                Log.Warning("Load Account page with NULL operation");
                Finish(null);
                return;
            }
            if (r.result != WebRequest.Result.Success)
            {
                Log.Warning("Load Account page error:" + r.error);
                Finish(null);
                return;
            }
            // A missing body becomes an empty one, which both parsers reject as too short and
            // answer with null.
            var body = r.data ?? Array.Empty<byte>();
            string? id = platform == RuntimePlatform.Android ? ParseAndroid(body) : ParseiOS(body);
            Finish(id);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Load Account page");
            Finish(null);
        }
        finally
        {
            r.Dispose();
        }
    }

    /// <summary>The first app the developer page links to, when it is a valid package id.</summary>
    public static string? ParseAndroid(byte[] body)
    {
        // Guards Window, whose count would be negative for a shorter body.
        if (body.Length <= android_skip_start + android_skip_end) return null;
        string page = StoreRequest.Window(body, android_skip_start, android_skip_end);
        const string marker = "<a href=\"/store/apps/details?id=";
        int i = page.IndexOf(marker, StringComparison.Ordinal);
        if (i <= 0) return null;
        string? id = StoreRequest.Until(page, i + marker.Length, "\"");
        return Checked(id, StoreText.IsBundleId(id));
    }

    /// <summary>
    /// Finds the first app link, then the first targetId after it. That id sits in JSON escaped for
    /// HTML, so the quotes around it are searched as &amp;quot; and
    /// targetId&amp;quot;:&amp;quot;123&amp;quot; gives 123. A missing link or id gives null.
    /// </summary>
    public static string? ParseiOS(byte[] body)
    {
        if (body.Length <= ios_skip_start + ios_skip_end) return null;
        string page = StoreRequest.Window(body, ios_skip_start, ios_skip_end);
        int i = page.IndexOf(StoreHosts.Current.ios_apps + "/us/app/", StringComparison.Ordinal);
        if (i <= 0) return null;
        const string target = "&quot;targetId&quot;:&quot;";
        int t = page.IndexOf(target, i, StringComparison.Ordinal);
        if (t < 0) return null;
        string? id = StoreRequest.Until(page, t + target.Length, "&quot;");
        return Checked(id, StoreText.IsNumericId(id));
    }

    private static string? Checked(string? id, bool valid)
    {
        // Null means no id was found and passes through silently; only an id that was found but
        // fails its check is logged.
        if (id == null || valid) return id;
        Log.Warning("Load Account page: ignored a bad app id");
        return null;
    }
}
