using System.Diagnostics;
using System.Globalization;

namespace Engine.Bench;

/// <summary>Per-frame times of one measured stretch: median and spread, and bytes allocated per frame.</summary>
public readonly record struct Timing(int Frames, double MedianMs, double P10Ms, double P90Ms, double BytesPerFrame)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"median {MedianMs:F3} ms (p10 {P10Ms:F3}, p90 {P90Ms:F3}) over {Frames} frames, {BytesPerFrame:F1} B/frame") +
        (BytesPerFrame > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({BytesPerFrame * Frames:F0} B in all)") : "");
}

/// <summary>
/// Runs a frame long enough for the runtime's tiered compilation to settle, then measures it for at least a second.
/// Allocations are counted on every thread; the instruments themselves (timestamps into a buffer made beforehand)
/// allocate nothing.
/// </summary>
public static class Measure
{
    public static double WarmupSeconds = 2.0;
    public static double MeasureSeconds = 1.0;

    public static Timing Run(Action frame, int minFrames = 60) => Run(frame, null, minFrames);

    /// <summary>Runs the frame until at least <see cref="WarmupSeconds"/> and 120 frames have passed and the JIT has
    /// compiled nothing new (tier-up included) for a second; gives up waiting for a quiet JIT after 20 s. Then the
    /// warm-up's garbage and finalizers are dealt with, so they do not land inside the measurement.</summary>
    public static void WarmUp(Action frame, Action? between = null)
    {
        var warm = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        for (int frames = 1; ; frames++)
        {
            frame();
            between?.Invoke();
            double now = warm.Elapsed.TotalSeconds;
            long c = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (c != compiled) { compiled = c; quietSince = now; }
            if ((now >= WarmupSeconds && now - quietSince >= 1.0 && frames >= 120) || now >= 20) break;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Just after a collection the runtime's own threads still allocate a little (its clean-up); let that pass.
        var settle = Stopwatch.StartNew();
        for (int i = 0; i < 5 || settle.Elapsed.TotalSeconds < 0.25; i++) { frame(); between?.Invoke(); }
    }

    /// <summary>With <paramref name="between"/>, that runs after every measured frame, outside the measurement
    /// (an interleaved comparison).</summary>
    public static Timing Run(Action frame, Action? between, int minFrames = 60)
    {
        WarmUp(frame, between);
        var times = new double[200_000];
        int n = 0;
        long bytes = 0;
        long end = Stopwatch.GetTimestamp() + (long)(MeasureSeconds * Stopwatch.Frequency);
        while (n < times.Length && (n < minFrames || Stopwatch.GetTimestamp() < end))
        {
            long a0 = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            frame();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetTotalAllocatedBytes(true) - a0;
            times[n++] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            between?.Invoke();
        }
        return Summarize(times.AsSpan(0, n), bytes);
    }

    /// <summary>Two frames measured alternately in one loop, so a busy machine slows both alike.</summary>
    public static (Timing A, Timing B) Interleaved(Action a, Action b, int minFrames = 60)
    {
        WarmUp(a, b);
        var ta = new double[100_000];
        var tb = new double[100_000];
        int n = 0;
        long ba = 0, bb = 0;
        long end = Stopwatch.GetTimestamp() + (long)(2 * MeasureSeconds * Stopwatch.Frequency);
        while (n < ta.Length && (n < minFrames || Stopwatch.GetTimestamp() < end))
        {
            long a0 = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            a();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetTotalAllocatedBytes(true);
            b();
            long t2 = Stopwatch.GetTimestamp();
            bb += GC.GetTotalAllocatedBytes(true) - a1;
            ba += a1 - a0;
            ta[n] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            tb[n] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
            n++;
        }
        return (Summarize(ta.AsSpan(0, n), ba), Summarize(tb.AsSpan(0, n), bb));
    }

    public static Timing Summarize(Span<double> t, long bytes)
    {
        t.Sort();
        if (t.Length == 0) return default;
        return new Timing(t.Length, At(t, 0.5), At(t, 0.1), At(t, 0.9), bytes / (double)t.Length);
    }

    private static double At(Span<double> sorted, double q) => sorted[Math.Clamp((int)(q * (sorted.Length - 1) + 0.5), 0, sorted.Length - 1)];
}

/// <summary>What a case found: its figures against their targets. The runner names every target missed.</summary>
public sealed class Report
{
    private readonly string bench;
    private readonly List<string> failures = new();

    public Report(string bench) => this.bench = bench;

    public IReadOnlyList<string> Failures => failures;
    public bool Ok => failures.Count == 0;

    public void Line(string text) => Console.WriteLine("  " + text);

    /// <summary>A figure that must be at most <paramref name="limit"/>.</summary>
    public void AtMost(string what, double value, double limit, string unit, string format = "F3")
    {
        bool ok = value <= limit;
        string v = value.ToString(format, CultureInfo.InvariantCulture), l = limit.ToString(format, CultureInfo.InvariantCulture);
        Console.WriteLine($"  {what}: {v} {unit} (target <= {l} {unit}) {(ok ? "ok" : "MISSED")}");
        if (!ok) failures.Add($"{bench}: {what} {v} {unit} > {l} {unit}");
    }

    public void AtLeast(string what, double value, double limit, string unit, string format = "F1")
    {
        bool ok = value >= limit;
        string v = value.ToString(format, CultureInfo.InvariantCulture), l = limit.ToString(format, CultureInfo.InvariantCulture);
        Console.WriteLine($"  {what}: {v} {unit} (target >= {l} {unit}) {(ok ? "ok" : "MISSED")}");
        if (!ok) failures.Add($"{bench}: {what} {v} {unit} < {l} {unit}");
    }

    /// <summary>Steady frames allocate nothing, on any thread.</summary>
    public void NoAllocation(string what, Timing t) => AtMost(what + " allocated", t.BytesPerFrame, 0, "B/frame", "F1");

    /// <summary>A case that could not measure at all.</summary>
    public void Fail(string why)
    {
        Console.WriteLine("  FAILED: " + why);
        failures.Add($"{bench}: {why}");
    }
}
