/*
 * Draws the cast as separate body parts, picking shapes by the animal name in CastLook and taking
 * colours and body width from the same object. A part method starts a new Sketch, adds shapes from
 * back to front and hands it over, so the order of calls inside a method decides what covers what.
 * Nothing is kept between calls. Two methods return joint positions in world units with y up,
 * while the drawings use 100 units per world unit with y down; eye positions and arm lengths come
 * from CastRig, so face markings and limbs follow the rig.
 */
using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

/// <summary>
/// The drawings of every part of every animal, each around its own joint (drawing units, y down; see
/// <see cref="Sketch"/>). Parts drawn for the right-hand side are mirrored for the left.
/// </summary>
internal static class CastArt
{
    private static readonly Color Outline = Sketch.Outline;
    private static readonly Color White = Color.FromBytes(255, 255, 255);
    private static readonly Color Pupil = Color.FromBytes(54, 36, 38);

    // Head centre in the head drawing (the joint is the neck).
    private const float Hx = 6, Hy = -92;

    /// <summary>
    /// Starts a new path for one shape; the builder calls are chained on it and Close joins the
    /// last point back to the first.
    /// </summary>
    private static VectorPath P() => new();

    // --- head ------------------------------------------------------------------------------------------------

    public static Sketch Head(CastLook k)
    {
        var s = new Sketch();
        // The rig holds eye positions in world units, so they go through D before use: a height of
        // 0.9 becomes y = -90. Patches, mask and blush are offsets from these two points and move
        // when the rig's eyes move.
        var eyeB = D(CastRig.EyeB);
        var eyeF = D(CastRig.EyeF);
        // There is no default case, so a name not listed here gets no head shape at all, only the
        // blush added after the switch.
        switch (k.animal)
        {
            case "dog":
                s.Ellipse(Hx, Hy, 92, 78, Sketch.Shade(k.fur));
                // The patch round one eye.
                s.Shape(P().MoveTo(eyeB.X - 30, eyeB.Y - 6).CubicTo(eyeB.X - 32, eyeB.Y - 40, eyeB.X + 20, eyeB.Y - 46, eyeB.X + 28, eyeB.Y - 14)
                    .CubicTo(eyeB.X + 34, eyeB.Y + 14, eyeB.X + 10, eyeB.Y + 34, eyeB.X - 10, eyeB.Y + 30)
                    .CubicTo(eyeB.X - 26, eyeB.Y + 26, eyeB.X - 30, eyeB.Y + 12, eyeB.X - 30, eyeB.Y - 6).Close(), Sketch.Flat(k.dark), 0);
                // A pale blaze down the forehead.
                s.Shape(P().MoveTo(Hx + 4, Hy - 76).CubicTo(Hx + 20, Hy - 74, Hx + 20, Hy - 30, Hx + 10, Hy - 8)
                    .CubicTo(Hx - 2, Hy - 30, Hx - 10, Hy - 70, Hx + 4, Hy - 76).Close(), Sketch.Flat(Color.Lerp(k.fur, k.light, 0.55f)), 0);
                break;
            case "cat":
                // The tufts must come before the ellipse, which then hides their inner ends and
                // leaves only the points sticking out.
                CheekTufts(s, k.fur, 92, 74, 3);
                s.Ellipse(Hx, Hy, 88, 76, Sketch.Shade(k.fur));
                // Three forehead stripes that lean together: the tops are at x = 0, 16 and 32, the
                // bottoms at 3, 16 and 29. The Abs term makes the outer two 30 units long against
                // 22 for the middle one.
                for (int i = -1; i <= 1; i++)
                    s.Stroke(P().MoveTo(Hx + 10 + i * 16, Hy - 72).LineTo(Hx + 10 + i * 13, Hy - 50 + MathF.Abs(i) * 8), 7, k.dark);
                break;
            case "pig":
                s.Ellipse(Hx, Hy, 92, 80, Sketch.Shade(k.fur, 0.28f));
                break;
            case "racoon":
                CheekTufts(s, k.fur, 94, 70, 3);
                s.Ellipse(Hx, Hy, 86, 76, Sketch.Shade(k.fur));
                // Pale brows and cheeks round the black mask.
                s.Ellipse(eyeB.X - 4, eyeB.Y - 22, 30, 20, Sketch.Flat(k.light), 0);
                s.Ellipse(eyeF.X + 4, eyeF.Y - 22, 30, 20, Sketch.Flat(k.light), 0);
                s.Ellipse(Hx + 8, Hy + 38, 56, 34, Sketch.Flat(k.light), 0);
                // The mask is one closed outline over both eyes, drawn after the pale patches so
                // that it covers their inner parts. It runs across the top from back eye to front
                // eye and returns underneath; both control points of the bridge sit midway between
                // the eyes at 4 below eye level, which pulls the lower edge up there from the 12
                // at its ends.
                s.Shape(P().MoveTo(eyeB.X - 44, eyeB.Y + 2)
                    .CubicTo(eyeB.X - 40, eyeB.Y - 28, eyeB.X + 8, eyeB.Y - 26, eyeB.X + 30, eyeB.Y - 8)
                    .CubicTo(eyeF.X - 30, eyeF.Y - 26, eyeF.X + 40, eyeF.Y - 28, eyeF.X + 46, eyeF.Y + 2)
                    .CubicTo(eyeF.X + 44, eyeF.Y + 30, eyeF.X + 2, eyeF.Y + 34, eyeF.X - 26, eyeF.Y + 12)
                    .CubicTo((eyeB.X + eyeF.X) / 2, eyeB.Y + 4, (eyeB.X + eyeF.X) / 2, eyeB.Y + 4, eyeB.X + 26, eyeB.Y + 12)
                    .CubicTo(eyeB.X - 2, eyeB.Y + 34, eyeB.X - 44, eyeB.Y + 30, eyeB.X - 44, eyeB.Y + 2).Close(), Sketch.Flat(k.dark), 0);
                break;
            case "leo":
                s.Ellipse(Hx, Hy + 4, 82, 74, Sketch.Shade(k.fur));
                break;
            case "fox":
            {
                // The fox's head is mirrored about its own axis at x = 12 instead of Hx, so a
                // change to Hx does not move it, while Hy still does. Points come in ax + d and ax
                // - d pairs and must be edited together. The white cheeks end at Hy + 81, three
                // units inside the chin at Hy + 84, to leave the edge of the head showing.
                const float ax = 12;
                // A wide brow tapering to a pointed chin, with tufts at the cheeks.
                s.Shape(P().MoveTo(ax, Hy - 78).CubicTo(ax + 62, Hy - 78, ax + 90, Hy - 44, ax + 88, Hy - 6)
                    .LineTo(ax + 110, Hy + 16).LineTo(ax + 84, Hy + 22).LineTo(ax + 92, Hy + 36).LineTo(ax + 62, Hy + 40)
                    .CubicTo(ax + 46, Hy + 66, ax + 22, Hy + 82, ax, Hy + 84)
                    .CubicTo(ax - 22, Hy + 82, ax - 46, Hy + 66, ax - 62, Hy + 40)
                    .LineTo(ax - 92, Hy + 36).LineTo(ax - 84, Hy + 22).LineTo(ax - 110, Hy + 16).LineTo(ax - 88, Hy - 6)
                    .CubicTo(ax - 90, Hy - 44, ax - 62, Hy - 78, ax, Hy - 78).Close(), Sketch.Shade(k.fur));
                // White cheeks meeting under the nose.
                s.Shape(P().MoveTo(ax - 84, Hy + 20).CubicTo(ax - 62, Hy + 2, ax - 24, Hy + 8, ax, Hy + 22)
                    .CubicTo(ax + 24, Hy + 8, ax + 62, Hy + 2, ax + 84, Hy + 20)
                    .LineTo(ax + 62, Hy + 40).CubicTo(ax + 46, Hy + 66, ax + 22, Hy + 80, ax, Hy + 81)
                    .CubicTo(ax - 22, Hy + 80, ax - 46, Hy + 66, ax - 62, Hy + 40).Close(), Sketch.Flat(k.light), 0);
                break;
            }
        }
        // Rosy cheeks.
        s.Ellipse(eyeB.X - 14, eyeB.Y + 40, 15, 9, Sketch.Flat(CastLook.Blush), 0, null, 0.5f);
        // Mirrors the other cheek: each spot lies 14 units outward from its eye and 40 below it.
        // Both come after the switch so that fur, mask and white cheeks cannot cover them.
        s.Ellipse(eyeF.X + 14, eyeF.Y + 40, 15, 9, Sketch.Flat(CastLook.Blush), 0, null, 0.5f);
        return s;
    }

    /// <summary>Pointed tufts of fur at the lower sides of the head (drawn under the head's own outline).</summary>
    private static void CheekTufts(Sketch s, Color c, float reach, float drop, int points)
    {
        // The side factor only multiplies x offsets from Hx, so one set of numbers draws both
        // cheeks as mirror images.
        foreach (float side in new[] { -1f, 1f })
        {
            var p = P().MoveTo(Hx + side * 50, Hy - 10);
            float x = Hx + side * 70, y = Hy + 0;
            // The result of LineTo is dropped here and in the loop, so this code depends on the
            // path being extended in place.
            p.LineTo(x, y);
            for (int i = 0; i < points; i++)
            {
                float t = (i + 1f) / points;
                // Each turn adds a tip and then the notch below it, with tips drawing in by 12% of
                // reach per step. For reach 92, drop 74 and 3 points, the tips lie 92, 81 and 70
                // units out at about 11, 35 and 60 below the centre, and the notches 72, 66 and 60
                // units out.
                p.LineTo(Hx + side * reach * (1 - 0.12f * i), Hy + drop * t - 14);
                p.LineTo(Hx + side * (72 - 6 * i), Hy + drop * t + 4);
            }
            // Goes back inward below the head's centre before closing, so that the closing edge
            // runs where the head will cover it.
            p.LineTo(Hx + side * 30, Hy + 60).Close();
            s.Shape(p, Sketch.Flat(c));
        }
    }

    public static Sketch? Mane(CastLook k)
    {
        // Only the lion has a mane, so callers must be ready for null with the other animals.
        if (k.animal != "leo") return null;
        var s = new Sketch();
        s.Shape(Scallops(Hx, Hy + 4, 122, 22, 15), Sketch.Shade(k.dark, 0.3f));
        // The inner ring is smaller, has 13 scallops instead of 15 and is turned by a phase of
        // 0.2, so its bumps do not line up with those of the outer ring. It shares the centre Hx,
        // Hy + 4 with the lion's head ellipse; move them together.
        s.Shape(Scallops(Hx, Hy + 4, 98, 14, 13, 0.2f), Sketch.Flat(Color.Lerp(k.dark, k.fur, 0.35f)), 0);
        return s;
    }

    /// <summary>
    /// Builds a closed ring of n outward bumps on a circle of radius r; n must be above zero
    /// because it divides the angle. The phase counts in scallops, so 0.2 with n = 13 turns the
    /// ring by about 5.5 degrees.
    /// </summary>
    private static VectorPath Scallops(float cx, float cy, float r, float bump, int n, float phase = 0)
    {
        var p = P();
        // Runs to n inclusive: step 0 only sets the start point, and step n comes back round to
        // it, which gives n arcs.
        for (int i = 0; i <= n; i++)
        {
            float a = (i + phase) / n * MathF.Tau;
            var at = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            if (i == 0) { p.MoveTo(at.X, at.Y); continue; }
            // The control point sits at the angle halfway between the two ends. A quadratic curve
            // gets only half way to its control point, hence bump * 2: with r = 122, bump = 22 and
            // n = 15 the control is at 166 and the crest at about 143, close to r + bump.
            float m = (i - 0.5f + phase) / n * MathF.Tau;
            p.QuadTo(cx + MathF.Cos(m) * (r + bump * 2), cy + MathF.Sin(m) * (r + bump * 2), at.X, at.Y);
        }
        return p.Close();
    }

    // --- ears ------------------------------------------------------------------------------------------------

    /// <summary>Where each ear joins the head (right-hand ear; the left mirrors x) and whether it hangs in front.</summary>
    public static (Vector2 back, Vector2 front, bool inFront) EarJoints(string animal) => animal switch
    {
        "dog" => (new(-0.74f, 1.34f), new(0.86f, 1.34f), true),
        "cat" => (new(-0.5f, 1.5f), new(0.62f, 1.5f), false),
        "pig" => (new(-0.52f, 1.52f), new(0.64f, 1.52f), false),
        "racoon" => (new(-0.52f, 1.5f), new(0.64f, 1.5f), false),
        "leo" => (new(-0.5f, 1.48f), new(0.62f, 1.48f), false),
        _ => (new(-0.46f, 1.5f), new(0.58f, 1.5f), false),
    };

    public static Sketch Ear(CastLook k)
    {
        var s = new Sketch();
        switch (k.animal)
        {
            case "dog":
                s.Shape(P().MoveTo(-14, -10).CubicTo(26, -22, 48, 14, 44, 58).CubicTo(42, 92, 20, 104, 4, 92)
                    .CubicTo(-10, 78, -4, 42, -20, 14).CubicTo(-24, 2, -22, -6, -14, -10).Close(), Sketch.Shade(k.inner, 0.18f));
                break;
            case "pig":
                s.Shape(P().MoveTo(-24, 12).CubicTo(-20, -18, 2, -42, 32, -48).CubicTo(34, -22, 28, 0, 24, 14).Close(), Sketch.Shade(k.fur));
                s.Shape(P().MoveTo(-12, 6).CubicTo(-8, -14, 8, -30, 24, -34).CubicTo(24, -16, 20, -2, 16, 8).Close(), Sketch.Flat(k.inner), 0);
                break;
            case "leo":
                s.Ellipse(4, -16, 24, 22, Sketch.Shade(k.fur));
                s.Ellipse(5, -15, 13, 12, Sketch.Flat(k.inner), 0);
                break;
            default:
            {
                // The cat, the racoon, the fox and any name without its own case share the pointed
                // ear and differ only in size, with 1 as the fallback.
                float size = k.animal == "fox" ? 1.3f : k.animal == "racoon" ? 0.95f : 1f;
                var outer = PointedEar(size);
                if (k.animal == "fox")
                {
                    // Dark tips: the whole ear dark, the lower part orange again.
                    s.Shape(outer, Sketch.Flat(k.dark));
                    // Smaller ears are laid over the dark one, lifted so that they sit inside it.
                    // At size 1.3 the dark tip reaches y = -93.6 and the orange one about -79.4,
                    // so some 14 units of dark remain at the top.
                    s.Shape(PointedEar(size * 0.72f, 12), Sketch.Flat(k.fur), 0);
                    s.Shape(PointedEar(size * 0.45f, 10), Sketch.Flat(k.light), 0);
                }
                else
                {
                    s.Shape(outer, Sketch.Shade(k.fur));
                    s.Shape(PointedEar(size * 0.6f, 8), Sketch.Flat(k.inner), 0);
                }
                break;
            }
        }
        return s;
    }

    /// <summary>
    /// Here k is a plain scale factor, not a CastLook. It scales the width and the height of the
    /// tip but not the base line, which stays at y = 12; lift moves the whole ear up, base
    /// included, so an inner ear needs it to clear the outer ear's lower edge.
    /// </summary>
    private static VectorPath PointedEar(float k, float lift = 0) =>
        P().MoveTo(-28 * k, 12 - lift).CubicTo(-26 * k, -28 * k - lift, -8 * k, -60 * k - lift, 14 * k, -72 * k - lift)
            .CubicTo(24 * k, -50 * k - lift, 32 * k, -20 * k - lift, 30 * k, 12 - lift).Close();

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
    public static Sketch Lid(CastLook k, bool back)
    {
        var s = new Sketch();
        // The racoon's lids are its mask; the dog's patch covers its back eye.
        var c = k.animal == "racoon" || k.animal == "dog" && back ? k.dark : k.fur;
        // The ellipse spans y from -2 to 44, so its top is almost at the joint and scaling y
        // shrinks it upward. With the joint at the top of the eye, 21 above its centre, the full
        // lid covers the white with 2 units to spare on every side.
        s.Ellipse(0, 21, 19, 23, Sketch.Flat(c), 0);
        // The racoon's lid is filled with the dark colour, so its lash line takes the light one to
        // stay visible.
        s.Stroke(P().MoveTo(-17, 34).QuadTo(0, 46, 17, 34), 4.5f, k.animal == "racoon" ? k.light : Outline);
        return s;
    }

    /// <summary>Squeezed-shut happy eye for laughs and sneezes.</summary>
    public static Sketch EyeShut(CastLook k) =>
        new Sketch().Stroke(P().MoveTo(-16, 6).QuadTo(0, -16, 16, 6), 6, k.animal == "racoon" ? k.light : Outline);

    public static Sketch Brow(CastLook k) =>
        new Sketch().Stroke(P().MoveTo(-12, 3).QuadTo(0, -6, 12, 3), 7, k.animal == "racoon" ? k.dark : Color.Lerp(k.dark, Outline, 0.3f));

    // --- muzzle and mouth ------------------------------------------------------------------------------------

    /// <summary>The mouth's joint relative to the muzzle's (world units).</summary>
    public static Vector2 MouthJoint(string animal) => animal switch
    {
        "dog" => new(0, -0.19f),
        "cat" => new(0, -0.13f),
        "pig" => new(0, -0.3f),
        "fox" => new(0, -0.2f),
        _ => new(0, -0.17f),
    };

    public static Sketch Muzzle(CastLook k)
    {
        var s = new Sketch();
        // An animal without a case gets an empty sketch rather than null, and so has neither nose
        // nor muzzle.
        switch (k.animal)
        {
            case "dog":
                s.Ellipse(0, 8, 40, 30, Sketch.Shade(k.light, 0.1f));
                Nose(s, 0, -6, 17, 12, k.nose);
                break;
            case "cat":
                // The pads reach 16 units either side of centres at -13 and 13, so they overlap by
                // 6 in the middle; the nose comes afterwards to cover the upper part of that seam.
                s.Ellipse(-13, 8, 16, 12, Sketch.Flat(k.light), 4);
                s.Ellipse(13, 8, 16, 12, Sketch.Flat(k.light), 4);
                s.Shape(P().MoveTo(-9, -7).QuadTo(0, -10, 9, -7).QuadTo(8, -1, 0, 4).QuadTo(-8, -1, -9, -7).Close(), Sketch.Flat(k.nose), 3.5f);
                // Whiskers fan out: the roots are 6 units apart at y = 4, 10 and 16, the tips 12
                // apart at -6, 6 and 18.
                foreach (float side in new[] { -1f, 1f })
                    for (int i = 0; i < 3; i++)
                        s.Stroke(P().MoveTo(side * 26, 4 + i * 6).QuadTo(side * 48, -2 + i * 8, side * 70, -6 + i * 12), 3f);
                break;
            case "pig":
                // The snout itself is filled with the nose colour, and the nostrils are that
                // colour mixed 55% toward the outline, so a new nose colour changes both.
                s.Ellipse(0, 0, 32, 23, Sketch.Shade(k.nose, 0.3f));
                s.Ellipse(-10, 1, 5, 8, Sketch.Flat(Color.Lerp(k.nose, Outline, 0.55f)), 0);
                s.Ellipse(10, 1, 5, 8, Sketch.Flat(Color.Lerp(k.nose, Outline, 0.55f)), 0);
                break;
            case "racoon":
                s.Ellipse(0, 6, 30, 22, Sketch.Flat(k.light), 4);
                Nose(s, 0, -6, 14, 10, k.nose);
                break;
            case "leo":
                s.Ellipse(-14, 8, 18, 14, Sketch.Flat(k.light), 4);
                s.Ellipse(14, 8, 18, 14, Sketch.Flat(k.light), 4);
                s.Shape(P().MoveTo(-13, -10).QuadTo(0, -14, 13, -10).QuadTo(10, 2, 0, 6).QuadTo(-10, 2, -13, -10).Close(), Sketch.Flat(k.nose), 4);
                s.Ellipse(-5, -8, 4, 2.5f, Sketch.Flat(Color.Lerp(k.nose, White, 0.5f)), 0);
                foreach (var (x, y) in new[] { (-18f, 6f), (-24f, 12f), (-14f, 14f), (18f, 6f), (24f, 12f), (14f, 14f) })
                    s.Ellipse(x, y, 1.8f, 1.8f, Sketch.Flat(Color.Lerp(k.dark, Outline, 0.4f)), 0);
                break;
            case "fox":
                s.Shape(P().MoveTo(-26, -10).QuadTo(0, -18, 26, -10).QuadTo(24, 16, 0, 26).QuadTo(-24, 16, -26, -10).Close(),
                    Sketch.Shade(k.light, 0.05f), 4);
                Nose(s, 0, -7, 13, 9, k.nose);
                break;
        }
        return s;
    }

    /// <summary>
    /// Takes the centre and half sizes of the nose. The top edge bulges only to about 0.93 of ry,
    /// since the curve stops short of its control points at 1.1; the dog's nose, centred at -6 with
    /// ry 12, runs from about -17 to 6.
    /// </summary>
    private static void Nose(Sketch s, float x, float y, float rx, float ry, Color c)
    {
        s.Shape(P().MoveTo(x - rx, y - ry * 0.4f).CubicTo(x - rx, y - ry * 1.1f, x + rx, y - ry * 1.1f, x + rx, y - ry * 0.4f)
            .CubicTo(x + rx, y + ry * 0.6f, x + rx * 0.3f, y + ry, x, y + ry).CubicTo(x - rx * 0.3f, y + ry, x - rx, y + ry * 0.6f, x - rx, y - ry * 0.4f)
            .Close(), Sketch.Flat(c), 4);
        s.Ellipse(x - rx * 0.35f, y - ry * 0.45f, rx * 0.32f, ry * 0.22f, Sketch.Flat(Color.Lerp(c, White, 0.55f)), 0);
    }

    /// <summary>The five mouth shapes, in the order of <see cref="MouthShape"/>.</summary>
    public static Sketch Mouth(CastLook k, MouthShape shape)
    {
        var s = new Sketch();
        var inside = Sketch.Flat(CastLook.MouthInside);
        var tongue = Sketch.Flat(CastLook.Tongue);
        // All shapes keep the upper lip near y = 0 and grow downward, to 14 for Small, 26 for
        // Open, 37 for Wide and 25 for Round, so swapping them at one joint looks like the jaw
        // dropping.
        switch (shape)
        {
            case MouthShape.Closed:
                if (k.animal == "cat")
                    s.Stroke(P().MoveTo(-16, 0).QuadTo(-8, 11, 0, 2).QuadTo(8, 11, 16, 0), 4.5f);
                else
                    s.Stroke(P().MoveTo(-18, 0).QuadTo(0, 14, 18, 0), 5);
                break;
            case MouthShape.Small:
                s.Shape(P().MoveTo(-11, 0).QuadTo(0, 3, 11, 0).QuadTo(10, 13, 0, 14).QuadTo(-10, 13, -11, 0).Close(), inside, 4.5f);
                break;
            case MouthShape.Open:
                s.Shape(P().MoveTo(-17, -1).QuadTo(0, 4, 17, -1).QuadTo(15, 24, 0, 26).QuadTo(-15, 24, -17, -1).Close(), inside, 4.5f);
                // Nothing clips the tongue to the mouth; its numbers keep it inside. Its lower
                // edge reaches y = 23.5, against 26 for the mouth, so resize the two together.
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

    public static Sketch Body(CastLook k)
    {
        var s = new Sketch();
        // The width factor multiplies x only: the body always runs from y = -156 to 6 and is 82 *
        // w wide to each side at the curve ends. The plain belly scales with it, but the chests of
        // the fox and the lion use fixed widths and need checking when bodyWidth changes.
        float w = k.bodyWidth;
        s.Shape(P().MoveTo(0, -156).CubicTo(60 * w, -156, 84 * w, -84, 82 * w, -44).CubicTo(80 * w, -6, 48 * w, 6, 0, 6)
            .CubicTo(-48 * w, 6, -80 * w, -6, -82 * w, -44).CubicTo(-84 * w, -84, -60 * w, -156, 0, -156).Close(), Sketch.Shade(k.fur));
        if (k.animal == "fox")
            s.Shape(P().MoveTo(-34, -148).CubicTo(0, -138, 30, -138, 50, -148).CubicTo(58, -96, 46, -30, 8, -12)
                .CubicTo(-28, -30, -44, -96, -34, -148).Close(), Sketch.Flat(k.light), 0);
        else if (k.animal == "leo")
        {
            // A fluffy cream chest under the mane.
            s.Ellipse(8, -58, 52, 50, Sketch.Flat(k.light), 0);
            // The zigzag top edge makes the tufts, while the flat bottom at y = -90 falls inside
            // the ellipse, whose top is at -108. Both have the same flat colour and so merge into
            // one chest.
            s.Shape(P().MoveTo(-30, -140).LineTo(-18, -118).LineTo(-6, -140).LineTo(6, -116).LineTo(18, -140).LineTo(30, -118)
                .LineTo(42, -138).LineTo(40, -90).LineTo(-28, -90).Close(), Sketch.Flat(k.light), 0);
        }
        else
            s.Ellipse(8, -58, 50 * w, 50, Sketch.Flat(k.light), 0);
        if (k.animal == "pig")
            s.Ellipse(6, -60, 5, 4, Sketch.Flat(Color.Lerp(k.fur, Outline, 0.3f)), 0);
        return s;
    }

    /// <summary>
    /// The corner radius equals half the width, so the upper end is a round cap centred on the
    /// shoulder joint. The bar ends 12 units past the elbow to overlap the forearm: a length of 0.5
    /// would run from -18 to 62 with the elbow at 50.
    /// </summary>
    public static Sketch UpperArm(CastLook k) =>
        new Sketch().Shape(P().AddRoundedRect(-18, -18, 36, CastRig.UpperArm * 100 + 30, 18, 18), Sketch.Shade(k.fur));

    /// <summary>
    /// Built like the upper arm but slimmer, and it ends 6 units past the wrist so that no gap
    /// opens when the hand turns.
    /// </summary>
    public static Sketch ForeArm(CastLook k) =>
        new Sketch().Shape(P().AddRoundedRect(-16, -14, 32, CastRig.ForeArm * 100 + 20, 16, 16), Sketch.Shade(Limb(k)));

    public static Sketch Hand(CastLook k)
    {
        // The paw starts 11 units above the wrist joint, which overlaps the end of the forearm.
        var s = new Sketch().Ellipse(0, 8, 21, 19, Sketch.Shade(k.paw));
        s.Stroke(P().MoveTo(-7, 18).LineTo(-7, 25), 3);
        s.Stroke(P().MoveTo(6, 18).LineTo(6, 25), 3);
        return s;
    }

    /// <summary>The forearms of the fox and the racoon turn into their dark paws.</summary>
    private static Color Limb(CastLook k) => k.animal is "fox" or "racoon" ? Color.Lerp(k.fur, k.paw, 0.6f) : k.fur;

    public static Sketch Leg(CastLook k)
    {
        var s = new Sketch();
        s.Shape(P().AddRoundedRect(-19, -14, 38, 66, 19, 19), Sketch.Shade(Limb(k)));
        // The foot is centred on the lower end of the leg bar at y = 52 and shifted 8 units toward
        // +x; it comes second to cover that end. Its lowest point is y = 66.
        s.Ellipse(8, 52, 29, 14, Sketch.Shade(k.paw));
        if (k.animal == "pig")
            s.Stroke(P().MoveTo(14, 42).LineTo(14, 62), 3.5f);
        return s;
    }

    public static Sketch Tail(CastLook k)
    {
        var s = new Sketch();
        // The tails start around the joint and sweep toward -x and up. A name without a case gives
        // an empty sketch.
        switch (k.animal)
        {
            case "dog":
                s.Shape(P().MoveTo(-8, 8).CubicTo(-32, -2, -54, -40, -48, -64).CubicTo(-42, -76, -28, -70, -26, -54)
                    .CubicTo(-22, -30, -4, -18, 12, -8).Close(), Sketch.Shade(k.fur));
                break;
            case "cat":
            {
                var p = P().MoveTo(0, 0).CubicTo(-54, 4, -78, -40, -62, -84).CubicTo(-50, -116, -74, -138, -92, -130);
                // The same path is stroked twice, wide in the default colour and then narrower in
                // fur, which leaves a rim of (27 - 17) / 2 = 5 units on each side. The wide stroke
                // must come first; the pig's and the lion's tails work the same way with a rim of
                // 3.5.
                s.Stroke(p, 27);
                s.Stroke(p, 17, k.fur);
                // The dark tip ends at the same point as the tail, (-92, -130), and has the fur
                // stroke's width, so the rim stays visible round it.
                s.Stroke(P().MoveTo(-78, -128).QuadTo(-86, -132, -92, -130), 17, k.dark);
                break;
            }
            case "pig":
            {
                var p = P().MoveTo(0, 0).CubicTo(-22, 4, -38, -8, -34, -24).CubicTo(-30, -40, -8, -38, -10, -24)
                    .CubicTo(-12, -14, -24, -14, -24, -22);
                s.Stroke(p, 15);
                s.Stroke(p, 8, k.fur);
                break;
            }
            case "racoon":
            {
                // Overlapping ellipses from root to tip, each covering part of the one before.
                // Even entries are fur and odd ones dark, so with six entries the tip is dark;
                // adding or removing one entry would turn it to fur.
                var pts = new (float x, float y, float r)[] { (-12, -6, 26), (-30, -26, 28), (-46, -48, 28), (-58, -72, 26), (-66, -96, 22), (-70, -116, 15) };
                for (int i = 0; i < pts.Length; i++)
                    s.Ellipse(pts[i].x, pts[i].y, pts[i].r, pts[i].r * 0.92f, Sketch.Shade(i % 2 == 0 ? k.fur : k.dark, 0.15f));
                break;
            }
            case "leo":
            {
                var p = P().MoveTo(0, 0).CubicTo(-40, 12, -74, -18, -70, -58).CubicTo(-68, -80, -76, -94, -86, -98);
                s.Stroke(p, 17);
                s.Stroke(p, 10, k.fur);
                // The tuft surrounds the tail's end point at (-86, -98) and is drawn last to hide
                // the cut end of the strokes.
                s.Shape(P().MoveTo(-80, -92).CubicTo(-94, -84, -112, -96, -110, -116).CubicTo(-100, -112, -96, -124, -84, -120)
                    .CubicTo(-80, -110, -76, -100, -80, -92).Close(), Sketch.Shade(k.dark, 0.2f));
                break;
            }
            case "fox":
                s.Shape(P().MoveTo(8, 2).CubicTo(-30, 22, -98, 4, -108, -58).CubicTo(-114, -98, -96, -120, -82, -128)
                    .CubicTo(-72, -98, -62, -62, -36, -42).CubicTo(-20, -30, -4, -20, 10, -14).Close(), Sketch.Shade(k.fur));
                // The pale tip reuses the tail's point at (-82, -128) and follows both of its
                // edges, so a change to the tail's outline has to be repeated here.
                s.Shape(P().MoveTo(-108, -66).CubicTo(-112, -100, -96, -120, -82, -128).CubicTo(-78, -112, -76, -98, -72, -88)
                    .CubicTo(-84, -76, -96, -70, -108, -66).Close(), Sketch.Flat(k.light));
                break;
        }
        return s;
    }

    // --- the receiver ----------------------------------------------------------------------------------------

    /// <summary>An old-fashioned handset, upright; the cups face -x (toward the face when it is held).</summary>
    public static Sketch Receiver()
    {
        // A local scale for the whole handset, except the width of the highlight stroke; the
        // handle, for example, reaches 44 * 1.3 = 57.2 units above and below the joint.
        const float k = 1.3f;
        var s = new Sketch();
        var red = Sketch.Shade(CastLook.Receiver, 0.25f);
        s.Shape(P().AddRoundedRect(-10 * k, -44 * k, 21 * k, 88 * k, 10 * k, 10 * k), red);
        // The factor y flips one cup into the other. The cups come after the handle so that they
        // cover its ends.
        foreach (float y in new[] { -1f, 1f })
            s.Shape(P().MoveTo(7 * k, 60 * k * y).CubicTo(-10 * k, 64 * k * y, -32 * k, 58 * k * y, -36 * k, 40 * k * y)
                .CubicTo(-22 * k, 33 * k * y, -6 * k, 33 * k * y, 9 * k, 31 * k * y).Close(), red);
        s.Stroke(P().MoveTo(5 * k, -28 * k).LineTo(5 * k, 28 * k), 4f, Color.Lerp(CastLook.Receiver, White, 0.55f));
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
