/*
 * Runs the host's command-line entry inside the test process with bad, awkward or failing
 * arguments and checks the exit code and the error text. Run keeps the host's data inside a
 * temporary folder, while Make and Kind call Unix tools to create special files and to see what
 * they are afterwards. Two outcomes are kept apart: mistakes visible from the arguments and the
 * paths they name give ExitUsage, while bad input contents or a failed write give ExitFailure. The
 * output tests also check that a pipe, link or device node is still there after the run.
 */
using System.Diagnostics;
using Engine.Native.Hosting;

namespace Engine.Native.Tests.Hardening;

[Collection("EngineRuntime")]
public class CommandLineTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cli-hard-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Cleanup is best effort: a file still in use must not turn a passed test into a failed
        // one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string P(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Appends a data folder that Dispose will remove, and captures the host's text in writers so
    /// that none of it reaches the test console. Only the error text is handed back.
    /// </summary>
    private (int rc, string stderr) Run(params string[] args)
    {
        args = [.. args, "--data-dir", P("data")];
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = HostRunner.Run(args, _ => { }, o, e);
        return (rc, e.ToString());
    }

    /// <summary>
    /// Gives false both when the tool exits with an error, as mknod does without the needed
    /// privilege, and when it is not installed, which Process.Start reports as a Win32Exception.
    /// Callers use that to skip a check the machine cannot support, or to fail.
    /// </summary>
    private static bool Make(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Asks stat for the file type in words, such as "fifo". The output is read to its end before
    /// the wait, since a child blocked on a full pipe would never exit.
    /// </summary>
    private static string Kind(string path)
    {
        var psi = new ProcessStartInfo("stat", ["-c", "%F", path]) { UseShellExecute = false, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        string s = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return s;
    }

    /// <summary>
    /// Pairs arguments with text the error must contain. Many of the numbers are ones a lenient
    /// parser would take: signs, blanks, or ٣, a digit to Unicode but not to ASCII. 99999999999 is
    /// past the largest 32-bit integer, 2147483647.
    /// </summary>
    public static TheoryData<string[], string> Usage => new()
    {
        { ["--frames", "+3"], "--frames needs" },
        { ["--frames", " 3 "], "--frames needs" },
        { ["--frames", "3 "], "--frames needs" },
        { ["--frames", "٣"], "--frames needs" },
        { ["--frames", "99999999999"], "--frames needs" },
        { ["--screenshot-every", "-0", "--screenshot", "x.png"], "--screenshot-every needs" },
        { ["--size", " 1280x 720"], "--size takes" },
        { ["--size", "1280x720 "], "--size takes" },
        { ["--size", "+1280x720"], "--size takes" },
        { ["--mic-file", "/no/such/mic.wav"], "--mic-file /no/such/mic.wav: no such file" },
        { ["--input", "/no/such/script.txt"], "--input /no/such/script.txt: no such file" },
    };

    [Theory]
    [MemberData(nameof(Usage))]
    public void Command_line_mistakes_are_usage_errors(string[] args, string message)
    {
        var (rc, stderr) = Run(["--headless", .. args]);
        Assert.Equal(HostRunner.ExitUsage, rc);
        Assert.Contains(message, stderr);
        // A .NET stack trace line begins with three spaces and "at", so this shows that the user
        // gets a message and not a trace.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--audio-out", "out.wav")]
    public void A_pipe_or_folder_as_output_is_refused_before_the_run(string option, string name)
    {
        Assert.True(Make("mkfifo", P(name)));
        // Opening a pipe for writing blocks until a reader comes, so the run is bounded: if the
        // refusal came too late, the test would fail and not hang.
        var (rc, stderr) = Bounded(() => Run("--headless", "--frames", "2", "--size", "96x64", option, P(name)));
        Assert.Equal(HostRunner.ExitUsage, rc);
        Assert.Contains("pipe", stderr);
        // Refusing must leave the pipe as it was, neither deleted nor replaced by a regular file.
        Assert.Equal("fifo", Kind(P(name)));

        Directory.CreateDirectory(P("folder"));
        (rc, stderr) = Run("--headless", "--frames", "2", "--size", "96x64", option, P("folder"));
        Assert.Equal(HostRunner.ExitUsage, rc);
        Assert.Contains("folder", stderr);
    }

    private static T Bounded<T>(Func<T> f) => Engine.Tests.Hardening.Bounded.Run(f, 60000);

    [Theory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--audio-out", "out.wav")]
    public void Outputs_are_written_through_links_and_devices_never_replaced(string option, string name)
    {
        // The target does not exist yet, so the run has to create it through the link. If the host
        // swapped the link for a file of its own, LinkTarget would be null below.
        File.CreateSymbolicLink(P(name), P("real-" + name));
        var (rc, stderr) = Run("--headless", "--frames", "3", "--size", "96x64", option, P(name));
        Assert.True(rc == 0, stderr);
        Assert.Equal(P("real-" + name), new FileInfo(P(name)).LinkTarget);
        // A plain WAV header alone takes 44 bytes, so a recording with no sound in it would not
        // pass.
        Assert.True(new FileInfo(P("real-" + name)).Length > 44);

        // A node of our own (the null device), so a fault cannot touch the real /dev/null.
        if (!Make("mknod", P("null"), "c", "1", "3")) return;
        (rc, stderr) = Run("--headless", "--frames", "3", "--size", "96x64", option, P("null"));
        Assert.True(rc == 0, stderr);
        Assert.Equal("character special file", Kind(P("null")));
    }

    [Theory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--audio-out", "out.wav")]
    public void A_full_disk_fails_the_run(string option, string _)
    {
        // The full device: every write fails with "no space left".
        if (!Make("mknod", P("full"), "c", "1", "7")) return;
        var (rc, stderr) = Run("--headless", "--frames", "3", "--size", "96x64", option, P("full"));
        // The option itself is acceptable; the trouble shows only when data is written, hence
        // ExitFailure and not ExitUsage.
        Assert.Equal(HostRunner.ExitFailure, rc);
        Assert.Contains("full", stderr);
        Assert.Equal("character special file", Kind(P("full")));
    }

    [Fact]
    public void A_script_past_its_size_cap_fails_clearly()
    {
        // Each line is 16 bytes, so 80,000 of them make 1,280,000 bytes, just past the cap.
        File.WriteAllText(P("script.txt"), string.Concat(Enumerable.Repeat("1 tap CatButton\n", 80_000)));
        var (rc, stderr) = Run("--headless", "--frames", "2", "--size", "96x64", "--input", P("script.txt"));
        Assert.Equal(HostRunner.ExitFailure, rc);
        Assert.Contains("larger than 1 MB", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void A_microphone_file_that_is_not_sound_fails_the_run()
    {
        // The file exists, so it passes the check that makes a missing one a usage error; only its
        // contents are wrong.
        File.WriteAllText(P("mic.wav"), "not a wav");
        var (rc, stderr) = Run("--headless", "--frames", "2", "--size", "96x64", "--mic-file", P("mic.wav"));
        Assert.Equal(HostRunner.ExitFailure, rc);
        Assert.Contains("microphone file", stderr);
    }
}
