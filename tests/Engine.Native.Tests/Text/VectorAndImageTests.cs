using System.Numerics;
using Engine.Native.Skia;
using Engine.Rendering.Vector;
using SkiaSharp;

namespace Engine.Native.Tests.Text;

public sealed class VectorAndImageTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "text", "shapes.svg");

    public VectorAndImageTests()
    {
        SpriteFactory.SetResolutionScale(1);
        SpriteFactory.Install(new SkiaVectorRasterizer(), new SkiaImageDecoder());
    }

    public void Dispose()
    {
        SpriteFactory.Install(null, null);
        SpriteFactory.SetResolutionScale(1);
    }

    private static (int r, int g, int b, int a) Px(Texture2D t, int x, int y)
    {
        var p = t.Pixels;
        int i = (y * t.width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    // Points in image pixels at scale 2 (drawing is 100x50, view box 200x100: one view unit = one pixel).
    [Theory]
    [InlineData(5, 20, 240, 0, 15, 255)]     // gradient start: red
    [InlineData(95, 20, 15, 0, 240, 255)]    // gradient end: blue
    [InlineData(150, 50, 0, 255, 0, 255)]    // circle centre: green fill
    [InlineData(150, 12, 0, 0, 0, 255)]      // on the stroke ring (radius 40, width 10)
    [InlineData(150, 3, 0, 0, 0, 0)]         // outside the stroke
    [InlineData(50, 75, 255, 255, 0, 128)]   // half-opaque yellow, straight alpha keeps the full colour
    [InlineData(11, 61, 0, 0, 0, 0)]         // cut off by the rounded corner
    [InlineData(10, 97, 255, 0, 255, 255)]   // triangle from path data
    [InlineData(100, 95, 0, 0, 0, 0)]        // empty
    public void Svg_fixture_rasterizes_with_the_expected_colours(int x, int y, int r, int g, int b, int a)
    {
        var tex = SpriteFactory.TextureFromVector(SvgParser.Parse(File.ReadAllText(Fixture)), 2)!;
        Assert.Equal(200, tex.width);
        Assert.Equal(100, tex.height);
        var p = Px(tex, x, y);
        Assert.InRange(p.a, a - 8, a + 8);
        if (a > 0)
        {
            Assert.InRange(p.r, r - 20, r + 20);
            Assert.InRange(p.g, g - 20, g + 20);
            Assert.InRange(p.b, b - 20, b + 20);
        }
    }

    [Fact]
    public void Model_arcs_and_round_strokes_draw_where_expected()
    {
        var d = new VectorDrawing(40, 40);
        // A half disc: from the left of the circle, arc over the top to the right, closed along the diameter.
        d.Add(new VectorShape(new VectorPath().MoveTo(0, 20).ArcTo(20, 20, 0, false, true, 40, 20).Close(), Color.blue));
        d.Add(new VectorShape(new VectorPath().MoveTo(10, 35).LineTo(30, 35), null,
            new VectorStroke(Color.red, 4) { cap = StrokeCap.Round }));
        var tex = SpriteFactory.TextureFromVector(d, 1)!;
        Assert.Equal(255, Px(tex, 20, 5).b);   // top half filled
        Assert.Equal(0, Px(tex, 20, 27).a);    // bottom half empty
        Assert.True(Px(tex, 9, 35).a > 100);   // round cap reaches past the end point
        Assert.Equal(0, Px(tex, 5, 35).a);
    }

    [Fact]
    public void Vector_sprite_redraws_sharper_after_a_large_resize()
    {
        var sprite = SpriteFactory.FromVector(SvgParser.Parse(File.ReadAllText(Fixture)), 100)!;
        Assert.Equal(100, sprite.texture.width);
        var world = sprite.bounds;
        SpriteFactory.SetResolutionScale(2);
        Assert.Equal(200, sprite.texture.width);
        Assert.Equal(world, sprite.bounds);
        Assert.Equal(0, Px(sprite.texture, 150, 50).r);
        Assert.Equal(255, Px(sprite.texture, 150, 50).g);
    }

    [Fact]
    public void Png_decodes_to_straight_alpha()
    {
        // 2x1: an opaque orange pixel and a half-transparent one of the same colour.
        var src = new byte[] { 255, 128, 0, 255, 255, 128, 0, 128 };
        var path = Path.Combine(AppContext.BaseDirectory, "text-output", "two.png");
        TextRenderingTests.SavePng(path, src, 2, 1);
        var tex = SpriteFactory.TextureFromImage(File.ReadAllBytes(path), "two")!;
        Assert.Equal(2, tex.width);
        Assert.Equal(src, tex.Pixels.ToArray());
        Assert.Null(SpriteFactory.TextureFromImage(new byte[] { 1, 2, 3, 4 }));
    }

    [Fact]
    public void Resources_load_svg_and_png_files_as_sprites_and_textures()
    {
        var oldRoot = Resources.Root;
        var root = Path.Combine(Path.GetTempPath(), "textres-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Art"));
        try
        {
            File.Copy(Fixture, Path.Combine(root, "Art", "shapes.svg"));
            TextRenderingTests.SavePng(Path.Combine(root, "Art", "dot.png"), new byte[] { 1, 2, 3, 255 }, 1, 1);
            Resources.Root = root;
            SpriteFactory.RegisterResourceLoaders();
            var sprite = Resources.Load<Sprite>("Art/shapes");
            Assert.NotNull(sprite);
            Assert.Equal(100, sprite!.texture.width);
            Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
            var dot = Resources.Load<Texture2D>("Art/dot");
            Assert.NotNull(dot);
            Assert.Equal(new byte[] { 1, 2, 3, 255 }, dot!.Pixels.ToArray());
        }
        finally
        {
            Resources.Root = oldRoot;
            Directory.Delete(root, true);
        }
    }
}
