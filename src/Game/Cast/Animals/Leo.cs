/*
 * Describes the lion, built around a mane of two scalloped rings that DrawMane supplies separately
 * from the head. The head is smaller than the base one and has the same centre as the rings, so
 * they show evenly around it. The chest and tail are layered shapes whose order matters. The
 * instance is added to the cast at load, and its mouth joint is the base class's.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Game;

/// <summary>Leo the lion: golden with a scalloped orange mane, round ears, a tufted tail and the lowest voice, a
/// little gravelly; it calls the pig from a cloud.</summary>
internal sealed class Leo : Animal
{
    [ModuleInitializer]
    internal static void Define() => Animals.Define(new Leo());

    public override string name => "leo";
    public override AnimalColours colours { get; } =
        AnimalColours.FromBytes((246, 192, 76), (255, 238, 190), (226, 112, 38), (236, 150, 80), (168, 88, 66), (246, 192, 76));
    public override CastVoice voice => Voice(0.8f, growl: 0.5f);
    public override AnimalCall call => new("pig", isCloud: true);
    public override MenuTile tile => new(4, Color.FromBytes(250, 214, 110), titleSlot: 4);

    public override float bodyWidth => 1.05f;
    public override EarJoints ears => new(new(-0.5f, 1.48f), new(0.62f, 1.48f), false);

    public override void DrawHead(Sketch s) => s.Ellipse(Hx, Hy + 4, 82, 74, Sketch.Shade(colours.fur));

    public override void DrawMane(Sketch s)
    {
        var k = colours;
        // Bumps peak near r + bump, as the curve passes about halfway to its control point at r +
        // 2 * bump. The inner ring thus reaches roughly 111, inside the outer ring's radius of
        // 122, and must be drawn second. Differing counts (15 and 13) and the phase of 0.2 keep
        // the bumps from lining up.
        s.Shape(Scallops(Hx, Hy + 4, 122, 22, 15), Sketch.Shade(k.dark, 0.3f));
        s.Shape(Scallops(Hx, Hy + 4, 98, 14, 13, 0.2f), Sketch.Flat(Color.Lerp(k.dark, k.fur, 0.35f)), 0);
    }

    public override void DrawEar(Sketch s)
    {
        s.Ellipse(4, -16, 24, 22, Sketch.Shade(colours.fur));
        s.Ellipse(5, -15, 13, 12, Sketch.Flat(colours.inner), 0);
    }

    public override void DrawMuzzle(Sketch s)
    {
        var k = colours;
        s.Ellipse(-14, 8, 18, 14, Sketch.Flat(k.light), 4);
        s.Ellipse(14, 8, 18, 14, Sketch.Flat(k.light), 4);
        s.Shape(P().MoveTo(-13, -10).QuadTo(0, -14, 13, -10).QuadTo(10, 2, 0, 6).QuadTo(-10, 2, -13, -10).Close(), Sketch.Flat(k.nose), 4);
        s.Ellipse(-5, -8, 4, 2.5f, Sketch.Flat(Color.Lerp(k.nose, White, 0.5f)), 0);
        // Three whisker spots on each pad, mirrored in x and drawn after the pads so that they
        // show.
        foreach (var (x, y) in new[] { (-18f, 6f), (-24f, 12f), (-14f, 14f), (18f, 6f), (24f, 12f), (14f, 14f) })
            s.Ellipse(x, y, 1.8f, 1.8f, Sketch.Flat(Color.Lerp(k.dark, Outline, 0.4f)), 0);
    }

    public override void DrawBelly(Sketch s)
    {
        // A fluffy cream chest under the mane.
        s.Ellipse(8, -58, 52, 50, Sketch.Flat(colours.light), 0);
        // The zigzag's flat base at y -90 lies within the ellipse, and neither has an outline, so
        // the two merge into one chest.
        s.Shape(P().MoveTo(-30, -140).LineTo(-18, -118).LineTo(-6, -140).LineTo(6, -116).LineTo(18, -140).LineTo(30, -118)
            .LineTo(42, -138).LineTo(40, -90).LineTo(-28, -90).Close(), Sketch.Flat(colours.light), 0);
    }

    public override void DrawTail(Sketch s)
    {
        var p = P().MoveTo(0, 0).CubicTo(-40, 12, -74, -18, -70, -58).CubicTo(-68, -80, -76, -94, -86, -98);
        // The wider stroke leaves a rim of 3.5 units on each side of the fur-coloured one.
        s.Stroke(p, 17);
        s.Stroke(p, 10, colours.fur);
        // Comes last because the tuft has to cover the end of the tail at (-86, -98).
        s.Shape(P().MoveTo(-80, -92).CubicTo(-94, -84, -112, -96, -110, -116).CubicTo(-100, -112, -96, -124, -84, -120)
            .CubicTo(-80, -110, -76, -100, -80, -92).Close(), Sketch.Shade(colours.dark, 0.2f));
    }
}
