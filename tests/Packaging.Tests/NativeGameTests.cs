/*
 * Runs the packaged game as a child process and judges it by its exit code, output, log,
 * screenshots and recordings. The package is unpacked once, on first use, into a folder the tests
 * share, while each test gets a scratch folder of its own that also serves as HOME. Most runs go
 * through Play; the window test calls Packages.Run itself because it needs display settings as
 * well. Every run gets a data folder inside the scratch folder, and Log reads the game's log from
 * there once the process has ended.
 */
using System.Diagnostics;

namespace Packaging.Tests;

/// <summary>The game exactly as the Linux package ships it (compiled to native code, no JIT): the checks the scripted
/// runs make of the developer build, made of that binary.</summary>
[Trait("Category", "Package")]
public sealed class NativeGameTests : IDisposable
{
    /// <summary>
    /// Static, because xUnit creates a new instance for each test. In this mode Unpack runs only
    /// once, and an exception from it is kept, so each test that needs the game fails with the same
    /// error instead of trying again.
    /// </summary>
    private static readonly Lazy<string> unpacked = new(Unpack, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly string dir = Path.Combine(Packages.Work, "native-" + Guid.NewGuid().ToString("N")[..8]);

    public NativeGameTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has otherwise passed.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The package every Linux package test shares, unpacked once.
    private static string Unpack()
    {
        // A fixed name, unlike the scratch folders, and Dispose leaves it alone. Single throws
        // unless exactly one package folder is found inside.
        string to = Path.Combine(Packages.Work, "native-game");
        Directory.CreateDirectory(to);
        var untar = Packages.Run("/bin/tar", ["-xzf", Packages.Get("linux-x64"), "-C", to], to);
        Assert.True(untar.Code == 0, untar.Output);
        return Path.Combine(Directory.GetDirectories(to, "hello-animals-*").Single(), "game");
    }

    private static string Game => Path.Combine(unpacked.Value, "HelloAnimals");

    private static string Speech(string name) => Path.Combine(Packages.Repo, "tests", "Game.Tests", "Fixtures", "speech", name);

    /// <summary>
    /// Shared by all runs, so callers copy it before adding their own entries. The dummy driver
    /// means no sound device is needed.
    /// </summary>
    private static readonly Dictionary<string, string> Headless = new()
    {
        ["PATH"] = "/usr/bin:/bin",
        ["SDL_AUDIO_DRIVER"] = "dummy",
    };

    private Packages.Result Play(params string[] args) => Packages.Run(Game, args, dir, new Dictionary<string, string>(Headless) { ["HOME"] = dir });

    private static string Log(string dataDir) => File.ReadAllText(Path.Combine(dataDir, "cache", "game.log"));

    [Fact]
    public void It_is_one_native_program_with_its_native_libraries_beside_it()
    {
        var files = Directory.GetFiles(unpacked.Value).Select(Path.GetFileName).ToList();
        Assert.Contains("libSDL3.so", files);
        Assert.Contains("libSkiaSharp.so", files);
        Assert.Contains("libHarfBuzzSharp.so", files);
        // No runtime to JIT with and no managed assemblies: everything was compiled into the one executable.
        Assert.DoesNotContain(files, f => f!.EndsWith(".dll", StringComparison.Ordinal) || f == "libcoreclr.so" || f == "libclrjit.so");
        // An ELF executable begins with byte 0x7F and the letters ELF. The four-digit escape
        // matters: \x7f would also take the E as a hex digit.
        Assert.Equal("\u007fELF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Game), 0, 4));
    }

    [Fact]
    public void The_smoke_run_draws_the_title_with_a_clean_log()
    {
        string data = Path.Combine(dir, "smoke"), shot = Path.Combine(dir, "smoke.png");
        var run = Play("--headless", "--frames", "120", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.Code == 0, run.Output);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot holds a picture");
        string log = Log(data);
        Assert.Empty(Packages.Complaints(run.Output + log));
        Assert.Contains("Active scene: MainMenu", log);
    }

    [Fact]
    public void A_scripted_call_gets_both_replies_and_sounds_as_the_developer_build_does()
    {
        string script = Path.Combine(dir, "call.txt");
        // Both phrases answered (the second reply ends at about 9.9 s), then the child hangs up.
        File.WriteAllText(script, "10.5 tap TubeButton\n");
        // Both builds get the same arguments apart from their output paths; otherwise the
        // recordings could not be compared byte by byte. At sixty frames a second, 720 frames make
        // 12 s, which leaves room after the tap at 10.5 s.
        string[] Args(string wav, string data) => ["--headless", "--platform", "desktop", "--scene", "cat", "--mic-file", Speech("two-phrases.wav"),
            "--input", script, "--audio-out", wav, "--data-dir", data, "--frames", "720"];
        string wav = Path.Combine(dir, "native.wav"), data = Path.Combine(dir, "native");
        var run = Play(Args(wav, data));
        Assert.True(run.Code == 0, run.Output);
        string log = Log(data);
        Assert.Empty(Packages.Complaints(run.Output + log));
        Assert.Equal(2, Count(log, "Call: reply starts"));
        Assert.Equal(2, Count(log, "Call: reply ends"));
        Assert.Equal(1, Count(log, "Input script: tap TubeButton"));

        // The headless clock and the mixer are deterministic: the JIT build plays the same samples.
        string jitWav = Path.Combine(dir, "jit.wav");
        // The test does not build this binary: a Release build of the launcher has to be there
        // already.
        string jit = Path.Combine(Packages.Repo, "src", "Game.Launcher", "bin", "Release", "net10.0", "linux-x64", "HelloAnimals");
        var reference = Packages.Run(jit, Args(jitWav, Path.Combine(dir, "jit")), dir);
        Assert.True(reference.Code == 0, reference.Output);
        byte[] a = File.ReadAllBytes(wav), b = File.ReadAllBytes(jitWav);
        // Checked before the comparison, because two empty recordings would also be equal.
        Assert.True(a.Length > 1_000_000, "the recording holds the call");
        Assert.True(a.AsSpan().SequenceEqual(b), "the native build's recording differs from the JIT build's");
    }

    [Fact]
    public void A_choice_made_in_one_start_is_there_in_the_next()
    {
        string data = Path.Combine(dir, "data"), script = Path.Combine(dir, "german.txt"), texts = Path.Combine(dir, "texts.jsonl");
        File.WriteAllText(script, "3.0 tap LanguageButton\n4.5 tap LanguageGerman\n6.0 quit\n");
        var first = Play("--headless", "--input", script, "--data-dir", data, "--frames", "600");
        Assert.True(first.Code == 0, first.Output);
        Assert.Contains("\"CurrentLanguage\"", File.ReadAllText(Path.Combine(data, "data", "prefs.json")));

        // Same data folder but no input script, so the German title can only come from what the
        // first start saved.
        var second = Play("--headless", "--frames", "120", "--texts", texts, "--data-dir", data);
        Assert.True(second.Code == 0, second.Output);
        Assert.Contains("\"text\":\"Hallo Tiere!\"", File.ReadAllText(texts));
        Assert.Empty(Packages.Complaints(first.Output + second.Output + Log(data)));
    }

    [Fact]
    public void It_opens_a_real_window_on_a_virtual_screen_and_draws_the_title()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb"), "Xvfb is missing: scripts/setup.sh --test-tools installs it");
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1, Xvfb picks a free display itself and writes its number to standard
        // output, so no fixed number can clash with a running server.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        using var xvfb = Process.Start(psi)!;
        try
        {
            // The output is thrown away, but it has to be read: a full pipe could block Xvfb.
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            // Waits until the server reports its number, for example 99, which becomes ":99". If
            // Xvfb exits first, ReadLine returns null and the test stops here.
            string display = ":" + (xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display number")).Trim();
            string data = Path.Combine(dir, "window"), shot = Path.Combine(dir, "window.png");
            var run = Packages.Run(Game, ["--platform", "desktop", "--frames", "120", "--screenshot", shot, "--data-dir", data], dir,
                new Dictionary<string, string>(Headless) { ["HOME"] = dir, ["DISPLAY"] = display, ["SDL_VIDEO_DRIVER"] = "x11" });
            Assert.True(run.Code == 0, run.Output);
            string log = Log(data);
            Assert.Contains("window 1280x720, video x11", log);
            Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot holds a picture");
            Assert.Empty(Packages.Complaints(run.Output + log));
        }
        finally
        {
            // Runs after a failed assertion too, so no server is left behind; the wait for its end
            // is limited to 5 s.
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Counts matching lines, not occurrences: a line that holds the text twice counts once.
    /// </summary>
    private static int Count(string text, string what) => text.Split('\n').Count(l => l.Contains(what));
}
