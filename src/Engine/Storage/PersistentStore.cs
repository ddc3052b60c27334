using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The persistent key-value store: ints, floats and strings by key, kept in memory and written to one file in the
/// per-user data folder on <see cref="Save"/>. Writes go to a temporary file that is flushed to disk and renamed over
/// the old one (and the folder flushed), so a crash or a power cut leaves either the old or the new file. A broken
/// file is moved aside under a name of its own and the game starts with defaults; a file that cannot be read at all
/// (a folder, a pipe, a device, no permission) is left where it is and not saved over.
/// </summary>
public static class PersistentStore
{
    private enum Kind : byte { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long I, float F, string? S);

    private static readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private static string? filePath;
    private static bool dirty;
    // Set when the file on disk could not be read or moved aside: saving would throw it away.
    private static string? keepOff;
    private static readonly object saveGate = new();
    private static long tempCounter;

    public const string FileName = "prefs.json";

    /// <summary>Where the store lives; null until <see cref="Open"/> (then saves go nowhere).</summary>
    public static string? FilePath => filePath;

    /// <summary>Largest store file read; anything bigger is not ours (or an endless device).</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly System.Text.UTF8Encoding strictUtf8 = new(false, throwOnInvalidBytes: true);

    public static void Open(string path)
    {
        lock (gate)
        {
            filePath = path;
            values.Clear();
            dirty = false;
            keepOff = null;
            RemoveStaleTemporaries(path);
            byte[]? bytes;
            try
            {
                bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
            }
            catch (SafeFile.ReadFailure e)
            {
                // Not corruption: the file may be fine and only unreachable now. Leave it alone, and keep saves off it.
                keepOff = e.Message;
                Log.Warning($"Store: {path} could not be read ({e.Message}); it is left as it is, the game starts with default settings and does not save over it.");
                return;
            }
            if (bytes == null) return;
            try
            {
                ReadInto(bytes);
            }
            catch (Exception e)
            {
                // Whatever is wrong with the contents (bad text, bad UTF-8, duplicate keys, numbers out of range),
                // the game starts anyway and the file is kept for whoever wants to look at it.
                values.Clear();
                MoveAside(path, e.Message);
            }
        }
    }

    static PersistentStore() => StaticReset.Register(nameof(PersistentStore), Close);

    // A writer killed mid-save leaves its temporary file (named after its process) behind; the file it was
    // replacing is intact, so the leftover is only litter. Another live process's file may be in flight: kept.
    private static void RemoveStaleTemporaries(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir == null || !Directory.Exists(dir)) return;
            string prefix = Path.GetFileName(path) + ".";
            foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string middle = Path.GetFileName(tmp)[prefix.Length..^4];
                int dash = middle.IndexOf('-');
                if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                File.Delete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void ReadInto(byte[] bytes)
    {
        string text = strictUtf8.GetString(bytes);
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file does not hold an object");
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject o) throw new FormatException($"entry '{key}' is not an object");
            if (o.Count != 2 || o["t"] is not JsonValue tv || !tv.TryGetValue(out string? t) || !o.ContainsKey("v"))
                throw new FormatException($"entry '{key}' is not a typed value");
            var v = o["v"] as JsonValue ?? throw new FormatException($"entry '{key}' has no plain value");
            values[key] = t switch
            {
                "i" => new Entry(Kind.Int, ReadInt(key, v), 0, null),
                "f" => new Entry(Kind.Float, 0, ReadFloat(key, v), null),
                "s" => new Entry(Kind.String, 0, 0, ReadString(key, v)),
                _ => throw new FormatException($"entry '{key}' has an unknown type"),
            };
        }
    }

    private static void MoveAside(string path, string why)
    {
        string stamp = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string? error = null;
        for (int n = 1; n <= 100; n++)
        {
            string aside = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                // No overwrite: an earlier broken file is kept too.
                File.Move(path, aside, overwrite: false);
                SafeFile.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Log.Warning($"Store: {path} could not be read ({why}); it was moved to {aside} and the game starts with default settings.");
                return;
            }
            catch (IOException e) when (File.Exists(aside)) { error = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                break;
            }
        }
        keepOff = "it could not be moved aside";
        Log.Warning($"Store: {path} could not be read ({why}) and could not be moved aside ({error ?? "no free name"}); it is left as it is, the game starts with default settings and does not save over it.");
    }

    internal static void Close()
    {
        lock (gate)
        {
            values.Clear();
            filePath = null;
            dirty = false;
            keepOff = null;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(Key(key), out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!values.TryGetValue(Key(key), out var e)) return defaultValue;
            return e.Kind switch { Kind.Float => e.F, Kind.Int => e.I, _ => defaultValue };
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value)
    {
        value ??= "";
        if (!IsWellFormed(value))
        {
            // A lone surrogate has no UTF-8 form: keep what the file will hold, and say so, instead of changing it on save.
            value = ToWellFormed(value);
            Log.Warning($"Store: the text for '{key}' holds a broken character; it is kept with U+FFFD in its place");
        }
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    internal static string ToWellFormed(string s) => System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s));

    private static void Set(string key, Entry e)
    {
        key = Key(key);
        lock (gate)
        {
            values[key] = e;
            dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(Key(key));
    }

    public static void DeleteKey(string key)
    {
        lock (gate) if (values.Remove(Key(key))) dirty = true;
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
        // One save at a time: otherwise an older snapshot could be renamed over a newer one.
        lock (saveGate)
        {
            string json;
            string? path;
            lock (gate)
            {
                path = filePath;
                if (path == null || !dirty || keepOff != null) return;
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
    }

    private static long ReadInt(string key, JsonValue v)
    {
        if (v.TryGetValue(out int i)) return i;
        throw new FormatException($"entry '{key}' is not a whole number in the int range");
    }

    private static float ReadFloat(string key, JsonValue v)
    {
        if (v.TryGetValue(out string? text))
        {
            return text switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new FormatException($"entry '{key}' is not a number"),
            };
        }
        if (v.TryGetValue(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        throw new FormatException($"entry '{key}' is not a number in the float range");
    }

    private static string ReadString(string key, JsonValue v)
    {
        if (!v.TryGetValue(out string? s)) throw new FormatException($"entry '{key}' is not text");
        // A lone surrogate escape ("\ud800") is not text and could not be written back as it was.
        if (!IsWellFormed(s)) throw new FormatException($"entry '{key}' holds broken text");
        return s;
    }

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (!char.IsHighSurrogate(s[i]) || i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
            i++;
        }
        return true;
    }

    /// <summary>Keys are written as UTF-8 too: a broken one is looked up as the file will hold it.</summary>
    private static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return IsWellFormed(key) ? key : ToWellFormed(key);
    }

    internal static void WriteAtomically(string path, string content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // A name of its own per writer, so two saves (or two processes) never write into one temporary file.
        string tmp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(content);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // The rename lives in the folder: flush it too, so a power cut keeps the old file or the new one.
        SafeFile.FlushFolder(dir);
    }
}
