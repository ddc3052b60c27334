using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent key-value store: ints, floats and strings by key, kept in memory and written to one file in the
/// per-user data folder on <see cref="Save"/> through <see cref="SafeWrite"/> (a crash or a power cut leaves either the
/// old or the new file; a link is written through). A broken file is moved aside under a name of its own and the
/// game keeps the entries it could read; a file that cannot be read at all (a folder, a pipe, a device, no
/// permission) is left where it is and not saved over.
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

    public const string FileName = "prefs.json";

    /// <summary>Where the store lives; null until <see cref="Open"/> (then saves go nowhere).</summary>
    public static string? FilePath => filePath;

    /// <summary>Largest store file read; anything bigger is not ours (or an endless device).</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public static void Open(string path)
    {
        lock (gate)
        {
            ReleaseLock();
            filePath = path;
            values.Clear();
            dirty = false;
            keepOff = null;
            if (!TakeLock(path))
            {
                // Two copies saving one file would each throw away what the other changed: the second one reads
                // the settings and keeps its own changes for this run only.
                keepOff = "another copy of the game is using it";
                Log.Warning($"Store: another copy of the game is using {path}; this one starts with its settings and saves none of its changes.");
            }
            else SafeFile.RemoveStaleTemporaries(path);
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
            var dropped = ReadInto(bytes);
            // The file is kept for whoever wants to look at it; what could be read stays, only the bad part is lost.
            if (dropped != null) MoveAside(path, dropped);
        }
    }

    static PersistentStore() => StaticReset.Register(nameof(PersistentStore), Close);

    // Held while the store is open: one running copy of the game per store file.
    private static FileStream? instanceLock;

    /// <summary>The lock file beside the store (its contents are nothing; holding it open is the lock).</summary>
    public static string LockPath(string path) => path + ".lock";

    private static bool TakeLock(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Something planted in its place (a FIFO would block the open): no lock, as on a read-only folder.
            if (SafeFile.KindOf(LockPath(path), followLinks: true) is not (SafeFile.Kind.Missing or SafeFile.Kind.Regular or SafeFile.Kind.Unknown)) return true;
            // Exclusive: an advisory lock on Linux, a sharing lock on Windows; the system drops it with the process.
            instanceLock = new FileStream(LockPath(path), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) when (File.Exists(LockPath(path)))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock can be made (a read-only folder): nothing could be saved there either; the save says so.
            return true;
        }
    }

    private static void ReleaseLock()
    {
        instanceLock?.Dispose();
        instanceLock = null;
    }

    // The file's JSON form: an object of {"t": type, "v": value} entries. Returns why something was dropped, or
    // null when the whole file was read. An entry that is wrong (bad UTF-8, a number out of range, an unknown type)
    // drops only itself; a file that is not JSON at all keeps nothing.
    private static string? ReadInto(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the file does not hold an object";
            var bad = new List<string>();
            var twice = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string key;
                try { key = p.Name; }
                catch (InvalidOperationException)
                {
                    bad.Add("an entry's name is not UTF-8 text");
                    continue;
                }
                try
                {
                    if (!IsWellFormed(key)) throw new FormatException($"entry '{ToWellFormed(key)}' has a broken name");
                    // Which of two is right cannot be told: neither is kept.
                    if (twice.Contains(key) || values.Remove(key))
                    {
                        if (twice.Add(key)) bad.Add($"entry '{key}' is there more than once");
                        continue;
                    }
                    values[key] = ReadEntry(key, p.Value);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException)
                {
                    bad.Add(e is FormatException ? e.Message : $"entry '{key}' is not UTF-8 text");
                }
            }
            return bad.Count == 0 ? null : string.Join("; ", bad);
        }
    }

    private static Entry ReadEntry(string key, JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{key}' is not an object");
        JsonElement? t = null, v = null;
        int count = 0;
        foreach (var f in o.EnumerateObject())
        {
            count++;
            if (f.NameEquals("t")) t = f.Value;
            else if (f.NameEquals("v")) v = f.Value;
        }
        if (count != 2 || t is not { ValueKind: JsonValueKind.String } tv || v is not { } value)
            throw new FormatException($"entry '{key}' is not a typed value");
        return tv.GetString() switch
        {
            "i" => new Entry(Kind.Int, ReadInt(key, value), 0, null),
            "f" => new Entry(Kind.Float, 0, ReadFloat(key, value), null),
            "s" => new Entry(Kind.String, 0, 0, ReadString(key, value)),
            _ => throw new FormatException($"entry '{key}' has an unknown type"),
        };
    }

    // The save's JSON is written into buffers kept from one save to the next (under saveGate): saving every few
    // seconds allocates nothing.
    private static readonly System.Buffers.ArrayBufferWriter<byte> json = new(4096);
    private static readonly Utf8JsonWriter jsonWriter = new(json, new JsonWriterOptions { Indented = true });
    private static readonly List<string> keyOrder = new();
    private static readonly Comparison<string> ordinal = string.CompareOrdinal;

    private static void WriteJson()
    {
        json.ResetWrittenCount();
        jsonWriter.Reset(json);
        keyOrder.Clear();
        foreach (var key in values.Keys) keyOrder.Add(key);
        keyOrder.Sort(ordinal);
        jsonWriter.WriteStartObject();
        foreach (var key in keyOrder)
        {
            var e = values[key];
            jsonWriter.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int:
                    jsonWriter.WriteString("t", "i");
                    jsonWriter.WriteNumber("v", e.I);
                    break;
                case Kind.Float:
                    jsonWriter.WriteString("t", "f");
                    // JSON has no NaN or infinities: those are written as text.
                    if (float.IsFinite(e.F)) jsonWriter.WriteNumber("v", e.F);
                    else jsonWriter.WriteString("v", float.IsNaN(e.F) ? "NaN" : e.F > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    jsonWriter.WriteString("t", "s");
                    jsonWriter.WriteString("v", e.S);
                    break;
            }
            jsonWriter.WriteEndObject();
        }
        jsonWriter.WriteEndObject();
        jsonWriter.Flush();
        keyOrder.Clear();
    }

    /// <summary>What a save would write now.</summary>
    internal static string ToJson()
    {
        lock (saveGate)
        lock (gate)
        {
            WriteJson();
            return System.Text.Encoding.UTF8.GetString(json.WrittenSpan);
        }
    }

    private static long ReadInt(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        throw new FormatException($"entry '{key}' is not a whole number in the int range");
    }

    private static float ReadFloat(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new FormatException($"entry '{key}' is not a number"),
            };
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        throw new FormatException($"entry '{key}' is not a number in the float range");
    }

    private static string ReadString(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"entry '{key}' is not text");
        string s = v.GetString()!;
        // A lone surrogate escape ("\ud800") is not text and could not be written back as it was.
        if (!IsWellFormed(s)) throw new FormatException($"entry '{key}' holds broken text");
        return s;
    }

    private static void MoveAside(string link, string why)
    {
        // Through a link, its target is the file that is broken (and the one saved again later).
        string path = link;
        try { path = SafeWrite.Resolve(link).Path; } catch (IOException) { }
        string start = values.Count == 0 ? "the game starts with default settings"
            : $"the game keeps the {values.Count} {(values.Count == 1 ? "setting" : "settings")} it could read";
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
                Log.Warning($"Store: {link} could not be read ({why}); it was moved to {aside} and {start}.");
                // What was kept goes back into a file of its own at the next save.
                dirty = values.Count > 0;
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
        Log.Warning($"Store: {link} could not be read ({why}) and could not be moved aside ({error ?? "no free name"}); it is left as it is, {start} and does not save over it.");
    }

    internal static void Close()
    {
        lock (gate)
        {
            ReleaseLock();
            values.Clear();
            filePath = null;
            dirty = false;
            keepOff = null;
        }
        Interlocked.Exchange(ref saves, 0);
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

    private static long saves;

    /// <summary>Saves written to disk since the store was opened (a benchmark tells save frames apart by it).</summary>
    internal static long Saves => Interlocked.Read(ref saves);

    /// <summary>Writes the store to disk if anything changed since the last save.</summary>
    public static void Save()
    {
        // One save at a time: otherwise an older snapshot could be renamed over a newer one.
        lock (saveGate)
        {
            string? path;
            lock (gate)
            {
                path = filePath;
                if (path == null || !dirty || keepOff != null) return;
                WriteJson();
                dirty = false;
            }
            try
            {
                SafeWrite.WriteBytes(path, json.WrittenSpan);
                Interlocked.Increment(ref saves);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (gate) dirty = true;
                Log.Error($"Store: could not save {path}: {e.Message}");
            }
        }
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
}
