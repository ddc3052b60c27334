/*
 * Gives SvgParser.Parse generated, deeply nested and oversized documents. ParseOrRefuse holds the
 * rule for the generated ones, and the fixed cases require a refusal whose message names the limit
 * that was hit. Work that might hang or recurse too far runs on a thread from Bounded.
 */
using System.Text;
using CsCheck;
using Engine.Rendering.Vector;

namespace Engine.Tests.Hardening;

/// <summary>Generated SVG text, well formed and mangled: every one gives a drawing or a clear error.</summary>
public class SvgHardeningTests
{
    private static Gen<string> Document => SvgGenerators.Document;
    private static Gen<string> Mangled => SvgGenerators.Mangled;

    /// <summary>
    /// Only FormatException counts as a refusal; another exception type escapes and fails the test.
    /// The size check also rules out NaN, which is not greater than zero.
    /// </summary>
    internal static void ParseOrRefuse(string text)
    {
        try
        {
            var d = SvgParser.Parse(text);
            Assert.True(d.width > 0 && d.height > 0);
        }
        catch (FormatException) { }
    }

    [Fact]
    public void Generated_documents_parse_or_are_refused_clearly()
    {
        Gen.OneOf(Document, Mangled).Sample(text => Bounded.Run(() => ParseOrRefuse(text)), iter: 4000);
    }

    public static TheoryData<string, int> Deep => new() { { "g", 30000 }, { "svg", 30000 }, { "a", 5000 } };

    [Theory]
    [MemberData(nameof(Deep))]
    public void Deep_nesting_is_refused_before_the_stack_runs_out(string element, int depth)
    {
        // Each opened tag is closed again, so the nesting is not refused for unbalanced markup.
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">");
        for (int i = 0; i < depth; i++) sb.Append('<').Append(element).Append('>');
        sb.Append("<circle r=\"1\"/>");
        for (int i = 0; i < depth; i++) sb.Append("</").Append(element).Append('>');
        sb.Append("</svg>");
        // A thread with the default stack: the refusal must not lean on a big one.
        var e = Bounded.Run(() => Assert.Throws<FormatException>(() => SvgParser.Parse(sb.ToString())), 10000);
        Assert.Contains("deep", e.Message);
    }

    [Fact]
    public void Too_many_elements_are_refused()
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">");
        // The circles are siblings, so the depth stays low, and they pass the limit without
        // counting the root.
        for (int i = 0; i < SvgParser.MaxElements + 1; i++) sb.Append("<circle r=\"1\"/>");
        sb.Append("</svg>");
        var e = Assert.Throws<FormatException>(() => SvgParser.Parse(sb.ToString()));
        Assert.Contains("elements", e.Message);
    }
}
