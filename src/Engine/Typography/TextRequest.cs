using System.Numerics;

namespace Engine.Typography;

/// <summary>Where text sits inside its box, in reading order of the nine cells (0..8).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold }

/// <summary>
/// Everything about how a text is drawn except the string itself. A plain value: two equal settings draw the same
/// pixels. A box size of 0 on an axis means "as large as the text".
/// </summary>
public struct TextSettings : IEquatable<TextSettings>
{
    public const string DefaultFont = "Arial.ttf";

    public string font;
    public int fontSize;
    public FontStyle fontStyle;
    public Color color;
    public TextAnchor alignment;
    public int boxWidth;
    public int boxHeight;
    /// <summary>Break lines to the box width; otherwise lines run past the box.</summary>
    public bool wordWrap;
    /// <summary>Keep lines that do not fit the box height; otherwise they are dropped.</summary>
    public bool verticalOverflow;
    public bool bestFit;
    public int bestFitMinSize;
    public int bestFitMaxSize;
    public float lineSpacing;
    public bool richText;
    public bool outline;
    public Color outlineColor;
    /// <summary>Outline offset in pixels, x right, y up.</summary>
    public Vector2 outlineDistance;

    public TextSettings()
    {
        font = DefaultFont;
        fontSize = 14;
        fontStyle = FontStyle.Normal;
        color = Color.black;
        alignment = TextAnchor.UpperLeft;
        wordWrap = true;
        bestFitMinSize = 10;
        bestFitMaxSize = 40;
        lineSpacing = 1f;
        richText = true;
        outlineColor = new Color(0, 0, 0, 0.5f);
        outlineDistance = new Vector2(1, -1);
    }

    public readonly bool Equals(TextSettings o) =>
        string.Equals(font, o.font, StringComparison.Ordinal) && fontSize == o.fontSize && fontStyle == o.fontStyle &&
        color == o.color && alignment == o.alignment && boxWidth == o.boxWidth && boxHeight == o.boxHeight &&
        wordWrap == o.wordWrap && verticalOverflow == o.verticalOverflow && bestFit == o.bestFit &&
        bestFitMinSize == o.bestFitMinSize && bestFitMaxSize == o.bestFitMaxSize && lineSpacing == o.lineSpacing &&
        richText == o.richText && outline == o.outline && outlineColor == o.outlineColor &&
        outlineDistance == o.outlineDistance;

    public override readonly bool Equals(object? obj) => obj is TextSettings s && Equals(s);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        h.Add(font is null ? 0 : font.GetHashCode());
        h.Add(fontSize);
        h.Add((int)fontStyle);
        h.Add(color);
        h.Add((int)alignment);
        h.Add(boxWidth);
        h.Add(boxHeight);
        h.Add((wordWrap ? 1 : 0) | (verticalOverflow ? 2 : 0) | (bestFit ? 4 : 0) | (richText ? 8 : 0) | (outline ? 16 : 0));
        h.Add(bestFitMinSize);
        h.Add(bestFitMaxSize);
        h.Add(lineSpacing);
        if (outline) { h.Add(outlineColor); h.Add(outlineDistance); }
        return h.ToHashCode();
    }
}

/// <summary>
/// A text with its settings: the cache key of <see cref="TextSystem"/>. The hash is computed once here, so a caller
/// that keeps its request and hands it over every frame pays only for the equality check.
/// </summary>
public readonly struct TextRequest : IEquatable<TextRequest>
{
    public readonly string text;
    public readonly TextSettings settings;
    private readonly int hash;

    public TextRequest(string? text, in TextSettings settings)
    {
        this.text = text ?? "";
        this.settings = settings;
        hash = HashCode.Combine(this.text.GetHashCode(), settings.GetHashCode());
    }

    public TextRequest(string? text) : this(text, new TextSettings()) { }

    public bool Equals(TextRequest o) =>
        hash == o.hash && string.Equals(text, o.text, StringComparison.Ordinal) && settings.Equals(o.settings);

    public override bool Equals(object? obj) => obj is TextRequest r && Equals(r);
    public override int GetHashCode() => hash;
    public static bool operator ==(TextRequest a, TextRequest b) => a.Equals(b);
    public static bool operator !=(TextRequest a, TextRequest b) => !a.Equals(b);
}

/// <summary>Size of laid-out text in pixels (widest line, all lines' height) and its number of lines.</summary>
public readonly record struct TextMetrics(float width, float height, int lineCount);

/// <summary>Pixels of rendered text: RGBA8, straight alpha, rows from the top. <paramref name="box"/> is where the
/// text box lies inside the image (top-left origin); the image may reach past it for outlines, accents and
/// overflowing lines.</summary>
public readonly record struct TextImage(byte[] rgba, int width, int height, Rect box);

/// <summary>A cached rendering of one request.</summary>
public sealed class TextTexture
{
    public Texture2D texture { get; }
    /// <summary>The text box inside the texture, in texture pixels from the top left.</summary>
    public Rect box { get; }
    /// <summary>The font size actually used (differs from the request under best fit).</summary>
    public int fontSize { get; }
    public TextMetrics metrics { get; }

    public TextTexture(Texture2D texture, Rect box, int fontSize, TextMetrics metrics)
    {
        this.texture = texture;
        this.box = box;
        this.fontSize = fontSize;
        this.metrics = metrics;
    }
}

/// <summary>Shapes and rasterizes text; installed by the host (the Skia one lives in the native project).</summary>
public interface ITextRasterizer
{
    /// <summary>Lays the text out at <paramref name="fontSize"/> (wrapping to the box width when asked) and returns
    /// its size, with every line counted even where the box would cut it.</summary>
    TextMetrics Measure(in TextRequest request, int fontSize);

    /// <summary>Renders the text at <paramref name="fontSize"/> into its box.</summary>
    TextImage Render(in TextRequest request, int fontSize);
}
