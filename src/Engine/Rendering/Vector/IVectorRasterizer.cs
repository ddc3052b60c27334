using Engine.Rendering.Vector;

namespace Engine.Rendering;

/// <summary>RGBA8 pixels, straight alpha, rows from the top.</summary>
public readonly record struct RasterImage(byte[] rgba, int width, int height);

/// <summary>Turns a vector drawing into pixels; installed by the host.</summary>
public interface IVectorRasterizer
{
    /// <summary>Draws at <paramref name="scale"/> image pixels per drawing unit into an image of
    /// ceil(width * scale) x ceil(height * scale) pixels (at least 1 x 1).</summary>
    RasterImage Rasterize(VectorDrawing drawing, float scale);

    /// <summary>The size <see cref="Rasterize"/> gives, without drawing, when the rasterizer can tell it (then a
    /// texture's pixels can be drawn only when the backend needs them); null draws at once.</summary>
    (int width, int height)? SizeOf(VectorDrawing drawing, float scale) => null;
}

/// <summary>Decodes image files (PNG) into pixels; installed by the host.</summary>
public interface IImageDecoder
{
    /// <summary>Null when the data is not an image it can read.</summary>
    RasterImage? Decode(ReadOnlySpan<byte> data);
}
