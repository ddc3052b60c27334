using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Nimbo.Platform;

/// <summary>
/// Our stand-in for the notification plugin on the Android build: the schedule is a file in the data folder, so it
/// survives a quit like the phone's alarm list, and every second the due entries are shown as desktop
/// notifications. Repeating entries move on by whole repeat periods (milliseconds, at least a minute).
/// </summary>
public sealed class NotificationStandIn : IJavaClassStandIn
{
    public const string file_name = "notifications.json";
    public const long min_repeat_ms = 60_000;
    public const int max_entries = 256;
    public const float check_interval = 1f;

    public sealed class Entry
    {
        public string title { get; set; } = "";
        public string message { get; set; } = "";
        public long target { get; set; }
        public long repeat { get; set; }
        public string intent { get; set; } = "";
        public bool sound { get; set; } = true;
        public bool icon { get; set; } = true;
        public string url { get; set; } = "";
        public int style { get; set; }
        public string background { get; set; } = "";
        public string channel { get; set; } = "";
    }

    private readonly string path;
    private readonly List<Entry> entries = new();
    private string channel = "";

    /// <summary>The clock in milliseconds since 1970 UTC (tests move it).</summary>
    public Func<long> now = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    /// <summary>How a due entry is shown.</summary>
    public Action<string, string> show = defaultShow;
    private static readonly Action<string, string> defaultShow = static (title, message) => _ = DesktopNotifications.Show(title, message);

    public NotificationStandIn(string dataFolder)
    {
        path = Path.Combine(dataFolder, file_name);
        Load();
    }

    public IReadOnlyList<Entry> Entries => entries;

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "setNotifyChannelName" when args is [string name]:
                channel = name;
                return null;
            case "initNotificationToTime" when args is [string title, string message, long target, long repeat, string intent,
                byte sound, byte icon, string url, int style, string background]:
                if (entries.Count >= max_entries) throw new AndroidJavaException("java.lang.IllegalStateException: too many notifications");
                entries.Add(new Entry
                {
                    title = title, message = message, target = target, repeat = repeat, intent = intent, sound = sound != 0,
                    icon = icon != 0, url = url, style = style, background = background, channel = channel,
                });
                try { Save(); }
                catch (AndroidJavaException)
                {
                    entries.RemoveAt(entries.Count - 1);
                    throw;
                }
                Log.Info("Notifications: scheduled \"" + title + "\" for " + Local(target));
                return null;
            case "getAllSavedNotificationsString" when args.Length == 0:
                return Describe();
            default:
                throw new AndroidJavaException("java.lang.NoSuchMethodError: " + NativeNotifications.native_class_name + "." + method);
        }
    }

    /// <summary>Checks the schedule now and then once a second for as long as the process runs.</summary>
    public void StartDelivery()
    {
        DeliverDue();
        ServiceContainer.AddComponent<NotificationDelivery>().plugin = this;
    }

    /// <summary>
    /// A phone shows a notification after the app has gone; this stand-in stops with the game, so what falls due
    /// within <paramref name="window_ms"/> is shown as the game closes (the test push quits right after scheduling).
    /// </summary>
    public int DeliverBeforeQuit(long window_ms)
    {
        var pending = new List<Task>();
        var previous = show;
        // The process is about to end: wait a moment for the bus to take them.
        if (ReferenceEquals(show, defaultShow)) show = (title, message) => pending.Add(DesktopNotifications.Show(title, message));
        var saved = now;
        long until = now() + window_ms;
        now = () => until;
        DesktopNotifications.BeginQuit();
        try
        {
            return DeliverDue();
        }
        finally
        {
            show = previous;
            now = saved;
            Task.WaitAll(pending.ToArray(), TimeSpan.FromSeconds(2));
            DesktopNotifications.EndQuit();
        }
    }

    /// <summary>Shows every due entry once; repeating ones move on to their next time in the future.</summary>
    public int DeliverDue()
    {
        long t = now();
        int shown = 0;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.target > t) continue;
            show(e.title, e.message);
            shown++;
            if (e.repeat > 0)
            {
                long period = Math.Max(e.repeat, min_repeat_ms);
                e.target += ((t - e.target) / period + 1) * period;
            }
            else entries.RemoveAt(i);
        }
        if (shown > 0) Save();
        return shown;
    }

    public string Describe()
    {
        if (entries.Count == 0) return "Notifications: none scheduled";
        var sb = new StringBuilder("Notifications: ").Append(entries.Count).Append(" scheduled");
        foreach (var e in entries.OrderBy(e => e.target))
        {
            sb.Append('\n').Append(e.title).Append(" | ").Append(e.message).Append(" | ").Append(Local(e.target));
            if (e.repeat > 0) sb.Append(" | every ").Append((Math.Max(e.repeat, min_repeat_ms) / 1000).ToString(CultureInfo.InvariantCulture)).Append(" s");
        }
        return sb.ToString();
    }

    private static string Local(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(ms, 0, 253402300799999)).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private void Load()
    {
        string? text;
        try
        {
            text = FileLimits.ReadTextIfExists(path);
        }
        catch (IOException e)
        {
            // Not a schedule at all (a folder, a pipe, a device): left where it is, the app starts with none.
            Log.Warning("Notifications: " + e.Message + "; starting with no schedule");
            return;
        }
        if (text == null) return;
        try
        {
            var list = JsonSerializer.Deserialize(text, StandInJsonContext.Default.ListEntry);
            if (list != null) entries.AddRange(list.Where(e => e != null).Take(max_entries));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A broken schedule is kept aside for a look and the app starts with none.
            Log.Warning("Notifications: broken schedule moved aside (" + e.Message + ")");
            try { File.Move(path, path + ".broken", true); }
            catch (IOException) { }
        }
    }

    private void Save()
    {
        try
        {
            SafeWrite.Write(path, f => JsonSerializer.Serialize(f, entries, StandInJsonContext.Default.ListEntry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The plugin's caller learns of it: nothing is marked as scheduled.
            throw new AndroidJavaException("java.io.IOException: " + e.Message);
        }
    }
}

/// <summary>Runs the stand-in's schedule: once a second, and a last look as the game quits.</summary>
public sealed class NotificationDelivery : Behaviour
{
    public const long quit_window_ms = 60_000;
    public NotificationStandIn? plugin;
    private float next;

    protected override void Update()
    {
        if (plugin == null || Time.unscaledTime < next) return;
        next = Time.unscaledTime + NotificationStandIn.check_interval;
        plugin.DeliverDue();
    }

    protected override void OnApplicationQuit() => plugin?.DeliverBeforeQuit(quit_window_ms);
}
