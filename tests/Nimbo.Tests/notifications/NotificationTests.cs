using Engine;
using Nimbo.Platform;

namespace Nimbo.Tests.Notifications;

public class NotificationTests
{
    private static NotificationStandIn Plugin(Rig rig)
    {
        // Delivery is replaced by an empty action, so a due entry has no visible effect. The
        // schedule lives under persistentDataPath, which is why a Rig must exist before this
        // helper is called.
        var plugin = new NotificationStandIn(Application.persistentDataPath) { show = static (_, _) => { } };
        JavaBridge.Register(NativeNotifications.native_class_name, plugin);
        JavaBridge.Recording = true;
        return plugin;
    }

    /// <summary>A plugin that is there but fails every call.</summary>
    private sealed class BrokenPlugin : IJavaClassStandIn
    {
        /// <summary>
        /// Throwing the exception type of the Java bridge makes this look like a failure inside the
        /// plugin, as opposed to a class that was never registered.
        /// </summary>
        public object? CallStatic(string method, object?[] args) => throw new AndroidJavaException("java.lang.RuntimeException: broken");
    }

    [Fact]
    public void A_request_without_target_time_is_an_error_and_calls_nothing()
    {
        using var rig = new Rig();
        Plugin(rig);
        // Neither DelaySeconds nor targetTime is used, so Build has to refuse before it makes its
        // first bridge call.
        Assert.False(new NativeNotifications.Builder("T", "M").Build());
        Assert.Contains("NativeNotifications: Unable to build a notification without target time.", rig.Log.Errors());
        Assert.Empty(JavaBridge.Calls);
    }

    [Fact]
    public void A_chained_request_reaches_the_plugin_in_order_and_the_schedule_survives_a_restart()
    {
        using var rig = new Rig();
        var plugin = Plugin(rig);
        var b = new NativeNotifications.Builder("Test Title", "Test message") { channelName = "games", sound = false }.DelaySeconds(10).StyleType(1);
        Assert.True(b.Build());

        // The channel name must go first, since the entry created by the second call is expected
        // to carry the channel "games". The next check relies on this order too when it reads
        // Calls[1].
        Assert.Equal(new[] { "setNotifyChannelName", "initNotificationToTime" }, JavaBridge.Calls.Select(c => c.Method));
        // The arguments are positional and typed: title, message, target in milliseconds, then the
        // repeat period, where 0L means no repeat. The byte 0 goes with sound = false and the int
        // 1 with StyleType(1), so changing a type here breaks the comparison even if the number
        // stays equal.
        Assert.Equal(new object?[] { "Test Title", "Test message", b.targetTime, 0L, "", (byte)0, (byte)1, "", 1, "" }, JavaBridge.Calls[1].Args);
        // DelaySeconds(10) sets the target to 10,000 ms after its own moment. The clock is read
        // again later here, so the difference can only have shrunk, and up to one second of test
        // time is allowed.
        Assert.InRange(b.targetTime - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 9_000, 10_000);
        Assert.Equal("games", plugin.Entries.Single().channel);

        var again = new NotificationStandIn(Application.persistentDataPath);
        Assert.Equal("Test Title", again.Entries.Single().title);
        Assert.StartsWith("Notifications: 1 scheduled\nTest Title | Test message | ",
            NativeNotifications.CallNative<string>("getAllSavedNotificationsString"));
    }

    [Fact]
    public void A_missing_or_failing_plugin_turns_the_bridge_off_after_one_line()
    {
        using (var rig = new Rig())
        {
            JavaBridge.Recording = true;
            // No plugin is registered in this rig, so Build fails and clears valid_class. The
            // CallNative that follows must then leave the recording empty.
            Assert.False(new NativeNotifications.Builder("T", "M").DelaySeconds(5).Build());
            Assert.False(NativeNotifications.valid_class);
            NativeNotifications.CallNative("setNotifyChannelName", "x");
            Assert.Empty(JavaBridge.Calls);
            Assert.Empty(rig.Log.Errors());
        }
        using (var rig = new Rig())
        {
            JavaBridge.Register(NativeNotifications.native_class_name, new BrokenPlugin());
            JavaBridge.Recording = true;
            Assert.False(new NativeNotifications.Builder("T", "M").DelaySeconds(5).Build());
            NativeNotifications.CallNative("setNotifyChannelName", "x");
            // Build's first call is recorded, throws and turns the bridge off. The explicit
            // CallNative after it is dropped, which leaves one recorded call and one error line.
            Assert.Single(JavaBridge.Calls);
            Assert.Equal(new[] { NativeNotifications.not_found_prefix + " AndroidJavaException - java.lang.RuntimeException: broken" }, rig.Log.Errors());
        }
    }

    [Fact]
    public void Off_android_every_call_returns_at_once_and_the_bridge_stays_on()
    {
        using var rig = new Rig(new RigOptions { Platform = HostPlatform.Desktop });
        JavaBridge.Recording = true;
        Assert.False(new NativeNotifications.Builder("T", "M").DelaySeconds(5).Build());
        // On the desktop Build also returns false, but valid_class must stay true: the platform
        // check comes before the bridge and does not count as a plugin failure.
        Assert.True(NativeNotifications.valid_class);
        Assert.Empty(JavaBridge.Calls);
    }

    /// <summary>
    /// Makes a reminder component that builds only when a test asks for it, because awakeBuild is
    /// off. Here targetTime holds minutes after tomorrow's midnight, so 600 means 10:00, while
    /// repeatRate is in milliseconds and 86,400,000 is one day. Without texts it gets a single
    /// English one.
    /// </summary>
    private static NotificationBuilder Reminder(Rig rig, long repeat = 86_400_000, params (SystemLanguage, string)[] texts)
    {
        var o = new SceneObject("Reminder");
        var b = o.AddComponent<NotificationBuilder>();
        b.awakeBuild = false;
        b.prefsIndicatorName = "Reminder:scheduled";
        b.info = new NativeNotifications.Builder { targetTime = 600, repeatRate = repeat };
        b.localizedText = (texts.Length == 0 ? new[] { (SystemLanguage.English, "Hi") } : texts)
            .Select(t => new NotificationBuilder.LocalizedNotify { lang = t.Item1, title = t.Item2, message = t.Item2 + "!" }).ToArray();
        return b;
    }

    [Fact]
    public void The_scheduled_marker_is_stored_only_once_the_plugin_took_it_and_a_second_build_is_refused()
    {
        using var rig = new Rig();
        // No plugin is registered yet, so the build fails and must leave no marker behind. A
        // marker stored now would block the later attempt for good.
        Assert.False(Reminder(rig).Build());
        Assert.False(PersistentStore.HasKey("Reminder:scheduled"));

        // The plugin is there at the next start (a new bridge): now it is scheduled and marked.
        NativeNotifications.valid_class = true;
        var plugin = Plugin(rig);
        var b = Reminder(rig);
        Assert.True(b.Build());
        Assert.Equal("1", PersistentStore.GetString("Reminder:scheduled"));
        // The refusal comes from the stored marker and not from the component: a fresh Reminder
        // with the same prefsIndicatorName is turned down as well, and the plugin keeps its single
        // entry.
        Assert.False(b.Build());
        Assert.False(Reminder(rig).Build());
        Assert.Single(plugin.Entries);
        Assert.Equal(NotificationBuilder.TomorrowAt(DateTime.Now, 600, TimeZoneInfo.Local),
            DateTimeOffset.FromUnixTimeMilliseconds(plugin.Entries[0].target).UtcDateTime);
    }

    [Theory]
    // now (Berlin local), minutes after tomorrow's midnight, expected UTC
    [InlineData("2026-06-10 20:00", 600, "2026-06-11 08:00")]
    [InlineData("2026-03-28 20:00", 600, "2026-03-29 08:00")] // clocks go forward tonight
    [InlineData("2026-10-24 20:00", 600, "2026-10-25 09:00")] // clocks go back tonight
    [InlineData("2026-03-28 00:10", 150, "2026-03-29 01:30")] // 02:30 does not exist that night: 03:30 CEST
    [InlineData("2026-12-31 23:59", 0, "2026-12-31 23:00")]
    public void Tomorrow_is_counted_on_the_calendar_across_daylight_saving_changes(string now, long minutes, string utc)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        var local = DateTime.ParseExact(now, "yyyy-MM-dd HH:mm", null);
        Assert.Equal(DateTime.ParseExact(utc, "yyyy-MM-dd HH:mm", null), NotificationBuilder.TomorrowAt(local, minutes, zone));
    }

    [Theory]
    [InlineData(SystemLanguage.German, "English,French", "English")]
    [InlineData(SystemLanguage.German, "French", "French")]
    [InlineData(SystemLanguage.French, "English,French", "French")]
    [InlineData(SystemLanguage.German, "", null)]
    public void The_text_is_the_language_then_english_then_the_first(SystemLanguage lang, string have, string? expected)
    {
        using var rig = new Rig();
        var b = Reminder(rig);
        // Removing empty entries turns "" into an empty array. Otherwise Enum.Parse would be
        // handed an empty name and throw, and the case without texts, which expects null, could
        // not be tested.
        b.localizedText = have.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => new NotificationBuilder.LocalizedNotify { lang = Enum.Parse<SystemLanguage>(n), title = n }).ToArray();
        Assert.Equal(expected, b.SelectText(lang)?.title);
    }

    [Fact]
    public void Due_entries_are_shown_once_and_repeating_ones_move_on_by_whole_periods()
    {
        using var rig = new Rig();
        var shown = new List<string>();
        // The clock is fixed at 1,000,000, so which entries are due depends only on the targets
        // below.
        var plugin = new NotificationStandIn(Application.persistentDataPath) { show = (t, _) => shown.Add(t), now = () => 1_000_000 };
        object?[] Args(string title, long target, long repeat) => new object?[] { title, "m", target, repeat, "", (byte)1, (byte)1, "", 0, "" };
        plugin.CallStatic("initNotificationToTime", Args("once", 900_000, 0));
        plugin.CallStatic("initNotificationToTime", Args("daily", 100_000, 300_000));
        plugin.CallStatic("initNotificationToTime", Args("later", 2_000_000, 0));

        // "once" (900,000) and "daily" (100,000) are due, "later" is not. The second call returns
        // 0 because "once" has been removed and "daily" has moved into the future.
        Assert.Equal(2, plugin.DeliverDue());
        Assert.Equal(0, plugin.DeliverDue());
        Assert.Equal(new[] { "daily", "once" }, shown.OrderBy(s => s));
        // "daily" advances in steps of 300,000: 400,000, 700,000, 1,000,000, 1,300,000. The step
        // that lands exactly on the current time is not enough, since the new target must lie
        // after it. The missed periods are not shown one by one.
        Assert.Equal(new[] { ("daily", 1_300_000L), ("later", 2_000_000L) }, plugin.Entries.Select(e => (e.title, e.target)).OrderBy(e => e.title));
        Assert.Equal(2, new NotificationStandIn(Application.persistentDataPath).Entries.Count);
    }

    [Fact]
    public void A_broken_schedule_file_is_moved_aside_and_the_plugin_starts_empty()
    {
        using var rig = new Rig();
        // The JSON breaks off in the middle of an object, as after an interrupted write. The
        // constructor must cope with it without throwing.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, NotificationStandIn.file_name), "[{\"title\": ");
        var plugin = new NotificationStandIn(Application.persistentDataPath);
        Assert.Empty(plugin.Entries);
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, NotificationStandIn.file_name + ".broken")));
        // A call with the wrong number of arguments is raised as a Java exception, so callers can
        // handle it like any other plugin failure.
        Assert.Throws<AndroidJavaException>(() => plugin.CallStatic("initNotificationToTime", new object?[] { "only", "two" }));
    }
}
