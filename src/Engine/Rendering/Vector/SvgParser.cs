/*
 * Turns SVG text into a VectorDrawing in two passes over the text and then a walk over the tree.
 * Parse first streams the text through CheckSize, which enforces the limits, and then builds the
 * XML tree. It collects the gradients before any shape, because Style.Inherit resolves url(#id)
 * paints against that dictionary. ReadChildren then recurses through the elements, handing each
 * one its parent's style and adding groups and shapes in document order. Bad values mostly fall
 * back to a default or leave the element out, while unreadable XML, a wrong root, a missing size
 * or an exceeded limit throws FormatException.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Engine.Rendering.Vector;

/// <summary>
/// Reads the SVG subset our art uses into a <see cref="VectorDrawing"/>: path (full d syntax), circle, ellipse, rect
/// (rx/ry), polygon, polyline, line, g with transforms, fill/stroke/stroke-width/opacity (as attributes or style),
/// linear and radial gradients with stops (href inheritance included), viewBox. Unknown elements are skipped.
/// </summary>
public static class SvgParser
{
    /// <summary>Deepest nesting of groups read; our art needs a handful, and deeper input would only exhaust the stack.</summary>
    public const int MaxDepth = 128;
    /// <summary>Most elements in one document.</summary>
    public const int MaxElements = 50_000;

    /// <summary>
    /// Callers need to handle just FormatException for bad documents: XML errors are wrapped in it,
    /// and the limit errors from CheckSize are already of that type, so they pass the catch
    /// untouched.
    /// </summary>
    public static VectorDrawing Parse(string svgText)
    {
        XDocument doc;
        try
        {
            // Must run before XDocument.Parse, which would otherwise build the whole tree before
            // any limit is looked at. The price is that the text is read twice.
            CheckSize(svgText);
            doc = XDocument.Parse(svgText, LoadOptions.None);
        }
        catch (XmlException e)
        {
            throw new FormatException("not a readable SVG document: " + e.Message, e);
        }
        var svg = doc.Root;
        // Compares the local name, so the root matches with or without the SVG namespace or a
        // prefix. Element names are compared this way in the rest of the parser too.
        if (svg == null || svg.Name.LocalName != "svg") throw new FormatException("the document has no <svg> root");

        Rect? viewBox = null;
        var vbText = Attr(svg, "viewBox");
        if (vbText != null)
        {
            var n = ParseNumberList(vbText);
            // A viewBox that does not hold exactly four numbers, or has no positive size, is
            // ignored as if it were absent.
            if (n.Count == 4 && n[2] > 0 && n[3] > 0) viewBox = new Rect(n[0], n[1], n[2], n[3]);
        }
        // The size falls back to the viewBox and then to 100. With viewBox "0 0 24 24" and no
        // width, or width="100%", the drawing is 24 wide, since Length gives its fallback for
        // percentages.
        float w = Length(Attr(svg, "width"), viewBox?.width ?? 100);
        float h = Length(Attr(svg, "height"), viewBox?.height ?? 100);
        if (w <= 0 || h <= 0) throw new FormatException("the drawing has no size");
        var drawing = new VectorDrawing(viewBox ?? new Rect(0, 0, w, h), w, h);

        // Gradients come first because a shape may name one that is defined further down the
        // document.
        var gradients = ReadGradients(svg);
        var rootStyle = Style.Initial.Inherit(svg, gradients);
        // Set by hand because ReadChildren puts opacity on the nodes it creates, and the root
        // group is not one of them.
        drawing.root.opacity = rootStyle.opacity;
        ReadChildren(svg, drawing.root, rootStyle, gradients);
        return drawing;
    }

    // Measured while reading, before any tree is built: a document nested a million levels deep is refused at its
    // 129th level, not after minutes of building it.
    private static void CheckSize(string svgText)
    {
        // A DTD is accepted since SVG files often carry a DOCTYPE, but the null resolver keeps
        // external entities from being fetched, and the character cap stops nested entities from
        // expanding without end.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Parse, MaxCharactersFromEntities = 10_000_000, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(svgText), settings);
        int count = 0;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            // Counts every element, including ones that draw nothing, such as stops and metadata.
            if (++count > MaxElements) throw new FormatException($"the drawing has more than {MaxElements} elements");
            // The reader gives the root depth 0, so an element at depth 128 still passes.
            // ReadChildren recurses once per nested group and relies on this bound to keep its
            // stack small.
            if (reader.Depth > MaxDepth) throw new FormatException($"the drawing nests groups too deep (more than {MaxDepth} levels)");
        }
    }

    // ---- presentation attributes -------------------------------------------------------------------------------

    private sealed record Style(VectorPaint? fill, float fillOpacity, VectorPaint? stroke, float strokeOpacity,
        float strokeWidth, StrokeJoin join, StrokeCap cap, float miterLimit, FillRule fillRule, float opacity)
    {
        /// <summary>
        /// The starting values of the SVG properties: black fill, no stroke, stroke width 1, miter
        /// limit 4. A null paint means that nothing is painted.
        /// </summary>
        public static readonly Style Initial = new(new SolidPaint(Color.black), 1, null, 1, 1, StrokeJoin.Miter,
            StrokeCap.Butt, 4, FillRule.NonZero, 1);

        /// <summary>The style of an element: inherited properties from the parent, its own on top. Opacity does not
        /// inherit (it applies to the element as a layer).</summary>
        public Style Inherit(XElement e, Dictionary<string, GradientPaint> gradients)
        {
            // Opacity restarts at 1 because the parent's value already sits on the parent's group.
            // Copying it down would apply it twice: 0.5 on a group would leave its children at
            // 0.25.
            var s = this with { opacity = 1 };
            var v = Prop(e, "fill");
            // The current s.fill is the parent's paint at this point, which is what "inherit" and
            // unreadable colours resolve to.
            if (v != null) s = s with { fill = Paint(v, gradients, s.fill) };
            v = Prop(e, "stroke");
            if (v != null) s = s with { stroke = Paint(v, gradients, s.stroke) };
            v = Prop(e, "fill-opacity");
            if (v != null) s = s with { fillOpacity = Fraction(v, 1) };
            v = Prop(e, "stroke-opacity");
            if (v != null) s = s with { strokeOpacity = Fraction(v, 1) };
            v = Prop(e, "stroke-width");
            // A negative width becomes 0, and ReadChildren then leaves the stroke out. An
            // unreadable width keeps the inherited one.
            if (v != null) s = s with { strokeWidth = Math.Max(0, Length(v, s.strokeWidth)) };
            v = Prop(e, "stroke-miterlimit");
            if (v != null) s = s with { miterLimit = Math.Max(1, Length(v, 4)) };
            v = Prop(e, "stroke-linejoin");
            if (v != null) s = s with { join = v switch { "round" => StrokeJoin.Round, "bevel" => StrokeJoin.Bevel, _ => StrokeJoin.Miter } };
            v = Prop(e, "stroke-linecap");
            if (v != null) s = s with { cap = v switch { "round" => StrokeCap.Round, "square" => StrokeCap.Square, _ => StrokeCap.Butt } };
            v = Prop(e, "fill-rule");
            if (v != null) s = s with { fillRule = v == "evenodd" ? FillRule.EvenOdd : FillRule.NonZero };
            v = Prop(e, "opacity");
            if (v != null) s = s with { opacity = Fraction(v, 1) };
            return s;
        }
    }

    private static string? Attr(XElement e, string name) => e.Attribute(name)?.Value;

    /// <summary>A property from the style attribute (which wins) or the presentation attribute.</summary>
    private static string? Prop(XElement e, string name)
    {
        // Each declaration is split at its first colon and its name compared whole, so looking for
        // "fill" does not match "fill-opacity". In "fill: red; stroke:none" the name "stroke"
        // gives "none".
        var style = Attr(e, "style");
        if (style != null)
        {
            foreach (var decl in style.Split(';'))
            {
                int colon = decl.IndexOf(':');
                if (colon > 0 && decl.AsSpan(0, colon).Trim().SequenceEqual(name))
                    return decl[(colon + 1)..].Trim();
            }
        }
        return Attr(e, name)?.Trim();
    }

    /// <summary>
    /// Null is a real answer here, meaning "paint nothing". It comes from none, transparent and a
    /// url naming an unknown gradient, whereas a colour that cannot be read keeps the inherited
    /// paint.
    /// </summary>
    private static VectorPaint? Paint(string v, Dictionary<string, GradientPaint> gradients, VectorPaint? inherited)
    {
        if (v == "none" || v == "transparent") return null;
        if (v == "inherit") return inherited;
        if (v.StartsWith("url(", StringComparison.Ordinal))
        {
            int close = v.IndexOf(')');
            // Cuts "url(#a)" or "url('#a')" down to the bare id "a". When the closing bracket is
            // missing, the rest of the text is taken as the id.
            var id = v[4..(close > 4 ? close : v.Length)].Trim().Trim('\'', '"').TrimStart('#');
            return gradients.TryGetValue(id, out var g) ? g : null;
        }
        return TryParseColor(v, out var c) ? new SolidPaint(c) : inherited;
    }

    /// <summary>#rgb, #rrggbb, #rrggbbaa, rgb(r, g, b), rgba(r, g, b, a) and the common colour names.</summary>
    public static bool TryParseColor(string v, out Color color)
    {
        v = v.Trim();
        // Each digit of the short form is doubled, so "#f80" becomes "#ff8800" before the hex
        // parser sees it.
        if (v.Length == 4 && v[0] == '#')
            v = string.Concat("#", new string(v[1], 2), new string(v[2], 2), new string(v[3], 2));
        if (v.StartsWith('#')) return Color.TryParseHex(v, out color);
        if (v.StartsWith("rgb", StringComparison.OrdinalIgnoreCase))
        {
            int open = v.IndexOf('('), close = v.IndexOf(')');
            color = default;
            // Also covers a missing closing bracket, where close is -1. The slice below would
            // throw if close came before open.
            if (open < 0 || close < open) return false;
            var parts = v[(open + 1)..close].Split(new[] { ',', ' ' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3) return false;
            // Channels may mix percentages and 0 to 255 values: "rgb(255, 50%, 0)" gives 1, 0.5
            // and 0. A channel that is not a number counts as 0, and values out of range are
            // clamped below.
            float Channel(string p) => p.EndsWith('%') ? Num(p[..^1]) / 100f : Num(p) / 255f;
            float a = parts.Length > 3 ? Fraction(parts[3], 1) : 1;
            color = new Color(Math.Clamp(Channel(parts[0]), 0, 1), Math.Clamp(Channel(parts[1]), 0, 1),
                Math.Clamp(Channel(parts[2]), 0, 1), a);
            return true;
        }
        return Typography.RichText.TryColor(v, out color);
    }

    /// <summary>
    /// Uses the invariant culture, as the other number readers here do, so "0.5" means the same on
    /// a machine whose decimal sign is a comma.
    /// </summary>
    private static float Num(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;

    /// <summary>
    /// Accepts "0.5" and "50%" alike and clamps to 0..1, so "1.5" gives 1. The fallback is returned
    /// as it stands when the text is not a number.
    /// </summary>
    private static float Fraction(string s, float fallback)
    {
        s = s.Trim();
        bool pct = s.EndsWith('%');
        if (!float.TryParse(pct ? s[..^1] : s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return fallback;
        return Math.Clamp(pct ? f / 100 : f, 0, 1);
    }

    /// <summary>A length in user units; "px" and "pt" are taken as drawing units, percentages are not supported.</summary>
    private static float Length(string? s, float fallback)
    {
        if (string.IsNullOrWhiteSpace(s)) return fallback;
        s = s.Trim();
        // Walks back over trailing letters to find the unit: "12px" leaves end at 2, so "12" is
        // parsed. Any other unit, such as "12em", gives the fallback, not a wrongly scaled number.
        int end = s.Length;
        while (end > 0 && char.IsLetter(s[end - 1])) end--;
        if (end < s.Length && s[end..] is not ("px" or "pt")) return fallback;
        if (s.EndsWith('%')) return fallback;
        return float.TryParse(s.AsSpan(0, end), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;
    }

    /// <summary>
    /// Reads the attribute alone; geometry given in a style attribute is not looked at, unlike the
    /// properties read through Prop.
    /// </summary>
    private static float LengthAttr(XElement e, string name, float fallback = 0) => Length(Attr(e, name), fallback);

    // ---- gradients ---------------------------------------------------------------------------------------------

    private static Dictionary<string, GradientPaint> ReadGradients(XElement svg)
    {
        // All elements are gathered before any is built, so an href can point forwards as well as
        // backwards. If an id occurs twice, the later element replaces the earlier one.
        var elements = new Dictionary<string, XElement>();
        foreach (var e in svg.Descendants())
        {
            if (e.Name.LocalName is "linearGradient" or "radialGradient" && Attr(e, "id") is { } id) elements[id] = e;
        }
        var result = new Dictionary<string, GradientPaint>();
        foreach (var (id, e) in elements) result[id] = BuildGradient(e, elements);
        return result;
    }

    private static GradientPaint BuildGradient(XElement e, Dictionary<string, XElement> all)
    {
        // The href chain supplies stops and attributes the element itself leaves out.
        var chain = new List<XElement> { e };
        // Ends after eight elements, counting the gradient itself, or when a link leads back to
        // one already in the chain, so circular references cannot loop.
        for (var cur = e; chain.Count < 8;)
        {
            // Matching on the local name accepts both href and the older xlink:href.
            var href = cur.Attributes().FirstOrDefault(a => a.Name.LocalName == "href")?.Value;
            if (href == null || !href.StartsWith('#') || !all.TryGetValue(href[1..], out var next) || chain.Contains(next)) break;
            chain.Add(next);
            cur = next;
        }
        // The chain runs from the element outwards, so the first hit is the closest one, and an
        // attribute on the gradient itself beats an inherited one.
        string? Get(string name)
        {
            foreach (var c in chain) if (Attr(c, name) is { } v) return v;
            return null;
        }
        // Percentages become fractions, "50%" giving 0.5, the same scale as the defaults passed in
        // below.
        float Coord(string name, float fallback)
        {
            var v = Get(name);
            if (v == null) return fallback;
            v = v.Trim();
            return v.EndsWith('%') ? Num(v[..^1]) / 100f : Num(v);
        }

        GradientPaint g;
        if (e.Name.LocalName == "linearGradient")
        {
            g = new LinearGradientPaint
            {
                start = new(Coord("x1", 0), Coord("y1", 0)),
                end = new(Coord("x2", 1), Coord("y2", 0)),
            };
        }
        else
        {
            var r = new RadialGradientPaint { center = new(Coord("cx", 0.5f), Coord("cy", 0.5f)), radius = Coord("r", 0.5f) };
            // The focus is set when at least one of fx and fy is present; the missing one takes
            // the centre's coordinate.
            if (Get("fx") != null || Get("fy") != null) r.focus = new(Coord("fx", r.center.X), Coord("fy", r.center.Y));
            g = r;
        }
        g.units = Get("gradientUnits") == "userSpaceOnUse" ? GradientUnits.UserSpaceOnUse : GradientUnits.ObjectBoundingBox;
        g.spread = Get("spreadMethod") switch { "reflect" => GradientSpread.Reflect, "repeat" => GradientSpread.Repeat, _ => GradientSpread.Pad };
        if (Get("gradientTransform") is { } t) g.transform = ParseTransform(t);

        // Stops come as a whole set from the first element in the chain that has any. They are not
        // merged, so one stop of its own hides those inherited.
        var stopHolder = chain.FirstOrDefault(c => c.Elements().Any(s => s.Name.LocalName == "stop"));
        if (stopHolder != null)
        {
            float last = 0;
            foreach (var s in stopHolder.Elements())
            {
                if (s.Name.LocalName != "stop") continue;
                // Offsets may not go backwards: stops at 0.5 and then 0.2 are stored as 0.5 and
                // 0.5, which keeps the list in order.
                float offset = Math.Max(last, Fraction(Attr(s, "offset") ?? "0", 0));
                last = offset;
                var c = TryParseColor(Prop(s, "stop-color") ?? "black", out var col) ? col : Color.black;
                // Multiplied, not assigned, so alpha written in the colour itself (as in rgba or
                // #rrggbbaa) still counts.
                c.a *= Fraction(Prop(s, "stop-opacity") ?? "1", 1);
                g.stops.Add(new GradientStop(offset, c));
            }
        }
        return g;
    }

    // ---- elements ----------------------------------------------------------------------------------------------

    private static void ReadChildren(XElement parent, VectorGroup group, Style style, Dictionary<string, GradientPaint> gradients)
    {
        // Document order is kept in group.children, as SVG paints later elements over earlier
        // ones.
        foreach (var e in parent.Elements())
        {
            var name = e.Name.LocalName;
            if (name is "defs" or "linearGradient" or "radialGradient" or "title" or "desc" or "metadata" or "style") continue;
            // Skips the element with everything inside it, since its children are not visited.
            if (Prop(e, "display") == "none") continue;
            var s = style.Inherit(e, gradients);
            VectorNode? node;
            if (name is "g" or "svg" or "a")
            {
                var g = new VectorGroup();
                // Children get the group's own resolved style, while the group's opacity and
                // transform are set on the group node below.
                ReadChildren(e, g, s, gradients);
                node = g;
            }
            else
            {
                var path = ShapePath(e, name);
                if (path == null) continue;
                path.fillRule = s.fillRule;
                var shape = new VectorShape(path, s.fill) { fillOpacity = s.fillOpacity };
                // A line encloses no area, so the inherited fill, black by default, is dropped; a
                // polyline keeps its fill although it is not closed.
                if (name is "line" or "polyline") shape.fill = name == "polyline" ? s.fill : null;
                if (s.stroke != null && s.strokeWidth > 0)
                {
                    shape.stroke = new VectorStroke(s.stroke, s.strokeWidth)
                    {
                        join = s.join, cap = s.cap, miterLimit = s.miterLimit, opacity = s.strokeOpacity,
                    };
                }
                node = shape;
            }
            node.id = Attr(e, "id");
            node.opacity = s.opacity;
            if (Attr(e, "transform") is { } t) node.transform = ParseTransform(t);
            group.children.Add(node);
        }
    }

    /// <summary>
    /// Returns null for an element that is not a known shape or lacks usable data, and ReadChildren
    /// then leaves it out.
    /// </summary>
    private static VectorPath? ShapePath(XElement e, string name)
    {
        var p = new VectorPath();
        switch (name)
        {
            case "path":
                var d = Attr(e, "d");
                if (string.IsNullOrWhiteSpace(d)) return null;
                ParsePathData(d, p);
                return p;
            case "circle":
                return p.AddCircle(LengthAttr(e, "cx"), LengthAttr(e, "cy"), LengthAttr(e, "r"));
            case "ellipse":
                return p.AddEllipse(LengthAttr(e, "cx"), LengthAttr(e, "cy"), LengthAttr(e, "rx"), LengthAttr(e, "ry"));
            case "rect":
            {
                // -1 marks a radius that is missing or unreadable. One given radius is used for
                // both, so rx="5" alone gives 5 and 5, and with neither the corners are square.
                float rx = LengthAttr(e, "rx", -1), ry = LengthAttr(e, "ry", -1);
                if (rx < 0) rx = Math.Max(0, ry);
                if (ry < 0) ry = rx;
                return p.AddRoundedRect(LengthAttr(e, "x"), LengthAttr(e, "y"), LengthAttr(e, "width"), LengthAttr(e, "height"), rx, ry);
            }
            case "line":
                return p.MoveTo(LengthAttr(e, "x1"), LengthAttr(e, "y1")).LineTo(LengthAttr(e, "x2"), LengthAttr(e, "y2"));
            case "polygon":
            case "polyline":
            {
                var n = ParseNumberList(Attr(e, "points") ?? "");
                if (n.Count < 4) return null;
                p.MoveTo(n[0], n[1]);
                // Needs a full pair each time, so an odd number left at the end is dropped.
                for (int i = 2; i + 1 < n.Count; i += 2) p.LineTo(n[i], n[i + 1]);
                if (name == "polygon") p.Close();
                return p;
            }
            default:
                return null;
        }
    }

    // ---- numbers, transforms, path data ------------------------------------------------------------------------

    private static List<float> ParseNumberList(string s)
    {
        // Reading ends at the first text that is not a number and keeps what came before. Callers
        // check the count or supply defaults for themselves.
        var list = new List<float>();
        var r = new NumberReader(s);
        while (r.TryNumber(out var f)) list.Add(f);
        return list;
    }

    /// <summary>An SVG transform list ("translate(10 20) rotate(45)") as one matrix; the rightmost applies first.</summary>
    public static Matrix3x2 ParseTransform(string s)
    {
        var m = Matrix3x2.Identity;
        int i = 0;
        while (i < s.Length)
        {
            int open = s.IndexOf('(', i);
            if (open < 0) break;
            int close = s.IndexOf(')', open);
            if (close < 0) break;
            // The name starts where the last function ended, so separators between functions, as
            // in "), rotate(", are trimmed off.
            var name = s[i..open].Trim(' ', ',', '\t', '\n', '\r');
            var a = ParseNumberList(s[(open + 1)..close]);
            // Gives missing arguments a default: translate(5) moves by (5, 0), and rotate(45)
            // turns about the origin.
            float A(int k, float def = 0) => k < a.Count ? a[k] : def;
            // An unknown function, or a matrix without exactly six numbers, counts as identity,
            // and the rest of the list still applies.
            Matrix3x2 t = name switch
            {
                "matrix" when a.Count == 6 => new Matrix3x2(a[0], a[1], a[2], a[3], a[4], a[5]),
                "translate" => Matrix3x2.CreateTranslation(A(0), A(1)),
                "scale" => Matrix3x2.CreateScale(A(0, 1), a.Count > 1 ? a[1] : A(0, 1)),
                "rotate" => Matrix3x2.CreateRotation(A(0) * MathF.PI / 180f, new Vector2(A(1), A(2))),
                "skewX" => new Matrix3x2(1, 0, MathF.Tan(A(0) * MathF.PI / 180f), 1, 0, 0),
                "skewY" => new Matrix3x2(1, MathF.Tan(A(0) * MathF.PI / 180f), 0, 1, 0, 0),
                _ => Matrix3x2.Identity,
            };
            // Matrix3x2 transforms row vectors, so the left factor acts first. For "translate(10
            // 20) scale(2)" the point (1, 1) is scaled to (2, 2) and then moved to (12, 22).
            // Swapping the factors would give (22, 42).
            m = t * m;
            i = close + 1;
        }
        return m;
    }

    /// <summary>Appends the commands of SVG path data in absolute coordinates. Stops at the first error, keeping
    /// what came before it (as SVG renderers do).</summary>
    public static void ParsePathData(string d, VectorPath path)
    {
        var r = new NumberReader(d);
        // cur is the current point, start the beginning of the subpath that Z returns to, and
        // lastCtrl the last curve control point, which S and T mirror. All three are absolute.
        Vector2 cur = default, start = default, lastCtrl = default;
        char prev = ' ';
        char cmd = ' ';
        while (true)
        {
            r.SkipSeparators();
            if (r.AtEnd) break;
            char c = r.Peek();
            // Without a new letter the last command repeats, so "L10 10 20 20" draws two lines. An
            // e is left to the number reader, as it belongs to exponents and names no path
            // command.
            if (char.IsLetter(c) && c != 'e' && c != 'E') { cmd = c; r.Advance(); }
            else if (cmd == ' ' || cmd == 'z' || cmd == 'Z') break; // numbers with no command
            bool rel = char.IsLower(cmd);
            Vector2 Pt(ref NumberReader rd, out bool ok)
            {
                // The single & reads both numbers even if the first fails, so y is always
                // assigned. Curve cases move cur after their last point, so all relative points in
                // a segment count from where it began.
                ok = rd.TryNumber(out var x) & rd.TryNumber(out var y);
                var p = new Vector2(x, y);
                return rel ? cur + p : p;
            }
            bool ok;
            switch (char.ToUpperInvariant(cmd))
            {
                case 'M':
                {
                    var p = Pt(ref r, out ok);
                    if (!ok) return;
                    path.MoveTo(p.X, p.Y);
                    cur = start = p;
                    // "m10 10 5 5" moves to (10, 10) and then draws to (15, 15).
                    cmd = rel ? 'l' : 'L'; // further pairs are line-tos
                    break;
                }
                case 'L':
                {
                    var p = Pt(ref r, out ok);
                    if (!ok) return;
                    path.LineTo(p.X, p.Y);
                    cur = p;
                    break;
                }
                case 'H':
                {
                    if (!r.TryNumber(out var x)) return;
                    cur = new Vector2(rel ? cur.X + x : x, cur.Y);
                    path.LineTo(cur.X, cur.Y);
                    break;
                }
                case 'V':
                {
                    if (!r.TryNumber(out var y)) return;
                    cur = new Vector2(cur.X, rel ? cur.Y + y : y);
                    path.LineTo(cur.X, cur.Y);
                    break;
                }
                case 'C':
                {
                    var c1 = Pt(ref r, out ok); if (!ok) return;
                    var c2 = Pt(ref r, out ok); if (!ok) return;
                    var p = Pt(ref r, out ok); if (!ok) return;
                    path.CubicTo(c1.X, c1.Y, c2.X, c2.Y, p.X, p.Y);
                    lastCtrl = c2; cur = p;
                    break;
                }
                case 'S':
                {
                    // Mirrors the last control point through the current point: from (10, 10) with
                    // control (8, 6) it gives (12, 14). After anything but a cubic curve there is
                    // nothing to mirror, so the current point is used.
                    var c1 = "CcSs".Contains(prev) ? 2 * cur - lastCtrl : cur;
                    var c2 = Pt(ref r, out ok); if (!ok) return;
                    var p = Pt(ref r, out ok); if (!ok) return;
                    path.CubicTo(c1.X, c1.Y, c2.X, c2.Y, p.X, p.Y);
                    lastCtrl = c2; cur = p;
                    break;
                }
                case 'Q':
                {
                    var c1 = Pt(ref r, out ok); if (!ok) return;
                    var p = Pt(ref r, out ok); if (!ok) return;
                    path.QuadTo(c1.X, c1.Y, p.X, p.Y);
                    lastCtrl = c1; cur = p;
                    break;
                }
                case 'T':
                {
                    var c1 = "QqTt".Contains(prev) ? 2 * cur - lastCtrl : cur;
                    var p = Pt(ref r, out ok); if (!ok) return;
                    path.QuadTo(c1.X, c1.Y, p.X, p.Y);
                    // The mirrored point is stored too, so a run of T commands keeps mirroring
                    // from one to the next.
                    lastCtrl = c1; cur = p;
                    break;
                }
                case 'A':
                {
                    if (!(r.TryNumber(out var rx) && r.TryNumber(out var ry) && r.TryNumber(out var rot)
                          && r.TryFlag(out var large) && r.TryFlag(out var sweep))) return;
                    var p = Pt(ref r, out ok); if (!ok) return;
                    // With a zero radius there is no ellipse to follow, and SVG draws a straight
                    // line; negative radii lose their sign.
                    if (rx == 0 || ry == 0) path.LineTo(p.X, p.Y);
                    else path.ArcTo(Math.Abs(rx), Math.Abs(ry), rot, large, sweep, p.X, p.Y);
                    cur = p;
                    break;
                }
                case 'Z':
                    path.Close();
                    // A command after Z without a new M continues from the start of the closed
                    // subpath.
                    cur = start;
                    break;
                default:
                    return;
            }
            // Kept for S and T, which need to know whether lastCtrl came from their own kind of
            // curve.
            prev = cmd;
        }
    }

    /// <summary>
    /// A cursor over the text, changed by each read. It has to be passed by ref, as Pt does, since
    /// a copy would advance without moving the caller's position.
    /// </summary>
    private ref struct NumberReader
    {
        private readonly ReadOnlySpan<char> s;
        private int i;
        public NumberReader(string text) { s = text; i = 0; }
        public bool AtEnd => i >= s.Length;
        /// <summary>
        /// Does no bounds check of its own; call it when AtEnd is false.
        /// </summary>
        public char Peek() => s[i];
        public void Advance() => i++;

        public void SkipSeparators()
        {
            while (i < s.Length && (char.IsWhiteSpace(s[i]) || s[i] == ',')) i++;
        }

        /// <summary>Arc flags may be written with no separator ("a5 5 0 011 10 10").</summary>
        public bool TryFlag(out bool flag)
        {
            SkipSeparators();
            flag = false;
            // Takes a single character. TryNumber would read "011" as the one number 11, where two
            // flags and the start of a coordinate are meant.
            if (i >= s.Length || (s[i] != '0' && s[i] != '1')) return false;
            flag = s[i] == '1';
            i++;
            return true;
        }

        /// <summary>
        /// Reads the longest number at the cursor without needing a separator: "10-5" gives 10 and
        /// -5, and "1.5.5" gives 1.5 and .5, since a second dot starts a new number.
        /// </summary>
        public bool TryNumber(out float value)
        {
            SkipSeparators();
            value = 0;
            int start = i;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            bool digits = false, dot = false;
            while (i < s.Length)
            {
                char c = s[i];
                if (char.IsAsciiDigit(c)) { digits = true; i++; }
                else if (c == '.' && !dot) { dot = true; i++; }
                else break;
            }
            // Steps back over a lone sign or dot, so a failed read consumes nothing but
            // separators.
            if (!digits) { i = start; return false; }
            if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
            {
                // An e counts as an exponent when digits follow it, with or without a sign.
                // Otherwise the cursor returns to the e and the number ends before it.
                int save = i;
                i++;
                if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
                if (i < s.Length && char.IsAsciiDigit(s[i])) { while (i < s.Length && char.IsAsciiDigit(s[i])) i++; }
                else i = save;
            }
            return float.TryParse(s[start..i], NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
    }
}
