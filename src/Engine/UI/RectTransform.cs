using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// A UI rectangle: anchors (fractions of the parent rectangle), a pivot, an anchored position and a size offset.
/// The rectangle is in the parent's local units; a canvas root spans the screen divided by the canvas scale, and a
/// rectangle with no rectangle parent and no canvas spans the screen.
/// </summary>
/// <remarks>The rectangle is cached and recomputed only after something it depends on changed (its own
/// properties, a parent rectangle, the screen or a canvas scale), so reading it every frame costs nothing.</remarks>
public class RectTransform : Transform
{
    /// <summary>A new UI object under <paramref name="parent"/>, placed by anchors, anchored position and size.</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)SceneObject.CreateUI(name, parent).transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    private Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    private Vector2 anchoredPos, sizeDeltaV = new(100, 100);

    private Rect cachedRect;
    private bool rectDirty = true;
    private bool applying;
    // Where layout last put the pivot; a local position written from outside moves the anchored position instead.
    private Vector3 appliedLocal;
    internal Vector2 notifiedSize = new(float.NaN, float.NaN);

    static RectTransform() => UIBindings.Ensure();

    public Vector2 anchorMin { get => anchorMinV; set { if (anchorMinV != value) { anchorMinV = value; Changed(); } } }
    public Vector2 anchorMax { get => anchorMaxV; set { if (anchorMaxV != value) { anchorMaxV = value; Changed(); } } }
    public Vector2 pivot { get => pivotV; set { if (pivotV != value) { pivotV = value; Changed(); } } }
    public Vector2 anchoredPosition
    {
        get { SyncFromLocal(); return anchoredPos; }
        set { SyncFromLocal(); if (anchoredPos != value) { anchoredPos = value; Changed(); } }
    }
    public Vector2 sizeDelta { get => sizeDeltaV; set { if (sizeDeltaV != value) { sizeDeltaV = value; Changed(); } } }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaV * pivotV;
        set
        {
            var max = offsetMax;
            sizeDeltaV = max - value;
            anchoredPos = value + sizeDeltaV * pivotV;
            Changed();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            var min = offsetMin;
            sizeDeltaV = value - min;
            anchoredPos = min + sizeDeltaV * pivotV;
            Changed();
        }
    }

    /// <summary>This rectangle in its own local space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            if (rectDirty) Recompute();
            return cachedRect;
        }
    }

    /// <summary>The parent rectangle's size in its local units (the screen, or the canvas, for a top-level rectangle).</summary>
    private Vector2 ParentSize()
    {
        if (parentTransform is RectTransform p) return p.rect.size;
        return Vector2.Zero;
    }

    private void Recompute()
    {
        rectDirty = false;
        if (parentTransform is RectTransform p)
        {
            var pr = p.rect;
            var size = pr.size * (anchorMaxV - anchorMinV) + sizeDeltaV;
            cachedRect = new Rect(-pivotV.X * size.X, -pivotV.Y * size.Y, size.X, size.Y);
            var anchorRef = new Vector2(pr.x + pr.width * (anchorMinV.X + (anchorMaxV.X - anchorMinV.X) * pivotV.X),
                                        pr.y + pr.height * (anchorMinV.Y + (anchorMaxV.Y - anchorMinV.Y) * pivotV.Y));
            Apply(anchorRef + anchoredPos);
        }
        else
        {
            // A root spans the screen (divided by the canvas scale when it carries a canvas), origin bottom left.
            float scale = 1f;
            var canvas = sceneObject.GetComponent<Canvas>();
            if (canvas != null) scale = canvas.scaleFactor;
            var size = new Vector2(Screen.width, Screen.height) / scale;
            cachedRect = new Rect(-pivotV.X * size.X, -pivotV.Y * size.Y, size.X, size.Y);
            if (canvas != null) Apply(pivotV * size);
            else Apply(new Vector2(pivotV.X * size.X, pivotV.Y * size.Y) + anchoredPos);
        }
    }

    private void Apply(Vector2 target)
    {
        var lp = localPosition;
        var t = new Vector3(target, lp.Z);
        appliedLocal = t;
        if (t == lp) return;
        applying = true;
        try { localPosition = t; }
        finally { applying = false; }
    }

    private void SyncFromLocal()
    {
        if (rectDirty) return;
        var lp = localPosition;
        if (lp.X != appliedLocal.X || lp.Y != appliedLocal.Y)
        {
            anchoredPos += new Vector2(lp.X - appliedLocal.X, lp.Y - appliedLocal.Y);
            appliedLocal = lp;
        }
    }

    protected override void OnTransformChanged()
    {
        if (applying || rectDirty) return;
        // Someone wrote the local position (an animation, a tween): keep it, and carry it into the anchored position.
        SyncFromLocal();
    }

    /// <summary>Sets the size along one axis (0 x, 1 y), keeping anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize();
        var d = sizeDeltaV;
        if (axis == 0) d.X = size - ps.X * (anchorMaxV.X - anchorMinV.X);
        else d.Y = size - ps.Y * (anchorMaxV.Y - anchorMinV.Y);
        sizeDelta = d;
    }

    private void Changed()
    {
        MarkRectDirty();
        if (!destroyed) Recompute();
    }

    /// <summary>Marks this rectangle and everything beneath it for recomputation. A dirty rectangle's descendants
    /// are always dirty too, so the walk stops at the first one already marked.</summary>
    internal void MarkRectDirty()
    {
        if (rectDirty) { UISystem.NoteDirty(); return; }
        SyncFromLocal();
        rectDirty = true;
        UISystem.NoteDirty();
        MarkChildren();
    }

    private void MarkChildren()
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && !c.rectDirty) c.MarkRectDirty();
    }

    /// <summary>Brings the cached rectangle and the pivot placement up to date.</summary>
    internal void EnsureLayout()
    {
        if (parentTransform is RectTransform p) p.EnsureLayout();
        if (rectDirty) Recompute();
    }

    protected override void OnParentChanged()
    {
        rectDirty = false;
        MarkRectDirty();
    }

    protected override void OnSiblingOrderChanged() => UISystem.NoteDirty();

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        EnsureLayout();
        var r = cachedRect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.x, r.y, 0);
        corners[1] = new Vector3(r.x, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.y, 0);
    }

    /// <summary>The screen pixel (origin bottom left) of a point in this rectangle's local space, through its canvas.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLayout();
        var w = Vector3.Transform(new Vector3(local, 0), localToWorldMatrix);
        var c = RootCanvas();
        return c != null ? c.WorldToScreen(w) : new Vector2(w.X, w.Y);
    }

    /// <summary>A screen pixel in this rectangle's local space; false when the rectangle is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        var c = RootCanvas();
        var world = c != null ? c.ScreenToWorld(screen) : new Vector3(screen, 0);
        // UI is flat: only the x/y part must invert, so a zero depth scale still takes taps.
        local = InverseTransformPoint2D(new Vector2(world.X, world.Y));
        if (float.IsFinite(local.X) && float.IsFinite(local.Y)) return true;
        local = default;
        return false;
    }

    /// <summary>Whether a screen pixel falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && rect.Contains(l);

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners, Canvas? canvas = null)
    {
        EnsureLayout();
        canvas ??= RootCanvas();
        var r = cachedRect;
        var m = localToWorldMatrix;
        corners[0] = ToScreen(canvas, Vector3.Transform(new Vector3(r.x, r.y, 0), m));
        corners[1] = ToScreen(canvas, Vector3.Transform(new Vector3(r.x, r.yMax, 0), m));
        corners[2] = ToScreen(canvas, Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m));
        corners[3] = ToScreen(canvas, Vector3.Transform(new Vector3(r.xMax, r.y, 0), m));
    }

    private static Vector2 ToScreen(Canvas? c, Vector3 w) => c != null ? c.WorldToScreen(w) : new Vector2(w.X, w.Y);

    /// <summary>The screen-space bounding box of the rectangle (axis aligned), in pixels.</summary>
    public Rect GetScreenRect(Canvas? canvas = null)
    {
        Span<Vector2> k = stackalloc Vector2[4];
        GetScreenCorners(k, canvas);
        float x0 = MathF.Min(MathF.Min(k[0].X, k[1].X), MathF.Min(k[2].X, k[3].X));
        float x1 = MathF.Max(MathF.Max(k[0].X, k[1].X), MathF.Max(k[2].X, k[3].X));
        float y0 = MathF.Min(MathF.Min(k[0].Y, k[1].Y), MathF.Min(k[2].Y, k[3].Y));
        float y1 = MathF.Max(MathF.Max(k[0].Y, k[1].Y), MathF.Max(k[2].Y, k[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The outermost canvas above (or on) this rectangle, or null.</summary>
    internal Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (Transform? t = this; t != null; t = t.parentTransform)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>Screen pixels per local unit of the root canvas (1 without one).</summary>
    internal float CanvasScale() => RootCanvas()?.scaleFactor ?? 1f;
}
