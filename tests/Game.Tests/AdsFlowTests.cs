/*
 * Runs the game in a Rig against a test ad network and checks what leaving a call, the menus and
 * the banner do with ads. Game writes the given JSON into a fresh folder and builds the Rig on it,
 * with DebugAds as its setup step. A test then steps frames with Frames or Until, changes scene or
 * calls an offer directly, and reads the log, AdsInterop and JavaBridge. Cleanup belongs in a
 * finally block, because it both stops the game and removes that folder.
 */
using Engine;
using Game;
using Nimbo;
using Nimbo.ADS;
using Nimbo.ADS.Core;
using Nimbo.Platform;
using Nimbo.SceneManagement;

namespace Game.Tests;

public sealed class AdsFlowTests
{
    /// <summary>The game from <paramref name="scene"/>, with "testads.json" in its data folder.</summary>
    private static Rig Game(string config, string scene = "cat")
    {
        // The process id and a new Guid keep folders of parallel runs apart, so the recursive
        // delete in Cleanup cannot hit another test's files.
        var dir = Path.Combine(Path.GetTempPath(), $"ads-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // The text is written as given, without parsing, so a test can pass broken JSON. It must
        // be on disk before the Rig starts the game.
        File.WriteAllText(Path.Combine(dir, "data", TestAdsConfig.file_name), config);
        return new Rig(new RigOptions { Configure = DebugAds, Scene = scene, DataDir = dir });
    }

    /// <summary>The game with the ad network's debug mode on, so the ads log says why each show failed.</summary>
    private static void DebugAds(EngineRuntime runtime)
    {
        GameSetup.Configure(runtime);
        var shipped = Resources.Load<TextAsset>(Nimbo.ADS.AdsSettings.android_path)!.text;
        // Registering under the same path puts the edited copy in place of the shipped settings.
        // The replacement matches exact text, including the space after the colon; with other
        // spacing it would change nothing and raise no error.
        Resources.Register(Nimbo.ADS.AdsSettings.android_path, new TextAsset("AndroidAdsSettings",
            System.Text.Encoding.UTF8.GetBytes(shipped.Replace("\"debugMode\": false", "\"debugMode\": true", StringComparison.Ordinal))));
    }

    private static void Cleanup(Rig rig)
    {
        var dir = rig.DataDir;
        // The game stops before the folder goes, so that no file in it is still in use; the path
        // was read from the rig beforehand.
        rig.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each row pairs a network setup with the log line that proves this very failure happened. The
    /// interval is 0 so that the wait between ads does not skip the offer first. The last row lacks
    /// its closing brace and so expects the read error.
    /// </summary>
    [Theory]
    [InlineData("""{ "interstitial_interval": 0, "failure": "no_fill" }""", "Show Interstitial failed. Ad not ready.")]
    [InlineData("""{ "interstitial_interval": 0, "failure": "show_fails" }""", "Interstitial Ad Failed to Show")]
    [InlineData("""{ "interstitial_interval": 0, "failure": "show_throws" }""", "Interstitial Ad Failed to Show")]
    [InlineData("""{ "interstitial_interval": 0, "failure": "no_callback" }""", "ended as failed to show")]
    [InlineData("""{ "interstitial_interval": 0, "enabled": false }""", "Show Interstitial failed. Ad not ready.")]
    [InlineData("""{ "interstitial_interval": 0, "failure": "show_fails", "fill_rate": 0.5 """, "could not read")]
    public void Leaving_a_call_with_a_failing_network_still_reaches_the_phone_menu_once(string config, string line)
    {
        var rig = Game(config);
        try
        {
            // The scene can be active while the loader is still finishing, so both conditions must
            // hold before the next switch is asked for.
            rig.Until(() => rig.Active == "cat" && !SceneLoaderBase.IsLoadingLevel(), 600, "the call");
            rig.Frames(90);
            int loads = 0;
            // Counts loads of the menu alone. A failure that is reported twice, or a time-out
            // followed by a late answer, would show here as 2.
            SceneManager.sceneLoaded += (s, _) => { if (s.name == "SelectPhone") loads++; };
            SceneLoader.SwitchToScene(Scenes.SelectPhone);
            rig.Until(() => rig.Active == "SelectPhone" && !SceneLoaderBase.IsLoadingLevel(), 900, "the phone menu");
            rig.Frames(30);
            Assert.True(rig.Log.Contains(line), string.Join("\n", rig.Log.Messages()));
            Assert.True(rig.Log.Contains("Active scene: SelectPhone"));
            Assert.Equal(1, loads);
            Assert.False(AdsInterop.isFullscreenAdVisible);
            // An alpha of 0 means the dark cover is gone; a failed ad must not leave the menu
            // hidden behind it.
            Assert.Equal(0f, ServiceFade.agent!.fade_group.alpha);
        }
        finally
        {
            Cleanup(rig);
        }
    }

    [Fact]
    public void Leaving_a_call_shows_a_test_interstitial_on_a_dark_screen_and_the_menu_loads_after_its_close()
    {
        var rig = Game("""{ "interstitial_interval": 0, "close_after": 1 }""");
        try
        {
            rig.Until(() => rig.Active == "cat" && !SceneLoaderBase.IsLoadingLevel(), 600, "the call");
            rig.Frames(90);
            int loads = 0;
            SceneManager.sceneLoaded += (s, _) => { if (s.name == "SelectPhone") loads++; };
            SceneLoader.SwitchToScene(Scenes.SelectPhone);
            rig.Until(() => AdsInterop.isFullscreenAdVisible, 300, "the interstitial");
            // Two seconds at sixty frames each pass with the ad open. The scene must still be the
            // call and the cover fully dark, which shows that the load waits for the close and not
            // for a timer.
            rig.Frames(120);
            Assert.Equal("cat", rig.Active);
            Assert.Equal(1f, ServiceFade.agent!.fade_group.alpha);
            Assert.False(AdsManager.GetBannerVisible());

            rig.Tap("AdCloseButton");
            rig.Until(() => rig.Active == "SelectPhone" && !SceneLoaderBase.IsLoadingLevel(), 600, "the phone menu");
            // Asked for on the menu (an overlay there, the microphone invitation, may still cover it).
            rig.Until(() => AdsManager.smallBannerLifecycle.ShouldVisible(), 120, "the banner on the menu");
            Assert.Equal(1, loads);
            Assert.Empty(rig.Log.Errors());
        }
        finally
        {
            Cleanup(rig);
        }
    }

    /// <summary>
    /// The last row differs from MainMenu only in case and is expected to get an ad, so scene names
    /// are compared with case.
    /// </summary>
    [Theory]
    [InlineData("InitScene", false)]
    [InlineData("MainMenu", false)]
    [InlineData("RateMeScene", false)]
    [InlineData("HomeADSBox", false)]
    [InlineData("SelectPhone", true)]
    [InlineData("fox", true)]
    [InlineData("mainmenu", true)]
    public void Interstitials_come_after_every_scene_but_the_title_the_dialog_and_the_ads_box(string scene, bool asked)
    {
        var rig = Game("""{ "interstitial_interval": 0 }""", "SelectPhone");
        try
        {
            rig.Frames(120);
            JavaBridge.Recording = true;
            // The first argument is the scene being left and the second the one being entered. No
            // scene is switched, so the result rests on the offer alone.
            var reply = new InterstitialAdsOffer().TryShow(scene, "SelectPhone");
            // Looking for isReady tells an offer turned down by scene name from one that got as
            // far as asking the network.
            Assert.Equal(asked, JavaBridge.Calls.Any(c => c.Method == "isReady"));
            Assert.Equal(asked ? OfferReply.ShowWithAds : OfferReply.Skipped, reply);
            Assert.Equal(asked, AdsInterop.isFullscreenAdVisible);
        }
        finally
        {
            Cleanup(rig);
        }
    }

    [Fact]
    public void The_interval_of_the_network_holds_interstitials_back_after_start()
    {
        var rig = Game("""{ "interstitial_interval": 30 }""", "SelectPhone");
        try
        {
            rig.Frames(120);
            Assert.Equal(OfferReply.Skipped, new InterstitialAdsOffer().TryShow("cat", "SelectPhone"));
            // The first try comes at 120 frames, 2 seconds, inside the interval of 30. These 1800
            // frames add 30 seconds, so the second try comes at about 32 and passes.
            rig.Frames(30 * 60);
            Assert.Equal(OfferReply.ShowWithAds, new InterstitialAdsOffer().TryShow("cat", "SelectPhone"));
        }
        finally
        {
            Cleanup(rig);
        }
    }

    [Theory]
    [InlineData("RateMeScene", false)]
    [InlineData("HomeADSBox", false)]
    [InlineData("SelectPhone", true)]
    [InlineData("cat", true)]
    public void The_games_banner_stays_off_the_dialog_and_the_ads_box_and_goes_to_the_top_in_calls(string scene, bool visible)
    {
        var rig = Game("{}", "SelectPhone");
        try
        {
            rig.Frames(2);
            var life = AdsManager.smallBannerLifecycle;
            Assert.IsType<SmallBannerLifecycle>(life);
            // The lifecycle is asked about a scene by name while SelectPhone stays active, so no
            // scene has to load for each row.
            Assert.Equal(visible, life.IsVisible(scene));
            // Only the call row expects the top; the two hidden scenes still report the bottom
            // position.
            Assert.Equal(scene == "cat" ? BannerPosition.TopCenter : BannerPosition.BottomCenter, life.GetPosition(scene));
        }
        finally
        {
            Cleanup(rig);
        }
    }

    [Fact]
    public void The_game_keeps_the_screen_awake_for_the_whole_run_without_registering_a_sleepless_offer()
    {
        var rig = Game("{}", "SelectPhone");
        try
        {
            rig.Frames(2);
            SceneLoaderBase.SwitchToScene("cat");
            rig.Until(() => rig.Active == "cat", 600, "the call");
            Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
            Assert.True(Screen.keepAwake);
            // With no such offer found, the two checks above show that the sleep setting does not
            // depend on one. The interstitial offer found next shows that the lookup itself works.
            Assert.Null(SceneLoaderBase.FindOffer<SleeplessSceneBaseOffer>());
            Assert.NotNull(SceneLoaderBase.FindOffer<InterstitialAdsOffer>());
        }
        finally
        {
            Cleanup(rig);
        }
    }
}
