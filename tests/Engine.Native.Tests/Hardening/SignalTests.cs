using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Native.Tests.Hardening;

/// <summary>The real host in its own process, stopped from outside the way a terminal or a service manager does.</summary>
public class SignalTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "signal-" + Guid.NewGuid().ToString("N"));
    private readonly List<(int Id, DateTime Started)> probes = new();

    // A headless probe runs far faster than real time and records all the while: one left behind by a failed
    // assertion would fill the disk. Whatever the test's outcome, none outlives it.
    public void Dispose()
    {
        // By id: the tests dispose their own handles first.
        foreach (var (id, started) in probes)
        {
            try
            {
                using var p = Process.GetProcessById(id);
                if (p.StartTime != started || p.HasExited) continue;
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (ArgumentException) { }          // already gone
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private Process StartProbe(bool slowQuit = false)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HostProbe.dll"));
        // Enough frames for the slowest machine to get its signal (the probe steps far faster than real time),
        // few enough that a probe left behind anyway ends by itself before its recording grows large.
        foreach (var a in new[] { "--headless", "--frames", "200000", "--data-dir", dir, "--audio-out", Path.Combine(dir, "out.wav") }) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        if (slowQuit) psi.Environment["PROBE_SLOW_QUIT"] = "1";
        var p = Process.Start(psi)!;
        probes.Add((p.Id, p.StartTime));
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && line != "probe: running") { }
        Assert.Equal("probe: running", line);
        Thread.Sleep(200);
        return p;
    }

    private static void Send(Process p, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>
    /// Kills a child that outstays the limit, so a failed test leaves no process running.
    /// </summary>
    private static void WaitExit(Process p, int seconds)
    {
        if (p.WaitForExit(seconds * 1000)) return;
        p.Kill();
        Assert.Fail("the game did not end");
    }

    /// <summary>
    /// The exit codes follow the shell's rule of 128 plus the signal number: TERM is 15, INT is 2
    /// and HUP is 1.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void A_signal_ends_the_game_the_normal_way(string signal, int exitCode)
    {
        using var p = StartProbe();
        Send(p, signal);
        WaitExit(p, 30);
        Assert.Equal(exitCode, p.ExitCode);

        // The quit hook ran and the store was saved after it.
        PersistentStore.Open(Path.Combine(dir, "data", PersistentStore.FileName));
        Assert.Equal(1, PersistentStore.GetInt("quit"));
        Assert.True(PersistentStore.GetInt("frames") > 0);
        PersistentStore.Close();

        // The recording was finalised: its header sizes match the file.
        var wav = File.ReadAllBytes(Path.Combine(dir, "out.wav"));
        Assert.True(wav.Length > 44 + 4 * 4800, "some sound was recorded");
        // The size at offset 4 leaves out the first 8 bytes of the file, and the one at offset 40
        // leaves out the whole 44-byte header.
        Assert.Equal((uint)(wav.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal((uint)(wav.Length - 44), BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
    }

    [Fact]
    public void A_second_ctrl_c_ends_at_once()
    {
        using var p = StartProbe(slowQuit: true);
        Send(p, "INT");
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && line != "probe: quitting slowly") { }
        Send(p, "INT");
        // The slow quit would take 30 s.
        WaitExit(p, 10);
        Assert.NotEqual(0, p.ExitCode);
    }
}
