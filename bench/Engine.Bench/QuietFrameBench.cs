using Engine.Native.Hosting;

namespace Engine.Bench;

/// <summary>
/// The game as it starts (start-up entries, the scene loader, the fade, the next-frame queue and the routine host
/// all running), left alone on its first scene: a frame with nothing queued must allocate nothing.
/// </summary>
public sealed class QuietFrameBench : IBench
{
    public string Name => "quiet";
    public string Description => "the game's first scene with the framework's agents running, idle frames (target 0 B/frame)";

    public void Run(Report report, string[] args)
    {
        var options = new LaunchOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-quiet") };
        using var host = new HeadlessHost(options.Width, options.Height);
        var runtime = new EngineRuntime(options);
        runtime.Services.Render = host.Backend;
        Engine.Native.Skia.SkiaGraphics.Install();
        SpriteFactory.RegisterResourceLoaders();
        Game.GameSetup.Configure(runtime);
        runtime.Boot();
        // Let the loader and the fade finish before measuring.
        for (int i = 0; i < 300; i++) runtime.Frame(HeadlessHost.FrameSeconds);
        var t = Measure.Run(() => runtime.Frame(HeadlessHost.FrameSeconds));
        string scene = SceneManager.GetActiveScene().name;
        runtime.Shutdown();
        report.Line($"scene {scene}, SDL software renderer: " + t);
        report.NoAllocation("idle frame", t);
    }
}
