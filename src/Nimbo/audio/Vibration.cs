/*
 * Sends vibration requests to a Java class and remembers whether the player wants them. Vibrate
 * goes through CallNative, which checks the state and the platform, creates the class on first
 * need and reuses it afterwards. The single valid_state field holds both the player's choice and
 * the finding that the plugin cannot be used, so changes to it must keep the two apart.
 */
using Engine;

namespace Nimbo;

/// <summary>
/// Short device vibrations through the maker's Android plugin, and the player's choice to have them. Off the
/// Android build, and for good once the plugin turned out to be missing, requests do nothing.
/// </summary>
public static class Vibration
{
    public const string pref_key = "vibroEnabled";
    public const string native_class_name = "com.ruredirozoza.nativevibration.Vibration";

    private const int state_unknown = -1;
    /// <summary>
    /// Overrides the player's choice: SetEnabled does not replace it, and only the reset puts the
    /// state back to unknown.
    /// </summary>
    private const int state_unavailable = -5;

    private static AndroidJavaClass? native_android_class;
    // The stored choice is read on first use, so "off" chosen in an earlier run holds from the start.
    private static int valid_state = state_unknown;
    private static Action<bool>? onVibroEnabled;

    static Vibration()
    {
        // Returns the class to its unread state and drops subscribers, so the next use reads the
        // stored choice and looks for the plugin again.
        FoundationState.OnReset(static () =>
        {
            native_android_class = null;
            valid_state = state_unknown;
            onVibroEnabled = null;
        });
    }

    public static event Action<bool> OnVibroEnabled
    {
        add
        {
            Action<bool>? seen, next;
            do { seen = onVibroEnabled; next = (Action<bool>?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref onVibroEnabled, next, seen) != seen);
        }
        remove
        {
            Action<bool>? seen, next;
            do { seen = onVibroEnabled; next = (Action<bool>?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref onVibroEnabled, next, seen) != seen);
        }
    }

    private static int State
    {
        get
        {
            // Without a stored value vibration is on; a stored value other than 1 counts as off.
            if (valid_state == state_unknown) valid_state = PersistentStore.GetInt(pref_key, 1) == 1 ? 1 : 0;
            return valid_state;
        }
    }

    public static void SetEnabled(bool enabled, bool save_settings)
    {
        if (save_settings)
        {
            PersistentStore.SetInt(pref_key, enabled ? 1 : 0);
            NextFrameCall.SavePrefs();
        }
        // Even when the plugin is unavailable, the choice is still stored on request and listeners
        // are still told; only the state stays as it is.
        if (State != state_unavailable) valid_state = enabled ? 1 : 0;
        try
        {
            onVibroEnabled?.Invoke(enabled);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Vibration");
        }
    }

    public static bool IsEnabled() => State == 1;

    public static bool IsAllowPlatform(RuntimePlatform platform) => platform == RuntimePlatform.Android;

    public static void Vibrate(long milliseconds) => CallNative("Vibrate", new object?[] { milliseconds });

    public static void CallNative(string nameMethod, object?[] args)
    {
        // Checked before the Java class is touched, so other platforms never try to load it.
        if (State != 1 || !IsAllowPlatform(Application.platform)) return;
        try
        {
            if (native_android_class != null)
            {
                native_android_class.CallStatic(nameMethod, args);
                return;
            }
            native_android_class = new AndroidJavaClass(native_class_name);
            // A zero class pointer means the class was not found, and later calls then return at
            // the first check.
            if (native_android_class.GetRawClass() != IntPtr.Zero) native_android_class.CallStatic(nameMethod, args);
            else valid_state = state_unavailable;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Vibration: " + native_class_name + " class not found!\n");
            // An error thrown by the call itself ends up here too, so one failed call switches
            // vibration off until the reset.
            valid_state = state_unavailable;
        }
    }
}
