using System.Numerics;

namespace Engine;

/// <summary>
/// A UI rectangle: anchors (fractions of the parent rectangle), a pivot, an anchored position and a size offset.
/// The rectangle is in the parent's local units; a rectangle with no rectangle parent spans the screen.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    private Vector2 anchoredPos, sizeDeltaV = new(100, 100);

    public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; Changed(); } }
    public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; Changed(); } }
    public Vector2 pivot { get => pivotV; set { pivotV = value; Changed(); } }
    public Vector2 anchoredPosition { get => anchoredPos; set { anchoredPos = value; Changed(); } }
    public Vector2 sizeDelta { get => sizeDeltaV; set { sizeDeltaV = value; Changed(); } }

    public Vector2 offsetMin
    {
        get => anchoredPos - sizeDeltaV * pivotV;
        set
        {
            var offsetMaxV = offsetMax;
            sizeDeltaV = offsetMaxV - value;
            anchoredPos = value + sizeDeltaV * pivotV;
            Changed();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPos + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            var min = offsetMin;
            sizeDeltaV = value - min;
            anchoredPos = min + sizeDeltaV * pivotV;
            Changed();
        }
    }

    /// <summary>The parent rectangle's size in its local units (the screen for a top-level rectangle).</summary>
    protected virtual Vector2 ParentSize()
    {
        if (parent is RectTransform p) return p.rect.size;
        return new Vector2(Screen.width, Screen.height);
    }

    /// <summary>This rectangle in its own local space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            var ps = ParentSize();
            var size = ps * (anchorMaxV - anchorMinV) + sizeDeltaV;
            return new Rect(-pivotV.X * size.X, -pivotV.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping anchors.</summary>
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
        UpdateLocalPosition();
        if (!destroyed) sceneObject.NotifyRectChanged();
    }

    /// <summary>Places the pivot inside the parent rectangle from the anchors and the anchored position.</summary>
    internal void UpdateLocalPosition()
    {
        if (parent is not RectTransform p) return;
        var pr = p.rect;
        var anchorRef = new Vector2(pr.x + pr.width * (anchorMinV.X + (anchorMaxV.X - anchorMinV.X) * pivotV.X),
                                    pr.y + pr.height * (anchorMinV.Y + (anchorMaxV.Y - anchorMinV.Y) * pivotV.Y));
        var lp = localPosition;
        var target = new Vector3(anchorRef + anchoredPos, lp.Z);
        if (target != lp) localPosition = target;
    }

    protected override void OnParentChanged() => UpdateLocalPosition();

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.x, r.y, 0));
        corners[1] = TransformPoint(new Vector3(r.x, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.y, 0));
    }
}
