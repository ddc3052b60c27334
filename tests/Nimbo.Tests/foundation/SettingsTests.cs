/*
 * Settings loading is tested through LoadWith, which registers a JSON text as the
 * "ProjectSettings" asset, runs NimboSettings.Init and returns the resulting static settings. The
 * cases range from a missing or broken asset to single bad values, and check both the fallback and
 * what is logged. Other tests cover the shipped settings file, version numbers, store links and
 * application aliases. Settings, the startup gate, the application version and the store
 * information are shared static state, so tests that change the last three put them back in
 * finally blocks.
 */
using System.Text;
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.Foundation;

public class SettingsTests
{
    /// <summary>
    /// Null stands for "no such asset". The settings stay in force after the return, since only the
    /// registration and the resource folder are undone.
    /// </summary>
    private static NimboSettingsData LoadWith(string? json)
    {
        if (json == null) Resources.Unregister("ProjectSettings");
        else Resources.Register("ProjectSettings", new TextAsset("ProjectSettings", Encoding.UTF8.GetBytes(json)));
        var root = Resources.Root;
        // Resource lookup is pointed at a folder that these tests do not create, so a settings
        // file on disk cannot stand in for the text under test.
        Resources.Root = Path.Combine(Path.GetTempPath(), "nimbo-no-resources");
        try
        {
            NimboSettings.Init();
            return NimboSettings.settings;
        }
        finally
        {
            Resources.Root = root;
            Resources.Unregister("ProjectSettings");
        }
    }

    /// <summary>
    /// Samples fields of several kinds; the test of the shipped file compares the complete record.
    /// </summary>
    private static void AssertDefaults(NimboSettingsData s)
    {
        Assert.Equal("Button - Click", s.click_btn_sound);
        Assert.Equal("MainMenu", s.first_scene_name);
        Assert.Equal(0.5f, s.transition_duration);
        Assert.Equal(TransitionMethod.Tween, s.transition_method);
        Assert.Equal(new[] { Languages.Language.English, Languages.Language.Russian }, s.available_languages);
        Assert.Empty(s.localized_local_storage);
        Assert.Equal("LanguageText/Text", s.localized_text_path.prefix);
        Assert.Equal(4294967295u, s.custom_global_assets_version);
        Assert.Equal(KeyCode.F12, s.resized_capture_hotkey);
        Assert.True(s.static_awake_initialization);
        Assert.False(s.scene_loader_debug);
        Assert.Equal(3, s.audio_groups.Length);
        Assert.Equal(0.8f, s.audio_groups[0].volume_multiplier);
        Assert.True(s.audio_groups[2].isMusicLike && s.audio_groups[2].isSoloGroup);
    }

    [Fact]
    public void A_missing_asset_gives_the_defaults_without_an_error()
    {
        using var h = new EngineHarness();
        AssertDefaults(LoadWith(null));
        Assert.Empty(h.Log.Messages(LogType.Error));
    }

    [Fact]
    public void A_partial_asset_overrides_its_fields_and_keeps_the_other_defaults()
    {
        using var h = new EngineHarness();
        // An enum list may mix names and numbers: 10 is read as English. The unknown field at the
        // end is ignored and does not spoil the others.
        var s = LoadWith("""{ "scene_loader_debug": true, "first_scene_name": "SelectPhone", "available_languages": ["German", 10], "first_scene_name_typo": 1 }""");
        Assert.True(s.scene_loader_debug);
        Assert.Equal("SelectPhone", s.first_scene_name);
        Assert.Equal(new[] { Languages.Language.German, Languages.Language.English }, s.available_languages);
        Assert.Equal("Button - Click", s.click_btn_sound);
        Assert.Equal(0.5f, s.transition_duration);
    }

    /// <summary>
    /// One text is bad syntax, one has the wrong type, one has an unknown enum name and one is an
    /// array. Each discards the whole asset, unlike an enum number without a name, which costs only
    /// its own value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "transition_duration": "slow" }""")]
    [InlineData("""{ "transition_method": "Sideways" }""")]
    [InlineData("[]")]
    public void A_broken_asset_logs_one_error_and_gives_the_defaults(string json)
    {
        using var h = new EngineHarness();
        AssertDefaults(LoadWith(json));
        var errors = h.Log.Messages(LogType.Error);
        Assert.Single(errors);
        Assert.StartsWith("NimboSettings: \"ProjectSettings\" could not be read", errors[0]);
    }

    [Fact]
    public void An_explicit_null_means_the_default()
    {
        using var h = new EngineHarness();
        // Null is tried on a text and on an array, so that readers of either never meet a null.
        var s = LoadWith("""{ "first_scene_name": null, "audio_groups": null }""");
        Assert.Equal("MainMenu", s.first_scene_name);
        Assert.Equal(3, s.audio_groups.Length);
    }

    [Fact]
    public void A_null_inside_a_nested_record_means_that_fields_default()
    {
        using var h = new EngineHarness();
        var s = LoadWith("""
            { "localized_text_path": { "prefix": null, "postfix": "v2" },
              "asssetbundle_pathes": [ null, { "prefix": "main", "postfix": null } ] }
            """);
        // The default of a nested field depends on where the record sits: a null prefix becomes
        // "LanguageText/Text" here, but an empty text in the path list below.
        Assert.Equal(("LanguageText/Text", "v2"), (s.localized_text_path.prefix, s.localized_text_path.postfix));
        // The null element is replaced by an empty record and not dropped, so the positions in the
        // list stay the same.
        Assert.Equal(2, s.asssetbundle_pathes.Length);
        Assert.Equal(("", ""), (s.asssetbundle_pathes[0].prefix, s.asssetbundle_pathes[0].postfix));
        Assert.Equal(("main", ""), (s.asssetbundle_pathes[1].prefix, s.asssetbundle_pathes[1].postfix));
        // Readers that build paths from them work.
        Assert.Equal("LanguageText/Textv2", s.localized_text_path.PathResource(Languages.Language.None, false));
        Assert.Empty(h.Log.Messages(LogType.Error));
    }

    [Fact]
    public void Empty_audio_groups_are_refused_with_a_clear_message_and_the_defaults_are_used()
    {
        using var h = new EngineHarness();
        var s = LoadWith("""{ "audio_groups": [], "first_scene_name": "SelectPhone" }""");
        Assert.Equal(3, s.audio_groups.Length);
        Assert.Equal(0.3f, s.audio_groups[2].volume_multiplier);
        // Only the empty groups are replaced; the rest of the asset still counts.
        Assert.Equal("SelectPhone", s.first_scene_name);
        Assert.Equal(new[] { "NimboSettings: \"ProjectSettings\" has no audio groups; the default FX, VOICE and MUSIC groups are used" },
            h.Log.Messages(LogType.Error));
    }

    [Fact]
    public void Numbers_an_enum_does_not_name_fall_back_to_the_default_and_are_said()
    {
        using var h = new EngineHarness();
        // 999 and -5 have no name in their enums, while 2 does and is accepted as None. In the
        // list only the 999 is removed, and the order of the others is kept.
        var s = LoadWith("""{ "audio_standard_lang": 999, "transition_method": 2, "available_languages": [0, 999, 1], "resized_capture_hotkey": -5 }""");
        Assert.Equal(Languages.Language.Russian, s.audio_standard_lang);
        Assert.Equal(TransitionMethod.None, s.transition_method);
        Assert.Equal(new[] { (Languages.Language)0, (Languages.Language)1 }, s.available_languages);
        Assert.Equal(KeyCode.F12, s.resized_capture_hotkey);
        var warnings = h.Log.Messages(LogType.Warning);
        Assert.Contains("NimboSettings: \"audio_standard_lang\" has no value 999; Russian is used", warnings);
        Assert.Contains("NimboSettings: \"available_languages\" lists 1 value(s) with no name; they are left out", warnings);
        Assert.Contains(warnings, w => w.StartsWith("NimboSettings: \"resized_capture_hotkey\" has no value -5", StringComparison.Ordinal));
    }

    [Fact]
    public void The_static_awake_switch_closes_the_startup_gate()
    {
        using var h = new EngineHarness();
        try
        {
            LoadWith("""{ "static_awake_initialization": false }""");
            Assert.False(AwakeStatic.enabled);
        }
        finally
        {
            // The gate is static and would stay closed for later tests. Loading the defaults opens
            // it again, because static_awake_initialization is true there.
            LoadWith(null);
        }
        Assert.True(AwakeStatic.enabled);
    }

    /// <summary>
    /// An empty subclass is enough to show that a derived record is accepted and kept as its own
    /// type.
    /// </summary>
    private sealed class GameSettingsRecord : NimboSettingsData
    {
    }

    [Fact]
    public void A_settings_record_registered_under_the_name_is_the_asset_itself()
    {
        using var h = new EngineHarness();
        var record = new GameSettingsRecord { first_scene_name = "SelectPhone", static_awake_initialization = false };
        Resources.Register("ProjectSettings", record);
        try
        {
            NimboSettings.Init();
            // The same instance is expected, so the record is neither parsed nor copied, yet its
            // switch still reaches the startup gate.
            Assert.Same(record, NimboSettings.settings);
            Assert.False(AwakeStatic.enabled);
        }
        finally
        {
            Resources.Unregister("ProjectSettings");
            // Init ran on the record, so the defaults are loaded again to keep it from remaining
            // the current settings.
            LoadWith(null);
        }
        Assert.Empty(h.Log.Messages(LogType.Error));
    }

    [Fact]
    public void The_shipped_settings_file_holds_every_field_with_its_default()
    {
        var dir = AppContext.BaseDirectory;
        string? file = null;
        // The search climbs from the test output folder to the first parent that holds the file,
        // so it does not depend on how deep the build output lies.
        for (var d = new DirectoryInfo(dir); d != null && file == null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Game", "Assets", "Resources", "ProjectSettings.json");
            if (File.Exists(candidate)) file = candidate;
        }
        Assert.NotNull(file);
        var text = File.ReadAllText(file!);
        var shipped = NimboSettings.Parse(text);
        // The game's own choices for its texts and its testers' code are the only departures from a new asset.
        var expected = new NimboSettingsData
        {
            diagnostics_access_code = shipped.diagnostics_access_code,
            available_languages = shipped.available_languages,
            localized_local_storage = shipped.localized_local_storage,
            locale_text_format = shipped.locale_text_format,
            localized_text_path = shipped.localized_text_path,
        };
        // Comparing the JSON covers all written fields at once. The five fields copied from the
        // shipped record are equal by construction, so their values are not checked here.
        Assert.Equal(NimboSettings.ToJson(expected), NimboSettings.ToJson(shipped));
        // Parsing fills an absent field with its default, so the comparison above would not notice
        // it; looking for each quoted name in the text does.
        foreach (var f in typeof(NimboSettingsData).GetFields())
            Assert.Contains("\"" + f.Name + "\"", text);
    }

    /// <summary>
    /// The digits are joined and read as one number, so "2.10" gives 210 and a leading letter is
    /// skipped. No digits at all, or a number too large for a uint such as 12345678901, gives 1;
    /// 4294967295 is the largest that fits.
    /// </summary>
    [Theory]
    [InlineData("1.0.7", 107u)]
    [InlineData("1.2.3", 123u)]
    [InlineData("2.10", 210u)]
    [InlineData("beta", 1u)]
    [InlineData("", 1u)]
    [InlineData(null, 1u)]
    [InlineData("12345.678.901", 1u)]
    [InlineData("v4294967295", 4294967295u)]
    public void Version_numbers_join_all_digits(string? version, uint expected) =>
        Assert.Equal(expected, ConstSettings.GetVersionNumber(version));

    /// <summary>
    /// The value 4294967295 gives version 1 and no folder, whatever the application version. Zero
    /// takes the number from the application version, so "3.1" becomes 31, and another value such
    /// as 7 is used as it is.
    /// </summary>
    [Theory]
    [InlineData(4294967295u, "9.9", 1u, "")]
    [InlineData(0u, "3.1", 31u, "31")]
    [InlineData(7u, "3.1", 7u, "7")]
    public void Global_assets_version_and_folder(uint custom, string appVersion, uint version, string folder)
    {
        var old = Application.version;
        Application.version = appVersion;
        try
        {
            var s = new NimboSettingsData { custom_global_assets_version = custom };
            Assert.Equal(version, s.global_assets_version);
            Assert.Equal(folder, s.global_assets_version_folder);
        }
        finally
        {
            Application.version = old;
        }
    }

    [Fact]
    public void Store_links_on_android()
    {
        using var h = new EngineHarness();
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        var alias = Application.identifier;
        var market = "market://details?id=" + alias;
        Assert.Equal(market, ConstSettings.GetMarketURL(alias));
        // An empty source leaves out the whole referrer, even though a medium and a campaign are
        // given.
        Assert.Equal(market, ConstSettings.GetUTMLink(alias, "", "m", "c", alias));
        // The inner = and & are written as %3D and %26, so the store receives the pairs as one
        // referrer value and not as separate parameters.
        Assert.Equal(market + "&referrer=utm_source%3DOpenSelf%26utm_medium%3Dnimbo_referral", ConstSettings.GetApplicationMarketURL());
        // An empty medium is skipped and the other pairs remain.
        Assert.Equal(market + "&referrer=utm_source%3Ds%26utm_campaign%3Dc", ConstSettings.GetUTMLink(alias, "s", "", "c", null));
    }

    [Fact]
    public void A_too_short_alias_is_an_error_and_gives_empty_links()
    {
        using var h = new EngineHarness();
        Assert.Equal("", ConstSettings.GetMarketURL("x"));
        Assert.Equal("", ConstSettings.GetUTMLink(null, "s", "m", "c", null));
        // Both calls log the same text, so a link with a referrer goes through the same alias
        // check as a plain one.
        Assert.Equal(2, h.Log.Messages(LogType.Error).Count(m => m == "ConstSettings: GetMarketURL( app_alias ) is empty"));
    }

    /// <summary>
    /// The store id is used only when the bundle id matches this application. Another application's
    /// record, or an empty id, gives an empty alias.
    /// </summary>
    [Theory]
    [InlineData("com.nimbo.talkingphone", "123", "123")]
    [InlineData("com.other.app", "123", "")]
    [InlineData("com.nimbo.talkingphone", "", "")]
    public void The_ios_alias_is_the_store_id_of_this_application(string bundleId, string trackId, string expected)
    {
        var old = Nimbo.AppStore.ApplicationInfo.current;
        Nimbo.AppStore.ApplicationInfo.current = new() { bundleId = bundleId, trackId = trackId };
        try
        {
            Assert.Equal(expected, ConstSettings.GetApplicationAlias(RuntimePlatform.IPhonePlayer));
            // The Android alias does not depend on the store record, so it is the same in all
            // three cases.
            Assert.Equal(Application.identifier, ConstSettings.GetApplicationAlias(RuntimePlatform.Android));
        }
        finally
        {
            Nimbo.AppStore.ApplicationInfo.current = old;
        }
    }
}
