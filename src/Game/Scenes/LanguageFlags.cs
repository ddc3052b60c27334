/*
 * Builds a flag picture for a language as SVG text and turns it into a sprite that is kept for
 * reuse. Sprite is the way in: it looks in the cache, and on a miss has Svg wrap the fragment
 * chosen by Body in a root element and a frame, then parses and rasterizes the result. Body puts
 * its fragments together from small helpers for stripes, crosses, circles and stars, which work in
 * one 60 x 40 coordinate space. A flag that cannot be made is remembered as null, so callers must
 * accept a missing sprite.
 */
using System.Globalization;
using Engine;
using Engine.Rendering.Vector;
using Nimbo;

namespace Game;

/// <summary>One small flag per language, drawn as vector art (60 x 40 units), each sprite named after its language.</summary>
public static class LanguageFlags
{
    /// <summary>
    /// These must agree with the viewBox in Svg and with the paths and polygons in Body that spell
    /// out 60 and 40 as literals; changing them alone would shift the stripes against the rest.
    /// </summary>
    private const float W = 60, H = 40;
    /// <summary>
    /// A null value means the flag was tried and could not be made, which differs from a missing
    /// key.
    /// </summary>
    private static readonly Dictionary<Languages.Language, Sprite?> cache = new();

    /// <summary>
    /// When the registered callback runs it also drops the remembered nulls, so those languages are
    /// tried again on the next request.
    /// </summary>
    static LanguageFlags() => StaticReset.Register("Game.LanguageFlags", static () => cache.Clear());

    /// <summary>
    /// The invariant culture matters because SVG separates numbers with commas: 13.333 must become
    /// 13.33, while a culture with a decimal comma would give 13,33, which reads as two numbers in
    /// a points list.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string Rect(float x, float y, float w, float h, string c) => $"<rect x='{F(x)}' y='{F(y)}' width='{F(w)}' height='{F(h)}' fill='{c}'/>";
    private static string Field(string c) => Rect(0, 0, W, H, c);
    private static string Circle(float cx, float cy, float r, string c) => $"<circle cx='{F(cx)}' cy='{F(cy)}' r='{F(r)}' fill='{c}'/>";

    /// <summary>
    /// Splits the flag by weight, into side-by-side bands when vertical is true and stacked ones
    /// otherwise. Weights 1, 2, 1 on the height of 40 give sizes 10, 20 and 10, starting at 0, 10
    /// and 30.
    /// </summary>
    private static string Bands(bool vertical, params (float weight, string color)[] bands)
    {
        float total = bands.Sum(b => b.weight), at = 0;
        var sb = new System.Text.StringBuilder();
        foreach (var (weight, color) in bands)
        {
            float size = (vertical ? W : H) * weight / total;
            // The extra 0.2 runs under the next band, which is painted later and covers it, so no
            // hairline shows at the joint. Only the drawn size grows, not the running position;
            // the last band's surplus falls outside the viewBox.
            sb.Append(vertical ? Rect(at, 0, size + 0.2f, H, color) : Rect(0, at, W, size + 0.2f, color));
            at += size;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Equal weights divide the height evenly, so nine colours give stripes of about 4.44. The
    /// Greek corner square of 22.2 relies on this, as it covers exactly five of them.
    /// </summary>
    private static string Rows(params string[] colors) => Bands(false, colors.Select(c => (1f, c)).ToArray());
    private static string Columns(params string[] colors) => Bands(true, colors.Select(c => (1f, c)).ToArray());

    /// <summary>A Nordic cross: the upright a little left of the middle.</summary>
    private static string Cross(string field, string cross, float width, string? inner = null, float innerWidth = 0)
    {
        // The upright is centred on 22 instead of the true middle, 30, while the bar stays at half
        // height. A width of 6 thus gives an upright from 19 to 25 and a bar from 17 to 23.
        float x = 22;
        string s = Field(field) + Rect(x - width / 2, 0, width, H, cross) + Rect(0, H / 2 - width / 2, W, width, cross);
        // Painted last, so the inner cross lies on the outer one: widths 9 and 4.5 leave a 2.25
        // border of the outer colour on either side.
        if (inner != null) s += Rect(x - innerWidth / 2, 0, innerWidth, H, inner) + Rect(0, H / 2 - innerWidth / 2, W, innerWidth, inner);
        return s;
    }

    /// <summary>
    /// Five-pointed star centred on cx, cy with its tips at distance r. The turn is in radians; at
    /// 0 one tip points straight up.
    /// </summary>
    private static string Star(float cx, float cy, float r, string c, float turn = 0)
    {
        var pts = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, alternate between tip and notch. Y grows downwards in
            // SVG, so -90 degrees is up; the Turkish flag's further turn of -90 degrees makes the
            // first tip point left, towards the crescent.
            double a = -Math.PI / 2 + turn + i * Math.PI / 5;
            // At 0.382 of the radius the notches lie on the straight lines between tips, as in a
            // regular pentagram.
            double rr = i % 2 == 0 ? r : r * 0.382;
            pts.Add(F((float)(cx + rr * Math.Cos(a))) + "," + F((float)(cy + rr * Math.Sin(a))));
        }
        return $"<polygon points='{string.Join(" ", pts)}' fill='{c}'/>";
    }

    /// <summary>
    /// Returns SVG elements without a root. Later pieces cover earlier ones, so the order within an
    /// entry matters: the Turkish crescent is a white circle of radius 10 at x 22 with a
    /// field-coloured one of radius 8 at 24.5 over it, which leaves 4.5 of white on the left and
    /// opens to the right. A language with no entry gets a plain grey field instead of an error.
    /// </summary>
    private static string Body(Languages.Language lang) => lang switch
    {
        Languages.Language.English => Field("#012169")
            + "<path d='M0 0L60 40M60 0L0 40' fill='none' stroke='#FFFFFF' stroke-width='8'/>"
            + "<path d='M0 0L60 40M60 0L0 40' fill='none' stroke='#C8102E' stroke-width='3'/>"
            + Rect(24, 0, 12, H, "#FFFFFF") + Rect(0, 14, W, 12, "#FFFFFF")
            + Rect(26.5f, 0, 7, H, "#C8102E") + Rect(0, 16.5f, W, 7, "#C8102E"),
        Languages.Language.Russian => Rows("#FFFFFF", "#0039A6", "#D52B1E"),
        Languages.Language.Ukrainian => Rows("#0057B7", "#FFD700"),
        Languages.Language.Belarusian => Bands(false, (2, "#C8313E"), (1, "#4AA657")) + Rect(0, 0, 9, H, "#FFFFFF")
            + string.Concat(Enumerable.Range(0, 5).Select(i => $"<polygon points='4.5,{F(2 + i * 8)} 8,{F(6 + i * 8)} 4.5,{F(10 + i * 8)} 1,{F(6 + i * 8)}' fill='#C8313E'/>")),
        Languages.Language.German => Rows("#000000", "#DD0000", "#FFCE00"),
        Languages.Language.French => Columns("#0055A4", "#FFFFFF", "#EF4135"),
        Languages.Language.Spanish => Bands(false, (1, "#AA151B"), (2, "#F1BF00"), (1, "#AA151B")) + Rect(12, 15, 7, 10, "#AD1519"),
        Languages.Language.Catalan => Rows("#FCDD09", "#DA121A", "#FCDD09", "#DA121A", "#FCDD09", "#DA121A", "#FCDD09", "#DA121A", "#FCDD09"),
        Languages.Language.Italian => Columns("#009246", "#FFFFFF", "#CE2B37"),
        Languages.Language.Portuguese => Bands(true, (2, "#006600"), (3, "#FF0000")) + Circle(24, 20, 8, "#FFCC00") + Circle(24, 20, 5, "#FF0000") + Rect(21.5f, 17, 5, 6, "#FFFFFF"),
        Languages.Language.Dutch => Rows("#AE1C28", "#FFFFFF", "#21468B"),
        Languages.Language.Danish => Cross("#C8102E", "#FFFFFF", 6),
        Languages.Language.Swedish => Cross("#006AA7", "#FECC00", 7),
        Languages.Language.Norwegian => Cross("#BA0C2F", "#FFFFFF", 9, "#00205B", 4.5f),
        Languages.Language.Finnish => Cross("#FFFFFF", "#002F6C", 8),
        Languages.Language.Polish => Rows("#FFFFFF", "#DC143C"),
        Languages.Language.Czech => Rows("#FFFFFF", "#D7141A") + "<polygon points='0,0 30,20 0,40' fill='#11457E'/>",
        Languages.Language.Romanian => Columns("#002B7F", "#FCD116", "#CE1126"),
        Languages.Language.Greek => Rows("#0D5EAF", "#FFFFFF", "#0D5EAF", "#FFFFFF", "#0D5EAF", "#FFFFFF", "#0D5EAF", "#FFFFFF", "#0D5EAF")
            + Rect(0, 0, 22.2f, 22.2f, "#0D5EAF") + Rect(8.9f, 0, 4.4f, 22.2f, "#FFFFFF") + Rect(0, 8.9f, 22.2f, 4.4f, "#FFFFFF"),
        Languages.Language.Turkish => Field("#E30A17") + Circle(22, 20, 10, "#FFFFFF") + Circle(24.5f, 20, 8, "#E30A17") + Star(35, 20, 5, "#FFFFFF", (float)(-Math.PI / 2)),
        Languages.Language.Arabic => Field("#006C35")
            + "<path d='M16 27 L44 27' fill='none' stroke='#FFFFFF' stroke-width='2.4' stroke-linecap='round'/>"
            + Rect(40, 24.5f, 2.4f, 5, "#FFFFFF")
            + "<path d='M15 12 Q20 18 24 12 Q28 18 32 12 Q36 18 40 12 Q43 16 45 12' fill='none' stroke='#FFFFFF' stroke-width='2' stroke-linecap='round'/>",
        Languages.Language.Hebrew => Field("#FFFFFF") + Rect(0, 4, W, 5, "#0038B8") + Rect(0, 31, W, 5, "#0038B8")
            + "<polygon points='30,11.5 37,23.5 23,23.5' fill='none' stroke='#0038B8' stroke-width='1.6'/>"
            + "<polygon points='30,28.5 23,16.5 37,16.5' fill='none' stroke='#0038B8' stroke-width='1.6'/>",
        Languages.Language.Hindi => Rows("#FF9933", "#FFFFFF", "#138808")
            + "<circle cx='30' cy='20' r='5' fill='none' stroke='#000080' stroke-width='1.2'/>" + Circle(30, 20, 1.2f, "#000080")
            + "<path d='M30 15L30 25M25 20L35 20M26.5 16.5L33.5 23.5M33.5 16.5L26.5 23.5' fill='none' stroke='#000080' stroke-width='0.6'/>",
        Languages.Language.Thai => Bands(false, (1, "#A51931"), (1, "#F4F5F8"), (2, "#2D2A4A"), (1, "#F4F5F8"), (1, "#A51931")),
        Languages.Language.Vietnamese => Field("#DA251D") + Star(30, 20, 11, "#FFFF00"),
        Languages.Language.Indonesian => Rows("#FF0000", "#FFFFFF"),
        Languages.Language.Chinese => Field("#EE1C25") + Star(10, 10, 6, "#FFFF00")
            + Star(20, 4, 2, "#FFFF00", 0.4f) + Star(24, 8, 2, "#FFFF00", 0.2f) + Star(24, 14, 2, "#FFFF00") + Star(20, 18, 2, "#FFFF00", 0.3f),
        Languages.Language.Japanese => Field("#FFFFFF") + Circle(30, 20, 12, "#BC002D"),
        Languages.Language.Korean => Field("#FFFFFF")
            + "<path d='M20 20 A10 10 0 0 1 40 20 Z' fill='#CD2E3A'/><path d='M20 20 A10 10 0 0 0 40 20 Z' fill='#0047A0'/>"
            + Circle(25, 20, 5, "#CD2E3A") + Circle(35, 20, 5, "#0047A0")
            + "<path d='M8 9L14 4M9.5 11L15.5 6M11 13L17 8M43 8L49 13M44.5 6L50.5 11M46 4L52 9M8 31L14 36M9.5 29L15.5 34M11 27L17 32M43 32L49 27M44.5 34L50.5 29M46 36L52 31' fill='none' stroke='#000000' stroke-width='1.3'/>",
        _ => Field("#CCCCCC"),
    };

    /// <summary>The flag's SVG text, with a thin frame so that white flags stand out on a light card.</summary>
    public static string Svg(Languages.Language lang, int pixels = 96) =>
        $"<svg xmlns='http://www.w3.org/2000/svg' width='{pixels}' height='{pixels * 2 / 3}' viewBox='0 0 60 40'>" + Body(lang)
        + "<rect x='0.5' y='0.5' width='59' height='39' fill='none' stroke='#5C3624' stroke-opacity='0.35' stroke-width='1'/></svg>";

    /// <summary>The flag as a sprite named after the language, or null without a rasterizer.</summary>
    public static Sprite? Sprite(Languages.Language lang)
    {
        // A hit may be null, and then it is returned as it stands, with no second attempt.
        if (cache.TryGetValue(lang, out var s)) return s;
        // The null is stored too, so the rasterizer has to be set before a language's flag is
        // first asked for; setting it later has no effect on that flag until the cache is cleared.
        if (SpriteFactory.vectorRasterizer == null) return cache[lang] = null;
        try
        {
            // Svg's default of 96 pixels wide gives a height of 64, in keeping with the 60 x 40
            // view.
            s = SpriteFactory.FromVector(SvgParser.Parse(Svg(lang)), 100f, null, lang.ToString());
        }
        catch (Exception e)
        {
            // An error in one flag is logged and ends here, so a caller that builds the whole list
            // still gets the other flags.
            Utils.LogException(e, "Flag " + lang);
            s = null;
        }
        return cache[lang] = s;
    }
}
