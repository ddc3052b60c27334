using System.Diagnostics;
using System.Globalization;

namespace Engine.Bench;

/// <summary>
/// The built game against a minimal MonoGame window (and raylib's, for reference), in turn over rounds in one run,
/// each in a real window: process start until it has presented its first frame and quit, and peak resident memory
/// over three seconds of the title against the same stretch of an empty peer window.
/// </summary>
public sealed class PeerStartBench : IBench
{
    public string Name => "peer-start";
    public string Description => "real window: start to first presented frame and peak memory in the title, game vs a minimal MonoGame window (ratios)";

    public void Run(Report report, string[] args)
    {
        string root = PeerBench.RepoRoot() ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        string game = Path.Combine(root, "src/Game.Launcher/bin/Release/net10.0/linux-x64/HelloAnimals");
        string mono = Path.Combine(root, "bench/Peer.MonoGame/bin/Release/net10.0/linux-x64/Peer.MonoGame");
        string ray = Path.Combine(root, "bench/Peer.Raylib/bin/Release/net10.0/linux-x64/Peer.Raylib");
        foreach (var exe in new[] { game, mono, ray })
            if (!File.Exists(exe))
            {
                report.Fail($"not built: {exe} (dotnet build Nimbo.sln -c Release)");
                return;
            }
        using var screen = VirtualScreen.Open(report);
        if (screen == null) return;
        int rounds = 5;
        string data = Path.Combine(Path.GetTempPath(), "nimbo-bench-peer-start");
        // A first start makes the data folder; the runs measured are the usual, later starts.
        Start(screen.Display, game, ["--frames", "1", "--data-dir", data]);
        var starts = new Dictionary<string, List<double>> { ["game"] = new(), ["monogame"] = new(), ["raylib"] = new() };
        var peaks = new Dictionary<string, List<double>> { ["game"] = new(), ["monogame"] = new(), ["raylib"] = new() };
        for (int r = 0; r < rounds; r++)
        {
            foreach (var (name, exe, first, title) in new[]
            {
                ("game", game, new[] { "--frames", "1", "--data-dir", data }, new[] { "--frames", "180", "--data-dir", data }),
                ("monogame", mono, new[] { "--idle", "--frames", "1" }, new[] { "--idle", "--frames", "180" }),
                ("raylib", ray, new[] { "--idle", "--frames", "1" }, new[] { "--idle", "--frames", "180" }),
            })
            {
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
        static double Med(List<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2]; }
        foreach (var n in starts.Keys)
            report.Line(string.Create(CultureInfo.InvariantCulture, $"{n,-9} start to first presented frame and exit {Med(starts[n]):F3} s, peak memory over 3 s {Med(peaks[n]):F0} MB (median of {rounds})"));
        report.AtMost("start to first frame, game / minimal MonoGame window", Med(starts["game"]) / Med(starts["monogame"]), 1.0, "x", "F2");
        report.AtMost("peak memory in the title, game / minimal MonoGame window", Med(peaks["game"]) / Med(peaks["monogame"]), 1.5, "x", "F2");
    }

    /// <summary>Wall time to exit, and the largest resident size seen (the kernel's high-water mark, read until exit).</summary>
    private static (double Seconds, double PeakMb)? Start(string? display, string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        long peakKb = 0;
        string status = $"/proc/{p.Id}/status";
        while (!p.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKb = Math.Max(peakKb, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
            Thread.Sleep(2);
        }
        p.WaitForExit();
        double seconds = sw.Elapsed.TotalSeconds;
        _ = o.Result + e.Result;
        return p.ExitCode == 0 ? (seconds, peakKb / 1024.0) : null;
    }
}
