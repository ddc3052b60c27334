/*
 * Runs the play scripts from src/Game/Scripts against the game and checks where they lead. The rig
 * receives a script through InputFile, and the tests themselves tap nothing: they only advance
 * frames and record the active scene. Afterwards they compare the scenes, opened pages and log
 * with what the script should cause.
 */
using Engine;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The committed play scripts still play the game they describe: their timings drift when a scene's
/// pacing changes, and then only a run shows it.</summary>
public sealed class ScriptedPlayTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding Nimbo.sln, and throws if no parent has
    /// it.
    /// </summary>
    private static string Script(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln")))
                return Path.Combine(d.FullName, "src", "Game", "Scripts", name);
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void The_rate_me_script_makes_five_calls_rates_five_stars_and_opens_the_store_page_once()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, GrownUps = true, InputFile = Script("rate-me.txt") });
        var scenes = new List<string>();
        string last = "";
        rig.Until(() =>
        {
            // Adds a scene only when it changes, so a long stay gives one entry and the order of
            // visits is kept.
            if (rig.Active != last) scenes.Add(last = rig.Active);
            return Application.OpenedUrls.Count > 0 && rig.Active == "SelectPhone" && !SceneLoaderBase.IsLoadingLevel();
        }, 60 * 200, "the store page and the way back to the menu");
        // Ten more seconds of frames, in which a second store page or a late error would still
        // show up.
        rig.Frames(60 * 10);

        var calls = scenes.Where(s => s is "cat" or "dog" or "fox" or "racoon" or "pig").ToList();
        Assert.Equal(new[] { "cat", "dog", "fox", "racoon", "pig" }, calls);
        Assert.Equal(new[] { "pig", "RateMeScene", "SelectPhone" }, scenes.Skip(scenes.IndexOf("pig")).Where(s => s != "SceneLoader"));
        var url = Assert.Single(Application.OpenedUrls);
        Assert.Contains("details?id=", url);
        Assert.Empty(rig.Log.Errors());
        // Only the ad's close button may be missing: an interstitial shows on some legs and not on others.
        Assert.DoesNotContain(rig.Log.Messages(LogType.Warning), m => m.Contains("no active object named") && !m.Contains("'AdCloseButton'"));
    }

    [Fact]
    public void The_full_game_script_visits_every_animal_and_finds_every_target_it_taps()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, InputFile = Script("full-game.txt") });
        var scenes = new HashSet<string>();
        rig.Frames(1);
        for (int i = 0; i < 60 * 300; i++)
        {
            scenes.Add(rig.Active);
            rig.Frames(1);
        }

        // The first argument is the superset: each listed scene must have been visited, while
        // others seen on the way are allowed.
        Assert.Subset(scenes, new HashSet<string> { "MainMenu", "SelectPhone", "cat", "dog", "fox", "racoon", "leo", "pig", "RateMeScene" });
        Assert.Empty(rig.Log.Errors());
        Assert.DoesNotContain(rig.Log.Messages(LogType.Warning), m => m.Contains("no active object named") && !m.Contains("'AdCloseButton'"));
    }
}
