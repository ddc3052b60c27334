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
    private const int Width = 1280, Height = 720;

    public string Name => "cast";
    public string Description => "twelve drawn animals talking and listening (target: 0 bytes allocated per frame)";

    public void Run(Report report, string[] args)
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
            for (int i = 0; i < Game.Cast.Animals.Count; i++)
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

        int f = 0;
        void Frame()
        {
            // The warm-up passes frame 70, where everyone goes from picking up to talking or listening.
            if (f == 70) foreach (var c in cast) c.animator.SetTrigger(c.role == CastRole.Caller ? "speak" : "Listen");
            float level = MathF.Max(0, MathF.Sin(f * 0.7f));
            foreach (var c in cast) if (c.role == CastRole.Caller) c.SetMouthLevel(level);
            f++;
            runtime.Frame(HeadlessHost.FrameSeconds);
        }
        var drawn = Measure.Run(Frame);
        int quads = Engine.Rendering.RenderSystem.LastQuadCount;
        int calls = Engine.Rendering.RenderSystem.LastDrawCalls;
        // The same frames without drawing: what the rigs, animators and faces cost on their own.
        runtime.Services.Render = null;
        var update = Measure.Run(Frame);
        runtime.Shutdown();
        report.Line($"{cast.Count} animals, {quads} parts drawn in {calls} draw calls, {Width}x{Height}");
        report.Line("drawn, software renderer: " + drawn);
        report.Line("update without drawing:   " + update);
        report.NoAllocation("drawn frame", drawn);
        report.NoAllocation("update-only frame", update);
    }
}
