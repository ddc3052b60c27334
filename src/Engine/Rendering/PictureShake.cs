namespace Engine.Rendering;

/// <summary>
/// A short shake of the whole picture by a few pixels, the visible cue a desktop gives where a phone would vibrate.
/// It offsets everything drawn in a frame through a thin wrapper around the backend, so nothing else needs to know.
/// </summary>
public static class PictureShake
{
    private static double endTime = double.NegativeInfinity;
    private static double startTime;
    private static float amplitude;
    private static readonly OffsetBackend wrapper = new();

    static PictureShake() => StaticReset.Register(nameof(PictureShake), Reset);

    /// <summary>Shakes for <paramref name="seconds"/> (unscaled) by up to <paramref name="pixels"/>.</summary>
    public static void Start(float seconds, float pixels)
    {
        if (!(seconds > 0) || !(pixels > 0) || float.IsInfinity(seconds) || float.IsInfinity(pixels)) return;
        startTime = Time.unscaledTimeAsDouble;
        endTime = startTime + seconds;
        amplitude = MathF.Min(pixels, 32f);
    }

    public static bool IsShaking => Time.unscaledTimeAsDouble < endTime;

    /// <summary>The offset of this frame's picture: a fading side-to-side wobble, zero when still.</summary>
    public static (float X, float Y) Offset
    {
        get
        {
            double now = Time.unscaledTimeAsDouble;
            if (now >= endTime) return (0, 0);
            double t = now - startTime, len = endTime - startTime;
            float fade = (float)(1 - t / len);
            // A buzz, not a slide; rates that are no divisor of 60 so every frame of a 60 Hz picture moves.
            float x = MathF.Round(amplitude * fade * MathF.Sin((float)(t * 2 * Math.PI * 19 + 1)));
            float y = MathF.Round(amplitude * 0.5f * fade * MathF.Cos((float)(t * 2 * Math.PI * 13)));
            return (x, y);
        }
    }

    internal static IRenderBackend Wrap(IRenderBackend backend)
    {
        var (x, y) = Offset;
        if (x == 0 && y == 0) return backend;
        wrapper.Set(backend, x, y);
        return wrapper;
    }

    private static void Reset()
    {
        endTime = double.NegativeInfinity;
        startTime = 0;
        amplitude = 0;
    }

    private sealed class OffsetBackend : IRenderBackend, IBackendWrapper
    {
        private IRenderBackend inner = null!;
        private float dx, dy;
        private Vertex[] moved = new Vertex[256];

        public void Set(IRenderBackend backend, float x, float y)
        {
            inner = backend;
            dx = x;
            dy = y;
        }

        public IRenderBackend Inner => inner;
        public bool CutsGeometryAtEdges => inner.CutsGeometryAtEdges;
        public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba) => inner.UpdateTextureRegion(textureId, region, rgba);
        public int PixelWidth => inner.PixelWidth;
        public int PixelHeight => inner.PixelHeight;
        public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
        public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba) => inner.UpdateTexture(textureId, rgba);
        public void DestroyTexture(int textureId) => inner.DestroyTexture(textureId);
        public void BeginFrame(Color clearColor) => inner.BeginFrame(clearColor);
        public void Clear(Color color) => inner.Clear(color);
        public void EndFrame() => inner.EndFrame();
        public bool ReadPixels(Span<byte> rgba) => inner.ReadPixels(rgba);

        public void SetClip(PixelRect? rect) =>
            inner.SetClip(rect is { } r ? r with { X = r.X + (int)dx, Y = r.Y + (int)dy } : null);

        public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
        {
            if (moved.Length < vertices.Length) moved = new Vertex[Math.Max(vertices.Length, moved.Length * 2)];
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                v.X += dx;
                v.Y += dy;
                moved[i] = v;
            }
            inner.DrawGeometry(textureId, moved.AsSpan(0, vertices.Length), indices);
        }
    }
}
