namespace Engine.Rendering;

/// <summary>
/// Cuts triangles to a rectangle before they reach a rasterizer, interpolating colour and texture coordinates.
/// SDL's software rasterizer drops large textured triangles that stick out past two sides of the output, so the
/// backend hands it only what lies inside. Buffers are reused; only growth allocates.
/// </summary>
public sealed class GeometryClipper
{
    private Vertex[] outVertices = new Vertex[256];
    private int[] outIndices = new int[384];
    private int vertexCount, indexCount;
    private readonly Vertex[] polyA = new Vertex[12];
    private readonly Vertex[] polyB = new Vertex[12];

    public ReadOnlySpan<Vertex> Vertices => outVertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => outIndices.AsSpan(0, indexCount);

    /// <summary>True when any vertex lies outside the rectangle.</summary>
    public static bool NeedsClip(ReadOnlySpan<Vertex> v, float minX, float minY, float maxX, float maxY)
    {
        for (int i = 0; i < v.Length; i++)
            if (v[i].X < minX || v[i].X > maxX || v[i].Y < minY || v[i].Y > maxY) return true;
        return false;
    }

    /// <summary>Clips the triangles (three indices each, or consecutive vertex triples without indices).</summary>
    public void Clip(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, float minX, float minY, float maxX, float maxY)
    {
        vertexCount = indexCount = 0;
        int triangles = idx.Length > 0 ? idx.Length / 3 : v.Length / 3;
        for (int t = 0; t < triangles; t++)
        {
            var a = v[idx.Length > 0 ? idx[t * 3] : t * 3];
            var b = v[idx.Length > 0 ? idx[t * 3 + 1] : t * 3 + 1];
            var c = v[idx.Length > 0 ? idx[t * 3 + 2] : t * 3 + 2];
            polyA[0] = a; polyA[1] = b; polyA[2] = c;
            int n = 3;
            n = ClipEdge(polyA, n, polyB, 0, minX);
            n = ClipEdge(polyB, n, polyA, 1, maxX);
            n = ClipEdge(polyA, n, polyB, 2, minY);
            n = ClipEdge(polyB, n, polyA, 3, maxY);
            if (n < 3) continue;
            Reserve(n, (n - 2) * 3);
            int first = vertexCount;
            for (int i = 0; i < n; i++) outVertices[vertexCount++] = polyA[i];
            for (int i = 1; i < n - 1; i++)
            {
                outIndices[indexCount++] = first;
                outIndices[indexCount++] = first + i;
                outIndices[indexCount++] = first + i + 1;
            }
        }
    }

    private void Reserve(int verts, int idx)
    {
        if (vertexCount + verts > outVertices.Length) Array.Resize(ref outVertices, Math.Max(outVertices.Length * 2, vertexCount + verts));
        if (indexCount + idx > outIndices.Length) Array.Resize(ref outIndices, Math.Max(outIndices.Length * 2, indexCount + idx));
    }

    // One Sutherland-Hodgman pass. side: 0 keep x >= k, 1 keep x <= k, 2 keep y >= k, 3 keep y <= k.
    private static int ClipEdge(Vertex[] input, int n, Vertex[] output, int side, float k)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var cur = input[i];
            var prev = input[(i + n - 1) % n];
            bool curIn = Inside(cur, side, k), prevIn = Inside(prev, side, k);
            if (curIn)
            {
                if (!prevIn) output[m++] = Cross(prev, cur, side, k);
                output[m++] = cur;
            }
            else if (prevIn) output[m++] = Cross(prev, cur, side, k);
        }
        return m;
    }

    private static bool Inside(in Vertex p, int side, float k) => side switch
    {
        0 => p.X >= k,
        1 => p.X <= k,
        2 => p.Y >= k,
        _ => p.Y <= k,
    };

    private static Vertex Cross(in Vertex a, in Vertex b, int side, float k)
    {
        // An edge two triangles share is walked both ways; cutting it from the same end gives both the very same
        // point, so the pieces still meet along whole edges.
        if (a.X > b.X || (a.X == b.X && a.Y > b.Y)) return Cross(b, a, side, k);
        float da = side < 2 ? a.X : a.Y, db = side < 2 ? b.X : b.Y;
        float t = db == da ? 0 : (k - da) / (db - da);
        var r = new Vertex
        {
            X = a.X + (b.X - a.X) * t, Y = a.Y + (b.Y - a.Y) * t,
            R = a.R + (b.R - a.R) * t, G = a.G + (b.G - a.G) * t, B = a.B + (b.B - a.B) * t, A = a.A + (b.A - a.A) * t,
            U = a.U + (b.U - a.U) * t, V = a.V + (b.V - a.V) * t,
        };
        if (side < 2) r.X = k; else r.Y = k;
        return r;
    }
}
