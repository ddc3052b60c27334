using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Rendering;

/// <summary>
/// Collects triangles and hands them to the backend in as few calls as possible (one per run of the same texture
/// and clip). Small textures are drawn from shared atlas pages, so a run of quads from different images is still
/// one call; nothing is reordered, so the picture is what one call per quad would give. Overlay drawers use screen
/// coordinates: pixels, origin bottom left, y up. Buffers are reused: steady drawing allocates nothing.
/// </summary>
public sealed class SpriteBatch
{
    private IRenderBackend? backend;
    // The backend under any wrappers: the one textures and pages are uploaded to.
    private IRenderBackend? inner;
    private Vertex[] vertices = new Vertex[4096];
    private int[] indices = new int[6144];
    private int vertexCount, indexCount;
    private int currentTexture = -1;
    private readonly Stack<PixelRect?> clips = new();
    private PixelRect? clip;
    // Texture coordinates of the texture being added, mapped into its atlas page (identity for a texture of its own).
    private float uOffset, vOffset, uScale = 1, vScale = 1;
    // The run of one image inside the current call (several images share a call through an atlas page). A run with
    // geometry past the output's edge is sent as a call of its own, as it would be without the atlas: a backend
    // that cuts such calls to the output then cuts exactly the same triangles, and the rest keep their shape.
    private Texture2D? runImage;
    private int runVertex, runIndex;
    private bool runAlone;
    // Whether the backend cuts edge-crossing geometry, read once a frame.
    private bool checkEdges;
    /// <summary>How far past the output a vertex may lie before the geometry counts as crossing the edge.</summary>
    public const float EdgeMargin = 1f;

    public SpriteBatch(TextureAtlas? atlas = null) => Atlas = atlas ?? new TextureAtlas();

    public TextureAtlas Atlas { get; }

    /// <summary>Draw calls handed to the backend this frame.</summary>
    public int DrawCalls { get; private set; }
    public int QuadCount { get; private set; }

    internal void Begin(IRenderBackend b)
    {
        backend = b;
        inner = b;
        while (inner is IBackendWrapper w) inner = w.Inner;
        checkEdges = b.CutsGeometryAtEdges;
        vertexCount = indexCount = 0;
        currentTexture = -1;
        runImage = null;
        runAlone = false;
        runVertex = runIndex = 0;
        clips.Clear();
        clip = null;
        b.SetClip(null);
        Atlas.BeginFrame();
        DrawCalls = 0;
        QuadCount = 0;
    }

    internal void End()
    {
        Flush();
        backend = null;
        inner = null;
    }

    private static float Y(float screenY) => Screen.height - screenY;

    private int TextureId(Texture2D? tex, bool quad)
    {
        uOffset = vOffset = 0;
        uScale = vScale = 1;
        if (tex == null || backend == null) return 0;
        if (!quad || Atlas.Find(tex) is not { } slot) return tex.Upload(backend);
        uScale = slot.UScale;
        vScale = slot.VScale;
        uOffset = slot.U;
        vOffset = slot.V;
        // A page already sent whole (the usual case) needs no upload.
        var page = slot.Page;
        return page.Owner == inner && page.NativeId != 0 && page.Unsent.Count == 0 ? page.NativeId : page.Upload(backend);
    }

    private void Prepare(Texture2D? tex, int verts, int idx, bool quad = true)
    {
        int id = TextureId(tex, quad);
        if (id != currentTexture) { Flush(); currentTexture = id; }
        else if (tex != runImage)
        {
            if (runAlone) Flush();
            runVertex = vertexCount;
            runIndex = indexCount;
        }
        runImage = tex;
        if (vertexCount + verts > vertices.Length || indexCount + idx > indices.Length)
        {
            Flush();
            if (verts > vertices.Length) Array.Resize(ref vertices, verts * 2);
            if (idx > indices.Length) Array.Resize(ref indices, idx * 2);
        }
    }

    /// <summary>Checks the geometry just added from <paramref name="first"/> on against the output's edges.</summary>
    private void Added(int first)
    {
        if (runAlone || backend == null || !checkEdges) return;
        float maxX = backend.PixelWidth + EdgeMargin, maxY = backend.PixelHeight + EdgeMargin;
        for (int i = first; i < vertexCount; i++)
        {
            ref var v = ref vertices[i];
            if (v.X >= -EdgeMargin && v.X <= maxX && v.Y >= -EdgeMargin && v.Y <= maxY) continue;
            // Send what came before this image's run first; the run goes on alone.
            if (runIndex > 0) FlushBefore(runVertex, runIndex);
            runAlone = true;
            return;
        }
    }

    private void FlushBefore(int verts, int idx)
    {
        backend!.DrawGeometry(currentTexture < 0 ? 0 : currentTexture, vertices.AsSpan(0, verts), indices.AsSpan(0, idx));
        DrawCalls++;
        Array.Copy(vertices, verts, vertices, 0, vertexCount - verts);
        for (int i = idx; i < indexCount; i++) indices[i - idx] = indices[i] - verts;
        vertexCount -= verts;
        indexCount -= idx;
        runVertex = runIndex = 0;
    }

    public void Flush()
    {
        runVertex = runIndex = 0;
        runAlone = false;
        if (indexCount == 0 || backend == null) { vertexCount = indexCount = 0; return; }
        backend.DrawGeometry(currentTexture < 0 ? 0 : currentTexture, vertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
        DrawCalls++;
        vertexCount = indexCount = 0;
    }

    private void AddQuadIndices(int b)
    {
        indices[indexCount++] = b; indices[indexCount++] = b + 1; indices[indexCount++] = b + 2;
        indices[indexCount++] = b; indices[indexCount++] = b + 2; indices[indexCount++] = b + 3;
        QuadCount++;
    }

    /// <summary>A textured (or solid, with null) quad given by its corners in output pixels (origin top left):
    /// bottom-left, bottom-right, top-right, top-left, with the matching texture coordinates.</summary>
    public void DrawPixelQuad(Texture2D? tex, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl,
        float u0, float vBottom, float u1, float vTop, Color c)
    {
        Prepare(tex, 4, 6);
        int b = vertexCount;
        u0 = uOffset + u0 * uScale; u1 = uOffset + u1 * uScale;
        vBottom = vOffset + vBottom * vScale; vTop = vOffset + vTop * vScale;
        vertices[vertexCount++] = new Vertex(bl.X, bl.Y, c, u0, vBottom);
        vertices[vertexCount++] = new Vertex(br.X, br.Y, c, u1, vBottom);
        vertices[vertexCount++] = new Vertex(tr.X, tr.Y, c, u1, vTop);
        vertices[vertexCount++] = new Vertex(tl.X, tl.Y, c, u0, vTop);
        AddQuadIndices(b);
        Added(b);
    }

    /// <summary>A quad in an object's local space with its texture coordinates (v measured from the top).</summary>
    internal readonly record struct LocalQuad(float X0, float Y0, float X1, float Y1, float U0, float VBottom, float U1, float VTop);

    /// <summary><see cref="DrawWorldQuad(Texture2D?, in Matrix4x4, in CameraView, float, float, float, float, float, float, float, float, Color)"/>
    /// written straight into the vertex buffer: the same numbers, without the corner and vertex temporaries.</summary>
    internal void DrawWorldQuad(Texture2D tex, in Matrix4x4 m, in CameraView view, in LocalQuad q, in Color c)
    {
        Prepare(tex, 4, 6);
        int b = vertexCount;
        float u0 = uOffset + q.U0 * uScale, u1 = uOffset + q.U1 * uScale;
        float vBottom = vOffset + q.VBottom * vScale, vTop = vOffset + q.VTop * vScale;
        // Prepare made room for the four corners and six indices: written without a bounds check each. The four
        // corners go through the matrix and the camera side by side, each lane the same operations in the same order
        // as one corner alone, so the same floats.
        ref var v0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(vertices), b);
        var xs = Vector128.Create(q.X0, q.X1, q.X1, q.X0);
        var ys = Vector128.Create(q.Y0, q.Y0, q.Y1, q.Y1);
        var wx = xs * Vector128.Create(m.M11) + ys * Vector128.Create(m.M21) + Vector128.Create(m.M41);
        var wy = xs * Vector128.Create(m.M12) + ys * Vector128.Create(m.M22) + Vector128.Create(m.M42);
        var px = (wx - Vector128.Create(view.CamX)) * Vector128.Create(view.ScaleX) + Vector128.Create(view.HalfW);
        var py = Vector128.Create(view.HalfH) - (wy - Vector128.Create(view.CamY)) * Vector128.Create(view.ScaleY);
        var rgba = Unsafe.As<Color, Vector128<float>>(ref Unsafe.AsRef(in c));
        Corner(ref v0, px.GetElement(0), py.GetElement(0), rgba, u0, vBottom);
        Corner(ref Unsafe.Add(ref v0, 1), px.GetElement(1), py.GetElement(1), rgba, u1, vBottom);
        Corner(ref Unsafe.Add(ref v0, 2), px.GetElement(2), py.GetElement(2), rgba, u1, vTop);
        Corner(ref Unsafe.Add(ref v0, 3), px.GetElement(3), py.GetElement(3), rgba, u0, vTop);
        vertexCount = b + 4;
        ref int i0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(indices), indexCount);
        i0 = b; Unsafe.Add(ref i0, 1) = b + 1; Unsafe.Add(ref i0, 2) = b + 2;
        Unsafe.Add(ref i0, 3) = b; Unsafe.Add(ref i0, 4) = b + 2; Unsafe.Add(ref i0, 5) = b + 3;
        indexCount += 6;
        QuadCount++;
        if (checkEdges) Added(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Corner(ref Vertex v, float x, float y, Vector128<float> rgba, float u, float w)
    {
        v.X = x; v.Y = y;
        Unsafe.As<float, Vector128<float>>(ref v.R) = rgba;
        v.U = u; v.V = w;
    }

    /// <summary>A quad in an object's local space (x0..x1, y0..y1), through its world matrix and a camera.</summary>
    internal void DrawWorldQuad(Texture2D? tex, in Matrix4x4 m, in CameraView view, float x0, float y0, float x1, float y1,
        float u0, float vBottom, float u1, float vTop, Color c)
    {
        DrawPixelQuad(tex,
            Project(in m, in view, x0, y0), Project(in m, in view, x1, y0),
            Project(in m, in view, x1, y1), Project(in m, in view, x0, y1),
            u0, vBottom, u1, vTop, c);
    }

    internal void DrawWorldEllipse(in Matrix4x4 m, in CameraView view, float rx, float ry, int segments, Color c)
    {
        Prepare(null, segments + 1, segments * 3, quad: false);
        int center = vertexCount;
        var p = Project(in m, in view, 0, 0);
        vertices[vertexCount++] = new Vertex(p.X, p.Y, c, 0, 0);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var q = Project(in m, in view, MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            vertices[vertexCount++] = new Vertex(q.X, q.Y, c, 0, 0);
        }
        for (int i = 0; i < segments; i++)
        {
            indices[indexCount++] = center;
            indices[indexCount++] = center + 1 + i;
            indices[indexCount++] = center + 1 + (i + 1) % segments;
        }
        Added(center);
    }

    private static Vector2 Project(in Matrix4x4 m, in CameraView view, float x, float y)
    {
        float wx = x * m.M11 + y * m.M21 + m.M41;
        float wy = x * m.M12 + y * m.M22 + m.M42;
        return view.ToPixel(wx, wy);
    }

    // --- screen space (origin bottom left), for overlays ----------------------------------------------------------

    /// <summary>A solid rectangle in screen pixels.</summary>
    public void DrawRect(Rect r, Color c) => DrawTexture(r, null, c, 0, 0, 1, 1);

    /// <summary>A texture stretched over a screen rectangle; uv (u0, v0)-(u1, v1) with v measured from the top of the texture.</summary>
    public void DrawTexture(Rect r, Texture2D? tex, Color c, float u0 = 0, float vTop = 0, float u1 = 1, float vBottom = 1)
    {
        float top = Y(r.yMax), bottom = Y(r.y);
        DrawPixelQuad(tex, new Vector2(r.x, bottom), new Vector2(r.xMax, bottom), new Vector2(r.xMax, top), new Vector2(r.x, top),
            u0, vBottom, u1, vTop, c);
    }

    /// <summary>A quad given by four screen-space corners (bottom-left, bottom-right, top-right, top-left).</summary>
    public void DrawQuad(Texture2D? tex, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color c,
        float u0 = 0, float vTop = 0, float u1 = 1, float vBottom = 1)
    {
        DrawPixelQuad(tex, new Vector2(bl.X, Y(bl.Y)), new Vector2(br.X, Y(br.Y)), new Vector2(tr.X, Y(tr.Y)), new Vector2(tl.X, Y(tl.Y)),
            u0, vBottom, u1, vTop, c);
    }

    /// <summary>Raw triangles in output pixels (origin top left). They draw from the image's own texture, not an
    /// atlas page: texture coordinates that a shape cuts anywhere would round differently inside a page, and a
    /// software rasterizer's nearest texel could then change.</summary>
    public void DrawTriangles(Texture2D? tex, ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> idx)
    {
        Prepare(tex, verts.Length, idx.Length, quad: false);
        int b = vertexCount;
        verts.CopyTo(vertices.AsSpan(vertexCount));
        vertexCount += verts.Length;
        for (int i = 0; i < idx.Length; i++) indices[indexCount++] = b + idx[i];
        Added(b);
    }

    /// <summary>Restricts drawing to a screen rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect screenRect)
    {
        Flush();
        clips.Push(clip);
        var r = new PixelRect((int)MathF.Floor(screenRect.x), (int)MathF.Floor(Y(screenRect.yMax)),
            (int)MathF.Ceiling(screenRect.width), (int)MathF.Ceiling(screenRect.height));
        if (clip is { } c)
        {
            int x0 = Math.Max(c.X, r.X), y0 = Math.Max(c.Y, r.Y);
            int x1 = Math.Min(c.X + c.Width, r.X + r.Width), y1 = Math.Min(c.Y + c.Height, r.Y + r.Height);
            r = new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        clip = r;
        backend?.SetClip(clip);
    }

    public void PopClip()
    {
        Flush();
        clip = clips.Count > 0 ? clips.Pop() : null;
        backend?.SetClip(clip);
    }
}
