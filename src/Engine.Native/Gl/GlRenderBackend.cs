using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Native.Sdl;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Gl;

/// <summary>
/// Draws straight through OpenGL 3.3 core (what Mesa and the common desktop drivers give) in an SDL window made
/// with SDL_WINDOW_OPENGL. A frame's geometry is copied once into one staging buffer as the engine's vertices
/// stand (no conversion), and handed to GL at <see cref="Flush"/> or <see cref="Present"/> (or before a read, a
/// target switch, or a change to a texture the batch has drawn): one upload into the next of a ring of stream
/// buffers, then one draw per run of the same texture, blending, shading and clip. Quads use an index buffer made once; other meshes send their indices.
/// Textures that are wholly opaque drawn at full vertex alpha skip blending (the same pixels, less raster work).
/// </summary>
public sealed unsafe class GlRenderBackend : IWindowBackend, IDisposable
{
    // Three programs, the least work for what a run needs: a texture times its vertex colours; a texture alone (every
    // vertex white, the usual sprite); a colour alone (no texture). Each interpolated input and each texture read is
    // work for every pixel, and on a software GL that is most of the frame. Flat 2D (w is 1): interpolation needs
    // no perspective divide, and gives the same values without it.
    private const string TintedVertex = """
        #version 330 core
        layout(location = 0) in vec2 position;
        layout(location = 1) in vec4 color;
        layout(location = 2) in vec2 uv;
        uniform vec4 toClip;
        noperspective out vec4 vColor;
        noperspective out vec2 vUv;
        void main() {
            vColor = color;
            vUv = uv;
            gl_Position = vec4(position * toClip.xy + toClip.zw, 0.0, 1.0);
        }
        """;
    private const string TintedFragment = """
        #version 330 core
        noperspective in vec4 vColor;
        noperspective in vec2 vUv;
        uniform sampler2D image;
        out vec4 fragColor;
        void main() { fragColor = texture(image, vUv) * vColor; }
        """;
    private const string PlainVertex = """
        #version 330 core
        layout(location = 0) in vec2 position;
        layout(location = 2) in vec2 uv;
        uniform vec4 toClip;
        noperspective out vec2 vUv;
        void main() {
            vUv = uv;
            gl_Position = vec4(position * toClip.xy + toClip.zw, 0.0, 1.0);
        }
        """;
    private const string PlainFragment = """
        #version 330 core
        noperspective in vec2 vUv;
        uniform sampler2D image;
        out vec4 fragColor;
        void main() { fragColor = texture(image, vUv); }
        """;
    private const string SolidVertex = """
        #version 330 core
        layout(location = 0) in vec2 position;
        layout(location = 1) in vec4 color;
        uniform vec4 toClip;
        noperspective out vec4 vColor;
        void main() {
            vColor = color;
            gl_Position = vec4(position * toClip.xy + toClip.zw, 0.0, 1.0);
        }
        """;
    private const string SolidFragment = """
        #version 330 core
        noperspective in vec4 vColor;
        out vec4 fragColor;
        void main() { fragColor = vColor; }
        """;

    private enum Shade : byte { Tinted, Plain, Solid }

    private enum Op : byte { Draw, Clear, Clip, NoClip }

    private struct Command
    {
        public Op Op;
        public bool Blend, Quads;
        public Shade Shade;
        public uint Texture;
        public int BaseVertex, FirstIndex, Count;
        public float R, G, B, A;
        public int X, Y, W, H;
    }

    private SDL_Window* window;
    private SDL_GLContextState* context;
    private readonly GlApi gl;
    // A ring of stream buffers, one per batch in turn, each with its own vertex array: a batch writes into storage
    // the frames before it have finished with, so there is no wait, and no new storage (fresh pages) every frame.
    private const int RingSize = 3;
    private struct Slot
    {
        public uint Vao, Vertices, Mesh, BoundIndices;
        public nint VertexBytes, MeshBytes;
    }
    private readonly Slot[] ring = new Slot[RingSize];
    private int slot;
    private uint quadIndexBuffer, white;
    private readonly uint[] programs = new uint[3];
    private readonly int[] toClipLocations = new int[3];
    // The output size each program's toClip was last set for.
    private readonly (int W, int H)[] programSizes = new (int, int)[3];
    private int currentProgram = -1;
    private int quadCapacity;

    private readonly List<uint> textures = new() { 0 };     // index = id; slot 0 is "no texture" (a white texel)
    private readonly List<long> textureSizes = new() { 0 }; // (w << 32) | h, to validate updates
    private readonly List<bool> textureOpaque = new() { true };
    private readonly List<int> textureBatch = new() { 0 };  // the batch that last drew it
    private readonly Stack<int> freeIds = new();

    // The batch: vertices and mesh indices as handed in, and what to do with them, in order.
    private Vertex* vertices;
    private int vertexCount, vertexCapacity;
    private uint* meshIndices;
    private int meshCount, meshCapacity;
    private Command[] commands = new Command[256];
    private int commandCount;
    private int batch = 1;

    // GL state as last set, so only changes are sent.
    private uint boundTexture;
    private bool blending, scissoring;
    private int viewportW = -1, viewportH = -1;

    private uint offscreenFramebuffer, offscreenTexture;
    private int offscreenWidth, offscreenHeight;
    private byte[] rowBuffer = [];

    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }
    public string DeviceName { get; }
    public int MaxTextureSize { get; }
    /// <summary>GL names of the driver, for the log line: renderer and version strings.</summary>
    public string Driver { get; }
    /// <summary>GL draw calls of the frame before the current one (the bench reads it).</summary>
    public int LastDrawCalls { get; private set; }
    private int drawCalls;

    private GlRenderBackend(SDL_Window* window, SDL_GLContextState* context, GlApi gl)
    {
        this.window = window;
        this.context = context;
        this.gl = gl;
        Driver = $"{gl.Text(GlApi.RENDERER)}, {gl.Text(GlApi.VERSION)}";
        DeviceName = "opengl 3.3 core (" + gl.Text(GlApi.RENDERER) + ")";
        MaxTextureSize = Math.Clamp(gl.Integer(GlApi.MAX_TEXTURE_SIZE), 64, 16384);

        try
        {
            programs[(int)Shade.Tinted] = gl.Program(TintedVertex, TintedFragment);
            programs[(int)Shade.Plain] = gl.Program(PlainVertex, PlainFragment);
            programs[(int)Shade.Solid] = gl.Program(SolidVertex, SolidFragment);
        }
        catch
        {
            foreach (uint p in programs) if (p != 0) gl.DeleteProgram(p);
            throw;
        }
        for (int i = 0; i < programs.Length; i++)
        {
            gl.UseProgram(programs[i]);
            fixed (byte* n = "toClip\0"u8) toClipLocations[i] = gl.GetUniformLocation(programs[i], n);
            fixed (byte* n = "image\0"u8)
            {
                int image = gl.GetUniformLocation(programs[i], n);
                if (image >= 0) gl.Uniform1i(image, 0);
            }
        }
        gl.UseProgram(0);

        uint id;
        gl.GenBuffers(1, &id); quadIndexBuffer = id;
        for (int i = 0; i < RingSize; i++)
        {
            ref var r = ref ring[i];
            gl.GenVertexArrays(1, &id); r.Vao = id;
            gl.GenBuffers(1, &id); r.Vertices = id;
            gl.GenBuffers(1, &id); r.Mesh = id;
            gl.BindVertexArray(r.Vao);
            gl.BindBuffer(GlApi.ARRAY_BUFFER, r.Vertices);
            // The engine's Vertex as is: position, straight-alpha colour, texture coordinates, 32 bytes.
            gl.VertexAttribPointer(0, 2, GlApi.FLOAT, 0, sizeof(Vertex), 0);
            gl.VertexAttribPointer(1, 4, GlApi.FLOAT, 0, sizeof(Vertex), 8);
            gl.VertexAttribPointer(2, 2, GlApi.FLOAT, 0, sizeof(Vertex), 24);
            gl.EnableVertexAttribArray(0);
            gl.EnableVertexAttribArray(1);
            gl.EnableVertexAttribArray(2);
        }
        slot = 0;
        gl.BindVertexArray(ring[0].Vao);
        gl.BindBuffer(GlApi.ARRAY_BUFFER, ring[0].Vertices);
        EnsureQuads(4096);

        gl.ActiveTexture(GlApi.TEXTURE0);
        gl.PixelStorei(GlApi.UNPACK_ALIGNMENT, 1);
        gl.PixelStorei(GlApi.PACK_ALIGNMENT, 1);
        gl.Disable(GlApi.DEPTH_TEST);
        gl.Disable(GlApi.CULL_FACE);
        gl.Disable(GlApi.DITHER);
        gl.Disable(GlApi.SCISSOR_TEST);
        // Straight alpha, as SDL's blend mode: colour over by its alpha, coverage added.
        gl.BlendFuncSeparate(GlApi.SRC_ALPHA, GlApi.ONE_MINUS_SRC_ALPHA, GlApi.ONE, GlApi.ONE_MINUS_SRC_ALPHA);
        gl.Enable(GlApi.BLEND);
        blending = true;

        uint w = 0xFFFFFFFF;
        white = NewTexture(1, 1, &w);
        textures[0] = white;

        vertexCapacity = 16384;
        vertices = (Vertex*)NativeMemory.Alloc((nuint)vertexCapacity, (nuint)sizeof(Vertex));
        meshCapacity = 16384;
        meshIndices = (uint*)NativeMemory.Alloc((nuint)meshCapacity, sizeof(uint));
        RefreshOutputSize();
        uint err = gl.GetError();
        if (err != GlApi.NO_ERROR) throw new InvalidOperationException($"GL error 0x{err:X} while setting up");
    }

    /// <summary>Attributes to set before the window is created, so its pixel format suits the context.</summary>
    public static void RequestContext()
    {
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 0);
    }

    /// <summary>A context on <paramref name="window"/> (made with SDL_WINDOW_OPENGL after <see cref="RequestContext"/>),
    /// its entry points and shaders; null with the reason when any of it does not come up (nothing is left behind).</summary>
    public static GlRenderBackend? TryCreate(SDL_Window* window, out string? reason)
    {
        reason = null;
        var ctx = SDL_GL_CreateContext(window);
        if (ctx == null)
        {
            reason = "no OpenGL 3.3 core context: " + SDL_GetError();
            return null;
        }
        try
        {
            if (!SDL_GL_MakeCurrent(window, ctx)) throw new InvalidOperationException("the context cannot be made current: " + SDL_GetError());
            var api = new GlApi(name => SDL_GL_GetProcAddress(name));
            return new GlRenderBackend(window, ctx, api);
        }
        catch (InvalidOperationException e)
        {
            reason = e.Message;
            SDL_GL_MakeCurrent(window, null);
            SDL_GL_DestroyContext(ctx);
            return null;
        }
    }

    /// <summary>Makes this backend's context the thread's current one again (another window's context was).</summary>
    public void MakeCurrent()
    {
        if (context != null) SDL_GL_MakeCurrent(window, context);
    }

    public bool SetVSync(bool on) => SDL_GL_SetSwapInterval(on ? 1 : 0) && on;

    // The window's own size when last looked at: an offscreen pass changes PixelWidth/Height, not the window.
    private int windowWidth, windowHeight;

    public void RefreshOutputSize()
    {
        if (offscreenFramebuffer != 0) { PixelWidth = offscreenWidth; PixelHeight = offscreenHeight; return; }
        int w, h;
        if (window == null || !SDL_GetWindowSizeInPixels(window, &w, &h)) return;
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if ((w, h) != (windowWidth, windowHeight) && context != null && windowWidth > 0)
        {
            // Some drivers (Mesa's software GL on X11) take up a window's new size only at a swap: without one the
            // next frame would be drawn, and a screenshot read, from a buffer of the old size. Showing the last
            // frame once more costs nothing a resize has not already disturbed.
            Submit();
            SDL_GL_SwapWindow(window);
        }
        PixelWidth = windowWidth = w;
        PixelHeight = windowHeight = h;
    }

    private uint NewTexture(int width, int height, void* rgba)
    {
        uint t;
        gl.GenTextures(1, &t);
        Bind(t);
        // Linear filtering and clamped edges, as SDL's renderer draws: a coordinate a hair past 0..1 never wraps.
        gl.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MIN_FILTER, GlApi.LINEAR);
        gl.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MAG_FILTER, GlApi.LINEAR);
        gl.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_WRAP_S, GlApi.CLAMP_TO_EDGE);
        gl.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_WRAP_T, GlApi.CLAMP_TO_EDGE);
        gl.TexImage2D(GlApi.TEXTURE_2D, 0, (int)GlApi.RGBA8, width, height, 0, GlApi.RGBA, GlApi.UNSIGNED_BYTE, rgba);
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Bind(uint texture)
    {
        if (texture == boundTexture) return;
        gl.BindTexture(GlApi.TEXTURE_2D, texture);
        boundTexture = texture;
    }

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (width > MaxTextureSize || height > MaxTextureSize)
            throw new InvalidOperationException($"a {width}x{height} texture is larger than the {MaxTextureSize}x{MaxTextureSize} the driver takes");
        if (!rgba.IsEmpty) CheckLength(rgba, width, height);
        uint t;
        fixed (byte* p = rgba) t = NewTexture(width, height, rgba.IsEmpty ? null : p);
        long size = ((long)width << 32) | (uint)height;
        // An empty texture gains its pixels by regions (an atlas page): opaque until a translucent one arrives.
        bool opaque = rgba.IsEmpty || Opaque(rgba);
        int id;
        if (freeIds.Count > 0)
        {
            id = freeIds.Pop();
            textures[id] = t;
            textureSizes[id] = size;
            textureOpaque[id] = opaque;
            textureBatch[id] = 0;
        }
        else
        {
            id = textures.Count;
            textures.Add(t);
            textureSizes.Add(size);
            textureOpaque.Add(opaque);
            textureBatch.Add(0);
        }
        return id;
    }

    public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba)
    {
        uint t = LookupOwn(textureId);
        var (w, h) = SizeOf(textureId);
        CheckLength(rgba, w, h);
        BeforeChanging(textureId);
        Bind(t);
        fixed (byte* p = rgba) gl.TexSubImage2D(GlApi.TEXTURE_2D, 0, 0, 0, w, h, GlApi.RGBA, GlApi.UNSIGNED_BYTE, p);
        textureOpaque[textureId] = Opaque(rgba);
    }

    public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        uint t = LookupOwn(textureId);
        var (w, h) = SizeOf(textureId);
        if (region.X < 0 || region.Y < 0 || region.Width <= 0 || region.Height <= 0 || region.X + region.Width > w || region.Y + region.Height > h)
            throw new ArgumentOutOfRangeException(nameof(region), $"{region} is not inside the {w}x{h} texture");
        CheckLength(rgba, region.Width, region.Height);
        BeforeChanging(textureId);
        Bind(t);
        fixed (byte* p = rgba) gl.TexSubImage2D(GlApi.TEXTURE_2D, 0, region.X, region.Y, region.Width, region.Height, GlApi.RGBA, GlApi.UNSIGNED_BYTE, p);
        if (textureOpaque[textureId] && !Opaque(rgba)) textureOpaque[textureId] = false;
    }

    public void DestroyTexture(int textureId)
    {
        // Textures outlive a disposed backend (caches keep them); their GPU side went with it.
        if (context == null) return;
        uint t = LookupOwn(textureId);
        BeforeChanging(textureId);
        gl.DeleteTextures(1, &t);
        if (boundTexture == t) boundTexture = 0;
        textures[textureId] = 0;
        textureSizes[textureId] = 0;
        freeIds.Push(textureId);
    }

    // Draws still waiting in the batch see a texture as it was when they were made.
    private void BeforeChanging(int textureId)
    {
        if (textureBatch[textureId] == batch && commandCount > 0) Submit();
    }

    private static bool Opaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    public void BeginFrame(Color clearColor)
    {
        // A frame nobody presented or read still goes out first, in order.
        Submit();
        LastDrawCalls = drawCalls;
        drawCalls = 0;
        SetClip(null);
        Clear(clearColor);
    }

    public void Clear(Color color)
    {
        ref var c = ref Add(Op.Clear);
        c.R = color.r; c.G = color.g; c.B = color.b; c.A = color.a;
    }

    public void SetClip(PixelRect? rect)
    {
        if (rect is not { } r)
        {
            Add(Op.NoClip);
            return;
        }
        ref var c = ref Add(Op.Clip);
        // An inverted or empty clip hides everything.
        c.X = r.X; c.Y = r.Y; c.W = Math.Max(0, r.Width); c.H = Math.Max(0, r.Height);
    }

    private ref Command Add(Op op)
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[commandCount++];
        c = default;
        c.Op = op;
        return ref c;
    }

    public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> indices)
    {
        if (verts.Length == 0) return;
        uint tex = Lookup(textureId);
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)verts.Length) throw new ArgumentOutOfRangeException(nameof(indices), "index points past the vertices");
        int count = indices.Length == 0 ? verts.Length / 3 * 3 : indices.Length;
        if (count == 0) return;

        // Opaque texels at full alpha need no blending (the same pixels); white vertices need no colour.
        bool opaqueTexture = textureOpaque[textureId], solid = true, white = textureId != 0;
        foreach (ref readonly var v in verts)
        {
            if (v.A < 1) { solid = false; white = false; break; }
            if (white && (v.R != 1 || v.G != 1 || v.B != 1)) { white = false; if (!opaqueTexture) break; }
        }
        bool blend = !(opaqueTexture && solid);
        var shade = textureId == 0 ? Shade.Solid : white ? Shade.Plain : Shade.Tinted;
        bool quads = indices.Length > 0 && IsQuads(indices, verts.Length);
        textureBatch[textureId] = batch;

        int first = vertexCount;
        if (vertexCount + verts.Length > vertexCapacity) GrowVertices(vertexCount + verts.Length);
        verts.CopyTo(new Span<Vertex>(vertices + first, verts.Length));
        vertexCount += verts.Length;

        // One run per texture, blending and kind: consecutive calls extend the last one (their vertices follow on).
        ref var last = ref commandCount > 0 ? ref commands[commandCount - 1] : ref Unsafe.NullRef<Command>();
        bool extend = !Unsafe.IsNullRef(ref last) && last.Op == Op.Draw && last.Texture == tex && last.Blend == blend && last.Quads == quads;
        int baseVertex = extend ? last.BaseVertex : first;
        if (!quads)
        {
            if (meshCount + count > meshCapacity) GrowMesh(meshCount + count);
            uint shift = (uint)(first - baseVertex);
            uint* dst = meshIndices + meshCount;
            if (indices.Length == 0) for (int i = 0; i < count; i++) dst[i] = shift + (uint)i;
            else for (int i = 0; i < count; i++) dst[i] = shift + (uint)indices[i];
        }
        if (extend)
        {
            last.Count += count;
            // A texture alone and a tinted one share a run as tinted (white times the texture is the texture).
            if (last.Shade != shade) last.Shade = Shade.Tinted;
        }
        else
        {
            ref var c = ref Add(Op.Draw);
            c.Texture = tex;
            c.Blend = blend;
            c.Shade = shade;
            c.Quads = quads;
            c.BaseVertex = first;
            c.FirstIndex = quads ? 0 : meshCount;
            c.Count = count;
        }
        if (!quads) meshCount += count;
    }

    // The sprite batch's pattern: four corners a quad, two triangles (0 1 2, 0 2 3) each.
    private static readonly int[] QuadPattern = MakeQuadPattern(4096);

    private static int[] MakeQuadPattern(int quads)
    {
        var p = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4;
            p[q * 6] = b; p[q * 6 + 1] = b + 1; p[q * 6 + 2] = b + 2;
            p[q * 6 + 3] = b; p[q * 6 + 4] = b + 2; p[q * 6 + 5] = b + 3;
        }
        return p;
    }

    private static bool IsQuads(ReadOnlySpan<int> indices, int vertexCount)
    {
        int n = indices.Length;
        if (n % 6 != 0 || vertexCount != n / 6 * 4) return false;
        var pattern = QuadPattern.AsSpan();
        // The pattern repeats shifted by 4096 quads; compare chunk by chunk against the first one.
        for (int off = 0, q = 0; off < n; off += pattern.Length, q += 4096 * 4)
        {
            var chunk = indices.Slice(off, Math.Min(pattern.Length, n - off));
            if (q == 0) { if (!chunk.SequenceEqual(pattern[..chunk.Length])) return false; }
            else for (int i = 0; i < chunk.Length; i++) if (chunk[i] != pattern[i] + q) return false;
        }
        return true;
    }

    private void GrowVertices(int needed)
    {
        int cap = Math.Max(needed, vertexCapacity * 2);
        vertices = (Vertex*)NativeMemory.Realloc(vertices, (nuint)cap * (nuint)sizeof(Vertex));
        vertexCapacity = cap;
    }

    private void GrowMesh(int needed)
    {
        int cap = Math.Max(needed, meshCapacity * 2);
        meshIndices = (uint*)NativeMemory.Realloc(meshIndices, (nuint)cap * sizeof(uint));
        meshCapacity = cap;
    }

    private void EnsureQuads(int quads)
    {
        if (quads <= quadCapacity) return;
        int cap = Math.Max(quads, quadCapacity * 2);
        var idx = (uint*)NativeMemory.Alloc((nuint)cap * 6, sizeof(uint));
        try
        {
            for (int q = 0; q < cap; q++)
            {
                uint b = (uint)q * 4;
                uint* d = idx + q * 6;
                d[0] = b; d[1] = b + 1; d[2] = b + 2; d[3] = b; d[4] = b + 2; d[5] = b + 3;
            }
            BindIndices(quadIndexBuffer);
            gl.BufferData(GlApi.ELEMENT_ARRAY_BUFFER, (nint)cap * 6 * sizeof(uint), idx, GlApi.STATIC_DRAW);
        }
        finally { NativeMemory.Free(idx); }
        quadCapacity = cap;
    }

    // The index buffer binding belongs to the vertex array bound.
    private void BindIndices(uint buffer)
    {
        ref uint bound = ref ring[slot].BoundIndices;
        if (bound == buffer) return;
        gl.BindBuffer(GlApi.ELEMENT_ARRAY_BUFFER, buffer);
        bound = buffer;
    }

    // Grows a stream buffer (bound at target) to hold at least bytes; the store is allocated once per size.
    private void Reserve(uint target, ref nint capacity, nint bytes)
    {
        if (bytes <= capacity) return;
        nint cap = Math.Max(bytes, Math.Max(capacity * 2, 64 * 1024));
        gl.BufferData(target, cap, null, GlApi.STREAM_DRAW);
        capacity = cap;
    }

    /// <summary>Hands the batch to GL: one upload, then the commands in order.</summary>
    private void Submit()
    {
        if (commandCount == 0) return;
        int targetH = PixelHeight;
        if (viewportW != PixelWidth || viewportH != targetH)
        {
            gl.Viewport(0, 0, PixelWidth, targetH);
            viewportW = PixelWidth;
            viewportH = targetH;
        }
        slot = (slot + 1) % RingSize;
        ref var r = ref ring[slot];
        gl.BindVertexArray(r.Vao);
        if (vertexCount > 0)
        {
            gl.BindBuffer(GlApi.ARRAY_BUFFER, r.Vertices);
            nint bytes = (nint)vertexCount * sizeof(Vertex);
            Reserve(GlApi.ARRAY_BUFFER, ref r.VertexBytes, bytes);
            gl.BufferSubData(GlApi.ARRAY_BUFFER, 0, bytes, vertices);
        }
        int maxQuads = 0;
        for (int i = 0; i < commandCount; i++)
            if (commands[i].Op == Op.Draw && commands[i].Quads) maxQuads = Math.Max(maxQuads, commands[i].Count / 6);
        EnsureQuads(maxQuads);
        if (meshCount > 0)
        {
            BindIndices(r.Mesh);
            nint bytes = (nint)meshCount * sizeof(uint);
            Reserve(GlApi.ELEMENT_ARRAY_BUFFER, ref r.MeshBytes, bytes);
            gl.BufferSubData(GlApi.ELEMENT_ARRAY_BUFFER, 0, bytes, meshIndices);
        }
        for (int i = 0; i < commandCount; i++)
        {
            ref var c = ref commands[i];
            switch (c.Op)
            {
                case Op.Draw:
                    Use((int)c.Shade);
                    if (c.Blend != blending)
                    {
                        if (c.Blend) gl.Enable(GlApi.BLEND); else gl.Disable(GlApi.BLEND);
                        blending = c.Blend;
                    }
                    Bind(c.Texture);
                    BindIndices(c.Quads ? quadIndexBuffer : r.Mesh);
                    gl.DrawElementsBaseVertex(GlApi.TRIANGLES, c.Count, GlApi.UNSIGNED_INT, (nint)c.FirstIndex * sizeof(uint), c.BaseVertex);
                    drawCalls++;
                    break;
                case Op.Clear:
                    // As SDL's clear: the whole target, whatever the clip.
                    if (scissoring) gl.Disable(GlApi.SCISSOR_TEST);
                    gl.ClearColor(c.R, c.G, c.B, c.A);
                    gl.Clear(GlApi.COLOR_BUFFER_BIT);
                    if (scissoring) gl.Enable(GlApi.SCISSOR_TEST);
                    break;
                case Op.Clip:
                    if (!scissoring) { gl.Enable(GlApi.SCISSOR_TEST); scissoring = true; }
                    gl.Scissor(c.X, targetH - (c.Y + c.H), c.W, c.H);
                    break;
                case Op.NoClip:
                    if (scissoring) { gl.Disable(GlApi.SCISSOR_TEST); scissoring = false; }
                    break;
            }
        }
        commandCount = 0;
        vertexCount = 0;
        meshCount = 0;
        batch++;
    }

    /// <summary>The frame is complete; its GL calls go out at <see cref="Flush"/>, <see cref="ReadPixels"/> or
    /// <see cref="Present"/>, whichever comes first (the host reads a screenshot, then presents).</summary>
    public void EndFrame() { }

    private void Use(int shade)
    {
        if (shade != currentProgram)
        {
            gl.UseProgram(programs[shade]);
            currentProgram = shade;
        }
        if (programSizes[shade] != (viewportW, viewportH))
        {
            // Output pixels, origin top left, to clip space (GL's origin is bottom left; ReadPixels turns rows back).
            gl.Uniform4f(toClipLocations[shade], 2f / viewportW, -2f / viewportH, -1f, 1f);
            programSizes[shade] = (viewportW, viewportH);
        }
    }

    /// <summary>Hands everything drawn so far to GL (the upload and the draw calls; no wait for the GPU).</summary>
    public void Flush() => Submit();

    /// <summary>Waits until GL has finished every call made so far.</summary>
    public void Finish() => gl.Finish();

    public void Present()
    {
        Submit();
        if (window != null) SDL_GL_SwapWindow(window);
    }

    public bool ReadPixels(Span<byte> rgba)
    {
        int w = PixelWidth, h = PixelHeight, stride = w * 4;
        if (rgba.Length < w * h * 4) throw new ArgumentException($"buffer holds {rgba.Length} bytes, {w * h * 4} needed", nameof(rgba));
        Submit();
        // Only the read's own error counts, not one an earlier call left behind.
        for (int i = 0; i < 16 && gl.GetError() != GlApi.NO_ERROR; i++) { }
        fixed (byte* dst = rgba) gl.ReadPixels(0, 0, w, h, GlApi.RGBA, GlApi.UNSIGNED_BYTE, dst);
        if (gl.GetError() != GlApi.NO_ERROR) return false;
        // GL's rows run bottom up.
        if (rowBuffer.Length < stride) rowBuffer = new byte[stride];
        var row = rowBuffer.AsSpan(0, stride);
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.Slice(top * stride, stride);
            var b = rgba.Slice(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
        // A window's back buffer may carry no meaningful alpha; a screenshot is opaque.
        if (offscreenFramebuffer == 0) for (int i = 3; i < w * h * 4; i += 4) rgba[i] = 255;
        return true;
    }

    public bool BeginOffscreen(int width, int height)
    {
        if (offscreenFramebuffer != 0 || width <= 0 || height <= 0) return false;
        int maxView = MaxViewport();
        if (width > MaxTextureSize || height > MaxTextureSize || width > maxView || height > maxView)
        {
            Log.Warning($"Renderer: {width}x{height} is larger than the {Math.Min(MaxTextureSize, maxView)} square the driver can draw into");
            return false;
        }
        Submit();
        uint tex = NewTexture(width, height, null), fb;
        gl.GenFramebuffers(1, &fb);
        gl.BindFramebuffer(GlApi.FRAMEBUFFER, fb);
        gl.FramebufferTexture2D(GlApi.FRAMEBUFFER, GlApi.COLOR_ATTACHMENT0, GlApi.TEXTURE_2D, tex, 0);
        if (gl.CheckFramebufferStatus(GlApi.FRAMEBUFFER) != GlApi.FRAMEBUFFER_COMPLETE)
        {
            Log.Warning($"Renderer: cannot draw into a {width}x{height} image");
            gl.BindFramebuffer(GlApi.FRAMEBUFFER, 0);
            gl.DeleteFramebuffers(1, &fb);
            gl.DeleteTextures(1, &tex);
            boundTexture = 0;
            return false;
        }
        offscreenFramebuffer = fb;
        offscreenTexture = tex;
        offscreenWidth = width;
        offscreenHeight = height;
        RefreshOutputSize();
        return true;
    }

    private int MaxViewport()
    {
        int* dims = stackalloc int[2];
        gl.GetIntegerv(GlApi.MAX_VIEWPORT_DIMS, dims);
        return Math.Min(dims[0], dims[1]);
    }

    public void EndOffscreen()
    {
        if (offscreenFramebuffer == 0) return;
        Submit();
        // Back to the window, whose pixels the offscreen pass left alone.
        gl.BindFramebuffer(GlApi.FRAMEBUFFER, 0);
        uint fb = offscreenFramebuffer, tex = offscreenTexture;
        gl.DeleteFramebuffers(1, &fb);
        gl.DeleteTextures(1, &tex);
        if (boundTexture == tex) boundTexture = 0;
        offscreenFramebuffer = offscreenTexture = 0;
        RefreshOutputSize();
    }

    public void Dispose()
    {
        if (context == null) return;
        // The objects belong to this context, whichever was current.
        SDL_GL_MakeCurrent(window, context);
        commandCount = 0;
        if (offscreenFramebuffer != 0) EndOffscreen();
        for (int i = 0; i < textures.Count; i++)
        {
            uint t = textures[i];
            if (t != 0) gl.DeleteTextures(1, &t);
        }
        textures.Clear();
        textures.Add(0);
        uint b = quadIndexBuffer; gl.DeleteBuffers(1, &b);
        foreach (var r in ring)
        {
            b = r.Vertices; gl.DeleteBuffers(1, &b);
            b = r.Mesh; gl.DeleteBuffers(1, &b);
            b = r.Vao; gl.DeleteVertexArrays(1, &b);
        }
        foreach (uint p in programs) gl.DeleteProgram(p);
        SDL_GL_MakeCurrent(window, null);
        SDL_GL_DestroyContext(context);
        context = null;
        window = null;
        NativeMemory.Free(vertices);
        NativeMemory.Free(meshIndices);
        vertices = null;
        meshIndices = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Lookup(int textureId)
    {
        if ((uint)textureId >= (uint)textures.Count || textures[textureId] == 0)
            throw new ArgumentException($"no texture with id {textureId}", nameof(textureId));
        return textures[textureId];
    }

    // Id 0 draws a white texel of the backend's own: no caller's texture to change or destroy.
    private uint LookupOwn(int textureId) =>
        textureId == 0 ? throw new ArgumentException("no texture with id 0", nameof(textureId)) : Lookup(textureId);

    private (int W, int H) SizeOf(int textureId)
    {
        long size = textureSizes[textureId];
        return ((int)(size >> 32), (int)(uint)size);
    }

    private static void CheckLength(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException($"{w}x{h} RGBA needs {w * h * 4} bytes, got {rgba.Length}", nameof(rgba));
    }
}
