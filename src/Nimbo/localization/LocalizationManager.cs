using Engine;

namespace Nimbo;

/// <summary>
/// The localization facade. For now it only answers the current language; until the language choice and the text
/// tables exist, that is the device language (English when it is not one of ours).
/// </summary>
public static partial class LocalizationManager
{
    public static Languages.Language GetLanguage()
    {
        var name = Application.systemLanguage.ToString();
        return Enum.TryParse<Languages.Language>(name, false, out var lang) && lang != Languages.Language.None
            ? lang
            : Languages.Language.English;
    }
}
