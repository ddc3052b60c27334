using Engine;

namespace Nimbo;

/// <summary>
/// Schedules a localized reminder for tomorrow: <c>info.targetTime</c> is entered as minutes after the start of
/// tomorrow, local time. A repeating reminder with an indicator key is scheduled once per installation.
/// </summary>
public class NotificationBuilder : Behaviour
{
    [Serializable]
    public sealed class LocalizedNotify
    {
        public SystemLanguage lang;
        public string title = "";
        public string message = "";
    }

    public const float awake_delay = 3f;

    public bool awakeBuild = true;
    public string? prefsIndicatorName;
    public NativeNotifications.Builder info = new();
    public LocalizedNotify[] localizedText = Array.Empty<LocalizedNotify>();

    private bool built;

    protected override void Awake()
    {
        if (awakeBuild && Application.platform == RuntimePlatform.Android)
            DelayedCallHandler.Invoke(this, () => Build(), awake_delay, false, true);
    }

    /// <summary>Schedules now; false when nothing was scheduled (already built, already marked, no text, no plugin).</summary>
    public bool Build()
    {
        // The editor value is minutes; after one build it holds milliseconds since 1970, so a second build would
        // land thousands of years ahead.
        if (built)
        {
            Log.Warning("NotificationBuilder: already built.");
            return false;
        }
        bool marks = info.repeatRate != 0 && !string.IsNullOrEmpty(prefsIndicatorName);
        if (marks && PersistentStore.HasKey(prefsIndicatorName!)) return false;
        var text = SelectText(Application.systemLanguage);
        if (text == null)
        {
            Log.Error("NotificationBuilder: localized text for not found.");
            return false;
        }
        built = true;
        info.TargetTime(TomorrowAt(DateTime.Now, info.targetTime, TimeZoneInfo.Local));
        info.title = text.title;
        info.message = text.message;
        if (!info.Build()) return false;
        // Marked only once the plugin took it, so a failed attempt is tried again at the next start.
        if (marks)
        {
            PersistentStore.SetString(prefsIndicatorName!, "1");
            NextFrameCall.SavePrefs();
        }
        return true;
    }

    /// <summary>
    /// The moment <paramref name="minutes"/> after the start of the day after <paramref name="now"/> in
    /// <paramref name="zone"/>, as UTC. Counted on the calendar, so a daylight-saving change tonight does not shift it.
    /// </summary>
    public static DateTime TomorrowAt(DateTime now, long minutes, TimeZoneInfo zone)
    {
        var local = now.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(now, zone) : now;
        var wall = DateTime.SpecifyKind(local.Date.AddDays(1).AddMinutes(minutes), DateTimeKind.Unspecified);
        // A time the clocks skip (spring forward) moves on by the gap; a repeated one takes its first occurrence.
        if (zone.IsInvalidTime(wall)) wall = wall.AddHours(1);
        var offset = zone.IsAmbiguousTime(wall) ? zone.GetAmbiguousTimeOffsets(wall).Max() : zone.GetUtcOffset(wall);
        return DateTime.SpecifyKind(wall - offset, DateTimeKind.Utc);
    }

    public LocalizedNotify? SelectText(SystemLanguage language)
    {
        if (localizedText == null || localizedText.Length == 0) return null;
        foreach (var t in localizedText)
            if (t != null && t.lang == language) return t;
        if (language != SystemLanguage.English)
            foreach (var t in localizedText)
                if (t != null && t.lang == SystemLanguage.English) return t;
        return localizedText[0];
    }
}
