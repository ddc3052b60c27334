using Engine.Native.Sdl;
using Engine.Rendering;

namespace Engine.Native.Tests.Hosting;

/// <summary>Wide textured quads that stick out of the frame (a meadow, a room sliding away) must still cover what is visible.</summary>
public class OffscreenGeometryTests
{
    [Theory]
    // The first case lost its lower-right triangle in SDL's software rasterizer before geometry was clipped.
    [InlineData(2000, 260, -80, 1360, 547, 734)]
    [InlineData(1000, 260, -80, 1360, 547, 734)]
    [InlineData(2000, 260, 10, 1270, 547, 710)]
    [InlineData(2000, 260, -80, 1360, 547, 710)]
    [InlineData(2000, 260, 10, 1270, 547, 734)]
    [InlineData(200, 26, -80, 1360, 547, 734)]
    public void Quads_past_the_edges_fill_the_visible_part(int tw, int th, float x0, float x1, float yt, float yb)
    {
        SdlSetup.InitHeadless();
        using var b = SdlRenderBackend.CreateHeadless(1280, 720);
        var white = new byte[tw * th * 4];
        Array.Fill(white, (byte)255);
        int id = b.CreateTexture(tw, th, white);
        b.BeginFrame(new Engine.Color(0, 0, 0, 1));
        Span<Vertex> v = stackalloc Vertex[4];
        var c = new Engine.Color(0, 1, 0, 1);
        v[0] = new Vertex(x0, yb, c, 0, 1);
        v[1] = new Vertex(x1, yb, c, 1, 1);
        v[2] = new Vertex(x1, yt, c, 1, 0);
        v[3] = new Vertex(x0, yt, c, 0, 0);
        ReadOnlySpan<int> idx = [0, 1, 2, 0, 2, 3];
        b.DrawGeometry(id, v, idx);
        b.EndFrame();
        var px = new byte[1280 * 720 * 4];
        b.ReadPixels(px);
        int G(int x, int y) => px[(y * 1280 + x) * 4 + 1];
        Assert.True(G(1200, 700) > 128 && G(50, 560) > 128, $"br={G(1200, 700)} tl={G(50, 560)}");
    }
}

public class BackendLifetimeTests
{
    [Fact]
    public void A_texture_outlives_its_backend_and_moves_to_the_next_one()
    {
        SdlSetup.InitHeadless();
        var tex = new Engine.Texture2D(2, 2, new byte[16], "kept");
        var first = SdlRenderBackend.CreateHeadless(8, 8);
        Assert.NotEqual(0, tex.Upload(first));
        first.Dispose();
        tex.ReleaseNative(); // a cache letting go of it after the old backend is gone
        using var second = SdlRenderBackend.CreateHeadless(8, 8);
        Assert.NotEqual(0, tex.Upload(second));
    }
}
