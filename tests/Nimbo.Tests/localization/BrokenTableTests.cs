/*
 * Checks how LocalizationManager deals with a faulty language table: it logs a warning that names
 * the table and the fault, and shows the main language, here English, if the table is unusable. A
 * TextWorld first sets up the tables, Ship then puts a broken one in place, and Start and Settle
 * load the texts. Ship must come before Start, or the sound table would be the one read.
 */
using Engine;
using Nimbo.Localization;
using L = Languages.Language;

namespace Nimbo.Tests.Localization;

/// <summary>A language table shipped broken says what is wrong with it.</summary>
public sealed class BrokenTableTests
{
    private static readonly L[] EnRu = { L.English, L.Russian };

    /// <summary>
    /// Registers the bytes under the lower-case language name, the path that the warnings quote
    /// too.
    /// </summary>
    private static void Ship(L lang, byte[] bytes) =>
        Resources.Register("LanguageText/" + lang.ToString().ToLowerInvariant(), new TextAsset(lang.ToString().ToLowerInvariant(), bytes));

    [Theory]
    [InlineData("{\"data\":[{\"key\":\"ti", "cannot be read: ")]
    [InlineData("{\"data\":[]}", "cannot be read: it holds no keyed entries")]
    public void A_malformed_table_names_its_fault_and_the_main_language_is_used(string content, string said)
    {
        using var w = new TextWorld(EnRu, EnRu, lang: "Russian");
        Ship(L.Russian, System.Text.Encoding.UTF8.GetBytes(content));
        w.Start().Settle();
        Assert.Equal("English title", LocalizationManager.GetString("title"));
        Assert.Contains(w.Log.Messages(LogType.Warning), m => m.Contains("LanguageText/russian " + said, StringComparison.Ordinal));
    }

    [Fact]
    public void Invalid_utf8_in_a_table_is_a_warning_and_the_rest_of_it_is_used()
    {
        using var w = new TextWorld(EnRu, EnRu, lang: "Russian");
        var table = System.Text.Encoding.UTF8.GetBytes(TextWorld.Table(L.Russian).Replace("Russian play", "Russian pl#y"));
        // The one-byte marker is overwritten in place, so only this byte is damaged; 0xFF occurs
        // nowhere in valid UTF-8.
        table[Array.IndexOf(table, (byte)'#')] = 0xFF;
        Ship(L.Russian, table);
        w.Start().Settle();
        Assert.Equal("Russian title", LocalizationManager.GetString("title"));
        Assert.Contains(w.Log.Messages(LogType.Warning), m => m.Contains("LanguageText/russian is not valid UTF-8", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_languages_broken_table_is_not_read_at_start_and_gives_way_to_the_main_language_when_picked()
    {
        using var w = new TextWorld(EnRu, EnRu, lang: "English");
        Ship(L.Russian, System.Text.Encoding.UTF8.GetBytes("{\"data\":[]}"));
        w.Start().Settle();
        // Russian is still offered, as its fault only shows when the table is read.
        Assert.Equal(EnRu, Languages.available_languages);
        Assert.DoesNotContain(w.Log.Messages(LogType.Warning), m => m.Contains("LanguageText/russian", StringComparison.Ordinal));

        // Picking the language makes the table be read, and the warning that was absent above now
        // appears.
        LocalizationManager.SetLanguage(L.Russian);
        w.Settle();
        Assert.Equal("English title", LocalizationManager.GetString("title"));
        Assert.Contains(w.Log.Messages(LogType.Warning), m => m.Contains("LanguageText/russian cannot be read: it holds no keyed entries", StringComparison.Ordinal));
    }
}
