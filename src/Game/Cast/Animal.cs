using System.Numerics;
using Engine;
using Engine.Rendering.Vector;
using Nimbo;

namespace Game;

/// <summary>The colours of one animal: one clear main colour, a lighter belly and muzzle, a darker marking.</summary>
/// <param name="light">Belly, muzzle, cheeks.</param>
/// <param name="dark">Patches, mask, rings, ear tips, brows.</param>
/// <param name="inner">Inside of the ears.</param>
/// <param name="paw">Paws and feet.</param>
internal readonly record struct AnimalColours(Color fur, Color light, Color dark, Color inner, Color nose, Color paw)
{
    public static AnimalColours FromBytes((byte r, byte g, byte b) fur, (byte r, byte g, byte b) light, (byte r, byte g, byte b) dark,
        (byte r, byte g, byte b) inner, (byte r, byte g, byte b) nose, (byte r, byte g, byte b) paw) =>
        new(C(fur), C(light), C(dark), C(inner), C(nose), C(paw));

    private static Color C((byte r, byte g, byte b) c) => Color.FromBytes(c.r, c.g, c.b);
}

/// <summary>Where each ear joins the head (world units; the left ear mirrors x) and whether the ears hang in front
/// of the head.</summary>
internal readonly record struct EarJoints(Vector2 back, Vector2 front, bool inFront);

/// <summary>The animal's call: whom it calls, and whether the two talk from rooms or from clouds.</summary>
internal readonly record struct AnimalCall(string opponent, bool isCloud);

/// <summary>The animal's tile in the animal menu: its place (reading order, left to right, top row first) and
/// colour; and its place in the title's row of peeking animals, if it peeks there.</summary>
internal readonly record struct MenuTile(int slot, Color colour, int? titleSlot = null);

/// <summary>
/// One animal of the cast: everything that makes it itself, in one file of its own under Cast/Animals/. The
/// cast, the art, the voices, the call scenes, the menu and the text keys are all made from the list of
/// definitions (<see cref="Animals"/>), so a new animal is one new file (and its sound files).
/// Drawings are in drawing units around the part's joint, y down (see <see cref="Sketch"/>).
/// </summary>
internal abstract class Animal
{
    /// <summary>The animal's own name: its call scene, its text key and the middle of its sound files' names
    /// ("laugh_NAME_1").</summary>
    public abstract string name { get; }
    public abstract AnimalColours colours { get; }
    public abstract CastVoice voice { get; }
    public abstract AnimalCall call { get; }
    public abstract MenuTile tile { get; }

    /// <summary>The key of the animal's name in the text tables.</summary>
    public virtual string textKey => name;
    /// <summary>The scene the animal's call is; the framework's <see cref="Scenes"/> value when it has one (None
    /// for an animal the game adds beyond them).</summary>
    public string scene => name;
    public Scenes sceneValue => SceneLoader.ToScenes(name);
    /// <summary>The framework's menu value for the animal, or null for one it does not know.</summary>
    public C_Enums.GameType? gameType =>
        Enum.TryParse<C_Enums.GameType>(name, ignoreCase: true, out var t) && t != C_Enums.GameType.eRandom && t.ToString().Equals(name, StringComparison.OrdinalIgnoreCase)
            ? t : null;
    /// <summary>The menu button's object name ("CatButton"): what a script taps.</summary>
    public string buttonName => Capitalized + "Button";
    public string Capitalized => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    // --- the rig ---------------------------------------------------------------------------------------------

    /// <summary>How round the body is against the common outline.</summary>
    public virtual float bodyWidth => 1f;
    public virtual EarJoints ears => new(new(-0.46f, 1.5f), new(0.58f, 1.5f), false);
    /// <summary>The mouth's joint relative to the muzzle's (world units).</summary>
    public virtual Vector2 mouthJoint => new(0, -0.17f);

    // --- the drawings ----------------------------------------------------------------------------------------

    /// <summary>The head (the rosy cheeks are added on top).</summary>
    public virtual void DrawHead(Sketch s) => s.Ellipse(Hx, Hy, 90, 78, Sketch.Shade(colours.fur));

    /// <summary>Anything drawn behind the head and the ears (a mane).</summary>
    public virtual void DrawMane(Sketch s) { }

    public virtual void DrawEar(Sketch s) => DrawPointedEar(s, 1f);

    /// <summary>The colour of an eyelid (<paramref name="back"/>: the far eye's).</summary>
    public virtual Color LidColour(bool back) => colours.fur;
    /// <summary>The line under the lids and of the shut eyes.</summary>
    public virtual Color lidLine => Outline;
    public virtual Color browColour => Color.Lerp(colours.dark, Outline, 0.3f);

    public virtual void DrawMuzzle(Sketch s)
    {
        s.Ellipse(0, 6, 30, 22, Sketch.Flat(colours.light), 4);
        Nose(s, 0, -6, 14, 10, colours.nose);
    }

    public virtual void DrawClosedMouth(Sketch s) => s.Stroke(P().MoveTo(-18, 0).QuadTo(0, 14, 18, 0), 5);

    /// <summary>The belly and anything else on the body's front.</summary>
    public virtual void DrawBelly(Sketch s) => s.Ellipse(8, -58, 50 * bodyWidth, 50, Sketch.Flat(colours.light), 0);

    /// <summary>The forearms and legs (paws and feet are <see cref="AnimalColours.paw"/>).</summary>
    public virtual Color limbColour => colours.fur;

    /// <summary>Anything on the foot (a hoof's cleft).</summary>
    public virtual void DrawFoot(Sketch s) { }

    public virtual void DrawTail(Sketch s)
    {
        var p = P().MoveTo(0, 0).CubicTo(-40, 6, -70, -20, -66, -60);
        s.Stroke(p, 22);
        s.Stroke(p, 12, colours.fur);
    }

    // --- helpers for the drawings ----------------------------------------------------------------------------

    protected static readonly Color Outline = Sketch.Outline;
    protected static readonly Color White = Color.FromBytes(255, 255, 255);

    /// <summary>The head's centre in the head drawing (its joint is the neck).</summary>
    protected const float Hx = 6, Hy = -92;

    protected static VectorPath P() => new();

    /// <summary>The eyes' centres in the head drawing.</summary>
    protected static Vector2 EyeB => D(CastRig.EyeB);
    protected static Vector2 EyeF => D(CastRig.EyeF);

    /// <summary>World units (y up) to drawing units (y down).</summary>
    protected static Vector2 D(Vector2 world) => new(world.X * 100, -world.Y * 100);

    /// <summary>Pointed tufts of fur at the lower sides of the head (drawn under the head's own outline).</summary>
    protected static void CheekTufts(Sketch s, Color c, float reach, float drop, int points)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            var p = P().MoveTo(Hx + side * 50, Hy - 10);
            float x = Hx + side * 70, y = Hy + 0;
            p.LineTo(x, y);
            for (int i = 0; i < points; i++)
            {
                float t = (i + 1f) / points;
                p.LineTo(Hx + side * reach * (1 - 0.12f * i), Hy + drop * t - 14);
                p.LineTo(Hx + side * (72 - 6 * i), Hy + drop * t + 4);
            }
            p.LineTo(Hx + side * 30, Hy + 60).Close();
            s.Shape(p, Sketch.Flat(c));
        }
    }

    /// <summary>A ring of rounded bumps (a mane, a cloud).</summary>
    protected static VectorPath Scallops(float cx, float cy, float r, float bump, int n, float phase = 0)
    {
        var p = P();
        for (int i = 0; i <= n; i++)
        {
            float a = (i + phase) / n * MathF.Tau;
            var at = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            if (i == 0) { p.MoveTo(at.X, at.Y); continue; }
            float m = (i - 0.5f + phase) / n * MathF.Tau;
            p.QuadTo(cx + MathF.Cos(m) * (r + bump * 2), cy + MathF.Sin(m) * (r + bump * 2), at.X, at.Y);
        }
        return p.Close();
    }

    protected static VectorPath PointedEar(float k, float lift = 0) =>
        P().MoveTo(-28 * k, 12 - lift).CubicTo(-26 * k, -28 * k - lift, -8 * k, -60 * k - lift, 14 * k, -72 * k - lift)
            .CubicTo(24 * k, -50 * k - lift, 32 * k, -20 * k - lift, 30 * k, 12 - lift).Close();

    /// <summary>A pointed ear in the fur colour with its inside in <see cref="AnimalColours.inner"/>.</summary>
    protected void DrawPointedEar(Sketch s, float size)
    {
        s.Shape(PointedEar(size), Sketch.Shade(colours.fur));
        s.Shape(PointedEar(size * 0.6f, 8), Sketch.Flat(colours.inner), 0);
    }

    /// <summary>A rounded nose with a shine.</summary>
    protected static void Nose(Sketch s, float x, float y, float rx, float ry, Color c)
    {
        s.Shape(P().MoveTo(x - rx, y - ry * 0.4f).CubicTo(x - rx, y - ry * 1.1f, x + rx, y - ry * 1.1f, x + rx, y - ry * 0.4f)
            .CubicTo(x + rx, y + ry * 0.6f, x + rx * 0.3f, y + ry, x, y + ry).CubicTo(x - rx * 0.3f, y + ry, x - rx, y + ry * 0.6f, x - rx, y - ry * 0.4f)
            .Close(), Sketch.Flat(c), 4);
        s.Ellipse(x - rx * 0.35f, y - ry * 0.45f, rx * 0.32f, ry * 0.22f, Sketch.Flat(Color.Lerp(c, White, 0.55f)), 0);
    }

    /// <summary>The voice at <paramref name="pitch"/> with the animal's own three laughs ("laugh_NAME_1" ...).</summary>
    protected CastVoice Voice(float pitch, float vibratoHz = 0, float vibratoDepth = 0, float growl = 0) =>
        new(name, pitch, vibratoHz, vibratoDepth, growl, new[] { $"laugh_{name}_1", $"laugh_{name}_2", $"laugh_{name}_3" });
}
