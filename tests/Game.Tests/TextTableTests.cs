/*
 * Checks the language tables twice: as files read straight from the source tree, and as the title
 * label of a running game. Settings and Table parse the shipped files without starting the engine,
 * and Offered turns the language list into one theory case per language. The running tests pick a
 * device language and serve the downloadable tables from this process, then wait for MainMenu and
 * compare the label named Title.
 */
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.Localization;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The shipped text tables, and the title as a child sees it in built-in and downloaded languages.</summary>
public sealed class TextTableTests
{
    /// <summary>
    /// Climbs from the test's output folder until it meets the solution file, so it works at any
    /// build depth, and throws when no parent holds one.
    /// </summary>
    private static string AssetsRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln")))
                return Path.Combine(d.FullName, "src", "Game", "Assets");
        throw new DirectoryNotFoundException("repository root");
    }

    internal static NimboSettingsData Settings() =>
        NimboSettings.Parse(File.ReadAllText(Path.Combine(AssetsRoot(), "Resources", "ProjectSettings.json")));

    /// <summary>
    /// File names are the enum names in lower case, for example Polish gives polish.json. The
    /// invariant culture keeps that the same on every machine.
    /// </summary>
    private static string TableFile(Languages.Language lang) =>
        Path.Combine(AssetsRoot(), "Resources", "LanguageText", lang.ToString().ToLowerInvariant() + ".json");

    /// <summary>The table the game ships for a language.</summary>
    internal static LocalizationText Table(Languages.Language lang)
    {
        Assert.True(LocalizationText.TryParse(File.ReadAllText(TableFile(lang)), TextFormat.JsonSeveralRoot, out var table, lang.ToString()), lang + " table");
        return table!;
    }

    /// <summary>
    /// The cases come from the shipped settings, so a language added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<Languages.Language> Offered()
    {
        var data = new TheoryData<Languages.Language>();
        foreach (var l in Settings().available_languages) data.Add(l);
        return data;
    }

    [Fact]
    public void The_game_offers_every_language_and_ships_a_table_for_each()
    {
        var s = Settings();
        var all = Enum.GetValues<Languages.Language>().Where(l => l != Languages.Language.None);
        // Both sides are sorted, so the order in the settings is free, but a missing, extra or
        // repeated language fails.
        Assert.Equal(all.Order(), s.available_languages.Order());
        Assert.Equal(TextFormat.JsonSeveralRoot, s.locale_text_format);
        foreach (var l in s.available_languages) Assert.True(File.Exists(TableFile(l)), l + " ships no table");
    }

    [Theory]
    [MemberData(nameof(Offered))]
    public void Each_table_reads_and_has_a_text_for_every_key_the_screens_use(Languages.Language lang)
    {
        var table = Table(lang);
        var english = Table(Languages.Language.English);
        var keys = table.data.Select(d => d.key).ToList();
        // A repeated key makes the distinct count smaller than the full count.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        foreach (var key in GameTexts.AllKeys)
        {
            Assert.True(table.Contains(key), lang + " lacks " + key);
            var text = table[key, null];
            Assert.False(string.IsNullOrWhiteSpace(text), lang + " " + key);
            Assert.Equal(text, text!.Trim());
            // A number or a name goes where the English puts its place holder.
            Assert.Equal(english[key, null]!.Contains("{0}", StringComparison.Ordinal), text.Contains("{0}", StringComparison.Ordinal));
        }
        if (lang != Languages.Language.English)
        {
            // These three texts must differ from the English ones, which catches a table that is
            // merely a copy of the English file.
            Assert.NotEqual(english[GameTexts.title, null], table[GameTexts.title, null]);
            Assert.NotEqual(english[GrownUpCheck.title_key, null], table[GrownUpCheck.title_key, null]);
            Assert.NotEqual(english["permission_deny", null], table["permission_deny", null]);
        }
    }

    [Theory]
    [InlineData("Russian", "Привет, зверята!")]
    [InlineData("Arabic", "مرحبًا يا حيوانات!")]
    [InlineData("Polish", "Halo, zwierzaki!")]            // downloaded from the loopback server
    [InlineData("Belarusian", "Прывітанне, звяркі!")]     // downloaded as well
    [InlineData("Kazakh", "Hello Animals")]                 // not offered: the main language
    public void The_title_shows_the_words_of_the_device_language(string device, string title)
    {
        using var rig = new Rig(new RigOptions
        {
            Lang = device,
            Configure = rt =>
            {
                GameSetup.Configure(rt);
                // Called after GameSetup.Configure and before the boot, so the local server is
                // ready when the game asks for a table.
                GameTexts.ServeFromHere();
            },
        });
        rig.UntilReal(() => rig.Active == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), 20, "the title");
        rig.Frames(2);
        var label = SceneManager.GetActiveScene().GetRootObjects()
            .SelectMany(o => o.GetComponentsInChildren<Text>(true)).First(t => t.name == "Title");
        Assert.Equal(title, label.text);
        Assert.Empty(rig.Log.Errors());
    }
}

/// <summary>
/// Covers the wait for a language table: the game has to show its progress message while the file
/// is on its way, and the translated title afterwards.
/// </summary>
public sealed class TextDownloadTests
{
    [Fact]
    public void A_slow_download_on_the_first_start_shows_the_download_message_then_the_downloaded_title()
    {
        var seen = new List<string>();
        using var rig = new Rig(new RigOptions
        {
            Lang = "Polish",
            Configure = rt =>
            {
                GameSetup.Configure(rt);
                // The delay keeps the download open long enough for the message to be seen while
                // polling.
                GameTexts.ServeFromHere().Delay("LanguageText/polish.json", TimeSpan.FromMilliseconds(700));
            },
        });
        // The condition also records: on every poll it stores the message text if visible and not
        // empty. The message may be gone once the title is reached, so looking only at the end
        // would miss it.
        rig.UntilReal(() =>
        {
            var text = ServiceMessage.agent?.message;
            if (text != null && text.isActiveAndEnabled && text.text.Length > 0) seen.Add(text.text);
            return rig.Active == "MainMenu" && !SceneLoaderBase.IsLoadingLevel();
        }, 20, "the title");
        // One recorded text must match both parts, for example "1.5/3 Kb Please wait, the update
        // is downloading.": amount so far, total, unit, then the sentence.
        Assert.Contains(seen, t => t.EndsWith(" Please wait, the update is downloading.", StringComparison.Ordinal)
                                   && System.Text.RegularExpressions.Regex.IsMatch(t, @"^[\d.,]+/[\d.,]+ (b|Kb) "));
        rig.Frames(2);
        var title = SceneManager.GetActiveScene().GetRootObjects().SelectMany(o => o.GetComponentsInChildren<Text>(true)).First(t => t.name == "Title");
        Assert.Equal("Halo, zwierzaki!", title.text);
        Assert.Empty(rig.Log.Errors());
    }
}
