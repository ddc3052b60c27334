using System.Numerics;
using Engine.Rendering;
using Engine.Typography;

namespace Engine.UI;

/// <summary>Something drawn in a UI rectangle, with a colour, that can take taps.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    private Color colorV = Color.white;
    /// <summary>The selectable's transition colour, multiplied in when drawing (kept apart from the own colour).</summary>
    internal Color tint = Color.white;

    static Graphic() => UIBindings.Ensure();

    public virtual Color color { get => colorV; set => colorV = value; }
    public bool raycastTarget { get; set; } = true;
    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Sets the transition tint (instant; the duration is accepted for callers that pass one).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        tint = useAlpha ? target : new Color(target.r, target.g, target.b, tint.a);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => tint = tint.WithAlpha(alpha);

    /// <summary>Nothing is cached between frames, so there is nothing to rebuild; kept for callers that ask.</summary>
    public virtual void SetAllDirty() { }

    internal Color DrawColor(float alpha)
    {
        var c = colorV * tint;
        c.a *= alpha;
        return c;
    }

    /// <summary>An extra hit test after the rectangle test (true: the whole rectangle takes taps).</summary>
    internal virtual bool RaycastHit(Vector2 screen) => true;

    internal abstract void Draw(SpriteBatch batch, Canvas canvas, float alpha);

    /// <summary>Screen corners of a local rectangle of this graphic: bottom-left, bottom-right, top-right, top-left.</summary>
    internal void Corners(Canvas canvas, in Rect r, out Vector2 bl, out Vector2 br, out Vector2 tr, out Vector2 tl)
    {
        var m = transform.localToWorldMatrix;
        bl = canvas.WorldToScreen(Vector3.Transform(new Vector3(r.x, r.y, 0), m));
        br = canvas.WorldToScreen(Vector3.Transform(new Vector3(r.xMax, r.y, 0), m));
        tr = canvas.WorldToScreen(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m));
        tl = canvas.WorldToScreen(Vector3.Transform(new Vector3(r.x, r.yMax, 0), m));
    }
}

/// <summary>Draws nothing but takes taps (an invisible blocker or hit area).</summary>
public class EmptyGraphic : Graphic
{
    internal override void Draw(SpriteBatch batch, Canvas canvas, float alpha) { }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or a plain colour without one) stretched over the rectangle, optionally partly filled.</summary>
public class Image : Graphic
{
    private float fill = 1f;
    private readonly Vertex[] fan = new Vertex[12];
    private static readonly int[] FanIndices = BuildFan();

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public bool preserveAspect { get; set; }
    /// <summary>For <see cref="ImageType.Sliced"/>: the sprite's unstretched edges in sprite pixels (left, bottom,
    /// right, top); corners keep their size, edges stretch along one axis, the middle along both.</summary>
    public Vector4 sliceBorder { get; set; }
    /// <summary>Canvas units per border pixel of a sliced image.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    private static int[] BuildFan()
    {
        var idx = new int[30];
        for (int i = 0; i < 10; i++) { idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = i + 2; }
        return idx;
    }

    /// <summary>Sets the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }

    internal override void Draw(SpriteBatch batch, Canvas canvas, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.a <= 0) return;
        var r = rectTransform.rect;
        if (preserveAspect && sprite != null && sprite.rect.height > 0 && r.height > 0)
        {
            float sa = sprite.rect.width / sprite.rect.height, ra = r.width / r.height;
            if (sa > ra) { float h = r.width / sa; r = new Rect(r.x, r.y + (r.height - h) / 2, r.width, h); }
            else { float w = r.height * sa; r = new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
        }
        Texture2D? tex = sprite?.texture;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1; // v from the top of the texture
        if (sprite != null)
        {
            var sr = sprite.rect;
            u0 = sr.x / tex!.width; u1 = sr.xMax / tex.width;
            v0 = sr.y / tex.height; v1 = sr.yMax / tex.height;
        }
        if (type == ImageType.Filled && fill < 1f)
        {
            if (fill <= 0f) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * fill, du = (u1 - u0) * fill;
                if (fillOrigin == 1) { r = new Rect(r.xMax - w, r.y, w, r.height); u0 = u1 - du; }
                else { r = new Rect(r.x, r.y, w, r.height); u1 = u0 + du; }
            }
            else if (fillMethod == FillMethod.Vertical)
            {
                float h = r.height * fill, dv = (v1 - v0) * fill;
                if (fillOrigin == 1) { r = new Rect(r.x, r.yMax - h, r.width, h); v1 = v0 + dv; }
                else { r = new Rect(r.x, r.y, r.width, h); v0 = v1 - dv; }
            }
            else
            {
                DrawRadial(batch, canvas, r, tex, u0, v0, u1, v1, c);
                return;
            }
        }
        if (type == ImageType.Sliced && tex != null && sliceBorder != Vector4.Zero)
        {
            DrawSliced(batch, canvas, r, tex, u0, v0, u1, v1, c);
            return;
        }
        Corners(canvas, r, out var bl, out var br, out var tr, out var tl);
        batch.DrawQuad(tex, bl, br, tr, tl, c, u0, v0, u1, v1);
    }

    private void DrawSliced(SpriteBatch batch, Canvas canvas, in Rect r, Texture2D tex, float u0, float v0, float u1, float v1, Color c)
    {
        var b = sliceBorder;
        float k = pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders wider than the rectangle shrink together.
        float sx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1, sy = bo + t > r.height && bo + t > 0 ? r.height / (bo + t) : 1;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        Span<float> xs = stackalloc float[] { r.x, r.x + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + bo, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { u0, u0 + b.X / tex.width, u1 - b.Z / tex.width, u1 };
        // v runs from the top of the texture: the bottom row of cells uses the bottom of the sprite.
        Span<float> vs = stackalloc float[] { v1, v1 - b.Y / tex.height, v0 + b.W / tex.height, v0 };
        for (int iy = 0; iy < 3; iy++)
        {
            if (ys[iy + 1] - ys[iy] <= 0) continue;
            for (int ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] - xs[ix] <= 0) continue;
                var cell = Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                Corners(canvas, cell, out var bl, out var br, out var tr, out var tl);
                batch.DrawQuad(tex, bl, br, tr, tl, c, us[ix], vs[iy + 1], us[ix + 1], vs[iy]);
            }
        }
    }

    /// <summary>A pie from the centre: the rectangle's edge traced from the origin side, clockwise or not.</summary>
    private void DrawRadial(SpriteBatch batch, Canvas canvas, in Rect r, Texture2D? tex, float u0, float v0, float u1, float v1, Color c)
    {
        // Angles measured clockwise from "up" in a unit square; origin 0 bottom, 1 right, 2 top, 3 left (as fillOrigin).
        float start = (fillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float sweep = 360f * fill * (fillClockwise ? 1 : -1);
        var m = transform.localToWorldMatrix;
        int n = 0;
        fan[n++] = Vert(canvas, m, r, 0.5f, 0.5f, u0, v0, u1, v1, c);
        // Points at the start, at each square corner passed, and at the end.
        float a = start;
        fan[n++] = EdgeVert(canvas, m, r, a, u0, v0, u1, v1, c);
        float end = start + sweep;
        float dir = MathF.Sign(sweep);
        while (n < fan.Length - 1)
        {
            // Next corner (corners lie at 45 + k * 90 degrees).
            float next = dir > 0 ? MathF.Floor((a - 45f) / 90f + 1f) * 90f + 45f : MathF.Ceiling((a - 45f) / 90f - 1f) * 90f + 45f;
            if ((dir > 0 && next >= end) || (dir < 0 && next <= end)) break;
            a = next;
            fan[n++] = EdgeVert(canvas, m, r, a, u0, v0, u1, v1, c);
        }
        fan[n++] = EdgeVert(canvas, m, r, end, u0, v0, u1, v1, c);
        int tris = n - 2;
        batch.DrawTriangles(tex, fan.AsSpan(0, n), FanIndices.AsSpan(0, tris * 3));
    }

    private static Vertex EdgeVert(Canvas canvas, in Matrix4x4 m, in Rect r, float deg, float u0, float v0, float u1, float v1, Color c)
    {
        float rad = deg * MathF.PI / 180f;
        float dx = MathF.Sin(rad), dy = MathF.Cos(rad);
        float k = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return Vert(canvas, m, r, 0.5f + dx * k, 0.5f + dy * k, u0, v0, u1, v1, c);
    }

    private static Vertex Vert(Canvas canvas, in Matrix4x4 m, in Rect r, float fx, float fy, float u0, float v0, float u1, float v1, Color c)
    {
        var s = canvas.WorldToScreen(Vector3.Transform(new Vector3(r.x + r.width * fx, r.y + r.height * fy, 0), m));
        return new Vertex(s.X, Screen.height - s.Y, c, u0 + (u1 - u0) * fx, v1 - (v1 - v0) * fy);
    }
}

/// <summary>Clips everything beneath to this rectangle (as an axis-aligned screen box). With
/// <see cref="showMaskGraphic"/> off the object's own graphic is not drawn.</summary>
[DisallowMultiple]
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic { get; set; } = true;
}

/// <summary>Clips everything beneath to this rectangle (as an axis-aligned screen box).</summary>
[DisallowMultiple]
public sealed class RectMask2D : Behaviour { }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A label drawn through the text system, in the rectangle, at the canvas's pixel resolution.</summary>
public class Text : Graphic
{
    private string textV = "";
    private TextRequest request;
    private bool requestValid;
    internal int version;
    private int builtVersion = -1, builtW, builtH;
    private float builtScale;

    public Text() { base.color = new Color(0.196f, 0.196f, 0.196f, 1f); }

    public string text { get => textV; set { value ??= ""; if (!string.Equals(textV, value, StringComparison.Ordinal)) { textV = value; version++; } } }
    public override Color color { get => base.color; set { if (base.color != value) { base.color = value; version++; } } }
    private string fontV = TextSettings.DefaultFont;
    private int sizeV = 14, minV = 10, maxV = 40;
    private TextAnchor alignV = TextAnchor.UpperLeft;
    private bool bestV, richV = true, boldV;
    private HorizontalWrapMode hwrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode vwrap = VerticalWrapMode.Truncate;
    private float spacingV = 1f;

    /// <summary>The font's name; "Arial.ttf" is the built-in font.</summary>
    public string font { get => fontV; set { fontV = value ?? TextSettings.DefaultFont; version++; } }
    public int fontSize { get => sizeV; set { sizeV = value; version++; } }
    public FontStyle fontStyle { get => boldV ? FontStyle.Bold : FontStyle.Normal; set { boldV = value == FontStyle.Bold; version++; } }
    public TextAnchor alignment { get => alignV; set { alignV = value; version++; } }
    public bool resizeTextForBestFit { get => bestV; set { bestV = value; version++; } }
    public int resizeTextMinSize { get => minV; set { minV = value; version++; } }
    public int resizeTextMaxSize { get => maxV; set { maxV = value; version++; } }
    public bool supportRichText { get => richV; set { richV = value; version++; } }
    public HorizontalWrapMode horizontalOverflow { get => hwrap; set { hwrap = value; version++; } }
    public VerticalWrapMode verticalOverflow { get => vwrap; set { vwrap = value; version++; } }
    public float lineSpacing { get => spacingV; set { spacingV = value; version++; } }

    /// <summary>The size of the text as laid out now, in canvas units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var c = canvas;
            float s = c != null ? c.rootCanvas.scaleFactor : 1f;
            if (!Build(s)) return Vector2.Zero;
            var m = TextSystem.Measure(request);
            return new Vector2(m.width, m.height) / s;
        }
    }

    private bool Build(float scale)
    {
        var r = rectTransform.rect;
        int w = Math.Max(1, (int)MathF.Round(r.width * scale)), h = Math.Max(1, (int)MathF.Round(r.height * scale));
        if (requestValid && builtVersion == version && w == builtW && h == builtH && scale == builtScale) return textV.Length > 0;
        builtVersion = version; builtW = w; builtH = h; builtScale = scale;
        var s = new TextSettings
        {
            font = fontV,
            fontSize = Math.Max(1, (int)MathF.Round(sizeV * scale)),
            fontStyle = fontStyle,
            color = base.color,
            alignment = alignV,
            boxWidth = w,
            boxHeight = h,
            wordWrap = hwrap == HorizontalWrapMode.Wrap,
            verticalOverflow = vwrap == VerticalWrapMode.Overflow,
            bestFit = bestV,
            bestFitMinSize = Math.Max(1, (int)MathF.Round(minV * scale)),
            bestFitMaxSize = Math.Max(1, (int)MathF.Round(maxV * scale)),
            lineSpacing = spacingV,
            richText = richV,
        };
        var outline = GetComponent<Outline>();
        if (outline != null && outline.isActiveAndEnabled)
        {
            s.outline = true;
            s.outlineColor = outline.effectColor;
            s.outlineDistance = outline.effectDistance * scale;
        }
        request = new TextRequest(textV, s);
        requestValid = true;
        return textV.Length > 0;
    }

    internal override void Draw(SpriteBatch batch, Canvas canvas, float alpha)
    {
        if (!Build(canvas.scaleFactor)) return;
        var tt = TextSystem.Get(request);
        if (tt == null) return;
        // The colour is baked into the texture; the tint and the group alpha multiply it.
        var c = tint;
        c.a *= alpha;
        if (c.a <= 0) return;
        float s = canvas.scaleFactor;
        var r = rectTransform.rect;
        var box = tt.box;
        float left = r.x - box.x / s, top = r.yMax + box.y / s;
        var q = new Rect(left, top - tt.texture.height / s, tt.texture.width / s, tt.texture.height / s);
        Corners(canvas, q, out var bl, out var br, out var tr, out var tl);
        batch.DrawQuad(tt.texture, bl, br, tr, tl, c);
    }
}

/// <summary>Draws its text with an outline of <see cref="effectColor"/>.</summary>
[DisallowMultiple]
public sealed class Outline : Behaviour, IEnabledListener
{
    private Color colorV = new(0, 0, 0, 0.5f);
    private Vector2 distanceV = new(1, -1);

    public Color effectColor { get => colorV; set { colorV = value; Touch(); } }
    public Vector2 effectDistance { get => distanceV; set { distanceV = value; Touch(); } }

    private void Touch()
    {
        var t = GetComponent<Text>();
        if (t != null) t.version++;
    }

    void IEnabledListener.EnabledChanged(bool on) => Touch();
}
