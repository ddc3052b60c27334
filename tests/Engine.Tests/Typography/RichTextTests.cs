/*
 * Checks how RichText.Parse turns marked-up text into plain text plus styled spans. Each case
 * hands Parse a list to fill, then flattens the spans into one string so that text, boldness and
 * colour are compared together. Unknown tags and stray closing tags have to stay in the text as
 * typed.
 */
using Engine.Typography;

namespace Engine.Tests.Typography;

public sealed class RichTextTests
{
    // Spans written as "text|b|rrggbb" joined by ';'.
    [Theory]
    [InlineData("plain", "plain", "plain|-|000000")]
    [InlineData("a<b>bold</b>c", "aboldc", "a|-|000000;bold|b|000000;c|-|000000")]
    [InlineData("<color=red>R</color>x", "Rx", "R|-|ff0000;x|-|000000")]
    [InlineData("<color=#00FF00>G</color>", "G", "G|-|00ff00")]
    [InlineData("<color=orange><b>O</b></color>", "O", "O|b|ffa500")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "abc", "a|-|ff0000;b|-|0000ff;c|-|ff0000")]
    [InlineData("<b>open", "open", "open|b|000000")]
    [InlineData("x</b>y", "x</b>y", "x</b>y|-|000000")]
    [InlineData("<i>no</i>", "<i>no</i>", "<i>no</i>|-|000000")]
    [InlineData("<color=nope>z</color>", "<color=nope>z</color>", "<color=nope>z</color>|-|000000")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0|-|000000")]
    [InlineData("<b></b>", "", "")]
    public void Parse_strips_known_tags_and_styles_the_spans(string source, string plain, string expected)
    {
        var spans = new List<TextSpan>();
        var text = RichText.Parse(source, Color.black, false, spans);
        Assert.Equal(plain, text);
        // Spans index the returned text, not the source: in the second case the bold span starts
        // at 1 with length 4.
        var got = string.Join(";", spans.Select(s =>
            $"{text.Substring(s.start, s.length)}|{(s.bold ? "b" : "-")}|{Hex(s.color)}"));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Rounding comes before the cast because a channel such as 165 / 255 can land just under 165
    /// after scaling, and the cast alone would cut it to 164.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.r * 255):x2}{(int)MathF.Round(c.g * 255):x2}{(int)MathF.Round(c.b * 255):x2}";
}
