using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned rectangle in floats (x, y is the minimum corner).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public Vector2 position => new(x, y);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}

/// <summary>
/// A region of a texture with a pivot (0..1 of the region, (0.5, 0.5) is the centre, y up) and the number of texture
/// pixels per world unit.
/// </summary>
public sealed class Sprite
{
    public string name { get; set; }
    public Texture2D texture { get; }
    /// <summary>Region in texture pixels, origin at the top left of the texture.</summary>
    public Rect rect { get; private set; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; private set; }

    /// <summary>What made the sprite when it can be made again (a vector drawing), kept alive with it.</summary>
    internal object? source;
    /// <summary>Changes with the region or the pixels per unit, so a renderer's cached quad can tell.</summary>
    internal int shape;

    /// <summary>Points the sprite at a redrawn texture region (vector art rasterized at another resolution).</summary>
    internal void Reshape(Rect newRect, float newPixelsPerUnit)
    {
        shape++;
        rect = newRect;
        pixelsPerUnit = newPixelsPerUnit <= 0 ? 100f : newPixelsPerUnit;
    }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        this.name = name ?? texture.name;
    }

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, string? name = null) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    /// <summary>Size in world units.</summary>
    public Vector2 bounds => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}
