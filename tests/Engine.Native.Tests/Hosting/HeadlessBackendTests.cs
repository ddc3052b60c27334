/*
 * Draws into a 16x16 headless backend and reads the pixels back, to pin down what callers of the
 * renderer may rely on: colour order, origin, blending, clipping, texture ids and argument checks.
 * A drawing test makes its own backend, issues quads or a clip between BeginFrame and EndFrame,
 * and then looks up single pixels in the copied frame. Coordinates are pixels with y growing
 * downwards, so expected values can be worked out by hand from the quad corners.
 */
using Engine.Native.Sdl;
using Engine.Rendering;

namespace Engine.Native.Tests.Hosting;

public class HeadlessBackendTests
{
    private const int Size = 16;

    private static SdlRenderBackend NewBackend()
    {
        SdlSetup.InitHeadless();
        return SdlRenderBackend.CreateHeadless(Size, Size);
    }

    /// <summary>
    /// Corners run clockwise from the top left, and the two triangles 0-1-2 and 0-2-3 share the
    /// diagonal. Texture coordinates span 0 to 1 over the quad, so a texture is stretched to fit.
    /// Texture id 0 means no texture: the vertex colour alone is painted.
    /// </summary>
    private static void Quad(SdlRenderBackend b, int tex, float x0, float y0, float x1, float y1, Color c)
    {
        Span<Vertex> v = stackalloc Vertex[4];
        v[0] = new Vertex(x0, y0, c, 0, 0);
        v[1] = new Vertex(x1, y0, c, 1, 0);
        v[2] = new Vertex(x1, y1, c, 1, 1);
        v[3] = new Vertex(x0, y1, c, 0, 1);
        ReadOnlySpan<int> idx = [0, 1, 2, 0, 2, 3];
        b.DrawGeometry(tex, v, idx);
    }

    private static byte[] Read(SdlRenderBackend b)
    {
        var px = new byte[b.PixelWidth * b.PixelHeight * 4];
        Assert.True(b.ReadPixels(px));
        return px;
    }

    /// <summary>
    /// Rows are tightly packed, four bytes a pixel: (12, 9) starts at byte (9 * 16 + 12) * 4 = 624.
    /// The row length is Size, so this suits only frames from NewBackend.
    /// </summary>
    private static (int r, int g, int b, int a) At(byte[] px, int x, int y)
    {
        int i = (y * Size + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void Solid_and_textured_geometry_land_where_drawn_with_rgba_order_and_top_left_origin()
    {
        using var b = NewBackend();
        // 4x4 texture: top two rows red, bottom two rows green, fully opaque.
        var tex = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                tex[i] = (byte)(y < 2 ? 255 : 0); tex[i + 1] = (byte)(y < 2 ? 0 : 255); tex[i + 2] = 0; tex[i + 3] = 255;
            }
        int id = b.CreateTexture(4, 4, tex);
        Assert.NotEqual(0, id);

        b.BeginFrame(new Color(0, 0, 1, 1));
        Quad(b, 0, 0, 0, 8, 8, new Color(1, 1, 0, 1));      // top-left quarter: solid yellow
        Quad(b, id, 8, 8, 16, 16, new Color(1, 1, 1, 1));   // bottom-right quarter: the texture, upright
        b.EndFrame();
        var px = Read(b);

        Assert.Equal((255, 255, 0, 255), At(px, 1, 1));
        Assert.Equal((255, 255, 0, 255), At(px, 6, 6));
        Assert.Equal((0, 0, 255, 255), At(px, 12, 2));      // untouched: clear colour
        Assert.Equal((0, 0, 255, 255), At(px, 2, 12));
        // The 4x4 texture covers 8x8 pixels, so each texel row fills two pixel rows: 8 to 11 are
        // red, 12 to 15 green. Rows 9 and 14 stay clear of the seam at 12.
        Assert.Equal((255, 0, 0, 255), At(px, 12, 9));      // texture's top rows at the top
        Assert.Equal((0, 255, 0, 255), At(px, 12, 14));
    }

    [Fact]
    public void Vertex_colour_tints_textures_and_alpha_blends_over_the_frame()
    {
        using var b = NewBackend();
        var white = new byte[2 * 2 * 4];
        Array.Fill(white, (byte)255);
        int id = b.CreateTexture(2, 2, white);

        b.BeginFrame(new Color(0, 0, 0, 1));
        Quad(b, id, 0, 0, 8, 16, new Color(0, 1, 0, 1));     // green tint
        Quad(b, 0, 8, 0, 16, 16, new Color(1, 1, 1, 0.5f));  // half-transparent white over black
        b.EndFrame();
        var px = Read(b);

        Assert.Equal((0, 255, 0, 255), At(px, 4, 8));
        var (r, g, bl, a) = At(px, 12, 8);
        // Half of 255 is 127.5; the range leaves room for rounding in the blend.
        Assert.InRange(r, 125, 130);
        Assert.InRange(g, 125, 130);
        Assert.InRange(bl, 125, 130);
        // Blending must leave the frame opaque: 0.5 + 1 * (1 - 0.5) = 1.
        Assert.Equal(255, a);
    }

    /// <summary>
    /// Each row pairs a clip with the number of pixels it should let through. For the one past the
    /// edge, 16 - 12 = 4 columns and rows remain of the 10 asked for.
    /// </summary>
    public static TheoryData<PixelRect?, int> Clips => new()
    {
        { null, Size * Size },
        { new PixelRect(4, 2, 6, 5), 6 * 5 },
        { new PixelRect(12, 12, 10, 10), 4 * 4 },   // runs past the edge
        { new PixelRect(3, 3, 0, 0), 0 },
        { new PixelRect(8, 8, -4, 5), 0 },          // inverted: must hide everything, not switch clipping off
        { new PixelRect(40, 40, 5, 5), 0 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_rectangle_limits_drawing_to_its_pixels(PixelRect? clip, int expectedPainted)
    {
        using var b = NewBackend();
        b.BeginFrame(new Color(0, 0, 0, 1));
        b.SetClip(clip);
        // The quad overshoots the frame by 4 pixels on each side, so nothing but the clip and the
        // frame edge can limit what is painted.
        Quad(b, 0, -4, -4, 20, 20, new Color(1, 1, 1, 1));
        b.EndFrame();
        var px = Read(b);

        int painted = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool white = At(px, x, y) == (255, 255, 255, 255);
                if (white) painted++;
                // The count alone would accept the right number of pixels in the wrong place, so
                // each white one is also checked against the clip. With a null clip the pattern
                // fails and the check is skipped.
                if (clip is { } c && white)
                    Assert.True(x >= c.X && x < c.X + c.Width && y >= c.Y && y < c.Y + c.Height, $"painted ({x},{y}) outside the clip");
            }
        Assert.Equal(expectedPainted, painted);
    }

    [Fact]
    public void Next_frame_starts_without_the_previous_clip()
    {
        using var b = NewBackend();
        b.BeginFrame(new Color(0, 0, 0, 1));
        b.SetClip(new PixelRect(0, 0, 1, 1));
        b.EndFrame();
        b.BeginFrame(new Color(1, 0, 0, 1));
        b.EndFrame();
        var px = Read(b);
        Assert.Equal((255, 0, 0, 255), At(px, 15, 15));
    }

    [Fact]
    public void Textures_update_in_place_and_ids_are_reused_after_destroy()
    {
        using var b = NewBackend();
        var red = new byte[] { 255, 0, 0, 255 };
        var blue = new byte[] { 0, 0, 255, 255 };
        int a = b.CreateTexture(1, 1, red);
        int c = b.CreateTexture(1, 1, red);
        // The id stays valid across the update; only the texels behind it change.
        b.UpdateTexture(c, blue);

        b.BeginFrame(new Color(0, 0, 0, 1));
        Quad(b, c, 0, 0, 16, 16, new Color(1, 1, 1, 1));
        b.EndFrame();
        Assert.Equal((0, 0, 255, 255), At(Read(b), 8, 8));

        b.DestroyTexture(a);
        // A destroyed id must throw until it is handed out again. After the CreateTexture below,
        // the same number names a new texture, so a caller holding on to the old id would draw
        // that one.
        Assert.Throws<ArgumentException>(() => b.DrawGeometry(a, new Vertex[3], new[] { 0, 1, 2 }));
        Assert.Equal(a, b.CreateTexture(1, 1, red));
    }

    [Fact]
    public void Bad_sizes_and_indices_are_refused_instead_of_reading_past_buffers()
    {
        using var b = NewBackend();
        // A 2x2 texture needs 2 * 2 * 4 = 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => b.CreateTexture(2, 2, new byte[15]));
        int id = b.CreateTexture(2, 2, new byte[16]);
        Assert.Throws<ArgumentException>(() => b.UpdateTexture(id, new byte[4]));
        // Three vertices allow indices 0 to 2; 3 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.DrawGeometry(0, new Vertex[3], new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => b.ReadPixels(new byte[Size * Size * 4 - 1]));
    }
}
