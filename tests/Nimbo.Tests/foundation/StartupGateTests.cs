using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.Foundation;

/// <summary>The shipped settings file decides whether the start-up entries run, even when nothing read the
/// settings before the engine ran them.</summary>
public sealed class StartupGateTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "nimbo-gate-" + Guid.NewGuid().ToString("N"));
    private readonly string savedRoot = Resources.Root;
    private readonly List<(LogType Type, string Text)> lines = new();
    private readonly LogCallback collect;

    public StartupGateTests()
    {
        Directory.CreateDirectory(root);
        collect = (m, _, t) => lines.Add((t, m));
    }

    public void Dispose()
    {
        Log.MessageReceived -= collect;
        Log.ConsoleEnabled = true;
        Resources.Root = savedRoot;
        FoundationState.ResetAll();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private EngineRuntime BootInStartScene(string settingsJson)
    {
        File.WriteAllText(Path.Combine(root, "ProjectSettings.json"), settingsJson);
        BuildSettings.Clear();
        StartupEntries.Clear();
        var runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = Path.Combine(root, "data") });
        FoundationState.ResetAll();
        Resources.Root = root;
        BuildSettings.Register(SceneLoaderBase.zero_scene, null);
        BuildSettings.Register("MainMenu", null);
        StartupEntries.Register("SceneLoaderBase.StaticAwake", SceneLoaderBase.StaticAwake);
        Log.ConsoleEnabled = false;
        Log.MessageReceived += collect;
        runtime.Boot();
        for (int i = 0; i < 120; i++) runtime.Frame(1 / 60.0);
        runtime.Shutdown();
        return runtime;
    }

    [Theory]
    [InlineData(false, "InitScene")]
    [InlineData(true, "MainMenu")]
    public void The_settings_file_is_read_before_the_entries_pass_the_gate(bool open, string finalScene)
    {
        BootInStartScene($$"""{ "static_awake_initialization": {{(open ? "true" : "false")}}, "transition_duration": 0.1 }""");
        Assert.Equal(finalScene, SceneManager.GetActiveScene().name);
        Assert.Equal(open ? 0 : 1, lines.Count(l => l.Type == LogType.Exception && l.Text.Contains("by Nimbo Settings.", StringComparison.Ordinal)));
    }
}
