using System.Collections.Concurrent;

namespace Engine;

/// <summary>A text or binary file shipped with the game.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? bytes.AsSpan(3) : bytes);
    public override string ToString() => text;
}

/// <summary>
/// The game's built-in resources, looked up by path without extension ("FadeScreen", "Sounds/NonLanguage/menu_melody").
/// Assets registered in code (templates, settings) come first; otherwise typed loaders read files under
/// <see cref="Root"/>. Loaded file assets are cached.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, object> registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Type, string), object?> cache = new();
    private static readonly Dictionary<Type, (string[] Extensions, Func<string, object?> Load)> loaders = new();

    /// <summary>Folder of the shipped asset files (the "Resources" folder beside the game).</summary>
    public static string Root
    {
        get => root;
        set
        {
            // What was read (or found missing) under the old folder says nothing about the new one.
            root = value;
            cache.Clear();
        }
    }

    private static string root = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");

    static Resources()
    {
        RegisterLoader<TextAsset>(new[] { ".txt", ".json", ".xml", ".csv", ".bytes", "" },
            path => new TextAsset(Path.GetFileNameWithoutExtension(path), FileLimits.ReadAllBytes(path, FileLimits.MaxTextBytes)));
        // The loaders stay: they describe file formats, not a run.
        StaticReset.Register(nameof(Resources), ResetRegistered);
    }

    internal static void ResetRegistered()
    {
        registered.Clear();
        cache.Clear();
        Root = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
    }

    public static void Register(string path, object asset) => registered[Normalize(path)] = asset;
    public static void Unregister(string path) => registered.TryRemove(Normalize(path), out _);

    /// <summary>Teaches the store to read files of a type: the first existing file with one of the extensions wins.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, T?> load) where T : class
    {
        lock (loaders) loaders[typeof(T)] = (extensions, p => load(p));
    }

    public static void RegisterLoader<T>(Func<string, T?> load, params string[] extensions) where T : class =>
        RegisterLoader(extensions, load);

    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (registered.TryGetValue(path, out var asset))
        {
            if (asset is T t) return t;
            if (asset is Func<T> factory) return factory();
        }
        return (T?)Cached(typeof(T), path);
    }

    public static object? Load(string path, Type type)
    {
        path = Normalize(path);
        if (registered.TryGetValue(path, out var asset) && type.IsInstanceOfType(asset)) return asset;
        return Cached(type, path);
    }

    private static readonly ConcurrentDictionary<Type, bool> weaklyKept = new();

    /// <summary>Assets of the type stay cached only while something else holds them (a scene's sounds go with the
    /// scene; a clip still playing is found again rather than read twice). Other types are kept for good.</summary>
    public static void KeepWeakly<T>() where T : class => weaklyKept[typeof(T)] = true;

    private sealed class WeakEntry(object target)
    {
        public readonly WeakReference Target = new(target);
    }

    private static object? Cached(Type type, string path)
    {
        var key = (type, path);
        if (!weaklyKept.ContainsKey(type)) return cache.GetOrAdd(key, k => LoadFile(k.Item1, k.Item2));
        if (cache.TryGetValue(key, out var known))
        {
            if (known == null) return null;
            if (known is WeakEntry w && w.Target.Target is { } alive) return alive;
        }
        var loaded = LoadFile(type, path);
        cache[key] = loaded == null ? null : new WeakEntry(loaded);
        return loaded;
    }

    /// <summary>Every asset of a type directly in a folder (registered ones and files), in name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        foreach (var key in Paths<T>(folder))
            if (Load<T>(key) is { } a) result.Add(a);
        return result.ToArray();
    }

    /// <summary>The paths <see cref="LoadAll{T}"/> would load, in name order, without reading any file: lets a
    /// caller load each asset only when it is first needed.</summary>
    public static string[] Paths<T>(string folder) where T : class
    {
        folder = Normalize(folder).TrimEnd('/');
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kv in registered)
        {
            int slash = kv.Key.LastIndexOf('/');
            string dir = slash < 0 ? "" : kv.Key[..slash];
            if (dir == folder && kv.Value is T) keys.Add(kv.Key);
        }
        string full = Path.Combine(Root, folder);
        (string[] Extensions, Func<string, object?> Load) loader;
        bool hasLoader;
        lock (loaders) hasLoader = loaders.TryGetValue(typeof(T), out loader);
        if (hasLoader && Directory.Exists(full) && IsInsideRoot(full))
        {
            foreach (var file in Directory.GetFiles(full))
            {
                string ext = Path.GetExtension(file);
                if (Array.IndexOf(loader.Extensions, ext.ToLowerInvariant()) < 0) continue;
                keys.Add((folder.Length == 0 ? "" : folder + "/") + Path.GetFileNameWithoutExtension(file));
            }
        }
        var sorted = keys.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        return sorted;
    }

    /// <summary>Whether an asset of the type is registered at the path or a file for it exists; reads nothing.</summary>
    public static bool Exists<T>(string path) where T : class
    {
        path = Normalize(path);
        if (registered.TryGetValue(path, out var asset)) return asset is T or Func<T>;
        if (cache.TryGetValue((typeof(T), path), out var known) && known is not WeakEntry) return known != null;
        (string[] Extensions, Func<string, object?> Load) loader;
        lock (loaders)
            if (!loaders.TryGetValue(typeof(T), out loader)) return false;
        string basePath = Path.Combine(Root, path);
        if (!IsInsideRoot(basePath)) return false;
        foreach (var ext in loader.Extensions)
            if (File.Exists(basePath + ext)) return true;
        return false;
    }

    private static object? LoadFile(Type type, string path)
    {
        (string[] Extensions, Func<string, object?> Load) loader;
        lock (loaders)
            if (!loaders.TryGetValue(type, out loader)) return null;
        string basePath = Path.Combine(Root, path);
        if (!IsInsideRoot(basePath)) return null;
        foreach (var ext in loader.Extensions)
        {
            string file = basePath + ext;
            if (!File.Exists(file)) continue;
            try { return loader.Load(file); }
            catch (Exception e)
            {
                Log.Error($"Resources: cannot read {path}{ext}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    // Paths come from code and data files; keep them from walking out of the asset folder.
    private static bool IsInsideRoot(string full)
    {
        var root = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var p = Path.GetFullPath(full);
        return p.StartsWith(root, StringComparison.Ordinal) || p + Path.DirectorySeparatorChar == root;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
