using Engine;
using Nimbo;
using Nimbo.Audio;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The shared panels in the game's scenes, driven the way a script or a player drives them.</summary>
public sealed class SceneUiTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "game-ui-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType, string)> log = new();
    private readonly LogCallback collect;
    private EngineRuntime? runtime;

    public SceneUiTests()
    {
        collect = (m, _, t) => log.Add((t, m));
        Log.MessageReceived += collect;
    }

    private EngineRuntime Start(string? scene, HostPlatform platform = HostPlatform.Android)
    {
        runtime?.Shutdown();
        BuildSettings.Clear();
        StartupEntries.Clear();
        var rt = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = dataDir, Scene = scene, Platform = platform });
        GameSetup.Configure(rt);
        rt.Boot();
        runtime = rt;
        // The first frame wakes the boot scene's objects up.
        Frames(2);
        return rt;
    }

    public void Dispose()
    {
        Log.MessageReceived -= collect;
        runtime?.Shutdown();
        StaticReset.ResetAll();
        Time.timeScale = 1;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) runtime!.Frame(1 / 60.0);
    }

    private void Until(Func<bool> done, int limit = 900)
    {
        for (int i = 0; i < limit && !done(); i++) Frames();
        Assert.True(done(), "not reached; log: " + string.Join(" | ", log.Select(l => l.Item2).TakeLast(20)));
    }

    private void Settle(string scene) =>
        Until(() => SceneManager.GetActiveScene().name == scene && !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null);

    private void Press()
    {
        InputFeed.Key(KeyCode.Escape, true);
        Frames();
        InputFeed.Key(KeyCode.Escape, false);
        Frames();
    }

    private void Tap(string name)
    {
        var p = TapTargets.Find(name);
        Assert.True(p.HasValue, name + " is not on screen");
        InputFeed.PointerButton(0, true, p!.Value.X, Screen.height - p.Value.Y);
        Frames();
        InputFeed.PointerButton(0, false, p.Value.X, Screen.height - p.Value.Y);
        Frames();
    }

    private static bool Shown(string name) => TapTargets.Find(name).HasValue;

    private static List<T> All<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
            foreach (var root in SceneManager.GetSceneAt(i).GetRootObjects())
                list.AddRange(root.GetComponentsInChildren<T>(true));
        return list;
    }

    [Fact]
    public void In_a_call_scene_the_back_key_pauses_shows_the_panel_and_resumes()
    {
        Start("cat");
        Settle("cat");
        Assert.True(Shown("PauseButton"));
        Assert.False(Shown("PauseBlocker"));

        Press();
        Frames(20);
        Assert.True(PauseManager.IsPaused());
        Assert.Equal(0, Time.timeScale);
        Assert.True(Shown("PauseBlocker"));

        Press();
        Frames(20);
        Assert.False(PauseManager.IsPaused());
        Assert.False(Shown("PauseBlocker"));
        Assert.Equal("cat", SceneManager.GetActiveScene().name);

        Tap("PauseButton");
        Frames(20);
        Assert.True(PauseManager.IsPaused());
        Tap("PauseBlocker");
        Assert.False(PauseManager.IsPaused());
    }

    [Fact]
    public void On_the_title_the_back_key_asks_to_quit_and_cancel_closes_the_question()
    {
        Start(null);
        Settle("MainMenu");
        Press();
        Press();
        Press();
        Frames(40);
        Assert.Single(ServiceContainer.canvas_container!.GetComponentsInChildren<WarningPanel>(true), p => !p.disposed);

        Tap("CancelButton");
        Frames(40);
        Assert.False(Shown("CancelButton"));
        Assert.False(runtime!.QuitRequested);
        Assert.Equal("MainMenu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void With_the_settings_open_the_back_key_closes_them_and_only_the_next_press_goes_back()
    {
        Start(null);
        Settle("MainMenu");
        Tap("NextButton");
        Settle("SelectPhone");
        Tap("SettingsButton");
        Frames(20);
        Assert.True(Shown("CloseButton"));

        Press();
        Frames(20);
        Assert.False(Shown("CloseButton"));
        Assert.Equal("SelectPhone", SceneManager.GetActiveScene().name);
        Assert.False(SceneLoaderBase.IsLoadingLevel());

        Press();
        Settle("MainMenu");
    }

    [Fact]
    public void Every_settings_toggle_survives_a_restart()
    {
        Start(null);
        Settle("MainMenu");
        Tap("SettingsButton");
        Frames(20);
        var names = SettingsUi.Entries.Select(e => e.name).Where(Shown).ToList();
        Assert.Contains("MusicToggle", names);
        foreach (var name in names) Tap(name);
        Frames(2);

        Start("MainMenu");
        Settle("MainMenu");
        Assert.True(AudioControllerBase.IsMuted());
        foreach (var group in new[] { StreamGroup.FX, StreamGroup.MUSIC, StreamGroup.VOICE })
            Assert.True(group.Container()!.IsMuted(), group.ToString());
        Tap("SettingsButton");
        Frames(20);
        var toggles = All<AudioToggle>().Where(t => t.sceneObject.activeInHierarchy).ToList();
        Assert.Equal(names.Count, toggles.Count);
        Assert.All(toggles, t => Assert.True(t.toggle.isOn, t.name));
    }

    [Fact]
    public void Without_vibration_on_the_device_there_is_no_vibro_toggle()
    {
        Start("MainMenu", HostPlatform.Desktop);
        Tap("SettingsButton");
        Frames(20);
        Assert.True(Shown("SoundsToggle"));
        Assert.False(Shown("VibroToggle"));

        // A vibro toggle placed anyway hides itself.
        var o = new SceneObject("VibroAnyway");
        o.SetActive(false);
        o.AddComponent<Engine.UI.Toggle>();
        o.AddComponent<AudioToggle>().ToggleType = AudioToggle.Toggles.Vibro;
        o.SetActive(true);
        Assert.False(o.activeSelf);
    }
}
