namespace Engine.Rendering;

/// <summary>Something drawn over every camera in screen space (UI canvases), in ascending sorting order.</summary>
public interface IOverlayDrawer
{
    int sortingOrder { get; }
    void DrawOverlay(SpriteBatch batch);
}

/// <summary>
/// Draws one frame: each camera (by depth) clears and draws the renderers in sort order, then the overlays in
/// sorting order, then the immediate-mode hooks. With no camera the frame shows the colour of the last
/// <see cref="GL.Clear"/>, or nothing (transparent black) when nothing cleared the screen.
/// </summary>
public static class RenderSystem
{
    private static readonly List<Renderer> renderers = new();
    private static readonly List<IOverlayDrawer> overlays = new();
    private static SpriteBatch batch = new();
    private static int overlayCounter;
    private static readonly Dictionary<IOverlayDrawer, int> overlayIndex = new();

    private static readonly Comparison<Renderer> rendererOrder = Order;

    private static int Order(Renderer a, Renderer b)
    {
        int c = a.layerValue.CompareTo(b.layerValue);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        // Farther from the camera (larger z) first.
        c = b.sortDepth.CompareTo(a.sortDepth);
        if (c != 0) return c;
        return a.registrationIndex.CompareTo(b.registrationIndex);
    }

    private static readonly Comparison<IOverlayDrawer> overlayOrder = static (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : overlayIndex[a].CompareTo(overlayIndex[b]);
    };

    /// <summary>The pages small textures are drawn from.</summary>
    public static TextureAtlas Atlas => batch.Atlas;

    /// <summary>Draws from another atlas from now on (page size and count are fixed per atlas).</summary>
    public static void UseAtlas(TextureAtlas atlas)
    {
        if (CurrentBatch != null) throw new InvalidOperationException("the atlas cannot change while a frame is drawn");
        batch.Atlas.Clear();
        batch = new SpriteBatch(atlas);
    }

    /// <summary>The batch being drawn, for immediate-mode drawing inside GUI hooks (null outside rendering).</summary>
    public static SpriteBatch? CurrentBatch { get; private set; }
    public static int LastDrawCalls { get; private set; }
    public static int LastQuadCount { get; private set; }

    /// <summary>What the screen holds where no camera draws.</summary>
    internal static Color screenColor = new(0, 0, 0, 0);

    static RenderSystem() => StaticReset.Register(nameof(RenderSystem), Reset);

    internal static void Reset()
    {
        screenColor = new Color(0, 0, 0, 0);
        CurrentBatch = null;
        LastDrawCalls = LastQuadCount = 0;
        renderers.Clear();
        overlays.Clear();
        overlayIndex.Clear();
        overlayCounter = 0;
        batch.Atlas.Clear();
        batch = new SpriteBatch();
    }

    internal static void AddRenderer(Renderer r)
    {
        renderers.Add(r);
    }

    internal static void RemoveRenderer(Renderer r) => renderers.Remove(r);

    public static void RegisterOverlay(IOverlayDrawer d)
    {
        if (overlayIndex.ContainsKey(d)) return;
        overlayIndex[d] = ++overlayCounter;
        overlays.Add(d);
    }

    public static void UnregisterOverlay(IOverlayDrawer d)
    {
        if (overlayIndex.Remove(d)) overlays.Remove(d);
    }

    // Sorting each frame keeps moving objects right. Depths are read once, and an order that did not change (the
    // usual frame) costs one pass; the comparison allocates nothing.
    private static void SortRenderers()
    {
        // One pass reads each depth and checks it against the one before, so every renderer is visited once.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(renderers);
        bool sorted = true;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            r.sortDepth = r.transform.position.Z;
            if (sorted && i > 0 && Order(list[i - 1], r) > 0) sorted = false;
        }
        if (!sorted) renderers.Sort(rendererOrder);
    }

    // One guard around the walk rather than one per renderer: a renderer that throws is logged and the walk goes on
    // with the next. Sprites, nearly all of what is drawn, are called directly.
    private static void DrawRenderers(in CameraView view, int mask)
    {
        int i = 0;
        while (i < renderers.Count)
        {
            try
            {
                for (; i < renderers.Count; i++)
                {
                    var r = renderers[i];
                    // Every layer (the usual mask) needs no look at the object's layer.
                    if (!r.isActiveAndEnabled || (mask != -1 && (mask & (1 << (r.sceneObject.layer & 31))) == 0)) continue;
                    if (r is SpriteRenderer sprite) sprite.Draw(batch, in view);
                    else r.Draw(batch, in view);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
    }

    internal static void Render(IRenderBackend backend, bool gui = true)
    {
        Texture2D.ReleaseOrphans();
        backend = PictureShake.Wrap(backend);
        var cams = Camera.Enabled;
        Color clear = screenColor;
        if (cams.Count > 0 && cams[0].clearFlags == CameraClearFlags.SolidColor) clear = cams[0].backgroundColor;
        backend.BeginFrame(clear);
        batch.Begin(backend);
        CurrentBatch = batch;
        try
        {
            SortRenderers();
            for (int ci = 0; ci < cams.Count; ci++)
            {
                var cam = cams[ci];
                if (ci > 0 && cam.clearFlags == CameraClearFlags.SolidColor)
                {
                    batch.Flush();
                    backend.Clear(cam.backgroundColor);
                }
                var view = new CameraView(cam);
                DrawRenderers(in view, cam.cullingMask);
            }
            if (overlays.Count > 1) overlays.Sort(overlayOrder);
            for (int i = 0; i < overlays.Count; i++)
            {
                Guard.Run(static (o, b) => o.DrawOverlay(b), overlays[i], batch);
            }
            if (gui) World.Guis.Run();
        }
        finally
        {
            LastQuadCount = batch.QuadCount;
            batch.End();
            LastDrawCalls = batch.DrawCalls;
            CurrentBatch = null;
            backend.EndFrame();
        }
    }
}
