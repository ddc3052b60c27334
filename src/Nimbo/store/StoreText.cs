using System.Text.RegularExpressions;

namespace Nimbo.AppStore;

/// <summary>Checks for what store pages and cache files say: they are outside input.</summary>
public static partial class StoreText
{
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex BundleIdPattern();

    [GeneratedRegex(@"^[0-9]{1,15}$", RegexOptions.CultureInvariant)]
    private static partial Regex NumericIdPattern();

    [GeneratedRegex(@"^store/apps/dev(eloper)?\?id=[A-Za-z0-9._%+\-]{1,120}$", RegexOptions.CultureInvariant)]
    private static partial Regex AndroidAccountPattern();

    [GeneratedRegex(@"^[0-9]{1,9}(\.[0-9]{1,9}){1,3}$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionPattern();

    public static bool IsBundleId(string? s) => s is { Length: <= 150 } && BundleIdPattern().IsMatch(s);
    public static bool IsNumericId(string? s) => s != null && NumericIdPattern().IsMatch(s);
    public static bool IsAndroidAccount(string? s) => s != null && AndroidAccountPattern().IsMatch(s);
    /// <summary>Two to four dotted numbers.</summary>
    public static bool IsVersion(string? s) => s != null && VersionPattern().IsMatch(s);

    /// <summary>An https picture address without user info, or "".</summary>
    public static string ImageUrl(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 2000) return "";
        return Uri.TryCreate(s, UriKind.Absolute, out var u) && StoreHosts.IsSafe(u) && !s.Any(char.IsControl) ? s : "";
    }

    /// <summary>Store text shown to the player: no control characters, no lone surrogates, at most <paramref name="max"/>.</summary>
    public static string Plain(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var clean = SafeText.DropLoneSurrogates(new string(s.Where(c => !char.IsControl(c) || c == '\n').ToArray()));
        return SafeText.Cut(clean, max);
    }

    /// <summary>Dotted numbers compared part by part; a missing part is lower than any present one. False when either
    /// is not a dotted version.</summary>
    public static bool TryCompareVersions(string? a, string? b, out int order)
    {
        order = 0;
        if (!IsVersion(a) || !IsVersion(b)) return false;
        var pa = a!.Split('.');
        var pb = b!.Split('.');
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            if (i >= pa.Length) { order = -1; return true; }
            if (i >= pb.Length) { order = 1; return true; }
            int c = long.Parse(pa[i], System.Globalization.CultureInfo.InvariantCulture).CompareTo(long.Parse(pb[i], System.Globalization.CultureInfo.InvariantCulture));
            if (c != 0) { order = c; return true; }
        }
        return true;
    }
}
