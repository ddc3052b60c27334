using System.Diagnostics;
using Engine.Native.Hosting;

namespace Engine.Bench;

/// <summary>
/// The game as it starts (start-up entries, the scene loader, the fade, the next-frame queue and the routine host
/// all running), left alone on its first scene: a frame with nothing queued must allocate nothing.
/// </summary>
public sealed class QuietFrameBench : IBench
{
    public string Name => "quiet";
    public string Description => "the game's first scene with the framework's agents running, idle frames";

    public int Run(string[] args)
    {
        const int warmup = 300, measured = 600;
        var options = new LaunchOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-quiet") };
        using var host = new HeadlessHost(options.Width, options.Height);
        var runtime = new EngineRuntime(options);
        runtime.Services.Render = host.Backend;
        Engine.Native.Skia.SkiaGraphics.Install();
        SpriteFactory.RegisterResourceLoaders();
        Game.GameSetup.Configure(runtime);
        runtime.Boot();
        for (int i = 0; i < warmup; i++) runtime.Frame(HeadlessHost.FrameSeconds);
        string scene = SceneManager.GetActiveScene().name;

        var times = new double[measured];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(HeadlessHost.FrameSeconds);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        runtime.Shutdown();
        Array.Sort(times);
        Console.WriteLine($"quiet: scene {scene}, {measured} idle frames after {warmup}, framework agents running");
        Console.WriteLine($"  median {times[measured / 2]:F3} ms/frame");
        Console.WriteLine($"  allocated {allocated / (double)measured:F1} bytes per frame (target 0)");
        return allocated == 0 ? 0 : 1;
    }
}
