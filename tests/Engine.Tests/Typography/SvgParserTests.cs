/*
 * Covers the way from SVG text to sprites: parsing paths, transforms, colours and whole documents,
 * fitting a view box, and drawing vector sprites at a resolution scale. The parser tests compare
 * results with hand-computed values, flattening path commands to strings first. The sprite tests
 * go through the static SpriteFactory, which keeps its rasterizer and scale between calls, so the
 * fixture sets both before a test and resets them afterwards. A fake rasterizer supplies blank
 * images of predictable size, which makes the pixel and world sizes easy to work out.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Vector;

namespace Engine.Tests.Typography;

public sealed class SvgParserTests
{
    private static string Cmds(string d)
    {
        var p = new VectorPath();
        SvgParser.ParsePathData(d, p);
        return string.Join(" ", p.commands.Select(Describe));
    }

    /// <summary>
    /// Coordinates are cut to two decimals to hide float noise. The two arc flags are printed side
    /// by side, so 01 means a small arc with sweep on.
    /// </summary>
    private static string Describe(PathCommand c) => c.kind switch
    {
        PathCommandKind.MoveTo => $"M{c.p0.X:0.##},{c.p0.Y:0.##}",
        PathCommandKind.LineTo => $"L{c.p0.X:0.##},{c.p0.Y:0.##}",
        PathCommandKind.QuadTo => $"Q{c.p0.X:0.##},{c.p0.Y:0.##},{c.p1.X:0.##},{c.p1.Y:0.##}",
        PathCommandKind.CubicTo => $"C{c.p0.X:0.##},{c.p0.Y:0.##},{c.p1.X:0.##},{c.p1.Y:0.##},{c.p2.X:0.##},{c.p2.Y:0.##}",
        PathCommandKind.ArcTo => $"A{c.p0.X:0.##},{c.p0.Y:0.##},{c.rotation:0.##},{(c.largeArc ? 1 : 0)}{(c.sweep ? 1 : 0)},{c.p1.X:0.##},{c.p1.Y:0.##}",
        _ => "Z",
    };

    /// <summary>
    /// Relative and shorthand commands must come out absolute. S mirrors the last control point:
    /// (2,1) about (3,0) gives (4,-1), while a lone s uses the current point. Arc flags are single
    /// digits, so 0110 reads as 0, 1, 10 and the arc ends at x = 10 + 10 = 20. A zero radius turns
    /// the arc into a line, Z moves the current point back to the subpath start, and bad data ends
    /// parsing but keeps the commands completed before it.
    /// </summary>
    [Theory]
    [InlineData("M10 20 L30 40", "M10,20 L30,40")]
    [InlineData("m10,20 l5,5 5,5", "M10,20 L15,25 L20,30")]
    [InlineData("M0 0 10 0 10 10z", "M0,0 L10,0 L10,10 Z")]
    [InlineData("M5 5 H20 v10 h-5 V0", "M5,5 L20,5 L20,15 L15,15 L15,0")]
    [InlineData("M0-1-2-3", "M0,-1 L-2,-3")]
    [InlineData("M.5.5L1e1,2E-1", "M0.5,0.5 L10,0.2")]
    [InlineData("M0 0C1 1 2 1 3 0S5 -1 6 0", "M0,0 C1,1,2,1,3,0 C4,-1,5,-1,6,0")]
    [InlineData("M0 0Q1 2 2 0T4 0", "M0,0 Q1,2,2,0 Q3,-2,4,0")]
    [InlineData("M0 0s1 1 2 0", "M0,0 C0,0,1,1,2,0")]
    [InlineData("M10 10a5 5 0 0110 0", "M10,10 A5,5,0,01,20,10")]
    [InlineData("M10 10A5 6 30 1 0 20 10", "M10,10 A5,6,30,10,20,10")]
    [InlineData("M0 0a0 5 0 0 1 10 0", "M0,0 L10,0")]
    [InlineData("M0 0 L10 10 Z l5 0", "M0,0 L10,10 Z L5,0")]
    [InlineData("M0 0 L10 x 20 20", "M0,0")]
    [InlineData("L5 5", "L5,5")]
    public void Path_data_becomes_absolute_commands(string d, string expected)
    {
        Assert.Equal(expected, Cmds(d));
    }

    [Theory]
    [InlineData("translate(10 20)", 1, 1, 11, 21)]
    [InlineData("scale(2)", 1, 1, 2, 2)]
    [InlineData("scale(2, 3)", 1, 1, 2, 3)]
    [InlineData("translate(10,0) scale(2)", 1, 1, 12, 2)]
    [InlineData("scale(2) translate(10,0)", 1, 1, 22, 2)]
    [InlineData("rotate(90)", 1, 0, 0, 1)]
    [InlineData("rotate(90 10 10)", 10, 0, 20, 10)]
    [InlineData("matrix(1 0 0 1 5 6)", 0, 0, 5, 6)]
    public void Transforms_apply_rightmost_first(string t, float x, float y, float ex, float ey)
    {
        // The order shows in x = 1: translate(10,0) scale(2) scales first, giving 2 and then 12,
        // while the reverse order moves first, giving 11 and then 22. With a centre of (10,10),
        // rotate(90) takes the offset (0,-10) to (10,0), hence (20,10).
        var p = Vector2.Transform(new Vector2(x, y), SvgParser.ParseTransform(t));
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }

    [Theory]
    [InlineData("#f00", 1, 0, 0, 1)]
    [InlineData("#00ff0080", 0, 1, 0, 0.502f)]
    [InlineData("rgb(0, 0, 255)", 0, 0, 1, 1)]
    [InlineData("rgb(100%,50%,0%)", 1, 0.5f, 0, 1)]
    [InlineData("White", 1, 1, 1, 1)]
    public void Colours_parse(string text, float r, float g, float b, float a)
    {
        // Channels are compared to two decimals, since byte values rarely hit round fractions: hex
        // 80 is 128 / 255, about 0.502.
        Assert.True(SvgParser.TryParseColor(text, out var c));
        Assert.Equal(r, c.r, 2);
        Assert.Equal(g, c.g, 2);
        Assert.Equal(b, c.b, 2);
        Assert.Equal(a, c.a, 2);
    }

    [Fact]
    public void Document_gives_shapes_with_inherited_paint_gradients_and_view_box()
    {
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="200" height="100" viewBox="0 0 20 10">
              <defs>
                <linearGradient id="base" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#000" stop-opacity="0.5"/></linearGradient>
                <linearGradient id="derived" xlink:href="#base" x2="1" y2="0"/>
              </defs>
              <g fill="red" stroke="#123456" stroke-width="2" opacity="0.5" transform="translate(1 2)">
                <circle cx="5" cy="5" r="4"/>
                <rect x="1" y="1" width="8" height="4" rx="1" style="fill:url(#derived); stroke:none"/>
              </g>
              <polygon points="0,0 4,0 2,3" fill="none" stroke="blue" stroke-linejoin="round"/>
              <ellipse cx="3" cy="3" rx="2" ry="1" display="none"/>
            </svg>
            """;
        var d = SvgParser.Parse(svg);
        Assert.Equal(200, d.width);
        Assert.Equal(new Rect(0, 0, 20, 10), d.viewBox);
        // Only the group and the polygon count: the defs block yields no drawable child, and
        // neither does the ellipse with display none.
        Assert.Equal(2, d.root.children.Count);

        var g = Assert.IsType<VectorGroup>(d.root.children[0]);
        Assert.Equal(0.5f, g.opacity);
        Assert.Equal(new Vector2(1, 2), g.transform.Translation);
        var circle = Assert.IsType<VectorShape>(g.children[0]);
        Assert.Equal(Color.red, Assert.IsType<SolidPaint>(circle.fill).color);
        Assert.Equal(2, circle.stroke!.width);
        Assert.Equal(1f, circle.opacity); // opacity belongs to the group, not inherited

        var rect = Assert.IsType<VectorShape>(g.children[1]);
        // The rect's own style beats the stroke inherited from the group, and none is stored as a
        // null stroke rather than an invisible one.
        Assert.Null(rect.stroke);
        var grad = Assert.IsType<LinearGradientPaint>(rect.fill);
        Assert.Equal(new Vector2(1, 0), grad.end);            // own attribute
        Assert.Equal(2, grad.stops.Count);                     // stops from the referenced gradient
        Assert.Equal(0.5f, grad.stops[1].color.a, 2);
        // The rx of 1 rounds the corners, which the path expresses as arcs.
        Assert.Contains(rect.path.commands, c => c.kind == PathCommandKind.ArcTo);

        var poly = Assert.IsType<VectorShape>(d.root.children[1]);
        Assert.Null(poly.fill);
        Assert.Equal(StrokeJoin.Round, poly.stroke!.join);
        Assert.Equal(PathCommandKind.Close, poly.path.commands[^1].kind);
    }

    [Theory]
    [InlineData("not xml")]
    [InlineData("<html/>")]
    [InlineData("<svg width='0' height='0'/>")]
    public void Unreadable_documents_raise_a_format_error(string text)
    {
        // Assert.Throws accepts only the exact type, so an XML reader's own exception for the
        // first case must not reach the caller.
        Assert.Throws<FormatException>(() => SvgParser.Parse(text));
    }

    [Fact]
    public void View_box_maps_centred_with_uniform_scale()
    {
        var d = new VectorDrawing(new Rect(10, 10, 10, 20), 100, 100);
        var m = d.ViewTransform();
        // The scale is the smaller of 100 / 10 and 100 / 20, so 5. The box then covers 50 by 100,
        // and the spare 50 in width is split into 25 on each side, which puts its corners at
        // (25,0) and (75,100).
        Assert.Equal(new Vector2(25, 0), Vector2.Transform(new Vector2(10, 10), m));
        Assert.Equal(new Vector2(75, 100), Vector2.Transform(new Vector2(20, 30), m));
    }
}

public sealed class SpriteFactoryTests : IDisposable
{
    /// <summary>Fills the image with one colour and records the scales asked for.</summary>
    private sealed class FakeVector : IVectorRasterizer
    {
        public readonly List<float> scales = new();
        public RasterImage Rasterize(VectorDrawing drawing, float scale)
        {
            scales.Add(scale);
            // Rounds up so that a fractional size still covers the whole drawing; the buffer holds
            // four bytes per pixel.
            int w = (int)MathF.Ceiling(drawing.width * scale), h = (int)MathF.Ceiling(drawing.height * scale);
            return new RasterImage(new byte[w * h * 4], w, h);
        }
    }

    private readonly FakeVector fake = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this and Dispose bracket every one and no
    /// scale or rasterizer carries over to the next.
    /// </summary>
    public SpriteFactoryTests()
    {
        SpriteFactory.SetResolutionScale(1);
        SpriteFactory.Install(fake, null);
    }

    public void Dispose()
    {
        SpriteFactory.Install(null, null);
        SpriteFactory.SetResolutionScale(1);
    }

    [Fact]
    public void Rescaling_redraws_live_vector_sprites_at_the_new_size_and_keeps_their_world_size()
    {
        var sprite = SpriteFactory.FromVector(new VectorDrawing(50, 30), 100, new Vector2(0.5f, 0))!;
        Assert.Equal(50, sprite.texture.width);
        var world = sprite.bounds;

        SpriteFactory.SetResolutionScale(2);
        // The sprite is not fetched again, so the factory has to update the existing object in
        // place. Pixels and pixels per unit double together, and 100 / 200 is the same 0.5 units
        // as 50 / 100 before.
        Assert.Equal(100, sprite.texture.width);
        Assert.Equal(60, sprite.texture.height);
        Assert.Equal(200, sprite.pixelsPerUnit);
        Assert.Equal(world, sprite.bounds);
        Assert.Equal(new Vector2(0.5f, 0), sprite.pivot);

        // New sprites are drawn at the current scale from the start.
        var later = SpriteFactory.FromVector(new VectorDrawing(10, 10), 50)!;
        Assert.Equal(20, later.texture.width);
        // 20 pixels at 50 * 2 pixels per unit give 0.2.
        Assert.Equal(0.2f, later.bounds.X, 4);
    }

    [Fact]
    public void Fractional_scales_keep_the_exact_world_size()
    {
        var sprite = SpriteFactory.FromVector(new VectorDrawing(33, 33), 100)!;
        SpriteFactory.SetResolutionScale(1.37f);
        Assert.Equal(46, sprite.texture.width); // 45.21 rounded up to whole pixels
        // At a plain 137 pixels per unit the 46-pixel texture would be 0.3358 wide, so the
        // rounding up must be compensated for the size to stay at 0.33.
        Assert.Equal(0.33f, sprite.bounds.X, 4);
    }

    [Theory]
    [InlineData(720, 720, false)]
    [InlineData(720, 880, false)]
    [InlineData(720, 1080, true)]
    [InlineData(720, 480, true)]
    public void Only_large_height_changes_call_for_a_redraw(float oldH, float newH, bool large)
    {
        // Heights become scales against 720. A ratio of 880 / 720, about 1.22, is still small,
        // while 1.5 upwards and 0.67 downwards are large.
        Assert.Equal(large, SpriteFactory.IsLargeChange(oldH / 720f, newH / 720f));
    }

    [Fact]
    public void Without_a_rasterizer_there_is_no_sprite()
    {
        SpriteFactory.Install(null, null);
        // Callers must be ready for null here, as the factory does not throw; the other tests can
        // use the null-forgiving operator only because the fake is installed.
        Assert.Null(SpriteFactory.FromVector(new VectorDrawing(10, 10)));
        Assert.Null(SpriteFactory.FromImage(new byte[] { 1, 2, 3 }));
    }
}
