/*
 * Checks the UI controls that show or change the language: a flag button, a sliding panel of
 * toggles and a button that steps to the next language. Tests that need loaded texts open a
 * TextWorld and call Start().Settle() before they build a control. A control is then driven
 * directly or through Languages.SetLanguage, and the result is read from its sprite, its text, its
 * scroll position or LocalizationManager. Panel builds the scroll list that three of the tests
 * share.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.Localization;
using L = Languages.Language;

namespace Nimbo.Tests.Localization;

public sealed class LanguageControlTests
{
    /// <summary>
    /// The order matters to the scroll test: Spanish sits at index 4, the middle of nine.
    /// </summary>
    private static readonly L[] Nine = { L.English, L.Russian, L.German, L.French, L.Spanish, L.Italian, L.Dutch, L.Polish, L.Czech };

    /// <summary>
    /// The texture is blank because matching goes by the sprite's name alone.
    /// </summary>
    private static Sprite Flag(string name) => Sprite.Create(new Texture2D(4, 4), 100f, name);

    [Fact]
    public void Flags_are_matched_to_languages_by_name_and_a_stranger_is_named_in_the_log()
    {
        using var w = new TextWorld(Nine, Nine);
        w.Start().Settle();
        var o = SceneObject.CreateUI("Flag", null);
        // The object stays inactive while its fields are filled, so activating it finds the
        // sprites and the text already set.
        o.SetActive(false);
        o.AddComponent<Image>();
        var name = SceneObject.CreateUI("Name", null).AddComponent<Text>();
        var button = o.AddComponent<LangButton>();
        // The null slot is passed over and "Klingon" costs one error. "english" matches despite
        // its case, and of the two spellings of Russian the map ends up with index 4, not 3.
        button.lang_array = new Sprite?[] { Flag("english"), null, Flag("Klingon"), Flag("RUSSIAN"), Flag("Russian") };
        button.language_text = name;
        o.SetActive(true);

        Assert.Equal(1, w.Log.Count(LogType.Error, "LangButton: Key are not language Klingon"));
        Assert.Equal(new Dictionary<L, int> { [L.English] = 0, [L.Russian] = 4 }, button.lang_icons);
        Assert.Same(button.lang_array[0], button.GetButtonImage()!.sprite);
        Assert.Equal("Language: English", name.text);
        Languages.SetLanguage(L.Russian);
        Assert.Same(button.lang_array[4], button.GetButtonImage()!.sprite);
        Assert.Equal("Язык: Русский", name.text);
        // German is offered but has no flag: the missing icon is logged and the Russian sprite
        // stays, while the text still changes.
        Languages.SetLanguage(L.German);
        Assert.Equal(1, w.Log.Count(LogType.Error, "No language icon for German"));
        Assert.Same(button.lang_array[4], button.GetButtonImage()!.sprite);
        Assert.Equal("Sprache: Deutsch", name.text);
    }

    /// <summary>
    /// The wording follows no single pattern: Hindi and Chinese have no colon, and None falls back
    /// to the English phrase. No world is opened, since GetLangText needs only its argument.
    /// </summary>
    [Theory]
    [InlineData(L.English, "Language: English")]
    [InlineData(L.Thai, "ภาษา: ไทย")]
    [InlineData(L.Arabic, "اللغة: العربية")]
    [InlineData(L.Finnish, "Kieli: suomi")]
    [InlineData(L.Portuguese, "Idioma: português")]
    [InlineData(L.None, "Language: None")]
    [InlineData(L.Hindi, "भाषा हिंदी")]
    [InlineData(L.Chinese, "语言中文")]
    public void Each_language_is_named_in_its_own_words(L lang, string text) => Assert.Equal(text, LangButton.GetLangText(lang));

    /// <summary>
    /// Builds the panel inactive and activates the root last, once scroll, direction and rotator
    /// are wired. The content is 100 high per toggle, so nine toggles make 900 against a panel of
    /// 600 and leave something to scroll.
    /// </summary>
    private static (SlidingPanel panel, ScrollRect scroll) Panel(L[] toggles, RectTransform? rotator = null)
    {
        var root = SceneObject.CreateUI("Panel", null);
        root.SetActive(false);
        var rect = (RectTransform)root.transform;
        rect.sizeDelta = new Vector2(400, 600);
        var viewport = RectTransform.Create("Viewport", rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var content = RectTransform.Create("Content", viewport, new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 100 * toggles.Length));
        foreach (var l in toggles)
        {
            var t = SceneObject.CreateUI("Language" + l, content);
            // lang is set before the toggle is switched on, so that it does not start with the
            // default language.
            t.SetActive(false);
            t.AddComponent<Image>();
            t.AddComponent<Toggle>();
            t.AddComponent<LangToggle>().lang = l;
            t.SetActive(true);
        }
        var scroll = root.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        var panel = root.AddComponent<SlidingPanel>();
        panel.slide_direction = new Vector2(0, -1);
        panel.Rotator = rotator;
        root.SetActive(true);
        return (panel, scroll);
    }

    [Fact]
    public void Opening_the_panel_scrolls_to_the_current_language_on_the_next_frame()
    {
        using var w = new TextWorld(Nine, Nine);
        w.Start().Settle();
        Languages.SetLanguage(L.Spanish);
        var (panel, scroll) = Panel(Nine);
        w.Frames(2);
        Assert.Equal(9, panel.children.Length);
        Assert.True(panel.children[4].toggle.isOn);
        // Moves the list to one end first, so the jump to Spanish can be seen.
        scroll.verticalNormalizedPosition = 1;
        panel.ShowMenu();
        // ShowMenu itself must leave the position alone; the scroll comes with the following
        // frame.
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        w.Frames(1);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
        // Positions run from 0 for the first child to 1 for the ninth, so index 4 gives 4/8 = 0.5,
        // whichever end counts as zero.
        Assert.Equal((0f, 1f), (panel.GetScrollPos(0), panel.GetScrollPos(8)));
    }

    [Fact]
    public void Toggles_of_languages_not_offered_hide_and_a_tap_on_one_offered_chooses_it()
    {
        using var w = new TextWorld(new[] { L.English, L.Russian }, new[] { L.English, L.Russian });
        w.Start().Settle();
        var (panel, _) = Panel(new[] { L.English, L.Thai, L.Russian });
        w.Frames(2);
        Assert.Equal(new[] { L.English, L.Russian }, panel.children.Select(c => c.lang));
        var all = new List<LangToggle>();
        // The true includes inactive objects; without it the hidden Thai toggle would be missing
        // and Single would throw.
        panel.sceneObject.GetComponentsInChildren(all, true);
        Assert.False(all.Single(t => t.lang == L.Thai).sceneObject.activeSelf);
        Assert.Equal(L.English, LocalizationManager.GetLanguage());
        // Thai is not among the children, so index 1 is Russian. Setting isOn plays the part of
        // the tap.
        panel.children[1].toggle.isOn = true;
        Assert.Equal(L.Russian, LocalizationManager.GetLanguage());
        Assert.Equal("Russian title", LocalizationManager.GetString("title", ""));
    }

    [Fact]
    public void The_panel_and_its_arrow_move_while_the_game_is_paused()
    {
        using var w = new TextWorld(Nine, Nine);
        w.Start().Settle();
        var arrow = RectTransform.Create("Arrow", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var (panel, _) = Panel(Nine, arrow);
        w.Frames(2);
        // With scaled time at zero, a slide driven by it would stay at its start and isMoving
        // would remain true after the 40 frames.
        Time.timeScale = 0;
        panel.ShowMenu();
        w.Frames(40);
        Assert.False(panel.isMoving);
        var rect = (RectTransform)panel.transform;
        // The panel has travelled its own height along slide_direction (0, -1), here to (0, -600),
        // and the arrow has made a half turn.
        Assert.Equal(new Vector2(0, -rect.rect.height), rect.anchoredPosition);
        Assert.Equal(180f, arrow.localEulerAngles.Z, 2);
    }

    [Fact]
    public void The_next_language_button_steps_through_the_offered_languages()
    {
        using var w = new TextWorld(new[] { L.English, L.Russian }, new[] { L.English, L.Russian });
        w.Start().Settle();
        var o = SceneObject.CreateUI("Next", null);
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        var next = o.AddComponent<NextLanguageButton>();
        next.OnButtonClick();
        Assert.Equal(L.Russian, LocalizationManager.GetLanguage());
        // The first step called the handler directly; this one goes through the button's event, so
        // it also proves the handler is attached. With two languages the second step wraps round
        // to English.
        next.button.onClick.Invoke();
        Assert.Equal(L.English, LocalizationManager.GetLanguage());
    }
}
