using Engine;
using Engine.Audio;

namespace Nimbo.Tests.Audio;

/// <summary>
/// A rig with the mixer on a capture output, a small build list (starting in "MainMenu"), the fade template and the
/// platform stand-ins, in a data folder of its own. <see cref="Restart"/> is the next start of the same
/// installation after the process died without its quit save.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    public const int FrameSamples = 800;

    public readonly string DataDir;
    private readonly RigOptions options;

    public Rig Rig { get; private set; }

    public AudioWorld(HostPlatform platform = HostPlatform.Android, string? dataDir = null, string? lang = "English")
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "nimbo-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        options = new RigOptions
        {
            DataDir = DataDir,
            Platform = platform,
            Lang = lang,
            Scene = "MainMenu",
            Audio = true,
            Scenes = new (string, Action<Scene>?)[] { ("InitScene", null), ("MainMenu", null), ("SelectPhone", null), ("cat", null) },
            Configure = _ =>
            {
                Resources.Register(ServiceFade.template_path, FadeScreenTemplate.Create());
                Platform.PlatformStandIns.Install();
            },
        };
        Rig = new Rig(options);
    }

    public EngineRuntime Runtime => Rig.Runtime;

    public void Restart()
    {
        // The old run is abandoned as a killed process would be: no shutdown, no quit save.
        Rig.Log.Dispose();
        AudioEngine.Shutdown();
        Rig = new Rig(options);
    }

    /// <summary>The loudest sample of each frame so far.</summary>
    public List<float> FramePeaks
    {
        get
        {
            var s = Rig.Audio!.Samples;
            var peaks = new List<float>(s.Count / (FrameSamples * 2));
            for (int i = 0; i + FrameSamples * 2 <= s.Count; i += FrameSamples * 2)
            {
                float p = 0;
                for (int j = i; j < i + FrameSamples * 2; j++) p = MathF.Max(p, MathF.Abs(s[j]));
                peaks.Add(p);
            }
            return peaks;
        }
    }

    public float LastPeak => Rig.Audio!.Peak(Math.Max(0, Rig.Audio.Frames - FrameSamples));

    public void Dispose()
    {
        Rig.Dispose();
        Time.timeScale = 1;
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
