/*
 * Turns SVG fragments held as constants into sprites and UI images. Sprite fills the colour
 * placeholders of a fragment, wraps it with a shadow copy into a full SVG document, has it
 * rasterized and keeps the result in a shared cache. Add builds on Sprite and places the picture
 * under a parent. Both return null when no picture can be made, so callers must allow for a
 * missing icon.
 */
using System.Numerics;
using Engine;
using Engine.Rendering.Vector;
using Engine.UI;

namespace Nimbo;

/// <summary>
/// The panels' pictograms, drawn as vector art (100 x 100 units, white with a soft shadow, to sit on a coloured
/// round button) and rasterized once. Without a rasterizer (bare tests) the icon object is simply left out.
/// </summary>
public static class PanelIcons
{
    /// <summary>
    /// The shade is written first, so it is painted beneath the body, 4 units lower and faint.
    /// </summary>
    private const string shadow = "<g transform='translate(0,4)' opacity='0.22'>{0}</g>{1}";
    /// <summary>
    /// Null results are stored as well, so an icon that failed, or was asked for before a
    /// rasterizer was set, stays null until a reset clears the cache.
    /// </summary>
    private static readonly Dictionary<string, Sprite?> cache = new();

    static PanelIcons()
    {
        FoundationState.OnReset(static () => cache.Clear());
    }

    /// <summary>
    /// In the fragments {c} marks the main colour and {h} the cut-outs. They are swapped by plain
    /// text replacement in Sprite, so a new icon must spell them exactly so.
    /// </summary>
    public const string Tick = "<path d='M24 52 L43 71 L77 31' fill='none' stroke='{c}' stroke-width='15' stroke-linecap='round' stroke-linejoin='round'/>";
    public const string Cross = "<path d='M30 30 L70 70 M70 30 L30 70' fill='none' stroke='{c}' stroke-width='15' stroke-linecap='round'/>";
    public const string Back = "<path d='M58 24 L32 50 L58 76' fill='none' stroke='{c}' stroke-width='15' stroke-linecap='round' stroke-linejoin='round'/>";
    public const string Pause = "<rect x='27' y='24' width='17' height='52' rx='8' fill='{c}'/><rect x='56' y='24' width='17' height='52' rx='8' fill='{c}'/>";
    public const string Play = "<path d='M36 24 L76 50 L36 76 Z' fill='{c}' stroke='{c}' stroke-width='10' stroke-linejoin='round'/>";
    /// <summary>
    /// Four bars through the centre, turned in steps of 45 degrees, give eight teeth. The hole is
    /// not cut but painted over the hub, so it must come last and match the background.
    /// </summary>
    public const string Cog =
        "<g fill='{c}'>" +
        "<rect x='43' y='10' width='14' height='80' rx='5'/>" +
        "<rect x='43' y='10' width='14' height='80' rx='5' transform='rotate(45 50 50)'/>" +
        "<rect x='43' y='10' width='14' height='80' rx='5' transform='rotate(90 50 50)'/>" +
        "<rect x='43' y='10' width='14' height='80' rx='5' transform='rotate(135 50 50)'/>" +
        "<circle cx='50' cy='50' r='28'/></g>" +
        "<circle cx='50' cy='50' r='11' fill='{h}'/>";
    public const string Speaker =
        "<path d='M18 40 L34 40 L54 22 L54 78 L34 60 L18 60 Z' fill='{c}' stroke='{c}' stroke-width='6' stroke-linejoin='round'/>" +
        "<path d='M64 38 Q72 50 64 62 M72 28 Q88 50 72 72' fill='none' stroke='{c}' stroke-width='8' stroke-linecap='round'/>";
    public const string Star = "<path d='M50 14 L60 38 L86 40 L66 57 L72 83 L50 69 L28 83 L34 57 L14 40 L40 38 Z' fill='{c}' stroke='{c}' stroke-width='6' stroke-linejoin='round'/>";
    public const string Note =
        "<ellipse cx='34' cy='72' rx='15' ry='11' fill='{c}'/><ellipse cx='70' cy='64' rx='15' ry='11' fill='{c}'/>" +
        "<path d='M46 72 L46 24 L82 16 L82 64' fill='none' stroke='{c}' stroke-width='8' stroke-linejoin='round'/>" +
        "<path d='M46 34 L82 26' fill='none' stroke='{c}' stroke-width='10'/>";
    public const string Voice =
        "<path d='M20 22 L80 22 Q88 22 88 30 L88 62 Q88 70 80 70 L46 70 L28 84 L30 70 L20 70 Q12 70 12 62 L12 30 Q12 22 20 22 Z' fill='{c}'/>" +
        "<circle cx='32' cy='46' r='6' fill='{h}'/><circle cx='50' cy='46' r='6' fill='{h}'/><circle cx='68' cy='46' r='6' fill='{h}'/>";
    public const string Vibro =
        "<rect x='34' y='16' width='32' height='68' rx='8' fill='{c}'/><rect x='40' y='26' width='20' height='42' rx='3' fill='{h}'/>" +
        "<path d='M22 30 L14 38 L22 46 L14 54 L22 62 M78 30 L86 38 L78 46 L86 54 L78 62' fill='none' stroke='{c}' stroke-width='6' stroke-linecap='round' stroke-linejoin='round'/>";
    /// <summary>A plain ring, for progress arcs.</summary>
    public const string Ring = "<circle cx='50' cy='50' r='38' fill='none' stroke='#FFFFFF' stroke-width='16'/>";
    /// <summary>The "switched off" slash laid over an icon.</summary>
    public const string Slash =
        "<path d='M20 20 L80 80' fill='none' stroke='#FFFFFF' stroke-width='20' stroke-linecap='round'/>" +
        "<path d='M20 20 L80 80' fill='none' stroke='#D8443A' stroke-width='11' stroke-linecap='round'/>";

    /// <summary>The icon as a sprite, or null without a rasterizer. <paramref name="hole"/> colours the cut-outs.</summary>
    public static Sprite? Sprite(string icon, string hole = "#6AA8E4", int pixels = 128)
    {
        // Holds every input that changes the picture, so the same icon with another hole colour or
        // resolution gets its own entry.
        string key = icon + "|" + hole + "|" + pixels;
        if (cache.TryGetValue(key, out var s)) return s;
        if (SpriteFactory.vectorRasterizer == null) return cache[key] = null;
        string body = icon.Replace("{c}", "#FFFFFF").Replace("{h}", hole);
        // Main colour and cut-outs get the same dark tone, which makes the shadow a solid
        // silhouette.
        string shade = icon.Replace("{c}", "#5C3624").Replace("{h}", "#5C3624");
        // These two carry fixed colours instead of placeholders and are drawn without a shadow.
        bool plain = icon == Slash || icon == Ring;
        // The viewBox stays at 100 units whatever the pixel count, so pixels changes the sharpness
        // and not the drawing.
        string svg = "<svg xmlns='http://www.w3.org/2000/svg' width='" + pixels + "' height='" + pixels + "' viewBox='0 0 100 100'>" +
            (plain ? icon : string.Format(shadow, shade, body)) + "</svg>";
        try
        {
            s = SpriteFactory.FromVector(SvgParser.Parse(svg), 100f, null, "icon");
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Panel icon");
            // The null is cached below, so a broken icon is logged once per key and not on every
            // request.
            s = null;
        }
        return cache[key] = s;
    }

    /// <summary>An icon image of <paramref name="size"/> units, centred on its parent; null when it cannot be drawn.</summary>
    public static Image? Add(Transform parent, string name, string icon, float size, string hole = "#6AA8E4")
    {
        var sprite = Sprite(icon, hole);
        // Checked before anything is created, so a missing icon leaves no empty object under the
        // parent.
        if (sprite == null) return null;
        var r = RectTransform.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var image = r.sceneObject.AddComponent<Image>();
        image.sprite = sprite;
        // Keeps the picture from catching pointer input meant for the button it sits on.
        image.raycastTarget = false;
        return image;
    }
}
