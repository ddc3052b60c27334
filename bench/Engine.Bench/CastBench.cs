using System.Diagnostics;
using System.Numerics;
using Engine.Native.Hosting;
using Engine.Native.Skia;
using Game;

namespace Engine.Bench;

/// <summary>
/// The whole cast on screen at once, drawn from its vector parts: six callers talking with a voice level every
/// frame and six opponents listening, through the headless host's software renderer.
/// </summary>
public sealed class CastBench : IBench
{
    private const int Warmup = 120;
    private const int Measured = 600;
    private const int Width = 1280, Height = 720;

    public string Name => "cast";
    public string Description => "twelve drawn animals talking and listening (target: 0 bytes allocated per frame)";

    public int Run(string[] args)
    {
        var options = new LaunchOptions { Headless = true, Width = Width, Height = Height, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-cast") };
        using var host = new HeadlessHost(Width, Height);
        var runtime = new EngineRuntime(options);
        runtime.Services.Render = host.Backend;
        SkiaGraphics.Install();
        var cast = new List<CastCharacter>();
        BuildSettings.Clear();
        BuildSettings.Register("CastBench", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.orthographicSize = 5;
            for (int i = 0; i < Game.Cast.Animals.Length; i++)
                for (int row = 0; row < 2; row++)
                {
                    var spot = new SceneObject("Spot");
                    spot.transform.position = new Vector3(-7 + i * 2.8f, row == 0 ? -4.6f : 0.2f, 0);
                    spot.transform.localScale = new Vector3(0.95f, 0.95f, 1);
                    var c = Game.Cast.Build(Game.Cast.Animals[i], row == 0 ? CastRole.Caller : CastRole.Opponent, spot.transform);
                    c.Seed(i * 3 + row);
                    cast.Add(c);
                }
        });
        runtime.Boot();
        foreach (var c in cast) c.animator.SetTrigger(c.role == CastRole.Caller ? "pickUp" : "TakePhone");

        long allocated = 0;
        var times = new double[Measured];
        for (int f = 0; f < Warmup + Measured; f++)
        {
            if (f == 70) foreach (var c in cast) c.animator.SetTrigger(c.role == CastRole.Caller ? "speak" : "Listen");
            float level = MathF.Max(0, MathF.Sin(f * 0.7f));
            foreach (var c in cast) if (c.role == CastRole.Caller) c.SetMouthLevel(level);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(HeadlessHost.FrameSeconds);
            if (f < Warmup) continue;
            times[f - Warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        int quads = Engine.Rendering.RenderSystem.LastQuadCount;
        int calls = Engine.Rendering.RenderSystem.LastDrawCalls;
        Array.Sort(times);
        double median = times[Measured / 2], p95 = times[Measured * 95 / 100];
        // The same frames without drawing: what the rigs, animators and faces cost on their own.
        runtime.Services.Render = null;
        for (int f = 0; f < Measured; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(HeadlessHost.FrameSeconds);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        runtime.Shutdown();
        Console.WriteLine($"cast: {cast.Count} animals, {quads} parts drawn in {calls} draw calls, {Width}x{Height}, {Measured} frames after {Warmup} warm-up");
        Console.WriteLine($"  median {median:F3} ms/frame, 95th percentile {p95:F3} ms (software renderer)");
        Console.WriteLine($"    of which update without drawing {times[Measured / 2]:F3} ms");
        Console.WriteLine($"  allocated {allocated / (double)Measured:F1} bytes per steady-state frame (target 0)");
        return 0;
    }
}
