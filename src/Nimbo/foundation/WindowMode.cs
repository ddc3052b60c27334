using Engine;

namespace Nimbo;

/// <summary>
/// The desktop window's mode: F11 and Alt+Enter toggle borderless fullscreen (F11 stays the screenshot tool's while
/// the project switches that on), <c>--fullscreen</c> and <c>--windowed</c> choose it at start, and the last choice
/// is kept in the store ("WindowFullscreen") for the next start.
/// </summary>
public static class WindowMode
{
    public const string pref_key = "WindowFullscreen";

    /// <summary>Start-up entry, before the first scene: the mode asked for or remembered, then the keys.</summary>
    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(WindowMode));
        bool? asked = EngineRuntime.Current?.Options.Fullscreen;
        if (asked is { } choice) Remember(choice);
        bool on = asked ?? PersistentStore.GetInt(pref_key, 0) == 1;
        if (on != Screen.fullScreen) Screen.fullScreen = on;
        EngineRuntime.RegisterSystem(FramePhase.AfterInput, Poll);
    }

    private static void Poll()
    {
        // Held, or pressed in this very frame (a scripted Alt+Enter presses both at once).
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt) || Input.GetKeyDown(KeyCode.LeftAlt) || Input.GetKeyDown(KeyCode.RightAlt);
        bool f11 = Input.GetKeyDown(KeyCode.F11) && !NimboSettings.settings.screenshot_taker_enabled;
        if ((alt && Input.GetKeyDown(KeyCode.Return)) || f11) Toggle();
    }

    /// <summary>Fullscreen to windowed or back, remembered at once.</summary>
    public static void Toggle()
    {
        Screen.fullScreen = !Screen.fullScreen;
        Remember(Screen.fullScreen);
        Log.Info("Window: " + (Screen.fullScreen ? "fullscreen" : "windowed"));
    }

    private static void Remember(bool on)
    {
        if (PersistentStore.GetInt(pref_key, 0) == (on ? 1 : 0) && PersistentStore.HasKey(pref_key)) return;
        PersistentStore.SetInt(pref_key, on ? 1 : 0);
        NextFrameCall.SavePrefs();
    }
}
