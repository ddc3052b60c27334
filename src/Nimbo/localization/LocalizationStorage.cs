/*
 * Keeps the sounds of the app in two tables, one for the current language and one shared by all
 * languages, and records which language is loaded. LocalizationResources fills the shared table in
 * its constructor; choosing a language empties and refills the other, then SetReadyLanguage
 * records the language, loads its texts, saves the choice and raises OnLanguageLoaded.
 * InitLocalization hands a new LocalizationResources to LocalizationManager at start-up. Clip
 * names are lower-cased both when stored and when looked up, so lookups ignore case.
 */
using Engine;

namespace Nimbo.Localization;

/// <summary>The per-language and language-free sound tables, and the loaded language.</summary>
public abstract class LocalizationStorage
{
    internal static SafeEvent<Action<Languages.Language>>? onLanguageLoaded;

    public readonly Dictionary<string, AudioClip> language_sounds = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AudioClip> nonlanguage_sounds = new(StringComparer.Ordinal);
    public Languages.Language loaded_lang = Languages.Language.None;

    static LocalizationStorage()
    {
        FoundationState.OnReset(static () => onLanguageLoaded = null);
    }

    public static event Action<Languages.Language> OnLanguageLoaded
    {
        add => onLanguageLoaded += value;
        remove => onLanguageLoaded -= value;
    }

    public abstract void InitLanguage();
    public abstract void InitLanguage(Languages.Language required_lang);

    /// <summary>
    /// Until a language is loaded this asks Languages to detect one, so an answer here does not
    /// mean the sounds are ready; IsLanguageReady tells that.
    /// </summary>
    public virtual Languages.Language GetLoadedLang() =>
        loaded_lang != Languages.Language.None ? loaded_lang : Languages.DetectLanguage(false);

    public virtual bool IsLanguageReady() => loaded_lang != Languages.Language.None;

    public virtual bool TryGetSoundLang(string name, out AudioClip? clip)
    {
        clip = null;
        if (string.IsNullOrEmpty(name)) return false;
        if (!language_sounds.TryGetValue(name.ToLowerInvariant(), out var c)) return false;
        clip = c;
        return true;
    }

    public virtual bool TryGetSoundNonLang(string name, out AudioClip? clip)
    {
        clip = null;
        // An empty table answers true with a null clip, so a caller must test the clip as well as
        // the result.
        if (nonlanguage_sounds.Count == 0) return true;
        if (string.IsNullOrEmpty(name)) return false;
        if (!nonlanguage_sounds.TryGetValue(name.ToLowerInvariant(), out var c)) return false;
        clip = c;
        return true;
    }

    public void SetReadyLanguage(Languages.Language lang, bool save)
    {
        // Set before the texts load and the event fires, so handlers already see the new language
        // in loaded_lang.
        loaded_lang = lang;
        LocalizationManager.InitLanguageText(lang);
        if (save) Languages.SaveSetting(lang);
        onLanguageLoaded?.Invoke(lang);
    }

    public void AddSound(AudioClip clip, Dictionary<string, AudioClip> map)
    {
        try
        {
            // Add throws on a key that is already there, so of two clips named Click and click the
            // first stays and the second is only logged.
            map.Add(clip.name.ToLowerInvariant(), clip);
        }
        catch (ArgumentException e)
        {
            Utils.LogException(e, LocalizationManager.log_prefix + "Can't add sound [" + clip.name + "]");
        }
    }
}

/// <summary>The storage the app uses: sounds from the built-in resource folders "Sounds/NonLanguage/" and
/// "Sounds/MultiLanguage/&lt;Language&gt;/".</summary>
public sealed class LocalizationResources : LocalizationStorage
{
    public const string multilanguage_path = "Sounds/MultiLanguage/";
    public const string nonlanguage_path = "Sounds/NonLanguage/";

    public LocalizationResources()
    {
        foreach (var clip in Resources.LoadAll<AudioClip>(nonlanguage_path)) AddSound(clip, nonlanguage_sounds);
    }

    public override void InitLanguage() => InitLanguageSounds(Languages.DetectLanguage(true));

    public override void InitLanguage(Languages.Language lang)
    {
        // Asking again for the loaded language does nothing: no reload, no save, no event. The
        // overload without arguments has no such check and reloads.
        if (lang == loaded_lang) return;
        if (!Languages.IsAvailable(lang))
        {
            Log.Error(LocalizationManager.log_prefix + "Language are not available for project " + lang);
            return;
        }
        InitLanguageSounds(lang);
    }

    private void InitLanguageSounds(Languages.Language lang)
    {
        // Emptied first, or clips of the previous language would remain and make AddSound refuse
        // new ones of the same name.
        language_sounds.Clear();
        var clips = Resources.LoadAll<AudioClip>(multilanguage_path + lang + "/");
        if (Application.isDebugBuild) Log.Info(LocalizationManager.log_prefix + "Initialization localization resources for " + lang);
        foreach (var clip in clips) AddSound(clip, language_sounds);
        SetReadyLanguage(lang, true);
    }
}

/// <summary>The game's start-up entry for localization.</summary>
public static class InitLocalization
{
    public static void Init()
    {
        AwakeStatic.Done(typeof(InitLocalization));
        LocalizationManager.Initialize(new LocalizationResources(), Languages.Language.None);
    }
}
