using Engine;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The game as it starts: build list, start-up entries, the first switch and a tap through the loader.</summary>
public sealed class StartupFlowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType, string)> log = new();
    private readonly LogCallback collect;
    private readonly EngineRuntime runtime;

    public StartupFlowTests()
    {
        BuildSettings.Clear();
        StartupEntries.Clear();
        runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = dataDir });
        FoundationState.ResetAll();
        collect = (m, _, t) => log.Add((t, m));
        Log.MessageReceived += collect;
        GameSetup.Configure(runtime);
    }

    public void Dispose()
    {
        Log.MessageReceived -= collect;
        runtime.Shutdown();
        FoundationState.ResetAll();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private void Until(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit && !done(); i++) runtime.Frame(1 / 60.0);
        Assert.True(done(), "not reached; log: " + string.Join(" | ", log.Select(l => l.Item2)));
    }

    private bool Settled => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null;

    [Fact]
    public void The_build_list_starts_with_the_start_scene_and_holds_every_scene_the_game_loads()
    {
        Assert.Equal("InitScene", BuildSettings.GetName(0));
        foreach (var name in new[] { "MainMenu", "RateMeScene", "SelectPhone", "dog", "cat", "leo", "fox", "pig", "racoon" })
            Assert.True(BuildSettings.Contains(name), name);
    }

    [Fact]
    public void It_starts_in_the_start_scene_fades_into_the_first_scene_and_a_tap_switches_through_the_loader()
    {
        var changes = new List<string>();
        runtime.Boot();
        SceneManager.activeSceneChanged += (o, n) => changes.Add($"{o?.name}->{n.name}");
        Assert.Equal("InitScene", SceneManager.GetActiveScene().name);

        Until(() => SceneManager.GetActiveScene().name == "MainMenu" && Settled);
        var target = TapTargets.Find("NextButton");
        Assert.NotNull(target);
        var p = target!.Value;
        InputFeed.PointerButton(0, true, p.X, Screen.height - p.Y);
        runtime.Frame(1 / 60.0);
        InputFeed.PointerButton(0, false, p.X, Screen.height - p.Y);
        runtime.Frame(1 / 60.0);
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        Until(() => SceneManager.GetActiveScene().name == "SelectPhone" && Settled);

        Assert.Equal(new[] { "InitScene->MainMenu", "MainMenu->SelectPhone" }, changes);
        Assert.DoesNotContain(log, l => l.Item1 is LogType.Error or LogType.Exception);
    }
}
