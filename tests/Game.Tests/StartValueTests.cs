using Engine;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>Settings whose first scene or fade length cannot work still bring the game to its first scene.</summary>
public sealed class StartValueTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "game-start-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType, string)> log = new();
    private readonly LogCallback collect;
    private readonly EngineRuntime runtime;

    public StartValueTests()
    {
        BuildSettings.Clear();
        StartupEntries.Clear();
        runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = dataDir });
        FoundationState.ResetAll();
        collect = (m, _, t) => log.Add((t, m));
        Log.MessageReceived += collect;
        Program.Configure(runtime);
    }

    public void Dispose()
    {
        Log.MessageReceived -= collect;
        runtime.Shutdown();
        Resources.Unregister(NimboSettings.resource_name);
        FoundationState.ResetAll();
        NimboSettings.Init();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    public static TheoryData<string, float, int> Values => new()
    {
        { "Nowhere", 0.5f, 1 },
        { "", 0.5f, 1 },
        { "InitScene", 0.5f, 1 },
        { "MainMenu", float.NaN, 1 },
        { "MainMenu", -1f, 1 },
        { "MainMenu", 0f, 1 },
        { "MainMenu", float.PositiveInfinity, 1 },
        { "MainMenu", 1e9f, 1 },
        { "InitScene", float.NaN, 2 },
        { "SelectPhone", 0.25f, 0 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Start_values_that_cannot_work_are_reported_once_and_replaced(string first, float duration, int errors)
    {
        Resources.Register(NimboSettings.resource_name, new NimboSettingsData { first_scene_name = first, transition_duration = duration });
        NimboSettings.Init();
        runtime.Boot();
        string expected = errors > 0 && first != "MainMenu" ? "MainMenu" : first;
        for (int i = 0; i < 900 && !(SceneManager.GetActiveScene().name == expected && !SceneLoaderBase.IsLoadingLevel()); i++) runtime.Frame(1 / 60.0);
        Assert.Equal(expected, SceneManager.GetActiveScene().name);
        var errorLines = log.Where(l => l.Item1 is LogType.Error or LogType.Exception).Select(l => l.Item2).ToList();
        Assert.Equal(errors, errorLines.Count);
        Assert.All(errorLines, e => Assert.Contains("in the settings", e));
        Assert.InRange(SceneLoaderBase.transition_duration, 0.01f, SceneLoaderBase.max_transition_duration);
    }
}
