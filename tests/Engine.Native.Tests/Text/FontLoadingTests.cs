/*
 * Checks that a FontLibrary opens its font files only when a text needs them, and that opening one
 * late does not change the drawing. Each test builds its own libraries, so faces opened by one
 * test cannot satisfy another. Draw renders through the library it is given, and LoadedFiles or
 * the finished pixels then show what that drawing did.
 */
using Engine.Native.Skia;
using Engine.Typography;

namespace Engine.Native.Tests.Text;

public sealed class FontLoadingTests
{
    private static TextImage Draw(FontLibrary fonts, string text, bool bold = false)
    {
        using var r = new SkiaTextRasterizer(fonts);
        return r.Render(new TextRequest(text, new TextSettings { fontSize = 28, color = Color.black, fontStyle = bold ? FontStyle.Bold : FontStyle.Normal }), 28);
    }

    [Fact]
    public void Only_the_first_face_opens_until_a_text_needs_another_script()
    {
        using var fonts = new FontLibrary();
        Assert.Equal(new[] { "NotoSans-Regular.ttf" }, fonts.LoadedFiles);
        // Latin, Cyrillic, Greek and digits all come from the first face, so the list must still
        // hold one file.
        Draw(fonts, "Hello Animals, Привет, Ελληνικά 123");
        Assert.Equal(new[] { "NotoSans-Regular.ttf" }, fonts.LoadedFiles);
        Draw(fonts, "ไทย");
        Assert.Contains("NotoSansThai-Regular.ttf", fonts.LoadedFiles);
        Assert.DoesNotContain("NotoSansCJK-Common.otf", fonts.LoadedFiles);
    }

    // A face opened on demand must give the very pixels the fully opened chain gives: the same face, not a box.
    [Theory]
    [InlineData("ไทย", false)]
    [InlineData("日本語 한국어 中文", false)]
    [InlineData("العربية עברית", false)]
    [InlineData("हिन्दी", true)]
    [InlineData("中文(繁體)", true)]
    public void A_text_in_a_script_not_yet_opened_is_drawn_with_its_own_face(string text, bool bold)
    {
        using var warm = new FontLibrary();
        // Looking up the language names opens their faces ahead of Draw, while cold must open what
        // it needs during Draw.
        foreach (var name in TextRenderingTests.LanguageNames) Assert.Empty(warm.FindMissing(name));
        using var cold = new FontLibrary();
        var expected = Draw(warm, text, bold);
        var got = Draw(cold, text, bold);
        Assert.Equal(expected.width, got.width);
        Assert.Equal(expected.height, got.height);
        Assert.Equal(expected.rgba, got.rgba);
        Assert.Empty(cold.FindMissing(text));
    }
}
