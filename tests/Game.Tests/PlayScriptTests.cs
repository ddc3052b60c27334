/*
 * Starts the play script in a bash process of its own from a temporary folder, waits for it to
 * end, then checks which files appeared where and what reached the terminal. It needs the Linux
 * release build in place beforehand.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary><c>./play</c> from another folder: relative paths in its options mean that folder, nothing lands in the
/// repository, and the terminal shows the banner and no information lines.</summary>
public sealed class PlayScriptTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the one holding Nimbo.sln, and throws when it
    /// passes the top of the drive.
    /// </summary>
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln"))) return d.FullName;
        throw new InvalidOperationException("not run from inside the repository");
    }

    [Fact]
    public async Task Relative_paths_are_the_callers_and_the_terminal_stays_quiet()
    {
        string root = Root();
        Assert.True(File.Exists(Path.Combine(root, "src/Game.Launcher/bin/Release/net10.0/linux-x64/HelloAnimals")),
            "the game is not built (build the solution first, as ./test does)");
        string caller = Path.Combine(Path.GetTempPath(), $"play-caller-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(caller);
        try
        {
            // The one option that is read, not written; the file exists only in the caller's
            // folder.
            File.WriteAllText(Path.Combine(caller, "keys.txt"), "0.5 key Tab\n");
            var psi = new ProcessStartInfo("bash", [Path.Combine(root, "play"), "--headless", "--frames", "30", "--input", "keys.txt",
                "--screenshot", "out/shot.png", "--targets", "targets.jsonl", "--log", "game.log", "--data-dir", "dd"])
            {
                WorkingDirectory = caller, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            // The run is to use the build checked above, not make a new one.
            psi.Environment["PLAY_NO_BUILD"] = "1";
            // SDL's dummy driver needs no sound device.
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using var p = Process.Start(psi)!;
            // Reading of stderr starts before stdout is awaited: left unread, a full pipe would
            // block the game and stdout would never end.
            var errTask = p.StandardError.ReadToEndAsync();
            string stdout = await p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            string stderr = await errTask;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");

            // Either kind will do, since dd/data is a folder and the others are files.
            foreach (var f in new[] { "out/shot.png", "targets.jsonl", "game.log", "dd/data" })
                Assert.True(File.Exists(Path.Combine(caller, f)) || Directory.Exists(Path.Combine(caller, f)), $"{f} is not in the caller's folder");
            // Here it is "dd" alone, so that even an empty data folder in the repository fails.
            foreach (var f in new[] { "out/shot.png", "targets.jsonl", "game.log", "dd" })
                Assert.False(File.Exists(Path.Combine(root, f)) || Directory.Exists(Path.Combine(root, f)), $"{f} landed in the repository");
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Single fails on a second line as well as on none, so stdout holds the banner and
            // nothing else.
            var banner = Assert.Single(lines);
            Assert.Contains("log in " + Path.Combine(caller, "game.log"), banner);
            Assert.DoesNotContain("[Info]", stderr);
            // Proves that information lines were written; their absence from stderr alone could
            // also mean that nothing was logged.
            Assert.Contains("[Info]", File.ReadAllText(Path.Combine(caller, "game.log")));
        }
        finally
        {
            Directory.Delete(caller, true);
        }
    }
}
