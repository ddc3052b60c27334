using Engine.Native.Sdl;
using Engine.Rendering;

namespace Engine.Native.Tests.Rendering;

/// <summary>On the software renderer an opaque texture drawn at full alpha is copied rather than blended: the
/// picture must be exactly the blended one, and anything translucent (the vertices or the texture) still blends.</summary>
public class OpaqueCopyTests
{
    private const int W = 96, H = 72;

    // A pattern with a soft gradient; "leaky" has one translucent pixel far from the corner drawn below.
    private static byte[] Pattern(bool leaky)
    {
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int o = (y * 64 + x) * 4;
                px[o] = (byte)(x * 4); px[o + 1] = (byte)(y * 4); px[o + 2] = (byte)((x ^ y) * 4); px[o + 3] = 255;
            }
        if (leaky) px[(63 * 64 + 63) * 4 + 3] = 254;
        return px;
    }

    private static byte[] Draw(SdlRenderBackend b, int tex, Engine.Color tint, bool turned)
    {
        // A turned, magnified quad from the top-left quarter of the texture over a background it must hide.
        float c = turned ? 0.8f : 1, s = turned ? 0.6f : 0;
        (float X, float Y) P(float x, float y) => (48 + x * c - y * s, 36 + x * s + y * c);
        var corners = new[] { P(-30, -25), P(30, -25), P(30, 25), P(-30, 25) };
        (float U, float V)[] uv = { (0, 0), (0.45f, 0), (0.45f, 0.45f), (0, 0.45f) };
        var v = new Vertex[4];
        for (int i = 0; i < 4; i++) v[i] = new Vertex(corners[i].X, corners[i].Y, tint, uv[i].U, uv[i].V);
        b.BeginFrame(new Engine.Color(0.2f, 0.5f, 0.9f, 1));
        b.DrawGeometry(tex, v, new[] { 0, 1, 2, 0, 2, 3 });
        b.EndFrame();
        var px = new byte[W * H * 4];
        Assert.True(b.ReadPixels(px));
        return px;
    }

    public static TheoryData<float, float, bool> Cases => new()
    {
        { 1f, 1f, false },
        { 1f, 1f, true },
        { 0.7f, 1f, true },   // tinted, still opaque
        { 1f, 0.5f, true },   // translucent vertices blend with the background
        { 1f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Opaque_textures_draw_the_same_pixels_as_blended_ones(float tint, float alpha, bool turned)
    {
        using var b = SdlRenderBackend.CreateHeadless(W, H);
        Assert.True(b.CutsGeometryAtEdges);
        int opaque = b.CreateTexture(64, 64, Pattern(leaky: false));
        int blended = b.CreateTexture(64, 64, Pattern(leaky: true));
        var color = new Engine.Color(tint, 1, tint, alpha);
        Assert.Equal(Draw(b, blended, color, turned), Draw(b, opaque, color, turned));
    }

    [Fact]
    public void A_texture_that_gains_translucent_pixels_blends_again()
    {
        using var b = SdlRenderBackend.CreateHeadless(W, H);
        int tex = b.CreateTexture(64, 64, Pattern(leaky: false));
        int reference = b.CreateTexture(64, 64, Pattern(leaky: true));
        var hole = Pattern(leaky: true);
        for (int i = 3; i < 16 * 64 * 4; i += 4) hole[i] = 40; // the drawn corner's top rows see through
        b.UpdateTexture(tex, hole);
        b.UpdateTexture(reference, hole);
        Assert.Equal(Draw(b, reference, Engine.Color.white, false), Draw(b, tex, Engine.Color.white, false));
        var background = Draw(b, tex, Engine.Color.white, false);
        Assert.NotEqual(Draw(b, b.CreateTexture(64, 64, Pattern(leaky: false)), Engine.Color.white, false), background);
    }
}
