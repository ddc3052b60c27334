using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree, drawn over every camera in screen space. Canvases draw in ascending
/// <see cref="sortingOrder"/>; inside one, children draw after (above) their parent and later siblings above
/// earlier ones. A canvas below another canvas is part of that one's tree and draws with it.
/// </summary>
[DisallowMultiple]
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour, IOverlayDrawer, IEnabledListener
{
    private int order;
    private float scale = 1f;
    private int lastW = -1, lastH = -1;
    internal int registration;

    /// <summary>Only screen-space overlay is drawn; the other modes are drawn as overlays too.</summary>
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int sortingOrder
    {
        get => order;
        set => order = value;
    }

    /// <summary>Screen pixels per canvas unit: the scaler's result, or the value set here without a scaler.</summary>
    public float scaleFactor
    {
        get => scale;
        set
        {
            if (GetComponent<CanvasScaler>() is { enabled: true }) return;
            SetScale(value);
        }
    }

    /// <summary>The canvas's area in screen pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    public bool isRootCanvas => FindParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    private Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    void IEnabledListener.EnabledChanged(bool on)
    {
        UISystem.EnsureInstalled();
        if (on)
        {
            UpdateScale(true);
            UISystem.AddCanvas(this);
        }
        else UISystem.RemoveCanvas(this);
    }

    protected internal override void OnRectTransformDimensionsChange() { }

    internal void SetScale(float value)
    {
        if (!(value > 0) || float.IsInfinity(value)) value = 1f;
        if (value == scale) return;
        scale = value;
        (transform as RectTransform)?.MarkRectDirty();
    }

    /// <summary>Recomputes the scale when the screen or the scaler changed. Cheap when nothing did.</summary>
    internal void UpdateScale(bool force = false)
    {
        var scaler = GetComponent<CanvasScaler>();
        bool screenChanged = Screen.width != lastW || Screen.height != lastH;
        if (screenChanged)
        {
            lastW = Screen.width;
            lastH = Screen.height;
            (transform as RectTransform)?.MarkRectDirty();
        }
        if (scaler != null && scaler.isActiveAndEnabled && (force || screenChanged || scaler.changed))
        {
            scaler.changed = false;
            SetScale(scaler.ComputeScale(Screen.width, Screen.height));
        }
    }

    /// <summary>Screen pixel of a world point of this canvas's tree.</summary>
    internal Vector2 WorldToScreen(Vector3 world)
    {
        var p = transform.parent;
        if (p != null) world = p.InverseTransformPoint(world);
        return new Vector2(world.X, world.Y) * scale;
    }

    internal Vector3 ScreenToWorld(Vector2 screen)
    {
        var local = new Vector3(screen / scale, 0);
        var p = transform.parent;
        return p != null ? p.TransformPoint(local) : local;
    }

    void IOverlayDrawer.DrawOverlay(SpriteBatch batch)
    {
        if (!isRootCanvas) return;
        UISystem.LayoutNow();
        UIDraw.DrawCanvas(this, batch);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Sets its canvas's scale: constant, or from the screen size against a reference resolution.</summary>
[DisallowMultiple]
public sealed class CanvasScaler : Behaviour, IEnabledListener
{
    private ScaleMode mode = ScaleMode.ConstantPixelSize;
    private Vector2 reference = new(800, 600);
    private ScreenMatchMode match = ScreenMatchMode.MatchWidthOrHeight;
    private float matchValue;
    private float constantScale = 1f;
    internal bool changed = true;

    public ScaleMode uiScaleMode { get => mode; set { mode = value; Touch(); } }
    public Vector2 referenceResolution { get => reference; set { reference = value; Touch(); } }
    public ScreenMatchMode screenMatchMode { get => match; set { match = value; Touch(); } }
    /// <summary>0 matches the width, 1 the height (log-space blend in between).</summary>
    public float matchWidthOrHeight { get => matchValue; set { matchValue = Math.Clamp(value, 0, 1); Touch(); } }
    public float scaleFactor { get => constantScale; set { constantScale = value; Touch(); } }

    private void Touch()
    {
        changed = true;
        GetComponent<Canvas>()?.UpdateScale();
    }

    void IEnabledListener.EnabledChanged(bool on)
    {
        changed = true;
        var c = GetComponent<Canvas>();
        if (c == null) return;
        if (on) c.UpdateScale(true);
        else c.SetScale(1f);
    }

    /// <summary>Screen pixels per canvas unit for a screen of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public float ComputeScale(int w, int h)
    {
        if (mode == ScaleMode.ConstantPixelSize) return constantScale > 0 ? constantScale : 1f;
        float rw = reference.X > 0 ? reference.X : 800, rh = reference.Y > 0 ? reference.Y : 600;
        float sx = w / rw, sy = h / rh;
        switch (match)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float lw = MathF.Log2(sx), lh = MathF.Log2(sy);
                return MathF.Pow(2, lw + (lh - lw) * matchValue);
        }
    }
}

/// <summary>Alpha and tap settings for everything beneath it.</summary>
public sealed class CanvasGroup : Behaviour
{
    static CanvasGroup() => UIBindings.Ensure();

    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Ignore groups further up (their alpha still applies to drawing).</summary>
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Lets the graphics of its canvas take taps. One per canvas, on the canvas object.</summary>
[DisallowMultiple]
public sealed class GraphicRaycaster : Behaviour
{
    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>Every raycast-target graphic of this canvas under a screen point, topmost first. A nested canvas
    /// is drawn and hit as part of its root's tree, so its raycaster's graphics come with the root's walk and this
    /// adds nothing for it.</summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        var c = canvas;
        if (c == null || !isActiveAndEnabled || !c.isActiveAndEnabled || !c.isRootCanvas) return;
        UISystem.LayoutNow();
        int start = results.Count;
        UIDraw.CollectHits(c, screen, results);
        results.Reverse(start, results.Count - start);
    }
}

/// <summary>Animation properties of the UI, registered once.</summary>
internal static class UIBindings
{
    private static bool done;

    internal static void Ensure()
    {
        if (done) return;
        done = true;
        AnimationBindings.RegisterFloat<CanvasGroup>("alpha", g => g.alpha, (g, v) => g.alpha = v);
        AnimationBindings.RegisterFloat<CanvasGroup>("m_Alpha", g => g.alpha, (g, v) => g.alpha = v);
        AnimationBindings.RegisterColor<Graphic>(g => g.color, (g, c) => g.color = c);
        AnimationBindings.RegisterColor<Graphic>(g => g.color, (g, c) => g.color = c, "m_Color");
        AnimationBindings.RegisterFloat<Image>("fillAmount", i => i.fillAmount, (i, v) => i.fillAmount = v);
        AnimationBindings.RegisterFloat<RectTransform>("anchoredPosition.x", r => r.anchoredPosition.X,
            (r, v) => r.anchoredPosition = new Vector2(v, r.anchoredPosition.Y));
        AnimationBindings.RegisterFloat<RectTransform>("anchoredPosition.y", r => r.anchoredPosition.Y,
            (r, v) => r.anchoredPosition = new Vector2(r.anchoredPosition.X, v));
        AnimationBindings.RegisterFloat<RectTransform>("sizeDelta.x", r => r.sizeDelta.X,
            (r, v) => r.sizeDelta = new Vector2(v, r.sizeDelta.Y));
        AnimationBindings.RegisterFloat<RectTransform>("sizeDelta.y", r => r.sizeDelta.Y,
            (r, v) => r.sizeDelta = new Vector2(r.sizeDelta.X, v));
    }
}
