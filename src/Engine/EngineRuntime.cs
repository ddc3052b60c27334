using Engine.Rendering;

namespace Engine;

/// <summary>When in the frame a subsystem wants to run.</summary>
public enum FramePhase { AfterInput, AfterLateUpdate, AfterRender }

/// <summary>
/// The frame loop. One frame: input, pending scene loads, fixed steps, start and per-frame hooks, routine
/// resumptions and delayed calls, late hooks, after-frame hooks, destruction, drawing, end-of-frame routines.
/// Hosts create one runtime, plug in their backends, <see cref="Boot"/> it and call <see cref="Frame"/>.
/// </summary>
public sealed class EngineRuntime
{
    private static readonly List<(FramePhase Phase, Action Run)> systems = new();
    private InputScript? script;
    // Made once: a method group passed each frame would be a new delegate each frame.
    private Action? requestQuit;
    private bool booted, shutDown;
    private readonly List<ScreenshotRequest> captures = new();

    public static EngineRuntime? Current { get; private set; }
    public LaunchOptions Options { get; }
    public EngineServices Services { get; } = new();
    private volatile bool quitRequested;
    /// <summary>Set from the frame loop, the game or a signal handler thread.</summary>
    public bool QuitRequested => quitRequested;
    /// <summary>The scripted input: the <c>--input</c> file's steps, and any added while running.</summary>
    public InputScript Script => script ??= InputScript.Parse(Array.Empty<string>());
    public bool Paused { get; private set; }
    /// <summary>The first scene to load: the one named on the command line, else build scene 0.</summary>
    public string? FirstSceneOverride => Options.Scene;

    public EngineRuntime(LaunchOptions options)
    {
        Options = options;
        // Every static of the engine and the framework goes back to its start: this runtime begins like the first.
        StaticReset.ResetAll();
        Current = this;
        Application.Configure(options);
        Screen.Reset(options.Width, options.Height);
        Application.QuitRequested += RequestQuit;
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        else if (options.DefaultLogFile) OpenDefaultLog();
        if (options.InputFile != null)
        {
            script = InputScript.Load(options.InputFile);
            // Frames are 1/60 s of script time in stepped runs; a window's frames are at least that long.
            if (options.Frames is int frames) script.WarnBeyond(frames / 60.0);
        }
        if (options.TargetsFile != null) TapTargetReport.Start(options.TargetsFile);
        Audio.AudioClipLoader.Register();
    }

    /// <summary>Where the log goes when no --log was given: the cache folder's <see cref="LaunchOptions.DefaultLogName"/>.</summary>
    public static string DefaultLogPath => Path.Combine(Application.temporaryCachePath, LaunchOptions.DefaultLogName);

    // A log file that cannot be opened (a full disk, a read-only cache) must not keep the game from starting.
    private static void OpenDefaultLog()
    {
        try { Log.OpenFile(DefaultLogPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Log: could not open {DefaultLogPath} ({e.Message}); the log goes to the terminal only");
        }
    }

    static EngineRuntime() => StaticReset.Register(nameof(EngineRuntime), static () =>
    {
        systems.Clear();
        Current = null;
    });

    /// <summary>Lets a subsystem (audio, tweens, UI layout) run once a frame at a fixed point.</summary>
    public static void RegisterSystem(FramePhase phase, Action run)
    {
        foreach (var s in systems) if (s.Phase == phase && s.Run == run) return;
        systems.Add((phase, run));
    }

    private static void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i].Phase != phase) continue;
            Guard.Run(systems[i].Run);
        }
    }

    /// <summary>Hands the host's devices (<see cref="Services"/>) to the subsystems. Hosts call it once they have
    /// filled the services and before the game configures itself; <see cref="Boot"/> does it when nobody did.</summary>
    public void InstallServices()
    {
        if (Services.Installed) return;
        Services.Install();
    }

    /// <summary>Opens the store, runs the early start-up entries, loads the first scene and runs the others.</summary>
    public void Boot()
    {
        if (booted) throw new InvalidOperationException("the runtime is already booted");
        booted = true;
        InstallServices();
        Application.isPlaying = true;
        PersistentStore.Open(Path.Combine(Application.persistentDataPath, PersistentStore.FileName));
        if (Services.Render != null) Screen.SetSize(Services.Render.PixelWidth, Services.Render.PixelHeight);

        StartupEntries.Run(before: true);
        int first = 0;
        if (Options.Scene != null)
        {
            first = BuildSettings.IndexOf(Options.Scene);
            if (first < 0) throw new ArgumentException($"there is no scene named '{Options.Scene}' (scenes: {string.Join(", ", Enumerable.Range(0, BuildSettings.sceneCount).Select(BuildSettings.GetName))})");
        }
        if (BuildSettings.sceneCount > 0) SceneManager.LoadNow(first, LoadSceneMode.Single);
        StartupEntries.Run(before: false);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Frame(double unscaledDelta)
    {
        if (!booted) throw new InvalidOperationException("call Boot first");
        if (shutDown) return;
        Time.BeginFrame(unscaledDelta);
        script?.Pump(requestQuit ??= RequestQuit);
        Input.BeginFrame();
        SceneManager.ProcessPending();
        WebRequest.Poll();
        RunSystems(FramePhase.AfterInput);
        PointerRouter.Process();

        // Start hooks come before any per-frame hook, fixed steps included.
        World.RunStarts();
        Time.inFixedTimeStep = true;
        while (Time.NextFixedStep())
        {
            World.FixedUpdates.Run();
            Scheduler.ResumeFixed();
        }
        Time.inFixedTimeStep = false;

        World.RunStarts();
        World.Updates.Run();
        Scheduler.ResumeFrameWaits();
        Scheduler.RunInvokes();
        World.LateUpdates.Run();
        // Sound commands of this frame go out, the output and microphone advance, and sources see new positions.
        Audio.AudioEngine.FrameUpdate(unscaledDelta);
        RunSystems(FramePhase.AfterLateUpdate);
        World.AfterFrames.Run();
        World.ProcessDestroyQueue();

        if (Services.Render != null) RenderSystem.Render(Services.Render);
        if (captures.Count > 0) RunCaptures();
        RunSystems(FramePhase.AfterRender);
        Scheduler.ResumeEndOfFrame();
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void NotifyPause(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        World.BroadcastApp(AppEvent.Pause, paused);
    }

    public void NotifyFocus(bool focused)
    {
        if (Application.isFocused == focused) return;
        Application.isFocused = focused;
        World.BroadcastApp(AppEvent.Focus, focused);
    }

    public void NotifyResize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Borderless fullscreen (or back to the window) through the window device; the screen takes the size
    /// the window got. Gives whether it is fullscreen now.</summary>
    public bool SetFullscreen(bool on)
    {
        var window = Services.Window;
        if (window == null)
        {
            Screen.SetFullscreenState(on);
            return on;
        }
        try
        {
            var (now, w, h) = window.SetFullscreen(on);
            Screen.SetFullscreenState(now);
            Screen.SetSize(w, h);
            return now;
        }
        catch (Exception e)
        {
            Log.Error($"Screen: could not {(on ? "go fullscreen" : "leave fullscreen")}: {e.Message}");
            return Screen.fullScreen;
        }
    }

    /// <summary>Resizes the window (windowed) through <see cref="EngineServices.Window"/>; the screen takes the size
    /// the window got. Without a window device only the screen's size changes.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is no screen size");
        Screen.SetFullscreenState(false);
        var window = Services.Window;
        if (window == null)
        {
            Screen.SetSize(width, height);
            return;
        }
        int w, h;
        try { (w, h) = window.SetWindowSize(width, height); }
        catch (Exception e)
        {
            // The size stays as it was; a tool resizing the window must not stop the game.
            Log.Error($"Screen: could not resize the window to {width}x{height}: {e.Message}");
            return;
        }
        if (w != width || h != height) Log.Warning($"Screen: asked for {width}x{height}, the window is {w}x{h}");
        Screen.SetSize(w, h);
    }

    /// <summary>Queues a screenshot of the next drawn frame (see <see cref="ScreenCapture.CaptureScreenshot"/>).</summary>
    public void Capture(ScreenshotRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (shutDown) request.Cancel();
        else if (!request.isDone) captures.Add(request);
    }

    private void RunCaptures()
    {
        var due = captures.ToArray();
        captures.Clear();
        foreach (var r in due)
        {
            if (r.isDone) continue;
            bool ok;
            try { ok = WriteCapture(r.path, r.scale); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or OutOfMemoryException)
            {
                Log.Error($"Screenshot: {r.path}: {e.Message}");
                ok = false;
            }
            r.Finish(ok);
        }
    }

    private bool WriteCapture(string path, int scale)
    {
        var backend = Services.Render;
        if (backend == null) { Log.Error("Screenshot: no renderer"); return false; }
        int sw = Screen.width, sh = Screen.height;
        // The frame just drawn is the picture when the output has the screen's size.
        if (scale == 1 && backend.PixelWidth == sw && backend.PixelHeight == sh) return SaveScreenshot(path);
        long size = (long)sw * scale * sh * scale;
        if (size > MaxCapturePixels)
        {
            Log.Error($"Screenshot: {sw * (long)scale}x{sh * (long)scale} is too large");
            return false;
        }
        int w = sw * scale, h = sh * scale;
        var pixels = new byte[w * h * 4];
        if (!OffscreenCapture.Draw(backend, scale, pixels)) return false;
        // A store picture is opaque, whatever the frame left in alpha.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return WritePng(path, pixels, w, h);
    }

    /// <summary>Largest screenshot drawn offscreen, in pixels (a 16K x 8K picture).</summary>
    public const long MaxCapturePixels = 16384L * 8192;

    /// <summary>Saves the last drawn frame as a PNG. Returns false (with an error) when nothing can be read.</summary>
    public bool SaveScreenshot(string path)
    {
        var backend = Services.Render;
        if (backend == null) { Log.Error("Screenshot: no renderer"); return false; }
        var pixels = new byte[backend.PixelWidth * backend.PixelHeight * 4];
        if (!backend.ReadPixels(pixels)) { Log.Error("Screenshot: the renderer could not read the frame"); return false; }
        return WritePng(path, pixels, backend.PixelWidth, backend.PixelHeight);
    }

    private static bool WritePng(string path, byte[] pixels, int width, int height)
    {
        try
        {
            SafeWrite.Write(path, fs => PngEncoder.Write(fs, pixels, width, height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot: could not write {path}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Quit hooks, then the store is saved. Safe to call more than once.</summary>
    private readonly List<Action> afterShutdown = new();

    /// <summary>Runs <paramref name="last"/> at the very end of <see cref="Shutdown"/>: after the quit hooks, the
    /// store's last save and the log file's close, when nothing of the game writes any more.</summary>
    public void AfterShutdown(Action last)
    {
        ArgumentNullException.ThrowIfNull(last);
        afterShutdown.Add(last);
    }

    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        foreach (var r in captures) r.Cancel();
        captures.Clear();
        if (booted) World.BroadcastApp(AppEvent.Quit, false);
        PersistentStore.Save();
        WebRequest.AbortAll();
        // Audio the services started stops with the runtime, before the host closes the device under it.
        if (Services.Installed && Services.AudioOutput != null) Audio.AudioEngine.Shutdown();
        Application.isPlaying = false;
        TapTargetReport.Stop();
        Log.CloseFile();
        foreach (var last in afterShutdown)
        {
            try { last(); }
            catch (Exception e) { Console.Error.WriteLine("play: at exit: " + e.Message); }
        }
        afterShutdown.Clear();
    }
}
