/*
 * Provides the shared scene setup and the test doubles for the UI tests. UiRig boots the engine
 * with a fake text rasterizer and, on request, a recording renderer, then adds an event system so
 * that fed input reaches the UI. Probe and WorldProbe count the events that arrive, while FakeText
 * and RecordingBackend keep lists of what was rasterized and drawn for tests to inspect after
 * running frames.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Typography;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A booted headless rig with an event system, a recording renderer and a fake text rasterizer.</summary>
internal sealed class UiRig : Rig
{
    /// <summary>
    /// Created in every case but attached to the engine only with render: true; otherwise its Calls
    /// list stays empty.
    /// </summary>
    public readonly RecordingBackend Backend;
    public readonly EventSystem Events;

    public UiRig(int width = 1280, int height = 720, bool render = false) : this(new RecordingBackend(width, height), width, height, render) { }

    /// <summary>
    /// Exists so that one backend instance can go both to the base options and into the field; a
    /// base initializer cannot read instance fields.
    /// </summary>
    private UiRig(RecordingBackend backend, int width, int height, bool render)
        : base(new RigOptions { Width = width, Height = height, Render = render ? backend : null, Text = new FakeText() })
    {
        Backend = backend;
        var es = new SceneObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().forceModuleActive = true;
    }

    /// <summary>
    /// Adds no CanvasScaler, so one canvas unit is one screen pixel, which the coordinates in the
    /// tests rely on. The raycaster is what lets taps find the canvas's graphics.
    /// </summary>
    public Canvas Canvas(string name, int order = 0)
    {
        var o = SceneObject.CreateUI(name);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>
    /// The size is added to the span between the anchors. With equal anchors it is the full size;
    /// with anchors 0 to 1 a size of zero fills the parent.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, pos, size, pivot);

    /// <summary>A full-canvas rectangle.</summary>
    public static RectTransform Fill(string name, Transform parent) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

}

/// <summary>Counts the pointer events that reach it.</summary>
public sealed class Probe : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public int clicks, downs;
    public void OnPointerClick(PointerEventData eventData) => clicks++;
    public void OnPointerDown(PointerEventData eventData) => downs++;
}

/// <summary>Counts the clicks a world collider receives.</summary>
public sealed class WorldProbe : Behaviour
{
    public int clicks;
    /// <summary>
    /// Overrides the engine's mouse hook instead of implementing the pointer interfaces, so world
    /// clicks are counted apart from UI clicks.
    /// </summary>
    protected internal override void OnMouseUpAsButton() => clicks++;
}

/// <summary>Text measured as half the font size per character and 1.2 lines high; renders blank pixels.</summary>
internal sealed class FakeText : ITextRasterizer
{
    /// <summary>
    /// Gains one entry per Render call, so its length also shows how often text was rasterized.
    /// </summary>
    public readonly List<int> renderedSizes = new();

    /// <summary>
    /// Gives predictable sizes without a font: "Hello" at size 24 measures 5 * 24 * 0.5 = 60 wide
    /// and 28.8 high. Line breaks are not treated specially.
    /// </summary>
    public TextMetrics Measure(in TextRequest request, int fontSize) =>
        new(request.text.Length * fontSize * 0.5f, fontSize * 1.2f, 1);

    public TextImage Render(in TextRequest request, int fontSize)
    {
        renderedSizes.Add(fontSize);
        // An empty box is raised to 1x1 so the image always has at least one pixel of four bytes.
        int w = Math.Max(1, request.settings.boxWidth), h = Math.Max(1, request.settings.boxHeight);
        return new TextImage(new byte[w * h * 4], w, h, new Rect(0, 0, w, h));
    }
}

/// <summary>Records what the engine draws: every geometry call with its texture, first vertex and clip.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public readonly record struct Call(int Texture, Vertex First, int Vertices, PixelRect? Clip);
    public readonly List<Call> Calls = new();
    /// <summary>
    /// Stays in force until the next SetClip, and is copied into each recorded call.
    /// </summary>
    private PixelRect? clip;
    private int nextTexture = 1;
    /// <summary>
    /// While false, frames neither clear nor extend Calls, so the last recorded frame is kept.
    /// </summary>
    public bool Recording = true;

    public RecordingBackend(int w, int h) { PixelWidth = w; PixelHeight = h; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => nextTexture++;
    public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba) { }
    public void UpdateTextureRegion(int textureId, Engine.Rendering.PixelRect region, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(int textureId) { }
    /// <summary>
    /// Clearing here means Calls describes the latest frame, not the whole run.
    /// </summary>
    public void BeginFrame(Color clearColor) { if (Recording) Calls.Clear(); }
    public void Clear(Color color) { }
    public void SetClip(PixelRect? rect) => clip = rect;
    /// <summary>
    /// Assumes four vertices per quad and ignores the indices: 12 vertices give three calls of 4,
    /// and 6 give one of 4 and one of 2.
    /// </summary>
    public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (!Recording) return;
        // One call per quad is enough for the tests: record each quad's first vertex.
        for (int i = 0; i < vertices.Length; i += 4) Calls.Add(new Call(textureId, vertices[i], Math.Min(4, vertices.Length - i), clip));
    }
    public void EndFrame() { }
    public bool ReadPixels(Span<byte> rgba) => false;
}
