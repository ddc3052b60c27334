using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

/// <summary>
/// The application's icon: the cat's face from the cast's own drawings, on a round sky tile. One square drawing
/// of <see cref="Side"/> units; the menu entry's PNGs and the Windows icon are rendered from it
/// (<c>tools/IconMaker</c>), so the icon always looks like the animals in the game.
/// </summary>
public static class AppIcon
{
    public const float Side = 256;

    public static VectorDrawing Drawing()
    {
        var d = new VectorDrawing(Side, Side);
        // A tile with rounded corners, as desktop icon themes draw theirs.
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(8, 8, Side - 16, Side - 16, 48, 48),
            Art.Vertical(MenuArt.SkyTop, MenuArt.SkyLow), new VectorStroke(Art.Outline, 6)));

        var k = Animals.Get("cat");
        // The head drawings are in their own units around the neck joint; the face is centred on the tile.
        var face = new VectorGroup { transform = Matrix3x2.CreateTranslation(-CastRig.HeadCentre.X * 100, CastRig.HeadCentre.Y * 100 + 22)
                                                * Matrix3x2.CreateScale(0.98f) * Matrix3x2.CreateTranslation(Side / 2, Side / 2) };
        var (earB, earF, _) = k.ears;
        Place(face, CastArt.Ear(k), earB, mirrored: true);
        Place(face, CastArt.Ear(k), earF);
        Place(face, CastArt.Head(k), Vector2.Zero);
        foreach (var eye in new[] { CastRig.EyeB, CastRig.EyeF })
        {
            Place(face, CastArt.EyeWhite(), eye);
            Place(face, CastArt.EyePupil(), eye + new Vector2(0.02f, -0.02f));
        }
        Place(face, CastArt.Brow(k), CastRig.BrowsAt - new Vector2(CastRig.BrowSpread, 0), mirrored: true, degrees: 7);
        Place(face, CastArt.Brow(k), CastRig.BrowsAt + new Vector2(CastRig.BrowSpread, 0), degrees: -7);
        Place(face, CastArt.Muzzle(k), CastRig.MuzzleAt);
        Place(face, CastArt.Mouth(k, MouthShape.Open), CastRig.MuzzleAt + k.mouthJoint);
        d.Add(face);
        return d;
    }

    /// <summary>A part drawn around its own joint, put at <paramref name="joint"/> (world units, y up, from the
    /// neck), as the character rig places its sprites.</summary>
    private static void Place(VectorGroup into, Sketch part, Vector2 joint, bool mirrored = false, float degrees = 0)
    {
        var (drawing, _) = part.Finish();
        var g = new VectorGroup { transform = (mirrored ? Matrix3x2.CreateScale(-1, 1) : Matrix3x2.Identity)
                                              * Matrix3x2.CreateRotation(-degrees * MathF.PI / 180)
                                              * Matrix3x2.CreateTranslation(joint.X * 100, -joint.Y * 100) };
        foreach (var n in drawing.root.children) g.Add(n);
        into.Add(g);
    }
}
