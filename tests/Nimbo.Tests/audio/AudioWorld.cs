using Engine;
using Engine.Audio;

namespace Nimbo.Tests.Audio;

/// <summary>An output that keeps the peak of every frame it renders (stereo), a sixtieth of a second per step.</summary>
public sealed class PeakOutput : IAudioOutput, IDisposable
{
    private IAudioRenderSource? source;
    private readonly float[] buffer = new float[800 * 2];
    public readonly List<float> FramePeaks = new();
    public string Name => "peaks";
    public int SampleRate => 48000;
    public void Start(IAudioRenderSource source) => this.source = source;
    public void Step(double unscaledDelta)
    {
        if (source == null) return;
        source.Render(buffer);
        float peak = 0;
        foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        FramePeaks.Add(peak);
    }
    public float LastPeak => FramePeaks.Count == 0 ? 0 : FramePeaks[^1];
    public void Dispose() => source = null;
}

/// <summary>
/// A headless runtime in its own data folder with the mixer running on a peak-keeping output, the framework's state
/// cleared and the log collected. <see cref="Restart"/> starts a new process-like runtime on the same data.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    public readonly string DataDir;
    public EngineRuntime Runtime { get; private set; } = null!;
    public PeakOutput Output { get; private set; } = null!;
    public readonly List<(LogType Type, string Text)> Lines = new();
    private readonly LogCallback collect;
    private readonly HostPlatform platform;
    private readonly string[] scenes;

    private readonly string? lang;

    public AudioWorld(HostPlatform platform = HostPlatform.Android, string? dataDir = null, string? lang = "English", params string[] scenes)
    {
        this.platform = platform;
        this.lang = lang;
        this.scenes = scenes.Length == 0 ? new[] { "InitScene", "MainMenu", "SelectPhone", "cat" } : scenes;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "nimbo-audio-" + Guid.NewGuid().ToString("N"));
        collect = (m, _, t) => { lock (Lines) Lines.Add((t, m)); };
        Log.MessageReceived += collect;
        Log.ConsoleEnabled = false;
        Start();
    }

    private void Start()
    {
        BuildSettings.Clear();
        StartupEntries.Clear();
        Runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = DataDir, Platform = platform, Scene = scenes[1], Lang = lang });
        foreach (var name in scenes) BuildSettings.Register(name, null);
        Resources.Register(Nimbo.ServiceFade.template_path, Nimbo.FadeScreenTemplate.Create());
        Output = new PeakOutput();
        AudioEngine.Initialize(Output, null);
        Platform.PlatformStandIns.Install();
        Runtime.Boot();
    }

    /// <summary>As if the process ended without its quit save and started again on the same data folder.</summary>
    public void Restart()
    {
        AudioEngine.Shutdown();
        Start();
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(1 / 60.0);
    }

    public int Until(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            Runtime.Frame(1 / 60.0);
        }
        Assert.Fail("condition not reached in " + limit + " frames");
        return limit;
    }

    public List<string> Texts(LogType type)
    {
        lock (Lines) return Lines.Where(l => l.Type == type).Select(l => l.Text).ToList();
    }

    public void Dispose()
    {
        Log.MessageReceived -= collect;
        Log.ConsoleEnabled = true;
        AudioEngine.Shutdown();
        Runtime.Shutdown();
        StaticReset.ResetAll();
        Time.timeScale = 1;
        AudioListener.pause = false;
        AudioListener.volume = 1;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A storage whose sounds a test adds; its language is English from the start.</summary>
public sealed class TestStorage : Nimbo.Localization.LocalizationStorage
{
    public override void InitLanguage() => SetReadyLanguage(Languages.Language.English, false);
    public override void InitLanguage(Languages.Language required_lang) => SetReadyLanguage(required_lang, false);

    /// <summary>Makes a storage current with these language-free clips.</summary>
    public static TestStorage With(params AudioClip[] clips)
    {
        var s = new TestStorage();
        LocalizationManager.Initialize(s, Languages.Language.None);
        foreach (var c in clips) LocalizationManager.AddSound(c, false);
        return s;
    }
}

/// <summary>A clip of a constant level, so a frame's peak shows at once what plays.</summary>
public static class TestClips
{
    public static AudioClip Level(string name, float seconds, float level = 0.5f, int rate = 48000)
    {
        int n = Math.Max(1, (int)(seconds * rate));
        var clip = AudioClip.Create(name, n, 1, rate, false);
        var d = new float[n];
        Array.Fill(d, level);
        clip.SetData(d, 0);
        return clip;
    }
}
