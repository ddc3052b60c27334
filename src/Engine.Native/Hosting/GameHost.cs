using System.Diagnostics;
using Engine.Audio;
using Engine.Native.Audio;
using Engine.Native.Sdl;
using Engine.Native.Skia;
using Engine.Rendering;
using Engine.Typography;

namespace Engine.Native.Hosting;

/// <summary>
/// What differs between running in a window and running headless: the devices (where frames are drawn, sound,
/// microphone, rasterizers, image decoding, links), where events come from, and how time passes.
/// <see cref="HostRunner"/> drives either one through the same loop. This type names engine seams only; the SDL and
/// Skia types stay inside the concrete hosts.
/// </summary>
public abstract class GameHost : IDisposable
{
    /// <summary>Where this host draws.</summary>
    public abstract IRenderBackend Render { get; }

    /// <summary>What resizes this host's output (the window, or the headless picture); null: only the engine's
    /// screen size changes.</summary>
    public virtual IWindowDevice? Window => null;

    /// <summary>Fills the runtime's services through this host's factory methods.</summary>
    public void FillServices(EngineServices services, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        services.Render = Render;
        services.Window = Window;
        services.TextRasterizer = CreateTextRasterizer();
        services.VectorRasterizer = CreateVectorRasterizer();
        services.ImageDecoder = CreateImageDecoder();
        var output = AudioSetup.WithTee(CreateAudioOutput(options), options);
        try { services.Microphone = CreateMicrophone(options); }
        catch
        {
            // Nothing has started on the output yet; a failed start must not leave the device open.
            output.Dispose();
            throw;
        }
        services.AudioOutput = output;
        services.UrlOpener = CreateUrlOpener();
    }

    protected abstract IAudioOutput CreateAudioOutput(LaunchOptions options);
    protected virtual IMicrophoneBackend CreateMicrophone(LaunchOptions options) => AudioSetup.Microphone(options);
    protected virtual ITextRasterizer CreateTextRasterizer() => SkiaGraphics.SharedText();
    protected virtual IVectorRasterizer CreateVectorRasterizer() => new SkiaVectorRasterizer();
    protected virtual IImageDecoder CreateImageDecoder() => new SkiaImageDecoder();
    /// <summary>Null: the engine opens links with the desktop's handler, started detached (logged only headless).</summary>
    protected virtual IUrlOpener? CreateUrlOpener() => null;

    /// <summary>Called once the game has configured itself (its name is known by then).</summary>
    public virtual void GameConfigured() { }

    /// <summary>Hands pending window and input events to the runtime.</summary>
    public abstract void PollEvents(EngineRuntime runtime);

    /// <summary>Unscaled seconds to advance the next frame by.</summary>
    public abstract double NextDelta();

    /// <summary>Shows the frame drawn last and waits until the next one is due.</summary>
    public abstract void Present();

    public abstract void Dispose();
}

/// <summary>No window and no real clock: every frame is exactly 1/60 s, run as fast as the machine allows.
/// Draws with SDL's software renderer into memory, so the same run gives the same pixels.</summary>
public sealed class HeadlessHost : GameHost, IWindowDevice
{
    public const double FrameSeconds = 1.0 / 60.0;
    private readonly SdlRenderBackend backend;

    public HeadlessHost(int width, int height)
    {
        SdlSetup.InitHeadless();
        backend = SdlRenderBackend.CreateHeadless(width, height);
    }

    /// <summary>The software renderer itself (the benchmark compares against plain SDL drawing on it).</summary>
    public SdlRenderBackend Backend => backend;
    public override IRenderBackend Render => backend;
    public override IWindowDevice? Window => this;

    /// <summary>The picture is drawn at the new size from the next frame on; a size the renderer cannot draw
    /// keeps the old one.</summary>
    public (int Width, int Height) SetWindowSize(int width, int height)
    {
        backend.ResizeOutput(width, height);
        return (backend.PixelWidth, backend.PixelHeight);
    }

    protected override IAudioOutput CreateAudioOutput(LaunchOptions options) => AudioSetup.HeadlessOutput();
    public override void PollEvents(EngineRuntime runtime) { }
    public override double NextDelta() => FrameSeconds;
    public override void Present() { }
    public override void Dispose()
    {
        backend.Dispose();
        AudioSetup.QuitSdlAudio();
    }
}

/// <summary>A resizable desktop window standing in for the phone screen, paced at 60 frames a second.</summary>
public sealed class DesktopHost : GameHost
{
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>Longest step handed to the game, so a stall (a dragged window, a debugger) is not one huge jump.</summary>
    public const double MaxDelta = 0.1;

    private readonly SdlWindow window;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly RuntimeEvents events = new();
    private double lastFrameStart = -1;
    private double nextDue;
    private bool? screensaverInhibited;

    /// <param name="renderer">"gl", "sdl", or null for the environment's choice (GL where it starts).</param>
    public DesktopHost(int width, int height, string? renderer = null)
    {
        SdlSetup.InitDesktop();
        window = new SdlWindow(Application.productName, width, height, renderer);
    }

    public override IRenderBackend Render => window.Backend;
    public override IWindowDevice? Window => window;
    protected override IAudioOutput CreateAudioOutput(LaunchOptions options) => AudioSetup.OpenDevice();
    protected override IUrlOpener? CreateUrlOpener() => new Platform.LinkOpener();

    public override void GameConfigured() => window.Title = Application.productName;

    public override void PollEvents(EngineRuntime runtime)
    {
        events.Runtime = runtime;
        if (!X11Watch.Lost) window.Events.Pump(events);
        if (X11Watch.Lost && !lossSeen)
        {
            // As a quit: hooks, the store and the recording are finished; the window is not touched again.
            lossSeen = true;
            Log.Warning("Display: the connection to the display was lost; quitting");
            runtime.RequestQuit();
        }
    }

    private bool lossSeen;

    public override double NextDelta()
    {
        double now = clock.Elapsed.TotalSeconds;
        double delta = lastFrameStart < 0 ? FrameSeconds : Math.Clamp(now - lastFrameStart, 0, MaxDelta);
        lastFrameStart = now;
        return delta;
    }

    public override void Present()
    {
        if (X11Watch.Lost) return;
        KeepDisplayAwake();
        window.Backend.Present();
        // Sleep off whatever vsync did not wait for (no vsync, or a display faster than 60 Hz).
        double now = clock.Elapsed.TotalSeconds;
        nextDue += FrameSeconds;
        if (nextDue < now - FrameSeconds) nextDue = now; // fell behind: start over rather than rush to catch up
        double wait = nextDue - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (clock.Elapsed.TotalSeconds < nextDue) Thread.Yield();
    }

    /// <summary>SDL keeps the screensaver off for any window by default; the game decides instead (a call is a long
    /// quiet listen, the desktop's idle timer must not blank it, but a window in the background must not hold the
    /// display awake).</summary>
    private void KeepDisplayAwake()
    {
        bool inhibit = Screen.keepAwake;
        if (screensaverInhibited == inhibit) return;
        screensaverInhibited = inhibit;
        bool ok = inhibit ? SDL.SDL3.SDL_DisableScreenSaver() : SDL.SDL3.SDL_EnableScreenSaver();
        if (ok) Log.Info("Display: screensaver " + (inhibit ? "inhibited while the game is focused" : "allowed"));
        else Log.Warning("Display: could not change the screensaver: " + SDL.SDL3.SDL_GetError());
    }

    public override void Dispose()
    {
        // A window on a display that is gone cannot be closed: the process ends without.
        if (!X11Watch.Lost) window.Dispose();
        AudioSetup.QuitSdlAudio();
        if (!X11Watch.Lost) SdlSetup.Shutdown();
    }

    private sealed class RuntimeEvents : ISdlEventSink
    {
        public EngineRuntime? Runtime;
        public void QuitRequested() => Runtime?.RequestQuit();
        public void Paused(bool paused) => Runtime?.NotifyPause(paused);
        public void Focused(bool focused) => Runtime?.NotifyFocus(focused);
        public void Resized(int pixelWidth, int pixelHeight) => Runtime?.NotifyResize(pixelWidth, pixelHeight);
    }
}
