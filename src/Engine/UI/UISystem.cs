using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI's per-frame work: canvas scales, layout groups and rectangle layout, run after input (so taps see the
/// current layout) and after the late hooks (so drawing does). Nothing is walked on a frame where nothing changed.
/// </summary>
internal static class UISystem
{
    private static bool installed;
    private static EngineRuntime? installedFor;
    internal static readonly List<Canvas> canvases = new();
    internal static readonly List<LayoutGroup> groups = new();
    private static bool dirty = true;
    private static int canvasCounter;
    private static bool inLayout;

    static UISystem() => StaticReset.Register(nameof(UISystem), static () =>
    {
        installed = false;
        installedFor = null;
        canvases.Clear();
        groups.Clear();
        canvasCounter = 0;
        dirty = true;
        inLayout = false;
    });

    internal static void NoteDirty() => dirty = true;

    /// <summary>Hooks the UI into the current runtime; a new runtime (a new test) starts from empty lists.</summary>
    internal static void EnsureInstalled()
    {
        var rt = EngineRuntime.Current;
        if (installed && ReferenceEquals(rt, installedFor)) return;
        installed = true;
        installedFor = rt;
        canvases.Clear();
        groups.Clear();
        canvasCounter = 0;
        dirty = true;
        EventSystem.ResetStatics();
        GUI.ResetStatics();
        EngineRuntime.RegisterSystem(FramePhase.AfterInput, Tick);
        EngineRuntime.RegisterSystem(FramePhase.AfterLateUpdate, Tick);
        TapTargets.AddResolver(ResolveTap);
    }

    internal static void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++canvasCounter;
        canvases.Add(c);
        RenderSystem.RegisterOverlay(c);
        dirty = true;
    }

    internal static void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        RenderSystem.UnregisterOverlay(c);
    }

    /// <summary>Canvas scales for the screen's size now (a drawing pass at another size, and back).</summary>
    internal static void RefreshScales()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateScale();
    }

    internal static void Tick()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateScale();
        for (int i = 0; i < groups.Count; i++)
            if (groups[i].isActiveAndEnabled) groups[i].Apply();
        LayoutNow();
    }

    /// <summary>Recomputes every rectangle that changed, and tells components whose rectangle changed size.</summary>
    internal static void LayoutNow()
    {
        if (inLayout) return;
        inLayout = true;
        try
        {
            for (int pass = 0; pass < 4 && dirty; pass++)
            {
                dirty = false;
                for (int i = 0; i < canvases.Count; i++)
                    if (canvases[i].transform is RectTransform rt) Walk(rt);
            }
        }
        finally { inLayout = false; }
    }

    private static void Walk(RectTransform rt)
    {
        var o = rt.sceneObject;
        if (!o.activeInHierarchyFlag) return;
        rt.EnsureLayout();
        var size = rt.rect.size;
        if (size != rt.notifiedSize)
        {
            bool first = float.IsNaN(rt.notifiedSize.X);
            rt.notifiedSize = size;
            if (!first) o.NotifyRectChanged();
        }
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.isActiveAndEnabled) g.Apply();
        var ch = rt.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform c) Walk(c);
    }

    private static Vector2? ResolveTap(SceneObject o)
    {
        if (o.transform is not RectTransform rt) return null;
        var canvas = rt.RootCanvas();
        if (canvas == null || !canvas.isActiveAndEnabled) return null;
        LayoutNow();
        Span<Vector2> k = stackalloc Vector2[4];
        rt.GetScreenCorners(k, canvas);
        var centre = (k[0] + k[1] + k[2] + k[3]) * 0.25f;
        // A full-screen blocker under a card: its centre is the card's. Take a point where this object is on top.
        var es = EventSystem.current;
        if (es == null || Owns(o, es.TopHitAt(centre))) return centre;
        const int steps = 8;
        for (int iy = 1; iy < steps; iy++)
        {
            for (int ix = 1; ix < steps; ix++)
            {
                float fx = ix / (float)steps, fy = iy / (float)steps;
                var bottom = Vector2.Lerp(k[0], k[1], fx);
                var top = Vector2.Lerp(k[3], k[2], fx);
                var p = Vector2.Lerp(bottom, top, fy);
                if (Owns(o, es.TopHitAt(p))) return p;
            }
        }
        return centre;
    }

    private static bool Owns(SceneObject o, RaycastResult hit)
    {
        for (var t = hit.sceneObject?.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.sceneObject, o)) return true;
        return false;
    }
}

/// <summary>The draw and hit walks over a canvas tree, in the same order: parents before children, earlier
/// siblings before later ones.</summary>
internal static class UIDraw
{
    internal static void DrawCanvas(Canvas canvas, SpriteBatch batch)
    {
        Draw(canvas, canvas.sceneObject, batch, 1f);
    }

    private static void Draw(Canvas canvas, SceneObject o, SpriteBatch batch, float alpha)
    {
        if (!o.activeInHierarchyFlag || o.destroyed) return;
        Graphic? graphic = null;
        bool clip = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g) { if (g.isActiveAndEnabled) alpha *= g.alpha; }
            else if (c is Graphic gr) { if (graphic == null && gr.isActiveAndEnabled) graphic = gr; }
            else if (c is Mask m) { if (m.isActiveAndEnabled) clip = true; }
            else if (c is RectMask2D r) { if (r.isActiveAndEnabled) clip = true; }
        }
        if (alpha <= 0.0001f) return;
        if (graphic != null && (!clip || o.GetComponent<Mask>() is not { showMaskGraphic: false }))
        {
            try { graphic.Draw(batch, canvas, alpha); }
            catch (Exception e) { Log.Exception(e); }
        }
        var rt = o.transform as RectTransform;
        if (clip && rt != null) batch.PushClip(rt.GetScreenRect(canvas));
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) Draw(canvas, ch[i].sceneObject, batch, alpha);
        if (clip && rt != null) batch.PopClip();
    }

    /// <summary>The hits of a root canvas's whole tree, nested canvases included, in its drawing order. A graphic
    /// counts when its nearest canvas has an enabled raycaster.</summary>
    internal static void CollectHits(Canvas canvas, Vector2 screen, List<RaycastResult> results)
    {
        int depth = 0;
        Hits(canvas, canvas.sceneObject, screen, results, true, false, ref depth);
    }

    private static void Hits(Canvas canvas, SceneObject o, Vector2 screen, List<RaycastResult> results, bool blocks, bool cast, ref int depth)
    {
        if (!o.activeInHierarchyFlag || o.destroyed) return;
        Graphic? graphic = null;
        bool clip = false, hasCanvas = false, hasCaster = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g) { if (g.isActiveAndEnabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts; }
            else if (c is Graphic gr) { if (graphic == null && gr.isActiveAndEnabled) graphic = gr; }
            else if (c is Mask m) { if (m.isActiveAndEnabled) clip = true; }
            else if (c is RectMask2D r) { if (r.isActiveAndEnabled) clip = true; }
            else if (c is Canvas cv) { if (cv.isActiveAndEnabled) hasCanvas = true; }
            else if (c is GraphicRaycaster gc) { if (gc.isActiveAndEnabled) hasCaster = true; }
        }
        if (hasCanvas) cast = hasCaster;
        var rt = o.transform as RectTransform;
        bool inside = rt != null && rt.ContainsScreenPoint(screen);
        depth++;
        if (cast && blocks && graphic != null && graphic.raycastTarget && inside && graphic.RaycastHit(screen))
            results.Add(new RaycastResult(o, graphic, canvas, depth));
        // Outside a mask nothing beneath it can be hit.
        if (clip && !inside) return;
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) Hits(canvas, ch[i].sceneObject, screen, results, blocks, cast, ref depth);
    }
}
