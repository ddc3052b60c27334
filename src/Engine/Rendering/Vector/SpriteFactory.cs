using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Vector;

namespace Engine;

/// <summary>A sprite drawn from vector art, redrawn into its texture when the resolution scale changes.</summary>
public sealed class VectorSprite
{
    public VectorDrawing drawing { get; }
    public Sprite sprite { get; }
    /// <summary>Drawing units per world unit (the sprite's pixels per unit at resolution scale 1).</summary>
    public float unitsPerWorldUnit { get; }
    /// <summary>Image pixels per drawing unit the texture currently holds.</summary>
    public float rasterScale { get; internal set; }

    internal VectorSprite(VectorDrawing drawing, Sprite sprite, float unitsPerWorldUnit, float rasterScale)
    {
        this.drawing = drawing;
        this.sprite = sprite;
        this.unitsPerWorldUnit = unitsPerWorldUnit;
        this.rasterScale = rasterScale;
    }
}

/// <summary>
/// Makes sprites and textures from PNG files and vector drawings. The host installs the rasterizer and decoder and
/// reports the resolution scale (window height against the reference height); vector sprites are drawn at that
/// scale so they stay sharp, keeping their world size.
/// </summary>
public static class SpriteFactory
{
    /// <summary>A resize smaller than this fraction keeps the current textures.</summary>
    public const float RescaleThreshold = 0.25f;

    private static readonly List<WeakReference<VectorSprite>> live = new();

    public static IVectorRasterizer? vectorRasterizer { get; private set; }
    public static IImageDecoder? imageDecoder { get; private set; }
    public static float resolutionScale { get; private set; } = 1f;

    static SpriteFactory() => StaticReset.Register(nameof(SpriteFactory), static () =>
    {
        live.Clear();
        vectorRasterizer = null;
        imageDecoder = null;
        resolutionScale = 1f;
    });

    public static void Install(IVectorRasterizer? rasterizer, IImageDecoder? decoder)
    {
        vectorRasterizer = rasterizer;
        imageDecoder = decoder;
    }

    /// <summary>True when a window height change is large enough to redraw vector art.</summary>
    public static bool IsLargeChange(float oldScale, float newScale) =>
        oldScale > 0 && newScale > 0 && MathF.Abs(newScale / oldScale - 1f) > RescaleThreshold;

    /// <summary>Redraws every live vector sprite at <paramref name="scale"/> pixels per drawing unit.</summary>
    public static void SetResolutionScale(float scale)
    {
        if (!(scale > 0) || float.IsInfinity(scale) || scale == resolutionScale) return;
        resolutionScale = scale;
        var r = vectorRasterizer;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].TryGetTarget(out var vs)) { live.RemoveAt(i); continue; }
            if (r != null) Redraw(vs, r, scale);
        }
    }

    internal static int LiveCount
    {
        get
        {
            live.RemoveAll(w => !w.TryGetTarget(out _));
            return live.Count;
        }
    }

    /// <summary>A sprite of the drawing; <paramref name="pixelsPerUnit"/> counts drawing units per world unit.
    /// Null with no rasterizer installed.</summary>
    public static Sprite? FromVector(VectorDrawing drawing, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null) =>
        FromVectorTracked(drawing, pixelsPerUnit, pivot, name)?.sprite;

    /// <summary>A tracked sprite of the drawing. Its pixels are drawn when it is first shown (and not kept once the
    /// backend has them) wherever the rasterizer can tell the size beforehand.</summary>
    public static VectorSprite? FromVectorTracked(VectorDrawing drawing, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null) =>
        FromVectorTracked(drawing, pixelsPerUnit, pivot, name, deferred: true);

    private static VectorSprite? FromVectorTracked(VectorDrawing drawing, float pixelsPerUnit, Vector2? pivot, string? name, bool deferred)
    {
        var r = vectorRasterizer;
        if (r == null) return null;
        if (pixelsPerUnit <= 0) pixelsPerUnit = 100f;
        float scale = resolutionScale;
        var (tex, w, h) = Make(r, drawing, scale, name ?? "vector", deferred);
        float actual = ActualScale(drawing, w, h, scale);
        var sprite = new Sprite(tex, Region(drawing, w, h, actual), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit * actual, name);
        var vs = new VectorSprite(drawing, sprite, pixelsPerUnit, actual);
        sprite.source = vs;
        live.Add(new WeakReference<VectorSprite>(vs));
        return vs;
    }

    /// <summary>The drawing as a texture at <paramref name="scale"/> pixels per drawing unit.</summary>
    public static Texture2D? TextureFromVector(VectorDrawing drawing, float scale = 1f, string? name = null)
    {
        var r = vectorRasterizer;
        if (r == null) return null;
        var img = r.Rasterize(drawing, scale);
        return new Texture2D(img.width, img.height, img.rgba, name ?? "vector");
    }

    public static Texture2D? TextureFromImage(ReadOnlySpan<byte> fileBytes, string name = "")
    {
        var img = imageDecoder?.Decode(fileBytes);
        return img is { } i ? new Texture2D(i.width, i.height, i.rgba, name) : null;
    }

    public static Sprite? FromImage(ReadOnlySpan<byte> fileBytes, float pixelsPerUnit = 100f, Vector2? pivot = null, string name = "")
    {
        var tex = TextureFromImage(fileBytes, name);
        return tex == null ? null : new Sprite(tex, new Rect(0, 0, tex.width, tex.height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, name);
    }

    private static int registered;

    /// <summary>Largest art files read.</summary>
    public const long MaxSvgBytes = 8L * 1024 * 1024, MaxImageBytes = 64L * 1024 * 1024;

    /// <summary>Lets <c>Resources.Load</c> read .png and .svg files under the asset root as sprites and textures.</summary>
    public static void RegisterResourceLoaders()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        Resources.RegisterLoader<Sprite>(new[] { ".png", ".svg" }, path =>
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // A file may hold a drawing too costly to draw: found out now, while reading it, not in some later frame.
            if (IsSvg(path)) return FromVectorTracked(SvgParser.Parse(FileLimits.ReadAllText(path, MaxSvgBytes)), 100f, null, name, deferred: false)?.sprite;
            return FromImage(FileLimits.ReadAllBytes(path, MaxImageBytes), 100f, null, name);
        });
        Resources.RegisterLoader<Texture2D>(new[] { ".png", ".svg" }, path =>
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (IsSvg(path)) return TextureFromVector(SvgParser.Parse(FileLimits.ReadAllText(path, MaxSvgBytes)), resolutionScale, name);
            return TextureFromImage(FileLimits.ReadAllBytes(path, MaxImageBytes), name);
        });
    }

    private static bool IsSvg(string path) => path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);

    private static void Redraw(VectorSprite vs, IVectorRasterizer r, float scale)
    {
        int w, h;
        if (r.SizeOf(vs.drawing, scale) is { } size)
        {
            (w, h) = size;
            vs.sprite.texture.Reinitialize(w, h, () => DrawWhenShown(r, vs.drawing, scale, w, h, vs.sprite.texture.name));
        }
        else
        {
            var img = r.Rasterize(vs.drawing, scale);
            (w, h) = (img.width, img.height);
            vs.sprite.texture.Reinitialize(w, h, img.rgba);
        }
        float actual = ActualScale(vs.drawing, w, h, scale);
        vs.sprite.Reshape(Region(vs.drawing, w, h, actual), vs.unitsPerWorldUnit * actual);
        vs.rasterScale = actual;
    }

    private static (Texture2D Texture, int Width, int Height) Make(IVectorRasterizer r, VectorDrawing drawing, float scale, string name, bool deferred)
    {
        if (deferred && r.SizeOf(drawing, scale) is { } size)
            return (Texture2D.Drawn(size.width, size.height, () => DrawWhenShown(r, drawing, scale, size.width, size.height, name), name), size.width, size.height);
        var img = r.Rasterize(drawing, scale);
        return (new Texture2D(img.width, img.height, img.rgba, name), img.width, img.height);
    }

    // Runs in the frame that first shows the texture (or sends it to a new backend): a drawing that cannot be drawn
    // then shows nothing and says why, rather than breaking the frame.
    private static byte[] DrawWhenShown(IVectorRasterizer r, VectorDrawing drawing, float scale, int w, int h, string name)
    {
        try
        {
            var img = r.Rasterize(drawing, scale);
            if (img.width == w && img.height == h) return img.rgba;
            Log.Error($"SpriteFactory: '{name}' was drawn at {img.width}x{img.height} instead of {w}x{h}; it shows nothing");
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            Log.Error($"SpriteFactory: cannot draw '{name}': {e.Message}");
        }
        return new byte[w * h * 4];
    }

    // A rasterizer may draw smaller than asked (size limits); read the scale back from the image it made.
    private static float ActualScale(VectorDrawing d, int width, int height, float asked)
    {
        if (d.width <= 0 || d.height <= 0) return asked;
        float fit = Math.Min(width / d.width, height / d.height);
        return fit < asked * 0.999f ? Math.Min(width / (float)Math.Ceiling(d.width * asked) * asked, fit) : asked;
    }

    // The exact drawing area (the image is rounded up to whole pixels), so the world size does not creep.
    private static Rect Region(VectorDrawing d, int width, int height, float scale) =>
        new(0, 0, Math.Min(width, d.width * scale), Math.Min(height, d.height * scale));
}
