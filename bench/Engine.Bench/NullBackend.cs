/*
 * Stands in for a real renderer, so that a measured frame holds no drawing work. Texture ids are
 * handed out and draw calls counted; the other calls do nothing.
 */
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>Accepts everything and draws nothing: the frame cost left is the engine's own.</summary>
internal sealed class NullBackend(int width, int height) : IRenderBackend
{
    /// <summary>
    /// Ids count up from 1, so no texture gets 0.
    /// </summary>
    private int next = 1;
    /// <summary>
    /// Grows over the backend's whole life; nothing here resets it per frame.
    /// </summary>
    public int DrawCalls;
    public int PixelWidth => width;
    public int PixelHeight => height;
    public int CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => next++;
    public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba) { }
    public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(int textureId) { }
    public void BeginFrame(Color clearColor) { }
    public void Clear(Color color) { }
    public void SetClip(PixelRect? rect) { }
    public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => DrawCalls++;
    public void EndFrame() { }
    public bool ReadPixels(Span<byte> rgba) => false;
}
