using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The persistent key-value store: ints, floats and strings by key, kept in memory and written to one file in the
/// per-user data folder on <see cref="Save"/>. Writes go to a temporary file that is flushed to disk and renamed over
/// the old one, so a crash leaves either the old or the new file, never half of one. An unreadable file is moved
/// aside and the game starts with defaults.
/// </summary>
public static class PersistentStore
{
    private enum Kind : byte { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long I, float F, string? S);

    private static readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private static string? filePath;
    private static bool dirty;

    public const string FileName = "prefs.json";

    /// <summary>Where the store lives; null until <see cref="Open"/> (then saves go nowhere).</summary>
    public static string? FilePath => filePath;

    public static void Open(string path)
    {
        lock (gate)
        {
            filePath = path;
            values.Clear();
            dirty = false;
            if (!File.Exists(path)) return;
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                    ?? throw new FormatException("the file does not hold an object");
                foreach (var (key, node) in root)
                {
                    if (node is not JsonObject o) throw new FormatException($"entry '{key}' is not an object");
                    string? t = (string?)o["t"];
                    var v = o["v"];
                    values[key] = t switch
                    {
                        "i" => new Entry(Kind.Int, (long)v!, 0, null),
                        "f" => new Entry(Kind.Float, 0, ReadFloat(v), null),
                        "s" => new Entry(Kind.String, 0, 0, (string?)v ?? ""),
                        _ => throw new FormatException($"entry '{key}' has an unknown type"),
                    };
                }
            }
            catch (Exception e)
            {
                // Whatever is wrong with the file (bad text, duplicate keys, no permission), the game starts anyway.
                values.Clear();
                string aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                try { File.Move(path, aside, true); } catch (Exception me) when (me is IOException or UnauthorizedAccessException) { }
                Log.Warning($"Store: {path} could not be read ({e.Message}); it was moved to {aside} and the game starts with default settings.");
            }
        }
    }

    static PersistentStore() => StaticReset.Register(nameof(PersistentStore), Close);

    internal static void Close()
    {
        lock (gate)
        {
            values.Clear();
            filePath = null;
            dirty = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var e)) return defaultValue;
            return e.Kind switch { Kind.Float => e.F, Kind.Int => e.I, _ => defaultValue };
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = e;
            dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate) if (values.Remove(key)) dirty = true;
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the store to disk if anything changed since the last save.</summary>
    public static void Save()
    {
        string json;
        string? path;
        lock (gate)
        {
            path = filePath;
            if (path == null || !dirty) return;
            var root = new JsonObject();
            foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var e = values[key];
                root[key] = e.Kind switch
                {
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.I },
                    // JSON has no NaN or infinities: those are written as text.
                    Kind.Float => new JsonObject { ["t"] = "f", ["v"] = float.IsFinite(e.F) ? JsonValue.Create(e.F) : JsonValue.Create(e.F.ToString(CultureInfo.InvariantCulture)) },
                    _ => new JsonObject { ["t"] = "s", ["v"] = e.S },
                };
            }
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        try
        {
            WriteAtomically(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) dirty = true;
            Log.Error($"Store: could not save {path}: {e.Message}");
        }
    }

    private static float ReadFloat(JsonNode? v)
    {
        if (v is JsonValue jv && jv.TryGetValue(out string? text))
            return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return (float)v!;
    }

    internal static void WriteAtomically(string path, string content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
        {
            w.Write(content);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
