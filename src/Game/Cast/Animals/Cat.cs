/*
 * Describes the cat as overrides of Animal's data and drawing methods. One instance is made as the
 * assembly loads and handed to Animals.Define; lookups such as AppIcon's then find it by name. The
 * drawing methods keep no state: each adds shapes to the Sketch it is given, around that part's
 * own joint, with later shapes covering earlier ones.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Game;

/// <summary>The cat: slim and blue-grey with stripes on its brow, whiskers, a long curling tail and a voice with a
/// slow vibrato; it calls the dog from its room.</summary>
internal sealed class Cat : Animal
{
    /// <summary>
    /// The runtime calls this at load, so it must stay static and parameterless. Load order is
    /// harmless because Animals sorts the built-in definitions.
    /// </summary>
    [ModuleInitializer]
    internal static void Define() => Animals.Define(new Cat());

    /// <summary>
    /// AppIcon asks for exactly "cat", and Animals.Get throws if no animal has that name.
    /// </summary>
    public override string name => "cat";
    public override AnimalColours colours { get; } =
        AnimalColours.FromBytes((132, 160, 214), (232, 238, 252), (88, 108, 160), (250, 170, 185), (244, 128, 150), (132, 160, 214));
    public override CastVoice voice => Voice(1.42f, vibratoHz: 6.5f, vibratoDepth: 0.025f);
    public override AnimalCall call => new("dog", isCloud: false);
    public override MenuTile tile => new(0, Color.FromBytes(250, 170, 120), titleSlot: 1);

    public override float bodyWidth => 0.92f;
    public override EarJoints ears => new(new(-0.5f, 1.5f), new(0.62f, 1.5f), false);
    public override Vector2 mouthJoint => new(0, -0.13f);

    public override void DrawHead(Sketch s)
    {
        var k = colours;
        // The tufts go in before the head ellipse, which hides their inner edges and leaves just
        // the points showing.
        CheekTufts(s, k.fur, 92, 74, 3);
        s.Ellipse(Hx, Hy, 88, 76, Sketch.Shade(k.fur));
        // The outer stripes (i = -1 and 1) end 8 units lower than the middle one and lean 3 units
        // towards it.
        for (int i = -1; i <= 1; i++)
            s.Stroke(P().MoveTo(Hx + 10 + i * 16, Hy - 72).LineTo(Hx + 10 + i * 13, Hy - 50 + MathF.Abs(i) * 8), 7, k.dark);
    }

    public override void DrawMuzzle(Sketch s)
    {
        var k = colours;
        s.Ellipse(-13, 8, 16, 12, Sketch.Flat(k.light), 4);
        s.Ellipse(13, 8, 16, 12, Sketch.Flat(k.light), 4);
        s.Shape(P().MoveTo(-9, -7).QuadTo(0, -10, 9, -7).QuadTo(8, -1, 0, 4).QuadTo(-8, -1, -9, -7).Close(), Sketch.Flat(k.nose), 3.5f);
        // Whiskers start 6 units apart and end 12 apart, so they fan out; side mirrors x only.
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
                s.Stroke(P().MoveTo(side * 26, 4 + i * 6).QuadTo(side * 48, -2 + i * 8, side * 70, -6 + i * 12), 3f);
    }

    // The little "w" of a cat's mouth.
    public override void DrawClosedMouth(Sketch s) => s.Stroke(P().MoveTo(-16, 0).QuadTo(-8, 11, 0, 2).QuadTo(8, 11, 16, 0), 4.5f);

    public override void DrawTail(Sketch s)
    {
        var p = P().MoveTo(0, 0).CubicTo(-54, 4, -78, -40, -62, -84).CubicTo(-50, -116, -74, -138, -92, -130);
        s.Stroke(p, 27);
        s.Stroke(p, 17, colours.fur);
        // Ends where the tail does and is as wide as the fur stroke, so the wider rim beneath
        // stays visible.
        s.Stroke(P().MoveTo(-78, -128).QuadTo(-86, -132, -92, -130), 17, colours.dark);
    }
}
