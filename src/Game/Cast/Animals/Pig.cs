/*
 * Supplies the pig's measurements, colours and drawings to the shared animal rig. The module
 * initializer registers one instance, which Cast.Build later finds by name. CastArt then calls the
 * draw methods, each on a sketch whose origin is that part's joint, and Cast caches the sprites
 * under the name. Drawings use hundredths of a world unit with y down, while joints use world
 * units with y up.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Game;

/// <summary>The pig: plump and pink with a round snout, floppy pointed ears, hooves and a curly tail; it calls the
/// racoon from its room.</summary>
internal sealed class Pig : Animal
{
    [ModuleInitializer]
    internal static void Define() => Animals.Define(new Pig());

    public override string name => "pig";
    public override AnimalColours colours { get; } =
        AnimalColours.FromBytes((248, 168, 186), (255, 214, 222), (222, 118, 146), (232, 128, 152), (226, 116, 142), (230, 140, 160));
    public override CastVoice voice => Voice(1.3f);
    public override AnimalCall call => new("racoon", isCloud: false);
    public override MenuTile tile => new(5, Color.FromBytes(250, 170, 200), titleSlot: 2);

    public override float bodyWidth => 1.13f;
    /// <summary>
    /// False gives both ears order 10, behind the head shape at 12.
    /// </summary>
    public override EarJoints ears => new(new(-0.52f, 1.52f), new(0.64f, 1.52f), false);
    /// <summary>
    /// Relative to the muzzle: 0.3 is 30 drawing units down, 7 below the snout's lower edge at 23.
    /// </summary>
    public override Vector2 mouthJoint => new(0, -0.3f);

    public override void DrawHead(Sketch s) => s.Ellipse(Hx, Hy, 92, 80, Sketch.Shade(colours.fur, 0.28f));

    /// <summary>
    /// Drawn for the front ear; Cast.Build flips the same sprite for the back one.
    /// </summary>
    public override void DrawEar(Sketch s)
    {
        s.Shape(P().MoveTo(-24, 12).CubicTo(-20, -18, 2, -42, 32, -48).CubicTo(34, -22, 28, 0, 24, 14).Close(), Sketch.Shade(colours.fur));
        s.Shape(P().MoveTo(-12, 6).CubicTo(-8, -14, 8, -30, 24, -34).CubicTo(24, -16, 20, -2, 16, 8).Close(), Sketch.Flat(colours.inner), 0);
    }

    public override void DrawMuzzle(Sketch s)
    {
        var nose = colours.nose;
        s.Ellipse(0, 0, 32, 23, Sketch.Shade(nose, 0.3f));
        s.Ellipse(-10, 1, 5, 8, Sketch.Flat(Color.Lerp(nose, Outline, 0.55f)), 0);
        s.Ellipse(10, 1, 5, 8, Sketch.Flat(Color.Lerp(nose, Outline, 0.55f)), 0);
    }

    public override void DrawBelly(Sketch s)
    {
        base.DrawBelly(s);
        // The navel.
        s.Ellipse(6, -60, 5, 4, Sketch.Flat(Color.Lerp(colours.fur, Outline, 0.3f)), 0);
    }

    // The cleft of the hoof.
    public override void DrawFoot(Sketch s) => s.Stroke(P().MoveTo(14, 42).LineTo(14, 62), 3.5f);

    public override void DrawTail(Sketch s)
    {
        var p = P().MoveTo(0, 0).CubicTo(-22, 4, -38, -8, -34, -24).CubicTo(-30, -40, -8, -38, -10, -24)
            .CubicTo(-12, -14, -24, -14, -24, -22);
        s.Stroke(p, 15);
        // Covers the middle of the 15-wide stroke, leaving a 3.5-unit rim on each side.
        s.Stroke(p, 8, colours.fur);
    }
}
