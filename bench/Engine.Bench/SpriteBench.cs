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
    public string Description => "500 sprites from 4 images, engine vs bare SDL (software renderer); engine only at 5,000 and 20,000 sprites (growth <= 4.4x)";

    public void Run(Report report, string[] args)
    {
        const int w = SpriteScene.Width, h = SpriteScene.Height;
        var options = new LaunchOptions { Headless = true, Width = w, Height = h, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench") };
        var images = SpriteScene.MakeImages(4);
        // "--engine-only": just the engine's own share (for a profiler).
        bool engineOnly = args.Contains("--engine-only");
        if (!engineOnly)
        using (var host = new HeadlessHost(w, h))
        {
            var runtime = new EngineRuntime(options);
            runtime.Services.Render = host.Backend;
            SpriteScene.Register(500, images);
            runtime.Boot();
            using var bare = new SpriteScene.Bare(host.Backend, images, 500);
            var (engine, plain) = Measure.Interleaved(() => runtime.Frame(HeadlessHost.FrameSeconds), bare.Frame);
            int calls = RenderSystem.LastDrawCalls;
            runtime.Shutdown();
            report.Line($"500 sprites, {w}x{h}, SDL software renderer (rasterizing is nearly all of the frame)");
            report.Line($"engine   ({calls} draw calls): " + engine);
            report.Line("bare SDL (500 calls):  " + plain);
            report.AtMost("engine / bare SDL", engine.MedianMs / plain.MedianMs, 1.2, "x", "F2");
            report.NoAllocation("engine frame", engine);
        }

        // The engine's own share, with a backend that draws nothing: it must grow with the sprites, no faster. The
        // counts take turns over rounds ("--rounds N", 3), so a busy machine slows each alike; the growth is the
        // median of the rounds' own ratios. "--counts 500,5000": other sprite counts; "--split": the behaviours'
        // updates and the drawing timed apart too.
        int at = Array.IndexOf(args, "--counts");
        var counts = at >= 0 && at + 1 < args.Length
            ? args[at + 1].Split(',').Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
            : [5_000, 20_000];
        int ri = Array.IndexOf(args, "--rounds");
        int rounds = ri >= 0 && ri + 1 < args.Length && int.TryParse(args[ri + 1], out int n) && n > 0 ? n : 3;
        var cpu = counts.ToDictionary(c => c, _ => new List<Timing>());
        var drawCalls = new Dictionary<int, int>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (int count in counts)
            {
                var rt = new EngineRuntime(options);
                rt.Services.Render = new NullBackend(w, h);
                SpriteScene.Register(count, images);
                rt.Boot();
                cpu[count].Add(Measure.Run(() => rt.Frame(HeadlessHost.FrameSeconds)));
                drawCalls[count] = RenderSystem.LastDrawCalls;
                if (args.Contains("--split") && round == 0)
                {
                    var nothing = new NullBackend(w, h);
                    report.Line($"  {count:N0} sprites, behaviours' updates alone: " + Measure.Run(() => World.Updates.Run()));
                    report.Line($"  {count:N0} sprites, drawing alone (sort and batch, matrices already current): " + Measure.Run(() => RenderSystem.Render(nothing)));
                }
                rt.Shutdown();
            }
        }
        foreach (int count in counts)
        {
            var median = cpu[count].OrderBy(t => t.MedianMs).ElementAt(rounds / 2);
            report.Line($"{count:N0} sprites, engine only (update, sort, batch into {drawCalls[count]} calls; nothing drawn), median round of {rounds}: " + median);
            report.NoAllocation($"{count:N0}-sprite frame (the worst round)", cpu[count].MaxBy(t => t.BytesPerFrame));
        }
        if (cpu.ContainsKey(5_000) && cpu.ContainsKey(20_000))
        {
            var growth = Enumerable.Range(0, rounds).Select(r => cpu[20_000][r].MedianMs / cpu[5_000][r].MedianMs).Order().ToArray();
            report.Line("engine only, 20,000 / 5,000 by round: " + string.Join(", ", growth.Select(g => g.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
            report.AtMost("engine only, 20,000 sprites / 5,000", growth[rounds / 2], 4.4, "x", "F2");
        }
    }
}
