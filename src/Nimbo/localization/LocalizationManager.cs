using Engine;
using Nimbo.Localization;

namespace Nimbo;

/// <summary>
/// The localization facade: the current language, texts by key and sounds by name. The sound tables live in the
/// storage (<see cref="LocalizationStorage"/>) given at start-up; texts return their default until a text table
/// is loaded.
/// </summary>
public static partial class LocalizationManager
{
    public const string log_prefix = "LocalizationManager: ";
    public const string earlyTryMessage = "Resources are still being analyzed. Everything should be ready during the transition from the initialization scene.";

    internal static LocalizationStorage? storage;
    internal static LocalizationText? localization_text;
    // The language whose table was asked for last: a slower answer for an earlier one is dropped.
    internal static Languages.Language wanted_text_lang = Languages.Language.None;
    internal static SafeEvent<Action<Languages.Language>>? textLoaded;

    static LocalizationManager()
    {
        FoundationState.OnReset(static () =>
        {
            storage = null;
            localization_text = null;
            wanted_text_lang = Languages.Language.None;
            textLoaded = null;
        });
    }

    /// <summary>Raised when a text table arrives (also one downloaded after its language was chosen), so texts on
    /// screen can read it again.</summary>
    public static event Action<Languages.Language> OnTextLoaded
    {
        add => textLoaded += value;
        remove => textLoaded -= value;
    }

    /// <summary>True once a text table is loaded.</summary>
    public static bool IsTextLoaded => localization_text != null;

    public static Languages.Language loaded_text_lang => localization_text?.loaded_lang ?? Languages.Language.None;

    public static event Action<Languages.Language> OnLanguageLoaded
    {
        add => LocalizationStorage.OnLanguageLoaded += value;
        remove => LocalizationStorage.OnLanguageLoaded -= value;
    }

    public static void Initialize(LocalizationStorage storage_handler, Languages.Language target)
    {
        ArgumentNullException.ThrowIfNull(storage_handler);
        if (storage != null && storage != storage_handler) storage.Detach();
        storage = storage_handler;
        OfferOnlyLanguagesWithTexts();
        if (target != Languages.Language.None) storage.InitLanguage(target);
        else storage.InitLanguage();
    }

    // A language whose texts are neither built in nor downloadable would show another language's words under its
    // own name: it is not offered.
    private static void OfferOnlyLanguagesWithTexts()
    {
        var settings = NimboSettings.settings;
        // The CSV form is one table for all languages and is never fetched.
        if (settings.locale_text_format is TextFormat.none or TextFormat.Obsolete) return;
        var offered = settings.available_languages;
        var kept = Array.FindAll(offered, l => LoadableLangText.HasTable(settings.localized_text_path, settings.locale_text_format, l));
        if (kept.Length == offered.Length || kept.Length == 0) return;
        foreach (var l in offered)
            if (Array.IndexOf(kept, l) < 0) Log.Warning(log_prefix + "No text table for " + l + "; it is not offered");
        settings.available_languages = kept;
    }

    public static void SetLanguage(Languages.Language lang)
    {
        if (storage == null)
        {
            Log.Error(log_prefix + "You try to set the language " + lang + " early. " + earlyTryMessage);
            return;
        }
        storage.InitLanguage(lang);
    }

    public static Languages.Language GetLanguage() => storage?.GetLoadedLang() ?? Languages.DetectLanguage(false);

    public static string GetString(string key) => GetString(key, "####");

    /// <summary>The text for <paramref name="key"/>; until a text table is loaded, the default.</summary>
    public static string GetString(string key, string defValue)
    {
        var table = localization_text;
        if (table != null) return table[key, defValue] ?? "";
        if (NimboSettings.settings.locale_text_format != TextFormat.none)
            Log.Error(log_prefix + "You try to get the string [" + key + "] early. " + earlyTryMessage);
        return defValue;
    }

    /// <summary>The text when the loaded table has the key; no log line either way.</summary>
    public static bool TryGetString(string key, out string text)
    {
        text = "";
        var table = localization_text;
        if (table == null || !table.Contains(key)) return false;
        text = table[key, null] ?? "";
        return true;
    }

    /// <summary>The loaded table's text for the key, else <paramref name="fallback"/>; quiet either way, for texts
    /// that may show before the first table arrives.</summary>
    public static string GetStringOr(string key, string fallback) =>
        TryGetString(key, out var text) && text.Length > 0 ? text : fallback;

    /// <summary>Starts loading the text table of a language; the next switch waits for it.</summary>
    public static void InitLanguageText(Languages.Language lang)
    {
        var format = NimboSettings.settings.locale_text_format;
        if (format == TextFormat.none) return;
        wanted_text_lang = lang;
        if (localization_text != null && localization_text.loaded_lang == lang) return;
        new LoadableLangText(NimboSettings.settings.localized_text_path, format, ResultLoadTextHandler, lang).LoadOnZeroScene();
    }

    public static void ResultLoadTextHandler(LocalizationText? result, bool successfully, Languages.Language lang)
    {
        if (lang != wanted_text_lang)
        {
            // The child has picked another language since this one was asked for.
            if (Application.isDebugBuild) Log.Info(log_prefix + "Text for " + lang + " arrived after " + wanted_text_lang + " was chosen; dropped");
            return;
        }
        if (successfully && result != null)
        {
            result.loaded_lang = lang;
            localization_text = result;
            textLoaded?.Invoke(lang);
            return;
        }
        Log.Warning(log_prefix + "Text file for " + lang + " not found !");
        var main = Languages.GetMainLanguage();
        if (lang != main) InitLanguageText(main);
    }

    public static string FileExtension(TextFormat format) => format switch
    {
        TextFormat.JsonSingleRoot or TextFormat.JsonSeveralRoot => ".json",
        TextFormat.XmlSingleRoot or TextFormat.XmlSeveralRoot => ".xml",
        _ => "",
    };

    public static void AddSound(AudioClip? clip, bool multilanguage)
    {
        if (clip == null)
        {
            Log.Error(log_prefix + "You try to add the NULL AudioClip");
            return;
        }
        if (storage == null)
        {
            Log.Error(log_prefix + "You try to add the AudioClip [" + clip.name + "] early. " + earlyTryMessage);
            return;
        }
        storage.AddSound(clip, multilanguage ? storage.language_sounds : storage.nonlanguage_sounds);
    }

    /// <summary>The current language's clip of that name, else the language-free one, else none.</summary>
    public static AudioClip? GetSound(string name)
    {
        if (storage == null)
        {
            Log.Error(log_prefix + "You try to get the AudioClip [" + name + "] early. " + earlyTryMessage);
            return null;
        }
        if (storage.TryGetSoundLang(name, out var clip)) return clip;
        if (storage.TryGetSoundNonLang(name, out clip)) return clip;
        Log.Error(log_prefix + "Sound [" + name + "] not found!");
        return null;
    }
}
