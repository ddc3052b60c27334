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
    // The whole picture as the batch sees it; the part at (x, y) is what lands in the offscreen image.
    private static readonly ShiftedBackend tiles = new();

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
                    tiles.Set(backend, -x, -y, w, h);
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
}
