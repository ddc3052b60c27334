/*
 * Forwards calls to the backend given to Set, which must come before any drawing, and shifts only
 * clips and vertices on the way, so SpriteBatch keeps working in unshifted coordinates.
 * OffscreenCapture calls Set for each tile with the whole picture's size and lets go of the
 * backend with null at the end. PictureShake calls it only when the offset is not zero.
 */
namespace Engine.Rendering;

/// <summary>Passes drawing on to another backend with every vertex and clip moved by a fixed offset: a shaken
/// picture, or one tile of a picture larger than the output.</summary>
internal sealed class ShiftedBackend : IRenderBackend, IBackendWrapper
{
    private IRenderBackend? inner;
    private float dx, dy;
    private int width = -1, height = -1;
    private Vertex[] moved = new Vertex[256];

    /// <summary>A size of -1 keeps the inner backend's.</summary>
    public void Set(IRenderBackend? backend, float x, float y, int w = -1, int h = -1)
    {
        inner = backend;
        dx = x;
        dy = y;
        width = w;
        height = h;
    }

    private IRenderBackend In => inner ?? throw new InvalidOperationException("nothing is being drawn through this backend");
    public IRenderBackend Inner => In;
    /// <summary>
    /// SpriteBatch tests for edge crossings against this size, so with a tile set, the whole
    /// picture's edges count and not the tile's.
    /// </summary>
    public int PixelWidth => width >= 0 ? width : In.PixelWidth;
    public int PixelHeight => height >= 0 ? height : In.PixelHeight;
    public bool CutsGeometryAtEdges => In.CutsGeometryAtEdges;
    public int CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => In.CreateTexture(w, h, rgba);
    public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba) => In.UpdateTexture(textureId, rgba);
    public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba) => In.UpdateTextureRegion(textureId, region, rgba);
    public void DestroyTexture(int textureId) => In.DestroyTexture(textureId);
    public void BeginFrame(Color clearColor) => In.BeginFrame(clearColor);
    public void Clear(Color color) => In.Clear(color);
    public void EndFrame() => In.EndFrame();
    public bool ReadPixels(Span<byte> rgba) => In.ReadPixels(rgba);

    /// <summary>
    /// Both callers pass whole-number offsets, so the casts lose nothing: with dx = -800, a clip at
    /// X = 1000 lands at 200. Null stays null, meaning no clip.
    /// </summary>
    public void SetClip(PixelRect? rect) =>
        In.SetClip(rect is { } r ? r with { X = r.X + (int)dx, Y = r.Y + (int)dy } : null);

    public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // The caller's vertices are read-only, so shifted copies go into this reused buffer; 300
        // vertices grow it from 256 to 512.
        if (moved.Length < vertices.Length) moved = new Vertex[Math.Max(vertices.Length, moved.Length * 2)];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            v.X += dx;
            v.Y += dy;
            moved[i] = v;
        }
        In.DrawGeometry(textureId, moved.AsSpan(0, vertices.Length), indices);
    }
}
