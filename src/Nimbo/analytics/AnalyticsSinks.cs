/*
 * Delivers the hub's events to two Java analytics classes, each behind its own static sink. A
 * sink's subscribe method attaches its Log to AnalyticsManager.OnLogEvent, after which the hub
 * calls it for each accepted event. Log looks up the Java class at every call, drops the event if
 * the class is absent, treats start, close and screen events specially and sends the rest with
 * their fields converted. Exceptions are caught and logged inside each Log. Both sinks share
 * ValueText for turning values into text.
 */
using System.Globalization;
using Engine;

namespace Nimbo.AnalyticsLog;

/// <summary>One named value of an event as the analytics SDK takes it: a string, a 64-bit integer or a double.</summary>
public readonly record struct AnalyticsParameter(string name, object value);

/// <summary>Forwards the hub's events to the analytics SDK (reached through the Java bridge).</summary>
public static class AnalyticsSdkLog
{
    public const string native_class_name = "com.nimbo.analytics.AnalyticsSdk";
    public const int param_value_length_limit = 100;
    public const int event_param_name_limit = 40;
    public const string screen_class = "game.scene";

    private static readonly AnalyticsManager.EventHandler handler = Log;

    public static void Subscribe()
    {
        AwakeStatic.Done(typeof(AnalyticsSdkLog));
        // Removing first keeps a single subscription however often this is called; without it a
        // second call would send each event twice.
        AnalyticsManager.OnLogEvent -= handler;
        AnalyticsManager.OnLogEvent += handler;
    }

    public static void Log(string _event, Dictionary<string, object?>? fields)
    {
        try
        {
            // The hub already refuses names over 40 characters, so this cut matters only when Log
            // is called directly.
            string name = _event.Length > event_param_name_limit ? _event[..event_param_name_limit] : _event;
            var sdk = new AndroidJavaClass(native_class_name);
            // A zero class pointer means the Java class could not be reached, and the event is
            // dropped without an error line.
            if (sdk.GetRawClass() == IntPtr.Zero) return;
            switch (name)
            {
                // These two are sent by name alone; fields passed with them are ignored.
                case nameof(AnalyticsEvents.CloseApplication):
                case nameof(AnalyticsEvents.StartApplication):
                    sdk.CallStatic("LogEvent", name);
                    return;
                case nameof(AnalyticsEvents.LogScreen):
                    // The hub puts the screen name under "message". Missing fields or a missing
                    // key end up as an empty screen name here.
                    sdk.CallStatic("SetCurrentScreen", ValueText(fields?.GetValueOrDefault("message")), screen_class);
                    return;
            }
            if (fields == null || fields.Count == 0)
            {
                sdk.CallStatic("LogEvent", name);
                return;
            }
            // The array has exactly one slot per field, in the dictionary's enumeration order, so
            // the index ends at Count.
            var parameters = new AnalyticsParameter[fields.Count];
            int i = 0;
            foreach (var (key, value) in fields) parameters[i++] = new AnalyticsParameter(key, Convert(value));
            sdk.CallStatic("LogEventParams", name, parameters);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "AnalyticsSdkLog");
        }
    }

    /// <summary>Integers stay 64-bit (a counter past 2^31 reaches the SDK intact), floats become doubles, anything
    /// else its trimmed text of at most 100 characters.</summary>
    public static object Convert(object? value) => value switch
    {
        null => 0L,
        int v => (long)v,
        long v => v,
        short v => (long)v,
        byte v => (long)v,
        uint v => (long)v,
        float v => (double)v,
        double v => v,
        _ => SafeText.Cut(ValueText(value).Trim(), param_value_length_limit),
    };

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on a device that writes decimals with a comma.
    /// System.Convert is spelled out because plain Convert names this class's own method.
    /// </summary>
    internal static string ValueText(object? value) => value == null ? "" : System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}

/// <summary>Forwards the hub's events to the engine's own analytics service (reached through the Java bridge).</summary>
public static class AnalyticsEngineLog
{
    public const string native_class_name = "com.nimbo.analytics.EngineAnalytics";

    private static readonly AnalyticsManager.EventHandler handler = Log;

    public static void Subscrbe()
    {
        AwakeStatic.Done(typeof(AnalyticsEngineLog));
        var service = new AndroidJavaClass(native_class_name);
        // The settings are sent only if the class exists, but the subscription below happens
        // either way; Log repeats the class test for each event.
        if (service.GetRawClass() != IntPtr.Zero)
        {
            try
            {
                // Both options are set before the handler is attached, so they precede the events
                // this sink forwards. A failure here is logged and does not prevent the
                // subscription.
                service.CallStatic("SetLimitUserTracking", true);
                service.CallStatic("SetDeviceStatsEnabled", false);
            }
            catch (Exception e)
            {
                Utils.LogException(e, "AnalyticsEngineLog");
            }
        }
        AnalyticsManager.OnLogEvent -= handler;
        AnalyticsManager.OnLogEvent += handler;
    }

    public static void Log(string _event, Dictionary<string, object?>? fields)
    {
        try
        {
            var service = new AndroidJavaClass(native_class_name);
            if (service.GetRawClass() == IntPtr.Zero) return;
            switch (_event)
            {
                case nameof(AnalyticsEvents.CloseApplication):
                case nameof(AnalyticsEvents.StartApplication):
                    service.CallStatic("CustomEvent", _event);
                    return;
                case nameof(AnalyticsEvents.LogScreen):
                    // A screen event without fields is dropped, whereas AnalyticsSdkLog sends an
                    // empty screen name.
                    if (fields == null || fields.Count == 0) return;
                    // The hub's "message" key is renamed to "screen" in a new dictionary, because
                    // the one received also goes to the other sinks.
                    Send(service, _event, new Dictionary<string, object?> { ["screen"] = fields.GetValueOrDefault("message") });
                    return;
            }
            if (fields == null || fields.Count == 0) service.CallStatic("CustomEvent", _event);
            else Send(service, _event, fields);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "AnalyticsEngineLog");
        }
    }

    private static void Send(AndroidJavaClass service, string name, Dictionary<string, object?> fields)
    {
        // The service takes int, string and float values; a none value is sent as an empty text.
        var data = new Dictionary<string, object>(fields.Count);
        // Other types become invariant text, so a long 5 arrives as "5" and a double 0.5 as "0.5",
        // while an int 5 stays a number.
        foreach (var (k, v) in fields)
            data[k] = v is int or string or float ? v : AnalyticsSdkLog.ValueText(v);
        service.CallStatic("CustomEvent", name, data);
    }
}
