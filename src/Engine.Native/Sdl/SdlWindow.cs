using Engine.Native.Gl;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Sdl;

/// <summary>The desktop window, the backend that draws into it (GL, or SDL's renderer) and its event pump.</summary>
public sealed unsafe class SdlWindow : IWindowDevice, IDisposable
{
    private SDL_Window* window;
    private SDL_Renderer* renderer; // SDL's renderer, when it draws (not with the GL backend)

    public IWindowBackend Backend { get; }
    public SdlEventPump Events { get; }
    /// <summary>True when presenting waits for the display; otherwise the host sleeps to keep the pace.</summary>
    public bool VSync { get; private set; }
    /// <summary>Names the environment variable that picks the renderer ("sdl" or "gl") like --renderer.</summary>
    public const string RendererVariable = "NIMBO_RENDERER";

    /// <summary>A window drawn by the GL backend where a GL 3.3 core context and its shaders come up, otherwise
    /// (or when <paramref name="rendererChoice"/> is "sdl") by SDL's renderer.</summary>
    public SdlWindow(string title, int width, int height, string? rendererChoice = null)
    {
        string wanted = rendererChoice ?? (Environment.GetEnvironmentVariable(RendererVariable) is { Length: > 0 } env ? env.Trim().ToLowerInvariant() : "gl");
        string choice;
        GlRenderBackend? gl = null;
        if (wanted == "sdl") choice = "SDL's renderer, as asked";
        else
        {
            gl = TryGlWindow(title, width, height, out string? reason);
            choice = gl != null ? "OpenGL 3.3 core (" + gl.Driver + ")" : "SDL's renderer, OpenGL did not start: " + reason;
        }
        if (gl != null) Backend = gl;
        else
        {
            CreateWindow(title, width, height, 0);
            this.renderer = SDL_CreateRenderer(window, (byte*)null);
            if (this.renderer == null)
            {
                string err = SDL_GetError() ?? "";
                SDL_DestroyWindow(window);
                window = null;
                throw new InvalidOperationException("SDL_CreateRenderer failed: " + err);
            }
            Backend = SdlRenderBackend.ForWindowRenderer(this.renderer);
        }
        VSync = QualitySettings.vSync && Backend.SetVSync(true);
        QualitySettings.changed += OnQualityChanged;
        Events = new SdlEventPump(window, Backend);
        X11Watch.Install(window);
        Log.Info($"renderer: {choice}");
        Log.Info($"window {Backend.PixelWidth}x{Backend.PixelHeight}, video {SDL_GetCurrentVideoDriver()}, renderer {Backend.DeviceName}, vsync {(VSync ? "on" : "off")}");
    }

    private void CreateWindow(string title, int width, int height, SDL_WindowFlags extra)
    {
        // High density: the renderer draws every real pixel of a 150 % or 200 % display, so art and text are sharp;
        // the size given is in points, and the canvases scale with the pixels, so buttons keep their size in points.
        window = SDL_CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | extra);
        if (window == null) throw new InvalidOperationException("SDL_CreateWindow failed: " + SDL_GetError());
        SDL_SetWindowMinimumSize(window, 320, 180);
    }

    // A GL window with the backend in it, or none (no window left behind) with the reason.
    private GlRenderBackend? TryGlWindow(string title, int width, int height, out string? reason)
    {
        GlRenderBackend.RequestContext();
        try { CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL); }
        catch (InvalidOperationException e)
        {
            reason = "no OpenGL window: " + e.Message;
            SDL_GL_ResetAttributes();
            return null;
        }
        var gl = GlRenderBackend.TryCreate(window, out reason);
        if (gl != null) return gl;
        SDL_DestroyWindow(window);
        window = null;
        SDL_GL_ResetAttributes();
        return null;
    }

    public string Title
    {
        set { if (window != null) SDL_SetWindowTitle(window, value); }
    }

    public void SetTitle(string title) => Title = title;

    /// <summary>The largest picture is the icon, the others its alternates at their sizes (SDL hands the window
    /// manager all of them).</summary>
    public void SetIcon(IReadOnlyList<Engine.Rendering.RasterImage> sizes)
    {
        if (window == null || sizes.Count == 0) return;
        var ordered = sizes.Where(i => i.width > 0 && i.height > 0 && i.rgba.Length >= i.width * i.height * 4).OrderByDescending(i => i.width).ToList();
        if (ordered.Count == 0) return;
        var surfaces = new List<nint>();
        try
        {
            foreach (var img in ordered)
            {
                var surf = SDL_CreateSurface(img.width, img.height, SdlRenderBackend.RgbaBytes);
                if (surf == null) throw new InvalidOperationException("SDL_CreateSurface failed: " + SDL_GetError());
                surfaces.Add((nint)surf);
                for (int y = 0; y < img.height; y++)
                    new ReadOnlySpan<byte>(img.rgba, y * img.width * 4, img.width * 4).CopyTo(new Span<byte>((byte*)surf->pixels + y * surf->pitch, img.width * 4));
            }
            var main = (SDL_Surface*)surfaces[0];
            for (int i = 1; i < surfaces.Count; i++)
                if (!SDL_AddSurfaceAlternateImage(main, (SDL_Surface*)surfaces[i])) Log.Warning("window: an icon size was refused: " + SDL_GetError());
            if (!SDL_SetWindowIcon(window, main)) Log.Warning("window: no icon: " + SDL_GetError());
        }
        finally
        {
            // The window and the main picture keep their own references to what they use.
            foreach (var s in surfaces) SDL_DestroySurface((SDL_Surface*)s);
        }
    }

    /// <summary>Windowed at <paramref name="width"/> x <paramref name="height"/> pixels, waiting until the window
    /// manager has applied it; the renderer's output follows. A window manager may clamp the size (to the display,
    /// to the minimum of 320x180): the size the window got is returned.</summary>
    public (int Width, int Height) SetWindowSize(int width, int height)
    {
        if (window == null) throw new ObjectDisposedException(nameof(SdlWindow));
        var flags = SDL_GetWindowFlags(window);
        if ((flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0) SDL_SetWindowFullscreen(window, false);
        if ((flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0) SDL_RestoreWindow(window);
        // The window's size is in points; on a high-density display a point is more than one pixel.
        float density = SDL_GetWindowPixelDensity(window);
        if (!(density > 0)) density = 1;
        int w = Math.Max(1, (int)MathF.Round(width / density)), h = Math.Max(1, (int)MathF.Round(height / density));
        if (!SDL_SetWindowSize(window, w, h)) Log.Warning($"window: could not resize to {width}x{height}: {SDL_GetError()}");
        // X11 and Wayland resize asynchronously; without this the next frame would still have the old size.
        if (!SDL_SyncWindow(window)) Log.Warning($"window: the resize to {width}x{height} was not confirmed in time");
        Backend.RefreshOutputSize();
        Log.Info($"window {Backend.PixelWidth}x{Backend.PixelHeight}");
        return (Backend.PixelWidth, Backend.PixelHeight);
    }

    public void SetKeyboardGrab(bool grab)
    {
        if (window == null) return;
        if (!SDL_SetWindowKeyboardGrab(window, grab)) Log.Warning("window: keyboard grab " + (grab ? "on" : "off") + " failed: " + SDL_GetError());
        else Log.Info("window: keyboard grab " + (grab ? "on" : "off"));
    }

    /// <summary>Borderless fullscreen on the display the window is on, or back to the window it was (the window
    /// manager keeps the windowed size and place), waiting until it is applied.</summary>
    public (bool Fullscreen, int Width, int Height) SetFullscreen(bool on)
    {
        if (window == null) throw new ObjectDisposedException(nameof(SdlWindow));
        // No display mode: the desktop's own, so nothing changes resolution under the other windows.
        if (on && !SDL_SetWindowFullscreenMode(window, null)) Log.Warning("window: no borderless fullscreen: " + SDL_GetError());
        if (!SDL_SetWindowFullscreen(window, on)) Log.Warning($"window: could not {(on ? "go fullscreen" : "leave fullscreen")}: {SDL_GetError()}");
        if (!SDL_SyncWindow(window)) Log.Warning("window: the fullscreen change was not confirmed in time");
        Backend.RefreshOutputSize();
        bool now = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        Log.Info($"window {(now ? "fullscreen" : "windowed")} {Backend.PixelWidth}x{Backend.PixelHeight}");
        return (now, Backend.PixelWidth, Backend.PixelHeight);
    }

    // The host paces frames itself, so switching vsync only changes whether presenting waits for the display.
    private void OnQualityChanged(int level)
    {
        if (window == null) return;
        VSync = Backend.SetVSync(QualitySettings.vSync);
    }

    public void Dispose()
    {
        QualitySettings.changed -= OnQualityChanged;
        ((IDisposable)Backend).Dispose();
        if (renderer != null) SDL_DestroyRenderer(renderer);
        renderer = null;
        if (window != null) SDL_DestroyWindow(window);
        window = null;
    }
}
