using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

/// <summary>
/// One cut-out part drawn around its joint: coordinates are drawing units (100 to a world unit) with the joint at
/// (0, 0) and y down, so the finished sprite pivots exactly where the part bends. The drawing's bounds follow the
/// shapes added (strokes included).
/// </summary>
internal sealed class Sketch
{
    public const float UnitsPerWorld = 100f;
    private const float Margin = 3f;

    private readonly List<VectorNode> nodes = new();
    private float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;

    public static readonly Color Outline = Color.FromBytes(86, 52, 38);
    public const float Line = 5f;

    public bool isEmpty => nodes.Count == 0;

    /// <summary>A shape; the bounds come from its points (arcs only through <see cref="Ellipse"/>).</summary>
    public Sketch Shape(VectorPath path, VectorPaint? fill, float strokeWidth = Line, Color? stroke = null, float opacity = 1)
    {
        var s = new VectorShape(path, fill, strokeWidth > 0 ? new VectorStroke(stroke ?? Outline, strokeWidth) : null) { opacity = opacity };
        nodes.Add(s);
        float pad = strokeWidth / 2;
        Vector2 last = default;
        foreach (var c in path.commands)
        {
            switch (c.kind)
            {
                case PathCommandKind.MoveTo:
                case PathCommandKind.LineTo:
                    Grow(c.p0, pad); last = c.p0; break;
                case PathCommandKind.QuadTo:
                    Grow(c.p0, pad); Grow(c.p1, pad); last = c.p1; break;
                case PathCommandKind.CubicTo:
                    Grow(c.p0, pad); Grow(c.p1, pad); Grow(c.p2, pad); last = c.p2; break;
                case PathCommandKind.ArcTo:
                    // Conservative: the arc stays within its radii of both ends.
                    Grow(last, pad + c.p0.X + c.p0.Y); Grow(c.p1, pad + c.p0.X + c.p0.Y); last = c.p1; break;
            }
        }
        return this;
    }

    public Sketch Shape(VectorPath path, Color fill, float strokeWidth = Line, Color? stroke = null) =>
        Shape(path, new SolidPaint(fill), strokeWidth, stroke);

    public Sketch Ellipse(float cx, float cy, float rx, float ry, VectorPaint? fill, float strokeWidth = Line, Color? stroke = null, float opacity = 1)
    {
        var s = new VectorShape(new VectorPath().AddEllipse(cx, cy, rx, ry), fill,
            strokeWidth > 0 ? new VectorStroke(stroke ?? Outline, strokeWidth) : null) { opacity = opacity };
        nodes.Add(s);
        float pad = strokeWidth / 2;
        Grow(new Vector2(cx - rx, cy - ry), pad);
        Grow(new Vector2(cx + rx, cy + ry), pad);
        return this;
    }

    public Sketch Ellipse(float cx, float cy, float rx, float ry, Color fill, float strokeWidth = Line, Color? stroke = null) =>
        Ellipse(cx, cy, rx, ry, new SolidPaint(fill), strokeWidth, stroke);

    /// <summary>An open stroke (whiskers, smiles, curls).</summary>
    public Sketch Stroke(VectorPath path, float width, Color? color = null) => Shape(path, null, width, color ?? Outline);

    /// <summary>A soft shaded fill: lighter toward the upper left, a touch darker at the rim.</summary>
    public static VectorPaint Shade(Color c, float light = 0.22f)
    {
        var g = new RadialGradientPaint { center = new Vector2(0.36f, 0.28f), radius = 0.85f };
        g.stops.Add(new GradientStop(0, Color.Lerp(c, Color.white, light)));
        g.stops.Add(new GradientStop(0.55f, c));
        g.stops.Add(new GradientStop(1, Color.Lerp(c, Outline, 0.12f)));
        return g;
    }

    public static VectorPaint Flat(Color c) => new SolidPaint(c);

    private void Grow(Vector2 p, float pad)
    {
        minX = MathF.Min(minX, p.X - pad);
        minY = MathF.Min(minY, p.Y - pad);
        maxX = MathF.Max(maxX, p.X + pad);
        maxY = MathF.Max(maxY, p.Y + pad);
    }

    /// <summary>The drawing, with the joint's place in it as a sprite pivot (0..1, y up).</summary>
    public (VectorDrawing drawing, Vector2 pivot) Finish()
    {
        if (nodes.Count == 0) return (new VectorDrawing(1, 1), new Vector2(0.5f, 0.5f));
        // The joint must lie inside the image for the pivot to be a fraction of it.
        float x0 = MathF.Floor(MathF.Min(minX, 0) - Margin), y0 = MathF.Floor(MathF.Min(minY, 0) - Margin);
        float x1 = MathF.Ceiling(MathF.Max(maxX, 0) + Margin), y1 = MathF.Ceiling(MathF.Max(maxY, 0) + Margin);
        float w = x1 - x0, h = y1 - y0;
        var d = new VectorDrawing(new Rect(x0, y0, w, h), w, h);
        foreach (var n in nodes) d.Add(n);
        return (d, new Vector2(-x0 / w, y1 / h));
    }

    /// <summary>Rasterizes the part (null with no rasterizer, as in tests without native code).</summary>
    public Sprite? ToSprite(string name)
    {
        var (d, pivot) = Finish();
        return SpriteFactory.FromVectorTracked(d, UnitsPerWorld, pivot, name)?.sprite;
    }
}
