using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Sdl;

/// <summary>
/// Notices when the X server goes away. Xlib's own answer to a broken connection is to end the process on the
/// spot, with no quit hooks, no store save and a half-written recording; instead the loss is flagged, the window
/// is left alone from then on, and the game quits the normal way.
/// </summary>
internal static unsafe partial class X11Watch
{
    private static volatile bool lost;
    private static bool canReturn;

    /// <summary>Set once the connection to the display is gone.</summary>
    public static bool Lost => lost;

    /// <summary>Run when Xlib would end the process anyway (a libX11 without the exit handler): the last chance to
    /// save. The host points it at the normal shutdown.</summary>
    public static Action? LastChance;

    public static void Install(SDL_Window* window)
    {
        if (!OperatingSystem.IsLinux() || SDL_GetCurrentVideoDriver() != "x11") return;
        try
        {
            XSetIOErrorHandler(&OnIOError);
            var props = SDL_GetWindowProperties(window);
            nint display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
            if (display != 0)
            {
                // libX11 1.7 and later: an exit handler that returns keeps the process alive.
                XSetIOErrorExitHandler(display, &OnExit, 0);
                canReturn = true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Display: no X connection watch (" + e.Message + ")");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        lost = true;
        if (!canReturn)
        {
            // Xlib exits when this returns: shut down here, while the process still stands.
            try { LastChance?.Invoke(); } catch (Exception) { }
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnExit(nint display, nint data) => lost = true;

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial void XSetIOErrorExitHandler(nint display, delegate* unmanaged[Cdecl]<nint, nint, void> handler, nint data);
}
