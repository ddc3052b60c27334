using Engine;
using Engine.Audio;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The game's own sound through a switch: the menu melody goes on, effects are cut when the screen is dark.</summary>
public sealed class MenuSoundTests : IDisposable
{
    private sealed class PeakOutput : IAudioOutput
    {
        private IAudioRenderSource? source;
        private readonly float[] buffer = new float[800 * 2];
        public readonly List<float> Peaks = new();
        public string Name => "peaks";
        public int SampleRate => 48000;
        public void Start(IAudioRenderSource source) => this.source = source;
        public void Step(double unscaledDelta)
        {
            source!.Render(buffer);
            Peaks.Add(buffer.Max(MathF.Abs));
        }
        public void Dispose() { }
    }

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "game-sound-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType, string)> log = new();
    private readonly LogCallback collect;
    private readonly EngineRuntime runtime;
    private readonly PeakOutput output = new();

    public MenuSoundTests()
    {
        BuildSettings.Clear();
        StartupEntries.Clear();
        runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = dataDir, Scene = "SelectPhone" });
        FoundationState.ResetAll();
        collect = (m, _, t) => log.Add((t, m));
        Log.MessageReceived += collect;
        GameSetup.Configure(runtime);
        AudioEngine.Initialize(output, null);
        runtime.Boot();
    }

    public void Dispose()
    {
        Log.MessageReceived -= collect;
        AudioEngine.Shutdown();
        runtime.Shutdown();
        FoundationState.ResetAll();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_melody_plays_on_through_a_switch_while_an_effect_started_before_it_is_cut_when_the_screen_is_dark()
    {
        for (int i = 0; i < 30; i++) runtime.Frame(1 / 60.0);
        Assert.True(AudioController.IsSoundPlaying("menu_melody", StreamGroup.MUSIC));
        int melodyFrom = output.Peaks.Count;

        var clip = AudioClip.Create("long effect", 48000 * 5, 1, 48000, false);
        var fx = AudioController.PlaySound(clip, StreamGroup.FX);
        bool? fxAtObscured = null;
        SceneLoaderBase.OnScreenObscured += () => fxAtObscured = fx.IsPlaying();
        SceneLoader.SwitchToScene(Scenes.cat);
        for (int i = 0; i < 240 && (SceneLoaderBase.IsLoadingLevel() || fxAtObscured == null); i++) runtime.Frame(1 / 60.0);
        for (int i = 0; i < 60; i++) runtime.Frame(1 / 60.0);

        Assert.Equal("cat", SceneManager.GetActiveScene().name);
        Assert.False(fxAtObscured);
        Assert.True(AudioController.IsSoundPlaying("menu_melody", StreamGroup.MUSIC));
        // Heard all along (no gap as long as a beat) and never near clipping.
        int quiet = 0, longest = 0;
        for (int i = melodyFrom; i < output.Peaks.Count; i++)
        {
            quiet = output.Peaks[i] < 0.002f ? quiet + 1 : 0;
            longest = Math.Max(longest, quiet);
        }
        Assert.True(longest < 30, "a gap of " + longest + " frames");
        Assert.True(output.Peaks.Max() < 0.89f);
        Assert.DoesNotContain(log, l => l.Item1 is LogType.Error or LogType.Exception);
    }
}
