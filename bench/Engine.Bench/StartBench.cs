/*
 * Compares the time a whole process takes when started through the play script and when the built
 * game is started directly. Run looks upward for the repository root, does one script run first so
 * that any build is over, and then times nine pairs in turn. Time launches a process and returns
 * its seconds, or null when it exits with an error. The medians are subtracted, and the difference
 * is what has to meet the target.
 */
using System.Diagnostics;

namespace Engine.Bench;

/// <summary>
/// <c>./play --headless --frames 1</c> with nothing changed against the built game started directly, in turn:
/// the script's own cost (setup check, source stamp) on top of the game's start.
/// </summary>
public sealed class StartBench : IBench
{
    private const int Runs = 9;

    public string Name => "start";
    public string Description => "./play with nothing changed vs the built game started directly (target: within 0.3 s)";

    public void Run(Report report, string[] args)
    {
        string? root = AppContext.BaseDirectory;
        // The trailing slash is trimmed because GetDirectoryName would otherwise only remove it
        // and stay in the same directory. Above the file system root it returns null, which ends
        // the search.
        while (root != null && !(File.Exists(Path.Combine(root, "play")) && Directory.Exists(Path.Combine(root, "src"))))
            root = Path.GetDirectoryName(root.TrimEnd('/'));
        if (root == null)
        {
            report.Fail("no ./play above " + AppContext.BaseDirectory);
            return;
        }
        string game = Path.Combine(root, "src/Game.Launcher/bin/Release/net10.0/linux-x64/HelloAnimals");
        string data = Path.Combine(Path.GetTempPath(), "nimbo-bench-start");
        string[] gameArgs = ["--headless", "--frames", "1", "--data-dir", data];
        // The first run builds when the sources changed since the last build, and leaves the stamp.
        if (Time(root, Path.Combine(root, "play"), gameArgs) is not { } first)
        {
            report.Fail("./play failed");
            return;
        }
        report.Line($"first ./play (builds if anything changed): {first:F2} s");
        // Checked only now, since the script run above may be what builds it.
        if (!File.Exists(game))
        {
            report.Fail("no built game at " + game);
            return;
        }
        var play = new double[Runs];
        var direct = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            // A failed run is stored as NaN, and a single one rejects the whole comparison below.
            play[i] = Time(root, Path.Combine(root, "play"), gameArgs) ?? double.NaN;
            direct[i] = Time(root, game, gameArgs) ?? double.NaN;
        }
        if (play.Any(double.IsNaN) || direct.Any(double.IsNaN))
        {
            report.Fail("a run failed");
            return;
        }
        // Summarize takes milliseconds and sorts the copy made here. With nine runs the median is
        // the fifth, and p10 and p90 are the second and the eighth.
        var p = Measure.Summarize(play.Select(s => s * 1000).ToArray(), 0);
        var d = Measure.Summarize(direct.Select(s => s * 1000).ToArray(), 0);
        report.Line($"./play, nothing changed: {p}");
        report.Line($"the built game directly: {d}");
        report.AtMost("./play minus the game's own start", (p.MedianMs - d.MedianMs) / 1000, 0.3, "s", "F3");
    }

    private static double? Time(string root, string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var proc = Process.Start(psi)!;
        // Both pipes must be drained at once: if stderr were left until stdout ended, a child that
        // filled it would block and neither side would go on.
        var err = proc.StandardError.ReadToEndAsync();
        proc.StandardOutput.ReadToEnd();
        proc.WaitForExit();
        _ = err.Result;
        return proc.ExitCode == 0 ? sw.Elapsed.TotalSeconds : null;
    }
}
