/*
 * Carries named events with optional fields from game code to the sinks subscribed to OnLogEvent.
 * The first subscription or the first log call runs EnsureStarted, which follows scene changes and
 * queues the start event for the next frame. Scene changes become LogScreen events in
 * OnActiveSceneChanged, and these take the same path through Log as the game's own events. Log
 * checks the name, then the platform, then hands the event to the sinks one by one. The state is
 * static and goes back to its defaults when FoundationState runs the registered reset.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Nimbo;

/// <summary>Conventional event names; the value names are what the sinks receive.</summary>
public enum AnalyticsEvents
{
    StartApplication = 0,
    CloseApplication = 1,
    LogScreen = 2,
    Promo = 3,
    VersionApplication = 4,
    Custom = 7,
    LevelComplete = 10,
    DownloadFromServer = 11,
    Notification = 12,
}

/// <summary>
/// The analytics hub: a static bus from game code to the sinks. It reports the start of the application and every
/// screen view by itself, and sends only on a mobile platform.
/// </summary>
public static class AnalyticsManager
{
    public delegate void EventHandler(string event_name, Dictionary<string, object?>? fields);
    public delegate void ScreenViewHandler(ref string message, Scene scene);

    /// <summary>
    /// Inclusive: a name of 40 characters is sent, one of 41 is refused with an error.
    /// </summary>
    public const int event_name_limit = 40;
    public static string log_tag => "Analytics ► ";

    /// <summary>
    /// Added to the screen name when positive: scene "Menu" in mode 2 is reported as "Menu_2", in
    /// mode 0 as "Menu".
    /// </summary>
    public static int game_mode;
    public static ScreenViewHandler? OnScreenViewLog;

    private static EventHandler? onLogEvent;
    private static bool started;
    private static readonly Action<Scene?, Scene> sceneChanged = OnActiveSceneChanged;
    private static readonly Action logStart = LogStartApplication;

    /// <summary>
    /// Clearing started along with the sinks lets the next subscription or log call run
    /// EnsureStarted again.
    /// </summary>
    static AnalyticsManager() => FoundationState.OnReset(static () =>
    {
        game_mode = 0;
        OnScreenViewLog = null;
        onLogEvent = null;
        started = false;
    });

    public static event EventHandler OnLogEvent
    {
        add
        {
            EnsureStarted();
            EventHandler? seen, next;
            // If another thread changed the field since it was read, the exchange fails and the
            // combination is made again from the newer list, so no subscription is lost.
            do { seen = onLogEvent; next = (EventHandler?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref onLogEvent, next, seen) != seen);
        }
        remove
        {
            EventHandler? seen, next;
            do { seen = onLogEvent; next = (EventHandler?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref onLogEvent, next, seen) != seen);
        }
    }

    /// <summary>First use: follow the active scene and report the start one frame later.</summary>
    private static void EnsureStarted()
    {
        if (started) return;
        started = true;
        SceneManager.activeSceneChanged += sceneChanged;
        NextFrameCall.AddOneTimeCall(logStart);
    }

    /// <summary>True when an event logged now reaches a sink, so a caller can skip making fields no one reads.</summary>
    public static bool Sends => Application.isMobilePlatform && onLogEvent != null;

    public static void Log(string event_name, string? value)
    {
        // The cast picks the dictionary overload; a bare null would fit both and not compile.
        if (string.IsNullOrEmpty(value)) Log(event_name, (Dictionary<string, object?>?)null);
        else Log(event_name, new Dictionary<string, object?> { ["message"] = value });
    }

    public static void Log(string? event_name, Dictionary<string, object?>? fields)
    {
        // Logging before any sink has subscribed also sets the scene tracking going.
        EnsureStarted();
        if (string.IsNullOrEmpty(event_name) || event_name.Length > event_name_limit)
        {
            Engine.Log.Error(log_tag + "Invalid parameter name: Param names can be 1.." + event_name_limit.ToString(CultureInfo.InvariantCulture) + " characters long!");
            return;
        }
        // Tested after the name, so a bad name is reported on desktop too, where nothing is sent.
        if (!Application.isMobilePlatform) return;
        // One read gives a fixed list: a sink that unsubscribes during the dispatch still gets
        // this event.
        var handlers = onLogEvent;
        if (handlers == null) return;
        // Each sink on its own: one that throws must not silence the others.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((EventHandler)d)(event_name, fields); }
            catch (Exception e) { Utils.LogException(e, log_tag); }
        }
    }

    public static bool validateParam(string? param)
    {
        if (param != null && param.IndexOfAny(new[] { ' ', ':', '.' }) < 0) return true;
        Engine.Log.Error(log_tag + "Invalid parameter name: Param names may only contain alphanumeric characters and underscores '_', and must start with an alphabetic character.\nName: " + param);
        return false;
    }

    /// <summary>
    /// Joins the fields as key:value pairs: score 1.5 and a null level give "score:1.5;level:".
    /// Separators inside a value are not escaped, and null fields give an empty string.
    /// </summary>
    public static string ConvertFieldsToString(Dictionary<string, object?>? fields)
    {
        if (fields == null) return "";
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(k).Append(':');
            if (v != null) sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static void LogStartApplication() => Log(nameof(AnalyticsEvents.StartApplication), (Dictionary<string, object?>?)null);

    public static void OnActiveSceneChanged(Scene? current, Scene next)
    {
        string name = next.name;
        if (name == "None") return;
        if (game_mode > 0) name = name + "_" + game_mode.ToString(CultureInfo.InvariantCulture);
        var hook = OnScreenViewLog;
        if (hook != null)
        {
            // The hook works on a copy, so if it throws halfway the unchanged name is still
            // reported.
            string changed = name;
            try
            {
                hook(ref changed, next);
                name = changed;
            }
            catch (Exception e) { Utils.LogException(e, "AnalyticsManager OnScreenViewLog"); }
        }
        // A hook can suppress the report by leaving the name empty.
        if (!string.IsNullOrEmpty(name))
            Log(nameof(AnalyticsEvents.LogScreen), new Dictionary<string, object?> { ["message"] = name });
    }
}
