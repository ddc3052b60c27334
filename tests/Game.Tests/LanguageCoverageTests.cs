/*
 * Starts the game once for each offered language and compares the texts on screen with that
 * language's table from TextTableTests. One run goes from the title through the grown-up check to
 * the animal menu and the permission dialog, and each screen must be open before its texts are
 * read. The helpers search the live Text components, so the test sees what is displayed rather
 * than what was looked up. A separate test ties the English invitation to its constant.
 */
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.Localization;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>
/// Every offered language on a first start with no text server: the title, the grown-up check, the animal menu's
/// microphone invitation and the permission dialog all speak it, from the table shipped with the game.
/// </summary>
public sealed class LanguageCoverageTests
{
    /// <summary>
    /// Taken from the settings, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<Languages.Language> Offered()
    {
        var data = new TheoryData<Languages.Language>();
        foreach (var l in TextTableTests.Settings().available_languages) data.Add(l);
        return data;
    }

    /// <summary>
    /// Both parts are needed: a scene can have finished loading while the fade still covers it.
    /// </summary>
    private static bool Settled => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null;

    /// <summary>
    /// Goes through the loaded scenes, not just the active one, and leaves out inactive objects and
    /// disabled components.
    /// </summary>
    private static IEnumerable<Text> Texts() =>
        Enumerable.Range(0, SceneManager.sceneCount).SelectMany(i => SceneManager.GetSceneAt(i).GetRootObjects())
            .SelectMany(o => o.GetComponentsInChildren<Text>(false)).Where(t => t.isActiveAndEnabled);

    /// <summary>
    /// First throws when no such text is showing, so a missing label fails the test too.
    /// </summary>
    private static string Shown(string name) => Texts().First(t => t.name == name).text;

    /// <summary>
    /// The dialog's three buttons each have a text named Label; the parent's name tells them apart.
    /// </summary>
    private static string ShownUnder(string parent, string name) =>
        Texts().First(t => t.name == name && t.transform.parent?.name == parent).text;

    [Theory]
    [MemberData(nameof(Offered))]
    public void A_first_start_in_each_language_shows_every_screen_in_it_without_a_text_server(Languages.Language lang)
    {
        var table = TextTableTests.Table(lang);
        using var rig = new Rig(new RigOptions
        {
            Lang = lang.ToString(),
            Configure = rt =>
            {
                // Runs before the path is replaced, so that it cannot put its own path back.
                GameSetup.Configure(rt);
                // Nothing listens there: every download fails at once, as with no network.
                NimboSettings.settings.localized_text_path = new PathInfo("https://127.0.0.1:1/LanguageText/", "");
            },
        });
        rig.UntilReal(() => rig.Active == "MainMenu" && Settled, 20, "the title");
        rig.Frames(2);
        Assert.Equal(lang, LocalizationManager.GetLanguage());
        Assert.Equal(table[GameTexts.title, null], Shown("Title"));
        Assert.Equal(table[GameTexts.play, null], Shown("PlayLabel"));
        Assert.Equal(LangButton.GetLangText(lang), Shown("LanguageName"));

        rig.Tap("MoreGamesButton");
        rig.Frames(2);
        Assert.Equal(table[GrownUpCheck.title_key, null], Shown("GrownUpTitle"));
        Assert.Equal(table[GrownUpCheck.hint_key, null], Shown("GrownUpHint"));
        // The check is closed again before Play is tapped.
        rig.Tap(GrownUpCheck.cancel_name);
        rig.Frames(2);

        rig.Tap("PlayButton");
        rig.Until(() => rig.Active == "SelectPhone" && Settled, 600, "the animal menu");
        rig.Frames(5);
        Assert.True(WarningPanel.IsShown);
        Assert.Equal(table[C_TestMicrophone.invitation_key, null], WarningPanel.agent!.warning_text!.text);
        rig.Tap("AllowButton");
        rig.Until(() => TapTargets.Find("PermissionAllow") != null, 120, "the permission dialog");
        rig.Frames(2);
        // The sentence has a {0} where the game's name goes, itself translated, so the expected
        // text is filled in from the same table.
        Assert.Equal(table["permission_record_audio", null]!.Replace("{0}", table[GameTexts.game_name, null], StringComparison.Ordinal), Shown("PermissionText"));
        Assert.Equal(table["permission_allow", null], ShownUnder("PermissionAllow", "Label"));
        Assert.Equal(table["permission_deny", null], ShownUnder("PermissionDeny", "Label"));
        Assert.Equal(table["permission_deny_always", null], ShownUnder("PermissionDenyAlways", "Label"));

        // Searches messages of other kinds too, as a text that was not found need not be logged as
        // an error.
        Assert.DoesNotContain(rig.Log.Messages(), m => m.Contains("not found", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(rig.Log.Errors());
    }

    /// <summary>
    /// The words exist twice, as a constant and as a table entry; changing only one of them fails
    /// here.
    /// </summary>
    [Fact]
    public void The_english_invitation_keeps_its_original_words()
    {
        var english = TextTableTests.Table(Languages.Language.English);
        Assert.Equal(C_TestMicrophone.invitation, english[C_TestMicrophone.invitation_key, null]);
    }
}
