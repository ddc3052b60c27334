/*
 * Works the title's language list by taps and checks the flag, the name, the toggles, the texts
 * and the list's position. Title returns a running DrawingRig once the fade is over, and the test
 * that asked for it disposes it. Find searches the active scene anew at each call. The slide is
 * awaited in two steps, start and then stop, because isMoving is false before the slide as well as
 * after it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.Localization;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The title's language corner: the flag button, the sliding list and its toggles.</summary>
public sealed class LanguageUiTests
{
    private static DrawingRig Title(string lang)
    {
        var rig = new DrawingRig(new RigOptions
        {
            Lang = lang,
            Configure = rt =>
            {
                GameSetup.Configure(rt);
                // Set up after GameSetup.Configure, so the texts a test downloads come from here.
                GameTexts.ServeFromHere();
            },
        });
        rig.UntilReal(() => rig.Active == "MainMenu" && !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null, 20, "the title");
        rig.Frames(2);
        return rig;
    }

    /// <summary>
    /// Includes inactive objects, so parts of a hidden list are found. It matches type and name
    /// together, and First throws when nothing fits.
    /// </summary>
    private static T Find<T>(string name) where T : Component =>
        SceneManager.GetActiveScene().GetRootObjects().SelectMany(o => o.GetComponentsInChildren<T>(true)).First(t => t.name == name);

    private static string TitleText => Find<Text>("Title").text;

    [Fact]
    public void The_title_keeps_the_device_language_and_shows_its_flag_and_name()
    {
        using var rig = Title("Russian");
        Assert.Equal(Languages.Language.Russian, LocalizationManager.GetLanguage());
        Assert.Equal("Язык: Русский", Find<Text>("LanguageName").text);
        Assert.Equal("Russian", Find<LangButton>("Flag").GetButtonImage()!.sprite!.name);
        Assert.True(Find<Toggle>("LanguageRussian").isOn);
        Assert.False(Find<Toggle>("LanguageEnglish").isOn);
        Assert.Empty(rig.Log.Errors());
    }

    [Theory]
    [InlineData("LanguageGerman", Languages.Language.German, "Hallo Tiere!", "Sprache: Deutsch")]     // built in
    [InlineData("LanguageUkrainian", Languages.Language.Ukrainian, "Привіт, звірята!", "Мова: Українська")] // downloaded
    public void Picking_a_flag_in_the_sliding_list_changes_every_text_at_once_even_while_paused(string toggle, Languages.Language lang, string title, string name)
    {
        using var rig = Title("English");
        var panel = Find<SlidingPanel>("LanguagePanel");
        var slider = (RectTransform)panel.transform;
        // Stops game time. The slide and the change of texts must not depend on scaled time, or
        // the waits below would run out.
        Time.timeScale = 0;
        rig.Tap("LanguageButton");
        rig.Until(() => panel.isMoving, 30, "the list starting to slide");
        rig.Until(() => !panel.isMoving, 120, "the list sliding in");
        Assert.True(panel.sliderShown);
        // Fully shown means moved by the list's own width, compared to one decimal; fully hidden
        // is position zero.
        Assert.Equal(slider.rect.width, slider.anchoredPosition.X, 1);

        rig.Tap(toggle);
        // Waits with UntilReal, as a downloaded table need not arrive within a set number of
        // frames.
        rig.UntilReal(() => TitleText == title, 10, "the new title");
        Assert.Equal(lang, LocalizationManager.GetLanguage());
        Assert.Equal(name, Find<Text>("LanguageName").text);
        Assert.Equal(lang.ToString(), Find<LangButton>("Flag").GetButtonImage()!.sprite!.name);
        // The choice is stored as the enum's number.
        Assert.Equal((int)lang, PersistentStore.GetInt(Languages.settings_lang_pref));
        Assert.Equal(Find<Text>("PlayLabel").text, LocalizationManager.GetString(GameTexts.play));
        // Exactly one language toggle is on, so picking the new one switched English off. The name
        // prefix keeps other toggles out of the count.
        Assert.Single(SceneManager.GetActiveScene().GetRootObjects().SelectMany(o => o.GetComponentsInChildren<Toggle>(true)), t => t.name.StartsWith("Language", StringComparison.Ordinal) && t.isOn);
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void A_second_tap_during_the_slide_turns_the_list_back_from_where_it_is()
    {
        using var rig = Title("English");
        var panel = Find<SlidingPanel>("LanguagePanel");
        var slider = (RectTransform)panel.transform;
        rig.Tap("LanguageButton");
        rig.Until(() => panel.isMoving, 30, "the list starting to slide");
        rig.Frames(8);
        float partway = slider.anchoredPosition.X;
        // Makes sure the list is truly between its ends; at either end, turning back would prove
        // nothing.
        Assert.InRange(partway, 1f, slider.rect.width - 1f);
        rig.Tap("LanguageButton");
        // The flag drops as soon as the second tap is taken, while the list is still on its way.
        rig.Until(() => !panel.sliderShown, 30, "the second tap");
        float turned = slider.anchoredPosition.X;
        // The list may slide on a little before the tap lands, but must not jump: with a width of
        // 300 and partway at 120, anything from 120 to 299 passes.
        Assert.InRange(turned, partway, slider.rect.width - 1f);
        rig.Frames(3);
        // Three frames later it is moving back.
        Assert.True(slider.anchoredPosition.X < turned);
        rig.Until(() => !panel.isMoving, 120, "the list sliding out");
        Assert.Equal(Vector2.Zero, slider.anchoredPosition);
        Assert.False(panel.sliderShown);
    }
}
