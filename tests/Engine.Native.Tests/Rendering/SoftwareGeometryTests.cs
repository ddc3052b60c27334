using Engine.Native.Sdl;
using Engine.Rendering;

namespace Engine.Native.Tests.Rendering;

/// <summary>What the software renderer draws for textured quads must match where their texture coordinates point.</summary>
public class SoftwareGeometryTests
{
    // 2x2 texture, one colour per quadrant: red top-left, green top-right, blue bottom-right, white bottom-left.
    private static readonly (float U, float V)[] Corners = { (0, 0), (1, 0), (1, 1), (0, 1) };
    private static readonly byte[][] Quadrant = { new byte[] { 255, 0, 0 }, new byte[] { 0, 255, 0 }, new byte[] { 0, 0, 255 }, new byte[] { 255, 255, 255 } };

    private static int MakeQuadrants(SdlRenderBackend b, int size, int height = 0)
    {
        int hgt = height > 0 ? height : size;
        var px = new byte[size * hgt * 4];
        for (int y = 0; y < hgt; y++)
            for (int x = 0; x < size; x++)
            {
                int q = y < hgt / 2 ? (x < size / 2 ? 0 : 1) : (x < size / 2 ? 3 : 2);
                int o = (y * size + x) * 4;
                px[o] = Quadrant[q][0]; px[o + 1] = Quadrant[q][1]; px[o + 2] = Quadrant[q][2]; px[o + 3] = 255;
            }
        return b.CreateTexture(size, hgt, px);
    }

    private static byte[] Draw(SdlRenderBackend b, int tex, float x0, float y0, float x1, float y1, int turn, bool mirror, bool reverseWinding)
    {
        // Screen corners TL, TR, BR, BL take the texture corners turned by quarter steps (and optionally mirrored).
        (float X, float Y)[] screen = { (x0, y0), (x1, y0), (x1, y1), (x0, y1) };
        Span<Vertex> v = stackalloc Vertex[4];
        for (int i = 0; i < 4; i++)
        {
            int k = mirror ? (turn - i + 8) % 4 : (i + turn) % 4;
            v[i] = new Vertex(screen[i].X, screen[i].Y, Engine.Color.white, Corners[k].U, Corners[k].V);
        }
        ReadOnlySpan<int> idx = reverseWinding ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
        b.BeginFrame(new Engine.Color(0, 0, 0, 1));
        b.DrawGeometry(tex, v, idx);
        b.EndFrame();
        var px = new byte[b.PixelWidth * b.PixelHeight * 4];
        b.ReadPixels(px);
        return px;
    }

    private static string ColourAt(byte[] px, int w, int x, int y)
    {
        int o = (y * w + x) * 4;
        return $"{px[o]},{px[o + 1]},{px[o + 2]}";
    }

    public static TheoryData<int, bool, bool> Turns()
    {
        var d = new TheoryData<int, bool, bool>();
        for (int turn = 0; turn < 4; turn++)
            foreach (bool mirror in new[] { false, true })
                foreach (bool reverse in new[] { false, true })
                    d.Add(turn, mirror, reverse);
        return d;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Quarter_turned_and_mirrored_quads_show_each_corner_where_it_was_mapped(int turn, bool mirror, bool reverseWinding)
    {
        SdlSetup.InitHeadless();
        using var b = SdlRenderBackend.CreateHeadless(160, 120);
        int tex = MakeQuadrants(b, 8);
        // A wide quad, so a turn cannot be mistaken for the original orientation.
        var px = Draw(b, tex, 20, 20, 140, 100, turn, mirror, reverseWinding);
        (int X, int Y)[] probes = { (40, 35), (120, 35), (120, 85), (40, 85) };
        for (int i = 0; i < 4; i++)
        {
            int k = mirror ? (turn - i + 8) % 4 : (i + turn) % 4;
            var want = Quadrant[k];
            Assert.Equal($"{want[0]},{want[1]},{want[2]}", ColourAt(px, 160, probes[i].X, probes[i].Y));
        }
    }

    [Theory]
    // output size, quad (possibly spilling past the edges), texture size
    [InlineData(1280, 720, -300, -40, 1700, 760, 64)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440, 64)]
    [InlineData(2560, 1440, -600, -80, 3400, 1520, 64)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 512)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 1024)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 2048)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440, 2048)]
    [InlineData(1280, 720, 0, 0, 1280, 720, 2048)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 1300, 2900)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 1300, 3600)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 2600, 5800)]
    // A wall piece at a fractional edge: not blitted as a rectangle, so both halves go through the rasterizer.
    [InlineData(2560, 1440, 848, 0, 1714.9f, 1440, 1024, 1440)]
    public void Large_textured_quads_cover_the_output_with_the_right_quadrants(int w, int h, float x0, float y0, float x1, float y1, int texSize, int texHeight = 0)
    {
        SdlSetup.InitHeadless();
        using var b = SdlRenderBackend.CreateHeadless(w, h);
        int tex = MakeQuadrants(b, texSize, texHeight);
        var px = Draw(b, tex, x0, y0, x1, y1, 0, false, false);
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        for (int y = Math.Max(4, (int)y0 + 4); y < Math.Min(h, y1); y += h / 24)
            for (int x = Math.Max(4, (int)x0 + 4); x < Math.Min(w, x1); x += w / 32)
            {
                int q = y < cy ? (x < cx ? 0 : 1) : (x < cx ? 3 : 2);
                // Linear filtering blends across the middle for about a stretched texel.
                if (Math.Abs(x - cx) < Math.Max(2, (x1 - x0) / texSize * 1.5f) || Math.Abs(y - cy) < Math.Max(2, (y1 - y0) / texSize * 1.5f)) continue;
                var want = Quadrant[q];
                Assert.True($"{want[0]},{want[1]},{want[2]}" == ColourAt(px, w, x, y), $"at {x},{y}: {ColourAt(px, w, x, y)}");
            }
    }
}

public class ClippedWallReplayTests
{
    [Theory]
    [InlineData(64, 64)]
    [InlineData(512, 1024)]
    [InlineData(1024, 2048)]
    [InlineData(2048, 2048)]
    public void A_wall_piece_cut_at_the_bottom_edge_keeps_both_halves(int tw, int th)
    {
        SdlSetup.InitHeadless();
        using var b = SdlRenderBackend.CreateHeadless(2560, 1440);
        var white = new byte[tw * th * 4];
        Array.Fill(white, (byte)255);
        int id = b.CreateTexture(tw, th, white);
        var c = Engine.Color.white;
        Vertex[] v =
        {
            new(-1f, 1415.1f, c, 0.0173f, 0.9827f), new(-1f, 1440f, c, 0.0173f, 1f), new(850.9f, 1440f, c, 1f, 1f),
            new(850.9f, 0f, c, 1f, 0f), new(-1f, 1415.1f, c, 0.0173f, 0.9827f), new(850.9f, 0f, c, 1f, 0f), new(-1f, 0f, c, 0.0173f, 0f),
        };
        int[] idx = { 0, 1, 2, 0, 2, 3, 4, 5, 6 };
        b.BeginFrame(new Engine.Color(0, 0, 0, 1));
        b.DrawGeometry(id, v, idx);
        b.EndFrame();
        var px = new byte[2560 * 1440 * 4];
        b.ReadPixels(px);
        int R(int x, int y) => px[(y * 2560 + x) * 4];
        Assert.True(R(800, 1300) > 128 && R(50, 100) > 128, $"lower right {R(800, 1300)}, upper left {R(50, 100)}");
    }
}
