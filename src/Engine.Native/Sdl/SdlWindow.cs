using SDL;
using static SDL.SDL3;

namespace Engine.Native.Sdl;

/// <summary>The desktop window with its renderer, the backend that draws into it and its event pump.</summary>
public sealed unsafe class SdlWindow : IDisposable
{
    private SDL_Window* window;
    private SDL_Renderer* renderer;

    public SdlRenderBackend Backend { get; }
    public SdlEventPump Events { get; }
    /// <summary>True when the renderer waits for the display; otherwise the host sleeps to keep the pace.</summary>
    public bool VSync { get; private set; }

    public SdlWindow(string title, int width, int height)
    {
        window = SDL_CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        if (window == null) throw new InvalidOperationException("SDL_CreateWindow failed: " + SDL_GetError());
        SDL_SetWindowMinimumSize(window, 320, 180);
        renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null)
        {
            string err = SDL_GetError() ?? "";
            SDL_DestroyWindow(window);
            window = null;
            throw new InvalidOperationException("SDL_CreateRenderer failed: " + err);
        }
        VSync = QualitySettings.vSync && SDL_SetRenderVSync(renderer, 1);
        QualitySettings.changed += OnQualityChanged;
        Backend = SdlRenderBackend.ForWindowRenderer(renderer);
        Events = new SdlEventPump(window, Backend);
        Log.Info($"window {Backend.PixelWidth}x{Backend.PixelHeight}, video {SDL_GetCurrentVideoDriver()}, renderer {SDL_GetRendererName(renderer)}, vsync {(VSync ? "on" : "off")}");
    }

    public string Title
    {
        set { if (window != null) SDL_SetWindowTitle(window, value); }
    }

    // The host paces frames itself, so switching vsync only changes whether presenting waits for the display.
    private void OnQualityChanged(int level)
    {
        if (renderer == null) return;
        bool on = QualitySettings.vSync;
        VSync = SDL_SetRenderVSync(renderer, on ? 1 : 0) && on;
    }

    public void Dispose()
    {
        QualitySettings.changed -= OnQualityChanged;
        Backend.Dispose();
        if (renderer != null) SDL_DestroyRenderer(renderer);
        renderer = null;
        if (window != null) SDL_DestroyWindow(window);
        window = null;
    }
}
