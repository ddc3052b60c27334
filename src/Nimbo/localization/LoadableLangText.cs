using System.Collections;
using Engine;

namespace Nimbo.Localization;

/// <summary>
/// One language's text table as a loadable: read from the built-in resources, or downloaded (https, or http to
/// the loopback text server) and cached under "/CachedText/" in the temporary cache folder. A downloaded language
/// may also ship a built-in copy: without a cached copy it answers at once, and a download that arrives replaces
/// it (one that fails leaves it in use).
/// </summary>
public sealed class LoadableLangText : LoadableObject
{
    public delegate void LoadResult(LocalizationText? result, bool successfully, Languages.Language lang);

    public const string cacheFolder = "/CachedText/";
    /// <summary>Text tables are small; anything bigger is not one.</summary>
    public const int max_download_bytes = 4 * 1024 * 1024;

    public TextFormat format;
    public Languages.Language targetLang;
    public LoadResult? onDone;
    public LocalizationText? result;

    /// <summary>The built-in copy of a downloaded table ("LanguageText/&lt;language&gt;"); null when the table
    /// is built in anyway.</summary>
    public readonly string? builtInCopy;

    private WebRequest? request;

    public LoadableLangText(PathInfo path, TextFormat format, LoadResult? onDone, Languages.Language targetLang)
        : base((path ?? throw new ArgumentNullException(nameof(path))).PathResource(targetLang, true, false))
    {
        if (IsValidURL()) builtInCopy = path.PathResource(targetLang, true, true);
        if (format is TextFormat.none or TextFormat.Obsolete || !Enum.IsDefined(format))
        {
            Log.Error("LoadableLangText: are not supported text format " + format);
            return;
        }
        this.format = format;
        this.targetLang = targetLang;
        this.onDone = onDone;
    }

    /// <summary>Download progress when the size is known; otherwise a value cycling once a second.</summary>
    public override float progress
    {
        get
        {
            if (request != null && request.contentLength > 0)
                return Mathf.Clamp01((float)request.downloadedBytes / request.contentLength);
            float t = Time.time;
            return t - MathF.Floor(t);
        }
    }

    public override string? GetProgressBytesString()
    {
        if (request == null || isDone) return "";
        content_length = Math.Max(request.contentLength, request.downloadedBytes);
        // Shown from the first frame of a download, even before the size is known.
        if (content_length <= 0) return BytesToString(0, 0);
        return base.GetProgressBytesString();
    }

    public override IEnumerator? GetInstruction() => Load();

    private IEnumerator Load()
    {
        if (format == TextFormat.none) yield break;
        if (!IsValidURL())
        {
            if (!LoadFromResources()) Done(null, false);
            yield break;
        }
        if (LoadFromCache(out var cachedPath)) yield break;
        bool answered = builtInCopy != null && LoadFromResources(builtInCopy);

        request = WebRequest.Get(identifier + LocalizationManager.FileExtension(format));
        request.maxResponseBytes = max_download_bytes;
        yield return request.SendWebRequest();
        while (!request.isDone) yield return null;

        bool ok = false;
        if (request.result == WebRequest.Result.Success)
        {
            string text = request.text;
            // Parsed aside: a broken download must not replace the table in use (the built-in copy may have answered).
            LocalizationText? parsed = null;
            if (!string.IsNullOrEmpty(text)) ok = LocalizationText.TryParse(text, format, out parsed, targetLang.ToString());
            if (ok) result = parsed;
            if (!ok) Log.Warning("LoadableLangText: " + identifier + " is not a text table");
            else if (cachedPath != null)
            {
                try
                {
                    // A crash mid-write must not leave a half file that reads as a table.
                    SafeWrite.WriteText(cachedPath, text);
                }
                catch (Exception e)
                {
                    Utils.LogException(e, "LoadableLangText: Write cache error:");
                }
            }
        }
        else if (answered)
        {
            Log.Info("LoadableLangText: no newer table for " + targetLang + " (" + request.error + "); the built-in one stays");
        }
        else
        {
            Log.Warning("LoadableLangText: download of " + identifier + " failed: " + request.error);
        }
        var finished = request;
        // A failed download after the built-in copy answered changes nothing: that copy stays in use.
        if (ok || !answered) Done(ok ? result : null, ok);
        yield return null;
        finished.Dispose();
        request = null;
    }

    private void Done(LocalizationText? table, bool ok)
    {
        var callback = onDone;
        if (callback == null) return;
        try
        {
            callback(table, ok, targetLang);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText");
        }
    }

    public bool LoadFromResources() => LoadFromResources(identifier);

    private static readonly System.Text.UTF8Encoding strictUtf8 = new(false, throwOnInvalidBytes: true);

    // Broken bytes read as U+FFFD: the table still loads, but someone should hear that its texts will show boxes.
    private static void WarnIfNotUtf8(string name, byte[] bytes)
    {
        try { strictUtf8.GetCharCount(bytes); }
        catch (System.Text.DecoderFallbackException e)
        {
            Log.Warning($"LoadableLangText: the text table {name} is not valid UTF-8 (at byte {e.Index}); those characters show as U+FFFD");
        }
    }

    private bool LoadFromResources(string name)
    {
        try
        {
            var asset = Resources.Load<TextAsset>(name);
            if (asset == null) return false;
            WarnIfNotUtf8(name, asset.bytes);
            if (!LocalizationText.TryParse(asset.text, format, out result, targetLang.ToString(), out string? problem))
            {
                // Found but unusable: say what is wrong, not only that no table came.
                Log.Warning("LoadableLangText: the text table " + name + " cannot be read: " + problem);
                return false;
            }
            Done(result, true);
            return true;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText: could not read resources " + name + "\n");
            return false;
        }
    }

    /// <summary>Whether a language has a table somewhere: built in, or at a download address. Reads no table: a
    /// built-in one is read when its language is chosen (one that cannot be read then gives way to the main
    /// language, as a failed download does).</summary>
    public static bool HasTable(PathInfo path, TextFormat format, Languages.Language lang)
    {
        if (format is TextFormat.none or TextFormat.Obsolete) return false;
        if (IsValidURL(path.PathResource(lang, true, false))) return true;
        return Resources.Exists<TextAsset>(path.PathResource(lang, true, true));
    }

    public bool LoadFromCache(out string? cachedPath)
    {
        cachedPath = GetCachePath(identifier);
        if (cachedPath == null) return false;
        string text = "";
        try
        {
            if (FileLimits.ReadTextIfExists(cachedPath) is not { } read) return false;
            text = read;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText: Read cache error:");
        }
        if (!string.IsNullOrEmpty(text) && LocalizationText.TryParse(text, format, out result, targetLang.ToString()))
        {
            Done(result, true);
            return true;
        }
        try
        {
            File.Delete(cachedPath);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText: Delete cache error:");
        }
        return false;
    }

    /// <summary>The cache file of a text address: its file name and the app version, so an update fetches anew.</summary>
    public static string? GetCachePath(string url)
    {
        string folder = Application.temporaryCachePath + cacheFolder;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LoadableLangText");
            return null;
        }
        string name = url ?? "";
        int q = name.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) name = name.Substring(0, q);
        name = name.Substring(name.LastIndexOf('/') + 1);
        // The name comes from a setting or an address: keep it to one plain file inside the folder.
        foreach (char c in Path.GetInvalidFileNameChars()) name = name.Replace(c, '_');
        if (name is "" or "." or "..") name = "text";
        return folder + name + Application.version + ".t";
    }
}
