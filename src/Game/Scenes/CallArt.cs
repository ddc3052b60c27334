using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

/// <summary>The call scene's drawings: cosy rooms, clouds in the sky, the old phone and the panel's buttons.</summary>
public static class CallArt
{
    /// <summary>A piece of a room's back wall and floor, <paramref name="width"/> drawing units wide, 1000 high,
    /// starting <paramref name="offset"/> units into the room (rooms are drawn in pieces that line up).</summary>
    public static VectorDrawing RoomWall(int width, Color paper, Color stripe, Color floor, bool edgeLeft, int offset = 0)
    {
        var d = new VectorDrawing(width, 1000);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 0, width, 1000, 0, 0), Art.Vertical(Color.Lerp(paper, Color.white, 0.15f), paper)));
        for (int gx = 40; gx < offset + width; gx += 90)
        {
            int x = gx - offset;
            if (x < -90) continue;
            // The stripes run on past the top edge, into the wallpaper a tall window adds above.
            d.Add(new VectorShape(new VectorPath().AddRoundedRect(x, -20, 26, 780, 13, 13), stripe));
            for (int y = 60; y < 740; y += 140)
                d.Add(new VectorShape(new VectorPath().AddCircle(x + 58, y, 9), Color.Lerp(stripe, Color.white, 0.35f)));
        }
        // The skirting's outline ends outside the drawing, so a copy beside it continues it without a line.
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(-10, 735, width + 20, 34, 0, 0), Color.Lerp(floor, Color.white, 0.2f), Art.Line(5)));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 768, width, 232, 0, 0), Art.Vertical(floor, Color.Lerp(floor, Art.Outline, 0.35f))));
        for (int gx = 0; gx < offset + width + 60; gx += 160)
            if (gx - offset > -10)
                d.Add(new VectorShape(new VectorPath().MoveTo(gx - offset, 770).LineTo(gx - offset - 60, 1000), null, new VectorStroke(Color.Lerp(floor, Art.Outline, 0.4f), 4)));
        if (edgeLeft) Seam(d, 1000);
        return d;
    }

    /// <summary>The seam on its own, 40 units wide and <paramref name="height"/> high (a multiple of 200 repeats
    /// seamlessly), for a room that grows with the window.</summary>
    public static VectorDrawing Seam(int height)
    {
        var d = new VectorDrawing(40, height);
        Seam(d, height);
        return d;
    }

    /// <summary>The seam where the second room slides over the first: a soft white wavy edge down the left side.</summary>
    private static void Seam(VectorDrawing d, int height)
    {
        var edge = new VectorPath().MoveTo(0, 0);
        for (int y = 0; y < height; y += 100) edge.QuadTo(y % 200 == 0 ? 22 : -4, y + 50, 0, y + 100);
        d.Add(new VectorShape(edge, null, new VectorStroke(Color.white, 18)));
        d.Add(new VectorShape(new VectorPath().MoveTo(14, 0).LineTo(14, height), null, new VectorStroke(Art.Outline, 5)));
    }

    /// <summary>More wallpaper above a room's wall for tall windows: <paramref name="width"/> wide, 280 high, the
    /// stripes and dots running on at the wall's spacing.</summary>
    public static VectorDrawing WallAbove(int width, Color paper, Color stripe)
    {
        var d = new VectorDrawing(width, 280);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 0, width, 280, 0, 0), Color.Lerp(paper, Color.white, 0.15f)));
        for (int x = 40; x < width; x += 90)
        {
            d.Add(new VectorShape(new VectorPath().AddRoundedRect(x, 0, 26, 280, 0, 0), stripe));
            for (int y = 60; y < 280; y += 140)
                d.Add(new VectorShape(new VectorPath().AddCircle(x + 58, y, 9), Color.Lerp(stripe, Color.white, 0.35f)));
        }
        return d;
    }

    /// <summary>More floor below a room for tall windows: <paramref name="width"/> wide, 230 high, the boards' seams
    /// running on down from where the floor's own end.</summary>
    public static VectorDrawing FloorBelow(int width, Color floor)
    {
        var d = new VectorDrawing(width, 230);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 0, width, 230, 0, 0), Color.Lerp(floor, Art.Outline, 0.35f)));
        for (int gx = 0; gx < width + 60; gx += 160)
            d.Add(new VectorShape(new VectorPath().MoveTo(gx - 60, 0).LineTo(gx - 60, 230), null, new VectorStroke(Color.Lerp(floor, Art.Outline, 0.5f), 4)));
        return d;
    }

    /// <summary>More sky above or below the clouds' sky for tall windows: 2400 wide, 400 high, in the sky's colour
    /// at that edge, with a few small clouds.</summary>
    public static VectorDrawing SkyMore(bool top)
    {
        var d = new VectorDrawing(2400, 400);
        var colour = top ? Color.FromBytes(110, 190, 250) : Color.FromBytes(200, 236, 255);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 0, 2400, 400, 0, 0), colour));
        foreach (var (x, y, s) in top ? new[] { (400f, 140f, 0.6f), (1500f, 260f, 0.8f) } : new[] { (700f, 200f, 0.7f), (1900f, 120f, 0.5f) })
            d.Add(new VectorShape(new VectorPath().AddCircle(x, y, 50 * s).AddCircle(x + 60 * s, y - 20 * s, 62 * s).AddCircle(x + 125 * s, y, 48 * s).AddRoundedRect(x - 30 * s, y, 190 * s, 50 * s, 25 * s, 25 * s), new Color(1, 1, 1, 0.85f)));
        return d;
    }

    /// <summary>
    /// The bars are added after the sky, sun and cloud so that they cross them, and they meet at
    /// (150, 135), the centre of the pane. The curtains come next and overlap the frame; the right
    /// one is the left one mirrored about x = 150, so a change to one needs x replaced by 300 - x
    /// in the other.
    /// </summary>
    public static VectorDrawing Window(Color curtain)
    {
        var d = new VectorDrawing(300, 300);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(30, 20, 240, 230, 20, 20), Color.FromBytes(250, 244, 230), Art.Line()));
        var sky = Art.Vertical(Color.FromBytes(150, 210, 250), Color.FromBytes(210, 238, 255));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(50, 40, 200, 190, 10, 10), sky, Art.Line(4)));
        d.Add(new VectorShape(new VectorPath().AddCircle(195, 90, 26), Color.FromBytes(255, 224, 110)));
        d.Add(new VectorShape(new VectorPath().AddCircle(90, 170, 24).AddCircle(120, 160, 30).AddCircle(150, 172, 22), Color.white));
        d.Add(new VectorShape(new VectorPath().MoveTo(150, 40).LineTo(150, 230).MoveTo(50, 135).LineTo(250, 135), null, new VectorStroke(Color.FromBytes(250, 244, 230), 12)));
        d.Add(new VectorShape(new VectorPath().MoveTo(20, 14).QuadTo(40, 150, 10, 280).LineTo(70, 280).QuadTo(90, 150, 80, 14).Close(), Art.Shade(curtain), Art.Line(5)));
        d.Add(new VectorShape(new VectorPath().MoveTo(280, 14).QuadTo(260, 150, 290, 280).LineTo(230, 280).QuadTo(210, 150, 220, 14).Close(), Art.Shade(curtain), Art.Line(5)));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(5, 4, 290, 18, 9, 9), Color.FromBytes(170, 110, 70), Art.Line(4)));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(20, 250, 260, 22, 10, 10), Color.FromBytes(250, 244, 230), Art.Line(5)));
        return d;
    }

    /// <summary>
    /// The translucent glow goes in first and the shade covers its upper part, leaving light only
    /// below the rim. The shade also hides the top of the pole, and the pale ellipse at y = 164 has
    /// the same span as the shade's lower edge, 8 to 172.
    /// </summary>
    public static VectorDrawing Lamp(Color shade)
    {
        var d = new VectorDrawing(180, 560);
        d.Add(new VectorShape(new VectorPath().AddEllipse(90, 150, 80, 40), new Color(1f, 0.95f, 0.7f, 0.35f)));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(82, 150, 16, 370, 8, 8), Color.FromBytes(170, 110, 70), Art.Line(4)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(90, 530, 60, 18), Color.FromBytes(150, 96, 60), Art.Line(5)));
        d.Add(new VectorShape(new VectorPath().MoveTo(40, 40).LineTo(140, 40).LineTo(172, 160).LineTo(8, 160).Close(), Art.Shade(shade), Art.Line()));
        d.Add(new VectorShape(new VectorPath().AddEllipse(90, 164, 82, 10), Color.FromBytes(255, 240, 170)));
        return d;
    }

    public static VectorDrawing Rug(Color a, Color b)
    {
        var d = new VectorDrawing(500, 130);
        d.Add(new VectorShape(new VectorPath().AddEllipse(250, 65, 240, 58), Art.Shade(a, 0.2f), Art.Line(5)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(250, 65, 180, 40), null, new VectorStroke(b, 12)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(250, 65, 100, 20), b));
        return d;
    }

    /// <summary>
    /// The legs start at y = 30, behind the top that covers y 10 to 44, so their upper ends do not
    /// show.
    /// </summary>
    public static VectorDrawing Table()
    {
        var d = new VectorDrawing(240, 200);
        var wood = Color.FromBytes(184, 120, 74);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(50, 30, 20, 165, 8, 8).AddRoundedRect(170, 30, 20, 165, 8, 8), Color.Lerp(wood, Art.Outline, 0.25f), Art.Line(4)));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(10, 10, 220, 34, 16, 16), Art.Shade(wood), Art.Line()));
        return d;
    }

    /// <summary>The old phone's body with its rotary dial; the receiver is a separate sprite on top.</summary>
    public static VectorDrawing PhoneBody()
    {
        var d = new VectorDrawing(200, 150);
        var red = Color.FromBytes(206, 62, 56);
        d.Add(new VectorShape(new VectorPath().MoveTo(30, 140).LineTo(50, 40).QuadTo(100, 22, 150, 40).LineTo(170, 140).Close(), Art.Shade(red), Art.Line()));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(40, 20, 30, 26, 8, 8).AddRoundedRect(130, 20, 30, 26, 8, 8), Color.Lerp(red, Art.Outline, 0.3f), Art.Line(4)));
        d.Add(new VectorShape(new VectorPath().AddCircle(100, 95, 34), Color.FromBytes(250, 244, 230), Art.Line(4)));
        for (int i = 0; i < 8; i++)
        {
            // Eight holes, 36 degrees apart, run from 135 to 387 degrees. As y points down, that
            // goes from the lower left over the top to just below the right, leaving the dial's
            // gap at the bottom; the first hole lands near (84, 111).
            float a = MathF.PI * (0.75f + i * 0.2f);
            d.Add(new VectorShape(new VectorPath().AddCircle(100 + 22 * MathF.Cos(a), 95 + 22 * MathF.Sin(a), 5), Art.Outline));
        }
        d.Add(new VectorShape(new VectorPath().AddCircle(100, 95, 8), red));
        return d;
    }

    /// <summary>An old phone's handset: a curved grip with an ear and a mouth cup.</summary>
    public static VectorDrawing Receiver()
    {
        var d = new VectorDrawing(160, 70);
        var red = Color.FromBytes(206, 62, 56);
        // The upper curve peaks at y = 24 and the lower at y = 39, so the grip is 15 units thick
        // in the middle. The two cups are added afterwards and cover its ends.
        d.Add(new VectorShape(new VectorPath().MoveTo(30, 40).QuadTo(80, 8, 130, 40).LineTo(122, 52).QuadTo(80, 26, 38, 52).Close(), Art.Shade(red), Art.Line(5)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(28, 48, 26, 16), Art.Shade(red), Art.Line(5)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(132, 48, 26, 16), Art.Shade(red), Art.Line(5)));
        return d;
    }

    public static VectorDrawing Sky()
    {
        var d = new VectorDrawing(2400, 1200);
        var sky = Art.Vertical(Color.FromBytes(110, 190, 250), Color.FromBytes(200, 236, 255));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 0, 2400, 1200, 0, 0), sky));
        // A soft rainbow far behind everything.
        var colors = new[] { Color.FromBytes(255, 120, 120), Color.FromBytes(255, 190, 100), Color.FromBytes(255, 236, 120), Color.FromBytes(140, 220, 140), Color.FromBytes(120, 180, 250) };
        for (int i = 0; i < colors.Length; i++)
        {
            // Radii shrink by 34, the same as the stroke width, so the translucent bands touch
            // without overlapping; an overlap would show as a stronger stripe. Changing one number
            // means changing the other.
            float r = 760 - i * 34;
            var band = new VectorStroke(new Color(colors[i].r, colors[i].g, colors[i].b, 0.45f), 34) { cap = StrokeCap.Butt };
            // The ends lie exactly 2r apart, so the arc is a half circle; the outermost band peaks
            // at y = 240 along its centre line.
            d.Add(new VectorShape(new VectorPath().MoveTo(1200 - r, 1000).ArcTo(r, r, 0, false, true, 1200 + r, 1000), null, band));
        }
        d.Add(new VectorShape(new VectorPath().AddCircle(2080, 200, 110), Art.Shade(Color.FromBytes(255, 210, 80), 0.4f), new VectorStroke(Color.FromBytes(240, 160, 60), 8)));
        // Each entry is a position and a scale s. The puffs and the rounded base share one path,
        // so the 0.85 opacity is applied once where they overlap, and the base gives a flat
        // underside at y + 50 * s.
        foreach (var (x, y, s) in new[] { (300f, 220f, 1f), (900f, 140f, 0.7f), (1600f, 300f, 0.8f) })
            d.Add(new VectorShape(new VectorPath().AddCircle(x, y, 50 * s).AddCircle(x + 60 * s, y - 20 * s, 62 * s).AddCircle(x + 125 * s, y, 48 * s).AddRoundedRect(x - 30 * s, y, 190 * s, 50 * s, 25 * s, 25 * s), new Color(1, 1, 1, 0.85f)));
        return d;
    }

    /// <summary>A big fluffy cloud to stand on, 700 x 260 drawing units.</summary>
    public static VectorDrawing StandCloud(Color tint)
    {
        var d = new VectorDrawing(700, 260);
        var fill = Art.Vertical(Color.white, tint);
        var p = new VectorPath().AddCircle(130, 140, 90).AddCircle(260, 95, 100).AddCircle(420, 90, 110).AddCircle(560, 140, 90)
            .AddRoundedRect(60, 130, 580, 115, 57, 57);
        // Outline under, fill over: the puffs merge into one shape with one outer edge.
        d.Add(new VectorShape(p, fill, new VectorStroke(Color.FromBytes(150, 180, 220), 14)));
        // Uses the same path again to cover the inner half of the 14-unit stroke, so 7 units stay
        // visible around the outside.
        d.Add(new VectorShape(p, fill));
        d.Add(new VectorShape(new VectorPath().AddCircle(240, 80, 24).AddCircle(400, 70, 28), new Color(1, 1, 1, 0.9f)));
        return d;
    }

    /// <summary>A big round button with a symbol: a phone (call), a receiver going down (hang up), a smile (repeat).</summary>
    public static VectorDrawing Button(Color color, string symbol)
    {
        var d = new VectorDrawing(180, 180);
        // A darker disc of the same radius, 8 units lower than the face, shows only as a rim at
        // the bottom and gives the button its thickness.
        d.Add(new VectorShape(new VectorPath().AddCircle(90, 96, 82), Color.Lerp(color, Art.Outline, 0.45f)));
        d.Add(new VectorShape(new VectorPath().AddCircle(90, 88, 82), Art.Shade(color, 0.35f), Art.Line(7)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(66, 50, 30, 16), new Color(1, 1, 1, 0.45f)));
        var white = new VectorStroke(Color.white, 16);
        switch (symbol)
        {
            case "call":
            case "tube":
                var handset = new VectorPath().MoveTo(48, 96).QuadTo(90, 60, 132, 96).LineTo(124, 112).QuadTo(90, 88, 56, 112).Close()
                    .AddEllipse(50, 108, 20, 13).AddEllipse(130, 108, 20, 13);
                var shape = new VectorShape(handset, Color.white);
                // The left factor applies first: a half turn about (90, 96), then 8 units down.
                // The cup centred at (50, 108) goes to (130, 84) and ends at (130, 92), so the
                // handset arches the other way.
                if (symbol == "tube") shape.transform = Matrix3x2.CreateRotation(MathF.PI, new Vector2(90, 96)) * Matrix3x2.CreateTranslation(0, 8);
                d.Add(shape);
                break;
            // Any other symbol, a misspelt one included, draws the smile instead of failing.
            default:
                d.Add(new VectorShape(new VectorPath().AddCircle(64, 70, 10).AddCircle(116, 70, 10), Color.white));
                d.Add(new VectorShape(new VectorPath().MoveTo(50, 100).QuadTo(90, 150, 130, 100), null, white));
                break;
        }
        return d;
    }
}
