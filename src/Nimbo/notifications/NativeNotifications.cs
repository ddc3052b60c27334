/*
 * Passes notification requests to a static Java class through AndroidJavaClass. Both CallNative
 * forms and Builder.Build end in TryCallNative, which checks the platform and the shared
 * valid_class switch, makes the call and clears the switch on failure. A Builder collects the
 * values of one request; its target time must be set before Build, which names the channel first,
 * if there is one, and then schedules.
 */
using System.Globalization;
using Engine;

namespace Nimbo;

/// <summary>
/// Local notifications through the maker's Android plugin. Off the Android build every call does nothing; once the
/// plugin is missing or a call into it fails, the bridge stays off for the rest of the process.
/// </summary>
public static class NativeNotifications
{
    public const string native_class_name = "com.ruredirozoza.notification.Notification";
    public const string not_found_prefix = "NativeNotifications: " + native_class_name + " class not found!\n";

    /// <summary>
    /// Shared by all calls: one failure, even of a single method, stops the later ones until
    /// FoundationState's reset sets it true again.
    /// </summary>
    public static bool valid_class = true;

    static NativeNotifications()
    {
        FoundationState.OnReset(static () => valid_class = true);
    }

    public static void CallNative(string nameMethod, params object?[] args) => Call(nameMethod, args);

    /// <summary>
    /// The result must have exactly the requested type, as nothing is converted: a boxed int asked
    /// for as long gives 0, the same as a failed call.
    /// </summary>
    public static ReturnType? CallNative<ReturnType>(string nameMethod, params object?[] args) =>
        Call(nameMethod, args) is ReturnType r ? r : default;

    /// <summary>True when the call reached the plugin and returned without an error.</summary>
    internal static bool TryCallNative(string nameMethod, object?[] args, out object? result)
    {
        // Null is also a possible result of a successful call, so only the returned bool tells
        // success from failure.
        result = null;
        if (!valid_class || Application.platform != RuntimePlatform.Android) return false;
        try
        {
            using var c = new AndroidJavaClass(native_class_name);
            // A zero handle means the class was not found; this path switches the bridge off
            // without a log line.
            if (c.GetRawClass() == IntPtr.Zero)
            {
                valid_class = false;
                return false;
            }
            result = c.CallStatic<object>(nameMethod, args);
            return true;
        }
        catch (Exception e)
        {
            Utils.LogException(e, not_found_prefix);
            valid_class = false;
            return false;
        }
    }

    private static object? Call(string nameMethod, object?[] args) => TryCallNative(nameMethod, args, out var r) ? r : null;

    /// <summary>One notification request; the setters chain and <see cref="Build"/> schedules it.</summary>
    public sealed class Builder
    {
        public string? title;
        public string? message;
        /// <summary>
        /// Build passes this on as milliseconds since 1970 in UTC and takes 0 as not set.
        /// NotificationBuilder first reads minutes from it and then converts them through
        /// TargetTime.
        /// </summary>
        public long targetTime;
        public long repeatRate;
        public string intentInfo = "";
        public bool sound = true;
        public bool visibleIcon = true;
        public string url = "";
        public int style;
        public string backgroundName = "";
        public string channelName = "";

        public Builder() { }

        public Builder(string title, string message)
        {
            this.title = title;
            this.message = message;
        }

        public Builder DelayMillis(long delay)
        {
            // The clock is read here and not in Build, so time spent between the two calls
            // shortens the delay. DelaySeconds(90) adds 90000.
            targetTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + delay;
            return this;
        }

        public Builder DelaySeconds(long delay) => DelayMillis(delay * 1000);

        public Builder TargetTime(DateTime time)
        {
            // ToUniversalTime takes a DateTime of unspecified kind as local time and leaves a UTC
            // one unchanged.
            targetTime = new DateTimeOffset(time.ToUniversalTime()).ToUnixTimeMilliseconds();
            return this;
        }

        public Builder StyleType(int type)
        {
            style = type;
            return this;
        }

        /// <summary>Schedules the notification; false when nothing was scheduled.</summary>
        public bool Build()
        {
            if (targetTime == 0)
            {
                Log.Error("NativeNotifications: Unable to build a notification without target time.");
                return false;
            }
            // The channel name goes first, and a failure there ends the build before anything is
            // scheduled.
            if (!string.IsNullOrEmpty(channelName) && !TryCallNative("setNotifyChannelName", new object?[] { channelName }, out _)) return false;
            // The plugin gets these by position, so their order and types are part of the call;
            // the two flags travel as bytes 1 or 0, and null strings become empty.
            bool done = TryCallNative("initNotificationToTime", new object?[]
            {
                title ?? "", message ?? "", targetTime, repeatRate, intentInfo ?? "",
                (byte)(sound ? 1 : 0), (byte)(visibleIcon ? 1 : 0), url ?? "", style, backgroundName ?? "",
            }, out _);
            if (Application.isDebugBuild)
                Log.Info("Build NativeNotification: " + title + " | " + message + "\nTarget: " + targetTime.ToString(CultureInfo.InvariantCulture)
                    + " Repeat: " + repeatRate.ToString(CultureInfo.InvariantCulture) + "\nStyle: " + style.ToString(CultureInfo.InvariantCulture)
                    + " bg: " + backgroundName + "\nIcon: " + (visibleIcon ? "True" : "False") + " Target URL: " + url);
            return done;
        }
    }
}
