using Engine;

namespace Nimbo.Family;

/// <summary>
/// In fullscreen the game belongs to the child: leaving it (the quit question's yes, a link out) waits for the
/// grown-up check, and the keyboard is held by the game so the desktop's own shortcuts do nothing. Windowed, a
/// grown-up is plainly at the desktop and nothing is locked.
/// </summary>
public static class ChildLock
{
    private static bool grabbed;

    static ChildLock() => StaticReset.Register("Nimbo.Family.ChildLock", static () => grabbed = false);

    public static bool Active => Screen.fullScreen && GrownUpCheck.Required;

    /// <summary>Runs <paramref name="leave"/> at once when nothing is locked, else after the grown-up check.</summary>
    public static void Leave(Action leave)
    {
        ArgumentNullException.ThrowIfNull(leave);
        if (Active) GrownUpCheck.Ask(leave);
        else leave();
    }

    /// <summary>Once a frame: the keyboard is held exactly while the lock is on.</summary>
    public static void Follow()
    {
        bool want = Active;
        if (want == grabbed) return;
        grabbed = want;
        EngineRuntime.Current?.Services.Window?.SetKeyboardGrab(want);
        Log.Info(want ? "Child lock: on (fullscreen)" : "Child lock: off");
    }
}
