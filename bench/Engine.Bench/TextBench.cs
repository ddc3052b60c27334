/*
 * Measures the text cache on hits and on misses. Run installs a Skia rasterizer into the static
 * TextSystem, fetches 200 labels once to fill the cache, and times fetching them again, which must
 * allocate nothing. It then times requests for lines not seen before, which are reported without a
 * target.
 */
using Engine.Native.Skia;
using Engine.Typography;

namespace Engine.Bench;

/// <summary>Cached text lookups per frame (must not allocate) and the cost of a cache miss.</summary>
public sealed class TextBench : IBench
{
    public string Name => "text";
    public string Description => "text cache: 200 cached labels a frame (target 0 B/frame), and shape + rasterize of one line";

    public void Run(Report report, string[] args)
    {
        using var rasterizer = new SkiaTextRasterizer();
        TextSystem.Install(rasterizer);
        try
        {
            const int labels = 200;
            var requests = new TextRequest[labels];
            for (int i = 0; i < labels; i++)
            {
                // Five font sizes from 18 to 22, with best fit on every third label, so the hits
                // cover varied settings.
                var s = new TextSettings { fontSize = 18 + i % 5, boxWidth = 240, boxHeight = 40, alignment = TextAnchor.MiddleCenter, bestFit = i % 3 == 0 };
                requests[i] = new TextRequest("Label " + i + " Привет 你好", s);
                // This first lookup does the shaping, so the measured loop finds the labels
                // already cached.
                TextSystem.Get(requests[i]);
            }
            var hits = Measure.Run(() =>
            {
                for (int i = 0; i < requests.Length; i++)
                    if (TextSystem.Get(requests[i]) == null) throw new InvalidOperationException("label lost");
            });
            report.Line($"{labels} cached labels a frame: " + hits);
            report.NoAllocation("cached frame", hits);

            // Every miss is a new line of text; made beforehand so only shaping and rasterizing are timed.
            var settings = new TextSettings { fontSize = 28, color = Color.white, outline = true };
            var texts = new string[20_000];
            for (int i = 0; i < texts.Length; i++) texts[i] = "Hello little bunny, say it again! " + i;
            int next = 0;
            // The counter runs on through the warm-up, so measuring starts at a later text; the
            // remainder keeps the index inside the array.
            var misses = Measure.Run(() => TextSystem.Get(new TextRequest(texts[next++ % texts.Length], settings)));
            report.Line("cache miss (shape + rasterize one outlined line, 28 px; allocates its texture): " + misses);
        }
        finally
        {
            // Clears the shared rasterizer even after an exception, and before the using
            // declaration disposes it.
            TextSystem.Install(null);
        }
    }
}
