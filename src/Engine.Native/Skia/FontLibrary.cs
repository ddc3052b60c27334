using System.Globalization;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.Native.Skia;

/// <summary>
/// The shipped fonts and the fallback chain that covers every script the game shows. The no-dependencies Skia build
/// has no system fallback, so every glyph must come from a face loaded here. Only the first face of the chain opens
/// at start; the others (the CJK one is most of the bytes) open when a text first needs a glyph none before them
/// has, walking the chain in the same order, so the face found is the one a fully loaded chain gives.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public static readonly string DefaultFolder = Path.Combine(AppContext.BaseDirectory, "Fonts");

    private static readonly string[] RegularChain =
    {
        "NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf", "NotoSansHebrew-Regular.ttf",
        "NotoSansDevanagari-Regular.ttf", "NotoSansThai-Regular.ttf", "NotoSansCJK-Common.otf",
    };

    private static readonly string[] BoldChain =
    {
        "NotoSans-Bold.ttf", "NotoSansArabic-Bold.ttf", "NotoSansHebrew-Bold.ttf",
        "NotoSansDevanagari-Bold.ttf", "NotoSansThai-Bold.ttf", "NotoSansCJK-Common.otf",
    };

    /// <summary>Names callers ask for that map onto shipped files.</summary>
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Arial.ttf"] = "NotoSans-Regular.ttf",
        ["Arial"] = "NotoSans-Regular.ttf",
        ["Display"] = "NotoSans-Bold.ttf",
    };

    private readonly string folder;
    private readonly Dictionary<string, SKTypeface?> byFile = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<SKTypeface, SKShaper> shapers = new();
    // The chains' files that exist, in order; their faces open on first use.
    private readonly string[] regular;
    private readonly string[] bold;
    private readonly HashSet<SKTypeface> boldFaces = new();
    private readonly SKTypeface primary;

    public FontLibrary(string? fontFolder = null)
    {
        folder = fontFolder ?? DefaultFolder;
        regular = Array.FindAll(RegularChain, f => File.Exists(Path.Combine(folder, f)));
        bold = Array.FindAll(BoldChain, f => File.Exists(Path.Combine(folder, f)));
        if (bold.Length == 0) bold = regular;
        SKTypeface? first = null;
        foreach (var f in regular) if ((first = Load(f)) != null) break;
        primary = first ?? throw new FileNotFoundException("no fonts found in " + folder);
    }

    /// <summary>The font files opened so far.</summary>
    public IReadOnlyCollection<string> LoadedFiles => byFile.Where(p => p.Value != null).Select(p => p.Key).ToArray();

    private SKTypeface? Load(string file)
    {
        if (byFile.TryGetValue(file, out var known)) return known;
        var path = Path.Combine(folder, Path.GetFileName(file));
        var face = File.Exists(path) ? SKTypeface.FromFile(path) : null;
        byFile[file] = face;
        // The CJK face is the bold chain's last resort too, but it has no bold outlines.
        if (face != null && Array.IndexOf(BoldChain, file) >= 0 && !file.Contains("CJK", StringComparison.Ordinal)) boldFaces.Add(face);
        return face;
    }

    private SKTypeface First(string[] chain) => chain == regular ? primary : Load(chain[0]) ?? primary;

    public SKTypeface Primary => primary;

    /// <summary>The face a font name stands for: an alias, a file in the font folder, else the primary face.</summary>
    public SKTypeface Resolve(string? fontName, bool wantBold)
    {
        if (string.IsNullOrEmpty(fontName)) return First(wantBold ? bold : regular);
        var file = Aliases.TryGetValue(fontName, out var a) ? a : fontName;
        if (wantBold && file == RegularChain[0]) file = BoldChain[0];
        return Load(file) ?? First(wantBold ? bold : regular);
    }

    /// <summary>True when the face carries real bold outlines (others are emboldened when drawn bold).</summary>
    public bool IsBoldFace(SKTypeface face) => boldFaces.Contains(face);

    /// <summary>The first face with a glyph for the code point: the preferred one, then the chain. Null when none.</summary>
    public SKTypeface? FaceFor(int codepoint, SKTypeface preferred, bool wantBold)
    {
        if (Has(preferred, codepoint)) return preferred;
        foreach (var file in wantBold ? bold : regular) if (Load(file) is { } f && Has(f, codepoint)) return f;
        if (wantBold) foreach (var file in regular) if (Load(file) is { } f && Has(f, codepoint)) return f;
        return null;
    }

    private readonly Dictionary<SKTypeface, SKFont> probes = new();

    /// <summary>Whether the face has a glyph for the code point.</summary>
    public bool Has(SKTypeface face, int codepoint)
    {
        if (!probes.TryGetValue(face, out var f)) probes[face] = f = new SKFont(face, 12);
        return f.ContainsGlyph(codepoint);
    }

    /// <summary>Code points of the text that no face can draw (controls and joiners need none).</summary>
    public List<int> FindMissing(string text)
    {
        var missing = new List<int>();
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (NeedsNoGlyph(cp)) continue;
            if (FaceFor(cp, Primary, false) == null) missing.Add(cp);
        }
        return missing;
    }

    internal static bool NeedsNoGlyph(int cp) =>
        cp < 0x20 || cp == 0x200C || cp == 0x200D || cp == 0x200E || cp == 0x200F || (cp >= 0xFE00 && cp <= 0xFE0F);

    internal SKShaper ShaperFor(SKTypeface face)
    {
        if (!shapers.TryGetValue(face, out var s)) shapers[face] = s = new SKShaper(face);
        return s;
    }

    public void Dispose()
    {
        foreach (var s in shapers.Values) s.Dispose();
        foreach (var p in probes.Values) p.Dispose();
        probes.Clear();
        shapers.Clear();
        foreach (var f in byFile.Values) f?.Dispose();
        byFile.Clear();
    }

    internal static bool IsRtl(int cp) =>
        (cp >= 0x0590 && cp <= 0x08FF) || (cp >= 0xFB1D && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF);

    /// <summary>Letters and marks decide a run's font; spaces, digits and punctuation go along with their
    /// neighbours when the current face has them.</summary>
    internal static bool IsNeutral(int cp)
    {
        if (cp < 0x80) return !char.IsAsciiLetter((char)cp);
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation
            or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
            or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.MathSymbol
            or UnicodeCategory.CurrencySymbol;
    }

    internal static bool IsMark(int cp)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            || NeedsNoGlyph(cp);
    }
}
