using System.Globalization;
using Engine;

namespace Nimbo.Family;

/// <summary>
/// Today's play time against the grown-ups' daily limit. The count is kept in the store, so a restart carries
/// on where it was. The day only moves forward: a clock set back (by a little or by a lot) never starts a new
/// day, so it never gives more time.
/// </summary>
public static class PlayTime
{
    public const string day_key = "FamilyPlayDay";
    public const string played_key = "FamilyPlayedSeconds";
    /// <summary>Counted time is written to the store this often, so a crash loses at most this much.</summary>
    public const double save_every = 10;

    private static string? day;
    private static DateTime dayDate;
    private static double played;
    private static double unsaved;
    private static bool loaded;

    static PlayTime() => StaticReset.Register("Nimbo.Family.PlayTime", Reload);

    /// <summary>Forgets the count held in memory; the next question reads the store again (as a new start does).</summary>
    public static void Reload()
    {
        day = null;
        dayDate = default;
        played = 0;
        unsaved = 0;
        loaded = false;
    }

    /// <summary>Seconds played on the current day.</summary>
    public static double Played { get { Load(); return played; } }

    /// <summary>The day the count belongs to, "yyyy-MM-dd" in local time.</summary>
    public static string Day { get { Load(); return day!; } }

    /// <summary>True when there is a limit and today's play has reached it.</summary>
    public static bool IsUp(DateTime now)
    {
        Roll(now);
        return Reached(FamilySettings.PlayLimitSeconds);
    }

    /// <summary>Adds played time. Returns true on the call that uses up the day's time.</summary>
    public static bool Add(double seconds, DateTime now)
    {
        Roll(now);
        if (!(seconds > 0)) return false;
        // Read once: this runs every frame.
        double limit = FamilySettings.PlayLimitSeconds;
        bool wasUp = Reached(limit);
        played += seconds;
        unsaved += seconds;
        bool up = Reached(limit);
        if (unsaved >= save_every || (up && !wasUp)) Save();
        if (!up || wasUp) return false;
        Log.Info("Play time is up");
        return true;
    }

    private static bool Reached(double limit) => limit > 0 && played >= limit;

    /// <summary>A grown-up gives the child a fresh allowance for the rest of today.</summary>
    public static void GiveMore(DateTime now)
    {
        Roll(now);
        played = 0;
        Save();
        Log.Info("Family: a grown-up gave more play time for today");
    }

    /// <summary>Writes the count to the store (it is saved to disk at the next frame).</summary>
    public static void Save()
    {
        Load();
        PersistentStore.SetString(day_key, day!);
        PersistentStore.SetFloat(played_key, (float)played);
        unsaved = 0;
        NextFrameCall.SavePrefs();
    }

    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        day = PersistentStore.GetString(day_key, "");
        float p = PersistentStore.GetFloat(played_key, 0);
        played = float.IsFinite(p) && p > 0 ? p : 0;
        if (!IsDay(day)) { day = Today(DateTime.Now); played = 0; }
        dayDate = Date(day);
    }

    // A later date starts a new day; the same or an earlier one (the clock set back) carries on with the count.
    // Called every frame: compares dates and makes no string unless the day changes.
    private static void Roll(DateTime now)
    {
        Load();
        var today = now.Date;
        if (today == dayDate) return;
        // Set back, by a little or by a lot: the count carries on. (A clock that was wrong far into the future
        // therefore keeps its day until that date comes; a grown-up can give more time in the corner.)
        if (today < dayDate) return;
        SetDay(today);
        played = 0;
        Save();
    }

    private static void SetDay(DateTime date)
    {
        dayDate = date;
        day = Today(date);
    }

    private static DateTime Date(string d) => DateTime.ParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Today(DateTime now) => now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static bool IsDay(string? s) =>
        s is { Length: 10 } && DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
}
