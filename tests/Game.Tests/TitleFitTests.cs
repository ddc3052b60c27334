using System.Text.RegularExpressions;
using Engine;
using Engine.Native.Skia;
using Engine.UI;
using Nimbo;
using Nimbo.Localization;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The title in every language: clear of the sun, letter by letter in Latin and Cyrillic, one shaped
/// text coloured by grapheme cluster elsewhere, and every text of every table drawable in our fonts.</summary>
public sealed class TitleFitTests
{
    public static TheoryData<Languages.Language, int, int> Shapes()
    {
        var data = new TheoryData<Languages.Language, int, int>();
        foreach (var l in TextTableTests.Settings().available_languages) data.Add(l, 1280, 720);
        // A squarer window leaves less room beside the sun.
        foreach (var l in new[] { Languages.Language.Russian, Languages.Language.Vietnamese, Languages.Language.French, Languages.Language.Arabic })
            data.Add(l, 960, 720);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_title_stays_clear_of_the_sun_and_inside_the_window(Languages.Language lang, int width, int height)
    {
        using var rig = new DrawingRig(new RigOptions
        {
            Lang = lang.ToString(),
            Width = width,
            Height = height,
            Configure = rt =>
            {
                GameSetup.Configure(rt);
                NimboSettings.settings.localized_text_path = new PathInfo("https://127.0.0.1:1/LanguageText/", "");
            },
        });
        rig.UntilReal(() => rig.Active == "MainMenu" && !SceneLoaderBase.IsLoadingLevel() && !ServiceFade.IsFading, 20, "the title");
        var title = SceneObjectFinder.Find("TitleText")!.GetComponent<PlayfulTitle>()!;
        string words = TextTableTests.Table(lang)[GameTexts.title, null]!;
        // Spelled for the words and the room it has now (the sun is placed in the same frames).
        rig.Until(() => title.source!.text == words && title.Letters.Count > 0 && MathF.Abs(title.FittedWidth - title.Room()) < 1, 60, "the title spelled");
        rig.Frames(2);

        float left = float.MaxValue, right = float.MinValue;
        foreach (var o in title.Letters)
        {
            var text = o.GetComponent<Text>()!;
            var box = text.rectTransform.GetScreenRect(text.canvas);
            float half = text.preferredSize.X * text.canvas!.rootCanvas.scaleFactor / 2;
            float centre = box.x + box.width / 2;
            left = MathF.Min(left, centre - half);
            right = MathF.Max(right, centre + half);
        }
        // Where the sun is put: its left edge, from its placement on the reference screen.
        float k = MathF.Min(width / 1280f, height / 720f);
        float sunLeft = width + (-104 - 148 / 2f) * k;
        Assert.True(right < sunLeft, $"{lang}: the title reaches {right:0} px, the sun starts at {sunLeft:0} px");
        Assert.True(left > 0, $"{lang}: the title starts at {left:0} px");

        var clusters = PlayfulTitle.Clusters(words).Where(c => c.Trim().Length > 0).ToList();
        if (PlayfulTitle.Spellable(words))
        {
            Assert.Equal(clusters, title.Letters.Select(o => o.GetComponent<Text>()!.text));
        }
        else
        {
            // One text, shaped whole; each cluster in its own colour tag.
            var only = Assert.Single(title.Letters).GetComponent<Text>()!;
            Assert.True(only.supportRichText);
            Assert.Equal(words, Regex.Replace(only.text, "</?color[^>]*>", ""));
            Assert.Equal(clusters, Regex.Matches(only.text, "<color=#[0-9A-F]{6}>(.*?)</color>").Select(m => m.Groups[1].Value));
            Assert.True(Regex.Matches(only.text, "<color=#([0-9A-F]{6})>").Select(m => m.Groups[1].Value).Distinct().Count() > 1);
        }
        Assert.Empty(rig.Log.Errors());
    }

    public static TheoryData<Languages.Language> Offered() => LanguageCoverageTests.Offered();

    [Theory]
    [MemberData(nameof(Offered))]
    public void Every_text_of_every_table_has_glyphs_in_our_fonts(Languages.Language lang)
    {
        using var rasterizer = new SkiaTextRasterizer();
        foreach (var entry in TextTableTests.Table(lang).data)
        {
            var missing = rasterizer.Fonts.FindMissing(entry.text ?? "");
            Assert.True(missing.Count == 0, $"{lang} {entry.key}: no glyph for " + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4"))));
        }
        Assert.Empty(rasterizer.Fonts.FindMissing(LangButton.GetLangText(lang)));
    }
}
