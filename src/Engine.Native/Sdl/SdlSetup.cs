using SDL;
using static SDL.SDL3;

namespace Engine.Native.Sdl;

/// <summary>Brings SDL up for one kind of host. Hints go in before SDL_Init; the environment still wins over them,
/// so a developer can point SDL at another driver without a rebuild.</summary>
public static class SdlSetup
{
    private static readonly object gate = new();
    private static bool videoUp;

    /// <summary>No display, no GPU packages, no sound card: the dummy video driver (the headless backend draws with
    /// the software renderer into memory) and the dummy audio driver.</summary>
    public static void InitHeadless()
    {
        lock (gate)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "dummy");
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
            if (videoUp) return;
            // The software renderer on a surface needs no video subsystem; the dummy one is only for the event queue.
            videoUp = SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
            if (!videoUp) Log.Warning("SDL dummy video did not start (" + SDL_GetError() + "); drawing in memory anyway");
        }
    }

    /// <summary>On Linux, sound servers first: a desktop's PipeWire or PulseAudio shares the card with other
    /// programs, and raw ALSA is only the last resort.</summary>
    public const string LinuxAudioDrivers = "pipewire,pulseaudio,alsa";

    /// <summary>The drivers SDL is asked for on this system; null leaves SDL its own order (WASAPI on Windows,
    /// Core Audio on macOS).</summary>
    public static string? DesktopAudioDrivers(bool linux) => linux ? LinuxAudioDrivers : null;

    /// <summary>A real display (x11 or wayland, whatever SDL picks). Throws with SDL's reason when there is none.</summary>
    public static void InitDesktop()
    {
        lock (gate)
        {
            if (DesktopAudioDrivers(OperatingSystem.IsLinux()) is { } drivers)
            {
                SDL_SetHint(SDL_HINT_AUDIO_DRIVER, drivers);
                Audio.AlsaQuiet.Install();
            }
            if (videoUp) return;
            // Without a runtime folder no Wayland compositor can be reached, and libwayland says so on stderr
            // ("error: XDG_RUNTIME_DIR is invalid") before SDL moves on to X11: go to X11 at once.
            if (SkipWayland(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable)) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
                throw new InvalidOperationException("could not open the display: " + SDL_GetError() + " (try --headless)");
            videoUp = true;
        }
    }

    internal static bool SkipWayland(bool linux, Func<string, string?> env)
    {
        if (!linux || !string.IsNullOrEmpty(env("SDL_VIDEO_DRIVER")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return false;
        string? runtime = env("XDG_RUNTIME_DIR");
        return string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime);
    }

    public static void Shutdown()
    {
        lock (gate)
        {
            if (!videoUp) return;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
            videoUp = false;
        }
    }
}
