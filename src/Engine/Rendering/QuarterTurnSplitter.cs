namespace Engine.Rendering;

/// <summary>
/// SDL's software renderer draws two triangles that make an axis-aligned rectangle as one blit, and gets the
/// orientation wrong when the texture runs across the rectangle (a quarter turn, or a turn with a mirror): the
/// picture comes out mirrored. Such triangles are halved through their long side here, so no pair looks like a
/// rectangle and the rasterizer interpolates them as given. Everything else passes through untouched.
/// </summary>
public sealed class QuarterTurnSplitter
{
    private const float AxisTolerance = 0.01f;
    private Vertex[] outVertices = new Vertex[256];
    private int[] outIndices = new int[384];
    private int vertexCount, indexCount;

    public ReadOnlySpan<Vertex> Vertices => outVertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => outIndices.AsSpan(0, indexCount);

    /// <summary>True when any triangle is an axis-aligned rectangle half whose texture runs across it.</summary>
    public static bool NeedsSplit(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx)
    {
        int triangles = idx.Length > 0 ? idx.Length / 3 : v.Length / 3;
        for (int t = 0; t < triangles; t++)
            if (RightCorner(v, idx, t) >= 0) return true;
        return false;
    }

    /// <summary>Copies the triangles, halving the ones <see cref="NeedsSplit"/> finds.</summary>
    public void Split(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx)
    {
        vertexCount = indexCount = 0;
        int triangles = idx.Length > 0 ? idx.Length / 3 : v.Length / 3;
        Span<Vertex> tri = stackalloc Vertex[3];
        for (int t = 0; t < triangles; t++)
        {
            for (int k = 0; k < 3; k++) tri[k] = v[At(idx, t, k)];
            int corner = RightCorner(v, idx, t);
            if (corner < 0)
            {
                Reserve(3, 3);
                for (int k = 0; k < 3; k++) { outIndices[indexCount++] = vertexCount; outVertices[vertexCount++] = tri[k]; }
                continue;
            }
            var p = tri[corner]; var q = tri[(corner + 1) % 3]; var r = tri[(corner + 2) % 3];
            var m = Mid(q, r);
            Reserve(4, 6);
            int first = vertexCount;
            outVertices[vertexCount++] = p; outVertices[vertexCount++] = q; outVertices[vertexCount++] = m; outVertices[vertexCount++] = r;
            // (p, q, m) and (p, m, r) keep the original winding: m lies on q-r.
            outIndices[indexCount++] = first; outIndices[indexCount++] = first + 1; outIndices[indexCount++] = first + 2;
            outIndices[indexCount++] = first; outIndices[indexCount++] = first + 2; outIndices[indexCount++] = first + 3;
        }
    }

    private static int At(ReadOnlySpan<int> idx, int t, int k) => idx.Length > 0 ? idx[t * 3 + k] : t * 3 + k;

    // The corner with two axis-aligned sides when the texture's u runs along y and v along x; -1 otherwise.
    private static int RightCorner(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, int t)
    {
        var a = v[At(idx, t, 0)]; var b = v[At(idx, t, 1)]; var c = v[At(idx, t, 2)];
        float det = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        if (MathF.Abs(det) < 1e-6f) return -1;
        float dudx = ((b.U - a.U) * (c.Y - a.Y) - (c.U - a.U) * (b.Y - a.Y)) / det;
        float dudy = ((c.U - a.U) * (b.X - a.X) - (b.U - a.U) * (c.X - a.X)) / det;
        float dvdx = ((b.V - a.V) * (c.Y - a.Y) - (c.V - a.V) * (b.Y - a.Y)) / det;
        float dvdy = ((c.V - a.V) * (b.X - a.X) - (b.V - a.V) * (c.X - a.X)) / det;
        if (!(MathF.Abs(dudx) < MathF.Abs(dudy) && MathF.Abs(dvdy) < MathF.Abs(dvdx))) return -1;
        if (Square(a, b, c)) return 0;
        if (Square(b, c, a)) return 1;
        if (Square(c, a, b)) return 2;
        return -1;
    }

    // p's two sides run along the axes.
    private static bool Square(in Vertex p, in Vertex q, in Vertex r)
    {
        bool qh = MathF.Abs(q.Y - p.Y) <= AxisTolerance, qv = MathF.Abs(q.X - p.X) <= AxisTolerance;
        bool rh = MathF.Abs(r.Y - p.Y) <= AxisTolerance, rv = MathF.Abs(r.X - p.X) <= AxisTolerance;
        return (qh && rv) || (qv && rh);
    }

    private static Vertex Mid(in Vertex a, in Vertex b) => new()
    {
        X = (a.X + b.X) / 2, Y = (a.Y + b.Y) / 2,
        R = (a.R + b.R) / 2, G = (a.G + b.G) / 2, B = (a.B + b.B) / 2, A = (a.A + b.A) / 2,
        U = (a.U + b.U) / 2, V = (a.V + b.V) / 2,
    };

    private void Reserve(int verts, int idx)
    {
        if (vertexCount + verts > outVertices.Length) Array.Resize(ref outVertices, Math.Max(outVertices.Length * 2, vertexCount + verts));
        if (indexCount + idx > outIndices.Length) Array.Resize(ref outIndices, Math.Max(outIndices.Length * 2, indexCount + idx));
    }
}
