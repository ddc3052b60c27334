/*
 * Measures whole program runs from outside: wall time from start to exit, and peak resident
 * memory. Run checks that the programs exist, gets the shipped game from --shipped or
 * BuildPackage, opens a screen and makes one unmeasured pass. In each round it then starts every
 * program twice through Start, first for the time and then for the memory. Medians over the rounds
 * feed two limits on the shipped game and one line for the JIT build. Start reads /proc and the
 * paths name linux-x64, so this needs Linux.
 */
using System.Diagnostics;
using System.Globalization;

namespace Engine.Bench;

/// <summary>
/// The shipped game (the Linux package's native build, built here by scripts/package unless --shipped names one)
/// against a minimal MonoGame window, with the JIT build ./play runs and raylib's window for reference, in turn over
/// rounds in one run, each in a real window: process start until it has presented its first frame and quit, and
/// peak resident memory over three seconds of the title against the same stretch of an empty peer window.
/// </summary>
public sealed class PeerStartBench : IBench
{
    public string Name => "peer-start";
    public string Description => "real window: start to first presented frame and peak memory in the title, shipped game vs a minimal MonoGame window (ratios; --shipped EXE, --rounds N)";

    public void Run(Report report, string[] args)
    {
        string root = PeerBench.RepoRoot() ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        string jit = Path.Combine(root, "src/Game.Launcher/bin/Release/net10.0/linux-x64/HelloAnimals");
        string mono = Path.Combine(root, "bench/Peer.MonoGame/bin/Release/net10.0/linux-x64/Peer.MonoGame");
        string ray = Path.Combine(root, "bench/Peer.Raylib/bin/Release/net10.0/linux-x64/Peer.Raylib");
        // These three are not built here; a missing one ends the bench with the command that makes
        // them.
        foreach (var exe in new[] { jit, mono, ray })
            if (!File.Exists(exe))
            {
                report.Fail($"not built: {exe} (dotnet build Nimbo.sln -c Release)");
                return;
            }
        string work = Path.Combine(Path.GetTempPath(), "nimbo-bench-peer-start");
        // RunTool's failures are reported inside BuildPackage, so a null needs no further message.
        string? shipped = Arg(args, "--shipped") ?? BuildPackage(report, root, work);
        if (shipped == null) return;
        using var screen = VirtualScreen.Open(report);
        if (screen == null) return;
        int rounds = int.TryParse(Arg(args, "--rounds"), out int r) && r > 0 ? r : 5;
        // The shipped and JIT games share this folder. BuildPackage clears its own two folders
        // under work but not this one, so the data lasts from one bench run to the next.
        string data = Path.Combine(work, "data");
        // First quits after one frame and is used for the time; Title runs 180 frames, which is
        // three seconds at 60 frames a second, and is used for the memory.
        var programs = new (string Name, string Exe, string[] First, string[] Title)[]
        {
            ("shipped", shipped, ["--frames", "1", "--data-dir", data], ["--frames", "180", "--data-dir", data]),
            ("jit", jit, ["--frames", "1", "--data-dir", data], ["--frames", "180", "--data-dir", data]),
            ("monogame", mono, ["--idle", "--frames", "1"], ["--idle", "--frames", "180"]),
            ("raylib", ray, ["--idle", "--frames", "1"], ["--idle", "--frames", "180"]),
        };
        // A first start makes the data folder (and warms the disk cache); the runs measured are the usual, later starts.
        foreach (var p in programs) Start(screen.Display, p.Exe, p.First);
        // The names are the keys of both tables, so two programs with the same name would throw
        // here.
        var starts = programs.ToDictionary(p => p.Name, _ => new List<double>());
        var peaks = programs.ToDictionary(p => p.Name, _ => new List<double>());
        for (int i = 0; i < rounds; i++)
        {
            foreach (var (name, exe, first, title) in programs)
            {
                // From s just the seconds are kept and from m just the peak, so the long run's
                // time and the short run's memory are dropped.
                var s = Start(screen.Display, exe, first);
                var m = Start(screen.Display, exe, title);
                if (s == null || m == null)
                {
                    report.Fail($"{name} did not run");
                    return;
                }
                starts[name].Add(s.Value.Seconds);
                peaks[name].Add(m.Value.PeakMb);
            }
        }
        // Index Length / 2 of the sorted list: the third of 5 values, or the upper middle one for
        // an even count. The list must not be empty, which holds because rounds is at least 1 and
        // a failed start returns earlier.
        static double Med(List<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2]; }
        foreach (var n in starts.Keys)
            report.Line(string.Create(CultureInfo.InvariantCulture, $"{n,-9} start to first presented frame and exit {Med(starts[n]):F3} s, peak memory over 3 s {Med(peaks[n]):F0} MB (median of {rounds})"));
        report.Line(string.Create(CultureInfo.InvariantCulture,
            $"JIT build (./play) / minimal MonoGame window: start {Med(starts["jit"]) / Med(starts["monogame"]):F2}x, peak memory {Med(peaks["jit"]) / Med(peaks["monogame"]):F2}x (no target)"));
        // Below 1 the shipped game is quicker: 0.45 s against 0.60 s gives 0.75.
        report.AtMost("start to first frame, shipped game / minimal MonoGame window", Med(starts["shipped"]) / Med(starts["monogame"]), 1.0, "x", "F2");
        // Memory has more room than time: 180 MB against 150 MB gives 1.20, within the limit of
        // 1.5.
        report.AtMost("peak memory in the title, shipped game / minimal MonoGame window", Med(peaks["shipped"]) / Med(peaks["monogame"]), 1.5, "x", "F2");
    }

    /// <summary>
    /// A name with nothing after it counts as absent, so a bare --shipped at the end still builds
    /// the package.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The Linux package as scripts/package makes it, unpacked: the game a family installs.</summary>
    private static string? BuildPackage(Report report, string root, string work)
    {
        string pkg = Path.Combine(work, "package"), unpacked = Path.Combine(work, "shipped");
        // Leftovers from an earlier run must go, because the Single calls below throw when they
        // find a second tarball or a second unpacked folder.
        foreach (var d in new[] { pkg, unpacked })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        // tar -C needs its target folder to exist.
        Directory.CreateDirectory(unpacked);
        var sw = Stopwatch.StartNew();
        // RunTool returns null on success, so the pattern matches on failure and holds the
        // message.
        if (RunTool(Path.Combine(root, "scripts", "package"), ["--out", pkg, "--rid", "linux-x64"], root) is { } failed)
        {
            report.Fail("scripts/package failed: " + failed);
            return null;
        }
        string tarball = Directory.GetFiles(pkg, "hello-animals-*-linux-x64.tar.gz").Single();
        if (RunTool("tar", ["-xzf", tarball, "-C", unpacked], root) is { } untar)
        {
            report.Fail("tar failed: " + untar);
            return null;
        }
        // The archive must unpack to one hello-animals-* folder with a game folder inside it.
        string game = Path.Combine(Directory.GetDirectories(unpacked, "hello-animals-*").Single(), "game");
        // Adds up file lengths, not the disk blocks they take; 1048576 bytes make one MB in the
        // line below.
        long installed = Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        report.Line(string.Create(CultureInfo.InvariantCulture,
            $"shipped build: {Path.GetFileName(tarball)} {new FileInfo(tarball).Length / 1048576.0:F1} MB, {installed / 1048576.0:F1} MB installed, executable {new FileInfo(Path.Combine(game, "HelloAnimals")).Length / 1048576.0:F1} MB (built in {sw.Elapsed.TotalSeconds:F0} s)"));
        return Path.Combine(game, "HelloAnimals");
    }

    // Null when the program succeeded; otherwise its exit status and the end of what it printed.
    private static string? RunTool(string exe, string[] args, string dir)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the tool runs; waiting for its exit first could hang on a full
        // pipe.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        string output = o.Result + e.Result;
        // Keeps the last 2000 characters: an output of 5000 is cut from index 3000, a shorter one
        // is kept whole. Standard error is joined last, so it is what survives the cut.
        return p.ExitCode == 0 ? null : $"exit {p.ExitCode}: {output[Math.Max(0, output.Length - 2000)..]}";
    }

    /// <summary>Wall time to exit, and the largest resident size seen (the kernel's high-water mark, read until exit).</summary>
    private static (double Seconds, double PeakMb)? Start(string? display, string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        // Has SDL use its dummy audio driver, so the runs do not depend on a sound device.
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        // The clock starts before Process.Start, so creating the process is part of the time.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        long peakKb = 0;
        string status = $"/proc/{p.Id}/status";
        // Polls about every 2 ms until the exit. VmHWM is already a high-water mark, so a spike
        // between two reads is still seen in the next one; growth after the last read is not.
        while (!p.HasExited)
        {
            // The process can end between the HasExited check and the read. Its /proc entry is
            // then gone, the IOException is dropped, and the loop ends at its next check with the
            // peak so far.
            try
            {
                // A line such as "VmHWM:  153600 kB" splits into three parts, and the second gives
                // 153600 kB, returned as 150 MB.
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKb = Math.Max(peakKb, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
            Thread.Sleep(2);
        }
        p.WaitForExit();
        // Read after the loop, so the time can include the last sleep of about 2 ms past the real
        // exit.
        double seconds = sw.Elapsed.TotalSeconds;
        // Waits for both readers to reach the end of their streams; the text itself is not used.
        _ = o.Result + e.Result;
        return p.ExitCode == 0 ? (seconds, peakKb / 1024.0) : null;
    }
}
