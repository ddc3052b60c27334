/*
 * Answers which languages are offered, which is current and which to start with, from the project
 * settings, the stored choice and the device language. Reading, switching and listening are passed
 * on to LocalizationManager, so no current language is kept here. DetectLanguage picks the
 * starting language by trying the stored number, then the device language, and SaveSetting writes
 * the number it reads back.
 */
using Engine;

/// <summary>The languages the app can speak, and which one is current. The numbers are persisted and equal the
/// platform's system-language numbers (Hindi added at 50); they must not change.</summary>
public static partial class Languages
{
    public enum Language : int
    {
        /// <summary>
        /// Doubles as "no stored choice": DetectLanguage reads 0 when the preference is absent.
        /// </summary>
        None = 0,
        Arabic = 1,
        Belarusian = 3,
        Catalan = 5,
        Chinese = 6,
        Czech = 7,
        Danish = 8,
        Dutch = 9,
        English = 10,
        Finnish = 13,
        French = 14,
        German = 15,
        Greek = 16,
        Hebrew = 17,
        Indonesian = 20,
        Italian = 21,
        Japanese = 22,
        Korean = 23,
        Norwegian = 26,
        Polish = 27,
        Portuguese = 28,
        Romanian = 29,
        Russian = 30,
        Spanish = 34,
        Swedish = 35,
        Thai = 36,
        Turkish = 37,
        Ukrainian = 38,
        Vietnamese = 39,
        Hindi = 50,
    }

    public const string settings_lang_pref = "CurrentLanguage";

    /// <summary>
    /// Device language names, matched as text by IsMuslim; entries such as Kazakh have no enum
    /// member.
    /// </summary>
    private static readonly string[] muslimLanguages = { "Kazakh", "Albanian", "Kyrgyz", "Sinhala", "Turkish", "Indonesian", "Arabic", "Bengali" };

    public static event Action<Language> OnLangChange
    {
        add => Nimbo.LocalizationManager.OnLanguageLoaded += value;
        remove => Nimbo.LocalizationManager.OnLanguageLoaded -= value;
    }

    public static Language[] available_languages => Nimbo.NimboSettings.settings.available_languages;

    public static bool IsAvailable(Language lang) => Array.IndexOf(available_languages, lang) >= 0;

    public static int IndexOfLocalStorage(Language lang) =>
        lang == Language.None ? -1 : Array.IndexOf(Nimbo.NimboSettings.settings.localized_local_storage, lang);

    /// <summary>
    /// Gives an index, not a yes or no: 0 is a hit on the first entry and -1 a miss.
    /// </summary>
    public static int IsLocalStorage(Language lang) => IndexOfLocalStorage(lang);

    public static Language GetLanguage() => Nimbo.LocalizationManager.GetLanguage();

    public static string GetLanguageName() => GetLanguage().ToString();

    public static void SetLanguage(Language lang)
    {
        if (Application.isDebugBuild) Log.Info("Languages: SetLanguage to " + lang);
        Nimbo.LocalizationManager.SetLanguage(lang);
    }

    /// <summary>
    /// Matches enum names exactly, case included, among the offered languages only; an unknown name
    /// leaves the language unchanged.
    /// </summary>
    public static void SetLanguageByName(string name)
    {
        foreach (var l in available_languages)
        {
            if (l.ToString() != name) continue;
            SetLanguage(l);
            return;
        }
    }

    /// <summary>
    /// English if offered or if the list is empty, else the first entry. LocalizationManager also
    /// loads this language's table when another one fails.
    /// </summary>
    public static Language GetMainLanguage()
    {
        var list = available_languages;
        return list.Length == 0 || Array.IndexOf(list, Language.English) >= 0 ? Language.English : list[0];
    }

    public static Language GetNextLanguage()
    {
        var list = available_languages;
        var current = GetLanguage();
        int i = Array.IndexOf(list, current);
        // Must come before the return below, which would index or divide by the length of an empty
        // list. With three languages, index 2 wraps to (2 + 1) % 3 = 0.
        if (list.Length == 0) return current;
        // A current language outside the list moves on to the first one instead of staying put.
        return i < 0 ? list[0] : list[(i + 1) % list.Length];
    }

    public static Language GetOverrideLanguage(Language lang) => lang switch
    {
        Language.Belarusian => Language.Russian,
        Language.Ukrainian => Language.Russian,
        Language.Catalan => Language.Spanish,
        _ => lang,
    };

    public static string GetOSLanguage() => Application.systemLanguage.ToString();

    public static Language GetSystemLanguage()
    {
        string name = GetOSLanguage();
        if (Application.isDebugBuild) Log.Info("Device language is " + name);
        // The platform splits Chinese by script; our tables have one Chinese.
        if (name is "ChineseSimplified" or "ChineseTraditional") return Language.Chinese;
        foreach (Language l in Enum.GetValues<Language>())
            if (l != Language.None && string.Equals(l.ToString(), name, StringComparison.OrdinalIgnoreCase)) return l;
        // Reached when no enum name matches the device's; English may itself be missing from the
        // offered list.
        return Language.English;
    }

    public static Language DetectLanguage(bool checkAvailable)
    {
        int stored = PersistentStore.GetInt(settings_lang_pref, 0);
        // A stored choice counts only while it is a language the project still offers.
        if (stored != 0 && Enum.IsDefined((Language)stored) && IsAvailable((Language)stored)) return (Language)stored;
        var lang = GetSystemLanguage();
        // With Russian offered but not Ukrainian, a Ukrainian device gets Russian; if neither is
        // offered, the main language. Without checkAvailable the device language is returned even
        // when not offered.
        if (checkAvailable && !IsAvailable(lang))
        {
            lang = GetOverrideLanguage(lang);
            if (!IsAvailable(lang)) return GetMainLanguage();
        }
        return lang;
    }

    /// <summary>
    /// Saving None stores 0, which makes DetectLanguage follow the device again.
    /// </summary>
    public static void SaveSetting(Language lang)
    {
        PersistentStore.SetInt(settings_lang_pref, (int)lang);
        Nimbo.NextFrameCall.SavePrefs();
    }

    /// <summary>
    /// Tests the device language, not the one chosen in the app.
    /// </summary>
    public static bool IsMuslim() => Array.IndexOf(muslimLanguages, GetOSLanguage()) >= 0;
}
