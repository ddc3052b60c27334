using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

/// <summary>The window's icon, from the game's own art: the menus' sun on a sky tile with rounded corners.</summary>
public static class WindowIcon
{
    public const float Side = 256;

    public static VectorDrawing Drawing()
    {
        var d = new VectorDrawing(Side, Side);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(8, 8, Side - 16, Side - 16, 48, 48),
            Art.Vertical(MenuArt.SkyTop, MenuArt.SkyLow), new VectorStroke(Art.Outline, 6)));
        // The sun is drawn 200 units square; it fills most of the tile.
        var sun = new VectorGroup { transform = Matrix3x2.CreateScale(1.1f) * Matrix3x2.CreateTranslation(Side / 2 - 110, Side / 2 - 110) };
        foreach (var n in MenuArt.Sun().root.children) sun.Add(n);
        d.Add(sun);
        return d;
    }

    /// <summary>Start-up entry: the window (if there is one) gets the icon at every size.</summary>
    public static void Apply() => Application.SetWindowIcon(Drawing());
}
