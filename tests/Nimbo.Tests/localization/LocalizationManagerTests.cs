/*
 * Exercises text lookup and loading through LocalizationManager on a TextWorld. The world's first
 * list holds the offered languages and its second the ones that get a built-in table; any other
 * has to come from the test server or the cache. Each test prepares its sources first, then calls
 * Start, and Settle waits for pending loads. Titles differ by source, "Polish title" from the
 * server and "Polish built-in title" from Copy, so an assertion on the title shows which table
 * answered.
 */
using System.Text.Json;
using Engine;
using Nimbo.Localization;
using Nimbo.SceneManagement;
using L = Languages.Language;

namespace Nimbo.Tests.Localization;

/// <summary>The facade's lookups in a loaded table, the language asked for against the one whose texts are loaded,
/// and downloaded languages that also ship a built-in copy.</summary>
public sealed class LocalizationManagerTests
{
    /// <summary>
    /// Makes a built-in table as JSON with a title that names its origin and one key whose text is
    /// empty.
    /// </summary>
    private static string Copy(L lang) =>
        JsonSerializer.Serialize(new { data = new[] { new { key = "title", text = lang + " built-in title" }, new { key = "empty", text = "" } } });

    [Fact]
    public void A_key_in_the_loaded_table_is_found_and_a_missing_one_is_not_quietly()
    {
        using var w = new TextWorld(new[] { L.English }, new[] { L.English });
        // Before Start no table is loaded: the lookup fails with an empty string, not null, and
        // GetStringOr gives its fallback.
        Assert.False(LocalizationManager.TryGetString("title", out var early));
        Assert.Equal("", early);
        Assert.Equal("fallback", LocalizationManager.GetStringOr("title", "fallback"));
        w.Start().Settle();

        Assert.True(LocalizationManager.TryGetString("title", out var text));
        Assert.Equal("English title", text);
        Assert.Equal("English title", LocalizationManager.GetStringOr("title", "fallback"));
        // Text keys are case-sensitive, so "Title" misses where "title" is found.
        Assert.False(LocalizationManager.TryGetString("Title", out var other));
        Assert.Equal("", other);
        Assert.Equal("fallback", LocalizationManager.GetStringOr("nothing", "fallback"));
        // Covers the early lookups as well as the later misses: none of them may log an error.
        Assert.Empty(w.Log.Errors());
    }

    [Fact]
    public void An_empty_text_in_the_table_counts_as_found_but_the_fallback_shows()
    {
        using var w = new TextWorld(new[] { L.English }, new[] { L.English });
        // Replaces the English table the world registered, and has to do so before Start reads it.
        TextWorld.BuiltIn(L.English, Copy(L.English));
        w.Start().Settle();
        Assert.True(LocalizationManager.TryGetString("empty", out var text));
        Assert.Equal("", text);
        // TryGetString tells an empty text from a missing key; GetStringOr treats both as nothing
        // to show.
        Assert.Equal("fallback", LocalizationManager.GetStringOr("empty", "fallback"));
    }

    [Fact]
    public void The_language_asked_for_is_current_at_once_while_its_texts_follow_when_they_arrive()
    {
        var offered = new[] { L.English, L.Polish };
        using var w = new TextWorld(offered, new[] { L.English });
        // The delay keeps the Polish download pending, so the checks between SetLanguage and
        // Settle see the new language with the old texts.
        w.Serve(L.Polish).Server.Delay(TextWorld.ServerPath(L.Polish), TimeSpan.FromMilliseconds(300));
        w.Start().Settle();
        var heard = new List<(string what, L lang)>();
        // Subscribed after the first Settle, so events from loading English at startup do not get
        // into the list.
        LocalizationManager.OnLanguageLoaded += l => heard.Add(("language", l));
        LocalizationManager.OnTextLoaded += l => heard.Add(("text", l));

        Languages.SetLanguage(L.Polish);
        Assert.Equal(L.Polish, LocalizationManager.GetLanguage());
        Assert.Equal(L.English, LocalizationManager.loaded_text_lang);
        Assert.Equal("English title", LocalizationManager.GetString("title"));
        // The language event has fired inside SetLanguage; the text event must wait for the table.
        Assert.Equal(new[] { ("language", L.Polish) }, heard);

        w.Settle();
        Assert.Equal(L.Polish, LocalizationManager.loaded_text_lang);
        Assert.Equal("Polish title", LocalizationManager.GetString("title"));
        Assert.Equal(new[] { ("language", L.Polish), ("text", L.Polish) }, heard);
        Assert.Equal((int)L.Polish, PersistentStore.GetInt(Languages.settings_lang_pref));
    }

    [Fact]
    public void A_language_that_is_not_offered_changes_neither_the_language_nor_the_texts()
    {
        using var w = new TextWorld(new[] { L.English, L.Russian }, new[] { L.English, L.Russian });
        w.Start().Settle();
        Languages.SetLanguage(L.German);
        // Gives a load started by mistake the time to finish, so that it would show in the checks
        // below.
        w.Settle();
        Assert.Equal(L.English, LocalizationManager.GetLanguage());
        Assert.Equal(L.English, LocalizationManager.loaded_text_lang);
        Assert.Equal(1, w.Log.Count(LogType.Error, "LocalizationManager: Language are not available for project German"));
    }

    [Fact]
    public void A_built_in_copy_answers_at_once_and_a_newer_download_replaces_it_and_is_cached()
    {
        using var w = new TextWorld(new[] { L.English, L.Polish }, new[] { L.English }, lang: "Polish");
        TextWorld.BuiltIn(L.Polish, Copy(L.Polish));
        w.Serve(L.Polish).Server.Delay(TextWorld.ServerPath(L.Polish), TimeSpan.FromMilliseconds(300));
        // Settle is left out on purpose here: the download is still delayed, so the title can come
        // only from the built-in copy.
        w.Start();
        Assert.Equal("Polish built-in title", LocalizationManager.GetString("title"));
        Assert.Equal(L.Polish, LocalizationManager.loaded_text_lang);
        w.Settle();
        Assert.Equal("Polish title", LocalizationManager.GetString("title"));
        Assert.True(File.Exists(w.CacheFile(L.Polish)));
        // Having both a built-in copy and a download is a normal state and must not produce a
        // warning.
        Assert.Empty(w.Log.Messages(LogType.Warning, LogType.Error));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(200)]    // an answer that is no table
    public void A_failed_download_leaves_the_built_in_copy_in_use_and_reports_nothing_missing(int status)
    {
        using var w = new TextWorld(new[] { L.English, L.Polish }, new[] { L.English }, lang: "Polish");
        TextWorld.BuiltIn(L.Polish, Copy(L.Polish));
        // For 404 nothing is served, and the server's own answer is the failure. For 200 the
        // request succeeds but the body cannot be read as a table.
        if (status == 200) w.Serve(L.Polish, "<html>not a table</html>");
        w.Start().Settle();
        Assert.Equal("Polish built-in title", LocalizationManager.GetString("title"));
        Assert.Equal(L.Polish, LocalizationManager.loaded_text_lang);
        // One request and no retry. The unusable body must not reach the cache either, or the next
        // start would read it.
        Assert.Equal(1, w.Server.CountRequests(TextWorld.ServerPath(L.Polish)));
        Assert.False(File.Exists(w.CacheFile(L.Polish)));
        Assert.DoesNotContain(w.Log.Messages(), m => m.Contains("not found", StringComparison.Ordinal));
        Assert.Empty(w.Log.Errors());
        // No server is the usual case on a desktop: a quiet note, not a warning at every start.
        if (status == 404) Assert.Empty(w.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void A_broken_cache_file_is_deleted_even_when_no_fresh_table_comes()
    {
        using var w = new TextWorld(new[] { L.English, L.Polish }, new[] { L.English }, lang: "Polish");
        TextWorld.BuiltIn(L.Polish, Copy(L.Polish));
        // Written before Start, so loading meets the broken file. Nothing is served for Polish,
        // which shows that the deletion does not depend on a replacement arriving.
        File.WriteAllText(w.CacheFile(L.Polish), "{ broken");
        w.Start().Settle();
        Assert.False(File.Exists(w.CacheFile(L.Polish)));
        Assert.Equal("Polish built-in title", LocalizationManager.GetString("title"));
    }

    [Fact]
    public void A_cached_download_wins_over_the_built_in_copy_on_the_next_start()
    {
        // Both worlds get this folder, so the file cached by the first is there for the second.
        var data = Path.Combine(Path.GetTempPath(), "texts-" + Guid.NewGuid().ToString("N"));
        try
        {
            var offered = new[] { L.English, L.Polish };
            // The block ends the first world before the second opens on the same folder.
            using (var w = new TextWorld(offered, new[] { L.English }, lang: "Polish", dataDir: data))
            {
                w.Serve(L.Polish);
                w.Start().Settle();
            }
            using var again = new TextWorld(offered, new[] { L.English }, lang: "Polish", dataDir: data);
            // Registered only for the second start, so that the cached table has a rival to win
            // against.
            TextWorld.BuiltIn(L.Polish, Copy(L.Polish));
            again.Start().Settle();
            Assert.Equal("Polish title", LocalizationManager.GetString("title"));
            // The cached table is enough by itself: the second start does not ask the server at
            // all.
            Assert.Empty(again.Server.Requests);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_language_with_no_table_built_in_and_none_to_download_is_not_offered()
    {
        var offered = new[] { L.English, L.German, L.Polish };
        using var w = new TextWorld(offered, new[] { L.English, L.German }, lang: "German");
        // Takes away the German table that the constructor registered; the resource name is in
        // lower case.
        Resources.Unregister("LanguageText/german");
        w.Start().Settle();
        // Polish has no built-in table either, and nothing is served for it, yet it stays in the
        // list. What drops German is therefore not the server's answer.
        Assert.Equal(new[] { L.English, L.Polish }, Languages.available_languages);
        Assert.Equal(1, w.Log.Count(LogType.Warning, "LocalizationManager: No text table for German; it is not offered"));
        // The device language is gone from the list, so the main language is used, with its own texts.
        Assert.Equal(L.English, LocalizationManager.GetLanguage());
        Assert.Equal("English title", LocalizationManager.GetString("title"));
    }
}
