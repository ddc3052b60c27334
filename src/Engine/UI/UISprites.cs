using System.Numerics;

namespace Engine.UI;

/// <summary>Plain UI shapes made in code (antialiased rounded rectangles and circles), for widgets that need no
/// drawn art. Made once by the caller and reused.</summary>
public static class UISprites
{
    /// <summary>A rounded rectangle of <paramref name="width"/> x <paramref name="height"/> pixels, filled white by
    /// default so an image's colour tints it, with an optional border and a soft shade towards the bottom.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color? fill = null, Color? border = null,
        float borderWidth = 0, float shade = 0, string name = "rounded")
    {
        var f = fill ?? Color.white;
        var b = border ?? f;
        var px = new byte[width * height * 4];
        radius = Math.Clamp(radius, 0, MathF.Min(width, height) / 2f);
        var half = new Vector2(width / 2f, height / 2f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - half;
                // Signed distance to the rounded box: negative inside.
                var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(radius, radius);
                float d = new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                Color c = f;
                if (shade != 0)
                {
                    float t = (float)y / Math.Max(1, height - 1); // 0 top .. 1 bottom
                    float k = 1 - shade * t;
                    c = new Color(c.r * k, c.g * k, c.b * k, c.a);
                }
                if (borderWidth > 0)
                {
                    float inner = Math.Clamp(0.5f - (d + borderWidth), 0, 1);
                    c = Color.LerpUnclamped(b, c, inner);
                }
                int i = (y * width + x) * 4;
                px[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f);
                px[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f);
                px[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f);
                px[i + 3] = (byte)(Math.Clamp(c.a * cover, 0, 1) * 255 + 0.5f);
            }
        }
        return Sprite.Create(new Texture2D(width, height, px, name), 100f, name);
    }

    /// <summary>A filled circle of the given diameter.</summary>
    public static Sprite Circle(int diameter, Color? fill = null, Color? border = null, float borderWidth = 0, string name = "circle") =>
        RoundedRect(diameter, diameter, diameter / 2f, fill, border, borderWidth, 0, name);
}
