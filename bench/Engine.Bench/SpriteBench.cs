/*
 * Measures sprite rendering twice and reports both against targets. The first part interleaves
 * engine frames with SpriteScene.Bare frames on one SDL renderer and judges the ratio of their
 * medians. The second starts a new runtime on a NullBackend with ten times the sprites, leaving
 * only the engine's work. In both, the backend is set and the scene registered before Boot, and
 * the draw count is read before Shutdown.
 */
using Engine.Native.Hosting;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// 500 moving, turning sprites through the whole engine (headless host, SDL software renderer) against the same
/// sprites drawn with bare SDL_RenderGeometry calls on the same renderer, interleaved; then the engine's own cost
/// (update, sorting, batching) for 5,000 sprites with a backend that draws nothing.
/// </summary>
public sealed class SpriteBench : IBench
{
    public string Name => "sprites";
    public string Description => "500 sprites from 4 images, engine vs bare SDL (software renderer); engine CPU at 5,000 sprites";

    public void Run(Report report, string[] args)
    {
        const int w = SpriteScene.Width, h = SpriteScene.Height;
        var options = new LaunchOptions { Headless = true, Width = w, Height = h, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench") };
        var images = SpriteScene.MakeImages(4);
        using (var host = new HeadlessHost(w, h))
        {
            var runtime = new EngineRuntime(options);
            runtime.Services.Render = host.Backend;
            SpriteScene.Register(500, images);
            runtime.Boot();
            // Declared after the host, so it is disposed first and its textures go while their
            // renderer still exists.
            using var bare = new SpriteScene.Bare(host.Backend, images, 500);
            var (engine, plain) = Measure.Interleaved(() => runtime.Frame(HeadlessHost.FrameSeconds), bare.Frame);
            // Bare.Frame draws without the engine, so this is still the count of the last engine
            // frame.
            int calls = RenderSystem.LastDrawCalls;
            runtime.Shutdown();
            report.Line($"500 sprites, {w}x{h}, SDL software renderer (rasterizing is nearly all of the frame)");
            report.Line($"engine   ({calls} draw calls): " + engine);
            report.Line("bare SDL (500 calls):  " + plain);
            // A ratio, so it depends less on the machine's speed: 6 ms against 5 ms gives 1.20 and
            // just holds.
            report.AtMost("engine / bare SDL", engine.MedianMs / plain.MedianMs, 1.2, "x", "F2");
            report.NoAllocation("engine frame", engine);
        }

        var runtime2 = new EngineRuntime(options);
        var nothing = new NullBackend(w, h);
        runtime2.Services.Render = nothing;
        // Register clears the earlier registration, so this runtime boots into the 5,000-sprite
        // scene.
        SpriteScene.Register(5000, images);
        runtime2.Boot();
        var cpu = Measure.Run(() => runtime2.Frame(HeadlessHost.FrameSeconds));
        int calls2 = RenderSystem.LastDrawCalls;
        runtime2.Shutdown();
        report.Line($"5,000 sprites, engine only (update, sort, batch into {calls2} calls; nothing drawn): " + cpu);
        report.AtMost("engine CPU at 5,000 sprites", cpu.MedianMs, 1.0, "ms/frame");
        report.NoAllocation("5,000-sprite frame", cpu);
    }
}
