using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Typography;

namespace Testing;

/// <summary>Thrown when a rig step does not reach what it waits for; carries the last log lines.</summary>
public sealed class RigException(string message) : Exception(message);

/// <summary>
/// A headless runtime for one test, in a fresh temporary data folder. Creating it resets every static (through the
/// runtime), installs the devices the options ask for, lets the game register itself and boots. Steps read like a
/// script: <c>rig.Until(() => Active == "MainMenu").Tap("NextButton").Frames(30)</c>. Taps, keys and text go
/// through the runtime's input script, the path <c>--input</c> takes. Dispose shuts everything down and deletes
/// the folder.
/// </summary>
public class Rig : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public EngineRuntime Runtime { get; }
    public RigOptions Options { get; }
    /// <summary>The run's own folder (the runtime's data and cache live below it).</summary>
    public string DataDir { get; }
    public LogCapture Log { get; }
    /// <summary>What the mixer played, when the options asked for audio.</summary>
    public AudioCapture? Audio { get; }
    /// <summary>The microphone, when it is a scripted one.</summary>
    public ScriptedMicrophone? Mic => Options.Microphone as ScriptedMicrophone;

    private readonly bool consoleWas;
    private bool disposed;

    public Rig(RigOptions? options = null)
    {
        Options = options ?? new RigOptions();
        DataDir = Options.DataDir ?? Path.Combine(Path.GetTempPath(), $"rig-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(DataDir);
        Runtime = new EngineRuntime(new LaunchOptions
        {
            Headless = true,
            DataDir = DataDir,
            Width = Options.Width,
            Height = Options.Height,
            Scene = Options.Scene,
            Platform = Options.Platform,
            Lang = Options.Lang,
            InputFile = Options.InputFile,
            MicPermission = Options.MicPermission,
            GrownUps = Options.GrownUps,
        });
        consoleWas = Engine.Log.ConsoleEnabled;
        Engine.Log.ConsoleEnabled = Options.Console;
        Log = new LogCapture();

        try
        {
            if (Options.Render != null) Runtime.Services.Render = Options.Render;
            if (Options.Text != null) TextSystem.Install(Options.Text);
            InstallDevices(Runtime);
            if (Options.Audio || Options.Microphone != null || Options.AudioFile != null)
            {
                Audio = new AudioCapture(Options.AudioRate);
                IAudioOutput output = Options.AudioFile != null ? new WavTeeOutput(Audio, Options.AudioFile) : Audio;
                AudioEngine.Initialize(output, Options.Microphone);
            }
            foreach (var (name, build) in Options.Scenes) BuildSettings.Register(name, build);
            Options.Configure?.Invoke(Runtime);
            if (Options.Boot) Boot();
        }
        catch
        {
            // A test whose set-up fails must not leave a half-built run behind for the next one.
            Dispose();
            throw;
        }
    }

    /// <summary>Lets a variant install more devices (drawing) after the reset and before the game registers.</summary>
    protected virtual void InstallDevices(EngineRuntime runtime) { }

    public Rig Boot()
    {
        Runtime.Boot();
        return this;
    }

    /// <summary>The active scene's name.</summary>
    public string Active => SceneManager.GetActiveScene().name;

    public Rig Frames(int n = 1, double dt = FrameTime)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(dt);
        return this;
    }

    /// <summary>Frames of <see cref="FrameTime"/> for at least <paramref name="seconds"/>: <c>Frames(For(1.5f))</c>.</summary>
    public static int For(float seconds) => (int)MathF.Ceiling(seconds * 60);

    /// <summary>Runs frames until the condition holds; throws after <paramref name="limit"/> frames. Returns the
    /// number of frames it took.</summary>
    public int Until(Func<bool> done, int limit = 600, string? what = null)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            Runtime.Frame(FrameTime);
        }
        if (done()) return limit;
        throw new RigException($"{what ?? "condition"} not reached in {limit} frames; last log lines:\n{Log.Tail()}");
    }

    /// <summary>Runs frames, sleeping between them, until the condition holds or the wall-clock limit passes
    /// (for work on other threads, such as web requests).</summary>
    public Rig UntilReal(Func<bool> done, double seconds = 10, string? what = null)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new RigException($"{what ?? "condition"} not reached in {seconds} s; last log lines:\n{Log.Tail()}");
            Runtime.Frame(FrameTime);
            Thread.Sleep(2);
        }
        return this;
    }

    /// <summary>Taps the named object's tap target (UI rectangle or collider), exactly as <c>tap Name</c> in an
    /// input script: pressed on one frame, released on the next.</summary>
    public Rig Tap(string objectName)
    {
        if (TapTargets.Find(objectName) == null)
            throw new RigException($"no active object named '{objectName}' with a tap target");
        return Script("tap " + objectName);
    }

    /// <summary>Taps a window pixel (origin top left, as in an input script).</summary>
    public Rig TapAt(float windowX, float windowY) => Script(F($"tap {windowX} {windowY}"));

    /// <summary>Taps a screen point (origin bottom left, as <c>Input.mousePosition</c> and UI rectangles report).</summary>
    public Rig TapScreen(Vector2 screen) => TapAt(screen.X, Screen.height - screen.Y);

    /// <summary>Presses at one window pixel, moves to another over <paramref name="seconds"/> and releases.</summary>
    public Rig Drag(float fromX, float fromY, float toX, float toY, float seconds = 0.1f) =>
        Script(F($"drag {fromX} {fromY} {toX} {toY} {seconds}"));

    public Rig DragScreen(Vector2 from, Vector2 to, float seconds = 0.1f) =>
        Drag(from.X, Screen.height - from.Y, to.X, Screen.height - to.Y, seconds);

    /// <summary>Presses and releases a key within one frame, then runs the frame that sees it.</summary>
    public Rig Key(KeyCode key)
    {
        Script("key " + key);
        // Pressed and released within a frame, the key is seen on the next one: give the game that frame, so two
        // presses in a row are two presses.
        return Frames();
    }

    /// <summary>Types text into the focused field.</summary>
    public Rig Type(string text) => Script("text " + text);

    /// <summary>Runs one input-script action and the frames it takes to finish.</summary>
    public Rig Script(string action)
    {
        Runtime.Script.Add(action);
        int frames = 0;
        do
        {
            Runtime.Frame(FrameTime);
            if (++frames > 3600) throw new RigException($"'{action}' did not finish");
        }
        while (!Runtime.Script.Finished);
        return this;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shuts the runtime down (quit hooks, the store saved), stops the sound, resets every static and
    /// deletes the folder.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Runtime.Shutdown();
            DisposeDevices();
        }
        finally
        {
            Log.Dispose();
            Engine.Log.ConsoleEnabled = consoleWas;
            // Leaves the process as a fresh one: tests that run without a rig see no state of this one.
            StaticReset.ResetAll();
            if (Options.DataDir == null)
                try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            GC.SuppressFinalize(this);
        }
    }

    protected virtual void DisposeDevices() { }
}
