/*
 * Describes the dog, several of whose overrides have to agree. DrawHead puts a dark patch round
 * the back eye, and LidColour colours that eye's lid to match. The ears property sets the joints
 * wide and low, in front of the head, and DrawEar draws downwards from them. As with the other
 * animals, the single instance registers itself with Animals at load.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Game;

/// <summary>The dog: warm brown with a dark patch round one eye, long ears hanging in front, a wagging tail; it
/// calls the cat from its room.</summary>
internal sealed class Dog : Animal
{
    [ModuleInitializer]
    internal static void Define() => Animals.Define(new Dog());

    public override string name => "dog";
    public override AnimalColours colours { get; } =
        AnimalColours.FromBytes((214, 150, 88), (252, 232, 200), (128, 78, 44), (170, 104, 62), (70, 44, 40), (214, 150, 88));
    public override CastVoice voice => Voice(1.22f);
    public override AnimalCall call => new("cat", isCloud: false);
    public override MenuTile tile => new(1, Color.FromBytes(140, 200, 240), titleSlot: 3);

    /// <summary>
    /// The final true puts the ears in front of the head, which suits a shape that hangs over its
    /// sides.
    /// </summary>
    public override EarJoints ears => new(new(-0.74f, 1.34f), new(0.86f, 1.34f), true);
    /// <summary>
    /// World units with y up: the mouth sits 19 drawing units below the muzzle's joint, inside the
    /// muzzle ellipse, which reaches down to 38.
    /// </summary>
    public override Vector2 mouthJoint => new(0, -0.19f);

    public override void DrawHead(Sketch s)
    {
        var k = colours;
        // The patch is plotted relative to this point, so it follows if CastRig moves the eye.
        var eyeB = EyeB;
        s.Ellipse(Hx, Hy, 92, 78, Sketch.Shade(k.fur));
        // The patch round one eye.
        s.Shape(P().MoveTo(eyeB.X - 30, eyeB.Y - 6).CubicTo(eyeB.X - 32, eyeB.Y - 40, eyeB.X + 20, eyeB.Y - 46, eyeB.X + 28, eyeB.Y - 14)
            .CubicTo(eyeB.X + 34, eyeB.Y + 14, eyeB.X + 10, eyeB.Y + 34, eyeB.X - 10, eyeB.Y + 30)
            .CubicTo(eyeB.X - 26, eyeB.Y + 26, eyeB.X - 30, eyeB.Y + 12, eyeB.X - 30, eyeB.Y - 6).Close(), Sketch.Flat(k.dark), 0);
        // A pale blaze down the forehead.
        s.Shape(P().MoveTo(Hx + 4, Hy - 76).CubicTo(Hx + 20, Hy - 74, Hx + 20, Hy - 30, Hx + 10, Hy - 8)
            .CubicTo(Hx - 2, Hy - 30, Hx - 10, Hy - 70, Hx + 4, Hy - 76).Close(), Sketch.Flat(Color.Lerp(k.fur, k.light, 0.55f)), 0);
    }

    /// <summary>
    /// Positive y is down, so the ear hangs over 90 units below its joint. The whole ear is filled
    /// with the inner colour; there is no separate inside.
    /// </summary>
    public override void DrawEar(Sketch s) =>
        s.Shape(P().MoveTo(-14, -10).CubicTo(26, -22, 48, 14, 44, 58).CubicTo(42, 92, 20, 104, 4, 92)
            .CubicTo(-10, 78, -4, 42, -20, 14).CubicTo(-24, 2, -22, -6, -14, -10).Close(), Sketch.Shade(colours.inner, 0.18f));

    // The patch covers the back eye, lid and all.
    public override Color LidColour(bool back) => back ? colours.dark : colours.fur;

    public override void DrawMuzzle(Sketch s)
    {
        s.Ellipse(0, 8, 40, 30, Sketch.Shade(colours.light, 0.1f));
        Nose(s, 0, -6, 17, 12, colours.nose);
    }

    /// <summary>
    /// A closed, tapering shape instead of the base class's stroked curve; its root spans both
    /// sides of the joint at (0, 0).
    /// </summary>
    public override void DrawTail(Sketch s) =>
        s.Shape(P().MoveTo(-8, 8).CubicTo(-32, -2, -54, -40, -48, -64).CubicTo(-42, -76, -28, -70, -26, -54)
            .CubicTo(-22, -30, -4, -18, 12, -8).Close(), Sketch.Shade(colours.fur));
}
