/*
 * Holds the controls of the rating dialog, which report presses through static events and leave
 * the outcome to RateMeModule. A star raises OnStarClicked; the enabled stars redraw themselves
 * from it and a waiting rate button becomes usable. The rate and close buttons raise events that
 * the module subscribes to when it starts. Listeners join in OnEnable and leave in OnDisable,
 * because static events outlive the objects; the callbacks given to StaticReset empty them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;

namespace RateMePlugin;

/// <summary>The dialog's dimmed background: fades in, joins the ordered views and starts the spoken prompt.</summary>
public class PanelScript : Behaviour, IOrderedView
{
    /// <summary>
    /// Equals 100/255. Update stops the fade here, and StarScript uses the same value for an unlit
    /// star.
    /// </summary>
    public const float target_alpha = 0.3921568691730499f;
    public bool animate = true;
    public Image? img;
    public int order = 50;

    protected override void Awake() => img ??= sceneObject.GetComponent<Image>();

    protected override void OnEnable()
    {
        // Without animate the alpha starts at the target, so Update has nothing to do.
        if (img != null) SetAlpha(animate ? 0f : target_alpha);
        OrderedViewsManager.AddView(this, order);
        // The clip lookup goes through RateMeModule.EnsureStarted, so showing the panel also makes
        // the module listen to the buttons and stars.
        RateMeModule.PlaySound(true);
    }

    protected override void OnDisable()
    {
        OrderedViewsManager.RemoveView(this);
        RateMeModule.PlaySound(false);
    }

    protected override void Update()
    {
        if (img == null || img.color.a >= target_alpha) return;
        // Rises by one per unscaled second, so the fade takes about 0.4 s and also runs while the
        // game is paused. Min stops it from passing the target.
        SetAlpha(Math.Min(target_alpha, img.color.a + Time.unscaledDeltaTime));
    }

    private void SetAlpha(float a)
    {
        var c = img!.color;
        img.color = new Color(c.r, c.g, c.b, a);
    }

    /// <summary>
    /// Hides by scale instead of deactivating, because OnDisable would take the view out of
    /// OrderedViewsManager and stop the prompt.
    /// </summary>
    public void OnVisibilityChanged(bool visible) => transform.localScale = visible ? Vector3.One : Vector3.Zero;
}

/// <summary>One star: lights when it or a star to its right was pressed.</summary>
public class StarScript : Behaviour, IPointerClickHandler
{
    public const float dim_alpha = PanelScript.target_alpha;
    /// <summary>
    /// The answer this star stands for; it is passed on with the press and becomes
    /// RateMeModule.positive.
    /// </summary>
    public bool positive;
    public Image? img;

    private static Action<bool, float>? onStarClicked;

    static StarScript()
    {
        StaticReset.Register("RateMePlugin.StarScript", static () => onStarClicked = null);
    }

    public static event Action<bool, float> OnStarClicked
    {
        add => onStarClicked += value;
        remove => onStarClicked -= value;
    }

    protected override void Awake() => img ??= sceneObject.GetComponent<Image>();

    protected override void OnEnable()
    {
        // Clears what an earlier showing left lit, since the same objects may be enabled again.
        SetLit(false);
        OnStarClicked += Light;
    }

    protected override void OnDisable() => OnStarClicked -= Light;

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void Press() => onStarClicked?.Invoke(positive, transform.position.X);

    /// <summary>
    /// Compares world positions, so the stars must stand in rising order from left to right. With
    /// stars at 100, 200 and 300, pressing the one at 200 lights the first two and dims the third,
    /// even if it was lit before.
    /// </summary>
    private void Light(bool _, float x) => SetLit(transform.position.X <= x);

    /// <summary>
    /// Read back from the alpha, so dim_alpha must stay below 1.
    /// </summary>
    public bool IsLit => img != null && img.color.a >= 1f;

    private void SetLit(bool lit)
    {
        if (img == null) return;
        var c = img.color;
        img.color = new Color(c.r, c.g, c.b, lit ? 1f : dim_alpha);
    }
}

/// <summary>The rate button: waits for a star unless told to ignore them.</summary>
public class RateButtonScript : Behaviour
{
    /// <summary>
    /// For a dialog without stars: the button is usable at once and pressing it counts as a
    /// positive answer.
    /// </summary>
    public bool ignoreStars;
    public Animator? animator;
    public Button? btn;

    private static Action? onRateClicked;

    static RateButtonScript()
    {
        StaticReset.Register("RateMePlugin.RateButtonScript", static () => onRateClicked = null);
    }

    public static event Action OnRateClicked
    {
        add => onRateClicked += value;
        remove => onRateClicked -= value;
    }

    protected override void Awake()
    {
        btn ??= sceneObject.GetComponent<Button>();
        animator ??= sceneObject.GetComponent<Animator>();
        btn?.onClick.AddListener(Click);
    }

    protected override void OnEnable()
    {
        if (ignoreStars) return;
        SetInteractable(false);
        StarScript.OnStarClicked += OnStar;
    }

    /// <summary>
    /// Also runs when ignoreStars skipped the subscription; removing a handler that was not added
    /// does nothing.
    /// </summary>
    protected override void OnDisable() => StarScript.OnStarClicked -= OnStar;

    private void OnStar(bool _, float __) => SetInteractable(true);

    private void SetInteractable(bool on)
    {
        if (btn != null) btn.interactable = on;
        if (animator != null) animator.enabled = on;
    }

    public void Click()
    {
        // Must come before the event, because the module's handler reads positive to choose
        // between the store page and a negative count.
        if (ignoreStars) RateMeModule.positive = true;
        if (btn == null || btn.interactable) onRateClicked?.Invoke();
    }
}

/// <summary>The close button; always leaves, to the first scene when nobody handles it.</summary>
public class CloseButton : Behaviour
{
    private static Action? onClose;

    static CloseButton()
    {
        StaticReset.Register("RateMePlugin.CloseButton", static () => onClose = null);
    }

    public static event Action OnClose
    {
        add => onClose += value;
        remove => onClose -= value;
    }

    private Func<bool>? backHandler;

    protected override void Awake() => sceneObject.GetComponent<Button>()?.onClick.AddListener(Click);

    // The back key leaves the dialog too, so a child is never stuck in it.
    protected override void OnEnable()
    {
        // The lambda is stored because OnDisable has to remove the same delegate; a new lambda
        // would not equal it.
        backHandler ??= () => { Click(); return true; };
        KeyListener.AddBackHandler(backHandler, KeyListener.rank_scene);
    }

    protected override void OnDisable()
    {
        if (backHandler != null) KeyListener.RemoveBackHandler(backHandler);
    }

    public void Click()
    {
        if (onClose != null) onClose();
        else Nimbo.SceneManagement.SceneLoaderBase.SwitchToScene(Nimbo.SceneManagement.SceneLoaderBase.first_scene);
    }
}

/// <summary>Shows the prompt in the current language.</summary>
public class TextScript : Behaviour
{
    public Text? txt;

    protected override void Awake() => txt ??= sceneObject.GetComponent<Text>();

    protected override void OnEnable()
    {
        // Read at each enable, so a reused panel follows a change of language. It is empty when
        // neither the language nor its fallback has a text.
        if (txt != null) txt.text = RateMeModule.GetLocalisedText();
    }
}
