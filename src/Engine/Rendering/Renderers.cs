using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>Named draw layers; lower values are drawn first.</summary>
public static class SortingLayers
{
    private static readonly Dictionary<string, int> layers = new() { ["Default"] = 0 };

    static SortingLayers() => StaticReset.Register(nameof(SortingLayers), static () =>
    {
        layers.Clear();
        layers["Default"] = 0;
    });

    public static void Register(string name, int value) => layers[name] = value;
    public static int ValueOf(string name) => layers.TryGetValue(name, out var v) ? v : 0;
}

/// <summary>Something drawn by the cameras, ordered by sorting layer, then order in layer, then depth (farther
/// first), then the order in which it was enabled.</summary>
public abstract class Renderer : Behaviour, IEnabledListener
{
    private string layerName = "Default";
    internal int layerValue;
    /// <summary>World z, read once a frame before sorting.</summary>
    internal float sortDepth;

    public string sortingLayerName
    {
        get => layerName;
        set { layerName = value ?? "Default"; layerValue = SortingLayers.ValueOf(layerName); }
    }

    public int sortingOrder { get; set; }
    public bool isVisible => isActiveAndEnabled;

    void IEnabledListener.EnabledChanged(bool on)
    {
        if (on) RenderSystem.AddRenderer(this);
        else RenderSystem.RemoveRenderer(this);
    }

    internal abstract void Draw(SpriteBatch batch, in CameraView view);
}

/// <summary>Draws a sprite at the object's placement, tinted, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    // The quad's corners and texture coordinates for the sprite as it was last drawn, until the sprite, its region
    // or the mirroring changes.
    private Sprite? quadFor;
    private int quadShape;
    private bool quadFlipX, quadFlipY;
    private SpriteBatch.LocalQuad quad;

    internal override void Draw(SpriteBatch batch, in CameraView view)
    {
        var s = sprite;
        if (s == null || color.a <= 0) return;
        var tex = s.texture;
        if (!ReferenceEquals(s, quadFor) || s.shape != quadShape || flipX != quadFlipX || flipY != quadFlipY)
        {
            float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
            float x0 = -s.pivot.X * w, y0 = -s.pivot.Y * h, x1 = x0 + w, y1 = y0 + h;
            if (flipX) { x0 = -x0; x1 = -x1; }
            if (flipY) { y0 = -y0; y1 = -y1; }
            quad = new SpriteBatch.LocalQuad(x0, y0, x1, y1, s.rect.x / tex.width, (s.rect.y + s.rect.height) / tex.height,
                (s.rect.x + s.rect.width) / tex.width, s.rect.y / tex.height);
            quadFor = s; quadShape = s.shape; quadFlipX = flipX; quadFlipY = flipY;
        }
        batch.DrawWorldQuad(tex, in transform.WorldMatrix, in view, in quad, color);
    }
}

public enum ShapeKind { Rectangle, Ellipse }

/// <summary>A filled rectangle or ellipse of a given world size, centred on the object.</summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape { get; set; } = ShapeKind.Rectangle;
    public Vector2 size { get; set; } = Vector2.One;
    public Color color { get; set; } = Color.white;
    /// <summary>Edges of an ellipse.</summary>
    public int segments { get; set; } = 48;

    internal override void Draw(SpriteBatch batch, in CameraView view)
    {
        if (color.a <= 0) return;
        var m = transform.localToWorldMatrix;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        if (shape == ShapeKind.Rectangle)
        {
            batch.DrawWorldQuad(null, in m, in view, -hx, -hy, hx, hy, 0, 1, 1, 0, color);
            return;
        }
        batch.DrawWorldEllipse(in m, in view, hx, hy, Math.Clamp(segments, 8, 256), color);
    }
}

/// <summary>The world-to-pixel mapping of one camera for one frame.</summary>
public readonly struct CameraView
{
    public readonly float CamX, CamY, ScaleX, ScaleY, HalfW, HalfH;

    public CameraView(Camera cam)
    {
        var p = cam.transform.position;
        CamX = p.X;
        CamY = p.Y;
        HalfW = Screen.width * 0.5f;
        HalfH = Screen.height * 0.5f;
        float size = cam.orthographicSize <= 0 ? 1e-3f : cam.orthographicSize;
        ScaleY = HalfH / size;
        ScaleX = ScaleY;
    }

    /// <summary>World point to output pixels (origin top left).</summary>
    public Vector2 ToPixel(float wx, float wy) => new((wx - CamX) * ScaleX + HalfW, HalfH - (wy - CamY) * ScaleY);
}
