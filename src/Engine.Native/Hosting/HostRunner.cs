using System.Globalization;
using Engine.Rendering;

namespace Engine.Native.Hosting;

/// <summary>
/// The game's entry point: parses the command line, brings up the host (window or headless), the audio and the
/// runtime, lets the game register itself, then runs frames until the game quits or the frame budget is spent.
/// </summary>
public static class HostRunner
{
    /// <summary>A headless run without <c>--frames</c> still has to end.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Window height the art is drawn for; larger windows get sharper rasterizations.</summary>
    public const int DesignHeight = 720;

    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args, Action<EngineRuntime> configureGame) =>
        Run(args, configureGame, Console.Out, Console.Error);

    internal static int Run(string[] args, Action<EngineRuntime> configureGame, TextWriter stdout, TextWriter stderr,
        Func<LaunchOptions, GameHost>? makeHost = null)
    {
        makeHost ??= static o => o.Headless ? new HeadlessHost(o.Width, o.Height) : new DesktopHost(o.Width, o.Height, o.Renderer);
        var options = LaunchOptions.Parse(WithBuildDefaults(args), out string? error);
        if (options == null || (options.ScreenshotEvery != null && options.Screenshot == null))
        {
            // --screenshot-every names its files after --screenshot; without it they would silently never appear.
            stderr.WriteLine("play: " + (error ?? "--screenshot-every needs --screenshot FILE.png"));
            stderr.WriteLine();
            stderr.WriteLine(LaunchOptions.Help);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(LaunchOptions.Help);
            return ExitOk;
        }
        if (CheckFiles(options) is { } fileError)
        {
            stderr.WriteLine("play: " + fileError);
            return ExitUsage;
        }
        bool defaultFrames = options.Headless && options.Frames == null;
        if (defaultFrames) options.Frames = DefaultHeadlessFrames;
        // The terminal gets warnings, errors and the banner; everything goes to the log file.
        options.DefaultLogFile = true;
        var consoleLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = options.Verbose ? LogType.Log : LogType.Warning;

        Platform.HeapTuning.Apply();
        GameHost? host = null;
        EngineRuntime? runtime = null;
        int rc = ExitOk;
        using var signals = new SignalWatch(() => runtime);
        try
        {
            // The runtime first: creating it resets every static (the audio engine, the quality level and its
            // listeners), so a window made before it would lose its vsync subscription. Then the host and its
            // devices, before the game configures itself.
            runtime = new EngineRuntime(options);
            if (defaultFrames) Log.Info($"play: headless without --frames, stopping after {DefaultHeadlessFrames} frames");
            var started = runtime;
            Sdl.X11Watch.LastChance = () => Guard(ExitFailure, stderr, "shutdown", started.Shutdown);
            host = makeHost(options);
            host.FillServices(runtime.Services, options);
            runtime.InstallServices();
            SpriteFactory.RegisterResourceLoaders();
            FollowResolution(DesignHeight);

            configureGame(runtime);
            host.GameConfigured();
            try { stdout.WriteLine(Banner(options)); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // No terminal to show it on: the game goes on, and the log (which tries the terminal too) says so.
                Log.Warning("play: the start line could not be shown: " + e.Message);
            }
            runtime.Boot();
            RunFrames(host, runtime, options, signals);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            stderr.WriteLine("play: stopped by an error: " + e.Message);
            rc = ExitFailure;
        }
        finally
        {
            if (signals.Received is { } signal)
            {
                stderr.WriteLine($"play: stopped by {signal}");
                rc = Math.Max(rc, SignalWatch.ExitCode(signal));
            }
            // Shut down even after an error, so quit hooks run and the store is saved.
            // The runtime stops the audio it started; the host then closes its devices.
            if (runtime != null) rc = Guard(rc, stderr, "shutdown", runtime.Shutdown);
            if (Audio.AudioSetup.RecordingFailure is { } failure)
            {
                stderr.WriteLine($"play: could not write {options.AudioOut}: {failure}");
                rc = ExitFailure;
            }
            if (host != null) rc = Guard(rc, stderr, "host", host.Dispose);
            Log.ConsoleLevel = consoleLevel;
        }
        return rc;
    }

    /// <summary>The name of the runtime setting a packaged build carries (its <c>runtimeconfig.json</c>) to start as
    /// another platform than the phone build: "desktop" for the installed game.</summary>
    public const string DefaultPlatformSetting = "Nimbo.DefaultPlatform";

    /// <summary>The build's default platform goes first, so a <c>--platform</c> on the command line still wins.</summary>
    internal static string[] WithBuildDefaults(string[] args, string? defaultPlatform = null)
    {
        defaultPlatform ??= AppContext.GetData(DefaultPlatformSetting) as string;
        return string.IsNullOrEmpty(defaultPlatform) ? args : ["--platform", defaultPlatform, .. args];
    }

    /// <summary>The one line the terminal shows at start: what runs, and where its log is.</summary>
    internal static string Banner(LaunchOptions o)
    {
        string log = o.LogFile != null ? Path.GetFullPath(o.LogFile) : EngineRuntime.DefaultLogPath;
        string where = o.Headless ? $"headless {Screen.width}x{Screen.height}" : $"window {Screen.width}x{Screen.height}";
        return $"{Application.productName} {Application.version} ({o.Platform.ToString().ToLowerInvariant()}, {where}): log in {log}"
            + (o.Verbose ? "" : " (--verbose shows it here too)");
    }

    /// <summary>Files named on the command line that cannot work, found before anything starts.</summary>
    private static string? CheckFiles(LaunchOptions o)
    {
        if (o.MicFile != null && !File.Exists(o.MicFile)) return $"--mic-file {o.MicFile}: no such file";
        if (o.InputFile != null && !File.Exists(o.InputFile)) return $"--input {o.InputFile}: no such file";
        foreach (var (option, path) in new[] { ("--screenshot", o.Screenshot), ("--audio-out", o.AudioOut), ("--log", o.LogFile), ("--targets", o.TargetsFile), ("--texts", o.TextsFile) })
        {
            if (path == null) continue;
            try { SafeWrite.Resolve(path); }
            catch (IOException e) { return $"{option}: {e.Message}"; }
        }
        return null;
    }

    /// <summary>Re-rasterizes vector art when the window grows or shrinks a lot, so it stays crisp.</summary>
    private static void FollowResolution(int referenceHeight)
    {
        float reference = Math.Max(1, referenceHeight);
        SpriteFactory.SetResolutionScale(Screen.height / reference);
        Screen.resized += () =>
        {
            float scale = Screen.height / reference;
            if (SpriteFactory.IsLargeChange(SpriteFactory.resolutionScale, scale)) SpriteFactory.SetResolutionScale(scale);
        };
    }

    private static void RunFrames(GameHost host, EngineRuntime runtime, LaunchOptions options, SignalWatch signals)
    {
        int frame = 0;
        int? limit = options.Frames;
        int every = options.ScreenshotEvery ?? 0;
        while (limit == null || frame < limit)
        {
            // A signal that came during start-up, before there was a runtime to tell.
            if (signals.Received != null) runtime.RequestQuit();
            if (frame > 0) host.Present();
            host.PollEvents(runtime);
            if (runtime.QuitRequested) break;
            runtime.Frame(host.NextDelta());
            frame++;
            if (every > 0 && frame % every == 0) Screenshot(runtime, NumberedShot(options.Screenshot!, frame));
            if (runtime.QuitRequested) break;
        }
        // The last frame is still unpresented, so a window's back buffer holds exactly what was drawn.
        if (options.Screenshot != null) Screenshot(runtime, options.Screenshot);
        if (frame > 0) host.Present();
    }

    // A screenshot that was asked for and not written is a failed run, not a quiet success.
    private static void Screenshot(EngineRuntime runtime, string path)
    {
        if (!runtime.SaveScreenshot(path)) throw new IOException("could not save the screenshot " + path);
    }

    /// <summary>"out/shot.png", frame 120 -> "out/shot-120.png".</summary>
    internal static string NumberedShot(string path, int frame)
    {
        string dir = Path.GetDirectoryName(path) ?? "";
        string name = Path.GetFileNameWithoutExtension(path) + "-" + frame.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path);
        return dir.Length == 0 ? name : Path.Combine(dir, name);
    }

    private static int Guard(int rc, TextWriter stderr, string what, Action step)
    {
        try
        {
            step();
            return rc;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            stderr.WriteLine($"play: {what} failed: {e.Message}");
            return ExitFailure;
        }
    }
}
