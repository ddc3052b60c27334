using System.Runtime.CompilerServices;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Sdl;

/// <summary>
/// Draws through SDL's 2D renderer. Two kinds: one bound to a window (desktop) and a headless one that renders
/// into a CPU surface with the software renderer, which needs no display, no GPU packages and gives the same
/// bytes for the same frame every time.
/// </summary>
public sealed unsafe class SdlRenderBackend : IWindowBackend, IDisposable
{
    // RGBA bytes in memory order; SDL names packed formats by the 32-bit value, so on little endian that is ABGR8888.
    internal static readonly SDL_PixelFormat RgbaBytes =
        BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;

    private SDL_Renderer* renderer;
    private SDL_Surface* surface; // headless only: the frame lives here
    private readonly bool ownsRenderer;
    // Headless at another size than the surface: the frames go to this image instead.
    private SDL_Texture* output;
    private int outputWidth, outputHeight;
    // A picture drawn for a screenshot, between BeginOffscreen and EndOffscreen.
    private SDL_Texture* offscreen;
    private int offscreenWidth, offscreenHeight;

    private readonly List<IntPtr> textures = new() { IntPtr.Zero }; // index = id; slot 0 is "no texture"
    private readonly List<long> textureSizes = new() { 0 };          // (w << 32) | h, to validate updates
    // Textures whose every pixel is opaque: on the software renderer an opaque call copies instead of blending.
    private readonly List<bool> textureOpaque = new() { false };
    private readonly Stack<int> freeIds = new();
    private readonly GeometryClipper clipper = new();
    private readonly SoftwareGeometry reshaper = new();

    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }
    public bool IsHeadless => surface != null;
    public string DeviceName { get; }
    /// <summary>For comparisons against plain SDL drawing (the benchmark).</summary>
    internal SDL_Renderer* Renderer => renderer;
    internal SDL_Texture* TextureHandle(int textureId) => Lookup(textureId);

    internal delegate void GeometryCall(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);
    /// <summary>Sees each call as it goes to SDL, after any cutting and reshaping (the benchmark replays them).</summary>
    internal GeometryCall? GeometryTap;

    /// <summary>SDL's software renderer (headless, or a window without GPU drivers) loses some large textured
    /// triangles that cross two sides of the output, so geometry is cut to the output first there (and reshaped
    /// where that rasterizer would lose or mis-turn it, see <see cref="SoftwareGeometry"/>).</summary>
    public bool CutsGeometryAtEdges { get; }

    static SdlRenderBackend()
    {
        // Vertex is handed to SDL_RenderGeometry without a copy; the layouts must match exactly.
        if (sizeof(Vertex) != sizeof(SDL_Vertex))
            throw new InvalidOperationException("Engine.Rendering.Vertex no longer matches SDL_Vertex");
    }

    private SdlRenderBackend(SDL_Renderer* renderer, SDL_Surface* surface, bool ownsRenderer)
    {
        this.renderer = renderer;
        this.surface = surface;
        this.ownsRenderer = ownsRenderer;
        // Edges clamp, always: SDL would otherwise switch to wrapping whenever a coordinate rounds a hair past 0..1,
        // and the far side of the image bleeds in (and an atlas page would then differ from a texture of its own).
        SDL_SetRenderTextureAddressMode(renderer, SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_CLAMP, SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_CLAMP);
        CutsGeometryAtEdges = surface != null || SDL_GetRendererName(renderer) == "software";

        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        DeviceName = SDL_GetRendererName(renderer) ?? "unknown";
        RefreshOutputSize();
    }

    /// <summary>A software renderer drawing into an RGBA surface of the given size. Needs no video driver.</summary>
    public static SdlRenderBackend CreateHeadless(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "output size must be positive");
        var surf = SDL_CreateSurface(width, height, RgbaBytes);
        if (surf == null) throw new InvalidOperationException("SDL_CreateSurface failed: " + SDL_GetError());
        var ren = SDL_CreateSoftwareRenderer(surf);
        if (ren == null)
        {
            string err = SDL_GetError() ?? "";
            SDL_DestroySurface(surf);
            throw new InvalidOperationException("SDL_CreateSoftwareRenderer failed: " + err);
        }
        return new SdlRenderBackend(ren, surf, ownsRenderer: true);
    }

    /// <summary>Wraps a renderer that belongs to a window; the window owner destroys it.</summary>
    internal static SdlRenderBackend ForWindowRenderer(SDL_Renderer* renderer) => new(renderer, null, ownsRenderer: false);

    /// <summary>Re-reads the output size (after the window was resized).</summary>
    public void RefreshOutputSize()
    {
        int w, h;
        if (offscreen != null) { w = offscreenWidth; h = offscreenHeight; }
        else if (output != null) { w = outputWidth; h = outputHeight; }
        else if (surface != null) { w = surface->w; h = surface->h; }
        else if (!SDL_GetRenderOutputSize(renderer, &w, &h)) throw new InvalidOperationException("SDL_GetRenderOutputSize failed: " + SDL_GetError());
        PixelWidth = w;
        PixelHeight = h;
    }

    /// <summary>Widest and tallest image the renderer can draw into.</summary>
    public int MaxTextureSize
    {
        get
        {
            long n = SDL_GetNumberProperty(SDL_GetRendererProperties(renderer), SDL_PROP_RENDERER_MAX_TEXTURE_SIZE_NUMBER, 0);
            // The software renderer names no limit; its images are plain memory.
            return n > 0 ? (int)Math.Min(n, 16384) : 16384;
        }
    }

    /// <summary>Headless only: draws the next frames at <paramref name="width"/> x <paramref name="height"/>, as a
    /// window of that size would show them. At the surface's own size the frames go to the surface again, exactly
    /// as before. False (the size unchanged) when the renderer cannot make an image that large.</summary>
    public bool ResizeOutput(int width, int height)
    {
        if (surface == null) throw new InvalidOperationException("a window's renderer follows its window");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is no output size");
        if (offscreen != null) throw new InvalidOperationException("the output cannot change while an offscreen picture is drawn");
        if (width == surface->w && height == surface->h)
        {
            if (output == null) return true;
            SDL_SetRenderTarget(renderer, null);
            SDL_DestroyTexture(output);
            output = null;
            RefreshOutputSize();
            return true;
        }
        var target = CreateTarget(width, height);
        if (target == null) return false;
        if (output != null) SDL_DestroyTexture(output);
        output = target;
        outputWidth = width;
        outputHeight = height;
        RefreshOutputSize();
        return true;
    }

    public bool BeginOffscreen(int width, int height)
    {
        if (offscreen != null || width <= 0 || height <= 0) return false;
        var target = CreateTarget(width, height);
        if (target == null) return false;
        offscreen = target;
        offscreenWidth = width;
        offscreenHeight = height;
        RefreshOutputSize();
        return true;
    }

    public void EndOffscreen()
    {
        if (offscreen == null) return;
        // Back to the window, the surface or the resized headless output, whose pixels the offscreen pass left alone.
        SDL_SetRenderTarget(renderer, output);
        SDL_DestroyTexture(offscreen);
        offscreen = null;
        RefreshOutputSize();
    }

    // An image to draw into, made the renderer's target; null (with a warning) when the renderer refuses.
    private SDL_Texture* CreateTarget(int width, int height)
    {
        int max = MaxTextureSize;
        if (width > max || height > max)
        {
            Log.Warning($"Renderer: {width}x{height} is larger than the {max}x{max} the renderer can draw into");
            return null;
        }
        var tex = SDL_CreateTexture(renderer, RgbaBytes, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        if (tex == null)
        {
            Log.Warning($"Renderer: no {width}x{height} image to draw into: " + SDL_GetError());
            return null;
        }
        if (!SDL_SetRenderTarget(renderer, tex))
        {
            Log.Warning($"Renderer: cannot draw into a {width}x{height} image: " + SDL_GetError());
            SDL_DestroyTexture(tex);
            SDL_SetRenderTarget(renderer, output);
            return null;
        }
        return tex;
    }

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (!rgba.IsEmpty) CheckLength(rgba, width, height);
        var tex = SDL_CreateTexture(renderer, RgbaBytes, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (tex == null) throw new InvalidOperationException($"SDL_CreateTexture {width}x{height} failed: " + SDL_GetError());
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        if (!rgba.IsEmpty)
            fixed (byte* p = rgba) SDL_UpdateTexture(tex, null, (IntPtr)p, width * 4);

        long size = ((long)width << 32) | (uint)height;
        bool opaque = CutsGeometryAtEdges && !rgba.IsEmpty && Opaque(rgba);
        if (freeIds.Count > 0)
        {
            int id = freeIds.Pop();
            textures[id] = (IntPtr)tex;
            textureSizes[id] = size;
            textureOpaque[id] = opaque;
            return id;
        }
        textures.Add((IntPtr)tex);
        textureSizes.Add(size);
        textureOpaque.Add(opaque);
        return textures.Count - 1;
    }

    public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba)
    {
        var tex = Lookup(textureId);
        long size = textureSizes[textureId];
        int w = (int)(size >> 32), h = (int)(uint)size;
        CheckLength(rgba, w, h);
        fixed (byte* p = rgba) SDL_UpdateTexture(tex, null, (IntPtr)p, w * 4);
        textureOpaque[textureId] = CutsGeometryAtEdges && Opaque(rgba);
    }

    private static bool Opaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        var tex = Lookup(textureId);
        long size = textureSizes[textureId];
        int w = (int)(size >> 32), h = (int)(uint)size;
        if (region.X < 0 || region.Y < 0 || region.Width <= 0 || region.Height <= 0 || region.X + region.Width > w || region.Y + region.Height > h)
            throw new ArgumentOutOfRangeException(nameof(region), $"{region} is not inside the {w}x{h} texture");
        CheckLength(rgba, region.Width, region.Height);
        var r = new SDL_Rect { x = region.X, y = region.Y, w = region.Width, h = region.Height };
        fixed (byte* p = rgba) SDL_UpdateTexture(tex, &r, (IntPtr)p, region.Width * 4);
        if (textureOpaque[textureId] && !Opaque(rgba)) textureOpaque[textureId] = false;
    }

    public void DestroyTexture(int textureId)
    {
        // Textures outlive a disposed backend (caches keep them); their GPU side went with it.
        if (renderer == null) return;
        var tex = Lookup(textureId);
        SDL_DestroyTexture(tex);
        textures[textureId] = IntPtr.Zero;
        textureSizes[textureId] = 0;
        freeIds.Push(textureId);
    }

    public void BeginFrame(Color clearColor)
    {
        SDL_SetRenderClipRect(renderer, null);
        Clear(clearColor);
    }

    public void Clear(Color color)
    {
        SDL_SetRenderDrawColorFloat(renderer, color.r, color.g, color.b, color.a);
        SDL_RenderClear(renderer);
    }

    public void SetClip(PixelRect? rect)
    {
        if (rect is not { } r)
        {
            SDL_SetRenderClipRect(renderer, null);
            return;
        }
        // SDL turns clipping off for a rectangle with a negative side; an inverted or empty clip must hide everything.
        var sr = new SDL_Rect { x = r.X, y = r.Y, w = Math.Max(0, r.Width), h = Math.Max(0, r.Height) };
        SDL_SetRenderClipRect(renderer, &sr);
    }

    public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length == 0) return;
        SDL_Texture* tex = textureId == 0 ? null : Lookup(textureId);
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), "index points past the vertices");
        // Geometry that sticks out of the output is cut to it first: the software rasterizer loses some large
        // textured triangles that cross two sides, and nothing outside is visible anyway.
        const float margin = SpriteBatch.EdgeMargin;
        if (CutsGeometryAtEdges && GeometryClipper.NeedsClip(vertices, -margin, -margin, PixelWidth + margin, PixelHeight + margin))
        {
            clipper.Clip(vertices, indices, -margin, -margin, PixelWidth + margin, PixelHeight + margin);
            vertices = clipper.Vertices;
            indices = clipper.Indices;
            if (indices.Length == 0) return;
        }
        // The same rasterizer loses big triangles of big textures and blits turned rectangles unturned.
        if (CutsGeometryAtEdges && tex != null)
        {
            long size = textureSizes[textureId];
            int w = (int)(size >> 32), h = (int)(uint)size;
            if (SoftwareGeometry.NeedsReshape(vertices, indices, w, h))
            {
                reshaper.Reshape(vertices, indices, w, h);
                vertices = reshaper.Vertices;
                indices = reshaper.Indices;
            }
        }
        if (tex != null && textureOpaque[textureId])
        {
            bool solid = true;
            foreach (ref readonly var v in vertices) if (v.A < 1) { solid = false; break; }
            SDL_SetTextureBlendMode(tex, solid ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND);
        }
        GeometryTap?.Invoke(textureId, vertices, indices);
        fixed (Vertex* v = vertices)
        fixed (int* idx = indices)
        {
            SDL_RenderGeometry(renderer, tex, (SDL_Vertex*)v, vertices.Length, indices.Length == 0 ? null : idx, indices.Length);
        }
    }

    public void EndFrame()
    {
        // The window is presented by the host after any screenshot was read; presenting here would leave the
        // back buffer undefined for ReadPixels.
        if (surface != null) SDL_FlushRenderer(renderer);
    }

    /// <summary>Shows the finished frame (window kind; with vsync this waits for the display).</summary>
    public void Present()
    {
        if (surface == null) SDL_RenderPresent(renderer);
    }

    public bool SetVSync(bool on) => surface == null && SDL_SetRenderVSync(renderer, on ? 1 : 0) && on;

    public bool ReadPixels(Span<byte> rgba)
    {
        int w = PixelWidth, h = PixelHeight;
        if (rgba.Length < w * h * 4) throw new ArgumentException($"buffer holds {rgba.Length} bytes, {w * h * 4} needed", nameof(rgba));
        bool drawnIntoImage = offscreen != null || output != null;
        fixed (byte* dst = rgba)
        {
            if (surface != null && !drawnIntoImage)
            {
                SDL_FlushRenderer(renderer);
                return SDL_ConvertPixels(w, h, surface->format, surface->pixels, surface->pitch, RgbaBytes, (IntPtr)dst, w * 4);
            }
            var shot = SDL_RenderReadPixels(renderer, null);
            if (shot == null) return false;
            try
            {
                if (shot->w != w || shot->h != h) return false;
                bool ok = SDL_ConvertPixels(w, h, shot->format, shot->pixels, shot->pitch, RgbaBytes, (IntPtr)dst, w * 4);
                // A window's back buffer may carry no meaningful alpha; a screenshot is opaque.
                if (ok && !drawnIntoImage) for (int i = 3; i < w * h * 4; i += 4) dst[i] = 255;
                return ok;
            }
            finally { SDL_DestroySurface(shot); }
        }
    }

    public void Dispose()
    {
        if (renderer != null) SDL_SetRenderTarget(renderer, null);
        if (offscreen != null) SDL_DestroyTexture(offscreen);
        if (output != null) SDL_DestroyTexture(output);
        offscreen = output = null;
        for (int i = 1; i < textures.Count; i++)
            if (textures[i] != IntPtr.Zero) SDL_DestroyTexture((SDL_Texture*)textures[i]);
        textures.Clear();
        textures.Add(IntPtr.Zero);
        if (ownsRenderer && renderer != null) SDL_DestroyRenderer(renderer);
        renderer = null;
        if (surface != null) SDL_DestroySurface(surface);
        surface = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private SDL_Texture* Lookup(int textureId)
    {
        if ((uint)textureId >= (uint)textures.Count || textures[textureId] == IntPtr.Zero)
            throw new ArgumentException($"no texture with id {textureId}", nameof(textureId));
        return (SDL_Texture*)textures[textureId];
    }

    private static void CheckLength(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException($"{w}x{h} RGBA needs {w * h * 4} bytes, got {rgba.Length}", nameof(rgba));
    }
}
