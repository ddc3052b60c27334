using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

/// <summary>The title's and the menu's drawings: a sunny meadow, the animals' tiles, the dice and the microphone.</summary>
public static class MenuArt
{
    public static readonly Color SkyTop = Color.FromBytes(126, 196, 246);
    public static readonly Color SkyLow = Color.FromBytes(214, 240, 255);

    /// <summary>Sky, soft clouds and two rolling hills; 2400 x 1200 drawing units: the whole 16:9 view and some, and
    /// a unit of sky above and grass below for the taller views (4:3, 16:10).</summary>
    public static VectorDrawing Meadow(Color hillBack, Color hillFront)
    {
        const int w = 2400, h = 1000, pad = 100;
        var d = new VectorDrawing(w, h + 2 * pad);
        var g = new VectorGroup { transform = Matrix3x2.CreateTranslation(0, pad) };
        d.Add(g);
        g.Add(new VectorShape(new VectorPath().AddRoundedRect(0, -pad, w, h + 2 * pad, 0, 0), Art.Vertical(SkyTop, SkyLow)));
        Cloud(g, w / 2 - 560, 170, 0.9f);
        Cloud(g, w / 2 + 180, 90, 0.7f);
        Cloud(g, w / 2 - 150, 230, 0.55f);
        // The hills' outlines close outside the drawing, so a mirrored copy beside it (wide windows) meets it without
        // a line down the join.
        var back = new VectorPath().MoveTo(-20, 640).LineTo(0, 640);
        back.QuadTo(w * 0.2f, 520, w * 0.42f, 610).QuadTo(w * 0.62f, 690, w * 0.8f, 580).QuadTo(w * 0.92f, 520, w, 600).LineTo(w + 20, 600).LineTo(w + 20, h + pad + 20).LineTo(-20, h + pad + 20).Close();
        g.Add(new VectorShape(back, Art.Vertical(hillBack, Color.Lerp(hillBack, Art.Outline, 0.15f)), Art.Line(5)));
        var front = new VectorPath().MoveTo(-20, 790).LineTo(0, 790);
        front.QuadTo(w * 0.3f, 700, w * 0.55f, 780).QuadTo(w * 0.8f, 860, w, 760).LineTo(w + 20, 760).LineTo(w + 20, h + pad + 20).LineTo(-20, h + pad + 20).Close();
        g.Add(new VectorShape(front, Art.Vertical(hillFront, Color.Lerp(hillFront, Art.Outline, 0.2f)), Art.Line(5)));
        var rnd = new Random(5);
        for (int i = 0; i < 38; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = 820 + (float)rnd.NextDouble() * 160;
            var petal = i % 3 == 0 ? Color.FromBytes(255, 250, 250) : i % 3 == 1 ? Color.FromBytes(255, 200, 80) : Color.FromBytes(250, 150, 180);
            g.Add(new VectorShape(new VectorPath().AddCircle(x - 7, y, 7).AddCircle(x + 7, y, 7).AddCircle(x, y - 7, 7).AddCircle(x, y + 7, 7), petal));
            g.Add(new VectorShape(new VectorPath().AddCircle(x, y, 5), Color.FromBytes(250, 170, 60)));
        }
        return d;
    }

    /// <summary>More sky for tall windows: the sky's top colour with a cloud here and there; as wide as the meadow,
    /// 600 units high, stacked above it.</summary>
    public static VectorDrawing MeadowAbove()
    {
        const int w = 2400, h = 600;
        var d = new VectorDrawing(w, h);
        var g = new VectorGroup();
        d.Add(g);
        g.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 0, w, h, 0, 0), SkyTop));
        Cloud(g, 380, 220, 0.8f);
        Cloud(g, 1500, 420, 0.6f);
        Cloud(g, 2000, 140, 0.5f);
        return d;
    }

    /// <summary>More grass for tall windows: the front hill's deep green with flowers; as wide as the meadow, 400 units
    /// high, stacked below it.</summary>
    public static VectorDrawing MeadowBelow(Color hillFront)
    {
        const int w = 2400, h = 400;
        var d = new VectorDrawing(w, h);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 0, w, h, 0, 0), Color.Lerp(hillFront, Art.Outline, 0.2f)));
        var rnd = new Random(7);
        for (int i = 0; i < 30; i++)
        {
            float x = 20 + (float)rnd.NextDouble() * (w - 40), y = 30 + (float)rnd.NextDouble() * (h - 60);
            var petal = i % 3 == 0 ? Color.FromBytes(255, 250, 250) : i % 3 == 1 ? Color.FromBytes(255, 200, 80) : Color.FromBytes(250, 150, 180);
            d.Add(new VectorShape(new VectorPath().AddCircle(x - 7, y, 7).AddCircle(x + 7, y, 7).AddCircle(x, y - 7, 7).AddCircle(x, y + 7, 7), petal));
            d.Add(new VectorShape(new VectorPath().AddCircle(x, y, 5), Color.FromBytes(250, 170, 60)));
        }
        return d;
    }

    /// <summary>The sun with its soft glow; 200 x 200 units. A sprite of its own, placed among the corner buttons
    /// (<see cref="ScreenPlacement"/>), so no window edge cuts it.</summary>
    public static VectorDrawing Sun()
    {
        var d = new VectorDrawing(200, 200);
        d.Add(new VectorShape(new VectorPath().AddCircle(100, 100, 100), new Color(1f, 0.95f, 0.6f, 0.35f)));
        d.Add(new VectorShape(new VectorPath().AddCircle(100, 100, 66), Art.Shade(Color.FromBytes(255, 210, 80), 0.4f), Art.Line(5)));
        return d;
    }

    private static void Cloud(VectorGroup d, float x, float y, float s)
    {
        var p = new VectorPath().AddCircle(x, y, 60 * s).AddCircle(x + 70 * s, y - 25 * s, 75 * s).AddCircle(x + 150 * s, y, 58 * s)
            .AddRoundedRect(x - 40 * s, y, 230 * s, 55 * s, 27 * s, 27 * s);
        d.Add(new VectorShape(p, Color.white));
    }

    /// <summary>An animal's tile: a rounded card in its colour with a light spot for it to stand in; 400 x 410 units.</summary>
    public static VectorDrawing Tile(Color c)
    {
        var d = new VectorDrawing(400, 410);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(10, 18, 380, 384, 46, 46), new Color(0, 0, 0, 0.16f)));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(10, 8, 380, 384, 46, 46), Art.Vertical(Color.Lerp(c, Color.white, 0.45f), c), Art.Line(6)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(200, 180, 150, 140), new Color(1, 1, 1, 0.35f)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(200, 340, 130, 26), Color.Lerp(c, Art.Outline, 0.25f)));
        // A little receiver in the corner: tapping here calls.
        var phone = new VectorPath().MoveTo(318, 44).QuadTo(300, 44, 300, 62).QuadTo(300, 110, 348, 126).QuadTo(364, 126, 364, 110)
            .LineTo(350, 96).LineTo(336, 106).QuadTo(320, 94, 316, 76).LineTo(328, 66).Close();
        d.Add(new VectorShape(phone, Color.white, Art.Line(4)));
        return d;
    }

    /// <summary>A friendly dice showing five; 200 x 200 units.</summary>
    public static VectorDrawing Dice()
    {
        var d = new VectorDrawing(200, 200);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(18, 24, 168, 168, 36, 36), new Color(0, 0, 0, 0.18f)));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(14, 14, 168, 168, 36, 36), Art.Shade(Color.white, 0.1f), Art.Line(7)));
        var pips = new VectorPath();
        foreach (var (x, y) in new[] { (55, 55), (141, 55), (98, 98), (55, 141), (141, 141) }) pips.AddCircle(x, y, 17);
        d.Add(new VectorShape(pips, Color.FromBytes(232, 80, 70)));
        return d;
    }

    /// <summary>A white microphone for the red microphone button; 100 x 100 units, for a UI image.</summary>
    public const string MicrophoneIcon =
        "<rect x='37' y='14' width='26' height='46' rx='13' fill='{c}'/>" +
        "<path d='M26 46 Q26 72 50 72 Q74 72 74 46' fill='none' stroke='{c}' stroke-width='8' stroke-linecap='round'/>" +
        "<path d='M50 72 L50 86 M36 88 L64 88' fill='none' stroke='{c}' stroke-width='8' stroke-linecap='round'/>";

    /// <summary>Four little squares: more games.</summary>
    public const string GamesIcon =
        "<rect x='20' y='20' width='26' height='26' rx='7' fill='{c}'/><rect x='54' y='20' width='26' height='26' rx='7' fill='{c}'/>" +
        "<rect x='20' y='54' width='26' height='26' rx='7' fill='{c}'/><rect x='54' y='54' width='26' height='26' rx='7' fill='{c}'/>";
}
