using Engine.Native.Sdl;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Tests.Rendering;

/// <summary>What the software renderer draws for textured triangles must match where their texture coordinates point,
/// cover what they cover, and leave nothing of the background showing between neighbours.</summary>
public class SoftwareGeometryTests
{
    // One colour per quadrant: red top left, green top right, blue bottom right, white bottom left.
    private static readonly (float U, float V)[] Corners = { (0, 0), (1, 0), (1, 1), (0, 1) };
    private static readonly string[] Quadrant = { "255,0,0", "0,255,0", "0,0,255", "255,255,255" };

    private static int MakeQuadrants(SdlRenderBackend b, int width, int height = 0)
    {
        if (height <= 0) height = width;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int q = y < height / 2 ? (x < width / 2 ? 0 : 1) : (x < width / 2 ? 3 : 2);
                int o = (y * width + x) * 4;
                px[o] = (byte)(q is 0 or 3 ? 255 : 0); px[o + 1] = (byte)(q is 1 or 3 ? 255 : 0); px[o + 2] = (byte)(q >= 2 ? 255 : 0); px[o + 3] = 255;
            }
        return b.CreateTexture(width, height, px);
    }

    private static int MakeWhite(SdlRenderBackend b, int width, int height)
    {
        var px = new byte[width * height * 4];
        Array.Fill(px, (byte)255);
        return b.CreateTexture(width, height, px);
    }

    private static byte[] Draw(SdlRenderBackend b, int tex, ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx)
    {
        b.BeginFrame(new Engine.Color(0, 0, 0, 1));
        b.DrawGeometry(tex, v, idx);
        b.EndFrame();
        var px = new byte[b.PixelWidth * b.PixelHeight * 4];
        b.ReadPixels(px);
        return px;
    }

    // Screen corners TL, TR, BR, BL get the texture's corners turned by quarter steps, optionally mirrored.
    private static Vertex[] Rectangle(float x0, float y0, float x1, float y1, int turn, bool mirror)
    {
        (float X, float Y)[] screen = { (x0, y0), (x1, y0), (x1, y1), (x0, y1) };
        var v = new Vertex[4];
        for (int i = 0; i < 4; i++)
        {
            var uv = Corners[MappedCorner(i, turn, mirror)];
            v[i] = new Vertex(screen[i].X, screen[i].Y, Engine.Color.white, uv.U, uv.V);
        }
        return v;
    }

    private static int MappedCorner(int screenCorner, int turn, bool mirror) => mirror ? (turn - screenCorner + 8) % 4 : (screenCorner + turn) % 4;

    private static string ColourAt(byte[] px, int w, int x, int y)
    {
        int o = (y * w + x) * 4;
        return $"{px[o]},{px[o + 1]},{px[o + 2]}";
    }

    // A convex shape covers one run of pixels per row and per column: background inside a run is a crack.
    private static int Cracks(byte[] px, int w, int h)
    {
        bool Lit(int x, int y) => px[(y * w + x) * 4] >= 128;
        int cracks = 0;
        for (int y = 0; y < h; y++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < w; x++) if (Lit(x, y)) { if (first < 0) first = x; last = x; }
            for (int x = first + 1; x < last; x++) if (!Lit(x, y)) cracks++;
        }
        for (int x = 0; x < w; x++)
        {
            int first = -1, last = -1;
            for (int y = 0; y < h; y++) if (Lit(x, y)) { if (first < 0) first = y; last = y; }
            for (int y = first + 1; y < last; y++) if (!Lit(x, y)) cracks++;
        }
        return cracks;
    }

    public static TheoryData<int, bool, bool, bool> Turns()
    {
        var d = new TheoryData<int, bool, bool, bool>();
        for (int turn = 0; turn < 4; turn++)
            foreach (bool mirror in new[] { false, true })
                foreach (bool reverse in new[] { false, true })
                    foreach (bool otherDiagonal in new[] { false, true })
                        d.Add(turn, mirror, reverse, otherDiagonal);
        return d;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turned_and_mirrored_rectangles_show_each_corner_where_it_was_mapped(int turn, bool mirror, bool reverseWinding, bool otherDiagonal)
    {
        SdlSetup.InitHeadless();
        using var b = SdlRenderBackend.CreateHeadless(160, 120);
        int tex = MakeQuadrants(b, 8);
        // Wide, so a turn cannot pass for the original orientation.
        var v = Rectangle(20, 20, 140, 100, turn, mirror);
        int[] idx = (otherDiagonal, reverseWinding) switch
        {
            (false, false) => [0, 1, 2, 0, 2, 3],
            (false, true) => [0, 2, 1, 0, 3, 2],
            (true, false) => [0, 1, 3, 1, 2, 3],
            (true, true) => [0, 3, 1, 1, 3, 2],
        };
        var px = Draw(b, tex, v, idx);
        (int X, int Y)[] probes = { (40, 35), (120, 35), (120, 85), (40, 85) };
        for (int i = 0; i < 4; i++)
            Assert.Equal(Quadrant[MappedCorner(i, turn, mirror)], ColourAt(px, 160, probes[i].X, probes[i].Y));
    }

    [Theory]
    // output, rectangle (possibly spilling past the edges), texture, quarter turns
    [InlineData(1280, 720, -300, -40, 1700, 760, 64, 64, 0)]
    [InlineData(2560, 1440, -600, -80, 3400, 1520, 64, 64, 0)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 512, 512, 0)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 2048, 2048, 0)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440, 2048, 2048, 0)]
    [InlineData(1280, 720, 0, 0, 1280, 720, 2048, 2048, 0)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 1300, 2900, 0)]
    [InlineData(2560, 1440, 0, 0, 640, 1440, 2600, 5800, 0)]
    [InlineData(2560, 1440, 848, 0, 1714.9f, 1440, 1024, 1440, 0)]
    [InlineData(2560, 1440, -30, 20, 2600, 1400, 2048, 2048, 1)]
    [InlineData(2560, 1440, 100, 100, 2400, 1300, 4096, 1024, 3)]
    public void Large_textured_rectangles_cover_the_output_with_the_right_quadrants(int w, int h, float x0, float y0, float x1, float y1, int texWidth, int texHeight, int turn)
    {
        SdlSetup.InitHeadless();
        using var b = SdlRenderBackend.CreateHeadless(w, h);
        int tex = MakeQuadrants(b, texWidth, texHeight);
        // The order sprites come in: bottom left, bottom right, top right, top left.
        var r = Rectangle(x0, y0, x1, y1, turn, false);
        Vertex[] v = { r[3], r[2], r[1], r[0] };
        var px = Draw(b, tex, v, [0, 1, 2, 0, 2, 3]);
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        // Linear filtering blends across the middle for about a stretched texel.
        float blendX = Math.Max(2, (x1 - x0) / Math.Min(texWidth, texHeight) * 1.5f), blendY = Math.Max(2, (y1 - y0) / Math.Min(texWidth, texHeight) * 1.5f);
        for (int y = Math.Max(4, (int)y0 + 4); y < Math.Min(h - 4, y1 - 4); y += h / 24)
            for (int x = Math.Max(4, (int)x0 + 4); x < Math.Min(w - 4, x1 - 4); x += w / 32)
            {
                if (Math.Abs(x - cx) < blendX || Math.Abs(y - cy) < blendY) continue;
                int corner = y < cy ? (x < cx ? 0 : 1) : (x < cx ? 3 : 2);
                string want = Quadrant[MappedCorner(corner, turn, false)];
                Assert.True(want == ColourAt(px, w, x, y), $"at {x},{y}: {ColourAt(px, w, x, y)}, want {want}");
            }
    }

    [Theory]
    // A quad (corners in order, split along the first-to-third diagonal) over black, texture size.
    // A turned rectangle of a big texture: both halves cut.
    [InlineData(2560, 1440, new float[] { 300, 200, 2300, 420, 2150, 1300, 150, 1080 }, 2048)]
    // The big half needs cutting, the thin one does not, and their diagonal must still be cut alike.
    [InlineData(2560, 1440, new float[] { 200, 300, 2400, 100, 2200, 1300, 1000, 760 }, 2048)]
    // Spilling past three sides: cut to the output first, then the pieces cut further.
    [InlineData(1280, 720, new float[] { -400, 100, 1100, -300, 1700, 650, 200, 1000 }, 4096)]
    // The renderer alone: an ordinary slanted quad, nothing reshaped.
    [InlineData(1280, 720, new float[] { 333.3f, 111.7f, 905.1f, 190.2f, 860.6f, 604.9f, 280.4f, 530.5f }, 64)]
    public void Neighbouring_triangles_leave_no_background_between_them(int w, int h, float[] quad, int texSize)
    {
        SdlSetup.InitHeadless();
        using var b = SdlRenderBackend.CreateHeadless(w, h);
        int tex = MakeWhite(b, texSize, texSize);
        var v = new Vertex[4];
        // The far quarter of the texture: no corner is near its origin, so no triangle fits by where it starts.
        for (int i = 0; i < 4; i++) v[i] = new Vertex(quad[i * 2], quad[i * 2 + 1], Engine.Color.white, 0.5f + Corners[i].U / 2, 0.5f + Corners[i].V / 2);
        var px = Draw(b, tex, v, [0, 1, 2, 0, 2, 3]);
        Assert.Equal(0, Cracks(px, w, h));
        // And it is drawn at all: both halves show around the diagonal's middle.
        float mx = (quad[0] + quad[4]) / 2, my = (quad[1] + quad[5]) / 2;
        float nx = quad[5] - quad[1], ny = quad[0] - quad[4];
        float len = MathF.Sqrt(nx * nx + ny * ny) / 40;
        Assert.Equal("255,255,255", ColourAt(px, w, (int)(mx + nx / len), (int)(my + ny / len)));
        Assert.Equal("255,255,255", ColourAt(px, w, (int)(mx - nx / len), (int)(my - ny / len)));
    }

    [Fact]
    public void Geometry_the_renderer_draws_right_reaches_it_as_it_is()
    {
        SdlSetup.InitHeadless();
        using var ours = SdlRenderBackend.CreateHeadless(640, 360);
        using var plain = SdlRenderBackend.CreateHeadless(640, 360);
        int a = MakeQuadrants(ours, 64), p = MakeQuadrants(plain, 64);
        // Sprites as the batch sends them, a mirrored one (a blit SDL gets right), a slanted one, and a big
        // triangle that only fits the fixed-point maths when started at another corner.
        var list = new List<Vertex>();
        var idx = new List<int>();
        void Quad(Vertex[] q, int[] order) { int first = list.Count; list.AddRange(q); idx.AddRange(order.Select(i => first + i)); }
        var s = Rectangle(10, 10, 90, 60, 0, false);
        Quad([s[3], s[2], s[1], s[0]], [0, 1, 2, 0, 2, 3]);
        Quad(Rectangle(100, 10, 180, 60, 1, true), [0, 1, 2, 0, 2, 3]);
        Quad([new(200, 20, Engine.Color.white, 0, 0), new(300, 40, Engine.Color.white, 1, 0), new(280, 120, Engine.Color.white, 1, 1), new(190, 100, Engine.Color.white, 0, 1)], [0, 1, 2, 0, 2, 3]);
        var v = list.ToArray();
        int[] indices = idx.ToArray();
        Assert.False(SoftwareGeometry.NeedsReshape(v, indices, 64, 64));
        Assert.Equal(PlainSdl(plain, p, v, indices), Draw(ours, a, v, indices));

        ours.DrawGeometry(a, v, indices); // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        ours.DrawGeometry(a, v, indices);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // (0,0) texel last is what SDL manages; (1,1) last overflows and is lost.
        int bigOurs = MakeWhite(ours, 4096, 4096), bigPlain = MakeWhite(plain, 4096, 4096);
        Vertex[] big = { new(0, 0, Engine.Color.white, 0, 0), new(640, 0, Engine.Color.white, 1, 0), new(640, 360, Engine.Color.white, 1, 1) };
        Assert.Equal(PlainSdl(plain, bigPlain, big, [1, 2, 0]), Draw(ours, bigOurs, big, [0, 1, 2]));
    }

    private static unsafe byte[] PlainSdl(SdlRenderBackend b, int tex, Vertex[] v, int[] idx)
    {
        b.BeginFrame(new Engine.Color(0, 0, 0, 1));
        fixed (Vertex* pv = v)
        fixed (int* pi = idx)
            SDL_RenderGeometry(b.Renderer, b.TextureHandle(tex), (SDL_Vertex*)pv, v.Length, pi, idx.Length);
        b.EndFrame();
        var px = new byte[b.PixelWidth * b.PixelHeight * 4];
        b.ReadPixels(px);
        return px;
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(512, 1024)]
    [InlineData(1024, 2048)]
    [InlineData(2048, 2048)]
    public void A_wall_piece_cut_at_the_bottom_edge_keeps_both_halves(int tw, int th)
    {
        SdlSetup.InitHeadless();
        using var b = SdlRenderBackend.CreateHeadless(2560, 1440);
        int id = MakeWhite(b, tw, th);
        var c = Engine.Color.white;
        // The call a wall piece of a call scene made at 2560x1440, after it was cut to the output.
        Vertex[] v =
        {
            new(-1f, 1415.1f, c, 0.0173f, 0.9827f), new(-1f, 1440f, c, 0.0173f, 1f), new(850.9f, 1440f, c, 1f, 1f),
            new(850.9f, 0f, c, 1f, 0f), new(-1f, 1415.1f, c, 0.0173f, 0.9827f), new(850.9f, 0f, c, 1f, 0f), new(-1f, 0f, c, 0.0173f, 0f),
        };
        var px = Draw(b, id, v, [0, 1, 2, 0, 2, 3, 4, 5, 6]);
        Assert.Equal(0, Cracks(px, 2560, 1440));
        Assert.True(px[(1300 * 2560 + 800) * 4] > 128 && px[(100 * 2560 + 50) * 4] > 128, "lower right or upper left half lost");
    }
}
