using Engine;
using Engine.Audio;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>
/// The whole game booted headless straight into one call scene, with a WAV file as the microphone and everything
/// played recorded to a WAV file (the same path as <c>--mic-file</c> and <c>--audio-out</c>). 60 frames a second.
/// </summary>
public sealed class CallWorld : IDisposable
{
    public const int OutRate = 48000;
    public readonly EngineRuntime Runtime;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "game-call-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogType Type, string Text, int Frame)> Lines = new();
    public readonly string OutPath;
    public int Frame;
    private readonly LogCallback collect;
    private readonly WavTeeOutput tee;

    public static string Speech(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "speech", name);

    public CallWorld(string scene, string? micFile, Action? beforeBoot = null)
    {
        Directory.CreateDirectory(Dir);
        OutPath = Path.Combine(Dir, "out.wav");
        BuildSettings.Clear();
        StartupEntries.Clear();
        Runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = Dir, Scene = scene });
        FoundationState.ResetAll();
        Utils.random = new Random(1234);
        Log.ConsoleEnabled = false;
        collect = (m, _, t) => { if (m != "повторение") Lines.Add((t, m, Frame)); };
        Log.MessageReceived += collect;
        GameSetup.Configure(Runtime);
        tee = new WavTeeOutput(new SteppedAudioOutput(OutRate, fixedFrames: true), OutPath);
        AudioEngine.Initialize(tee, micFile == null ? new NoMicrophone("no test microphone") : new FileMicrophone(micFile, stepped: true));
        beforeBoot?.Invoke();
        Runtime.Boot();
    }

    public C_Main Main =>
        SceneManager.GetActiveScene().GetRootObjects().Select(o => o.GetComponent<C_Main>()).FirstOrDefault(c => c != null)
        ?? throw new InvalidOperationException("no call in " + Active);

    public SceneObject Root(string name) => SceneManager.GetActiveScene().GetRootObjects().First(o => o.name == name);

    public string Active => SceneManager.GetActiveScene().name;

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Frame(1 / 60.0);
            Frame++;
        }
    }

    public int FirstFrame(string line, int after = -1) =>
        Lines.Where(l => l.Text == line && l.Frame > after).Select(l => l.Frame).DefaultIfEmpty(-1).First();

    public int Count(string line) => Lines.Count(l => l.Text == line);

    public void StepUntil(Func<bool> done, int limit = 3000)
    {
        for (int i = 0; i < limit && !done(); i++) Step();
        Assert.True(done(), "not reached by frame " + Frame + "; log: " + string.Join(" | ", Lines.TakeLast(15).Select(l => l.Frame + ":" + l.Text)));
    }

    /// <summary>A tap (press one frame, release the next) on the named tap target.</summary>
    public void Tap(string name)
    {
        var p = TapTargets.Find(name) ?? throw new InvalidOperationException("no tap target " + name);
        InputFeed.PointerButton(0, true, p.X, Screen.height - p.Y);
        Step();
        InputFeed.PointerButton(0, false, p.X, Screen.height - p.Y);
        Step();
    }

    /// <summary>Everything played so far, mixed to mono.</summary>
    public float[] Output()
    {
        tee.Dispose();
        var pcm = WavReader.Read(OutPath);
        var mono = new float[pcm.Frames];
        for (int i = 0; i < mono.Length; i++)
        {
            float s = 0;
            for (int c = 0; c < pcm.Channels; c++) s += pcm.Samples[i * pcm.Channels + c];
            mono[i] = s / pcm.Channels;
        }
        return mono;
    }

    public void Dispose()
    {
        Log.MessageReceived -= collect;
        Runtime.Shutdown();
        AudioEngine.Shutdown();
        FoundationState.ResetAll();
        Time.timeScale = 1;
        AudioListener.pause = false;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
