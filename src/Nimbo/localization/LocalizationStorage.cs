using Engine;

namespace Nimbo.Localization;

/// <summary>
/// The per-language and language-free sound tables, and the loaded language. A table may name sounds that are
/// read only when first asked for (<see cref="IndexSound"/>): such a clip belongs to the scene that asked for it
/// last and is let go when that scene unloads (the resource cache keeps clips only while they are held, so one still
/// playing then is found again rather than read twice).
/// </summary>
public abstract class LocalizationStorage
{
    internal static SafeEvent<Action<Languages.Language>>? onLanguageLoaded;

    /// <summary>The clips at hand: added ones, and indexed ones read since their scene loaded.</summary>
    public readonly Dictionary<string, AudioClip> language_sounds = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AudioClip> nonlanguage_sounds = new(StringComparer.Ordinal);
    public Languages.Language loaded_lang = Languages.Language.None;

    // Name -> resource path of the sounds that are read on first use.
    private readonly Dictionary<string, string> language_index = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> nonlanguage_index = new(StringComparer.Ordinal);
    // Clips read from the index, with the scene that asked for each last.
    private readonly Dictionary<AudioClip, Scene> owners = new();
    private Action<Scene>? onSceneUnloaded;

    protected LocalizationStorage()
    {
        onSceneUnloaded = ReleaseSceneSounds;
        SceneManager.sceneUnloaded += onSceneUnloaded;
    }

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
        clip = Find(name.ToLowerInvariant(), language_sounds, language_index);
        return clip != null;
    }

    public virtual bool TryGetSoundNonLang(string name, out AudioClip? clip)
    {
        clip = null;
        if (nonlanguage_sounds.Count == 0 && nonlanguage_index.Count == 0) return true;
        if (string.IsNullOrEmpty(name)) return false;
        clip = Find(name.ToLowerInvariant(), nonlanguage_sounds, nonlanguage_index);
        return clip != null;
    }

    /// <summary>Names a sound that is read from <paramref name="path"/> when first asked for.</summary>
    public void IndexSound(string path, bool multilanguage)
    {
        int slash = path.LastIndexOf('/');
        string name = (slash < 0 ? path : path[(slash + 1)..]).ToLowerInvariant();
        var index = multilanguage ? language_index : nonlanguage_index;
        if (!index.TryAdd(name, path))
            Log.Error(LocalizationManager.log_prefix + "Can't add sound [" + name + "]: the name is taken by " + index[name]);
    }

    /// <summary>Forgets the per-language sounds (a language change); clips still playing play on.</summary>
    protected void ClearLanguageSounds()
    {
        foreach (var clip in language_sounds.Values) owners.Remove(clip);
        language_sounds.Clear();
        language_index.Clear();
    }

    /// <summary>Whether a sound of that name is read now or at first use (for tests and diagnostics).</summary>
    public bool IsSoundKnown(string name, bool multilanguage)
    {
        name = name.ToLowerInvariant();
        return multilanguage ? language_sounds.ContainsKey(name) || language_index.ContainsKey(name)
            : nonlanguage_sounds.ContainsKey(name) || nonlanguage_index.ContainsKey(name);
    }

    private AudioClip? Find(string key, Dictionary<string, AudioClip> map, Dictionary<string, string> index)
    {
        if (map.TryGetValue(key, out var clip))
        {
            if (owners.ContainsKey(clip)) owners[clip] = SceneManager.GetActiveScene();
            return clip;
        }
        if (!index.TryGetValue(key, out var path)) return null;
        // Read now: a sound asked for is a sound about to play, so it is never skipped for being unread.
        clip = Resources.Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Error(LocalizationManager.log_prefix + "Sound [" + key + "] could not be read from " + path);
            return null;
        }
        map[key] = clip;
        owners[clip] = SceneManager.GetActiveScene();
        return clip;
    }

    private void ReleaseSceneSounds(Scene scene)
    {
        if (owners.Count == 0) return;
        List<AudioClip>? gone = null;
        foreach (var (clip, owner) in owners)
            if (owner == scene) (gone ??= new()).Add(clip);
        if (gone == null) return;
        foreach (var clip in gone)
        {
            owners.Remove(clip);
            Release(clip, language_sounds);
            Release(clip, nonlanguage_sounds);
        }
    }

    private static void Release(AudioClip clip, Dictionary<string, AudioClip> map)
    {
        string key = clip.name.ToLowerInvariant();
        if (map.TryGetValue(key, out var held) && held == clip) map.Remove(key);
    }

    /// <summary>Stops following scene unloads (a storage replaced by another).</summary>
    public void Detach()
    {
        if (onSceneUnloaded != null) SceneManager.sceneUnloaded -= onSceneUnloaded;
        onSceneUnloaded = null;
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
        // Only the names now: each sound is read when first played, so start-up decodes none of them.
        foreach (var path in Resources.Paths<AudioClip>(nonlanguage_path)) IndexSound(path, false);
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
        ClearLanguageSounds();
        var paths = Resources.Paths<AudioClip>(multilanguage_path + lang + "/");
        if (Application.isDebugBuild) Log.Info(LocalizationManager.log_prefix + "Initialization localization resources for " + lang);
        foreach (var path in paths) IndexSound(path, true);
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
