using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.Rendering.Vector;
using SkiaSharp;

namespace Engine.Native.Skia;

/// <summary>Draws <see cref="VectorDrawing"/>s with Skia (antialiased) into straight-alpha RGBA pixels.</summary>
public sealed class SkiaVectorRasterizer : IVectorRasterizer
{
    /// <summary>Largest image side produced; larger requests are drawn at the scale that fits.</summary>
    public const int MaxSide = 4096;
    /// <summary>Most nodes drawn and deepest nesting: drawings built in code meet the same bounds as SVG files.</summary>
    public const int MaxNodes = SvgParser.MaxElements, MaxDepth = SvgParser.MaxDepth;
    /// <summary>Most group-opacity layers per drawing; each costs a pass over its area. Past this, opacity is folded
    /// into the paints (exact for a lone shape, close for groups).</summary>
    public const int MaxLayers = 32;
    /// <summary>Pixels touched per drawing (layers count twice: cleared and composed), about a second of work.
    /// Our art at four times the design size uses a small part of it.</summary>
    public const long MaxPixelWork = 320L * 1024 * 1024;

    private sealed class Budget(SKRect surface)
    {
        public int Layers = MaxLayers;
        public long Work = MaxPixelWork;
        public readonly SKRect Surface = surface;

        public void Spend(SKCanvas canvas, SKRect local, float factor = 1)
        {
            var r = canvas.TotalMatrix.MapRect(local);
            if (!r.IntersectsWith(Surface)) return;
            r.Intersect(Surface);
            Work -= (long)(r.Width * r.Height * factor) + 1;
            if (Work < 0) throw new InvalidDataException("the drawing is too costly to draw (too many large or layered parts)");
        }
    }

    public (int width, int height)? SizeOf(VectorDrawing drawing, float scale)
    {
        Measure(drawing.root);
        var (w, h, _) = Fit(drawing, scale);
        return (w, h);
    }

    private static (int W, int H, float Scale) Fit(VectorDrawing drawing, float scale)
    {
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1;
        float fit = Math.Min(MaxSide / Math.Max(1e-3f, drawing.width * scale), MaxSide / Math.Max(1e-3f, drawing.height * scale));
        if (fit < 1) scale *= fit;
        int w = Math.Clamp((int)MathF.Ceiling(drawing.width * scale - 1e-3f), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(drawing.height * scale - 1e-3f), 1, MaxSide);
        return (w, h, scale);
    }

    public RasterImage Rasterize(VectorDrawing drawing, float scale)
    {
        Measure(drawing.root);
        (int w, int h, scale) = Fit(drawing, scale);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create a drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(scale);
        canvas.Concat(ToSk(drawing.ViewTransform()));
        DrawNode(canvas, drawing.root, 1f, new Budget(new SKRect(0, 0, w, h)));
        canvas.Flush();
        return new RasterImage(ReadUnpremul(surface, w, h), w, h);
    }

    internal static byte[] ReadUnpremul(SKSurface surface, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var outInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!surface.ReadPixels(outInfo, handle.AddrOfPinnedObject(), w * 4, 0, 0))
                throw new InvalidOperationException("cannot read drawing pixels");
        }
        finally { handle.Free(); }
        return rgba;
    }

    // Without recursion, so a drawing nested past any sane depth is refused instead of exhausting the stack.
    private static void Measure(VectorGroup root)
    {
        int count = 0;
        var stack = new Stack<(VectorNode, int)>();
        stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (n, depth) = stack.Pop();
            if (++count > MaxNodes) throw new InvalidDataException($"the drawing has more than {MaxNodes} parts");
            if (depth > MaxDepth) throw new InvalidDataException($"the drawing nests groups too deep (more than {MaxDepth} levels)");
            if (n is VectorGroup g) foreach (var c in g.children) stack.Push((c, depth + 1));
        }
    }

    private static void DrawNode(SKCanvas canvas, VectorNode node, float alpha, Budget budget)
    {
        float opacity = float.IsNaN(node.opacity) ? 1 : Math.Clamp(node.opacity, 0, 1);
        if (opacity <= 0 || alpha <= 0) return;
        int save = canvas.Save();
        if (!node.transform.IsIdentity) canvas.Concat(ToSk(node.transform));
        if (opacity < 1)
        {
            if (budget.Layers > 0 && node is VectorGroup)
            {
                budget.Layers--;
                budget.Spend(canvas, canvas.LocalClipBounds, 2);
                using var layer = new SKPaint { Color = new SKColor(255, 255, 255, (byte)(opacity * 255 + 0.5f)) };
                canvas.SaveLayer(layer);
            }
            else alpha *= opacity;
        }
        switch (node)
        {
            case VectorGroup g:
                foreach (var c in g.children) DrawNode(canvas, c, alpha, budget);
                break;
            case VectorShape s:
                DrawShape(canvas, s, alpha, budget);
                break;
        }
        canvas.RestoreToCount(save);
    }

    private static void DrawShape(SKCanvas canvas, VectorShape shape, float alpha, Budget budget)
    {
        // A shape with both fill and stroke under its own opacity needs a layer, so the stroke does not show the
        // fill through; within the budget it gets one.
        if (alpha < 1 && shape.fill != null && shape.stroke != null && budget.Layers > 0)
        {
            budget.Layers--;
            budget.Spend(canvas, canvas.LocalClipBounds, 2);
            using var layer = new SKPaint { Color = new SKColor(255, 255, 255, (byte)(alpha * 255 + 0.5f)) };
            canvas.SaveLayer(layer);
            DrawShapeAt(canvas, shape, 1f, budget);
            canvas.Restore();
            return;
        }
        DrawShapeAt(canvas, shape, alpha, budget);
    }

    private static void DrawShapeAt(SKCanvas canvas, VectorShape shape, float alpha, Budget budget)
    {
        using var path = BuildPath(shape.path);
        var bounds = path.TightBounds;
        var reach = bounds;
        if (shape.stroke is { } sw && float.IsFinite(sw.width)) reach.Inflate(sw.width * Math.Max(1, sw.miterLimit), sw.width * Math.Max(1, sw.miterLimit));
        budget.Spend(canvas, reach, (shape.fill != null ? 1 : 0) + (shape.stroke != null ? 1 : 0));
        if (shape.fill != null && shape.fillOpacity > 0)
        {
            using var paint = MakePaint(shape.fill, shape.fillOpacity * alpha, bounds);
            paint.Style = SKPaintStyle.Fill;
            canvas.DrawPath(path, paint);
        }
        if (shape.stroke is { } st && st.width > 0 && st.opacity > 0)
        {
            using var paint = MakePaint(st.paint, st.opacity * alpha, bounds);
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = st.width;
            paint.StrokeJoin = st.join switch { StrokeJoin.Round => SKStrokeJoin.Round, StrokeJoin.Bevel => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter };
            paint.StrokeCap = st.cap switch { StrokeCap.Round => SKStrokeCap.Round, StrokeCap.Square => SKStrokeCap.Square, _ => SKStrokeCap.Butt };
            paint.StrokeMiter = st.miterLimit;
            canvas.DrawPath(path, paint);
        }
    }

    internal static SKPath BuildPath(VectorPath vp)
    {
        using var b = new SKPathBuilder();
        b.FillType = vp.fillRule == FillRule.EvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
        bool open = false;
        foreach (var c in vp.commands)
        {
            switch (c.kind)
            {
                case PathCommandKind.MoveTo: b.MoveTo(c.p0.X, c.p0.Y); open = true; break;
                case PathCommandKind.LineTo: if (!open) b.MoveTo(0, 0); b.LineTo(c.p0.X, c.p0.Y); open = true; break;
                case PathCommandKind.QuadTo: if (!open) b.MoveTo(0, 0); b.QuadTo(c.p0.X, c.p0.Y, c.p1.X, c.p1.Y); open = true; break;
                case PathCommandKind.CubicTo:
                    if (!open) b.MoveTo(0, 0);
                    b.CubicTo(c.p0.X, c.p0.Y, c.p1.X, c.p1.Y, c.p2.X, c.p2.Y);
                    open = true;
                    break;
                case PathCommandKind.ArcTo:
                    if (!open) b.MoveTo(0, 0);
                    b.ArcTo(c.p0.X, c.p0.Y, c.rotation, c.largeArc ? SKPathArcSize.Large : SKPathArcSize.Small,
                        c.sweep ? SKPathDirection.Clockwise : SKPathDirection.CounterClockwise, c.p1.X, c.p1.Y);
                    open = true;
                    break;
                case PathCommandKind.Close: b.Close(); break;
            }
        }
        return b.Detach();
    }

    private static SKPaint MakePaint(VectorPaint vp, float opacity, SKRect bounds)
    {
        var paint = new SKPaint { IsAntialias = true };
        opacity = Math.Clamp(opacity, 0, 1);
        switch (vp)
        {
            case SolidPaint s:
                paint.Color = ToSk(s.color.WithAlpha(s.color.a * opacity));
                break;
            case GradientPaint g when g.stops.Count > 0:
                paint.Color = new SKColor(255, 255, 255, (byte)(opacity * 255 + 0.5f));
                paint.Shader = MakeShader(g, bounds);
                break;
            case GradientPaint g:
                paint.Color = SKColors.Transparent;
                break;
        }
        return paint;
    }

    private static SKShader MakeShader(GradientPaint g, SKRect bounds)
    {
        var colors = new SKColor[g.stops.Count];
        var pos = new float[g.stops.Count];
        for (int i = 0; i < colors.Length; i++) { colors[i] = ToSk(g.stops[i].color); pos[i] = Math.Clamp(g.stops[i].offset, 0, 1); }
        if (colors.Length == 1) return SKShader.CreateColor(colors[0]);
        var local = g.transform;
        if (g.units == GradientUnits.ObjectBoundingBox)
            local *= Matrix3x2.CreateScale(Math.Max(bounds.Width, 1e-3f), Math.Max(bounds.Height, 1e-3f)) *
                     Matrix3x2.CreateTranslation(bounds.Left, bounds.Top);
        var tile = g.spread switch { GradientSpread.Reflect => SKShaderTileMode.Mirror, GradientSpread.Repeat => SKShaderTileMode.Repeat, _ => SKShaderTileMode.Clamp };
        var m = ToSk(local);
        if (g is LinearGradientPaint lg)
            return SKShader.CreateLinearGradient(new SKPoint(lg.start.X, lg.start.Y), new SKPoint(lg.end.X, lg.end.Y), colors, pos, tile, m);
        var rg = (RadialGradientPaint)g;
        var center = new SKPoint(rg.center.X, rg.center.Y);
        if (rg.focus is { } f && f != rg.center)
            return SKShader.CreateTwoPointConicalGradient(new SKPoint(f.X, f.Y), 0, center, Math.Max(rg.radius, 1e-4f), colors, pos, tile, m);
        return SKShader.CreateRadialGradient(center, Math.Max(rg.radius, 1e-4f), colors, pos, tile, m);
    }

    internal static SKMatrix ToSk(Matrix3x2 m) => new()
    {
        ScaleX = m.M11, SkewX = m.M21, TransX = m.M31,
        SkewY = m.M12, ScaleY = m.M22, TransY = m.M32,
        Persp0 = 0, Persp1 = 0, Persp2 = 1,
    };

    internal static SKColor ToSk(Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}

/// <summary>Decodes PNG (and whatever else Skia's codecs read) into straight-alpha RGBA.</summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    /// <summary>Largest side and pixel count decoded (a 64 MB image); textures are never bigger.</summary>
    public const int MaxSide = 8192;
    public const long MaxPixels = 4096L * 4096;
    // Deflate packs at most about 1032:1, and an image holds at least one bit a pixel (a two-colour palette): a
    // header claiming more pixels than the data could ever hold is a lie, refused before its buffer is taken.
    private const long MaxRatio = 1100;

    public RasterImage? Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        using var sk = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(sk);
        if (codec == null) return null;
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) return null;
        if ((long)w * h / 8 > MaxRatio * data.Length + 64 * 1024) return null;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[w * h * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var r = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (r is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
        }
        finally { handle.Free(); }
        return new RasterImage(rgba, w, h);
    }
}

/// <summary>Plugs the Skia text, vector and image implementations into the engine.</summary>
public static class SkiaGraphics
{
    private static SkiaTextRasterizer? text;
    private static readonly object gate = new();

    /// <summary>One text rasterizer per process: loading the font chain is the expensive part.</summary>
    public static SkiaTextRasterizer SharedText(string? fontFolder = null)
    {
        lock (gate) return text ??= new SkiaTextRasterizer(new FontLibrary(fontFolder));
    }

    /// <summary>Installs the rasterizers into the current run without a host (benchmarks and tests; a new runtime
    /// resets them). The fonts are read once per process; later calls reuse the same text rasterizer.</summary>
    public static SkiaTextRasterizer Install(string? fontFolder = null)
    {
        var t = SharedText(fontFolder);
        if (!ReferenceEquals(Engine.Typography.TextSystem.rasterizer, t)) Engine.Typography.TextSystem.Install(t);
        if (SpriteFactory.vectorRasterizer is not SkiaVectorRasterizer) SpriteFactory.Install(new SkiaVectorRasterizer(), new SkiaImageDecoder());
        return t;
    }
}
