/*
 * Starts the game from its real configuration and follows it from the start scene to the title and
 * on to the phone selection. Tests that need a running game create a Rig, wait for an active scene
 * together with Settled, and then check scene changes, settings types or the log. The build list
 * test leaves the rig unbooted, as it only reads what Configure registered.
 */
using Engine;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The game as it starts: build list, start-up entries, the first switch and a tap through the loader.</summary>
public sealed class StartupFlowTests
{
    /// <summary>
    /// The active scene changes before the fade has ended, so tests pair this with a check of
    /// rig.Active.
    /// </summary>
    private static bool Settled => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null;

    [Fact]
    public void The_build_list_starts_with_the_start_scene_and_holds_every_scene_the_game_loads()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, Boot = false });
        Assert.Equal("InitScene", BuildSettings.GetName(0));
        foreach (var name in new[] { "MainMenu", "RateMeScene", "SelectPhone", "dog", "cat", "leo", "fox", "pig", "racoon" })
            Assert.True(BuildSettings.Contains(name), name);
    }

    [Fact]
    public void It_starts_in_the_start_scene_fades_into_the_first_scene_and_a_tap_switches_through_the_loader()
    {
        var changes = new List<string>();
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure });
        // Subscribed once InitScene is already active, so the first recorded change is
        // "InitScene->MainMenu".
        SceneManager.activeSceneChanged += (o, n) => changes.Add($"{o?.name}->{n.name}");
        Assert.Equal("InitScene", rig.Active);

        rig.Until(() => rig.Active == "MainMenu" && Settled, what: "MainMenu, settled");
        Assert.NotNull(TapTargets.Find("PlayButton"));
        rig.Tap("PlayButton");
        // Checked with no frame in between: the tap itself must start the load.
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        rig.Until(() => rig.Active == "SelectPhone" && Settled, what: "SelectPhone, settled");

        Assert.Equal(new[] { "InitScene->MainMenu", "MainMenu->SelectPhone" }, changes);
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void The_ios_build_starts_its_test_ad_network_like_the_android_one_without_an_error()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, Platform = HostPlatform.Ios });
        rig.Until(() => rig.Active == "MainMenu" && Settled, what: "MainMenu, settled");
        rig.Until(() => AdsManager.IsBannerOnScreen, 600, "the test banner");
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void The_games_own_classes_carry_the_shipped_settings_and_the_fade()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure });
        // IsType accepts only the exact class, so falling back to a base settings class would fail
        // here.
        var settings = Assert.IsType<Nimbo.Linker.ProjectSettingsContainer>(NimboSettings.settings);
        Assert.Equal("MainMenu", settings.first_scene_name);
        Assert.Equal(0.3f, settings.audio_groups[2].volume_multiplier);
        Assert.IsType<Nimbo.Linker.EditorNimboSettingsData>(EditorNimboSettings.settings);
        rig.Until(() => rig.Active == "MainMenu" && Settled, what: "MainMenu, settled");
        Assert.IsType<Nimbo.Linker.ServiceFade>(ServiceFade.agent);
        Assert.Empty(rig.Log.Errors());
    }
}
