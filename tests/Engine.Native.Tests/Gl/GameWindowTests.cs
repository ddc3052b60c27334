/*
 * Runs the built game as a separate process on a virtual display, drives it with scripted taps and
 * a recorded microphone file, and then judges the run by its exit code, log and screenshots. The
 * script, log, game data and pictures share one temporary directory, created in the constructor
 * and removed in Dispose. Root and Game find the executable from the test's own output directory,
 * so the game must be built beforehand in the matching configuration.
 */
using Engine.Native.Skia;
using Engine.Rendering;

namespace Engine.Native.Tests.Gl;

/// <summary>The shipped game in a real window drawn by the GL backend: title, animal menu, a call that answers,
/// screenshots along the way.</summary>
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs at the same time from sharing files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gl-game-" + Guid.NewGuid().ToString("N"));

    public GameWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open must not fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Root
    {
        get
        {
            // Climbs from the output directory until a folder holds Nimbo.sln; above the top of
            // the file system here becomes null and the getter throws.
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            while (here != null && !File.Exists(Path.Combine(here.FullName, "Nimbo.sln"))) here = here.Parent;
            return here?.FullName ?? throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
        }
    }

    private static string Game
    {
        get
        {
            // A path such as bin/Debug/net10.0/ selects the Debug game; any other selects Release.
            string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
            return Path.Combine(Root, "src", "Game.Launcher", "bin", config, "net10.0", "linux-x64", "HelloAnimals");
        }
    }

    [Fact]
    public void A_child_plays_title_menu_and_a_call_in_a_GL_window()
    {
        // Without a virtual display the test returns early and counts as passed, not as skipped.
        if (!VirtualDisplay.Available) return;
        Assert.True(File.Exists(Game), "the game is not built: " + Game);
        string script = Path.Combine(dir, "play.txt"), log = Path.Combine(dir, "game.log"), shot = Path.Combine(dir, "shot.png");
        // The microphone file's first phrase comes about 20 s in, when the cat's call is listening.
        File.WriteAllLines(script, ["4.0 tap PlayButton", "7.0 tap CatButton", "26.0 quit"]);
        using var screen = new VirtualDisplay();
        var (code, output) = screen.Run(Game,
        [
            "--platform", "desktop", "--size", "640x360", "--windowed", "--data-dir", Path.Combine(dir, "data"), "--log", log,
            "--input", script, "--mic-file", Path.Combine(Root, "tests", "Game.Tests", "Fixtures", "speech", "two-phrases-late.wav"),
            "--screenshot-every", "120", "--screenshot", shot,
        ], timeoutMs: 180_000);
        // A missing log becomes empty text, so the next assertion can still report the exit code
        // and output.
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(code == 0, $"exit {code}: {output}\n{text}");
        Assert.Contains("renderer: OpenGL 3.3 core (", text);
        // IndexOf gives -1 for a missing scene, which fails the check below; comparing the
        // positions also proves the order.
        int menu = text.IndexOf("Active scene: SelectPhone", StringComparison.Ordinal), call = text.IndexOf("Active scene: cat", StringComparison.Ordinal);
        Assert.True(menu > 0 && call > menu, "title -> menu -> call not seen:\n" + text);
        Assert.Contains("Tube enable", text);
        Assert.Contains("Call: reply starts", text);
        Assert.DoesNotContain("[Error]", text);

        // Every picture read back from the window is a drawn scene (many colours) at the window's size.
        var shots = Directory.GetFiles(dir, "shot*.png");
        // Without this check an empty list would skip the loop and pass.
        Assert.True(shots.Length >= 10, $"{shots.Length} screenshots");
        foreach (var file in shots)
        {
            var img = new SkiaImageDecoder().Decode(File.ReadAllBytes(file)) ?? throw new InvalidDataException(file);
            Assert.Equal((640, 360), (img.width, img.height));
            var colours = new HashSet<int>();
            // Samples every 97th pixel, about 2,376 of 230,400, reading its four bytes as one int.
            // 97 does not divide the width of 640, so the samples shift across the columns from
            // row to row. A blank frame would give a single colour.
            for (int i = 0; i < img.width * img.height; i += 97) colours.Add(BitConverter.ToInt32(img.rgba, i * 4));
            Assert.True(colours.Count > 50, $"{Path.GetFileName(file)} has {colours.Count} colours: not a drawn scene");
        }
    }
}
