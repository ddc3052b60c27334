/*
 * Decides when the rating dialog may appear, takes the answers and remembers them in
 * PersistentStore. EnsureStarted loads texts, clips and counters and subscribes to the controls'
 * events. ShowDialogue changes the visible state and, for the floating variant, the panel. A star
 * sets positive and may start a timer; the rate and close handlers then count the answer and end
 * in Finish, which hides the dialog and raises OnCloseDialogue. A positive answer first passes
 * through OpenStore, and answering blocks other input until that is over.
 */
using Engine;
using Nimbo;
using Nimbo.Audio;
using Language = Languages.Language;

namespace RateMePlugin;

/// <summary>
/// ShowOnScene means a scene carries the dialog and this class only tracks it; ShowPrefab means the
/// panel in rate_me_panel, which this class creates and switches.
/// </summary>
public enum DialogState : int
{
    Hided = 0,
    ShowOnScene = 1,
    ShowPrefab = 2,
}

/// <summary>
/// Text and clip are loaded separately, so either may be null.
/// </summary>
public struct LocalisedData
{
    public AudioClip? audio;
    public string? txt;

    public override readonly string ToString() => "[audio = " + (audio?.name ?? "null") + "], [txt = " + txt + "]";
}

/// <summary>
/// The star-rating dialog: its texts and spoken prompt per language, the answers so far (one positive, two negative
/// or three dismissals end it for good) and the store page a positive answer opens.
/// </summary>
public static class RateMeModule
{
    public const string closed_var = "RateMeModule:closed";
    public const string negative_var = "RateMeModule:negative";
    public const string positive_var = "RateMeModule:positive";
    public const int negative_limit = 2;
    public const int closed_limit = 3;
    public const string clip_prefix = "rateme";
    public const string resources_folder = "RateMeModuleRes";
    public const string text_path = resources_folder + "/RateMeText";
    public const string prefab_path = resources_folder + "/RateMeCanvas";
    public const string log_tag = "RateMeDialogue: ";
    /// <summary>Game time a positive star waits before it rates by itself.</summary>
    public const float auto_rate_delay = 1f;

    public static int closed_val, negative_val, positive_val;
    public static float time_interval;
    /// <summary>
    /// Not the time of the last showing but the Time.time that must have passed before the next
    /// unforced one.
    /// </summary>
    public static float last_time;
    public static DialogState is_shown;
    /// <summary>
    /// The answer of the latest star, used by both the rate and the close handler; each showing
    /// starts with false.
    /// </summary>
    public static bool positive;
    public static PlayingSound playing_sound = PlayingSound.Empty;
    public static readonly Dictionary<Language, LocalisedData> localised_data = new();
    public static SceneObject? rate_me_panel;
    /// <summary>
    /// Not null only while a positive star waits for its automatic rating.
    /// </summary>
    public static Coroutine? d_rate;

    /// <summary>How the store page is opened: the safe link opener of the build.</summary>
    public static Func<string, bool> OpenLink = DefaultOpenLink;
    /// <summary>Told when the floating panel shows: the interstitial interval starts again.</summary>
    public static Action? OnPanelShown = AdsManager.ResetLastInterstitialTime;

    private static bool started;
    // A positive answer waits for the grown-up check before the dialog goes; nothing else is taken meanwhile.
    private static bool answering;
    private static Action<bool>? onCloseDialogue;

    static RateMeModule()
    {
        StaticReset.Register("RateMePlugin.RateMeModule", Reset);
    }

    /// <summary>
    /// The module's handlers need no removal here, since the control classes register their own
    /// resets, which empty the events. With started cleared, the next EnsureStarted loads and
    /// subscribes again.
    /// </summary>
    private static void Reset()
    {
        started = false;
        answering = false;
        closed_val = negative_val = positive_val = 0;
        time_interval = 60f;
        last_time = 0f;
        is_shown = DialogState.Hided;
        positive = false;
        playing_sound = PlayingSound.Empty;
        localised_data.Clear();
        rate_me_panel = null;
        d_rate = null;
        onCloseDialogue = null;
        OpenLink = DefaultOpenLink;
        OnPanelShown = AdsManager.ResetLastInterstitialTime;
    }

    private static bool DefaultOpenLink(string url) => Nimbo.AppStore.SafeUrl.Open(url);

    public static event Action<bool> OnCloseDialogue
    {
        // Starting here means that a listener is enough to have the module answer the controls.
        add { EnsureStarted(); onCloseDialogue += value; }
        remove { onCloseDialogue -= value; }
    }

    /// <summary>Loads the texts, the clips and the counters and listens to the dialog's controls, once.</summary>
    public static void EnsureStarted()
    {
        if (started) return;
        started = true;
        time_interval = 60f;
        last_time = 0f;
        positive = false;
        playing_sound = PlayingSound.Empty;
        d_rate = null;
        LoadTexts();
        LoadClips();
        closed_val = PersistentStore.GetInt(closed_var, 0);
        negative_val = PersistentStore.GetInt(negative_var, 0);
        positive_val = PersistentStore.GetInt(positive_var, 0);
        Subscribe();
    }

    private static void LoadTexts()
    {
        var asset = Resources.Load<TextAsset>(text_path);
        if (asset == null) return;
        // "\r\n" stands first so that it is taken as one break and not as two.
        foreach (var line in asset.text.Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.None))
        {
            // A line is a language name, a colon and the text. Only the first colon splits, so
            // "English:Like it: yes?" gives "Like it: yes?". Lines without a colon or a name are
            // skipped, and a later line for the same language wins.
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            if (!TryLanguage(line[..colon], out var lang)) continue;
            // The value is a struct copy: a missing language gives an empty one, a clip already
            // loaded is kept, and the change counts only once it is written back.
            var data = localised_data.GetValueOrDefault(lang);
            data.txt = line[(colon + 1)..];
            localised_data[lang] = data;
        }
    }

    private static void LoadClips()
    {
        foreach (var clip in Resources.LoadAll<AudioClip>(resources_folder))
        {
            // The language is the second part, so both "rateme_English" and "rateme_English_2"
            // serve English, and the one loaded last is kept.
            var parts = clip.name.Split('_');
            if (parts.Length < 2 || parts[0] != clip_prefix || !TryLanguage(parts[1], out var lang)) continue;
            var data = localised_data.GetValueOrDefault(lang);
            data.audio = clip;
            localised_data[lang] = data;
        }
    }

    // Only names of the enumeration count: "12" or "english" are not language names.
    private static bool TryLanguage(string name, out Language lang) =>
        Enum.TryParse(name, false, out lang) && Enum.IsDefined(lang) && lang != Language.None && !char.IsDigit(name.TrimStart('-')[0]);

    public static void Subscribe()
    {
        // Removing first keeps each handler registered once, however often this is called; a
        // double registration would count one press twice.
        Unsubscribe();
        RateButtonScript.OnRateClicked += OnRateClicked;
        CloseButton.OnClose += OnClosed;
        StarScript.OnStarClicked += OnStarClicked;
    }

    public static void Unsubscribe()
    {
        RateButtonScript.OnRateClicked -= OnRateClicked;
        CloseButton.OnClose -= OnClosed;
        StarScript.OnStarClicked -= OnStarClicked;
    }

    public static bool IsValidEvaluation()
    {
        // Without this the counters could still be zero and an answer stored earlier would be
        // missed.
        EnsureStarted();
        return positive_val == 0 && negative_val < negative_limit && closed_val < closed_limit;
    }

    public static bool IsOnline() => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// With an interval of 60, a dialog closed at 100 s sets last_time to 160, and the next is
    /// allowed only after that.
    /// </summary>
    public static bool CanShow(float t) => IsOnline() && last_time < t && IsValidEvaluation();

    public static bool IsVisible() => is_shown != DialogState.Hided;

    [Obsolete("Use SetIntervalNotScene")]
    public static void SetInterval(float delay) => time_interval = delay;

    /// <summary>
    /// Takes effect when ShowDialogue next computes last_time; a wait already running keeps its
    /// end.
    /// </summary>
    public static void SetIntervalNotScene(float delay) => time_interval = delay;

    public static Language GetLang()
    {
        EnsureStarted();
        var lang = Languages.GetLanguage();
        if (localised_data.ContainsKey(lang)) return lang;
        // The two languages form one pattern, so the check for Russian data applies to both.
        // English is returned even when it has no data; the text is then empty and the clip null.
        if (lang is Language.Ukrainian or Language.Belarusian && localised_data.ContainsKey(Language.Russian)) return Language.Russian;
        return Language.English;
    }

    public static bool IsLangAvailable(Language lang)
    {
        EnsureStarted();
        return localised_data.ContainsKey(lang);
    }

    public static string GetLocalisedText() => localised_data.GetValueOrDefault(GetLang()).txt ?? "";

    /// <summary>
    /// Falls back on its own, so a language with a text but no clip shows its own words with the
    /// English voice.
    /// </summary>
    public static AudioClip? GetLocalisedAudio() =>
        localised_data.GetValueOrDefault(GetLang()).audio ?? localised_data.GetValueOrDefault(Language.English).audio;

    /// <summary>
    /// Returns false only when it refuses and changes nothing. forse skips the connection, interval
    /// and answer checks, but not the platform check. When showing, load_scene only records the
    /// state and leaves opening the scene to others.
    /// </summary>
    public static bool ShowDialogue(bool show, bool forse, bool load_scene)
    {
        EnsureStarted();
        if (!Application.isEditor && Application.platform != RuntimePlatform.Android) return false;
        if (show && !forse && !CanShow(Time.time)) return false;
        if (show) positive = false;
        // Any change of the dialog drops a rating that was still waiting, so the store opens at most once.
        CancelDelayedRating();
        // Tested before is_shown changes, so the interval starts when a visible dialog is closed
        // or shown again, not when a hidden one opens.
        if (IsVisible()) last_time = Time.time + time_interval;
        if (show)
        {
            if (load_scene) is_shown = DialogState.ShowOnScene;
            else
            {
                is_shown = DialogState.ShowPrefab;
                ActivatePanel(true);
            }
            return true;
        }
        var previous = is_shown;
        is_shown = DialogState.Hided;
        // A floating panel is hidden whatever load_scene says, which Finish relies on as it passes
        // true. A dialog in a scene stays in place, so its end is left to the listeners of
        // OnCloseDialogue.
        if (previous == DialogState.ShowPrefab || (previous == DialogState.Hided && !load_scene)) ActivatePanel(false);
        PlaySound(false);
        return true;
    }

    public static void ActivatePanel(bool show)
    {
        if (show) OnPanelShown?.Invoke();
        // The panel is created at the first showing and then reused; hiding before that has
        // nothing to do.
        if (rate_me_panel == null)
        {
            if (!show) return;
            var template = Resources.Load<ObjectTemplate>(prefab_path);
            if (template == null)
            {
                Log.Error("RateMeModuleRes contains no RateMeCanvas prefab");
                return;
            }
            rate_me_panel = template.Instantiate();
            rate_me_panel.SetActive(false);
            // Keeps the panel through scene changes, as rate_me_panel goes on pointing to it.
            SceneObject.DontDestroyOnLoad(rate_me_panel);
        }
        rate_me_panel.SetActive(show);
    }

    public static void PlaySound(bool play)
    {
        if (play)
        {
            playing_sound.Stop();
            var clip = GetLocalisedAudio();
            // Empty stands in when no clip is found, so Stop can be called on playing_sound
            // without a null check.
            playing_sound = clip == null ? PlayingSound.Empty : AudioControllerBase.Play(new[] { clip }).Group((int)StreamGroup.VOICE).Start();
            return;
        }
        playing_sound.Stop();
        playing_sound = PlayingSound.Empty;
    }

    public static void OnStarClicked(bool positive, float x)
    {
        if (!IsVisible() || answering) return;
        RateMeModule.positive = positive;
        CancelDelayedRating();
        // Each new star restarts the delay. A negative star only cancels it and waits for the rate
        // or close button.
        if (positive) d_rate = CoroutineHandler.Start(DelayedRate());
    }

    private static System.Collections.IEnumerator DelayedRate()
    {
        yield return new WaitForSeconds(auto_rate_delay);
        // Cleared first, because OnRateClicked cancels a waiting rating and would otherwise stop
        // the coroutine it is running in.
        d_rate = null;
        OnRateClicked();
    }

    private static void CancelDelayedRating()
    {
        if (d_rate == null) return;
        CoroutineHandler.Stop(d_rate);
        d_rate = null;
    }

    public static void OnRateClicked()
    {
        // A second answer to the same showing (a late timer, a double tap) is ignored.
        if (!IsVisible() || answering) return;
        CancelDelayedRating();
        if (!positive)
        {
            Store(negative_var, ++negative_val);
            Finish(false);
            return;
        }
        // Counted before the grown-up check, so cancelling the check still ends the unforced
        // showings.
        Store(positive_var, ++positive_val);
        // Must be set before OpenStore, which may run the callback at once; set afterwards, it
        // would stay true and block later answers.
        answering = true;
        OpenStore(() =>
        {
            answering = false;
            Finish(true);
        });
    }

    private static void Finish(bool answer)
    {
        // Hidden before the listeners run, so they find the dialog gone and may show something
        // else.
        ShowDialogue(false, false, true);
        onCloseDialogue?.Invoke(answer);
    }

    public static void OnClosed()
    {
        if (!IsVisible() || answering) return;
        // Closing after a positive star counts as the rating itself, not as a dismissal.
        if (positive)
        {
            OnRateClicked();
            return;
        }
        CancelDelayedRating();
        Store(closed_var, ++closed_val);
        Finish(false);
    }

    private static void Store(string key, int value)
    {
        PersistentStore.SetInt(key, value);
        NextFrameCall.SavePrefs();
    }

    /// <summary>
    /// Opens the store page directly, without touching the counters or the dialog.
    /// </summary>
    public static void RateApplication() => OpenStore(null);

    /// <summary>The store page behind the grown-up check; <paramref name="done"/> runs once the check has ended,
    /// passed or cancelled (at once when there is nothing to open).</summary>
    private static void OpenStore(Action? done)
    {
        string url = ConstSettings.GetApplicationMarketURL();
        if (url == null || url.Length < 2)
        {
            Log.Error(log_tag + "package_name is empty");
            done?.Invoke();
            return;
        }
        // Both the passed check and WaitForCheck can call End; the flag lets done run once.
        bool finished = false;
        void End()
        {
            if (finished) return;
            finished = true;
            done?.Invoke();
        }
        GrownUpCheck.Ask(() =>
        {
            Log.Info(log_tag + "open URL=" + url);
            OpenLink(url);
            End();
        });
        // A cancelled check does not run the callback above, so the coroutine watches for the
        // check to disappear. It is not needed when the callback already ran inside Ask.
        if (!finished) CoroutineHandler.Start(WaitForCheck(End));
    }

    private static System.Collections.IEnumerator WaitForCheck(Action end)
    {
        while (GrownUpCheck.Current != null) yield return null;
        end();
    }
}
