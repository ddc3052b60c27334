using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>One vertex of a 2D triangle, laid out so a backend can hand a span of them to the GPU or rasterizer as is
/// (position in output pixels, straight-alpha colour, texture coordinates 0..1).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public float X, Y;
    public float R, G, B, A;
    public float U, V;

    public Vertex(float x, float y, Color c, float u, float v)
    {
        X = x; Y = y; R = c.r; G = c.g; B = c.b; A = c.a; U = u; V = v;
    }
}

/// <summary>Integer pixel rectangle, origin at the top left of the output.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// What the engine needs from a drawing backend. Coordinates are output pixels with the origin at the top left.
/// Textures are RGBA8 with straight (not premultiplied) alpha; id 0 means "no texture" (solid colour).
/// </summary>
public interface IRenderBackend
{
    int PixelWidth { get; }
    int PixelHeight { get; }
    /// <summary>What draws, for diagnostics (a renderer's name).</summary>
    string DeviceName => "unknown";

    /// <summary>With an empty <paramref name="rgba"/> the texture's pixels are undefined until they are updated.</summary>
    int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba);
    /// <summary>Replaces the pixels of <paramref name="region"/> with <paramref name="rgba"/> (that region's rows,
    /// tightly packed): atlas pages gain their images one at a time. Every backend that shows pixels implements
    /// it; the empty default is for recorders and stand-ins that keep no pixels.</summary>
    void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba) { }
    void DestroyTexture(int textureId);

    /// <summary>True when the backend cuts geometry that sticks out of the output before drawing it (a software
    /// rasterizer that mishandles such triangles); the sprite batch then keeps each image's edge-crossing run in a
    /// call of its own, so the same triangles are cut as without batching.</summary>
    bool CutsGeometryAtEdges => false;

    void BeginFrame(Color clearColor);
    void Clear(Color color);
    /// <summary>Restricts drawing to a rectangle; null removes the restriction.</summary>
    void SetClip(PixelRect? rect);
    void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);
    void EndFrame();

    /// <summary>Reads the last rendered frame as tightly packed RGBA8 rows into <paramref name="rgba"/>
    /// (PixelWidth * PixelHeight * 4 bytes).</summary>
    bool ReadPixels(Span<byte> rgba);

    /// <summary>Draws into an offscreen image of <paramref name="width"/> x <paramref name="height"/> pixels until
    /// <see cref="EndOffscreen"/>: PixelWidth, PixelHeight and ReadPixels follow it, and what the output showed
    /// stays. False, with nothing changed, when the backend cannot (screenshots larger than the window).</summary>
    bool BeginOffscreen(int width, int height) => false;
    void EndOffscreen() { }
}

/// <summary>A backend that passes drawing on to another one (changing only the geometry). Textures belong to the
/// one inside, so a texture uploaded through the wrapper and through the backend itself is the same texture.</summary>
public interface IBackendWrapper
{
    IRenderBackend Inner { get; }
}
