using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Nimbo;
using Nimbo.ADS;
using Nimbo.Audio;
using Nimbo.SceneManagement;

/// <summary>
/// The animal menu: the animals pop in, the melody plays, and a choice dials the number (digits in a random order,
/// a pause, two rings) before the chosen animal's call opens.
/// </summary>
public class C_MainMenu : Behaviour
{
    /// <summary>
    /// Set by the latest menu to wake up, and cleared by the callback registered with StaticReset.
    /// C_HeroButton reads it and does nothing when it is null.
    /// </summary>
    public static C_MainMenu? Instance;

    public List<AudioClip> ml_Number = new();
    public AudioClip? mac_Gudok;
    public List<int> ml_count = new();
    public Animator? animСat;
    public Animator? animDog;
    public Animator? animFox;
    public Animator? animRaccon;
    public Animator? animLeo;
    public Animator? animPig;
    public List<SceneObject> ui_buttos = new();
    /// <summary>The animators of animals the game adds beyond the six (they pop in after them).</summary>
    public List<Animator> extra_animators = new();

    private Dictionary<C_Enums.GameType, Scenes> scene_dic = new();
    /// <summary>
    /// Kept so that a new choice can stop the dialing already under way.
    /// </summary>
    private Coroutine? nabor;

    static C_MainMenu() => StaticReset.Register("C_MainMenu", static () => Instance = null);

    /// <summary>The dialing routine of the running choice, if any.</summary>
    public Coroutine? dialing => nabor;

    protected override void Awake()
    {
        Instance = this;
        scene_dic = new Dictionary<C_Enums.GameType, Scenes>
        {
            [C_Enums.GameType.Dog] = Scenes.dog,
            [C_Enums.GameType.Cat] = Scenes.cat,
            [C_Enums.GameType.Fox] = Scenes.fox,
            [C_Enums.GameType.Leo] = Scenes.leo,
            [C_Enums.GameType.Pig] = Scenes.pig,
            [C_Enums.GameType.Racoon] = Scenes.racoon,
        };
    }

    protected override void Start()
    {
        StartCoroutine(StartAnimation());
        AudioControllerBase.PlayMusic("menu_melody", 1, true);
    }

    public IEnumerator StartAnimation()
    {
        var order = new[] { animСat, animDog, animFox, animRaccon, animLeo, animPig };
        for (int i = 0; i < order.Length; i++)
        {
            if (i > 0) yield return new WaitForSeconds(0.1f);
            order[i]?.SetTrigger("StartAnim");
        }
        foreach (var extra in extra_animators)
        {
            yield return new WaitForSeconds(0.1f);
            extra.SetTrigger("StartAnim");
        }
    }

    /// <summary>The animator field of one of the six animals.</summary>
    public ref Animator? AnimatorOf(C_Enums.GameType type)
    {
        switch (type)
        {
            case C_Enums.GameType.Cat: return ref animСat;
            case C_Enums.GameType.Dog: return ref animDog;
            case C_Enums.GameType.Fox: return ref animFox;
            case C_Enums.GameType.Racoon: return ref animRaccon;
            case C_Enums.GameType.Leo: return ref animLeo;
            case C_Enums.GameType.Pig: return ref animPig;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "not an animal");
        }
    }

    /// <summary>The "…Choosed" operation of one of the six animals.</summary>
    public void Choosed(C_Enums.GameType type) => Choose(AnimatorOf(type));

    /// <summary>What a "…Choosed" operation does, for an animal the game adds beyond the six.</summary>
    public void ChooseAnimator(Animator? animator) => Choose(animator);

    public void ActivateUIButtosChars(bool isActivate)
    {
        foreach (var b in ui_buttos)
            if (b != null) b.SetActive(isActivate);
    }

    public void CatChoosed() => Choose(animСat);
    public void DogChoosed() => Choose(animDog);
    public void FoxChoosed() => Choose(animFox);
    public void RacconChoosed() => Choose(animRaccon);
    public void LeoChoosed() => Choose(animLeo);
    public void PigChoosed() => Choose(animPig);

    /// <summary>
    /// Hides the buttons and plays the animal's animation, but does not dial. Dialing needs a
    /// separate CallHero, as RandomChusing shows.
    /// </summary>
    private void Choose(Animator? animator)
    {
        ActivateUIButtosChars(false);
        animator?.SetTrigger("Choose");
    }

    public void RandomChusing()
    {
        // Next excludes its upper bound, so the values are 0 to 5 and the default branch stands
        // for 5, giving all six animals the same chance.
        switch (Utils.random.Next(0, 6))
        {
            case 0: DogChoosed(); CallHero(C_Enums.GameType.Dog); break;
            case 1: CatChoosed(); CallHero(C_Enums.GameType.Cat); break;
            case 2: FoxChoosed(); CallHero(C_Enums.GameType.Fox); break;
            case 3: RacconChoosed(); CallHero(C_Enums.GameType.Racoon); break;
            case 4: LeoChoosed(); CallHero(C_Enums.GameType.Leo); break;
            default: PigChoosed(); CallHero(C_Enums.GameType.Pig); break;
        }
    }

    /// <summary>
    /// The last choice wins. Without the stop, two routines would dial together and each would load
    /// its own scene.
    /// </summary>
    public void CallHero(C_Enums.GameType me_Char)
    {
        if (nabor != null) StopCoroutine(nabor);
        nabor = StartCoroutine(c_NaborNum(me_Char));
    }

    public IEnumerator c_NaborNum(C_Enums.GameType me_Char) => Dial(() => f_LoadLevel(me_Char));

    /// <summary>Dials as <see cref="CallHero"/> does, then opens the named scene: the call of an animal the game
    /// adds beyond the six.</summary>
    public void CallScene(string scene_name)
    {
        if (nabor != null) StopCoroutine(nabor);
        nabor = StartCoroutine(Dial(() => SceneLoader.SwitchToScene(scene_name, -1, LoadSceneMode.Single)));
    }

    private IEnumerator Dial(Action then)
    {
        AudioControllerBase.ReleaseLeaveMusic();
        f_ChaosSorting();
        ml_Number = Utils.Shuffle(ml_Number, false);
        yield return AudioControllerBase.Play(ml_Number.ToArray()).Group(0).Start();
        yield return new WaitForSeconds(0.5f);
        yield return AudioControllerBase.Play(new[] { mac_Gudok, mac_Gudok }).Group(0).Start();
        then();
    }

    public void f_ChaosSorting()
    {
        // With fewer than two entries there is nothing to swap (and no second index to find).
        if (ml_count.Count < 2) return;
        for (int n = 0; n < 100; n++)
        {
            int i = Utils.random.Next(0, ml_count.Count);
            int j;
            // Draws again until the two indexes differ, so every round really swaps. With three
            // entries and i = 1, j ends up as 0 or 2.
            do j = Utils.random.Next(0, ml_count.Count); while (j == i);
            (ml_count[i], ml_count[j]) = (ml_count[j], ml_count[i]);
        }
    }

    public void f_LoadLevel(C_Enums.GameType type)
    {
        // An animal without an entry in scene_dic is ignored silently, so a new game type also
        // needs a line in Awake.
        if (scene_dic.TryGetValue(type, out var scene)) SceneLoader.SwitchToScene(scene, -1, LoadSceneMode.Single);
    }
}

/// <summary>One animal's button in the menu.</summary>
public class C_HeroButton : ButtonClickHandler
{
    public C_Enums.GameType game_type;

    public override void OnButtonClick()
    {
        var menu = C_MainMenu.Instance;
        if (menu != null) menu.CallHero(game_type);
    }
}

/// <summary>The button of an animal the framework has no <see cref="C_Enums.GameType"/> for: dials, then opens its scene.</summary>
public class C_SceneButton : ButtonClickHandler
{
    public string scene_name = "";

    public override void OnButtonClick()
    {
        var menu = C_MainMenu.Instance;
        if (menu != null) menu.CallScene(scene_name);
    }
}

/// <summary>Tags an object with an animal.</summary>
public class C_GameType : Behaviour
{
    public C_Enums.GameType me_GameType;

    public C_Enums.GameType f_GetType() => me_GameType;
}

/// <summary>Starts the menu melody when its scene starts.</summary>
public class С_MMenuMusic : Behaviour
{
    public AudioClip? music;

    // A melody that already plays (back from the menu or a call) is kept where it is, not started over.
    protected override void Start() =>
        AudioControllerBase.Play(new[] { "menu_melody" }).SetGroup(StreamGroup.MUSIC).SetLoop(true).AllowDuplicate(false).Start();

    public void StopMusic() { }
}

/// <summary>Opens another app's store page (after the grown-up check the scene puts in front of it).</summary>
public class ButtonGoToGame : Behaviour
{
    public string BundleID = "";

    // An Android package name: two or more dot-separated parts, each a letter then letters, digits or underscores.
    private static readonly Regex package_name = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z", RegexOptions.CultureInvariant);

    /// <summary>
    /// Null gives false, and the length is checked before the pattern runs. "com.game" passes;
    /// "game" fails for having one part, and "com.1game" fails because a part starts with a digit.
    /// The pattern's \z also refuses a trailing line break, which $ would let through.
    /// </summary>
    public static bool IsPackageName(string? id) => id != null && id.Length <= 255 && package_name.IsMatch(id);

    /// <summary>The https page a store link stands for, or null when the link is not one of ours to open.</summary>
    public static string? StorePage(string market_link)
    {
        // The prefix must match exactly, including case. What follows must be a package name as a
        // whole, so an id with further query parameters gives null, and the accepted characters
        // need no escaping in the page address.
        const string prefix = "market://details?id=";
        if (!market_link.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string id = market_link[prefix.Length..];
        return IsPackageName(id) ? "https://play.google.com/store/apps/details?id=" + id : null;
    }

    public void ContinueButton()
    {
        string link = "market://details?id=" + BundleID;
        string? page = StorePage(link);
        // A bad BundleID ends here, so the analytics event is logged only after a page was passed
        // on to be opened.
        if (page == null)
        {
            Log.Warning($"ButtonGoToGame: '{BundleID}' is not a package name, nothing opened");
            return;
        }
        Application.OpenURL(page);
        AnalyticsManager.Log("OpenURL: " + BundleID, "MoreGames");
    }
}

/// <summary>Slides the level panel in and out over the main buttons.</summary>
public class C_Move : Behaviour
{
    public SceneObject? ms_Dark;
    public SceneObject? m_leftButton;
    public SceneObject? m_RightButton;
    public Vector3 tmpLeft;
    public Vector3 tmpRight;
    public SpriteRenderer? m_Play;
    public SpriteRenderer? m_LevelSet;
    public SpriteRenderer? m_Phone;
    public SpriteRenderer? m_back;
    public SceneObject? m_Buttons;
    public SceneObject? m_Pro;
    public List<BoxCollider> ml_LevelsBoxCol = new();
    public float m_left;
    public float m_right;

    /// <summary>
    /// The world x of the screen's left edge gives the resting places, and its negative serves as
    /// the right edge, which holds for a camera centred on x = 0. With an edge at -5, the buttons
    /// rest at -5 and 5 and are parked 3 units further out, at -8 and 8.
    /// </summary>
    public void f_Start()
    {
        var cam = Camera.main;
        float x = cam != null ? cam.ScreenToWorldPoint(Vector3.Zero).X : 0;
        m_left = x;
        m_right = -x;
        if (m_leftButton != null) tmpLeft = new Vector3(x - 3, m_leftButton.transform.position.Y, m_leftButton.transform.position.Z);
        if (m_RightButton != null) tmpRight = new Vector3(m_right + 3, m_RightButton.transform.position.Y, m_RightButton.transform.position.Z);
    }

    /// <summary>
    /// True brings the main buttons back in; false slides them out and uncovers the levels.
    /// </summary>
    public void f_Move(bool b) => StartCoroutine(b ? c_MoveOn() : c_MoveOff());

    public void f_BoxCol(bool b)
    {
        foreach (var c in ml_LevelsBoxCol)
            if (c != null) c.enabled = b;
    }

    public IEnumerator c_MoveOff()
    {
        bool done = false;
        SetCollider(ms_Dark, true);
        SetCollider(m_Play?.sceneObject, false);
        f_BoxCol(true);
        var proTarget = m_Pro != null ? m_Pro.transform.position - new Vector3(0, 1, 0) : Vector3.Zero;
        while (!done)
        {
            float dt = Time.deltaTime;
            Step(m_leftButton, tmpLeft, 2 * dt);
            Step(m_RightButton, tmpRight, 2 * dt);
            Step(m_Pro, proTarget, dt);
            AddAlpha(m_Play, -0.9f * dt);
            AddAlpha(m_LevelSet, 0.9f * dt);
            AddAlpha(m_Phone, 0.9f * dt);
            AddAlpha(m_back, 0.9f * dt);
            done = (m_leftButton == null || m_leftButton.transform.position.X == tmpLeft.X)
                && Faded(m_Play) && Shown(m_LevelSet);
            yield return null;
        }
        SetCollider(ms_Dark, false);
        m_Buttons?.SetActive(false);
        AdsManager.ShowSmallBanner(BannerPosition.Undefined);
        yield return null;
    }

    public IEnumerator c_MoveOn()
    {
        m_Buttons?.SetActive(true);
        bool done = false;
        SetCollider(ms_Dark, true);
        f_BoxCol(false);
        var proTarget = m_Pro != null ? m_Pro.transform.position + new Vector3(0, 1, 0) : Vector3.Zero;
        while (!done)
        {
            float dt = Time.deltaTime;
            if (m_leftButton != null) Step(m_leftButton, new Vector3(m_left, m_leftButton.transform.position.Y, m_leftButton.transform.position.Z), 2 * dt);
            if (m_RightButton != null) Step(m_RightButton, new Vector3(m_right, m_RightButton.transform.position.Y, m_RightButton.transform.position.Z), 2 * dt);
            Step(m_Pro, proTarget, dt);
            AddAlpha(m_Play, 0.9f * dt);
            AddAlpha(m_LevelSet, -0.9f * dt);
            AddAlpha(m_Phone, -0.9f * dt);
            AddAlpha(m_back, -0.9f * dt);
            done = (m_leftButton == null || m_leftButton.transform.position.X == m_left)
                && Shown(m_Play) && Faded(m_LevelSet);
            yield return null;
        }
        SetCollider(m_Play?.sceneObject, true);
        SetCollider(ms_Dark, false);
        yield return null;
    }

    private static void Step(SceneObject? o, Vector3 target, float maxDelta)
    {
        if (o == null) return;
        o.transform.position = MoveTowards(o.transform.position, target, maxDelta);
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        // From (0,0,0) to (3,4,0) with a step of 1, the length is 5 and the result is (0.6,0.8,0).
        // With a step of 5 or more the result is the target exactly, which the sliding loops rely
        // on to end. The zero test prevents a division by zero.
        return len <= maxDelta || len == 0 ? to : from + d / len * maxDelta;
    }

    // A missing renderer counts as already faded to where it is going.
    // A sprite the scene left unset has nothing to fade: it never holds the slide (and its tap blocker) open.
    private static bool Faded(SpriteRenderer? r) => r == null || r.color.a <= 0;
    private static bool Shown(SpriteRenderer? r) => r == null || r.color.a >= 1;

    private static void AddAlpha(SpriteRenderer? r, float delta)
    {
        if (r != null) r.color = r.color.WithAlpha(r.color.a + delta);
    }

    private static void SetCollider(SceneObject? o, bool on)
    {
        var c = o?.GetComponent<BoxCollider>();
        if (c != null) c.enabled = on;
    }
}

/// <summary>A dark overlay that fades between two screens of a scene, and in and out of the scene.</summary>
public class C_Zatemnenie : Behaviour
{
    public SpriteRenderer? msr_spriterend;
    /// <summary>
    /// Alpha change per second, so 1 takes about a second for each fade. It must be above zero, or
    /// the fade loops never reach their limit.
    /// </summary>
    public float alfa = 1;
    public BoxCollider? ms_BoxColl;
    /// <summary>
    /// False from the start of c_Zatemnenie until its end, then true. The static is shared by all
    /// overlays, and the scene-start and scene-end fades leave it alone.
    /// </summary>
    public static bool darkEnd;

    static C_Zatemnenie() => StaticReset.Register("C_Zatemnenie", static () => darkEnd = false);

    public void f_zatemnenie(SceneObject? _curent, SceneObject? _destination) => StartCoroutine(c_Zatemnenie(_curent, _destination));

    public void f_SetBoxCollOn(bool b)
    {
        if (ms_BoxColl != null) ms_BoxColl.enabled = b;
    }

    /// <summary>
    /// Started by name, so renaming c_StartScene compiles without complaint but breaks this call;
    /// change the string with it.
    /// </summary>
    public void f_StarScene() => StartCoroutine("c_StartScene");

    public void f_EndLvl(int index) => StartCoroutine(c_EndScene(index));

    public IEnumerator c_Zatemnenie(SceneObject? a, SceneObject? b)
    {
        darkEnd = false;
        if (ms_BoxColl != null) ms_BoxColl.enabled = true;
        // Ends only once Alpha has gone past 1, since 1 itself still passes the test. Clamping the
        // Alpha setter to 0 and 1 would therefore make this loop and the fade-out loop endless.
        while (Alpha <= 1)
        {
            Alpha += alfa * Time.deltaTime;
            yield return null;
        }
        // The screens are swapped while the overlay is fully dark, so the change itself is not
        // seen.
        a?.SetActive(false);
        b?.SetActive(true);
        while (Alpha >= 0)
        {
            Alpha -= alfa * Time.deltaTime;
            yield return null;
        }
        if (ms_BoxColl != null) ms_BoxColl.enabled = false;
        darkEnd = true;
    }

    public IEnumerator c_StartScene()
    {
        // The collider goes off before the fade, so the overlay does not block input while the
        // scene lights up.
        if (ms_BoxColl != null) ms_BoxColl.enabled = false;
        while (Alpha >= 0)
        {
            Alpha -= alfa * Time.deltaTime;
            yield return null;
        }
    }

    public IEnumerator c_EndScene(int index)
    {
        while (Alpha <= 1)
        {
            Alpha += alfa * Time.deltaTime;
            yield return null;
        }
        // Through the loader, like every other switch: its fade, its offers and one switch at a time.
        string? name = index >= 0 && index < BuildSettings.sceneCount ? BuildSettings.GetName(index) : null;
        // An index outside the build's scene list gives no name; it is logged and no switch is
        // made.
        if (name == null)
        {
            Log.Error($"C_Zatemnenie: no scene with build index {index}");
            yield break;
        }
        SceneLoaderBase.SwitchToScene(name, -1, LoadSceneMode.Single);
    }

    // Without a renderer the fade still runs its course (and ends), it just shows nothing.
    private float shadowAlpha;

    private float Alpha
    {
        get => msr_spriterend != null ? msr_spriterend.color.a : shadowAlpha;
        set
        {
            if (msr_spriterend != null) msr_spriterend.color = msr_spriterend.color.WithAlpha(value);
            else shadowAlpha = value;
        }
    }
}
