namespace Nimbo;

public static partial class LocalizationManager
{
    /// <summary>The text for <paramref name="key"/> in the current language; until text tables are loaded, the
    /// given default.</summary>
    public static string GetString(string key, string defaultValue) => defaultValue;
}
