using System.Numerics;
using Engine.Typography;

namespace Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Optional sizes a child asks its layout group for (otherwise its current size is used).</summary>
public sealed class LayoutElement : Behaviour
{
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public bool ignoreLayout { get; set; }
}

/// <summary>
/// Places the active children of its rectangle in a row or a column: padding, spacing, alignment of the block,
/// optionally sizing the children (control child size) and sharing the spare room (force expand). Children are
/// anchored to the group's top left. Runs in the UI layout pass; writes only values that changed.
/// </summary>
[DisallowMultiple]
public abstract class LayoutGroup : Behaviour, IEnabledListener
{
    public RectOffset padding { get; set; } = new();
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool reverseArrangement { get; set; }

    protected abstract int mainAxis { get; }

    void IEnabledListener.EnabledChanged(bool on)
    {
        UISystem.EnsureInstalled();
        if (on) { if (!UISystem.groups.Contains(this)) UISystem.groups.Add(this); }
        else UISystem.groups.Remove(this);
        UISystem.NoteDirty();
    }

    private static bool Included(RectTransform c, out LayoutElement? le)
    {
        le = c.sceneObject.GetComponent<LayoutElement>();
        if (!c.sceneObject.activeSelf) return false;
        return le == null || !le.isActiveAndEnabled || !le.ignoreLayout;
    }

    /// <summary>A child's wanted size along an axis: its layout element's, else (on an axis the group sizes) none,
    /// else its current size. Reading the current size of a sized axis would feed each layout into the next.</summary>
    private float Preferred(RectTransform c, LayoutElement? le, int axis)
    {
        if (le != null && le.isActiveAndEnabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
            float m = axis == 0 ? le.minWidth : le.minHeight;
            if (m >= 0) return m;
        }
        if (axis == 0 ? childControlWidth : childControlHeight) return 0;
        return axis == 0 ? c.rect.width : c.rect.height;
    }

    private static float Flexible(LayoutElement? le, int axis) =>
        le != null && le.isActiveAndEnabled ? MathF.Max(0, axis == 0 ? le.flexibleWidth : le.flexibleHeight) : 0;

    /// <summary>Lays the children out now.</summary>
    public void Apply()
    {
        if (transform is not RectTransform rt) return;
        rt.EnsureLayout();
        var r = rt.rect;
        int main = mainAxis, cross = 1 - main;
        var children = rt.children;
        int count = 0;
        float prefSum = 0, flexSum = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform c || !Included(c, out var le)) continue;
            count++;
            prefSum += Preferred(c, le, main);
            flexSum += Flexible(le, main);
        }
        if (count == 0) return;

        float innerMain = main == 0 ? r.width - padding.horizontal : r.height - padding.vertical;
        float innerCross = main == 0 ? r.height - padding.vertical : r.width - padding.horizontal;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = main == 0 ? childControlHeight : childControlWidth;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = main == 0 ? childForceExpandHeight : childForceExpandWidth;
        float spare = innerMain - prefSum - spacing * (count - 1);
        float extraEach = 0;
        if (controlMain && spare > 0)
        {
            if (flexSum > 0) extraEach = -1; // shared by flexible weights below
            else if (expandMain) extraEach = spare / count;
        }
        // Block size along the main axis decides where alignment puts it.
        float used = prefSum + spacing * (count - 1) + (controlMain && spare > 0 && (flexSum > 0 || expandMain) ? spare : 0);
        if (controlMain && spare < 0)
        {
            used = innerMain;
        }
        float shrink = controlMain && spare < 0 && prefSum > 0 ? (innerMain - spacing * (count - 1)) / prefSum : 1;
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float alignMain = main == 0 ? col * 0.5f : row * 0.5f;   // 0 start (left/top) .. 1 end
        float alignCross = main == 0 ? row * 0.5f : col * 0.5f;
        float cursor = (main == 0 ? padding.left : padding.top) + (innerMain - used) * alignMain;

        for (int k = 0; k < children.Count; k++)
        {
            int i = reverseArrangement ? children.Count - 1 - k : k;
            if (children[i] is not RectTransform c || !Included(c, out var le)) continue;
            float size = Preferred(c, le, main);
            if (controlMain)
            {
                if (extraEach > 0) size += extraEach;
                else if (extraEach < 0) size += spare * Flexible(le, main) / flexSum;
                size *= shrink;
            }
            float crossSize = cross == 0 ? c.rect.width : c.rect.height;
            if (controlCross)
            {
                crossSize = expandCross ? innerCross : MathF.Min(innerCross, Preferred(c, le, cross));
            }
            float crossPos = (cross == 0 ? padding.left : padding.top) + (innerCross - crossSize) * alignCross;
            if (main == 0) Place(c, cursor, crossPos, size, crossSize);
            else Place(c, crossPos, cursor, crossSize, size);
            cursor += size + spacing;
        }
    }

    /// <summary>Puts a child at (x from the left, y down from the top) with a size, anchored to the top left.</summary>
    private static void Place(RectTransform c, float x, float y, float w, float h)
    {
        var top = new Vector2(0, 1);
        if (c.anchorMin != top) c.anchorMin = top;
        if (c.anchorMax != top) c.anchorMax = top;
        var sd = new Vector2(w, h);
        if (!Near(c.sizeDelta, sd)) c.sizeDelta = sd;
        var p = c.pivot;
        var pos = new Vector2(x + w * p.X, -y - h * (1 - p.Y));
        if (!Near(c.anchoredPosition, pos)) c.anchoredPosition = pos;
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.001f && MathF.Abs(a.Y - b.Y) < 0.001f;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int mainAxis => 0;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override int mainAxis => 1;
}
