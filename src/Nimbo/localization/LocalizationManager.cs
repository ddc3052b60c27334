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

    static LocalizationManager()
    {
        FoundationState.OnReset(static () => storage = null);
    }

    public static event Action<Languages.Language> OnLanguageLoaded
    {
        add => LocalizationStorage.OnLanguageLoaded += value;
        remove => LocalizationStorage.OnLanguageLoaded -= value;
    }

    public static void Initialize(LocalizationStorage storage_handler, Languages.Language target)
    {
        ArgumentNullException.ThrowIfNull(storage_handler);
        storage = storage_handler;
        if (target != Languages.Language.None) storage.InitLanguage(target);
        else storage.InitLanguage();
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

    /// <summary>The text for <paramref name="key"/>; until text tables are loaded, the default.</summary>
    public static string GetString(string key, string defValue) => defValue;

    /// <summary>Starts loading the text table of a language; the project's texts are not loaded yet.</summary>
    public static void InitLanguageText(Languages.Language lang)
    {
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
