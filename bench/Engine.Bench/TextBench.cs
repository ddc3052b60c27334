using System.Diagnostics;
using Engine.Native.Skia;
using Engine.Typography;

namespace Engine.Bench;

/// <summary>Cached text lookups per frame (must not allocate) and the cost of a cache miss.</summary>
public sealed class TextBench : IBench
{
    public string Name => "text";
    public string Description => "text cache: 200 cached labels a frame (bytes/frame), and shape+rasterize of one line";

    public int Run(string[] args)
    {
        using var rasterizer = new SkiaTextRasterizer();
        TextSystem.Install(rasterizer);
        try
        {
            const int labels = 200, frames = 2000;
            var requests = new TextRequest[labels];
            for (int i = 0; i < labels; i++)
            {
                var s = new TextSettings { fontSize = 18 + i % 5, boxWidth = 240, boxHeight = 40, alignment = TextAnchor.MiddleCenter, bestFit = i % 3 == 0 };
                requests[i] = new TextRequest("Label " + i + " Привет 你好", s);
                TextSystem.Get(requests[i]);
            }
            for (int f = 0; f < 50; f++) Frame(requests); // warm up

            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) Frame(requests);
            sw.Stop();
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
            Console.WriteLine($"text: {labels} cached labels/frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {perFrame} bytes/frame allocated");

            const int misses = 200;
            var settings = new TextSettings { fontSize = 28, color = Color.white, outline = true };
            for (int i = 0; i < 10; i++) TextSystem.Get(new TextRequest("warm " + i, settings));
            var texts = new string[misses];
            for (int i = 0; i < misses; i++) texts[i] = "Hello little bunny, say it again! " + i;
            sw.Restart();
            for (int i = 0; i < misses; i++) TextSystem.Get(new TextRequest(texts[i], settings));
            sw.Stop();
            Console.WriteLine($"text: cache miss (shape + rasterize one outlined line, 28 px): {sw.Elapsed.TotalMilliseconds / misses:F3} ms each");
            return perFrame == 0 ? 0 : 1;
        }
        finally
        {
            TextSystem.Install(null);
        }
    }

    private static void Frame(TextRequest[] requests)
    {
        for (int i = 0; i < requests.Length; i++)
        {
            var t = TextSystem.Get(requests[i]);
            if (t == null) throw new InvalidOperationException("label lost");
        }
    }
}
