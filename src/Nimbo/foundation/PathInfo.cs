/*
 * Turns a content address, a prefix plus a postfix, into the path of a bundle or built-in
 * resource, and keeps a small keyed store beside it. GetRoot and GetRootForResource resolve the
 * prefix, swapping the marker "main" for the storage path in NimboSettings; Path and PathResource
 * then append the lower-cased language and the postfix. A language the settings list as stored
 * locally makes Path use the local root and PathResource a shortened one, unless the caller
 * disallows it. Paths are rebuilt on each call, so a settings change shows at once. BufferManager
 * is independent of the addresses and shares one process-wide table among its callers.
 */
using System.Text;
using Engine;

namespace Nimbo;

/// <summary>
/// A content address: a root (empty, a folder or https address, or "main" for the project's global content root)
/// and a postfix. Builds streaming-asset, remote and built-in resource paths, optionally per language.
/// </summary>
public sealed class PathInfo : IEquatable<PathInfo>
{
    public const string postfix_bundles = "Bundles";
    public const string osx_standalone_unified = "StandaloneOSX";
    public const string windows_standalone_unified = "StandaloneWindows";
    public const string android_unified = "Android";
    public const string ios_unified = "iOS";
    public const string separator = "/";
    public const string main_project_folder = "main";
    public const uint without_version_folder = 4294967295;

    public string prefix = "";
    public string postfix = "";

    public PathInfo()
    {
    }

    public PathInfo(string prefix, string postfix)
    {
        this.prefix = prefix ?? "";
        this.postfix = postfix ?? "";
    }

    public PathInfo(string postfix, bool unique = true)
    {
        prefix = unique ? "" : main_project_folder;
        this.postfix = postfix ?? "";
    }

    public bool IsUnique() => prefix != main_project_folder;

    /// <summary>
    /// Replaces the whole prefix, so passing true also discards a custom folder or remote root, not
    /// only the marker.
    /// </summary>
    public void SetUnique(bool unique) => prefix = unique ? "" : main_project_folder;

    /// <summary>
    /// None is never local, and a missing list in the settings means that no language is.
    /// </summary>
    private static bool IsLocalLanguage(Languages.Language lang)
    {
        if (lang == Languages.Language.None) return false;
        var local = NimboSettings.settings.localized_local_storage;
        return local != null && Array.IndexOf(local, lang) >= 0;
    }

    /// <summary>
    /// A null result marks a language stored locally, an empty one an address without a root; Path
    /// treats both alike and falls back to its local root.
    /// </summary>
    public string? GetRoot(Languages.Language lang = Languages.Language.None, bool allow_local_lang = true)
    {
        if (allow_local_lang && IsLocalLanguage(lang)) return null;
        return prefix == main_project_folder ? NimboSettings.settings.global_bundle_storage_path : prefix;
    }

    public bool IsHttps(Languages.Language lang = Languages.Language.None, bool allow_local_lang = true)
    {
        var root = GetRoot(lang, allow_local_lang);
        return root != null && root.StartsWith("https://", StringComparison.Ordinal);
    }

    /// <summary>
    /// Exact opposite of IsHttps for the same arguments: a plain folder, an empty root and a
    /// locally stored language all count as local.
    /// </summary>
    public bool IsLocal(Languages.Language lang = Languages.Language.None, bool allow_local_lang = true)
    {
        var root = GetRoot(lang, allow_local_lang);
        return root == null || !root.StartsWith("https://", StringComparison.Ordinal);
    }

    public string Path(Languages.Language lang = Languages.Language.None) =>
        Path(lang, Application.streamingAssetsPath, GetPlatformFolderName(), NimboSettings.settings.global_assets_version_folder, false, true);

    public string Path(Languages.Language lang, string? platform, string? version, bool allow_editor_redirect = true) =>
        Path(lang, Application.streamingAssetsPath, platform, version, false, true);

    /// <summary>
    /// Root and postfix are joined as they stand, so a root must end in a separator and a postfix
    /// must bring its own if one is wanted after the language. Prefix "data/", platform
    /// "iOSBundles", version "7" and postfix "hero" with no language give "data/iOSBundles/7/hero".
    /// </summary>
    public string Path(Languages.Language lang, string? local_root, string? platform, string? version, bool allow_editor_redirect = true, bool allow_local_lang = true)
    {
        var sb = new StringBuilder();
        var root = GetRoot(lang, allow_local_lang);
        if (!string.IsNullOrEmpty(root))
        {
            sb.Append(root);
            if (!string.IsNullOrEmpty(platform)) sb.Append(platform).Append(separator);
            if (!string.IsNullOrEmpty(version)) sb.Append(version).Append(separator);
        }
        else
        {
            // The version goes only into rooted paths: here local root "sa" and platform
            // "iOSBundles" give "sa/iOSBundles/" whatever the version.
            if (!string.IsNullOrEmpty(local_root)) sb.Append(local_root).Append(separator);
            if (!string.IsNullOrEmpty(platform)) sb.Append(platform).Append(separator);
        }
        if (lang != Languages.Language.None) sb.Append(lang.ToString().ToLowerInvariant());
        sb.Append(postfix);
        return sb.ToString();
    }

    /// <summary>
    /// Returns the full root unless the language is stored locally or force_local is set; then it
    /// is cut down to its tail.
    /// </summary>
    public string? GetRootForResource(Languages.Language lang, bool allow_local_lang = true, bool force_local = false)
    {
        string? root = prefix == main_project_folder ? NimboSettings.settings.global_bundle_storage_path
            : prefix.Length == 0 ? null : prefix;
        if (!force_local && !(allow_local_lang && IsLocalLanguage(lang))) return root;
        if (root == null) return null;
        int last = root.LastIndexOf('/');
        // With no slash, or only a leading one, the search below would start at a negative index
        // and throw.
        if (last <= 0) return root;
        // Keeps what follows the second-last slash: in "a/b/c/" last is 5 and before is 3, which
        // leaves "c/". With a single slash before is -1 and the root stays whole.
        int before = root.LastIndexOf('/', last - 1);
        return before >= 0 ? root.Substring(before + 1) : root;
    }

    public string PathResource(Languages.Language lang, bool allow_local_lang = true, bool force_local = false)
    {
        var sb = new StringBuilder();
        // A null root appends nothing, so an empty prefix yields just the language and the
        // postfix.
        sb.Append(GetRootForResource(lang, allow_local_lang, force_local));
        if (lang != Languages.Language.None) sb.Append(lang.ToString().ToLowerInvariant());
        sb.Append(postfix);
        return sb.ToString();
    }

    public override string ToString() => Path(Languages.Language.None, "", "", "", false, true);

    public static string GetPlatformFolderName() => GetPlatformFolderName(Application.platform);

    /// <summary>
    /// Editor and player of one desktop system share a folder, so both find the same bundles.
    /// Android gives "AndroidBundles"; a platform not listed uses its enum name before the suffix.
    /// </summary>
    public static string GetPlatformFolderName(RuntimePlatform platform)
    {
        string name = platform switch
        {
            RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => osx_standalone_unified,
            RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => windows_standalone_unified,
            RuntimePlatform.IPhonePlayer => ios_unified,
            RuntimePlatform.Android => android_unified,
            _ => platform.ToString(),
        };
        return name + postfix_bundles;
    }

    /// <summary>Drops every cached version of a downloaded bundle but one. There is no download cache here.</summary>
    public static void ClearOtherCachedVersions(string bundle, UInt128 version)
    {
    }

    public bool Equals(PathInfo? other) => other is not null && prefix == other.prefix && postfix == other.postfix;

    public override bool Equals(object? obj) => obj is PathInfo p && Equals(p);

    /// <summary>
    /// Built from two mutable fields, so an address must not be changed while it serves as a key in
    /// a dictionary or set.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(prefix, postfix);

    public static bool operator ==(PathInfo? a, PathInfo? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(PathInfo? a, PathInfo? b) => !(a == b);
}

/// <summary>A process-wide scratch store of values by key.</summary>
public static class BufferManager
{
    /// <summary>
    /// Becomes null when RemoveVar leaves the table empty, so code that reads it directly must
    /// check; SetVar creates it again.
    /// </summary>
    public static System.Collections.Hashtable? buffer = new();

    static BufferManager() => StaticReset.Register("Nimbo.BufferManager", static () => buffer = new());

    public static void SetVar(object key, object? value)
    {
        buffer ??= new System.Collections.Hashtable();
        buffer[key] = value;
    }

    public static T? GetVar<T>(object key, T? defVar)
    {
        // The stored type must fit T without conversion: an int 5 read as long gives defVal, and
        // so does a stored null.
        if (buffer != null && buffer.ContainsKey(key) && buffer[key] is T t) return t;
        return defVar;
    }

    public static T? GetVar<T>(object key) => GetVar<T>(key, default);

    public static void RemoveVar(object key)
    {
        if (buffer == null) return;
        buffer.Remove(key);
        if (buffer.Count == 0) buffer = null;
    }
}

/// <summary>Marks a field for the authoring tool's bundle-index editor; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BundleIndexAttribute : Attribute
{
}
