namespace Nimbo;

/// <summary>Cutting text that came from outside without leaving half a character behind.</summary>
public static class SafeText
{
    /// <summary>The first <paramref name="max"/> characters, one fewer when the cut would split a surrogate pair.</summary>
    public static string Cut(string? text, int max)
    {
        if (string.IsNullOrEmpty(text) || max <= 0) return "";
        if (text.Length <= max) return text;
        int n = max;
        if (char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n];
    }

    /// <summary>A text longer than <paramref name="limit"/> becomes its first <paramref name="keep"/> characters and "...".</summary>
    public static string Ellipsis(string? text, int limit, int keep)
    {
        if (text == null) return "";
        return text.Length > limit ? Cut(text, keep) + "..." : text;
    }

    /// <summary>Drops lone surrogates (a page cut mid-character decodes into them).</summary>
    public static string DropLoneSurrogates(string text)
    {
        System.Text.StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool ok = !char.IsSurrogate(c)
                || (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                || (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]));
            if (ok) { sb?.Append(c); continue; }
            sb ??= new System.Text.StringBuilder(text, 0, i, text.Length);
        }
        return sb?.ToString() ?? text;
    }
}
