/*
 * Runs the HostProbe program as a child process and takes something away from it: in one test a
 * terminal that can be written, in the other the X display. Both tests then expect exit code 0, a
 * line about the loss in the log file, and a saved store whose "quit" value is 1. The constructor
 * makes a temporary directory with a unique name for the log, the store and the recording, and
 * Dispose deletes it.
 */
using System.Diagnostics;

namespace Engine.Native.Tests.Hardening;

/// <summary>The real host in its own process with its outputs taken away: the game goes on and quits the normal way.</summary>
public sealed class LostOutputTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lost-out-" + Guid.NewGuid().ToString("N"));

    public LostOutputTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string Probe => Path.Combine(AppContext.BaseDirectory, "HostProbe.dll");

    [Fact]
    public void A_terminal_that_cannot_be_written_costs_only_the_terminal()
    {
        if (!OperatingSystem.IsLinux()) return;
        string log = Path.Combine(dir, "game.log");
        // Every write to /dev/full fails as if the disk were full, and the shell is there to do
        // that redirection. With -c, the arguments after the script become $0, $1 and $2: the
        // probe, dir and log. Because of exec the probe replaces bash, so the wait and the exit
        // code below are the probe's own.
        var psi = new ProcessStartInfo("bash", ["-c", "exec dotnet \"$0\" --headless --frames 30 --data-dir \"$1\" --log \"$2\" >/dev/full 2>/dev/full", Probe, dir, log])
        { UseShellExecute = false };
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(60000), "the game did not end");
        Assert.Equal(0, p.ExitCode);
        string text = File.ReadAllText(log);
        Assert.Contains("the terminal cannot be written", text);
        Assert.DoesNotContain("Unhandled", text);
        // It quit the normal way: the quit hook ran and the store was saved.
        PersistentStore.Open(Path.Combine(dir, "data", PersistentStore.FileName));
        Assert.Equal(1, PersistentStore.GetInt("quit"));
        PersistentStore.Close();
    }

    [Fact]
    public void The_display_going_away_is_a_quit_that_saves_and_finishes_the_recording()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;
        // A display number of our own, free on this machine.
        int n = Enumerable.Range(140 + Environment.ProcessId % 200, 200).First(d => !File.Exists($"/tmp/.X11-unix/X{d}") && !File.Exists($"/tmp/.X{d}-lock"));
        using var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [":" + n, "-screen", "0", "800x600x24", "-nolisten", "tcp"])
        { UseShellExecute = false, RedirectStandardError = true })!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        Process? probe = null;
        try
        {
            // Waits up to 100 times 50 ms, 5 s in all, for the server's socket to appear; a probe
            // started earlier would find no display.
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            string wav = Path.Combine(dir, "out.wav"), log = Path.Combine(dir, "game.log");
            // The frame count is far more than the test has time for, so the end of the run comes
            // from the lost display and not from the frame limit.
            var psi = new ProcessStartInfo("dotnet", [Probe, "--frames", "100000000", "--data-dir", dir, "--audio-out", wav, "--log", log])
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = ":" + n;
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            psi.Environment["SDL_VIDEO_DRIVER"] = "x11";
            var p = Process.Start(psi)!;
            probe = p;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            // Ends at the marker line or, with null, when the probe closes its output. The
            // assertion below then tells a probe that died early from one that is running.
            while ((line = p.StandardOutput.ReadLine()) != null && line != "probe: running") { }
            Assert.Equal("probe: running", line);
            Thread.Sleep(300);
            xvfb.Kill();
            if (!p.WaitForExit(30000)) { p.Kill(); Assert.Fail("the game did not end"); }
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("the connection to the display was lost; quitting", File.ReadAllText(log));
            PersistentStore.Open(Path.Combine(dir, "data", PersistentStore.FileName));
            Assert.Equal(1, PersistentStore.GetInt("quit"));
            PersistentStore.Close();
            var bytes = File.ReadAllBytes(wav);
            // A WAV file holds at offset 4, little-endian, its own length less the first 8 bytes:
            // 1036 for a file of 1044 bytes. A match shows that the size was filled in for the
            // sound really written.
            Assert.Equal((uint)(bytes.Length - 8), System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        }
        finally
        {
            // A probe left running by a failed assertion would record until the disk is full.
            if (probe != null)
            {
                if (!probe.HasExited) probe.Kill(entireProcessTree: true);
                probe.Dispose();
            }
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }
}
