/*
 * Describes the fox, which replaces most of the base drawings with outlines of its own. Its
 * markings are made by layering: a full shape goes down first, then smaller or partly matching
 * shapes in other colours over it. Several overlays repeat points of the shape beneath, so the two
 * have to be edited together. The ears keep the base class's joints, and the instance joins the
 * cast through Animals.Define at load.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Game;

/// <summary>The fox: orange with a white chest and cheeks, big dark-tipped ears, dark paws and a bushy white-tipped
/// tail; it calls Leo from a cloud.</summary>
internal sealed class Fox : Animal
{
    [ModuleInitializer]
    internal static void Define() => Animals.Define(new Fox());

    public override string name => "fox";
    public override AnimalColours colours { get; } =
        AnimalColours.FromBytes((244, 128, 44), (255, 250, 240), (92, 56, 46), (92, 56, 46), (56, 40, 40), (92, 56, 46));
    public override CastVoice voice => Voice(1.36f);
    public override AnimalCall call => new("leo", isCloud: true);
    public override MenuTile tile => new(2, Color.FromBytes(170, 220, 130), titleSlot: 0);

    public override float bodyWidth => 0.94f;
    public override Vector2 mouthJoint => new(0, -0.2f);

    public override void DrawHead(Sketch s)
    {
        var k = colours;
        // The face is symmetrical about x = 12, not about Hx, which is 6; the head and the cheeks
        // both use this axis.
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
    }

    /// <summary>
    /// PointedEar puts the tip at -72 * k - lift and the base at 12 - lift. The dark ear's tip is
    /// at about -94 and the orange one's at about -79, which leaves some 14 units of dark tip. The
    /// pale inside reaches about -52. Largest first, or the smaller layers would be hidden.
    /// </summary>
    public override void DrawEar(Sketch s)
    {
        const float size = 1.3f;
        // Dark tips: the whole ear dark, the lower part orange again.
        s.Shape(PointedEar(size), Sketch.Flat(colours.dark));
        s.Shape(PointedEar(size * 0.72f, 12), Sketch.Flat(colours.fur), 0);
        s.Shape(PointedEar(size * 0.45f, 10), Sketch.Flat(colours.light), 0);
    }

    public override void DrawMuzzle(Sketch s)
    {
        s.Shape(P().MoveTo(-26, -10).QuadTo(0, -18, 26, -10).QuadTo(24, 16, 0, 26).QuadTo(-24, 16, -26, -10).Close(),
            Sketch.Shade(colours.light, 0.05f), 4);
        Nose(s, 0, -7, 13, 9, colours.nose);
    }

    /// <summary>
    /// A long bib from the chest (y -148) to low on the body (y -12). Its points are fixed, so
    /// unlike the base belly it does not scale with bodyWidth.
    /// </summary>
    public override void DrawBelly(Sketch s) =>
        s.Shape(P().MoveTo(-34, -148).CubicTo(0, -138, 30, -138, 50, -148).CubicTo(58, -96, 46, -30, 8, -12)
            .CubicTo(-28, -30, -44, -96, -34, -148).Close(), Sketch.Flat(colours.light), 0);

    // The forearms turn into the dark paws.
    public override Color limbColour => Color.Lerp(colours.fur, colours.paw, 0.6f);

    public override void DrawTail(Sketch s)
    {
        s.Shape(P().MoveTo(8, 2).CubicTo(-30, 22, -98, 4, -108, -58).CubicTo(-114, -98, -96, -120, -82, -128)
            .CubicTo(-72, -98, -62, -62, -36, -42).CubicTo(-20, -30, -4, -20, 10, -14).Close(), Sketch.Shade(colours.fur));
        // The white tip follows the fur tail's outer edge and shares its end point (-82, -128);
        // reshaping the tail means reshaping this too.
        s.Shape(P().MoveTo(-108, -66).CubicTo(-112, -100, -96, -120, -82, -128).CubicTo(-78, -112, -76, -98, -72, -88)
            .CubicTo(-84, -76, -96, -70, -108, -66).Close(), Sketch.Flat(colours.light));
    }
}
