/*
 * Holds one app's store facts and carries them between JSON, memory and the disk cache. GetCurrent
 * tries the cache file first, then the resource built in for the platform, and keeps the outcome
 * in static state until StaticReset clears it. JSON text goes through FromJson to FromElement,
 * which copies the known keys and ends with Sanitize, so values read from JSON are checked before
 * a caller sees them. ToJson writes the same keys back, and StoreCache puts text into the cache
 * folder where GetCurrent looks.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Nimbo.AppStore;

/// <summary>Store facts about an app. The field names are the keys of its JSON form.</summary>
public class ApplicationInfo
{
    public const string cache_file = "AppStoreInfo.json";
    public const string android_resource = "AndroidAppStoreInfo";
    public const string ios_resource = "iOSAppStoreInfo";
    public const int name_limit = 200;

    /// <summary>
    /// The text fields start as "" and must not be set to null, because Sanitize reads their Length
    /// directly. The properties below turn null into "" for their callers.
    /// </summary>
    public string artworkUrl100 = "";
    public string[] ipadScreenshotUrls = Array.Empty<string>();
    public string trackName = "";
    public string description = "";
    public string trackId = "";
    public string artistId = "";
    public string version = "";
    public string bundleId = "";

    public static ApplicationInfo? current;
    /// <summary>
    /// Remembers that a lookup has run even when it found nothing, so a null current is not looked
    /// up again on each call.
    /// </summary>
    private static bool loaded;

    /// <summary>
    /// Both fields are cleared together: with loaded left true, GetCurrent would go on returning
    /// null without reading the cache again.
    /// </summary>
    static ApplicationInfo() => StaticReset.Register("Nimbo.AppStore.ApplicationInfo", static () => { current = null; loaded = false; });

    public string name { get => trackName; set => trackName = value ?? ""; }
    public string iconURL { get => artworkUrl100; set => artworkUrl100 = value ?? ""; }
    public string accountId { get => artistId; set => artistId = value ?? ""; }
    /// <summary>
    /// A view of the first screenshot only. Reading gives "" when there is none; setting replaces
    /// the whole array with one entry, so other screenshots are lost.
    /// </summary>
    public string imageURL
    {
        get => ipadScreenshotUrls is { Length: > 0 } a ? a[0] ?? "" : "";
        set => ipadScreenshotUrls = new[] { value ?? "" };
    }

    public static ApplicationInfo? GetCurrent()
    {
        if (current != null || loaded) return current;
        // Set before the work starts, so a failed read is not repeated on later calls either.
        loaded = true;
        string path = Path.Combine(Application.temporaryCachePath, cache_file);
        try
        {
            if (FileLimits.ReadTextIfExists(path) is { } text)
            {
                var info = FromJson(text, "cache " + cache_file);
                // A cache that is missing, empty or not a JSON object does not return here;
                // control goes on to the built-in resource.
                if (info != null) return current = info;
            }
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Read AppStore Info from Cache");
        }
        return current = GetCurrentFromResources(Application.platform);
    }

    /// <summary>
    /// Replaces current when the resource has text, even with null if that text does not parse. A
    /// platform without a resource, or a missing or empty one, returns null and leaves current as
    /// it was.
    /// </summary>
    public static ApplicationInfo? GetCurrentFromResources(RuntimePlatform platform)
    {
        try
        {
            string? res = platform switch
            {
                RuntimePlatform.Android => android_resource,
                RuntimePlatform.IPhonePlayer => ios_resource,
                _ => null,
            };
            if (res == null) return null;
            var text = Resources.Load<TextAsset>(res)?.text;
            if (string.IsNullOrEmpty(text)) return null;
            var info = FromJson(text, "resource " + res);
            current = info;
            return info;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Read AppStore Info from Resources");
            return null;
        }
    }

    /// <summary>Reads the JSON form; missing keys keep their defaults and values that fail their checks are
    /// dropped with a log line. Text that is not a JSON object gives none (and a log line).</summary>
    public static ApplicationInfo? FromJson(string? json, string source)
    {
        // Empty text counts as nothing to read and is not logged, unlike text that is present but
        // broken.
        if (string.IsNullOrEmpty(json)) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e)
        {
            Log.Warning("ApplicationInfo: " + source + " is not JSON: " + e.Message);
            return null;
        }
        // The elements are valid only while the document is open, so FromElement must finish
        // copying strings out before it is disposed.
        using (doc) return FromElement(doc.RootElement, source);
    }

    internal static ApplicationInfo? FromElement(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Warning("ApplicationInfo: " + source + " is not an object");
            return null;
        }
        var info = new ApplicationInfo();
        // Unknown keys are ignored, and when a key appears twice the later usable value wins.
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == nameof(ipadScreenshotUrls))
            {
                // At most 16 entries are read. An entry that is not text becomes "" here and is
                // filtered out by Sanitize; a value that is not an array leaves the default.
                if (p.Value.ValueKind == JsonValueKind.Array)
                    info.ipadScreenshotUrls = p.Value.EnumerateArray().Take(16).Select(e => Text(e, source) ?? "").ToArray();
                continue;
            }
            // The lookup service writes numbers for its ids.
            string? text = Text(p.Value, source);
            if (text == null) continue;
            switch (p.Name)
            {
                case nameof(artworkUrl100): info.artworkUrl100 = text; break;
                case nameof(trackName): info.trackName = text; break;
                case nameof(description): info.description = text; break;
                case nameof(trackId): info.trackId = text; break;
                case nameof(artistId): info.artistId = text; break;
                case nameof(version): info.version = text; break;
                case nameof(bundleId): info.bundleId = text; break;
            }
        }
        info.Sanitize(source);
        return info;
    }

    /// <summary>A string or number as text; none for anything else, and for a string JSON can hold but .NET cannot
    /// (an escaped lone surrogate, bytes that are not UTF-8).</summary>
    private static string? Text(JsonElement e, string source)
    {
        try
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Number => e.GetRawText(),
                _ => null,
            };
        }
        catch (InvalidOperationException)
        {
            Log.Warning("ApplicationInfo: " + source + ": dropped a broken text");
            return null;
        }
    }

    /// <summary>Clears every field that fails its check, with a log line naming it.</summary>
    public ApplicationInfo Sanitize(string source)
    {
        void Drop(string field, ref string value)
        {
            Log.Warning("ApplicationInfo: " + source + ": dropped bad " + field);
            value = "";
        }
        if (bundleId.Length > 0 && !StoreText.IsBundleId(bundleId)) Drop(nameof(bundleId), ref bundleId);
        if (trackId.Length > 0 && !StoreText.IsNumericId(trackId)) Drop(nameof(trackId), ref trackId);
        // Two forms are valid: a plain number, or an Android account path such as
        // "store/apps/dev?id=123".
        if (artistId.Length > 0 && !StoreText.IsNumericId(artistId) && !StoreText.IsAndroidAccount(artistId)) Drop(nameof(artistId), ref artistId);
        if (version.Length > 0 && !StoreText.IsVersion(version)) Drop(nameof(version), ref version);
        if (artworkUrl100.Length > 0 && StoreText.ImageUrl(artworkUrl100).Length == 0) Drop(nameof(artworkUrl100), ref artworkUrl100);
        // Bad addresses are removed one by one and without a log line, so one of them does not
        // cost the others. A null array becomes an empty one.
        ipadScreenshotUrls = (ipadScreenshotUrls ?? Array.Empty<string>()).Select(StoreText.ImageUrl).Where(u => u.Length > 0).ToArray();
        trackName = StoreText.Plain(trackName, name_limit);
        // Plain runs first, so Ellipsis works on text of limited length without control characters
        // other than line breaks.
        description = SafeText.Ellipsis(StoreText.Plain(description, 4000), 100, 95);
        return this;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer has its own buffer and is disposed before the stream is read; without this
        // inner block the JSON could come out empty or cut short.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString(nameof(artworkUrl100), artworkUrl100);
            w.WriteStartArray(nameof(ipadScreenshotUrls));
            foreach (var u in ipadScreenshotUrls ?? Array.Empty<string>()) w.WriteStringValue(u);
            w.WriteEndArray();
            w.WriteString(nameof(trackName), trackName);
            w.WriteString(nameof(description), description);
            w.WriteString(nameof(trackId), trackId);
            w.WriteString(nameof(artistId), artistId);
            w.WriteString(nameof(version), version);
            w.WriteString(nameof(bundleId), bundleId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>Cache files in the per-user cache folder, written whole or not at all.</summary>
public static class StoreCache
{
    public static string PathOf(string file) => Path.Combine(Application.temporaryCachePath, file);

    public static void WriteAtomic(string file, string text) => SafeWrite.WriteText(PathOf(file), text);
}
