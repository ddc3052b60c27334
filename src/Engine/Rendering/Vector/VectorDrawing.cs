using System.Numerics;

namespace Engine.Rendering.Vector;

public enum PathCommandKind { MoveTo, LineTo, QuadTo, CubicTo, ArcTo, Close }

/// <summary>
/// One path step in absolute drawing units (y down). MoveTo/LineTo: <c>p0</c> is the point. QuadTo: <c>p0</c> control,
/// <c>p1</c> end. CubicTo: <c>p0</c>, <c>p1</c> controls, <c>p2</c> end. ArcTo (elliptical, as in SVG): <c>p0</c> the
/// radii, <c>p1</c> the end, <c>rotation</c> of the x axis in degrees, and the large-arc and sweep flags.
/// </summary>
public readonly record struct PathCommand(
    PathCommandKind kind, Vector2 p0 = default, Vector2 p1 = default, Vector2 p2 = default,
    float rotation = 0, bool largeArc = false, bool sweep = false);

public enum FillRule { NonZero, EvenOdd }

public sealed class VectorPath
{
    public List<PathCommand> commands { get; } = new();
    public FillRule fillRule { get; set; } = FillRule.NonZero;

    public VectorPath MoveTo(float x, float y) { commands.Add(new(PathCommandKind.MoveTo, new(x, y))); return this; }
    public VectorPath LineTo(float x, float y) { commands.Add(new(PathCommandKind.LineTo, new(x, y))); return this; }
    public VectorPath QuadTo(float cx, float cy, float x, float y)
    {
        commands.Add(new(PathCommandKind.QuadTo, new(cx, cy), new(x, y)));
        return this;
    }
    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        commands.Add(new(PathCommandKind.CubicTo, new(c1x, c1y), new(c2x, c2y), new(x, y)));
        return this;
    }
    public VectorPath ArcTo(float rx, float ry, float rotationDegrees, bool largeArc, bool sweep, float x, float y)
    {
        commands.Add(new(PathCommandKind.ArcTo, new(rx, ry), new(x, y), default, rotationDegrees, largeArc, sweep));
        return this;
    }
    public VectorPath Close() { commands.Add(new(PathCommandKind.Close)); return this; }

    public VectorPath AddEllipse(float cx, float cy, float rx, float ry)
    {
        if (rx <= 0 || ry <= 0) return this;
        return MoveTo(cx + rx, cy)
            .ArcTo(rx, ry, 0, false, true, cx - rx, cy)
            .ArcTo(rx, ry, 0, false, true, cx + rx, cy)
            .Close();
    }

    public VectorPath AddCircle(float cx, float cy, float r) => AddEllipse(cx, cy, r, r);

    /// <summary>A rectangle with corner radii (clamped to half the sides, as SVG does); 0 gives sharp corners.</summary>
    public VectorPath AddRoundedRect(float x, float y, float w, float h, float rx, float ry)
    {
        if (w <= 0 || h <= 0) return this;
        rx = Math.Clamp(rx, 0, w / 2);
        ry = Math.Clamp(ry, 0, h / 2);
        if (rx == 0 || ry == 0)
            return MoveTo(x, y).LineTo(x + w, y).LineTo(x + w, y + h).LineTo(x, y + h).Close();
        return MoveTo(x + rx, y)
            .LineTo(x + w - rx, y).ArcTo(rx, ry, 0, false, true, x + w, y + ry)
            .LineTo(x + w, y + h - ry).ArcTo(rx, ry, 0, false, true, x + w - rx, y + h)
            .LineTo(x + rx, y + h).ArcTo(rx, ry, 0, false, true, x, y + h - ry)
            .LineTo(x, y + ry).ArcTo(rx, ry, 0, false, true, x + rx, y)
            .Close();
    }
}

public abstract class VectorPaint { }

public sealed class SolidPaint : VectorPaint
{
    public Color color;
    public SolidPaint(Color color) { this.color = color; }
}

public readonly record struct GradientStop(float offset, Color color);

/// <summary>Gradient coordinates are fractions of the shape's bounds, or drawing units.</summary>
public enum GradientUnits { ObjectBoundingBox, UserSpaceOnUse }

public enum GradientSpread { Pad, Reflect, Repeat }

public abstract class GradientPaint : VectorPaint
{
    public List<GradientStop> stops { get; } = new();
    public GradientUnits units = GradientUnits.ObjectBoundingBox;
    public GradientSpread spread = GradientSpread.Pad;
    /// <summary>Applied to the gradient's coordinates after <see cref="units"/>.</summary>
    public Matrix3x2 transform = Matrix3x2.Identity;
}

public sealed class LinearGradientPaint : GradientPaint
{
    public Vector2 start = new(0, 0);
    public Vector2 end = new(1, 0);
}

public sealed class RadialGradientPaint : GradientPaint
{
    public Vector2 center = new(0.5f, 0.5f);
    public float radius = 0.5f;
    /// <summary>Where the 0 stop sits; null means the centre.</summary>
    public Vector2? focus;
}

public enum StrokeJoin { Miter, Round, Bevel }
public enum StrokeCap { Butt, Round, Square }

public sealed class VectorStroke
{
    public VectorPaint paint;
    public float width = 1;
    public StrokeJoin join = StrokeJoin.Round;
    public StrokeCap cap = StrokeCap.Round;
    public float miterLimit = 4;
    public float opacity = 1;

    public VectorStroke(VectorPaint paint, float width = 1) { this.paint = paint; this.width = width; }
    public VectorStroke(Color color, float width = 1) : this(new SolidPaint(color), width) { }
}

public abstract class VectorNode
{
    public string? id;
    /// <summary>Maps this node's coordinates into its parent's (System.Numerics row-vector order).</summary>
    public Matrix3x2 transform = Matrix3x2.Identity;
    /// <summary>Whole-node opacity: the node is composed as one layer, so a stroke over its fill does not show
    /// through.</summary>
    public float opacity = 1;
}

public sealed class VectorShape : VectorNode
{
    public VectorPath path;
    public VectorPaint? fill;
    public float fillOpacity = 1;
    public VectorStroke? stroke;

    public VectorShape(VectorPath path, VectorPaint? fill = null, VectorStroke? stroke = null)
    {
        this.path = path;
        this.fill = fill;
        this.stroke = stroke;
    }

    public VectorShape(VectorPath path, Color fill, VectorStroke? stroke = null) : this(path, new SolidPaint(fill), stroke) { }
}

public sealed class VectorGroup : VectorNode
{
    public List<VectorNode> children { get; } = new();
    public VectorGroup Add(VectorNode node) { children.Add(node); return this; }
}

/// <summary>
/// A drawing in its own units (y down): the <see cref="viewBox"/> region is shown in a <see cref="width"/> x
/// <see cref="height"/> image at scale 1, centred and uniformly scaled when the proportions differ.
/// </summary>
public sealed class VectorDrawing
{
    public Rect viewBox;
    public float width;
    public float height;
    public VectorGroup root { get; } = new();

    public VectorDrawing(float width, float height)
    {
        this.width = width;
        this.height = height;
        viewBox = new Rect(0, 0, width, height);
    }

    public VectorDrawing(Rect viewBox, float width, float height)
    {
        this.viewBox = viewBox;
        this.width = width;
        this.height = height;
    }

    public VectorDrawing Add(VectorNode node) { root.children.Add(node); return this; }

    /// <summary>Maps view-box units to image pixels at scale 1.</summary>
    public Matrix3x2 ViewTransform()
    {
        if (viewBox.width <= 0 || viewBox.height <= 0) return Matrix3x2.Identity;
        float s = Math.Min(width / viewBox.width, height / viewBox.height);
        float tx = (width - viewBox.width * s) / 2 - viewBox.x * s;
        float ty = (height - viewBox.height * s) / 2 - viewBox.y * s;
        return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(tx, ty);
    }
}
