/*
 * Checks text rendering end to end: font coverage, measured layout, and the pixels of finished
 * textures. A Skia rasterizer is installed into the static TextSystem before each test case and
 * taken out again afterwards, so the tests share that one slot. Layout tests ask the rasterizer
 * for measurements directly, while the others request a texture from TextSystem and read its bytes
 * as rows of four-byte RGBA pixels with straight alpha. The helpers at the end reduce those pixels
 * to an ink count or a centre of ink, or build and save an image to look at.
 */
using System.Runtime.InteropServices;
using Engine.Native.Skia;
using Engine.Typography;
using SkiaSharp;

namespace Engine.Native.Tests.Text;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose bracket every
/// single case with a fresh rasterizer.
/// </summary>
public sealed class TextRenderingTests : IDisposable
{
    // Every language the game offers, named in its own script (Chinese in both written forms).
    public static readonly string[] LanguageNames =
    {
        "العربية", "Беларуская", "Català", "中文(简体)", "中文(繁體)", "Čeština", "Dansk", "Nederlands", "English",
        "Suomi", "Français", "Deutsch", "Ελληνικά", "עברית", "Bahasa Indonesia", "Italiano", "日本語", "한국어",
        "Norsk", "Polski", "Português", "Română", "Русский", "Español", "Svenska", "ไทย", "Türkçe", "Українська",
        "Tiếng Việt", "हिन्दी",
    };

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in LanguageNames) d.Add(n);
        return d;
    }

    private readonly SkiaTextRasterizer rasterizer;

    public TextRenderingTests()
    {
        rasterizer = new SkiaTextRasterizer();
        TextSystem.Install(rasterizer);
    }

    /// <summary>
    /// The order matters: TextSystem lets go of the rasterizer first, so the static slot does not
    /// still point at it once it is disposed.
    /// </summary>
    public void Dispose()
    {
        TextSystem.Install(null);
        rasterizer.Dispose();
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_language_name_has_a_font_with_each_glyph(string name)
    {
        Assert.Empty(rasterizer.Fonts.FindMissing(name));
    }

    [Fact]
    public void All_language_names_render_into_one_sheet_with_ink_for_each()
    {
        // Textures are collected before anything is drawn, because the cell size is the largest
        // width and height among them and is known only at the end.
        var textures = new List<TextTexture>();
        foreach (var name in LanguageNames)
        {
            var t = TextSystem.Get(new TextRequest(name, new TextSettings { fontSize = 30, color = Color.black }));
            Assert.NotNull(t);
            Assert.True(InkCount(t!.texture) > 50, $"no ink for {name}");
            textures.Add(t);
        }
        // Three columns on white; saved for a person to look at.
        int colW = 0, rowH = 0;
        foreach (var t in textures) { colW = Math.Max(colW, t.texture.width); rowH = Math.Max(rowH, t.texture.height); }
        // Division rounding up, so a partly filled last row still gets space: 30 names give (30 +
        // 2) / 3 = 10 rows, and 31 would give 11.
        int cols = 3, rows = (textures.Count + cols - 1) / cols;
        var sheet = new byte[cols * colW * rows * rowH * 4];
        Array.Fill(sheet, (byte)255);
        for (int k = 0; k < textures.Count; k++)
            Blend(sheet, cols * colW, textures[k].texture, k % cols * colW, k / cols * rowH);
        var path = Path.Combine(AppContext.BaseDirectory, "text-output", "languages.png");
        SavePng(path, sheet, cols * colW, rows * rowH);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Cached_request_returns_the_same_texture_and_a_changed_one_does_not()
    {
        // Each lookup below builds its own request object, so a hit has to come from equal text
        // and settings, not from the same reference. Size and colour are then changed one at a
        // time to show that either one separates entries.
        var a = new TextRequest("Привет", new TextSettings { fontSize = 20 });
        var first = TextSystem.Get(a);
        Assert.Same(first, TextSystem.Get(new TextRequest("Привет", new TextSettings { fontSize = 20 })));
        Assert.NotSame(first, TextSystem.Get(new TextRequest("Привет", new TextSettings { fontSize = 21 })));
        Assert.NotSame(first, TextSystem.Get(new TextRequest("Привет", new TextSettings { fontSize = 20, color = Color.red })));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_whose_text_fits_the_box()
    {
        var s = new TextSettings { boxWidth = 300, boxHeight = 80, bestFit = true, bestFitMinSize = 8, bestFitMaxSize = 120, wordWrap = true };
        var req = new TextRequest("Hello little bunny", s);
        int size = TextSystem.ResolveFontSize(req);
        // Excludes both limits, 8 and 120, so the size was really found between them and is not
        // just a clamped end of the range.
        Assert.InRange(size, 9, 119);
        var at = rasterizer.Measure(req, size);
        var above = rasterizer.Measure(req, size + 1);
        Assert.True(at.width <= 300 && at.height <= 80, $"size {size} does not fit: {at}");
        // One size up must break at least one of the two limits; it may still fit in the other
        // direction.
        Assert.False(above.width <= 300 && above.height <= 80, $"size {size + 1} fits too: {above}");
        Assert.Equal(size, TextSystem.Get(req)!.fontSize);
    }

    [Fact]
    public void Word_wrap_keeps_every_line_inside_the_box_width()
    {
        const string text = "The quick brown fox jumps over the lazy dog again and again";
        var wrapped = rasterizer.Measure(new TextRequest(text, new TextSettings { fontSize = 24, boxWidth = 200, wordWrap = true }), 24);
        // The same text unwrapped comes out wider than 200, which shows that the wrapped result is
        // narrow because of wrapping and not because the text is short.
        var single = rasterizer.Measure(new TextRequest(text, new TextSettings { fontSize = 24, boxWidth = 200, wordWrap = false }), 24);
        Assert.True(wrapped.lineCount >= 3);
        Assert.True(wrapped.width <= 200, $"widest line {wrapped.width}");
        Assert.Equal(1, single.lineCount);
        Assert.True(single.width > 200);
    }

    [Theory]
    [InlineData("日本語のテキストはスペースがなくても折り返されます")]
    [InlineData("ภาษาไทยไม่มีช่องว่างระหว่างคำเลยแม้แต่น้อย")]
    public void Text_without_spaces_still_wraps(string text)
    {
        // wordWrap is not set here, so the test also depends on wrapping being on by default.
        var m = rasterizer.Measure(new TextRequest(text, new TextSettings { fontSize = 24, boxWidth = 150 }), 24);
        Assert.True(m.lineCount >= 2);
        Assert.True(m.width <= 150, $"widest line {m.width}");
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    public void Alignment_places_the_ink_in_its_cell_of_the_box(TextAnchor anchor, int col, int row)
    {
        var t = TextSystem.Get(new TextRequest("Hi", new TextSettings { fontSize = 20, boxWidth = 300, boxHeight = 150, alignment = anchor }))!;
        var (cx, cy) = InkCentre(t.texture);
        // The ink centre is taken relative to the box inside the texture, then the box is split
        // into thirds: a fraction of 0.5 gives (int)1.5 = 1, the middle cell. Row 0 is the top.
        // The clamp keeps a centre on or just past the border in the outer cell.
        float fx = (cx - t.box.x) / t.box.width, fy = (cy - t.box.y) / t.box.height;
        Assert.Equal(col, Math.Clamp((int)(fx * 3), 0, 2));
        Assert.Equal(row, Math.Clamp((int)(fy * 3), 0, 2));
        Assert.Equal(300, t.box.width);
        Assert.Equal(150, t.box.height);
    }

    [Fact]
    public void Rich_text_colours_its_spans_and_keeps_straight_alpha()
    {
        var t = TextSystem.Get(new TextRequest("<color=red>MM</color><color=#0000FF>MM</color>", new TextSettings { fontSize = 40, richText = true }))!;
        int red = 0, blue = 0;
        var px = t.texture.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Skips the background and the faintest edge pixels. A half-covered red pixel passes
            // the checks below as 255,0,0,128, while premultiplied it would be 128,0,0,128 and not
            // count.
            if (px[i + 3] < 40) continue;
            // Edge pixels keep the full colour when alpha is straight.
            if (px[i] > 240 && px[i + 1] < 15 && px[i + 2] < 15) red++;
            if (px[i + 2] > 240 && px[i] < 15 && px[i + 1] < 15) blue++;
        }
        Assert.True(red > 100, $"red {red}");
        Assert.True(blue > 100, $"blue {blue}");
        var plain = TextSystem.Get(new TextRequest("<color=red>MM</color>", new TextSettings { fontSize = 40, richText = false }))!;
        // Compared with half the width because the rich text holds four letters and this one only
        // two; the rest must come from the tags drawn as characters.
        Assert.True(plain.texture.width > t.texture.width / 2, "tags shown as text are wider than the stripped text");
    }

    [Fact]
    public void Bold_tag_draws_heavier_strokes()
    {
        int normal = InkCount(TextSystem.Get(new TextRequest("Bunny", new TextSettings { fontSize = 40 }))!.texture);
        int bold = InkCount(TextSystem.Get(new TextRequest("<b>Bunny</b>", new TextSettings { fontSize = 40 }))!.texture);
        Assert.True(bold > normal * 1.15, $"bold {bold} vs normal {normal}");
    }

    [Fact]
    public void Outline_adds_outline_coloured_pixels_around_the_text()
    {
        var s = new TextSettings { fontSize = 40, color = Color.white, outline = true, outlineColor = Color.black, outlineDistance = new(2, -2) };
        var t = TextSystem.Get(new TextRequest("O", s))!;
        int dark = 0, light = 0;
        var px = t.texture.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Only nearly opaque pixels count. Text and outline are white and black, so the red
            // channel alone tells them apart.
            if (px[i + 3] < 200) continue;
            if (px[i] < 30) dark++;
            if (px[i] > 225) light++;
        }
        Assert.True(dark > 50 && light > 50, $"dark {dark}, light {light}");
    }

    [Fact]
    public void Right_to_left_text_is_joined_by_shaping()
    {
        // Joined Arabic uses contextual forms: the word draws narrower than its letters one by one.
        const string word = "العربية";
        float joined = rasterizer.Measure(new TextRequest(word), 30).width;
        float apart = 0;
        // A letter measured alone takes its isolated form, so the sum is the width of unjoined
        // text. Walking by char works because each letter of this word is a single UTF-16 unit.
        foreach (var ch in word) apart += rasterizer.Measure(new TextRequest(ch.ToString()), 30).width;
        Assert.True(joined < apart * 0.9f, $"joined {joined}, apart {apart}");
    }

    [Fact]
    public void Vertical_truncation_drops_lines_that_do_not_fit()
    {
        var s = new TextSettings { fontSize = 20, boxWidth = 400, boxHeight = 60, verticalOverflow = false };
        var cut = TextSystem.Get(new TextRequest("one\ntwo\nthree\nfour\nfive\nsix", s))!;
        // The settings variable is reused, so the truncated texture has to be requested before
        // this flag changes.
        s.verticalOverflow = true;
        var all = TextSystem.Get(new TextRequest("one\ntwo\nthree\nfour\nfive\nsix", s))!;
        Assert.True(all.texture.height > cut.texture.height + 60);
        Assert.Equal(6, all.metrics.lineCount);
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    internal static int InkCount(Texture2D t)
    {
        // Reads only the alpha byte of each pixel, so the count does not depend on text colour;
        // alpha of 64 or less is ignored as faint edge.
        int n = 0;
        var px = t.Pixels;
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 64) n++;
        return n;
    }

    private static (float x, float y) InkCentre(Texture2D t)
    {
        // Average position weighted by alpha, so soft edges pull less than solid strokes. The
        // assert on the sum also keeps a blank texture from dividing by zero.
        double sx = 0, sy = 0, sum = 0;
        var px = t.Pixels;
        for (int y = 0; y < t.height; y++)
        for (int x = 0; x < t.width; x++)
        {
            int a = px[(y * t.width + x) * 4 + 3];
            sx += x * a; sy += y * a; sum += a;
        }
        Assert.True(sum > 0, "no ink");
        return ((float)(sx / sum), (float)(sy / sum));
    }

    /// <summary>
    /// Draws straight-alpha pixels over an opaque destination, whose alpha is left as it is: black
    /// at alpha 128 over white gives 255 * 127 / 255 = 127. Nothing is clipped, so the source must
    /// fit at the offset; the sheet ensures this by using the largest width and height as its cell.
    /// </summary>
    private static void Blend(byte[] dst, int dstW, Texture2D src, int ox, int oy)
    {
        var s = src.Pixels;
        for (int y = 0; y < src.height; y++)
        for (int x = 0; x < src.width; x++)
        {
            int si = (y * src.width + x) * 4, di = ((oy + y) * dstW + ox + x) * 4;
            int a = s[si + 3];
            for (int c = 0; c < 3; c++) dst[di + c] = (byte)((s[si + c] * a + dst[di + c] * (255 - a)) / 255);
        }
    }

    /// <summary>
    /// Expects tightly packed rows of straight-alpha RGBA and a path with a directory part, since
    /// creating an empty directory name throws. The image tests decode such a file and compare
    /// exact bytes, so the Unpremul alpha type must stay.
    /// </summary>
    internal static void SavePng(string path, byte[] rgba, int w, int h)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Pinned so the garbage collector cannot move the array while Skia reads it through a raw
        // address; the finally block releases it even when encoding or writing throws.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var image = SKImage.FromPixelCopy(info, handle.AddrOfPinnedObject(), w * 4);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }
        finally { handle.Free(); }
    }
}
