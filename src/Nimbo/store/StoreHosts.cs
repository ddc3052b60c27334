using System.Text.Json;
using Engine;

namespace Nimbo.AppStore;

/// <summary>
/// Where the store pages live and which hosts links may go to. Read from the built-in text resource "StoreHosts";
/// a file "store-hosts.json" in the per-user data folder replaces single entries (how a scripted run is pointed at
/// a local fixture server). Hosts never come from a page: a page can only name ids, which are checked.
/// </summary>
public sealed class StoreHosts
{
    public const string resource_name = "StoreHosts";
    public const string override_file = "store-hosts.json";
    public const string log_tag = "StoreHosts: ";

    public string android_web = "https://play.google.com";
    public string ios_lookup = "https://itunes.apple.com";
    public string ios_apps = "https://apps.apple.com";
    /// <summary>The dynamic-link service's domain; deep-link hosts are a prefix, an app id and this domain.</summary>
    public string link_domain = "page.link";
    /// <summary>Further hosts links may open (the maker's pages); subdomains of an entry starting with "." too.</summary>
    public string[] link_hosts = { "nimbo.example" };
    /// <summary>The store id of this build's own app page; the version check runs only when it is set.</summary>
    public string version_check_app_id = "";
    /// <summary>Largest page read, in bytes.</summary>
    public long max_page_bytes = 4L * 1024 * 1024;
    public int timeout_seconds = 20;
    public int max_redirects = 3;

    private static StoreHosts? current;

    static StoreHosts() => StaticReset.Register("Nimbo.AppStore.StoreHosts", static () => current = null);

    public static StoreHosts Current
    {
        get => current ??= Load();
        set => current = value;
    }

    public static StoreHosts Load()
    {
        var hosts = new StoreHosts();
        var shipped = Resources.Load<TextAsset>(resource_name);
        if (shipped != null) hosts.Merge(shipped.text, "resource " + resource_name);
        string file = Path.Combine(Application.persistentDataPath, override_file);
        try
        {
            if (FileLimits.ReadTextIfExists(file) is { } text) hosts.Merge(text, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Utils.LogException(e, log_tag + "read " + override_file);
        }
        return hosts;
    }

    /// <summary>Takes each valid entry of a JSON object; a bad entry is logged and the one before stays.</summary>
    public void Merge(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 }); }
        catch (JsonException e)
        {
            Log.Warning(log_tag + "ignored " + source + ": " + e.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning(log_tag + "ignored " + source + ": not an object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case nameof(android_web): android_web = BaseUrl(p.Value, android_web, p.Name); break;
                    case nameof(ios_lookup): ios_lookup = BaseUrl(p.Value, ios_lookup, p.Name); break;
                    case nameof(ios_apps): ios_apps = BaseUrl(p.Value, ios_apps, p.Name); break;
                    case nameof(link_domain):
                        if (Str(p.Value) is { } domain && IsHostName(domain)) link_domain = domain;
                        else Log.Warning(log_tag + "bad " + p.Name);
                        break;
                    case nameof(link_hosts):
                        if (p.Value.ValueKind == JsonValueKind.Array)
                            link_hosts = p.Value.EnumerateArray()
                                .Select(Str)
                                .Where(h => IsHostName(h?.TrimStart('.'))).Select(h => h!.ToLowerInvariant()).ToArray();
                        break;
                    case nameof(version_check_app_id):
                        if (Str(p.Value) is { } appId && (appId == "" || StoreText.IsBundleId(appId)))
                            version_check_app_id = appId;
                        else Log.Warning(log_tag + "bad " + p.Name);
                        break;
                    case nameof(max_page_bytes):
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long b) && b is > 0 and <= 64L * 1024 * 1024) max_page_bytes = b;
                        break;
                    case nameof(timeout_seconds):
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int t) && t is >= 1 and <= 120) timeout_seconds = t;
                        break;
                    case nameof(max_redirects):
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int r) && r is >= 0 and <= 10) max_redirects = r;
                        break;
                }
            }
        }
    }

    private static string? Str(JsonElement e)
    {
        try { return e.ValueKind == JsonValueKind.String ? e.GetString() : null; }
        catch (InvalidOperationException) { return null; }
    }

    private static string BaseUrl(JsonElement value, string old, string key)
    {
        string? text = null;
        try { text = value.ValueKind == JsonValueKind.String ? value.GetString()?.TrimEnd('/') : null; }
        catch (InvalidOperationException) { }
        if (text != null && Uri.TryCreate(text, UriKind.Absolute, out var uri) && IsSafe(uri) && uri.AbsolutePath == "/" && uri.Query == "" && uri.Fragment == "")
            return text;
        Log.Warning(log_tag + "bad " + key + ", kept " + old);
        return old;
    }

    private static bool IsHostName(string? h) =>
        !string.IsNullOrEmpty(h) && h.Length <= 253 && Uri.CheckHostName(h) is UriHostNameType.Dns or UriHostNameType.IPv4;

    /// <summary>https, or http to the loopback address only; never a user-info part.</summary>
    public static bool IsSafe(Uri uri) =>
        uri.IsAbsoluteUri && uri.UserInfo.Length == 0
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    private IEnumerable<string> StoreHostNames()
    {
        foreach (var b in new[] { android_web, ios_lookup, ios_apps })
            if (Uri.TryCreate(b, UriKind.Absolute, out var u)) yield return u.Authority.ToLowerInvariant();
    }

    /// <summary>A page request may go to the store hosts only.</summary>
    public bool IsStoreUrl(Uri uri) =>
        IsSafe(uri) && StoreHostNames().Contains(uri.Authority.ToLowerInvariant());

    /// <summary>A link may go to a store host, the link service's hosts or a configured link host.</summary>
    public bool IsLinkUrl(Uri uri)
    {
        if (!IsSafe(uri)) return false;
        if (IsStoreUrl(uri)) return true;
        string host = uri.Host.ToLowerInvariant();
        if (host.EndsWith("." + link_domain, StringComparison.Ordinal)) return true;
        foreach (var h in link_hosts)
            if (h.StartsWith('.') ? host.EndsWith(h, StringComparison.Ordinal) : host == h) return true;
        return false;
    }
}

/// <summary>
/// The one way the app opens a link: https only (http only to the loopback address), no user-info part, hosts from
/// <see cref="StoreHosts"/>. A store deep link ("market://details?id=...") becomes the store's web page. Anything
/// else is refused with a warning and never reaches the system.
/// </summary>
public static class SafeUrl
{
    public const string log_tag = "OpenURL refused: ";

    public static bool Open(string? url)
    {
        string? checkedUrl = Check(url, out string reason);
        if (checkedUrl == null)
        {
            Log.Warning(log_tag + reason + " '" + SafeText.Cut(url, 200) + "'");
            return false;
        }
        Application.OpenURL(checkedUrl);
        return true;
    }

    /// <summary>The address that may be opened, or none with the reason.</summary>
    public static string? Check(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return null; }
        if (url.StartsWith("market://details?", StringComparison.Ordinal))
            url = StoreHosts.Current.android_web + "/store/apps/details?" + url["market://details?".Length..];
        if (url.Any(c => char.IsControl(c) || c == ' ')) { reason = "control characters"; return null; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an address"; return null; }
        if (uri.UserInfo.Length > 0) { reason = "user info"; return null; }
        if (!StoreHosts.IsSafe(uri)) { reason = "scheme " + uri.Scheme; return null; }
        if (!StoreHosts.Current.IsLinkUrl(uri)) { reason = "host " + uri.Host; return null; }
        return uri.AbsoluteUri;
    }
}
