/*
 * Checks that SvgParser.Parse answers any text with a drawing of positive size or a
 * FormatException, and that it refuses oversized documents early. Random input comes from
 * SvgGenerators, while the limits on depth and element count are met with documents built by hand.
 * Parsing mostly runs under Bounded.Run, so that a parse that does not end fails a test instead of
 * stalling it.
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
    /// Passes on either accepted outcome; any other exception escapes and fails the caller.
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
        // Draws from well-formed and mangled text alike, each sample in its own bounded run.
        Gen.OneOf(Document, Mangled).Sample(text => Bounded.Run(() => ParseOrRefuse(text)), iter: 4000);
    }

    public static TheoryData<string, int> Deep => new() { { "g", 30000 }, { "svg", 30000 }, { "a", 5000 } };

    [Theory]
    [MemberData(nameof(Deep))]
    public void Deep_nesting_is_refused_before_the_stack_runs_out(string element, int depth)
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">");
        for (int i = 0; i < depth; i++) sb.Append('<').Append(element).Append('>');
        sb.Append("<circle r=\"1\"/>");
        for (int i = 0; i < depth; i++) sb.Append("</").Append(element).Append('>');
        sb.Append("</svg>");
        // A thread with the default stack: the refusal must not lean on a big one.
        var e = Bounded.Run(() => Assert.Throws<FormatException>(() => SvgParser.Parse(sb.ToString())), 10000);
        // The word in the message tells this refusal from a FormatException about something else.
        Assert.Contains("deep", e.Message);
    }

    // Refused while reading: no tree of a million levels is built first (that took over a minute).
    [Theory]
    [InlineData("deep", 1_000_000)]
    [InlineData("elements", 400_000)]
    public void A_huge_document_under_the_size_limit_is_refused_without_building_it(string reason, int n)
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">");
        for (int i = 0; i < n; i++) sb.Append(reason == "deep" ? "<g>" : "<g/>");
        if (reason == "deep") for (int i = 0; i < n; i++) sb.Append("</g>");
        sb.Append("</svg>");
        string text = sb.ToString();
        // Deep comes to about 7,000,000 characters and elements to 1,600,000, all ASCII, so
        // characters equal bytes. Staying under the limit shows that size alone would not stop
        // such a document.
        Assert.True(text.Length < SpriteFactory.MaxSvgBytes);
        long allocated = Bounded.Run(() =>
        {
            // The counter belongs to the thread, so both readings are taken inside the run; the
            // text was built outside and is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Contains(reason, Assert.Throws<FormatException>(() => SvgParser.Parse(text)).Message);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }, 60000);
        // 8 << 20 is 8,388,608 bytes, little more than the longer text itself, which leaves no
        // room for a tree of its elements.
        Assert.True(allocated < 8 << 20, $"{allocated >> 20} MB allocated: the document was built before it was measured");
    }

    [Fact]
    public void Too_many_elements_are_refused()
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">");
        // One over the limit even if the root element is not counted.
        for (int i = 0; i < SvgParser.MaxElements + 1; i++) sb.Append("<circle r=\"1\"/>");
        sb.Append("</svg>");
        var e = Assert.Throws<FormatException>(() => SvgParser.Parse(sb.ToString()));
        Assert.Contains("elements", e.Message);
    }
}
