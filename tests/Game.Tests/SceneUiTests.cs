/*
 * Runs the game in a headless-style Rig and works its panels with simulated taps and back-key
 * presses, then checks what a player could touch and what the static managers report. Each test in
 * the first class builds its own rig, calls Settle before acting, advances some frames so panels
 * can open or close, and reads the outcome through Shown or the managers. The second class uses
 * CallWorld instead, feeding a recorded file to a call and judging the result by counting log
 * lines.
 */
using Engine;
using Nimbo;
using Nimbo.Audio;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The shared panels in the game's scenes, driven the way a script or a player drives them.</summary>
public sealed class SceneUiTests
{
    // The microphone already allowed, so the menu's invitation does not cover the panels under test.
    private static Rig Game(string? scene = null, HostPlatform platform = HostPlatform.Android, bool boot = true) =>
        new(new RigOptions { Configure = GameSetup.Configure, Scene = scene, Platform = platform, Boot = boot, MicPermission = "granted" });

    /// <summary>
    /// Waits until the scene is active, no load is running and no fade job is left. All three
    /// matter: a scene can already be active while its load or fade is still finishing.
    /// </summary>
    private static void Settle(Rig rig, string scene)
    {
        rig.Until(() => rig.Active == scene && !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null, 900, scene);
        // The boot scene's objects wake up on the first frame.
        rig.Frames(2);
    }

    /// <summary>
    /// A name counts as shown when TapTargets can give a position for it, so this asks whether a
    /// tap could land there, not whether the object exists.
    /// </summary>
    private static bool Shown(string name) => TapTargets.Find(name).HasValue;

    /// <summary>
    /// Searches every loaded scene, inactive objects included, so callers must filter by
    /// activeInHierarchy when they want only what is on screen.
    /// </summary>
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
        using var rig = Game("cat");
        Settle(rig, "cat");
        Assert.True(Shown("PauseButton"));
        Assert.False(Shown("PauseBlocker"));

        rig.Key(KeyCode.Escape).Frames(20);
        Assert.True(PauseManager.IsPaused());
        Assert.Equal(0, Time.timeScale);
        Assert.True(Shown("PauseBlocker"));

        rig.Key(KeyCode.Escape).Frames(20);
        Assert.False(PauseManager.IsPaused());
        Assert.False(Shown("PauseBlocker"));
        Assert.Equal("cat", rig.Active);

        rig.Tap("PauseButton").Frames(20);
        Assert.True(PauseManager.IsPaused());
        // No frames run after this tap, so the pause must already be lifted when Tap returns.
        rig.Tap("PauseBlocker");
        Assert.False(PauseManager.IsPaused());
    }

    [Fact]
    public void On_the_title_the_back_key_asks_to_quit_and_cancel_closes_the_question()
    {
        using var rig = Game();
        Settle(rig, "MainMenu");
        // Three presses in a row must still leave one question, not a stack of three. The check
        // below ignores panels already disposed but still in the hierarchy.
        rig.Key(KeyCode.Escape).Key(KeyCode.Escape).Key(KeyCode.Escape).Frames(40);
        Assert.Single(ServiceContainer.canvas_container!.GetComponentsInChildren<WarningPanel>(true), p => !p.disposed);

        rig.Tap("CancelButton").Frames(40);
        Assert.False(Shown("CancelButton"));
        Assert.False(rig.Runtime.QuitRequested);
        Assert.Equal("MainMenu", rig.Active);
    }

    [Fact]
    public void With_the_settings_open_the_back_key_closes_them_and_only_the_next_press_goes_back()
    {
        using var rig = Game();
        Settle(rig, "MainMenu");
        rig.Tap("PlayButton");
        Settle(rig, "SelectPhone");
        rig.Tap("SettingsButton").Frames(20);
        Assert.True(Shown("CloseButton"));

        rig.Key(KeyCode.Escape).Frames(20);
        Assert.False(Shown("CloseButton"));
        Assert.Equal("SelectPhone", rig.Active);
        // The active scene alone would not reveal a wrong step back, because SelectPhone stays
        // active while the loader starts. This proves that the first press began no load.
        Assert.False(SceneLoaderBase.IsLoadingLevel());

        rig.Key(KeyCode.Escape);
        Settle(rig, "MainMenu");
    }

    [Fact]
    public void Every_settings_toggle_survives_the_process_being_killed()
    {
        // Kept outside either rig's data folder, so the copy outlives the first rig and can be
        // handed to the second.
        string saved = Path.Combine(Path.GetTempPath(), "ui-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        List<string> names;
        try
        {
            using (var rig = Game())
            {
                Settle(rig, "MainMenu");
                rig.Tap("SettingsButton").Frames(20);
                // Only the toggles that can be tapped here are kept, so the later count follows
                // what the panel offers on this platform.
                names = SettingsUi.Entries.Select(e => e.name).Where(Shown).ToList();
                Assert.Contains("VibroToggle", names);
                foreach (var name in names) rig.Tap(name);
                // What is on disk one frame later is all a killed process leaves (no quit save).
                rig.Frames(1);
                File.Copy(Path.Combine(Application.persistentDataPath, PersistentStore.FileName), saved);
            }

            // Created without booting, so the saved file is in place before the game starts and
            // reads it.
            using var next = Game("MainMenu", boot: false);
            Directory.CreateDirectory(Application.persistentDataPath);
            File.Copy(saved, Path.Combine(Application.persistentDataPath, PersistentStore.FileName));
            next.Boot();
            Settle(next, "MainMenu");
            // A toggle that is on means its sound or vibration is off: one tap on each must leave
            // everything muted and vibration disabled.
            Assert.True(AudioControllerBase.IsMuted());
            foreach (var group in new[] { StreamGroup.FX, StreamGroup.MUSIC, StreamGroup.VOICE })
                Assert.True(group.Container()!.IsMuted(), group.ToString());
            Assert.False(Vibration.IsEnabled());

            next.Tap("SettingsButton").Frames(20);
            var toggles = All<AudioToggle>().Where(t => t.sceneObject.activeInHierarchy).ToList();
            Assert.Equal(names.Count, toggles.Count);
            Assert.All(toggles, t => Assert.True(t.toggle.isOn, t.name));
        }
        finally
        {
            File.Delete(saved);
        }
    }

    [Fact]
    public void Without_vibration_on_the_device_there_is_no_vibro_toggle()
    {
        using var rig = Game("MainMenu", HostPlatform.Desktop);
        Settle(rig, "MainMenu");
        rig.Tap("SettingsButton").Frames(20);
        Assert.True(Shown("SoundsToggle"));
        Assert.False(Shown("VibroToggle"));

        // A vibro toggle placed anyway hides itself.
        var o = new SceneObject("VibroAnyway");
        // Inactive while it is put together, so the toggle does not wake before its ToggleType is
        // set.
        o.SetActive(false);
        o.AddComponent<Engine.UI.Toggle>();
        o.AddComponent<AudioToggle>().ToggleType = AudioToggle.Toggles.Vibro;
        o.SetActive(true);
        Assert.False(o.activeSelf);
    }
}

/// <summary>The pause in a real call: the repeater neither listens nor answers while the game is paused.</summary>
public sealed class CallPauseTests
{
    [Fact]
    public void A_phrase_said_during_the_pause_gets_no_reply_and_the_next_one_after_resuming_does()
    {
        // two-phrases.wav: speech at about 2.5-4.0 s and 7.0-8.5 s.
        using var w = new CallWorld("cat", CallWorld.Speech("two-phrases.wav"));
        w.Frames(30);
        w.Key(KeyCode.Escape);
        w.Frames(20);
        Assert.True(PauseManager.IsPaused());
        Assert.True(TapTargets.Find("PauseBlocker").HasValue);

        while (w.Frame < 300) w.Frames();
        Assert.Equal(0, w.Count("Call: talking heard"));
        Assert.Equal(0, w.Count("Call: reply starts"));

        w.Key(KeyCode.Escape);
        Assert.False(PauseManager.IsPaused());
        w.Until(() => w.Count("Call: reply ends") == 1, 900);
        // Exactly one start for the one end: the phrase spoken during the pause was not queued and
        // answered later.
        Assert.Equal(1, w.Count("Call: reply starts"));
        // Ties that reply to the second phrase, since hearing the first one would have been logged
        // at an earlier frame.
        Assert.True(w.FirstFrame("Call: talking heard") > 400);
    }
}
