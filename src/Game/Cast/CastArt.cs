using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

/// <summary>
/// The drawings of every part of an animal, each around its own joint (drawing units, y down; see
/// <see cref="Sketch"/>): what all share is drawn here, what is the animal's own comes from its
/// <see cref="Animal"/> definition. Parts drawn for the right-hand side are mirrored for the left.
/// </summary>
internal static class CastArt
{
    private static readonly Color Outline = Sketch.Outline;
    private static readonly Color White = Color.FromBytes(255, 255, 255);
    private static readonly Color Pupil = Color.FromBytes(54, 36, 38);
    private static readonly Color Blush = Color.FromBytes(255, 140, 150);
    private static readonly Color MouthInside = Color.FromBytes(128, 42, 52);
    private static readonly Color Tongue = Color.FromBytes(242, 118, 132);
    private static readonly Color ReceiverRed = Color.FromBytes(228, 70, 64);

    /// <summary>
    /// Starts a new path for one shape; the builder calls are chained on it and Close joins the
    /// last point back to the first.
    /// </summary>
    private static VectorPath P() => new();

    // --- head and ears ---------------------------------------------------------------------------------------

    public static Sketch Head(Animal a)
    {
        var s = new Sketch();
        var eyeB = D(CastRig.EyeB);
        var eyeF = D(CastRig.EyeF);
        a.DrawHead(s);
        // Rosy cheeks.
        s.Ellipse(eyeB.X - 14, eyeB.Y + 40, 15, 9, Sketch.Flat(Blush), 0, null, 0.5f);
        s.Ellipse(eyeF.X + 14, eyeF.Y + 40, 15, 9, Sketch.Flat(Blush), 0, null, 0.5f);
        return s;
    }

    /// <summary>Null for an animal with nothing behind its head.</summary>
    public static Sketch? Mane(Animal a)
    {
        var s = new Sketch();
        a.DrawMane(s);
        return s.isEmpty ? null : s;
    }

    public static Sketch Ear(Animal a)
    {
        var s = new Sketch();
        a.DrawEar(s);
        return s;
    }

    // --- eyes and brows --------------------------------------------------------------------------------------

    public static Sketch EyeWhite() => new Sketch().Ellipse(0, 0, 17, 21, Sketch.Flat(White), 4.5f);

    /// <summary>
    /// The pupil's radii of 11.5 by 13.5 against 17 by 21 for the white leave 5.5 units of travel
    /// sideways and 7.5 up or down from the centre before its edge meets the rim.
    /// </summary>
    public static Sketch EyePupil()
    {
        var s = new Sketch();
        s.Ellipse(0, 0, 11.5f, 13.5f, Sketch.Flat(Pupil), 0);
        // The two highlights follow the pupil because they would be hidden if drawn first.
        s.Ellipse(-4, -6, 4.8f, 4.8f, Sketch.Flat(White), 0);
        s.Ellipse(4.5f, 5, 2.2f, 2.2f, Sketch.Flat(White), 0);
        return s;
    }

    /// <summary>The eyelid hangs from the top of the eye; scaled down in y it opens.</summary>
    public static Sketch Lid(Animal a, bool back)
    {
        var s = new Sketch();
        s.Ellipse(0, 21, 19, 23, Sketch.Flat(a.LidColour(back)), 0);
        s.Stroke(P().MoveTo(-17, 34).QuadTo(0, 46, 17, 34), 4.5f, a.lidLine);
        return s;
    }

    /// <summary>Squeezed-shut happy eye for laughs and sneezes.</summary>
    public static Sketch EyeShut(Animal a) =>
        new Sketch().Stroke(P().MoveTo(-16, 6).QuadTo(0, -16, 16, 6), 6, a.lidLine);

    public static Sketch Brow(Animal a) =>
        new Sketch().Stroke(P().MoveTo(-12, 3).QuadTo(0, -6, 12, 3), 7, a.browColour);

    // --- muzzle and mouth ------------------------------------------------------------------------------------

    public static Sketch Muzzle(Animal a)
    {
        var s = new Sketch();
        a.DrawMuzzle(s);
        return s;
    }

    /// <summary>The five mouth shapes, in the order of <see cref="MouthShape"/>.</summary>
    public static Sketch Mouth(Animal a, MouthShape shape)
    {
        var s = new Sketch();
        var inside = Sketch.Flat(MouthInside);
        var tongue = Sketch.Flat(Tongue);
        switch (shape)
        {
            case MouthShape.Closed:
                a.DrawClosedMouth(s);
                break;
            case MouthShape.Small:
                s.Shape(P().MoveTo(-11, 0).QuadTo(0, 3, 11, 0).QuadTo(10, 13, 0, 14).QuadTo(-10, 13, -11, 0).Close(), inside, 4.5f);
                break;
            case MouthShape.Open:
                s.Shape(P().MoveTo(-17, -1).QuadTo(0, 4, 17, -1).QuadTo(15, 24, 0, 26).QuadTo(-15, 24, -17, -1).Close(), inside, 4.5f);
                s.Shape(P().MoveTo(-9, 21).QuadTo(0, 10, 9, 21).QuadTo(0, 26, -9, 21).Close(), tongue, 0);
                break;
            case MouthShape.Wide:
                s.Shape(P().MoveTo(-25, -3).QuadTo(0, 5, 25, -3).QuadTo(23, 34, 0, 37).QuadTo(-23, 34, -25, -3).Close(), inside, 5);
                s.Shape(P().MoveTo(-14, 31).QuadTo(0, 15, 14, 31).QuadTo(0, 37, -14, 31).Close(), tongue, 0);
                break;
            case MouthShape.Round:
                s.Ellipse(0, 12, 10, 13, inside, 4.5f);
                s.Ellipse(0, 19, 5.5f, 3.5f, tongue, 0);
                break;
        }
        return s;
    }

    // --- body and limbs --------------------------------------------------------------------------------------

    public static Sketch Body(Animal a)
    {
        var s = new Sketch();
        float w = a.bodyWidth;
        s.Shape(P().MoveTo(0, -156).CubicTo(60 * w, -156, 84 * w, -84, 82 * w, -44).CubicTo(80 * w, -6, 48 * w, 6, 0, 6)
            .CubicTo(-48 * w, 6, -80 * w, -6, -82 * w, -44).CubicTo(-84 * w, -84, -60 * w, -156, 0, -156).Close(), Sketch.Shade(a.colours.fur));
        a.DrawBelly(s);
        return s;
    }

    public static Sketch UpperArm(Animal a) =>
        new Sketch().Shape(P().AddRoundedRect(-18, -18, 36, CastRig.UpperArm * 100 + 30, 18, 18), Sketch.Shade(a.colours.fur));

    public static Sketch ForeArm(Animal a) =>
        new Sketch().Shape(P().AddRoundedRect(-16, -14, 32, CastRig.ForeArm * 100 + 20, 16, 16), Sketch.Shade(a.limbColour));

    public static Sketch Hand(Animal a)
    {
        var s = new Sketch().Ellipse(0, 8, 21, 19, Sketch.Shade(a.colours.paw));
        s.Stroke(P().MoveTo(-7, 18).LineTo(-7, 25), 3);
        s.Stroke(P().MoveTo(6, 18).LineTo(6, 25), 3);
        return s;
    }

    public static Sketch Leg(Animal a)
    {
        var s = new Sketch();
        s.Shape(P().AddRoundedRect(-19, -14, 38, 66, 19, 19), Sketch.Shade(a.limbColour));
        s.Ellipse(8, 52, 29, 14, Sketch.Shade(a.colours.paw));
        a.DrawFoot(s);
        return s;
    }

    public static Sketch Tail(Animal a)
    {
        var s = new Sketch();
        a.DrawTail(s);
        return s;
    }

    // --- the receiver ----------------------------------------------------------------------------------------

    /// <summary>An old-fashioned handset, upright; the cups face -x (toward the face when it is held).</summary>
    public static Sketch Receiver()
    {
        const float k = 1.3f;
        var s = new Sketch();
        var red = Sketch.Shade(ReceiverRed, 0.25f);
        s.Shape(P().AddRoundedRect(-10 * k, -44 * k, 21 * k, 88 * k, 10 * k, 10 * k), red);
        foreach (float y in new[] { -1f, 1f })
            s.Shape(P().MoveTo(7 * k, 60 * k * y).CubicTo(-10 * k, 64 * k * y, -32 * k, 58 * k * y, -36 * k, 40 * k * y)
                .CubicTo(-22 * k, 33 * k * y, -6 * k, 33 * k * y, 9 * k, 31 * k * y).Close(), red);
        s.Stroke(P().MoveTo(5 * k, -28 * k).LineTo(5 * k, 28 * k), 4f, Color.Lerp(ReceiverRed, White, 0.55f));
        return s;
    }

    /// <summary>The little cloud a sneeze blows out: soft puffs with sparkles, nothing wet.</summary>
    public static Sketch Puff()
    {
        var s = new Sketch();
        var white = Sketch.Flat(Color.FromBytes(255, 255, 255));
        // The first puff is centred on the joint and the rest drift toward +x, so the cloud blows
        // away from where it is placed. Later puffs overlap earlier ones, outlines included.
        foreach (var (x, y, r) in new[] { (0f, 0f, 16f), (22f, -14f, 14f), (24f, 12f, 12f), (44f, -2f, 17f), (62f, -20f, 10f), (64f, 16f, 9f) })
            s.Ellipse(x, y, r, r, white, 3.5f, Color.FromBytes(170, 200, 230));
        // Each sparkle is a plus sign 12 units across, made of two separate lines in one path by
        // means of the second MoveTo.
        foreach (var (x, y) in new[] { (80f, -4f), (36f, -34f), (40f, 32f) })
            s.Stroke(P().MoveTo(x - 6, y).LineTo(x + 6, y).MoveTo(x, y - 6).LineTo(x, y + 6), 3, Color.FromBytes(250, 200, 80));
        return s;
    }

    /// <summary>A little table with an old dial phone on it, for the character sheet; the joint is the floor under
    /// its middle. The receiver is drawn separately so it can be lifted.</summary>
    public static Sketch PhoneTable()
    {
        var s = new Sketch();
        var wood = Color.FromBytes(196, 132, 84);
        const float top = -160;
        // The floor is y = 0 and top is negative, so the height -top - 10 is 150 and the post runs
        // from -150 down to exactly 0. Changing top alone raises or lowers the table and the phone
        // with it.
        s.Shape(P().AddRoundedRect(-8, top + 10, 16, -top - 10, 6, 6), Sketch.Shade(wood));
        s.Shape(P().AddRoundedRect(-34, -8, 68, 10, 5, 5), Sketch.Shade(wood));
        // The table top covers y from -160 to -146 and is drawn after the post, which starts at
        // -150, to hide the join.
        s.Shape(P().AddRoundedRect(-46, top, 92, 14, 7, 7), Sketch.Shade(wood));
        var body = Sketch.Shade(Color.FromBytes(120, 196, 170), 0.25f);
        s.Shape(P().MoveTo(-38, top).LineTo(-28, top - 36).QuadTo(0, top - 44, 28, top - 36).LineTo(38, top).Close(), body);
        s.Ellipse(0, top - 18, 15, 12, Sketch.Flat(Color.FromBytes(250, 246, 230)), 4);
        s.Ellipse(0, top - 18, 5, 4, Sketch.Flat(Sketch.Outline), 0);
        return s;
    }

    /// <summary>World units (y up) to drawing units (y down).</summary>
    private static Vector2 D(Vector2 world) => new(world.X * 100, -world.Y * 100);
}
