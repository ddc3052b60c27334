/*
 * Follows a text table from the choice of language to the text on screen, through the built-in
 * resources, the cache file and the download. Each test builds its own TextWorld, prepares server,
 * store or cache, then calls Start and runs frames until the loading has settled. What counts is
 * which table answered, which the texts tell by naming their language, and how often the server
 * was asked. Preparation has to come before Start, because that call begins the loading.
 */
using Engine;
using Nimbo.Localization;
using Nimbo.SceneManagement;
using L = Languages.Language;

namespace Nimbo.Tests.Localization;

public sealed class TextLoadingTests
{
    /// <summary>
    /// Usually passed both as the offered and as the built-in languages, so that no download is
    /// needed.
    /// </summary>
    private static readonly L[] EnRu = { L.English, L.Russian };

    [Fact]
    public void A_device_in_ukrainian_reads_the_built_in_russian_table_and_remembers_russian()
    {
        using var w = new TextWorld(EnRu, EnRu, lang: "Ukrainian");
        w.Start().Settle();
        Assert.Equal(L.Russian, LocalizationManager.GetLanguage());
        Assert.Equal("Russian title", LocalizationManager.GetString("title"));
        Assert.Equal(L.Russian, LocalizationManager.loaded_text_lang);
        // The number is written out rather than taken from the enum: renumbering Russian would
        // change the meaning of choices already stored, and fails here.
        Assert.Equal(30, PersistentStore.GetInt(Languages.settings_lang_pref));
        Assert.Empty(w.Server.Requests);
        Assert.Empty(w.Log.Errors());
    }

    [Fact]
    public void A_language_without_a_table_anywhere_falls_back_to_the_main_language()
    {
        // Ukrainian is offered but is neither built in nor served, so both ways of getting its
        // table come up empty.
        using var w = new TextWorld(new[] { L.English, L.Ukrainian }, new[] { L.English }, lang: "Ukrainian");
        w.Start().Settle();
        // Only the texts fall back; the chosen language stays Ukrainian.
        Assert.Equal(L.Ukrainian, LocalizationManager.GetLanguage());
        Assert.Equal("English title", LocalizationManager.GetString("title"));
        Assert.Equal(1, w.Log.Count(LogType.Warning, "LocalizationManager: Text file for Ukrainian not found !"));
        // One request and one warning: a missing table is not asked for again.
        Assert.Equal(1, w.Server.CountRequests(TextWorld.ServerPath(L.Ukrainian)));
    }

    [Fact]
    public void A_downloaded_table_shows_progress_refreshes_the_texts_on_screen_and_is_read_from_the_cache_next_time()
    {
        // Both worlds share this folder, so the test names it and deletes it itself.
        var data = Path.Combine(Path.GetTempPath(), "texts-" + Guid.NewGuid().ToString("N"));
        try
        {
            var offered = new[] { L.English, L.Polish };
            using (var w = new TextWorld(offered, new[] { L.English }, lang: "Polish", dataDir: data))
            {
                // The delay keeps the unit waiting long enough to be found and asked for its
                // progress.
                w.Serve(L.Polish).Server.Delay(TextWorld.ServerPath(L.Polish), TimeSpan.FromMilliseconds(400));
                w.Start();
                var unit = SceneLoaderBase.FindLoadable<LoadableLangText>();
                Assert.NotNull(unit);
                w.Frames(3);
                Assert.False(string.IsNullOrEmpty(unit!.GetProgressBytesString()));
                // The switch is requested while the download is still running, and has to end with
                // the new scene active and the table in place.
                SceneLoaderBase.SwitchToScene("SelectPhone");
                w.UntilReal(() => w.Active == "SelectPhone" && !SceneLoaderBase.IsLoadingLevel(), 10, "the switch after the download");
                Assert.Equal("Polish title", LocalizationManager.GetString("title"));
                Assert.True(File.Exists(w.CacheFile(L.Polish)));
                Assert.Equal(1, w.Server.CountRequests(TextWorld.ServerPath(L.Polish)));
            }
            using (var again = new TextWorld(offered, new[] { L.English }, lang: "Polish", dataDir: data))
            {
                // The table is served again, so an empty request list shows that the cache was
                // used, not that the server had nothing to give.
                again.Serve(L.Polish);
                again.Start().Settle();
                Assert.Equal("Polish title", LocalizationManager.GetString("title"));
                Assert.Empty(again.Server.Requests);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Texts_on_screen_change_when_a_downloaded_table_arrives()
    {
        using var w = new TextWorld(new[] { L.English, L.Polish }, new[] { L.English }, lang: "Polish");
        w.Serve(L.Polish).Server.Delay(TextWorld.ServerPath(L.Polish), TimeSpan.FromMilliseconds(300));
        w.Start();
        // Added before the table has arrived, so the label still shows what was typed.
        var label = w.Label("Title", "title", "Hello");
        var missing = w.Label("Other", "no_such_key", "Typed in the scene");
        Assert.Equal("Hello", label.text);
        w.Settle();
        Assert.Equal("Polish title", label.text);
        // A key the table lacks leaves the typed text alone, and does so again after the second
        // language change.
        Assert.Equal("Typed in the scene", missing.text);
        Languages.SetLanguage(L.English);
        w.Settle();
        Assert.Equal(("English title", "Typed in the scene"), (label.text, missing.text));
    }

    /// <summary>
    /// The truncated body stops at {"data":[{"key":"tit, in the middle of a string. The last one is
    /// well formed and has a key; its text alone is max_download_bytes long, so the JSON around it
    /// takes the body over the limit and size is its only fault.
    /// </summary>
    public static TheoryData<string, string> BadDownloads => new()
    {
        { "empty object", "{}" },
        { "no entries", "{\"data\":null}" },
        { "truncated", TextWorld.Table(L.Polish)[..20] },
        { "not a table", "<html>503</html>" },
        { "too large", "{\"data\":[{\"key\":\"title\",\"text\":\"" + new string('x', LoadableLangText.max_download_bytes) + "\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_is_never_cached_and_the_main_language_is_used(string _, string body)
    {
        using var w = new TextWorld(new[] { L.English, L.Polish }, new[] { L.English }, lang: "Polish");
        w.Serve(L.Polish, body).Start().Settle();
        Assert.Equal("English title", LocalizationManager.GetString("title"));
        Assert.False(File.Exists(w.CacheFile(L.Polish)));
        Assert.Equal(1, w.Log.Count(LogType.Warning, "LocalizationManager: Text file for Polish not found !"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"data\":[{\"key\":\"ti")]
    [InlineData("\0\0\0\0")]
    public void A_broken_cache_file_is_deleted_and_the_table_fetched_again(string cached)
    {
        using var w = new TextWorld(new[] { L.English, L.Polish }, new[] { L.English }, lang: "Polish");
        // The file has to be in place before Start, which is when the cache is looked at.
        File.WriteAllText(w.CacheFile(L.Polish), cached);
        w.Serve(L.Polish).Start().Settle();
        Assert.Equal("Polish title", LocalizationManager.GetString("title"));
        Assert.Equal(1, w.Server.CountRequests(TextWorld.ServerPath(L.Polish)));
        // The fresh download replaces the broken file with exactly what was served.
        Assert.Equal(TextWorld.Table(L.Polish), File.ReadAllText(w.CacheFile(L.Polish)));
    }

    [Fact]
    public void After_an_update_the_old_cache_file_is_ignored()
    {
        using var w = new TextWorld(new[] { L.English, L.Polish }, new[] { L.English }, lang: "Polish");
        // The version is set before CacheFile is called, so the file lands where version 1.0.0
        // would look for it. Its text is altered to "old words", which would show up if 1.1.0
        // still read it.
        Application.version = "1.0.0";
        File.WriteAllText(w.CacheFile(L.Polish), TextWorld.Table(L.Polish).Replace("Polish title", "old words"));
        Application.version = "1.1.0";
        w.Serve(L.Polish).Start().Settle();
        Assert.Equal("Polish title", LocalizationManager.GetString("title"));
        Assert.Equal(1, w.Server.CountRequests(TextWorld.ServerPath(L.Polish)));
    }

    [Fact]
    public void A_slow_download_of_an_earlier_choice_never_replaces_the_later_one()
    {
        var offered = new[] { L.English, L.Polish, L.Czech };
        using var w = new TextWorld(offered, new[] { L.English }, lang: "Polish");
        // Only Polish is delayed, so Czech, chosen later, is answered first.
        w.Serve(L.Polish).Serve(L.Czech).Server.Delay(TextWorld.ServerPath(L.Polish), TimeSpan.FromMilliseconds(500));
        w.Start();
        // Gives the Polish request time to start before the choice changes.
        w.Frames(2);
        Languages.SetLanguage(L.Czech);
        // Waiting for the Polish request as well makes sure there really is a late answer to
        // ignore.
        w.UntilReal(() => w.Server.CountRequests(TextWorld.ServerPath(L.Polish)) == 1 && LocalizationManager.loaded_text_lang == L.Czech, 10, "Czech text");
        // Let the Polish answer arrive too.
        w.UntilReal(() => SceneLoaderBase.FindLoadable<LoadableLangText>() == null || !SceneLoaderBase.IsResourcesAreWaiting(), 10, "the slow table");
        // Sleeps longer than the 500 ms delay, then runs frames so that a late answer would get
        // its chance to overwrite the Czech table.
        Thread.Sleep(600);
        w.Frames(10);
        Assert.Equal(L.Czech, LocalizationManager.GetLanguage());
        Assert.Equal("Czech title", LocalizationManager.GetString("title"));
        // The abandoned download must not be reported as a missing table.
        Assert.Equal(0, w.Log.Count(LogType.Warning, "LocalizationManager: Text file for Polish not found !"));
    }

    [Fact]
    public void Lookups_answer_with_the_text_the_default_or_the_missing_marker()
    {
        using var w = new TextWorld(EnRu, EnRu);
        // Start has not been called, so the default comes back together with an "early" error.
        Assert.Equal("Hi", LocalizationManager.GetString("title", "Hi"));
        Assert.Equal(1, w.Log.CountStartingWith(LogType.Error, "LocalizationManager: You try to get the string [title] early."));
        w.Start().Settle();
        // Drops that early error, so the counts below cover only lookups in a loaded table.
        w.Log.Clear();
        Assert.Equal("English title", LocalizationManager.GetString("title"));
        // Without a default a missing key gives the marker and logs nothing.
        Assert.Equal("####", LocalizationManager.GetString("k"));
        Assert.Empty(w.Log.Errors());
        Assert.Equal("Hi", LocalizationManager.GetString("k", "Hi"));
        // An empty default counts as no default. The two lookups that pass one log a single error
        // between them.
        Assert.Equal("####", LocalizationManager.GetString("k", ""));
        Assert.Equal(1, w.Log.Count(LogType.Error, "LocalizationManager: Text with key 'k'  does not exist ."));
    }

    [Fact]
    public void Without_a_text_format_nothing_loads_and_defaults_come_back_quietly()
    {
        using var w = new TextWorld(EnRu, EnRu, format: TextFormat.none);
        // Runs plain frames, since with this format there is no unit to wait for.
        w.Start().Frames(5);
        Assert.Equal("Hi", LocalizationManager.GetString("title", "Hi"));
        Assert.Null(SceneLoaderBase.FindLoadable<LoadableLangText>());
        Assert.Empty(w.Log.Errors());
    }

    [Theory]
    [InlineData(TextFormat.none)]
    [InlineData(TextFormat.Obsolete)]
    public void A_unit_refuses_formats_it_cannot_fetch_and_completes_without_calling_back(TextFormat format)
    {
        using var w = new TextWorld(EnRu, EnRu);
        int calls = 0;
        // The refusal is already logged by the constructor, before anything is loaded.
        var unit = new LoadableLangText(NimboSettings.settings.localized_text_path, format, (_, _, _) => calls++, L.English);
        Assert.Equal(1, w.Log.Count(LogType.Error, "LoadableLangText: are not supported text format " + format));
        unit.LoadAsync();
        w.Frames(3);
        // A refused unit still has to report itself done, while its callback stays uncalled.
        Assert.True(unit.isDone);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(L.Thai, "English")]       // saved, then dropped from the offer
    [InlineData((L)999, "English")]       // not a language at all
    [InlineData((L)2, "Russian")]         // a gap in the numbering; the device is Russian
    [InlineData(L.Russian, "Russian")]
    public void A_stored_language_counts_only_while_it_is_offered(L stored, string expected)
    {
        // The device language differs from the expected one only for stored Russian, so that
        // result can come only from the store. For the gap value 2 the device is Russian, which
        // tells detection apart from a plain fallback to English.
        using var w = new TextWorld(EnRu, EnRu, lang: stored == (L)2 ? "Russian" : "English");
        PersistentStore.SetInt(Languages.settings_lang_pref, (int)stored);
        w.Start().Settle();
        Assert.Equal(expected, LocalizationManager.GetLanguage().ToString());
        Assert.Equal(expected + " title", LocalizationManager.GetString("title"));
    }

    [Fact]
    public void The_next_language_always_moves_on()
    {
        using var w = new TextWorld(new[] { L.English, L.Russian, L.German }, new[] { L.English, L.Russian, L.German });
        w.Start().Settle();
        var seen = new List<L>();
        // Four steps over three languages go once past the end: Russian, German, back to English,
        // Russian.
        for (int i = 0; i < 4; i++)
        {
            // GetNextLanguage only names the next language; SetLanguage makes it current, without
            // which each step would give the same answer.
            var next = Languages.GetNextLanguage();
            seen.Add(next);
            Languages.SetLanguage(next);
        }
        Assert.Equal(new[] { L.Russian, L.German, L.English, L.Russian }, seen);
        // A language that is not offered (set behind the facade's back) moves on to the first one.
        NimboSettings.settings.available_languages = new[] { L.German, L.English };
        // The current language is still Russian from the loop, which the new list does not
        // contain.
        Assert.Equal(L.German, Languages.GetNextLanguage());
    }
}
