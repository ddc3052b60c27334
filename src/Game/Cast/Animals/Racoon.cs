using System.Runtime.CompilerServices;
using Engine;

namespace Game;

/// <summary>The racoon: grey with a black mask that its eyelids are part of, dark paws and a ringed tail, and the
/// highest voice; it calls the fox from a cloud.</summary>
internal sealed class Racoon : Animal
{
    [ModuleInitializer]
    internal static void Define() => Animals.Define(new Racoon());

    public override string name => "racoon";
    public override AnimalColours colours { get; } =
        AnimalColours.FromBytes((152, 156, 172), (238, 238, 244), (64, 58, 72), (90, 82, 98), (52, 46, 56), (96, 90, 106));
    public override CastVoice voice => Voice(1.55f);
    public override AnimalCall call => new("fox", isCloud: true);
    public override MenuTile tile => new(3, Color.FromBytes(200, 170, 230), titleSlot: 5);

    public override float bodyWidth => 1.07f;
    public override EarJoints ears => new(new(-0.52f, 1.5f), new(0.64f, 1.5f), false);

    public override void DrawHead(Sketch s)
    {
        var k = colours;
        var eyeB = EyeB;
        var eyeF = EyeF;
        CheekTufts(s, k.fur, 94, 70, 3);
        s.Ellipse(Hx, Hy, 86, 76, Sketch.Shade(k.fur));
        // Pale brows and cheeks round the black mask.
        s.Ellipse(eyeB.X - 4, eyeB.Y - 22, 30, 20, Sketch.Flat(k.light), 0);
        s.Ellipse(eyeF.X + 4, eyeF.Y - 22, 30, 20, Sketch.Flat(k.light), 0);
        s.Ellipse(Hx + 8, Hy + 38, 56, 34, Sketch.Flat(k.light), 0);
        s.Shape(P().MoveTo(eyeB.X - 44, eyeB.Y + 2)
            .CubicTo(eyeB.X - 40, eyeB.Y - 28, eyeB.X + 8, eyeB.Y - 26, eyeB.X + 30, eyeB.Y - 8)
            .CubicTo(eyeF.X - 30, eyeF.Y - 26, eyeF.X + 40, eyeF.Y - 28, eyeF.X + 46, eyeF.Y + 2)
            .CubicTo(eyeF.X + 44, eyeF.Y + 30, eyeF.X + 2, eyeF.Y + 34, eyeF.X - 26, eyeF.Y + 12)
            .CubicTo((eyeB.X + eyeF.X) / 2, eyeB.Y + 4, (eyeB.X + eyeF.X) / 2, eyeB.Y + 4, eyeB.X + 26, eyeB.Y + 12)
            .CubicTo(eyeB.X - 2, eyeB.Y + 34, eyeB.X - 44, eyeB.Y + 30, eyeB.X - 44, eyeB.Y + 2).Close(), Sketch.Flat(k.dark), 0);
    }

    public override void DrawEar(Sketch s) => DrawPointedEar(s, 0.95f);

    // The lids are the mask; their lines and the shut eyes are pale against it.
    public override Color LidColour(bool back) => colours.dark;
    public override Color lidLine => colours.light;
    public override Color browColour => colours.dark;

    public override void DrawMuzzle(Sketch s)
    {
        s.Ellipse(0, 6, 30, 22, Sketch.Flat(colours.light), 4);
        Nose(s, 0, -6, 14, 10, colours.nose);
    }

    // The forearms turn into the dark paws.
    public override Color limbColour => Color.Lerp(colours.fur, colours.paw, 0.6f);

    public override void DrawTail(Sketch s)
    {
        var pts = new (float x, float y, float r)[] { (-12, -6, 26), (-30, -26, 28), (-46, -48, 28), (-58, -72, 26), (-66, -96, 22), (-70, -116, 15) };
        for (int i = 0; i < pts.Length; i++)
            s.Ellipse(pts[i].x, pts[i].y, pts[i].r, pts[i].r * 0.92f, Sketch.Shade(i % 2 == 0 ? colours.fur : colours.dark, 0.15f));
    }
}
