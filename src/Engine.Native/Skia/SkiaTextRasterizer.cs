/*
 * Turns a text request into a measured size or an RGBA image. Measure, Render and VisualClusters
 * take the same path: Style fixes the text and its spans, Layout cuts it into paragraphs and
 * wrapped lines, and ShapeLine shapes each line from the pieces that VisualItems and Itemize give
 * it. Every shaped run holds a native font, so whoever calls Layout must hand the lines to
 * DisposeLines when done. The font library's caches and the bidiRuns list are shared between calls
 * without a lock, so use an instance from one thread at a time.
 */
using System.Runtime.InteropServices;
using Engine.Native.Icu;
using Engine.Typography;
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Engine.Native.Skia;

/// <summary>
/// Shapes text with HarfBuzz and draws it with Skia. Each line is split into directional runs in visual order by the
/// Unicode bidirectional algorithm (ICU, <see cref="IcuBidi"/>), then by style and by which font has the glyphs;
/// each piece is shaped with its own font and direction. Without ICU a paragraph that starts right to left lays its
/// runs out from the right.
/// </summary>
public sealed class SkiaTextRasterizer : ITextRasterizer, IDisposable
{
    private readonly FontLibrary fonts;
    /// <summary>
    /// True only when the constructor made the library itself. A library passed in stays the
    /// caller's to dispose, and must outlive this object.
    /// </summary>
    private readonly bool ownsFonts;

    public SkiaTextRasterizer(FontLibrary? fonts = null)
    {
        ownsFonts = fonts == null;
        this.fonts = fonts ?? new FontLibrary();
    }

    public FontLibrary Fonts => fonts;

    public void Dispose()
    {
        if (ownsFonts) fonts.Dispose();
    }

    /// <summary>
    /// One piece shaped with one font. The glyphs, points and clusters arrays run in parallel, one
    /// entry per glyph, and color applies only while glyphColors is null.
    /// </summary>
    private sealed class ShapedRun
    {
        /// <summary>
        /// Owned by the run and freed by DisposeLines; the typeface behind it belongs to the font
        /// library.
        /// </summary>
        public required SKFont font;
        public required ushort[] glyphs;
        public required SKPoint[] points; // relative to the run's start
        public required uint[] clusters;  // the source index of each glyph
        public float width;
        public Color color;
        public Color[]? glyphColors;      // one per glyph when the run changes colour inside

    }

    /// <summary>
    /// Runs stand in the order drawn, left to right, and width is the sum of theirs.
    /// </summary>
    private sealed class Line
    {
        public readonly List<ShapedRun> runs = new();
        public float width;
    }

    /// <summary>
    /// The spans index into this text, which for rich text is what the parser returned and not the
    /// request's own string. Cluster values count in it too.
    /// </summary>
    private readonly struct StyledText
    {
        public readonly string text;
        public readonly List<TextSpan> spans;
        public StyledText(string text, List<TextSpan> spans) { this.text = text; this.spans = spans; }
    }

    /// <summary>
    /// Plain text gets one span over its full length, so the layout code can treat both kinds
    /// alike.
    /// </summary>
    private StyledText Style(in TextRequest request)
    {
        var s = request.settings;
        var spans = new List<TextSpan>();
        bool bold = s.fontStyle == FontStyle.Bold;
        if (s.richText) return new StyledText(RichText.Parse(request.text, s.color, bold, spans), spans);
        spans.Add(new TextSpan(0, request.text.Length, bold, s.color));
        return new StyledText(request.text, spans);
    }

    /// <summary>
    /// Skia's ascent is negative above the baseline, so subtracting it adds: ascent -16, descent 4
    /// and leading 0 give 20, and a lineSpacing of 1.5 makes that 30. Zero or negative spacing
    /// counts as 1. The regular face sets the height for the whole text, so bold or fallback glyphs
    /// do not move the lines.
    /// </summary>
    private (float ascent, float lineHeight) LineMetrics(in TextSettings s, int size)
    {
        using var f = new SKFont(fonts.Resolve(s.font, false), size);
        f.GetFontMetrics(out var m);
        float natural = m.Descent - m.Ascent + m.Leading;
        return (-m.Ascent, natural * (s.lineSpacing <= 0 ? 1 : s.lineSpacing));
    }

    /// <summary>
    /// Counts every line, even those Render would drop for lack of box height. Empty text still
    /// lays out as one line, so its height is one line height.
    /// </summary>
    public TextMetrics Measure(in TextRequest request, int fontSize)
    {
        var styled = Style(request);
        var lines = Layout(styled, request.settings, fontSize);
        var (_, lh) = LineMetrics(request.settings, fontSize);
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.width);
        DisposeLines(lines);
        return new TextMetrics(MathF.Ceiling(w), lines.Count * lh, lines.Count);
    }

    public TextImage Render(in TextRequest request, int fontSize)
    {
        var s = request.settings;
        var styled = Style(request);
        var lines = Layout(styled, s, fontSize);
        var (ascent, lh) = LineMetrics(s, fontSize);
        try
        {
            int shown = lines.Count;
            // Without overflow only whole lines are kept, but at least one: a box of 50 with lines
            // of 20 shows 2. The 0.01 keeps a box of exactly two lines from losing one to float
            // rounding.
            if (!s.verticalOverflow && s.boxHeight > 0)
                shown = Math.Clamp((int)MathF.Floor((s.boxHeight + 0.01f) / lh), 1, Math.Max(1, lines.Count));
            shown = Math.Min(shown, lines.Count);

            float contentW = 0;
            for (int i = 0; i < shown; i++) contentW = Math.Max(contentW, lines[i].width);
            // A box size of zero or less means the box takes the size of the shown lines.
            float boxW = s.boxWidth > 0 ? s.boxWidth : MathF.Ceiling(contentW);
            float blockH = shown * lh;
            float boxH = s.boxHeight > 0 ? s.boxHeight : MathF.Ceiling(blockH);
            boxW = Math.Max(1, boxW);
            boxH = Math.Max(1, boxH);

            // Alignment is read as nine cells counted row by row: 5 gives column 2 and row 1,
            // which is right and middle.
            int col = (int)s.alignment % 3, row = (int)s.alignment / 3;
            // A block taller than its box gets a negative top when centred or bottom aligned: box
            // 30 and block 40 centred give -5. The bounds below take that in, so the image grows
            // instead of cutting the text.
            float top = row switch { 0 => 0, 1 => (boxH - blockH) / 2, _ => boxH - blockH };
            // Line positions in box space, and the region they cover together with the box.
            float minX = 0, minY = Math.Min(0, top), maxX = boxW, maxY = Math.Max(boxH, top + blockH);
            var lineX = new float[shown];
            for (int i = 0; i < shown; i++)
            {
                float lw = lines[i].width;
                // An over-wide line sticks out in the same way: 120 centred in a box of 100 starts
                // at -10 and ends at 110, and minX and maxX widen to match.
                lineX[i] = col switch { 0 => 0, 1 => (boxW - lw) / 2, _ => boxW - lw };
                minX = Math.Min(minX, lineX[i]);
                maxX = Math.Max(maxX, lineX[i] + lw);
            }
            float outlinePad = s.outline ? Math.Max(Math.Abs(s.outlineDistance.X), Math.Abs(s.outlineDistance.Y)) : 0;
            // Room for ink that reaches past a glyph's advance or the line, plus the outline's
            // shift. Size 20 with an outline of 2 gives 8 on each side.
            float pad = MathF.Ceiling(fontSize * 0.25f + outlinePad) + 1;
            int width = (int)MathF.Ceiling(maxX - minX + 2 * pad);
            int height = (int)MathF.Ceiling(maxY - minY + 2 * pad);
            // Moves box space into image pixels. minX and minY are never above zero, so the box
            // starts at least pad pixels in.
            float ox = pad - minX, oy = pad - minY;

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create a text surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };

            // Draws every shown line shifted by dx, dy. A colour in only replaces all run and
            // glyph colours, which is how the outline copies become one flat colour.
            void DrawAll(float dx, float dy, Color? only)
            {
                for (int i = 0; i < shown; i++)
                {
                    float x = ox + lineX[i] + dx, baseline = oy + top + i * lh + ascent + dy;
                    foreach (var run in lines[i].runs)
                    {
                        var colours = only == null ? run.glyphColors : null;
                        // Glyphs of one colour at a time; a run shaped as a whole keeps its joining and ligatures.
                        for (int g = 0; g < run.glyphs.Length;)
                        {
                            int n = 1;
                            // Takes the longest stretch of equal colour from g on, or the whole
                            // run when it has no colours of its own. Colours A A B are drawn as
                            // two glyphs, then one.
                            if (colours != null) while (g + n < run.glyphs.Length && colours[g + n] == colours[g]) n++;
                            else n = run.glyphs.Length;
                            paint.Color = ToSk(only ?? (colours != null ? colours[g] : run.color));
                            using var builder = new SKTextBlobBuilder();
                            builder.AddPositionedRun(run.glyphs.AsSpan(g, n), run.font, run.points.AsSpan(g, n));
                            using var blob = builder.Build();
                            if (blob != null) canvas.DrawText(blob, x, baseline, paint);
                            g += n;
                        }
                        x += run.width;
                    }
                }
            }

            // The four diagonal copies must come before the fill pass, which covers their middle
            // and leaves only the rim.
            if (s.outline)
            {
                float dx = s.outlineDistance.X, dy = -s.outlineDistance.Y; // y up in settings, down here
                DrawAll(dx, dy, s.outlineColor);
                DrawAll(dx, -dy, s.outlineColor);
                DrawAll(-dx, dy, s.outlineColor);
                DrawAll(-dx, -dy, s.outlineColor);
            }
            DrawAll(0, 0, null);

            var rgba = new byte[width * height * 4];
            // The surface holds premultiplied colour; asking for Unpremul makes Skia divide the
            // alpha out while copying, so the returned bytes are straight alpha.
            var outInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // ReadPixels writes through a raw address, so the array is pinned for the copy and
            // released even if the read fails.
            var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            try
            {
                if (!surface.ReadPixels(outInfo, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                    throw new InvalidOperationException("cannot read text pixels");
            }
            finally { handle.Free(); }
            // The rectangle says where the box lies inside the larger image, so a caller can line
            // up the box and let margin and overhang fall outside it.
            return new TextImage(rgba, width, height, new Rect(ox, oy, boxW, boxH));
        }
        finally
        {
            DisposeLines(lines);
        }
    }

    /// <summary>The source index of every glyph of each line, left to right as drawn.</summary>
    internal List<int[]> VisualClusters(in TextRequest request, int fontSize)
    {
        var lines = Layout(Style(request), request.settings, fontSize);
        try
        {
            var result = new List<int[]>();
            foreach (var line in lines)
            {
                var order = new List<(float x, int cluster)>();
                float x = 0;
                foreach (var run in line.runs)
                {
                    for (int g = 0; g < run.glyphs.Length; g++) order.Add((x + run.points[g].X, (int)run.clusters[g]));
                    x += run.width;
                }
                // Sorting by x is needed because a run's glyphs need not be stored in the order of
                // their positions. The sort is stable, so glyphs at the same x keep their shaping
                // order.
                result.Add(order.OrderBy(o => o.x).Select(o => o.cluster).ToArray());
            }
            return result;
        }
        finally { DisposeLines(lines); }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte, so 0.5 becomes 128; the clamp keeps
    /// components outside 0 to 1 from wrapping round.
    /// </summary>
    private static SKColor ToSk(Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    private static void DisposeLines(List<Line> lines)
    {
        foreach (var l in lines) foreach (var r in l.runs) r.font.Dispose();
    }

    // ---- layout ------------------------------------------------------------------------------------------------

    private List<Line> Layout(in StyledText styled, in TextSettings s, int size)
    {
        var text = styled.text;
        var lines = new List<Line>();
        bool wrap = s.wordWrap && s.boxWidth > 0;
        int p = 0;
        // The test is <= so that a closing newline yields a last empty line: "a\n" gives "a" and
        // "". Empty text gives one line for the same reason.
        while (p <= text.Length)
        {
            int nl = text.IndexOf('\n', p);
            int end = nl < 0 ? text.Length : nl;
            int lineEnd = end;
            if (lineEnd > p && text[lineEnd - 1] == '\r') lineEnd--;
            // Found once for the paragraph, so wrapped lines keep its direction even when one of
            // them starts with text of the other.
            int level = ParagraphLevel(text, p, lineEnd);
            if (wrap) BreakParagraph(styled, s, size, p, lineEnd, level, lines);
            else lines.Add(ShapeLine(styled, s, size, p, lineEnd, level));
            if (nl < 0) break;
            p = nl + 1;
        }
        return lines;
    }

    /// <summary>
    /// Greedy wrapping: fill a line until the next character would pass the box, then cut at the
    /// last allowed break. With advances of 10 and a box of 40, "aa bb" overflows at the second b,
    /// goes back to the break at 3, and gives "aa" and "bb".
    /// </summary>
    private void BreakParagraph(in StyledText styled, in TextSettings s, int size, int start, int end, int level, List<Line> lines)
    {
        var text = styled.text;
        if (end <= start) { lines.Add(ShapeLine(styled, s, size, start, end, level)); return; }
        // Advance of each UTF-16 unit from one shaping of the whole paragraph; lines are shaped again on their own.
        var adv = new float[end - start];
        var whole = ShapeLine(styled, s, size, start, end, level, adv);
        // This line served only to fill adv, so its fonts are freed at once.
        DisposeLines(new List<Line> { whole });
        float limit = s.boxWidth + 0.01f;

        int lineStart = start;
        while (lineStart < end)
        {
            float w = 0;
            int lastBreak = -1;
            int i = lineStart;
            while (i < end)
            {
                int n = char.IsSurrogatePair(text, i) ? 2 : 1;
                float a = adv[i - start] + (n == 2 ? adv[i + 1 - start] : 0);
                bool space = char.IsWhiteSpace(text[i]);
                // White space never overflows, so spaces may hang past the edge. The i > lineStart
                // test lets one character through however narrow the box, without which the loop
                // would not advance.
                if (!space && w + a > limit && i > lineStart) break;
                w += a;
                i += n;
                if (i < end && CanBreakBefore(text, i)) lastBreak = i;
            }
            int cut;
            if (i >= end) cut = end;
            else if (lastBreak > lineStart) cut = lastBreak;
            else cut = GraphemeBoundaryAtOrBefore(text, i, lineStart);
            // Trailing spaces are left out of the shaped line, so they do not shift centred or
            // right-aligned text.
            int visibleEnd = cut;
            while (visibleEnd > lineStart && char.IsWhiteSpace(text[visibleEnd - 1])) visibleEnd--;
            lines.Add(ShapeLine(styled, s, size, lineStart, visibleEnd, level));
            lineStart = cut;
            while (lineStart < end && char.IsWhiteSpace(text[lineStart]) && lineStart > start) lineStart++;
        }
    }

    /// <summary>Break after spaces, and between CJK characters except before closing punctuation.</summary>
    private static bool CanBreakBefore(string t, int i)
    {
        // Needs i of at least 1. Refusing a break before white space puts the break after the last
        // space of a stretch.
        char prev = t[i - 1], cur = t[i];
        if (char.IsWhiteSpace(cur)) return false;
        if (char.IsWhiteSpace(prev)) return true;
        if ("、。，．！？」』）〕】〉》ー・：；".Contains(cur)) return false;
        return IsCjk(prev) || IsCjk(cur);
    }

    /// <summary>
    /// Covers kana, ideographs, CJK punctuation and full-width forms. Hangul syllables lie outside
    /// these ranges, so Korean text wraps at its spaces.
    /// </summary>
    private static bool IsCjk(char c) =>
        (c >= 0x3040 && c <= 0x30FF) || (c >= 0x3400 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF) ||
        (c >= 0x3000 && c <= 0x303F) || (c >= 0xFF00 && c <= 0xFFEF);

    /// <summary>A cut inside an over-long word: never splits a surrogate pair or a base from its marks, and always
    /// moves forward.</summary>
    private static int GraphemeBoundaryAtOrBefore(string t, int i, int lineStart)
    {
        // Steps back while the unit at j belongs to the character before it. With a base at 4, its
        // mark at 5 and i at 5, the cut becomes 4.
        int j = i;
        while (j > lineStart + 1 && (char.IsLowSurrogate(t[j]) || FontLibrary.IsMark(char.ConvertToUtf32(t, char.IsLowSurrogate(t[j]) ? j - 1 : j))))
            j--;
        if (j <= lineStart)
        {
            j = lineStart + (char.IsSurrogatePair(t, lineStart) ? 2 : 1);
            while (j < t.Length && FontLibrary.IsMark(char.ConvertToUtf32(t, j))) j++;
        }
        return j;
    }

    /// <summary>
    /// A half-open range of the styled text with one face, weight and direction. Its colour is only
    /// the starting one; GlyphColours settles each glyph.
    /// </summary>
    private readonly struct Item
    {
        public readonly int start, end;
        public readonly SKTypeface face;
        public readonly bool bold;
        public readonly Color color;
        public readonly bool rtl;
        public Item(int start, int end, SKTypeface face, bool bold, Color color, bool rtl)
        {
            this.start = start; this.end = end; this.face = face; this.bold = bold; this.color = color; this.rtl = rtl;
        }
    }

    /// <summary>The paragraph's base level (1 right to left): from its first strong character, by the bidirectional
    /// algorithm when ICU is there.</summary>
    private static int ParagraphLevel(string text, int start, int end)
    {
        if (IcuBidi.Available) return IcuBidi.ParagraphLevel(text.AsSpan(start, end - start));
        // Digits, spaces and punctuation are passed over, so "12 abc" is left to right. The IsRtl
        // test comes first because Hebrew and Arabic letters are letters to IsLetter as well. Text
        // with no letters gives 0.
        for (int i = start; i < end; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (FontLibrary.IsRtl(cp)) return 1;
            if (char.IsLetter(text, i)) return 0;
        }
        return 0;
    }

    /// <summary>
    /// Scratch list that VisualItems hands to ICU for each line and reads straight after.
    /// </summary>
    private readonly List<BidiRun> bidiRuns = new();

    /// <summary>The line's pieces in visual order, each with its direction.</summary>
    private List<Item> VisualItems(in StyledText styled, in TextSettings s, int start, int end, int level)
    {
        if (!IcuBidi.Available)
        {
            var items = Itemize(styled, s, start, end);
            // Pieces arrive in reading order; reversing them puts the first one rightmost.
            if (level == 1) items.Reverse();
            return items;
        }
        var result = new List<Item>();
        IcuBidi.VisualRuns(styled.text.AsSpan(start, end - start), (byte)level, bidiRuns);
        foreach (var run in bidiRuns)
        {
            // ICU saw only the line's slice, so its run positions count from the line's start and
            // need start added.
            var pieces = Itemize(styled, s, start + run.start, start + run.start + run.length);
            if (run.rtl) pieces.Reverse();
            // The run's direction replaces the one Itemize worked out from the characters, which
            // counts only when ICU is missing.
            foreach (var p in pieces) result.Add(new Item(p.start, p.end, p.face, p.bold, p.color, run.rtl));
        }
        return result;
    }

    /// <summary>Shapes text[start..end) into one line. When <paramref name="advances"/> is given, it receives each
    /// UTF-16 unit's share of the advance (index relative to <paramref name="start"/>).</summary>
    private Line ShapeLine(in StyledText styled, in TextSettings s, int size, int start, int end, int level, float[]? advances = null)
    {
        var text = styled.text;
        var items = VisualItems(styled, s, start, end, level);

        var line = new Line();
        foreach (var it in items)
        {
            // Kept by the run after this method returns, so it is not disposed here. Embolden
            // thickens the strokes only where bold is wanted and the face has no bold outlines.
            var font = new SKFont(it.face, size)
            {
                Subpixel = true,
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.None,
                Embolden = it.bold && !fonts.IsBoldFace(it.face),
            };
            using var buffer = new HB.Buffer();
            // Passing the whole text with a range, not a substring, makes the clusters index into
            // the full text; GlyphColours and the advances below rely on that.
            buffer.AddUtf16(text, it.start, it.end - it.start);
            // Set before the guess, which fills in only what is still unset, so the script is
            // guessed but the direction stays.
            buffer.Direction = it.rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
            buffer.GuessSegmentProperties();
            var result = fonts.ShaperFor(it.face).Shape(buffer, 0, 0, font);
            var glyphs = new ushort[result.Codepoints.Length];
            // After shaping, the codepoints hold glyph ids, which fit in 16 bits.
            for (int g = 0; g < glyphs.Length; g++) glyphs[g] = (ushort)result.Codepoints[g];
            var run = new ShapedRun { font = font, glyphs = glyphs, points = result.Points, clusters = result.Clusters, width = result.Width, color = it.color };
            run.glyphColors = GlyphColours(styled.spans, result.Clusters, it.color);
            line.runs.Add(run);
            line.width += run.width;

            if (advances != null)
            {
                var pts = result.Points;
                var clusters = result.Clusters;
                for (int g = 0; g < pts.Length; g++)
                {
                    // A glyph's advance is the distance to the next one, or to the run's width for
                    // the last: points 0, 12, 20 and width 31 give 12, 8 and 11.
                    float next = g + 1 < pts.Length ? pts[g + 1].X : result.Width;
                    int k = (int)clusters[g] - start;
                    // Filed by cluster, since right-to-left glyphs come in falling text order.
                    // Glyphs sharing a cluster add up, and a ligature puts its whole advance on
                    // its first unit and leaves the others at 0.
                    if (k >= 0 && k < advances.Length) advances[k] += next - pts[g].X;
                }
            }
        }
        return line;
    }

    /// <summary>Each glyph's colour from the span its cluster starts in; null when the whole run has one.</summary>
    private static Color[]? GlyphColours(List<TextSpan> spans, uint[] clusters, Color runColour)
    {
        if (spans.Count < 2) return null;
        Color[]? colours = null;
        int si = 0;
        for (int g = 0; g < clusters.Length; g++)
        {
            int k = (int)clusters[g];
            // Clusters fall in a right-to-left run, so the search restarts from the first span
            // whenever it has gone too far.
            if (k < spans[si].start) si = 0;
            while (si + 1 < spans.Count && k >= spans[si].start + spans[si].length) si++;
            var c = spans[si].color;
            if (colours == null && c == runColour) continue;
            // The array is made at the first glyph that differs from the run's colour, and the
            // glyphs before it are filled in with that colour.
            if (colours == null)
            {
                colours = new Color[clusters.Length];
                Array.Fill(colours, runColour, 0, g);
            }
            colours[g] = c;
        }
        return colours;
    }

    /// <summary>Stretches of one weight: colour changes do not cut the text into pieces shaped apart, so letters
    /// of different colours still join and kern.</summary>
    private static List<TextSpan> WeightRuns(List<TextSpan> spans)
    {
        // Joins only touching spans of equal weight and keeps the first one's colour: regular 0 to
        // 3, regular 3 to 5 and bold 5 to 9 become regular 0 to 5 and bold 5 to 9.
        var merged = new List<TextSpan>(spans.Count);
        foreach (var span in spans)
        {
            if (merged.Count > 0 && merged[^1].bold == span.bold && merged[^1].start + merged[^1].length == span.start)
                merged[^1] = merged[^1] with { length = merged[^1].length + span.length };
            else merged.Add(span);
        }
        return merged;
    }

    /// <summary>
    /// Cuts a stretch into pieces in text order, with a new piece at each change of weight or face.
    /// </summary>
    private List<Item> Itemize(in StyledText styled, in TextSettings s, int start, int end)
    {
        var text = styled.text;
        var items = new List<Item>();
        foreach (var span in styled.spans.Count < 2 ? styled.spans : WeightRuns(styled.spans))
        {
            int a = Math.Max(start, span.start), b = Math.Min(end, span.start + span.length);
            if (a >= b) continue;
            var preferred = fonts.Resolve(s.font, span.bold);
            SKTypeface? face = null;
            int runStart = a;
            bool rtl = false;
            for (int i = a; i < b;)
            {
                int cp = char.ConvertToUtf32(text, i);
                int n = char.IsSurrogatePair(text, i) ? 2 : 1;
                SKTypeface pick;
                // A mark stays with the current face even if that lacks it, so base and mark are
                // shaped together. A neutral stays when the face has it, so a space between two
                // Hebrew words need not split them. Other characters try the preferred face first,
                // and one that no face has keeps the current face.
                if (face != null && (FontLibrary.IsMark(cp) || (FontLibrary.IsNeutral(cp) && fonts.Has(face, cp))))
                    pick = face;
                else
                    pick = fonts.FaceFor(cp, face != null && FontLibrary.IsNeutral(cp) ? face : preferred, span.bold) ?? face ?? preferred;
                if (face == null) { face = pick; rtl = FontLibrary.IsRtl(cp); }
                else if (pick != face)
                {
                    items.Add(new Item(runStart, i, face, span.bold, span.color, rtl));
                    face = pick;
                    runStart = i;
                    rtl = FontLibrary.IsRtl(cp);
                }
                else if (!rtl && FontLibrary.IsRtl(cp)) rtl = true;
                i += n;
            }
            // Closes the last piece, which no change of face has ended.
            if (face != null) items.Add(new Item(runStart, b, face, span.bold, span.color, rtl));
        }
        return items;
    }
}
