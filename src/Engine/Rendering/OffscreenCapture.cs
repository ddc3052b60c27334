namespace Engine.Rendering;

/// <summary>
/// Draws the scene as it stands for a screen <c>scale</c> times larger, for a screenshot: cameras and canvases lay
/// out for that size as they would on such a screen, vector art is drawn again at that resolution, and nothing of
/// the game runs in between. The picture is drawn in tiles through one offscreen image of at most the screen's
/// size, so no renderer limit on image sizes applies, and a software rasterizer is never asked for more than a
/// normal frame asks of it. The immediate-mode GUI is left out: it already took this frame's input.
/// </summary>
internal static class OffscreenCapture
{
    private static readonly TileBackend tiles = new();

    public static bool Draw(IRenderBackend backend, int scale, byte[] pixels)
    {
        int sw = Screen.width, sh = Screen.height, w = sw * scale, h = sh * scale;
        // A software rasterizer gets tiles of a quarter of a screen over the scale: the art is drawn again with
        // textures scale times larger, and its fixed point overflows for big triangles of big textures.
        bool small = backend.CutsGeometryAtEdges;
        int tileW = small ? (sw + 1) / 2 : sw, tileH = small ? (sh + 2 * scale - 1) / (2 * scale) : sh;
        if (!backend.BeginOffscreen(tileW, tileH))
        {
            Log.Error($"Screenshot: the renderer cannot draw a {tileW}x{tileH} picture");
            return false;
        }
        float art = SpriteFactory.resolutionScale;
        var tile = new byte[tileW * tileH * 4];
        try
        {
            Screen.SetSizeQuietly(w, h);
            SpriteFactory.SetResolutionScale(art * scale);
            UI.UISystem.RefreshScales();
            for (int y = 0; y < h; y += tileH)
            {
                for (int x = 0; x < w; x += tileW)
                {
                    tiles.Set(backend, x, y, w, h);
                    RenderSystem.Render(tiles, gui: false);
                    if (backend.PixelWidth != tileW || backend.PixelHeight != tileH || !backend.ReadPixels(tile))
                    {
                        Log.Error("Screenshot: the renderer could not read the frame");
                        return false;
                    }
                    int cw = Math.Min(tileW, w - x), ch = Math.Min(tileH, h - y);
                    for (int row = 0; row < ch; row++)
                        Buffer.BlockCopy(tile, row * tileW * 4, pixels, ((y + row) * w + x) * 4, cw * 4);
                }
            }
            return true;
        }
        finally
        {
            tiles.Set(null, 0, 0, 0, 0);
            backend.EndOffscreen();
            Screen.SetSizeQuietly(sw, sh);
            SpriteFactory.SetResolutionScale(art);
            UI.UISystem.RefreshScales();
        }
    }

    /// <summary>The whole picture as the batch sees it; the part at (x, y) is what lands in the offscreen image.</summary>
    private sealed class TileBackend : IRenderBackend, IBackendWrapper
    {
        private IRenderBackend? inner;
        private float dx, dy;
        private int width, height;
        private Vertex[] moved = new Vertex[256];

        public void Set(IRenderBackend? backend, int x, int y, int w, int h)
        {
            inner = backend;
            dx = -x;
            dy = -y;
            width = w;
            height = h;
        }

        private IRenderBackend In => inner ?? throw new InvalidOperationException("no capture is being drawn");
        public IRenderBackend Inner => In;
        public int PixelWidth => width;
        public int PixelHeight => height;
        public bool CutsGeometryAtEdges => In.CutsGeometryAtEdges;
        public int CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => In.CreateTexture(w, h, rgba);
        public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba) => In.UpdateTexture(textureId, rgba);
        public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba) => In.UpdateTextureRegion(textureId, region, rgba);
        public void DestroyTexture(int textureId) => In.DestroyTexture(textureId);
        public void BeginFrame(Color clearColor) => In.BeginFrame(clearColor);
        public void Clear(Color color) => In.Clear(color);
        public void EndFrame() => In.EndFrame();
        public bool ReadPixels(Span<byte> rgba) => In.ReadPixels(rgba);

        public void SetClip(PixelRect? rect) =>
            In.SetClip(rect is { } r ? r with { X = r.X + (int)dx, Y = r.Y + (int)dy } : null);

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
            In.DrawGeometry(textureId, moved.AsSpan(0, vertices.Length), indices);
        }
    }
}
