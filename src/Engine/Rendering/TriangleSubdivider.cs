namespace Engine.Rendering;

/// <summary>
/// SDL's software triangle rasterizer works in 32-bit fixed point: twice a triangle's area (at half-pixel
/// precision) times the texture's size overflows for big triangles of big textures, and the triangle is silently
/// lost. Every triangle past the budget is halved across its longest side until it fits. Interpolation is linear, so the halves show
/// exactly the picture the whole would have.
/// </summary>
public sealed class TriangleSubdivider
{
    // Keeps a factor of two below int.MaxValue: |cross| * 4 (half-pixel units) * texture size.
    internal const double Budget = 1L << 29;
    private Vertex[] outVertices = new Vertex[256];
    private int[] outIndices = new int[384];
    private int vertexCount, indexCount;
    private readonly Stack<(Vertex A, Vertex B, Vertex C)> work = new();

    public ReadOnlySpan<Vertex> Vertices => outVertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => outIndices.AsSpan(0, indexCount);

    private static int At(ReadOnlySpan<int> idx, int t, int k) => idx.Length > 0 ? idx[t * 3 + k] : t * 3 + k;

    private static bool TooBig(in Vertex a, in Vertex b, in Vertex c, int textureSize)
    {
        double cross = Math.Abs((double)(b.X - a.X) * (c.Y - a.Y) - (double)(c.X - a.X) * (b.Y - a.Y));
        return cross * 4 * textureSize >= Budget;
    }

    /// <summary>True when some triangle would be lost.</summary>
    public static bool NeedsSplit(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, int textureSize)
    {
        int triangles = idx.Length > 0 ? idx.Length / 3 : v.Length / 3;
        for (int t = 0; t < triangles; t++)
            if (TooBig(v[At(idx, t, 0)], v[At(idx, t, 1)], v[At(idx, t, 2)], textureSize))
                return true;
        return false;
    }

    public void Split(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, int textureSize)
    {
        vertexCount = indexCount = 0;
        int triangles = idx.Length > 0 ? idx.Length / 3 : v.Length / 3;
        for (int t = 0; t < triangles; t++)
        {
            Vertex a = v[At(idx, t, 0)], b = v[At(idx, t, 1)], c = v[At(idx, t, 2)];
            work.Push((a, b, c));
            while (work.Count > 0)
            {
                var (p, q, r) = work.Pop();
                if (!TooBig(p, q, r, textureSize)) { Emit(p, q, r); continue; }
                // Rotate so q-r is the longest side, then cut it in the middle; both halves keep the winding.
                float pq = Len2(p, q), qr = Len2(q, r), rp = Len2(r, p);
                if (pq >= qr && pq >= rp) (p, q, r) = (r, p, q);
                else if (rp >= qr && rp >= pq) (p, q, r) = (q, r, p);
                var m = Mid(q, r);
                work.Push((p, m, r));
                work.Push((p, q, m));
            }
        }
    }

    private void Emit(in Vertex a, in Vertex b, in Vertex c)
    {
        if (vertexCount + 3 > outVertices.Length) Array.Resize(ref outVertices, outVertices.Length * 2);
        if (indexCount + 3 > outIndices.Length) Array.Resize(ref outIndices, outIndices.Length * 2);
        outIndices[indexCount++] = vertexCount; outVertices[vertexCount++] = a;
        outIndices[indexCount++] = vertexCount; outVertices[vertexCount++] = b;
        outIndices[indexCount++] = vertexCount; outVertices[vertexCount++] = c;
    }

    private static float Len2(in Vertex a, in Vertex b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    private static Vertex Mid(in Vertex a, in Vertex b) => new()
    {
        X = (a.X + b.X) / 2, Y = (a.Y + b.Y) / 2,
        R = (a.R + b.R) / 2, G = (a.G + b.G) / 2, B = (a.B + b.B) / 2, A = (a.A + b.A) / 2,
        U = (a.U + b.U) / 2, V = (a.V + b.V) / 2,
    };
}
