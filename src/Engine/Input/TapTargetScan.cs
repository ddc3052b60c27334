using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>One tap target as drawn now: its box in window pixels (origin bottom left, as the pointer reports),
/// whether a tap anywhere on the part inside the window reaches it (<see cref="covered"/> is false then) and whether a
/// tap on its centre does.</summary>
public readonly record struct TapTargetInfo(SceneObject target, Rect rect, bool covered, bool reachable)
{
    public string name => target.name;
    public Vector2 center => rect.center;

    /// <summary>Wholly inside a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public bool InsideWindow(int width, int height) =>
        rect.xMin >= -0.5f && rect.yMin >= -0.5f && rect.xMax <= width + 0.5f && rect.yMax <= height + 0.5f;
}

/// <summary>
/// Finds every tap target on screen: interactable UI selectables (buttons, toggles, sliders, ...) on active canvases,
/// and enabled world colliders. Whether something lies over a target is asked of the pointer's own routing, at a grid
/// of points across the target: a point counts as reached when a tap there would go to that target, so a shade, a
/// banner or a panel over it (and, for world targets, any UI at all) covers it.
/// </summary>
public static class TapTargetScan
{
    private static readonly float[] Samples = { 0.03f, 0.25f, 0.5f, 0.75f, 0.97f };
    private static readonly List<Selectable> selectables = new();

    /// <summary>Every target on screen now, UI first (in hierarchy order), then world colliders. A target wholly
    /// outside the window or clipped away by a scroll view's mask is not on screen; one partly clipped is reported
    /// by its visible part.</summary>
    public static List<TapTargetInfo> Collect()
    {
        var found = new List<TapTargetInfo>();
        var cam = Camera.main;
        var corners = new Vector2[4];
        foreach (var canvas in UISystem.canvases)
        {
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            canvas.sceneObject.GetComponentsInChildren(selectables);
            foreach (var s in selectables)
            {
                if (!s.isActiveAndEnabled || !s.IsInteractable() || s.transform is not RectTransform rt) continue;
                rt.GetScreenCorners(corners);
                var target = s.sceneObject;
                if (Measure(target, corners, ClipOf(rt), p => ReachesUi(target, p)) is { } info) found.Add(info);
            }
            selectables.Clear();
        }
        if (cam == null) return found;
        var colliders = Collider.all;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isActiveAndEnabled || !WorldCorners(c, cam, corners)) continue;
            if (Measure(c.sceneObject, corners, null, p => ReachesWorld(c, p)) is { } info) found.Add(info);
        }
        return found;
    }

    /// <summary>Where a target (a selectable's rectangle, or a collider) is on screen now, in pixels with the origin
    /// bottom left; false when it is neither.</summary>
    public static bool ScreenBox(SceneObject target, out Rect box)
    {
        box = default;
        if (target.GetComponent<Selectable>() != null && target.transform is RectTransform rt)
        {
            box = rt.GetScreenRect();
            return true;
        }
        var c = target.GetComponent<Collider>();
        var cam = Camera.main;
        if (c == null || cam == null) return false;
        Span<Vector2> k = stackalloc Vector2[4];
        if (!WorldCorners(c, cam, k)) return false;
        box = Rect.MinMax(MathF.Min(MathF.Min(k[0].X, k[1].X), MathF.Min(k[2].X, k[3].X)), MathF.Min(MathF.Min(k[0].Y, k[1].Y), MathF.Min(k[2].Y, k[3].Y)),
            MathF.Max(MathF.Max(k[0].X, k[1].X), MathF.Max(k[2].X, k[3].X)), MathF.Max(MathF.Max(k[0].Y, k[1].Y), MathF.Max(k[2].Y, k[3].Y)));
        return true;
    }

    /// <summary>The screen box of the masks above a UI rectangle (a scroll view's viewport), or null.</summary>
    private static Rect? ClipOf(RectTransform rt)
    {
        Rect? clip = null;
        for (var t = rt.parent; t != null; t = t.parent)
        {
            if (t is not RectTransform r) continue;
            var m = t.sceneObject.GetComponent<Mask>();
            var m2 = t.sceneObject.GetComponent<RectMask2D>();
            if (!(m != null && m.isActiveAndEnabled) && !(m2 != null && m2.isActiveAndEnabled)) continue;
            var box = r.GetScreenRect();
            clip = clip is { } c ? Intersect(c, box) : box;
        }
        return clip;
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMax(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

    /// <summary>Corners bottom-left, top-left, top-right, bottom-right; samples are taken across the (possibly turned)
    /// shape itself, not its box.</summary>
    private static TapTargetInfo? Measure(SceneObject target, Vector2[] k, Rect? clip, Func<Vector2, bool> reaches)
    {
        float w = Screen.width, h = Screen.height;
        var box = Rect.MinMax(MathF.Min(MathF.Min(k[0].X, k[1].X), MathF.Min(k[2].X, k[3].X)), MathF.Min(MathF.Min(k[0].Y, k[1].Y), MathF.Min(k[2].Y, k[3].Y)),
            MathF.Max(MathF.Max(k[0].X, k[1].X), MathF.Max(k[2].X, k[3].X)), MathF.Max(MathF.Max(k[0].Y, k[1].Y), MathF.Max(k[2].Y, k[3].Y)));
        if (clip is { } c) box = Intersect(box, c);
        if (box.width < 1 || box.height < 1) return null;
        if (box.xMax <= 0 || box.yMax <= 0 || box.xMin >= w || box.yMin >= h) return null;

        bool Visible(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h && (clip is not { } m || m.Contains(p));
        Vector2 At(float fx, float fy) => Vector2.Lerp(Vector2.Lerp(k[0], k[3], fx), Vector2.Lerp(k[1], k[2], fx), fy);

        bool covered = false;
        foreach (float fy in Samples)
            foreach (float fx in Samples)
            {
                var p = At(fx, fy);
                // Only what is on screen can be covered; what lies outside is told by the box.
                if (Visible(p) && !reaches(p)) covered = true;
            }
        var mid = At(0.5f, 0.5f);
        return new TapTargetInfo(target, box, covered, Visible(mid) && reaches(mid));
    }

    /// <summary>The object a tap at a screen point would press in the UI, or null when the UI does not take it.</summary>
    public static SceneObject? UiReceiverAt(Vector2 screen)
    {
        var es = EventSystem.current;
        if (es == null) return null;
        var hit = es.TopHitAt(screen);
        if (!hit.isValid || hit.sceneObject == null) return null;
        var go = hit.sceneObject;
        return ExecuteEvents.GetEventHandler<IPointerClickHandler>(go) ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(go) ?? go;
    }

    private static bool ReachesUi(SceneObject target, Vector2 p) => UiReceiverAt(p) == target;

    private static bool ReachesWorld(Collider c, Vector2 p)
    {
        var es = EventSystem.current;
        if (es != null && es.TopHitAt(p).isValid) return false;
        return PointerRouter.ColliderAt(p) == c;
    }

    private static bool WorldCorners(Collider c, Camera cam, Span<Vector2> corners)
    {
        Vector2 center, size;
        switch (c)
        {
            case BoxCollider2D b: center = b.offset; size = b.size; break;
            case BoxCollider b3: center = new Vector2(b3.center.X, b3.center.Y); size = new Vector2(b3.size.X, b3.size.Y); break;
            default: return false;
        }
        var m = c.transform.localToWorldMatrix;
        ReadOnlySpan<Vector2> unit = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];
        for (int k = 0; k < 4; k++)
        {
            var s = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(center + unit[k] * size, 0), m));
            corners[k] = new Vector2(s.X, s.Y);
        }
        return true;
    }
}
