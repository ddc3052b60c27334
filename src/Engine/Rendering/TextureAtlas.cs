namespace Engine.Rendering;

/// <summary>Where a packed texture sits in its page.</summary>
internal sealed class AtlasSlot
{
    public required TextureAtlas.Page Page;
    public required WeakReference<Texture2D> Owner;
    public int X, Y, Width, Height;        // the image itself, inside the padding
    public int ShelfIndex, CellX, CellWidth;
    public bool Freed;
    // The image's place in page texture coordinates (offset and size), worked out once for every quad drawn from it.
    public float U, V, UScale, VScale;
}

/// <summary>
/// Packs small textures that do not change into a few shared pages, so runs of quads from different images can be
/// drawn with one geometry call. Each image is surrounded by a copy of its own edge pixels, so filtering at its
/// border reads what a texture of its own would have given (clamped edges). Textures too large for a page, and
/// textures that change after they were drawn, keep a texture of their own. Main thread only.
/// </summary>
public sealed class TextureAtlas
{
    /// <summary>Edge pixels repeated around each image.</summary>
    public const int Padding = 2;

    internal sealed class Shelf
    {
        public int Y, Height;
        // Free runs of the shelf, sorted by x and never touching each other.
        public readonly List<(int X, int Width)> Free = new();
    }

    /// <summary>A page lives only in the backend: its images are sent cell by cell from their own pixels, and
    /// again to a new backend, so there is no second copy of them in memory.</summary>
    internal sealed class Page
    {
        public required TextureAtlas Atlas;
        public readonly List<Shelf> Shelves = new();
        public readonly List<AtlasSlot> Slots = new();
        public readonly List<AtlasSlot> Unsent = new();
        public int Top; // first row below the last shelf
        public int NativeId;
        public IRenderBackend? Owner;

        /// <summary>Makes sure the backend holds the page with every image in it; returns its texture id.</summary>
        public int Upload(IRenderBackend backend)
        {
            while (backend is IBackendWrapper w) backend = w.Inner;
            if (Owner != backend || NativeId == 0)
            {
                NativeId = backend.CreateTexture(Atlas.PageSize, Atlas.PageSize, ReadOnlySpan<byte>.Empty);
                Owner = backend;
                Unsent.Clear();
                Unsent.AddRange(Slots);
            }
            if (Unsent.Count > 0)
            {
                foreach (var s in Unsent)
                    if (!s.Freed && s.Owner.TryGetTarget(out var t)) Atlas.Send(backend, NativeId, s, t);
                Unsent.Clear();
            }
            return NativeId;
        }

        public void Release()
        {
            if (Owner != null && NativeId != 0) Owner.DestroyTexture(NativeId);
            NativeId = 0;
            Owner = null;
        }
    }

    private byte[] cell = Array.Empty<byte>(); // one padded image on its way to a page, reused

    private readonly List<Page> pages = new();
    private readonly List<AtlasSlot> released = new(); // freed during this frame; reusable from the next one
    private int epoch; // changes when space was freed, so refused textures try again

    public TextureAtlas(int pageSize = 2048, int maxPages = 4)
    {
        if (pageSize < 64 || (pageSize & (pageSize - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(pageSize), "page size must be a power of two, at least 64");
        PageSize = pageSize;
        MaxPages = Math.Max(1, maxPages);
    }

    /// <summary>Off: every texture is drawn from a texture of its own (the picture is the same).</summary>
    public bool Enabled { get; set; } = true;
    public int PageSize { get; }
    public int MaxPages { get; }
    public int PageCount => pages.Count;
    /// <summary>Images wider or taller than this keep their own texture.</summary>
    public int MaxImageSide => PageSize / 2;
    /// <summary>Images with more pixels than this keep their own texture.</summary>
    public int MaxImageArea => PageSize * PageSize / 16;

    internal int Epoch => epoch;

    /// <summary>Images placed into a page so far (a first sighting, or a return after being let go).</summary>
    internal long Placed { get; private set; }
    /// <summary>Of those, images placed for the first time ever: the one-time cost of a texture first drawn.</summary>
    internal long FirstPlaced { get; private set; }

    /// <summary>True when the texture could go into a page at all (small enough, not changing).</summary>
    internal bool Fits(Texture2D t) =>
        t.allowAtlas && t.width <= MaxImageSide && t.height <= MaxImageSide && (long)t.width * t.height <= MaxImageArea;

    /// <summary>The page texture holding <paramref name="t"/>, packing it on first use; null when it keeps its own.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal AtlasSlot? Find(Texture2D t)
    {
        if (!Enabled) return null;
        var s = t.AtlasSlot;
        if (s != null && !s.Freed && s.Page.Atlas == this) return s;
        return Place(t, s);
    }

    private AtlasSlot? Place(Texture2D t, AtlasSlot? s)
    {
        if (s != null) Remove(t);
        if (t.AtlasRefusedAt == epoch || !Fits(t)) return null;
        s = Pack(t);
        if (s == null) t.AtlasRefusedAt = epoch;
        return s;
    }

    /// <summary>Makes space freed during the last frame available again (quads drawn from it have been flushed).</summary>
    internal void BeginFrame()
    {
        if (released.Count == 0) return;
        for (int i = 0; i < released.Count; i++) Reclaim(released[i]);
        released.Clear();
        epoch++;
    }

    /// <summary>Takes the texture out of its page (it changed, was resized or let go).</summary>
    internal static void Remove(Texture2D t)
    {
        var s = t.AtlasSlot;
        t.AtlasSlot = null;
        if (s == null || s.Freed) return;
        s.Freed = true;
        s.Page.Atlas.released.Add(s);
    }

    /// <summary>Drops every page; packed textures go back to being uploaded on their own or packed again.</summary>
    public void Clear()
    {
        foreach (var p in pages)
        {
            foreach (var s in p.Slots)
            {
                s.Freed = true;
                if (s.Owner.TryGetTarget(out var t) && t.AtlasSlot == s) t.AtlasSlot = null;
            }
            p.Release();
        }
        pages.Clear();
        released.Clear();
        epoch++;
    }

    private AtlasSlot? Pack(Texture2D t)
    {
        int cw = t.width + 2 * Padding, ch = t.height + 2 * Padding;
        foreach (var p in pages)
            if (Allocate(p, cw, ch) is { } s1) return Fill(s1, t);
        if (pages.Count >= MaxPages)
        {
            // Full: space held for textures nobody uses any more comes back next frame.
            foreach (var p in pages) Sweep(p);
            return null;
        }
        var page = new Page { Atlas = this };
        pages.Add(page);
        return Allocate(page, cw, ch) is { } s3 ? Fill(s3, t) : null;
    }

    private void Sweep(Page p)
    {
        foreach (var s in p.Slots)
        {
            if (s.Freed || s.Owner.TryGetTarget(out _)) continue;
            s.Freed = true;
            released.Add(s);
        }
    }

    private static AtlasSlot? Allocate(Page p, int w, int h)
    {
        // Best fitting shelf: the lowest that is tall enough without wasting much of its height.
        Shelf? best = null;
        int bestRun = -1;
        foreach (var sh in p.Shelves)
        {
            if (sh.Height < h || (sh.Height > h + h / 2 + 8 && !IsEmpty(sh, p))) continue;
            if (best != null && sh.Height >= best.Height) continue;
            for (int i = 0; i < sh.Free.Count; i++)
                if (sh.Free[i].Width >= w) { best = sh; bestRun = i; break; }
        }
        if (best == null)
        {
            int size = p.Atlas.PageSize;
            if (p.Top + h > size || w > size) return null;
            best = new Shelf { Y = p.Top, Height = h };
            best.Free.Add((0, size));
            p.Shelves.Add(best);
            p.Top += h;
            bestRun = 0;
        }
        var (x, width) = best.Free[bestRun];
        if (width == w) best.Free.RemoveAt(bestRun);
        else best.Free[bestRun] = (x + w, width - w);
        var slot = new AtlasSlot
        {
            Page = p,
            Owner = null!,
            ShelfIndex = p.Shelves.IndexOf(best),
            CellX = x,
            CellWidth = w,
            X = x + Padding,
            Y = best.Y + Padding,
            Width = w - 2 * Padding,
            Height = h - 2 * Padding,
        };
        float inv = 1f / p.Atlas.PageSize; // pages are square, a power of two wide: exact
        slot.U = slot.X * inv;
        slot.V = slot.Y * inv;
        slot.UScale = slot.Width * inv;
        slot.VScale = slot.Height * inv;
        return slot;
    }

    private static bool IsEmpty(Shelf sh, Page p) => sh.Free.Count == 1 && sh.Free[0].Width == p.Atlas.PageSize;

    private AtlasSlot Fill(AtlasSlot s, Texture2D t)
    {
        s.Owner = new WeakReference<Texture2D>(t);
        Placed++;
        if (!t.AtlasPlacedBefore) FirstPlaced++;
        t.AtlasPlacedBefore = true;
        s.Page.Slots.Add(s);
        s.Page.Unsent.Add(s);
        t.AtlasSlot = s;
        return s;
    }

    /// <summary>Sends one image with its edges repeated outwards (rows first, then whole padded rows up and down).</summary>
    private void Send(IRenderBackend backend, int pageId, AtlasSlot s, Texture2D t)
    {
        int w = t.width, h = t.height, cw = w + 2 * Padding, ch = h + 2 * Padding, stride = cw * 4;
        if (cell.Length < cw * ch * 4) cell = new byte[Math.Max(cw * ch * 4, 256 * 256 * 4)];
        var px = cell.AsSpan(0, cw * ch * 4);
        var src = t.PixelsReadOnly;
        for (int y = 0; y < h; y++)
        {
            int row = (y + Padding) * stride;
            src.Slice(y * w * 4, w * 4).CopyTo(px.Slice(row + Padding * 4));
            var left = src.Slice(y * w * 4, 4);
            var right = src.Slice((y * w + w - 1) * 4, 4);
            for (int k = 0; k < Padding; k++)
            {
                left.CopyTo(px.Slice(row + k * 4));
                right.CopyTo(px.Slice(row + (Padding + w + k) * 4));
            }
        }
        for (int k = 0; k < Padding; k++)
        {
            px.Slice(Padding * stride, stride).CopyTo(px.Slice(k * stride));
            px.Slice((Padding + h - 1) * stride, stride).CopyTo(px.Slice((Padding + h + k) * stride));
        }
        backend.UpdateTextureRegion(pageId, new PixelRect(s.X - Padding, s.Y - Padding, cw, ch), px);
    }

    private static void Reclaim(AtlasSlot s)
    {
        var p = s.Page;
        if (!p.Slots.Remove(s)) return;
        if (p.Atlas.pages.IndexOf(p) < 0) return; // the atlas was cleared meanwhile
        var sh = p.Shelves[s.ShelfIndex];
        var free = sh.Free;
        int i = 0;
        while (i < free.Count && free[i].X < s.CellX) i++;
        free.Insert(i, (s.CellX, s.CellWidth));
        // Join with the neighbours it touches.
        if (i + 1 < free.Count && free[i].X + free[i].Width == free[i + 1].X)
        {
            free[i] = (free[i].X, free[i].Width + free[i + 1].Width);
            free.RemoveAt(i + 1);
        }
        if (i > 0 && free[i - 1].X + free[i - 1].Width == free[i].X)
        {
            free[i - 1] = (free[i - 1].X, free[i - 1].Width + free[i].Width);
            free.RemoveAt(i);
        }
        // Empty shelves at the bottom go back to the page, so the space can be cut to other heights.
        while (p.Shelves.Count > 0 && IsEmpty(p.Shelves[^1], p))
        {
            p.Top -= p.Shelves[^1].Height;
            p.Shelves.RemoveAt(p.Shelves.Count - 1);
        }
    }
}
