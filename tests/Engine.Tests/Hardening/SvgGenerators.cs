/*
 * Builds random SVG text in layers: Number and PathData feed Attribute, Attribute feeds Shape,
 * Element nests shapes in groups and adds gradients, Document wraps elements in an svg root, and
 * Mangled edits the finished text. Static fields are initialized from top to bottom, so a
 * generator has to stand below those it reads while it is being built, or it would get null.
 */
using System.Text;
using CsCheck;

namespace Engine.Tests.Hardening;

/// <summary>SVG text for generated tests: documents in the subset we read, with odd numbers and nesting, and the
/// same with a few characters flipped, cut or doubled.</summary>
internal static class SvgGenerators
{
    /// <summary>
    /// Mixes usable numbers with text that is none, such as "1.2.3" and the empty string. 1e38 fits
    /// a float, but ten times that does not. No value holds a quote or a bracket, so the markup
    /// around it stays intact.
    /// </summary>
    internal static readonly Gen<string> Number = Gen.OneOf(
        Gen.Int[-50, 400].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Float.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.OneOf("1e38", "-1e38", "1e-45", "NaN", "Infinity", "0", "-0", ".5e", "1.2.3", "", "9999999"));

    private static readonly Gen<string> PathData = Gen.String[Gen.Char["MmLlHhVvCcSsQqTtAaZz0123456789.-+eE, "], 0, 80];

    /// <summary>
    /// Each text starts with a space so that they can be joined directly. An element may draw the
    /// same name twice, which XML forbids, so even an unmangled document can be malformed.
    /// </summary>
    private static readonly Gen<string> Attribute = Gen.OneOf(
        Gen.Select(Gen.OneOf("x", "y", "width", "height", "cx", "cy", "r", "rx", "ry", "x1", "y1", "x2", "y2", "stroke-width", "stroke-miterlimit"), Number)
            .Select((n, v) => $" {n}=\"{v}\""),
        Gen.Select(Gen.OneOf("opacity", "fill-opacity", "stroke-opacity"), Number).Select((n, v) => $" {n}=\"{v}\""),
        Gen.Select(Gen.OneOf("translate", "scale", "rotate", "skewX", "skewY", "matrix"), Number.Array[0, 6])
            .Select((f, a) => $" transform=\"{f}({string.Join(' ', a)})\""),
        Gen.OneOf(" fill=\"url(#g)\"", " stroke=\"#f00\"", " fill=\"none\"", " stroke-linejoin=\"round\"", " fill=\"rgb(1,2\"", " style=\"fill:#123;opacity:0.5\""),
        PathData.Select(d => $" d=\"{d}\""),
        Gen.Select(Number, Number).Select((a, b) => $" points=\"{a} {b} {b} {a} {a}\""));

    private static readonly Gen<string> Shape = Gen.Select(Gen.OneOf("path", "circle", "ellipse", "rect", "line", "polygon", "polyline", "text", "use"), Attribute.Array[0, 5])
        .Select((n, a) => $"<{n}{string.Concat(a)}/>");

    /// <summary>
    /// From depth 6 on only shapes are made, which ends the recursion. Above that, three in five
    /// picks are shapes. The gradient has the id g and an href to #g, so it refers to itself, and
    /// the url(#g) fill leads a shape into that loop.
    /// </summary>
    internal static readonly Gen<string> Element = Gen.Recursive<string>((depth, self) =>
        depth >= 6
            ? Shape
            : Gen.Frequency(
                (3, Shape),
                (1, Gen.Select(Attribute.Array[0, 3], self.Array[0, 4]).Select((a, kids) => $"<g{string.Concat(a)}>{string.Concat(kids)}</g>")),
                (1, Gen.Select(Gen.OneOf("linearGradient", "radialGradient"), Number.Array[0, 3])
                    .Select((n, o) => $"<defs><{n} id=\"g\" href=\"#g\">{string.Concat(o.Select(x => $"<stop offset=\"{x}\" stop-color=\"#0f0\"/>"))}</{n}></defs>"))));

    internal static readonly Gen<string> Document = Gen.Select(Number, Number, Gen.OneOf("", " viewBox=\"0 0 100 100\"", " viewBox=\"0 0 0 0\"", " viewBox=\"-1e38 0 1e38 1\""), Element.Array[0, 6])
        .Select((w, h, vb, kids) => $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\"{vb}>{string.Concat(kids)}</svg>");

    /// <summary>A document with a few bytes flipped, cut or doubled.</summary>
    internal static readonly Gen<string> Mangled = Gen.Select(Document, Gen.Select(Gen.Int[0, 10000], Gen.Char, Gen.Int[0, 2]).Array[1, 4])
        .Select((doc, edits) =>
        {
            var sb = new StringBuilder(doc);
            foreach (var (at, c, how) in edits)
            {
                if (sb.Length == 0) break;
                // The position wraps to the current length, which changes with each edit: 10000 in
                // a text of 300 characters gives 100.
                int i = at % sb.Length;
                // 0 overwrites, 1 inserts, and 2 removes up to five characters, fewer at the end:
                // index 298 of 300 removes two.
                if (how == 0) sb[i] = c; else if (how == 1) sb.Insert(i, c); else sb.Remove(i, Math.Min(5, sb.Length - i));
            }
            return sb.ToString();
        });

}
