/*
 * Boots the game in Ukrainian with its visible-texts option pointing at a temporary file, then
 * plays through the title, the grown-up check and the animal menu. After each screen settles, Read
 * parses the whole file again, so the line count of an earlier read is the offset at which the
 * next screen's lines begin. The file is deleted even when an assertion fails.
 */
using System.Text.Json;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>--texts: what a child sees, written as JSON lines each time the screen settles.</summary>
public sealed class VisibleTextsLogTests
{
    private static bool Settled => !SceneLoaderBase.IsLoadingLevel() && !ServiceFade.IsFading;

    private static List<(string scene, string name, string text)> Read(string path)
    {
        var lines = new List<(string, string, string)>();
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            // Exactly three properties, so a field added to the log's lines fails here even if
            // scene, name and text are still right.
            Assert.Equal(3, o.EnumerateObject().Count());
            lines.Add((o.GetProperty("scene").GetString()!, o.GetProperty("name").GetString()!, o.GetProperty("text").GetString()!));
        }
        return lines;
    }

    [Fact]
    public void Each_settled_screen_lists_its_visible_texts_once_in_the_current_language()
    {
        string file = Path.Combine(Path.GetTempPath(), "texts-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            using var rig = new Rig(new RigOptions
            {
                Lang = "Ukrainian",
                Configure = rt =>
                {
                    rt.Options.TextsFile = file;
                    GameSetup.Configure(rt);
                    // A loopback address in place of a real server, so the expected words do not
                    // depend on a download.
                    NimboSettings.settings.localized_text_path = new PathInfo("https://127.0.0.1:1/LanguageText/", "");
                },
            });
            rig.UntilReal(() => rig.Active == "MainMenu" && Settled, 20, "the title");
            // Two frames more than the settle count, so the write has happened before the file is
            // read.
            rig.Frames(VisibleTextsLog.settle_frames + 2);
            var title = Read(file);
            Assert.Contains(("MainMenu", "TitleText", "Привіт, звірята!"), title);
            Assert.Contains(("MainMenu", "PlayLabel", "Грати"), title);
            // The language list is slid out of view, and the title's letters count as the one title.
            Assert.DoesNotContain(title, l => l.text == "Sprache: Deutsch");
            Assert.DoesNotContain(title, l => l.name.StartsWith("Letter", StringComparison.Ordinal) || l.name == "Title");
            // Nothing new on screen, nothing written again.
            rig.Frames(60);
            Assert.Equal(title.Count, Read(file).Count);

            rig.Tap("MoreGamesButton");
            rig.Frames(VisibleTextsLog.settle_frames + 2);
            // Skipping the title's lines leaves what the tap added. TitleText is expected among
            // them again: a changed screen is listed whole, not as a difference.
            var check = Read(file).Skip(title.Count).ToList();
            Assert.Contains(("MainMenu", "GrownUpTitle", "Для дорослих"), check);
            Assert.Contains(("MainMenu", "TitleText", "Привіт, звірята!"), check);
            rig.Tap(GrownUpCheck.cancel_name);
            rig.Frames(2);
            rig.Tap("PlayButton");
            rig.Until(() => rig.Active == "SelectPhone" && Settled, 600, "the animal menu");
            rig.Frames(VisibleTextsLog.settle_frames + 10);
            var all = Read(file);
            Assert.Contains(("SelectPhone", "Message", "Нехай звірята тебе почують! Дозволь мікрофон."), all);
            // Checked over the lines of the entire run, so a text logged during start-up would
            // show up here too.
            Assert.DoesNotContain(all, l => l.scene == "InitScene");
        }
        finally { File.Delete(file); }
    }
}
