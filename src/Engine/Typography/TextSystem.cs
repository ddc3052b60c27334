namespace Engine.Typography;

/// <summary>
/// Text for the whole engine: the host installs a rasterizer; callers ask for a request's texture every frame and get
/// the cached one back (no allocation on a hit). Least recently used entries are dropped beyond <see cref="Capacity"/>.
/// Main thread only.
/// </summary>
public static class TextSystem
{
    private sealed class Entry
    {
        public required TextTexture value;
        public long lastUse;
    }

    private sealed class RequestComparer : IEqualityComparer<TextRequest>
    {
        public bool Equals(TextRequest x, TextRequest y) => x.Equals(y);
        public int GetHashCode(TextRequest r) => r.GetHashCode();
    }

    private static readonly RequestComparer Comparer = new();
    private static readonly Dictionary<TextRequest, Entry> Cache = new(Comparer);
    private static readonly Dictionary<TextRequest, (int size, TextMetrics metrics)> Measures = new(Comparer);
    private static long useClock;

    public static ITextRasterizer? rasterizer { get; private set; }

    /// <summary>Most textures kept at once.</summary>
    public static int Capacity { get; set; } = 1024;

    internal static int CachedCount => Cache.Count;

    /// <summary>Installs (or with null removes) the rasterizer and forgets everything drawn by the previous one.</summary>
    public static void Install(ITextRasterizer? textRasterizer)
    {
        Clear();
        rasterizer = textRasterizer;
    }

    static TextSystem() => StaticReset.Register(nameof(TextSystem), static () =>
    {
        Install(null);
        Capacity = 1024;
        useClock = 0;
    });

    public static void Clear()
    {
        foreach (var e in Cache.Values) e.value.texture.ReleaseNative();
        Cache.Clear();
        Measures.Clear();
    }

    /// <summary>The texture for a request, rendered on first use. Null for an empty text or with no rasterizer.</summary>
    public static TextTexture? Get(in TextRequest request)
    {
        if (request.text.Length == 0 || rasterizer == null) return null;
        if (Cache.TryGetValue(request, out var hit))
        {
            hit.lastUse = ++useClock;
            return hit.value;
        }

        var (size, metrics) = Resolve(request);
        var image = rasterizer.Render(request, size);
        var texture = new Texture2D(image.width, image.height, image.rgba, "text");
        var result = new TextTexture(texture, image.box, size, metrics);
        if (Cache.Count >= Math.Max(1, Capacity)) EvictOldest();
        Cache[request] = new Entry { value = result, lastUse = ++useClock };
        return result;
    }

    /// <summary>Preferred size of the text at the size it would be drawn with (best fit applied).</summary>
    public static TextMetrics Measure(in TextRequest request)
    {
        if (request.text.Length == 0 || rasterizer == null) return default;
        return Resolve(request).metrics;
    }

    /// <summary>The font size a request is drawn at: its own, or under best fit the largest size in the range whose
    /// text fits the box (the smallest when none does).</summary>
    public static int ResolveFontSize(in TextRequest request)
    {
        if (request.text.Length == 0 || rasterizer == null) return request.settings.fontSize;
        return Resolve(request).size;
    }

    private static (int size, TextMetrics metrics) Resolve(in TextRequest request)
    {
        if (Measures.TryGetValue(request, out var known)) return known;
        var r = rasterizer!;
        var s = request.settings;
        (int, TextMetrics) found;
        if (!s.bestFit || (s.boxWidth <= 0 && s.boxHeight <= 0))
        {
            found = (Math.Max(1, s.fontSize), r.Measure(request, Math.Max(1, s.fontSize)));
        }
        else
        {
            int lo = Math.Max(1, Math.Min(s.bestFitMinSize, s.bestFitMaxSize));
            int hi = Math.Max(lo, s.bestFitMaxSize);
            var best = (lo, r.Measure(request, lo));
            // Binary search over sizes: fitting gets no easier as the size grows.
            int a = lo + 1, b = hi;
            while (a <= b)
            {
                int mid = (a + b) >>> 1;
                var m = r.Measure(request, mid);
                if (Fits(m, s)) { best = (mid, m); a = mid + 1; }
                else b = mid - 1;
            }
            found = best;
        }
        if (Measures.Count >= Math.Max(1, Capacity) * 2) Measures.Clear();
        Measures[request] = found;
        return found;
    }

    private static bool Fits(TextMetrics m, in TextSettings s) =>
        (s.boxWidth <= 0 || m.width <= s.boxWidth + 0.01f) && (s.boxHeight <= 0 || m.height <= s.boxHeight + 0.01f);

    private static void EvictOldest()
    {
        TextRequest oldest = default;
        long min = long.MaxValue;
        foreach (var (key, e) in Cache)
        {
            if (e.lastUse < min) { min = e.lastUse; oldest = key; }
        }
        if (min != long.MaxValue && Cache.Remove(oldest, out var gone)) gone.value.texture.ReleaseNative();
    }
}
