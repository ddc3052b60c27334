/*
 * Turns analytics calls, given as a method name and an argument array, into lines of a JSON log.
 * CallStatic picks a case by name and argument shape together, then hands Write a kind, a name and
 * an optional callback that fills the nested "fields" object. Write builds the whole line in
 * memory before it opens the file, so an exception while serializing leaves the log untouched. The
 * sink given at construction is stamped on each line, which tells instances sharing the one file
 * apart.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Nimbo.AnalyticsLog;

namespace Nimbo.Platform;

/// <summary>
/// Our stand-in for the analytics SDK and the engine's analytics service on the Android build: every call becomes
/// one JSON line in "analytics.jsonl" in the per-user data folder. Nothing leaves the machine. Each line is flushed
/// at once, so a killed process keeps what it reported.
/// </summary>
public sealed class AnalyticsStandIn : IJavaClassStandIn
{
    public const string file_name = "analytics.jsonl";

    private readonly string sink;

    public AnalyticsStandIn(string sink) => this.sink = sink;

    public static string FilePath => Path.Combine(Application.persistentDataPath, file_name);

    public object? CallStatic(string method, object?[] args)
    {
        switch (method, args)
        {
            case ("LogEvent" or "CustomEvent", [string name]):
                Write("event", name, null);
                return null;
            case ("LogEventParams", [string name, AnalyticsParameter[] ps]):
                Write("event", name, w => { foreach (var p in ps) WriteValue(w, p.name, p.value); });
                return null;
            case ("CustomEvent", [string name, Dictionary<string, object> data]):
                Write("event", name, w => { foreach (var (k, v) in data) WriteValue(w, k, v); });
                return null;
            case ("SetCurrentScreen", [string screen, string screenClass]):
                Write("screen", screen, w => w.WriteString("class", screenClass));
                return null;
            case ("SetLimitUserTracking", [bool on]):
                Write("setting", method, w => w.WriteBoolean("value", on));
                return null;
            case ("SetDeviceStatsEnabled", [bool on]):
                Write("setting", method, w => w.WriteBoolean("value", on));
                return null;
        }
        // Reached for a known method too when its arguments do not fit: a null name fails the
        // string pattern, so LogEvent with [null] throws here.
        throw new AndroidJavaException("java.lang.NoSuchMethodError: " + sink + "." + method);
    }

    private void Write(string kind, string name, Action<Utf8JsonWriter>? fields)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before the newline is added; until then the JSON may
        // still sit in the writer's own buffer.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("sink", sink);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (fields != null)
            {
                w.WriteStartObject("fields");
                fields(w);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        using var f = SafeWrite.OpenAppend(FilePath);
        // CopyTo starts at the current position, which is the end after writing; without the
        // rewind nothing would be copied.
        buffer.Position = 0;
        buffer.CopyTo(f);
        f.Flush(true);
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case long l: w.WriteNumber(key, l); break;
            case int i: w.WriteNumber(key, i); break;
            // JSON has no NaN or infinity and WriteNumber throws on them, so they fall through to
            // the default case and become strings such as "NaN".
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case null: w.WriteNull(key); break;
            // Other types end up as culture-independent text, so a bool true is logged as the
            // string "True".
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
