/*
 * Lets the player see and change the game's language through a flag button, a set of toggles, a
 * next-language button and a panel that slides. A choice leaves here through
 * Languages.SetLanguage, and LangButton redraws when LocalizationManager.OnLanguageLoaded fires,
 * so the controls need no references to one another to stay in step. SlidingPanel collects its
 * toggles in Init, so toggles added to the scroller's content later are not in its list until Init
 * runs again.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo.Localization;

/// <summary>Shows the current language's flag (and its own name); the flags are sprites named after languages.</summary>
public class LangButton : Behaviour
{
    /// <summary>
    /// Positions in this array are what lang_icons stores, so after reordering or replacing sprites
    /// ParseIcons must run again.
    /// </summary>
    public Sprite?[] lang_array = Array.Empty<Sprite?>();
    public Dictionary<Languages.Language, int>? lang_icons;
    public Image? img;
    public SceneObject? parentSettings;
    public Transform? toggles_parrent;
    public ObjectTemplate? toggle_prefab;
    public Text? language_text;

    /// <summary>
    /// One delegate kept for both subscribing and unsubscribing; it stays null until the first
    /// enable, which is why OnDisable checks it.
    /// </summary>
    private Action<Languages.Language>? setSprite;

    protected override void Awake()
    {
        // With one language or none there is nothing to choose, so the settings block is hidden.
        if (Languages.available_languages.Length <= 1 && parentSettings != null) parentSettings.SetActive(false);
        img = GetComponent<Image>();
        ParseIcons();
    }

    protected override void OnEnable()
    {
        setSprite ??= SetSprite;
        // Draws at once, because a language loaded while this button was disabled raised the event
        // without it listening.
        SetSprite(LocalizationManager.GetLanguage());
        LocalizationManager.OnLanguageLoaded += setSprite;
    }

    protected override void OnDisable()
    {
        if (setSprite != null) LocalizationManager.OnLanguageLoaded -= setSprite;
    }

    public void ParseIcons()
    {
        // Starts from an empty map, so entries from an earlier array do not survive.
        lang_icons = new Dictionary<Languages.Language, int>();
        for (int i = 0; i < lang_array.Length; i++)
        {
            var sprite = lang_array[i];
            if (sprite == null) continue;
            // None doubles as the mark for an unrecognised name, so no flag is ever filed under
            // None.
            var lang = Utils.ToEnum(sprite.name, Languages.Language.None);
            if (lang == Languages.Language.None)
            {
                Log.Error("LangButton: Key are not language " + sprite.name);
                continue;
            }
            // Skipped slots still count towards the index: with French, null, German the map holds
            // French 0 and German 2. If two sprites carry the same language, the later one wins.
            lang_icons[lang] = i;
        }
    }

    public void SetSprite(Languages.Language lang)
    {
        var sprite = GetLangSprite(lang);
        // Without a matching flag the image keeps its previous sprite, while the text below still
        // changes to the new language.
        if (sprite != null && img != null) img.sprite = sprite;
        if (language_text != null) language_text.text = GetLangText(lang);
    }

    public Sprite? GetLangSprite(Languages.Language lang)
    {
        if (lang_icons == null) ParseIcons();
        // The length check covers an array that became shorter after parsing: a stored index 5 is
        // ignored when only 3 slots remain.
        if (lang_icons!.TryGetValue(lang, out int i) && i < lang_array.Length && lang_array[i] != null) return lang_array[i];
        // A button given no flags at all (none could be drawn) only shows the name: nothing is missing.
        if (lang_icons.Count == 0) return null;
        Log.Error("No language icon for " + lang);
        return null;
    }

    public Image? GetButtonImage() => img;

    /// <summary>
    /// Each language is named in itself so its speakers can recognise it whatever the current
    /// language is. Values without an entry fall back to the enum name, so None gives "Language:
    /// None".
    /// </summary>
    public static string GetLangText(Languages.Language lang) => lang switch
    {
        Languages.Language.Belarusian => "Мова: Беларуская",
        Languages.Language.Catalan => "Idioma: català",
        Languages.Language.Chinese => "语言中文",
        Languages.Language.Czech => "Jazyk: čeština",
        Languages.Language.Danish => "Sprog: dansk",
        Languages.Language.Dutch => "Taal: Nederlands",
        Languages.Language.Finnish => "Kieli: suomi",
        Languages.Language.French => "Langue : français",
        Languages.Language.German => "Sprache: Deutsch",
        Languages.Language.Greek => "ελληνική γλώσσα",
        Languages.Language.Indonesian => "Bahasa: Indonesia",
        Languages.Language.Italian => "lingua italiana",
        Languages.Language.Japanese => "日本語",
        Languages.Language.Korean => "언어 한국어",
        Languages.Language.Norwegian => "Norsk språk",
        Languages.Language.Polish => "Język: Polski",
        Languages.Language.Portuguese => "Idioma: português",
        Languages.Language.Romanian => "limba română",
        Languages.Language.Russian => "Язык: Русский",
        Languages.Language.Spanish => "Idioma: español",
        Languages.Language.Turkish => "Dil Türkçe",
        Languages.Language.Ukrainian => "Мова: Українська",
        Languages.Language.Vietnamese => "Tiếng Việt",
        Languages.Language.Hindi => "भाषा हिंदी",
        Languages.Language.Arabic => "اللغة: العربية",
        Languages.Language.Hebrew => "שפה: עברית",
        Languages.Language.Swedish => "Språk: svenska",
        Languages.Language.Thai => "ภาษา: ไทย",
        _ => "Language: " + lang,
    };

    /// <summary>Fills <see cref="toggles_parrent"/> with one toggle per flag, in the order of the flags.</summary>
    public void SpawnToggles()
    {
        if (toggles_parrent == null || toggle_prefab == null) return;
        if (lang_icons == null) ParseIcons();
        // Counting down keeps the indices still to be visited valid, whether or not a destroyed
        // child leaves the parent at once.
        for (int i = toggles_parrent.childCount - 1; i >= 0; i--) Destroy(toggles_parrent.GetChild(i).sceneObject);
        var group = toggles_parrent.sceneObject.GetComponent<ToggleGroup>();
        // A dictionary promises no order, so the entries are sorted by their array index to follow
        // the flags.
        foreach (var (lang, index) in lang_icons!.OrderBy(p => p.Value))
        {
            var o = Instantiate(toggle_prefab, toggles_parrent);
            o.transform.localScale = Vector3.One;
            o.name = lang.ToString();
            var toggle = o.GetComponent<Toggle>();
            // An instance without a Toggle stays in the list with its name set, but gets no flag,
            // language or group.
            if (toggle == null) continue;
            if (toggle.targetGraphic is Image image) image.sprite = lang_array[index];
            var lt = o.GetComponent<LangToggle>();
            if (lt != null) lt.lang = lang;
            if (group != null) toggle.group = group;
        }
    }
}

/// <summary>One toggle per language: switching it on chooses that language.</summary>
public class LangToggle : ToggleButton
{
    public Languages.Language lang;
    public bool initialized;
    // Changes made before this toggle's first frame (a group choosing a default) are not the child's choice.
    private bool started;

    protected override void Awake()
    {
        // A toggle for a language that is not offered switches itself off and skips the base
        // setup. Being inactive, it is also left out of SlidingPanel.children.
        if (!Languages.IsAvailable(lang))
        {
            sceneObject.SetActive(false);
            return;
        }
        base.Awake();
    }

    protected override void OnEnable() => initialized = true;

    protected override void Start()
    {
        // Must come before started is set: a change raised by this preselection then stops in
        // OnValueChanged instead of setting the language again.
        if (toggle != null && lang == LocalizationManager.GetLanguage()) toggle.isOn = true;
        started = true;
    }

    public override void OnValueChanged(bool on)
    {
        // Switching off is ignored, so moving from one toggle to another sets the language once,
        // from the one that goes on.
        if (initialized && started && on) Languages.SetLanguage(lang);
    }
}

/// <summary>The next offered language, wrapping round: one tap, one language on.</summary>
public class NextLanguageButton : ButtonClickHandler
{
    public override void OnButtonClick() => Languages.SetLanguage(Languages.GetNextLanguage());
}

/// <summary>
/// A panel of language toggles that slides in and out. It moves in unscaled time, so it also works over the
/// pause; a second tap during a move turns it round from where it is.
/// </summary>
public class SlidingPanel : Behaviour
{
    public bool default_hidden = true;
    public bool sliderShown;
    public bool isMoving;
    public RectTransform? Slider;
    public RectTransform? Rotator;
    public ScrollRect? scroller;
    /// <summary>Set y = 1 to slide up or y = -1 to slide down.</summary>
    public Vector2 slide_direction = new(0, 1);
    public float sliderDeuration = 0.5f;
    public LangToggle[] children = Array.Empty<LangToggle>();

    private readonly List<Coroutine> moves = new(2);

    protected override void Awake()
    {
        // Replaces any Slider assigned beforehand with this object's own transform, whereas an
        // assigned scroller is kept.
        Slider = (RectTransform)transform;
        scroller ??= GetComponentInChildren<ScrollRect>(true);
    }

    protected override void Start() => Init();

    public virtual void Init()
    {
        if (scroller != null && scroller.content != null)
        {
            var list = new List<LangToggle>();
            scroller.content.sceneObject.GetComponentsInChildren(list, false);
            // Only active toggles count, so that an index in children matches the toggle's place
            // among the visible ones, which GetScrollPos relies on.
            children = list.Where(t => t.sceneObject.activeInHierarchy).ToArray();
        }
        else
        {
            Log.Error("Scroller is null, not language panel");
        }
        if (Rotator != null) Rotator.localEulerAngles = Vector3.Zero;
        isMoving = false;
        sliderShown = !default_hidden;
        if (default_hidden && Slider != null) Slider.anchoredPosition = GetSlidingTarget(false, Slider);
    }

    /// <summary>
    /// Hidden is the zero anchored position and shown is one full panel size along slide_direction.
    /// A 300 by 400 panel with (0, 1) goes to (0, 400) when shown, and with (0, -1) to (0, -400).
    /// </summary>
    public Vector2 GetSlidingTarget(bool show, RectTransform t) =>
        show ? new Vector2(t.rect.width * slide_direction.X, t.rect.height * slide_direction.Y) : Vector2.Zero;

    public void ShowMenu()
    {
        if (isMoving)
        {
            // The old moves must stop first, or they would go on writing angle and position
            // against the new ones.
            foreach (var m in moves) StopCoroutine(m);
            moves.Clear();
        }
        sliderShown = !sliderShown;
        if (sliderShown && scroller != null && children.Length > 0)
        {
            var current = LocalizationManager.GetLanguage();
            int index = Array.FindIndex(children, c => c.lang == current);
            // Scrolling waits for the next frame; a current language with no toggle here gives -1
            // and leaves the scroll position alone.
            if (index >= 0) NextFrameCall.Add(() => ScrollToActive(GetScrollPos(index)));
        }
        isMoving = true;
        if (Rotator != null)
        {
            var rotator = Rotator;
            // Read from the live angle, so a reversal at 120 degrees turns from 120 back to 0,
            // still over the full sliderDeuration.
            float from = rotator.localEulerAngles.Z;
            var turn = new DoSmoothInstruction(from, sliderShown ? 180f : 0f, sliderDeuration, a => rotator.localEulerAngles = new Vector3(0, 0, a))
                .SetUnscaleTime(true).OnComplete(OnStopMove);
            if (StartCoroutine(turn) is { } c) moves.Add(c);
        }
        if (Slider != null)
        {
            var slider = Slider;
            var from = new Vector3(slider.anchoredPosition, 0);
            var to = new Vector3(GetSlidingTarget(sliderShown, slider), 0);
            var move = new DoSmoothInstruction(from, to, sliderDeuration, p => slider.anchoredPosition = new Vector2(p.X, p.Y))
                .SetUnscaleTime(true).OnComplete(OnStopMove);
            if (StartCoroutine(move) is { } c) moves.Add(c);
        }
    }

    /// <summary>
    /// Maps the first toggle to 0 and the last to 1: index 2 of 5 gives 2 / 4 = 0.5. Fewer than two
    /// toggles return early, which avoids dividing by zero.
    /// </summary>
    public float GetScrollPos(int active_item) => children.Length < 2 ? 1f : (float)active_item / (children.Length - 1);

    public void ScrollToActive(float pos)
    {
        if (scroller == null) return;
        // The vertical position is inverted, so the first toggle (0) becomes 1 and the last
        // becomes 0. When both directions are enabled, only the vertical one is set.
        if (scroller.vertical) scroller.verticalNormalizedPosition = 1f - pos;
        else if (scroller.horizontal) scroller.horizontalNormalizedPosition = pos;
    }

    /// <summary>
    /// Completion callback of both the turn and the slide, which run for the same sliderDeuration;
    /// whichever finishes first clears the flag.
    /// </summary>
    public void OnStopMove() => isMoving = false;
}
