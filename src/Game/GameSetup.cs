/*
 * Wires the game into the engine before anything runs, mostly by filling static registries rather
 * than building objects. Program.Configure calls Configure, which sets the resource folder, then
 * maps scene names to builder methods, templates to resource paths and labels to start-up
 * callbacks. Scene builders and start-up entries are passed as delegates, so their work happens
 * when the engine invokes them. Two command options at the end can add a local text server and a
 * log of visible texts.
 */
using Engine;
using Nimbo;
using Nimbo.Platform;
using Nimbo.SceneManagement;

namespace Game;

/// <summary>Everything the game registers before the first frame: the build list, the templates and the start-up entries.</summary>
public static class GameSetup
{
    /// <summary>
    /// Only the last two statements read rt, for its Options; the rest goes through static members.
    /// </summary>
    public static void Configure(EngineRuntime rt)
    {
        // The assets are copied next to whichever executable runs the game (launcher, tests, bench).
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
        PlatformStandIns.Install();

        // Build list: the start scene first, then every scene the game loads by name.
        BuildSettings.Register(SceneLoaderBase.zero_scene, InitScene.Build);
        BuildSettings.Register(Scenes.MainMenu.ToString(), MenuScenes.BuildTitle);
        BuildSettings.Register(Scenes.SelectPhone.ToString(), MenuScenes.BuildMenu);
        // nameof yields the member's identifier, so renaming RateMeScene in Scenes also renames
        // the registered scene.
        BuildSettings.Register(nameof(Scenes.RateMeScene), RateMeScene.Build);
        BuildSettings.Register(Nimbo.Family.PlayTimeKeeper.tomorrow_scene, TomorrowScene.Build);
        // One entry per animal in Animals.All. The builder captures just the scene name and looks
        // the call's data up again through CallScenes.For when the scene is built.
        foreach (var call in CallScenes.Data)
            BuildSettings.Register(call.scene, CallScenes.Builder(call.scene));
        // Reachable with --scene only.
        BuildSettings.Register(EngineDemo.Name, EngineDemo.Build);
        BuildSettings.Register(UiGallery.Name, UiGallery.Build);
        BuildSettings.Register(CharacterSheet.Name, CharacterSheet.Build);

        // The game's own classes stand in for the framework's where assets and templates name a type.
        NimboSettings.UseAssetClass<Nimbo.Linker.ProjectSettingsContainer>();
        // This assigns a ready instance, while the line above hands over only a type.
        EditorNimboSettings.settings = new Nimbo.Linker.EditorNimboSettingsData();
        Resources.Register(ServiceFade.template_path, FadeScreenTemplate.Create<Nimbo.Linker.ServiceFade>());
        Resources.Register(WarningPanel.prefab_path, WarningPanelTemplate.Create<Nimbo.Linker.WarningPanel>());
        Resources.Register(ServiceMessage.prefab_path, ServiceMessageTemplate.Create<Nimbo.Linker.ServiceMessage>());

        SceneLoaderBase.AddOfferClass<InterstitialAdsOffer>();
        SceneLoaderBase.AddOfferClass<SleeplessSceneOffer>();
        SceneLoaderBase.AddOfferClass<Nimbo.Linker.RateMeOffer>();
        // Just this entry and the next two ask to run before the first scene.
        StartupEntries.Register("AnalyticsEngineLog.Subscrbe", Nimbo.AnalyticsLog.AnalyticsEngineLog.Subscrbe, beforeFirstScene: true);
        StartupEntries.Register("WindowMode.StaticAwake", WindowMode.StaticAwake, beforeFirstScene: true);
        StartupEntries.Register("WindowIcon.Apply", WindowIcon.Apply, beforeFirstScene: true);
        StartupEntries.Register("SceneLoaderBase.StaticAwake", SceneLoaderBase.StaticAwake);
        StartupEntries.Register("KeyboardFocus.StaticAwake", KeyboardFocus.StaticAwake);
        StartupEntries.Register("AnalyticsSdkLog.Subscribe", Nimbo.AnalyticsLog.AnalyticsSdkLog.Subscribe);
        StartupEntries.Register("CheckVersionModule.StaticAwake", CheckVersionModule.StaticAwake);
        StartupEntries.Register("TweenInit.InitDefault", TweenInit.InitDefault);
        StartupEntries.Register("PauseManager.StaticAwake", PauseManager.StaticAwake);
        StartupEntries.Register("InitLocalization.Init", Nimbo.Localization.InitLocalization.Init);
        StartupEntries.Register("C_TestMicrophone.StaticAwake", C_TestMicrophone.StaticAwake);
        // The label is shorter than the method it runs, CreateManagerAfterFirstFrame, so search
        // for both.
        StartupEntries.Register("AdsManager.CreateManager", AdsManager.CreateManagerAfterFirstFrame);
        StartupEntries.Register("SmallBannerLifecycle.StaticAwake", Nimbo.ADS.SmallBannerLifecycle.StaticAwake);
        StartupEntries.Register("ScreenShootTaker.StaticAwake", Nimbo.Utility.ScreenShootTaker.StaticAwake);
        StartupEntries.Register("PlayTimeKeeper.StaticAwake", Nimbo.Family.PlayTimeKeeper.StaticAwake);

        WindowTitle.Follow();
        // The returned server can be dropped here because GameTexts holds it in a static field,
        // and disposes it on a reset or a second call.
        if (rt.Options.TextServer) GameTexts.ServeFromHere();
        // A null TextsFile registers nothing; otherwise the lambda carries the path to Start.
        if (rt.Options.TextsFile is { } texts) StartupEntries.Register("VisibleTextsLog.Start", () => VisibleTextsLog.Start(texts));
    }
}
