using System.Globalization;
using System.Text;
using Engine.Native.Icu;
using Engine.Native.Skia;
using Engine.Typography;

namespace Engine.Native.Tests.Text;

/// <summary>ICU's bidirectional algorithm as we call it, against the standard's own cases (BidiCharacterTest.txt
/// from Debian's unicode-data, installed by scripts/setup.sh --test-tools).</summary>
public sealed class BidiConformanceTests
{
    private const string DataFile = "/usr/share/unicode/BidiCharacterTest.txt";

    [Fact]
    public void Every_case_of_the_standard_gets_its_paragraph_level_levels_and_order()
    {
        Assert.True(File.Exists(DataFile), DataFile + " is missing: scripts/setup.sh --test-tools installs unicode-data");
        Assert.True(IcuBidi.Available, "ICU: " + IcuBidi.Description);
        int cases = 0;
        var failures = new List<string>();
        var text = new StringBuilder();
        var unitOf = new List<int>();
        var cpOfUnit = new List<int>();
        byte[] levels = new byte[256];
        int[] map = new int[256];
        foreach (var raw in File.ReadLines(DataFile))
        {
            if (raw.Length == 0 || raw[0] == '#') continue;
            var f = raw.Split(';');
            text.Clear();
            unitOf.Clear();
            cpOfUnit.Clear();
            var cps = f[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < cps.Length; i++)
            {
                unitOf.Add(text.Length);
                string s = char.ConvertFromUtf32(int.Parse(cps[i], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                foreach (var _ in s) cpOfUnit.Add(i);
                text.Append(s);
            }
            byte paragraph = f[1] switch { "0" => 0, "1" => 1, _ => IcuBidi.DefaultLtr };
            var expectedLevels = f[3].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var expectedOrder = f[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            cases++;
            string str = text.ToString();
            if (!IcuBidi.Resolve(str, paragraph, levels, map, out int got))
            {
                failures.Add(raw + " -> ICU failed");
                continue;
            }
            string? fault = null;
            if (got != int.Parse(f[2], CultureInfo.InvariantCulture)) fault = "paragraph level " + got;
            for (int i = 0; fault == null && i < cps.Length; i++)
                if (expectedLevels[i] != "x" && levels[unitOf[i]] != int.Parse(expectedLevels[i], CultureInfo.InvariantCulture))
                    fault = "level of " + i + " is " + levels[unitOf[i]];
            if (fault == null)
            {
                // Visual order over code points, leaving out what the standard removes (X9).
                var order = new List<int>();
                for (int v = 0; v < str.Length; v++)
                {
                    int cp = cpOfUnit[map[v]];
                    if (expectedLevels[cp] == "x" || (order.Count > 0 && order[^1] == cp)) continue;
                    order.Add(cp);
                }
                if (!order.SequenceEqual(expectedOrder)) fault = "order " + string.Join(' ', order);
            }
            if (fault != null && !known.Contains(raw)) failures.Add(raw + " -> " + fault);
        }
        Assert.True(cases > 90000, "only " + cases + " cases read");
        Assert.True(failures.Count == 0, failures.Count + " of " + cases + " cases differ, first: " + string.Join("\n", failures.Take(10)));
    }

    // The few cases where the ICU the tests run on is known to part from the standard; a newer ICU may pass them.
    private static readonly HashSet<string> known = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", "text", "icu-bidi-divergences.txt"))
        .Where(l => l.Length > 0 && l[0] != '#').ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void Only_a_handful_of_rare_cases_part_from_the_standard()
    {
        // Each a combination a game text never holds; the list must not grow into a way to hide faults.
        Assert.InRange(known.Count, 1, 40);
        Assert.All(known, l => Assert.Equal(5, l.Split(';').Length));
    }

    [Theory]
    // The download message of an Arabic table: the digits stay in their own order inside the right-to-left line.
    // The number and the unit are two left-to-right runs; the space between them takes the line's direction.
    [InlineData("يرجى الانتظار 1.47/3 Mb", 1, new[] { "L:21-23", "R:20-21", "L:14-20", "R:0-14" })]
    [InlineData("الإصدار 2.1.0", 1, new[] { "L:8-13", "R:0-8" })]
    [InlineData("Hello Animals - مرحبًا", 0, new[] { "L:0-16", "R:16-22" })]
    [InlineData("إغلاق خلال 3", 1, new[] { "L:11-12", "R:0-11" })]
    public void A_mixed_line_splits_into_runs_in_visual_order(string line, int paragraph, string[] expected)
    {
        var runs = new List<BidiRun>();
        int level = IcuBidi.ParagraphLevel(line);
        Assert.Equal(paragraph, level);
        IcuBidi.VisualRuns(line, (byte)level, runs);
        Assert.Equal(expected, runs.Select(r => (r.rtl ? "R:" : "L:") + r.start + "-" + (r.start + r.length)));
    }

    public static TheoryData<string, int[]> DrawnLines() => new()
    {
        // Arabic, then a count: the letters right to left, the digits left to right at the far left.
        { "إغلاق خلال 123", new[] { 11, 12, 13 } },
        // Hebrew with a version number and a Latin name inside.
        { "גרסה 2.10 של Nimbo", new[] { 5, 6, 7, 8 } },
        // A left-to-right line with Arabic words keeps the Latin order around them.
        { "Hello مرحبا 42", new[] { 12, 13 } },
    };

    [Theory]
    [MemberData(nameof(DrawnLines))]
    public void Digits_and_latin_inside_a_right_to_left_line_are_drawn_in_reading_order(string line, int[] inOrder)
    {
        using var rasterizer = new SkiaTextRasterizer();
        var clusters = rasterizer.VisualClusters(new TextRequest(line, new TextSettings { fontSize = 30 }), 30).Single();
        var positions = inOrder.Select(i => Array.IndexOf(clusters, i)).ToArray();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.Equal(Enumerable.Range(positions[0], positions.Length), positions);
        // The first right-to-left letter is drawn right of everything that follows it in the same run.
        int firstRtl = Enumerable.Range(0, line.Length).First(i => line[i] >= 0x0590 && line[i] <= 0x08FF);
        int nextRtl = firstRtl + 1;
        Assert.True(Array.IndexOf(clusters, firstRtl) > Array.IndexOf(clusters, nextRtl));
    }
}
