/*
 * Splits label mark-up into plain text and a list of styled spans that index into that text. Parse
 * scans once from left to right, keeping a bold depth and a stack of open colours, and closes the
 * current span whenever a recognised tag is met. TryColor decides whether a colour tag is valid,
 * so a tag with an unknown colour stays visible in the text.
 */
using System.Text;

namespace Engine.Typography;

/// <summary>A stretch of plain text with one style.</summary>
public readonly record struct TextSpan(int start, int length, bool bold, Color color);

/// <summary>
/// The small mark-up of labels: &lt;b&gt;..&lt;/b&gt; and &lt;color=NAME|#RRGGBB|#RRGGBBAA&gt;..&lt;/color&gt;, nestable.
/// Anything else, and closing tags with nothing open, stay in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>Strips the tags and fills <paramref name="spans"/> with the styled stretches of the result
    /// (empty stretches are left out).</summary>
    public static string Parse(string source, Color baseColor, bool baseBold, List<TextSpan> spans)
    {
        spans.Clear();
        var sb = new StringBuilder(source.Length);
        var colors = new List<Color>();
        int boldDepth = 0;
        // Counts in output characters, not source characters, because tags are stripped.
        int spanStart = 0;
        bool curBold = baseBold;
        Color curColor = baseColor;

        // Must run before the style changes, so the text gathered so far keeps its old style.
        // "a<b>c</b>" gives spans (0, 1) plain and (1, 1) bold.
        void Flush()
        {
            if (sb.Length > spanStart) spans.Add(new TextSpan(spanStart, sb.Length - spanStart, curBold, curColor));
            spanStart = sb.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            int close = ch == '<' ? source.IndexOf('>', i + 1) : -1;
            if (close > 0)
            {
                var tag = source.AsSpan(i + 1, close - i - 1);
                bool handled = true;
                if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
                {
                    Flush();
                    boldDepth++;
                }
                else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && boldDepth > 0)
                {
                    Flush();
                    // Bold and colour are tracked separately, so their tags may overlap without
                    // being properly nested.
                    boldDepth--;
                }
                else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..], out var c))
                {
                    Flush();
                    colors.Add(c);
                }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                {
                    Flush();
                    colors.RemoveAt(colors.Count - 1);
                }
                else handled = false;

                if (handled)
                {
                    // With baseBold set, bold tags are still stripped but change nothing visible.
                    curBold = baseBold || boldDepth > 0;
                    curColor = colors.Count > 0 ? colors[^1] : baseColor;
                    i = close + 1;
                    continue;
                }
            }
            // Only the '<' of an unrecognised tag is copied, and scanning resumes right after it.
            // In "<x<b>" the first try reads "x<b" and fails, yet the later <b> is still found.
            sb.Append(ch);
            i++;
        }
        // Tags left open simply apply up to the end of the text.
        Flush();
        return sb.ToString();
    }

    /// <summary>A colour by name (the common web names) or as #RRGGBB / #RRGGBBAA, optionally in quotes.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim();
        // Quotes go only as a matching pair; spaces inside them are kept and would make a name
        // fail.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value.ToString(), out color);
        foreach (var (name, rgb) in Named)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                // The casts keep the low byte of each shift: 0xFFA500 gives 255, 165, 0.
                color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
                return true;
            }
        }
        color = default;
        return false;
    }

    /// <summary>
    /// Packed as 0xRRGGBB and searched in order, ignoring case.
    /// </summary>
    private static readonly (string, int)[] Named =
    {
        ("red", 0xFF0000), ("orange", 0xFFA500), ("yellow", 0xFFFF00), ("green", 0x008000), ("lime", 0x00FF00),
        ("blue", 0x0000FF), ("lightblue", 0xADD8E6), ("darkblue", 0x0000A0), ("navy", 0x000080), ("cyan", 0x00FFFF),
        ("aqua", 0x00FFFF), ("teal", 0x008080), ("magenta", 0xFF00FF), ("fuchsia", 0xFF00FF), ("purple", 0x800080),
        ("brown", 0xA52A2A), ("maroon", 0x800000), ("olive", 0x808000), ("white", 0xFFFFFF), ("black", 0x000000),
        ("grey", 0x808080), ("gray", 0x808080), ("silver", 0xC0C0C0),
    };
}
