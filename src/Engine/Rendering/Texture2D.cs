namespace Engine;

/// <summary>
/// A CPU-side RGBA8 image (straight alpha) that the renderer uploads to the backend on first use and again after
/// <see cref="Apply"/>. Pixel rows run from the top of the image down. A texture made from a drawing
/// (<see cref="Drawn"/>) has no CPU copy at rest: its pixels are drawn when the backend first needs them and let go
/// once sent, and drawn again only for a new backend or a reader of <see cref="Pixels"/>.
/// </summary>
public sealed class Texture2D
{
    private byte[]? pixels;
    private Func<byte[]>? draw;

    public string name { get; set; }
    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Backend texture id, 0 until uploaded.</summary>
    internal int NativeId;
    internal bool Dirty = true;
    internal Rendering.IRenderBackend? Owner;
    /// <summary>Where the texture sits in an atlas page, when it was packed into one.</summary>
    internal Rendering.AtlasSlot? AtlasSlot;
    /// <summary>The atlas epoch in which packing was last refused (full pages), so it is not retried every frame.</summary>
    internal int AtlasRefusedAt = -1;
    /// <summary>Set once the texture has been placed into an atlas page at least once.</summary>
    internal bool AtlasPlacedBefore;

    /// <summary>May be drawn from a shared atlas page. Turned off for good once the pixels change after drawing,
    /// so an often-changing image keeps a texture of its own.</summary>
    public bool allowAtlas { get; set; } = true;

    /// <summary>True while the texture is drawn from an atlas page.</summary>
    public bool isPacked => AtlasSlot is { Freed: false };

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = rgba;
    }

    private Texture2D(int width, int height, Func<byte[]> draw, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        this.draw = draw;
    }

    /// <summary>A texture whose pixels <paramref name="draw"/> makes (exactly width x height x 4 bytes, the same
    /// every time) whenever they are needed and no copy is at hand.</summary>
    internal static Texture2D Drawn(int width, int height, Func<byte[]> draw, string name) => new(width, height, draw, name);

    /// <summary>True while the texture keeps no pixels of its own between uses (they are drawn when needed).</summary>
    internal bool HasNoCopy => draw != null && pixels == null;

    /// <summary>The pixel buffer itself; call <see cref="Apply"/> after changing it. Asking for it keeps the pixels
    /// from then on, since the caller may change them.</summary>
    public Span<byte> Pixels
    {
        get
        {
            var p = Current();
            pixels = p;
            draw = null;
            return p;
        }
    }

    /// <summary>The pixels for one read; a drawn texture's are drawn for it and not kept.</summary>
    internal ReadOnlySpan<byte> PixelsReadOnly => Current();

    private byte[] Current()
    {
        if (pixels != null) return pixels;
        var p = draw!();
        if (p.Length != width * height * 4) throw new InvalidOperationException($"texture '{name}' was drawn at another size");
        return p;
    }

    public void Apply()
    {
        if (AtlasSlot != null)
        {
            Rendering.TextureAtlas.Remove(this);
            allowAtlas = false;
        }
        Dirty = true;
    }

    /// <summary>Replaces the image with one of another size (the backend texture is recreated).</summary>
    public void Reinitialize(int newWidth, int newHeight, byte[] rgba)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        width = newWidth;
        height = newHeight;
        pixels = rgba;
        draw = null;
        Rendering.TextureAtlas.Remove(this);
        AtlasRefusedAt = -1;
        if (Owner != null && NativeId != 0) Owner.DestroyTexture(NativeId);
        NativeId = 0;
        Dirty = true;
    }

    /// <summary>The same as <see cref="Reinitialize(int, int, byte[])"/> for a drawn texture: the new pixels are
    /// drawn when the backend first needs them.</summary>
    internal void Reinitialize(int newWidth, int newHeight, Func<byte[]> newDraw)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "texture size must be positive");
        width = newWidth;
        height = newHeight;
        pixels = null;
        draw = newDraw;
        Rendering.TextureAtlas.Remove(this);
        AtlasRefusedAt = -1;
        if (Owner != null && NativeId != 0) Owner.DestroyTexture(NativeId);
        NativeId = 0;
        Dirty = true;
    }

    public Color GetPixel(int x, int y)
    {
        var p = pixels ??= Current();
        int i = (y * width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    // A texture dropped without ReleaseNative (a scene's rasterized art, gone with its scene) would keep its backend
    // copy for good: the pixels are collected, the backend's texture is not. The collector hands the id over here,
    // and the next frame on the main thread (the only thread that may touch the backend) frees it.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(Rendering.IRenderBackend Owner, int Id)> orphans = new();

    ~Texture2D()
    {
        if (Owner != null && NativeId != 0) orphans.Enqueue((Owner, NativeId));
    }

    /// <summary>Frees the backend copies of textures that were collected. Main thread only.</summary>
    internal static int ReleaseOrphans()
    {
        int n = 0;
        while (orphans.TryDequeue(out var o))
        {
            o.Owner.DestroyTexture(o.Id);
            n++;
        }
        return n;
    }

    /// <summary>Frees the backend copy; the pixels stay and are uploaded again if the texture is drawn later.</summary>
    internal void ReleaseNative()
    {
        Rendering.TextureAtlas.Remove(this);
        if (Owner != null && NativeId != 0) Owner.DestroyTexture(NativeId);
        NativeId = 0;
        Dirty = true;
    }

    /// <summary>Makes sure the backend holds the current pixels and returns its id.</summary>
    internal int Upload(Rendering.IRenderBackend backend)
    {
        while (backend is Rendering.IBackendWrapper w) backend = w.Inner;
        if (Owner != backend) { NativeId = 0; Owner = backend; Dirty = true; }
        if (NativeId == 0)
        {
            NativeId = backend.CreateTexture(width, height, Current());
        }
        else if (Dirty)
        {
            backend.UpdateTexture(NativeId, Current());
        }
        Dirty = false;
        // The backend holds them now; a drawn texture can make them again.
        if (draw != null) pixels = null;
        return NativeId;
    }

    private static Texture2D? whiteTexture;
    // Its native copy belongs to the previous run's backend.
    // Orphans of the previous run went with its backend.
    static Texture2D() => StaticReset.Register(nameof(Texture2D), static () =>
    {
        whiteTexture = null;
        orphans.Clear();
    });
    /// <summary>A 1x1 opaque white texture, for solid shapes drawn through the sprite path.</summary>
    public static Texture2D White => whiteTexture ??= new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }, "white");
}
