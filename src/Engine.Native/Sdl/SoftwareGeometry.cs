using Engine.Rendering;

namespace Engine.Native.Sdl;

/// <summary>
/// Reshapes textured geometry for SDL's software renderer, which gets two kinds of triangles wrong:
/// <list type="bullet">
/// <item>Two consecutive triangles that make an axis-aligned rectangle with its diagonal from top left to bottom
/// right are drawn as one blit, and a blit cannot turn a picture: a texture that runs across the rectangle (a
/// quarter turn, or a mirror with a half turn) comes out transposed. An empty triangle between the two makes the
/// rasterizer draw them as they are.</item>
/// <item>The rasterizer works in 32-bit fixed point: twice the area (in half pixels) times the texel coordinate of
/// the triangle's last vertex overflows for big triangles of big textures, and the triangle is lost. Starting the
/// triangle at another corner keeps it exactly as it is (every rotation draws the same pixels). Where no corner
/// fits, the triangle and everything sharing an edge with it are cut into N x N smaller ones at the same points of
/// every shared edge: the rasterizer is watertight where neighbours share whole edges, and cracks where an edge is
/// cut on one side only.</item>
/// </list>
/// Geometry that needs none of this is left alone and costs one scan without allocating.
/// </summary>
internal sealed class SoftwareGeometry
{
    // The loss starts at 2^31; half of it leaves room for the rasterizer's rounding of positions.
    internal const double Budget = 1L << 30;
    // Bounds the work for absurd inputs; an output-sized triangle of a 16384-texel texture needs far fewer.
    private const int MaxCuts = 64;

    private Vertex[] outVertices = new Vertex[256];
    private int[] outIndices = new int[384];
    private int vertexCount, indexCount;
    private bool[] kept = new bool[64];   // half of a blit pair that draws right as it is
    private int[] cuts = new int[64];     // pieces per side; 1 = whole
    private int[] parent = new int[64];   // union-find over triangles sharing edges
    private Vertex[] grid = new Vertex[64];
    private readonly Dictionary<(long, long), int> edges = new();
    // The last emitted triangle SDL may still pair with the next one.
    private Vertex p0, p1, p2;
    private bool havePrevious;

    public ReadOnlySpan<Vertex> Vertices => outVertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => outIndices.AsSpan(0, indexCount);

    /// <summary>True when some triangle would come out wrong or not at all.</summary>
    public static bool NeedsReshape(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, int texWidth, int texHeight)
    {
        int n = TriangleCount(v, idx);
        for (int t = 0; t < n; t++)
        {
            // The same walk SDL makes: a pair that makes a rectangle is blitted and skipped, anything else rasterized.
            if (t + 1 < n && IsBlitPair(Get(v, idx, t, 0), Get(v, idx, t, 1), Get(v, idx, t, 2), Get(v, idx, t + 1, 0), Get(v, idx, t + 1, 1), Get(v, idx, t + 1, 2)))
            {
                if (!Straight(Get(v, idx, t, 0), Get(v, idx, t, 1), Get(v, idx, t, 2))) return true;
                t++;
                continue;
            }
            if (Load(Get(v, idx, t, 0), Get(v, idx, t, 1), Get(v, idx, t, 2), texWidth, texHeight) >= Budget) return true;
        }
        return false;
    }

    /// <summary>Writes the reshaped geometry to <see cref="Vertices"/> and <see cref="Indices"/>, in the same order.</summary>
    public void Reshape(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, int texWidth, int texHeight)
    {
        vertexCount = indexCount = 0;
        havePrevious = false;
        int n = TriangleCount(v, idx);
        if (kept.Length < n)
        {
            int size = Math.Max(n, kept.Length * 2);
            kept = new bool[size];
            cuts = new int[size];
            parent = new int[size];
        }

        bool anyCut = false;
        for (int t = 0; t < n; t++)
        {
            kept[t] = false;
            cuts[t] = 1;
            parent[t] = t;
        }
        for (int t = 0; t < n; t++)
        {
            Vertex a = Get(v, idx, t, 0), b = Get(v, idx, t, 1), c = Get(v, idx, t, 2);
            if (t + 1 < n && IsBlitPair(a, b, c, Get(v, idx, t + 1, 0), Get(v, idx, t + 1, 1), Get(v, idx, t + 1, 2)))
            {
                if (Straight(a, b, c))
                {
                    kept[t] = kept[t + 1] = true;
                    t++;
                    continue;
                }
                // A turned pair is rasterized from here on; its second half is measured on its own turn.
                MeasureCuts(t, a, b, c, texWidth, texHeight, ref anyCut);
                t++;
                MeasureCuts(t, Get(v, idx, t, 0), Get(v, idx, t, 1), Get(v, idx, t, 2), texWidth, texHeight, ref anyCut);
                continue;
            }
            MeasureCuts(t, a, b, c, texWidth, texHeight, ref anyCut);
        }
        if (anyCut) SpreadCuts(v, idx, n);

        for (int t = 0; t < n; t++)
        {
            Vertex a = Get(v, idx, t, 0), b = Get(v, idx, t, 1), c = Get(v, idx, t, 2);
            if (kept[t])
            {
                if (havePrevious && IsBlitPair(p0, p1, p2, a, b, c)) EmitBreaker();
                EmitAsGiven(a, b, c);
                EmitAsGiven(Get(v, idx, t + 1, 0), Get(v, idx, t + 1, 1), Get(v, idx, t + 1, 2));
                havePrevious = false; // SDL blits the pair and starts afresh after it
                t++;
                continue;
            }
            int k = cuts[Find(t)];
            if (k <= 1) EmitRasterized(a, b, c, texWidth, texHeight);
            else Subdivide(a, b, c, k, texWidth, texHeight);
        }
    }

    private void MeasureCuts(int t, in Vertex a, in Vertex b, in Vertex c, int texWidth, int texHeight, ref bool anyCut)
    {
        if (BestLoad(a, b, c, texWidth, texHeight) < Budget) return;
        double cross = Math.Abs(Cross(a, b, c));
        double texel = Math.Max(Texel(a, texWidth, texHeight), Math.Max(Texel(b, texWidth, texHeight), Texel(c, texWidth, texHeight)));
        // Every piece is at most 1/k^2 of the area, and no corner of a piece lies further out in the texture.
        int k = (int)Math.Ceiling(Math.Sqrt(cross * 4 * texel / Budget));
        cuts[t] = Math.Clamp(k, 2, MaxCuts);
        anyCut = true;
    }

    // Triangles that share an edge are cut alike, so every shared edge gets the same points on both sides.
    private void SpreadCuts(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, int n)
    {
        edges.Clear();
        for (int t = 0; t < n; t++)
        {
            if (kept[t]) continue;
            for (int e = 0; e < 3; e++)
            {
                long p = Key(Get(v, idx, t, e)), q = Key(Get(v, idx, t, (e + 1) % 3));
                var key = p < q ? (p, q) : (q, p);
                if (edges.TryGetValue(key, out int other)) Union(t, other);
                else edges[key] = t;
            }
        }
        for (int t = 0; t < n; t++)
        {
            if (kept[t]) continue;
            int root = Find(t);
            if (cuts[t] > cuts[root]) cuts[root] = cuts[t];
        }
        edges.Clear();
    }

    private int Find(int t)
    {
        while (parent[t] != t) t = parent[t] = parent[parent[t]];
        return t;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
    }

    private void Subdivide(in Vertex a, in Vertex b, in Vertex c, int k, int texWidth, int texHeight)
    {
        int points = (k + 1) * (k + 2) / 2;
        if (grid.Length < points) grid = new Vertex[Math.Max(points, grid.Length * 2)];
        // Row j holds the points i = 0..k-j; edge points come from the edge alone, so a neighbour gets the same bits.
        for (int j = 0; j <= k; j++)
            for (int i = 0; i + j <= k; i++)
            {
                Vertex p;
                if (j == 0) p = EdgePoint(a, b, i, k);
                else if (i == 0) p = EdgePoint(a, c, j, k);
                else if (i + j == k) p = EdgePoint(b, c, j, k);
                else
                {
                    float s = (float)i / k, r = (float)j / k;
                    p = new Vertex
                    {
                        X = a.X + (b.X - a.X) * s + (c.X - a.X) * r, Y = a.Y + (b.Y - a.Y) * s + (c.Y - a.Y) * r,
                        R = a.R + (b.R - a.R) * s + (c.R - a.R) * r, G = a.G + (b.G - a.G) * s + (c.G - a.G) * r,
                        B = a.B + (b.B - a.B) * s + (c.B - a.B) * r, A = a.A + (b.A - a.A) * s + (c.A - a.A) * r,
                        U = a.U + (b.U - a.U) * s + (c.U - a.U) * r, V = a.V + (b.V - a.V) * s + (c.V - a.V) * r,
                    };
                }
                grid[GridIndex(i, j, k)] = p;
            }
        // Pieces keep the winding of the whole.
        for (int j = 0; j < k; j++)
            for (int i = 0; i + j < k; i++)
            {
                EmitRasterized(grid[GridIndex(i, j, k)], grid[GridIndex(i + 1, j, k)], grid[GridIndex(i, j + 1, k)], texWidth, texHeight);
                if (i + j < k - 1)
                    EmitRasterized(grid[GridIndex(i + 1, j, k)], grid[GridIndex(i + 1, j + 1, k)], grid[GridIndex(i, j + 1, k)], texWidth, texHeight);
            }
    }

    private static int GridIndex(int i, int j, int k) => j * (k + 1) - j * (j - 1) / 2 + i;

    // The point step/k of the way along an edge, always measured from the same end whichever way the edge is walked.
    private static Vertex EdgePoint(in Vertex from, in Vertex to, int step, int k)
    {
        if (Key(from) > Key(to)) return EdgePoint(to, from, k - step, k);
        if (step == 0) return from;
        if (step == k) return to;
        float s = (float)step / k;
        return new Vertex
        {
            X = from.X + (to.X - from.X) * s, Y = from.Y + (to.Y - from.Y) * s,
            R = from.R + (to.R - from.R) * s, G = from.G + (to.G - from.G) * s,
            B = from.B + (to.B - from.B) * s, A = from.A + (to.A - from.A) * s,
            U = from.U + (to.U - from.U) * s, V = from.V + (to.V - from.V) * s,
        };
    }

    // A rasterized triangle: started at the corner that keeps the fixed-point maths in range, and kept from being
    // taken for a blit together with the triangle before it.
    private void EmitRasterized(in Vertex a, in Vertex b, in Vertex c, int texWidth, int texHeight)
    {
        double la = Texel(a, texWidth, texHeight), lb = Texel(b, texWidth, texHeight), lc = Texel(c, texWidth, texHeight);
        Vertex x = a, y = b, z = c;
        if (Math.Abs(Cross(a, b, c)) * 4 * lc >= Budget)
        {
            if (la <= lb && la < lc) (x, y, z) = (b, c, a);
            else if (lb < lc) (x, y, z) = (c, a, b);
        }
        if (havePrevious && IsBlitPair(p0, p1, p2, x, y, z)) EmitBreaker();
        EmitAsGiven(x, y, z);
        p0 = x; p1 = y; p2 = z;
        havePrevious = true;
    }

    // An empty triangle: SDL draws nothing for it, and no pair of triangles around it is taken for a rectangle.
    private void EmitBreaker()
    {
        Reserve(0, 3);
        int last = vertexCount - 1;
        outIndices[indexCount++] = last; outIndices[indexCount++] = last; outIndices[indexCount++] = last;
    }

    private void EmitAsGiven(in Vertex a, in Vertex b, in Vertex c)
    {
        Reserve(3, 3);
        outIndices[indexCount++] = vertexCount; outVertices[vertexCount++] = a;
        outIndices[indexCount++] = vertexCount; outVertices[vertexCount++] = b;
        outIndices[indexCount++] = vertexCount; outVertices[vertexCount++] = c;
    }

    private void Reserve(int verts, int idx)
    {
        if (vertexCount + verts > outVertices.Length) Array.Resize(ref outVertices, Math.Max(outVertices.Length * 2, vertexCount + verts));
        if (indexCount + idx > outIndices.Length) Array.Resize(ref outIndices, Math.Max(outIndices.Length * 2, indexCount + idx));
    }

    private static int TriangleCount(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx) => idx.Length > 0 ? idx.Length / 3 : v.Length / 3;

    private static Vertex Get(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, int t, int k) => v[idx.Length > 0 ? idx[t * 3 + k] : t * 3 + k];

    private static double Cross(in Vertex a, in Vertex b, in Vertex c) =>
        (double)(b.X - a.X) * (c.Y - a.Y) - (double)(c.X - a.X) * (b.Y - a.Y);

    // How far out in the texture a corner lies, in texels: what the rasterizer multiplies by the area.
    private static double Texel(in Vertex p, int texWidth, int texHeight) =>
        Math.Max(Math.Abs((double)p.U * texWidth), Math.Abs((double)p.V * texHeight));

    private static double Load(in Vertex a, in Vertex b, in Vertex c, int texWidth, int texHeight) =>
        Math.Abs(Cross(a, b, c)) * 4 * Texel(c, texWidth, texHeight);

    private static double BestLoad(in Vertex a, in Vertex b, in Vertex c, int texWidth, int texHeight) =>
        Math.Abs(Cross(a, b, c)) * 4 * Math.Min(Texel(a, texWidth, texHeight), Math.Min(Texel(b, texWidth, texHeight), Texel(c, texWidth, texHeight)));

    // Positions as SDL compares them (exactly), with -0 and +0 alike.
    private static long Key(in Vertex p) =>
        ((long)BitConverter.SingleToInt32Bits(p.X + 0f) << 32) | (uint)BitConverter.SingleToInt32Bits(p.Y + 0f);

    /// <summary>True when SDL takes the two triangles for a rectangle it blits: one colour, axis-aligned corners,
    /// the shared diagonal running from top left to bottom right (exact positions, as SDL compares them).</summary>
    internal static bool IsBlitPair(in Vertex a0, in Vertex a1, in Vertex a2, in Vertex b0, in Vertex b1, in Vertex b2)
    {
        if (!SameColour(a0, a1) || !SameColour(a0, a2) || !SameColour(a0, b0) || !SameColour(a0, b1) || !SameColour(a0, b2)) return false;
        // The corner of each triangle that the other lacks; the remaining two are the shared diagonal.
        int ao = Odd(a0, a1, a2, b0, b1, b2), bo = Odd(b0, b1, b2, a0, a1, a2);
        if (ao < 0 || bo < 0) return false;
        Vertex p = ao == 0 ? a0 : ao == 1 ? a1 : a2;
        Vertex q = bo == 0 ? b0 : bo == 1 ? b1 : b2;
        Vertex d0 = ao == 0 ? a1 : a0, d1 = ao == 2 ? a1 : a2;
        float dx = d1.X - d0.X, dy = d1.Y - d0.Y;
        if (!(dx * dy > 0)) return false;
        return (p.X == d0.X && p.Y == d1.Y && q.X == d1.X && q.Y == d0.Y)
            || (p.X == d1.X && p.Y == d0.Y && q.X == d0.X && q.Y == d1.Y);
    }

    // The one corner of (a0, a1, a2) whose position is not among (b0, b1, b2); -1 unless exactly one is missing.
    private static int Odd(in Vertex a0, in Vertex a1, in Vertex a2, in Vertex b0, in Vertex b1, in Vertex b2)
    {
        bool s0 = SamePlace(a0, b0) || SamePlace(a0, b1) || SamePlace(a0, b2);
        bool s1 = SamePlace(a1, b0) || SamePlace(a1, b1) || SamePlace(a1, b2);
        bool s2 = SamePlace(a2, b0) || SamePlace(a2, b1) || SamePlace(a2, b2);
        if (s0 && s1 && !s2) return 2;
        if (s0 && !s1 && s2) return 1;
        if (!s0 && s1 && s2) return 0;
        return -1;
    }

    private static bool SamePlace(in Vertex a, in Vertex b) => a.X == b.X && a.Y == b.Y;

    private static bool SameColour(in Vertex a, in Vertex b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>True when the texture runs along the rectangle's sides the way a blit draws it: u with x, v with y.</summary>
    internal static bool Straight(in Vertex a, in Vertex b, in Vertex c)
    {
        double det = Cross(a, b, c);
        if (det == 0) return true;
        double dudx = ((b.U - a.U) * (double)(c.Y - a.Y) - (c.U - a.U) * (double)(b.Y - a.Y)) / det;
        double dudy = ((c.U - a.U) * (double)(b.X - a.X) - (b.U - a.U) * (double)(c.X - a.X)) / det;
        double dvdx = ((b.V - a.V) * (double)(c.Y - a.Y) - (c.V - a.V) * (double)(b.Y - a.Y)) / det;
        double dvdy = ((c.V - a.V) * (double)(b.X - a.X) - (b.V - a.V) * (double)(c.X - a.X)) / det;
        return Math.Abs(dudy) + Math.Abs(dvdx) <= (Math.Abs(dudx) + Math.Abs(dvdy)) * 1e-3;
    }
}
