/*
 * Covers the rating dialog: which localised text it picks, when it may still be offered, and how
 * answers are counted and saved. Start builds a Rig, registers a text resource for RateMeModule
 * and reports a network, after which tests call the module's static methods. The answer counters
 * live in PersistentStore, so tests either set them there directly or answer a dialog and read
 * them back.
 */
using System.Text;
using Engine;
using RateMePlugin;
using Language = Languages.Language;

namespace Nimbo.Tests.RateMe;

public class RateMeModuleTests
{
    /// <summary>
    /// The lines end in \r\n, \n or a lone \r, and all three must split. Klingon is no known
    /// language, and "12" needs refusing on purpose because enum parsing accepts plain numbers.
    /// </summary>
    private const string texts = "English:Rate us\r\nRussian:Оцени нас\nKlingon:Qapla'\r12:number\nnot a line\nFrench:Notez-nous";

    /// <summary>
    /// The text is registered only after the rig exists, and the caller owns the rig and has to
    /// dispose it.
    /// </summary>
    private static Rig Start(string? lang, string text = texts)
    {
        var rig = new Rig(new RigOptions { Lang = lang });
        Resources.Register(RateMeModule.text_path, new TextAsset("RateMeText", Encoding.UTF8.GetBytes(text)));
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        return rig;
    }

    [Theory]
    [InlineData("Ukrainian", "Оцени нас")]
    [InlineData("Belarusian", "Оцени нас")]
    [InlineData("French", "Notez-nous")]
    [InlineData("German", "Rate us")]
    public void The_text_falls_back_to_russian_for_its_neighbours_then_to_english(string lang, string expected)
    {
        using var rig = Start(lang);
        LocalizationManager.SetLanguage(Enum.Parse<Language>(lang));
        Assert.Equal(expected, RateMeModule.GetLocalisedText());
    }

    [Fact]
    public void Only_lines_naming_a_language_count()
    {
        using var rig = Start("English");
        RateMeModule.EnsureStarted();
        // The keys are sorted by name, because neither a dictionary's order nor the enum's numeric
        // order should decide the result.
        Assert.Equal(new[] { Language.English, Language.French, Language.Russian },
            RateMeModule.localised_data.Keys.OrderBy(k => k.ToString()));
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 0, 0, false)]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 2, 0, false)]
    [InlineData(0, 0, 2, true)]
    [InlineData(0, 0, 3, false)]
    public void The_dialog_ends_after_one_yes_two_noes_or_three_dismissals(int pos, int neg, int closed, bool valid)
    {
        using var rig = Start("English");
        PersistentStore.SetInt(RateMeModule.positive_var, pos);
        PersistentStore.SetInt(RateMeModule.negative_var, neg);
        PersistentStore.SetInt(RateMeModule.closed_var, closed);
        Assert.Equal(valid, RateMeModule.IsValidEvaluation());
    }

    [Fact]
    public void Answers_are_saved_at_once_and_a_closed_dialog_takes_no_second_answer()
    {
        // Both rigs share this directory, so the second can see only what the first one wrote to
        // disk.
        var dir = Path.Combine(Path.GetTempPath(), "rateme-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new Rig(new RigOptions { DataDir = dir }))
            {
                Assert.True(RateMeModule.ShowDialogue(true, true, true));
                RateMeModule.OnClosed();
                // The dialog is already closed here. This second close and the click after it must
                // change nothing, so closed_val stays 1 and negative_val stays 0.
                RateMeModule.OnClosed();
                RateMeModule.OnRateClicked();
                rig.Frames(2);
                Assert.Equal(1, RateMeModule.closed_val);
                Assert.Equal(0, RateMeModule.negative_val);
            }
            // The using declaration disposes this rig when the try block ends, before the finally
            // block deletes its directory.
            using var next = new Rig(new RigOptions { DataDir = dir });
            Assert.Equal(1, PersistentStore.GetInt(RateMeModule.closed_var));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Off_the_android_build_the_dialog_never_shows_and_the_offer_is_empty()
    {
        using var rig = new Rig(new RigOptions { Platform = HostPlatform.Desktop });
        Assert.False(RateMeModule.ShowDialogue(true, true, true));
        Assert.True(new RateMeOffer().IsEmpty());
    }
}
