/*
 * Shows a modal box, lets the caller fill it in by chained calls, and takes it down again. Show
 * makes a new panel from the template, makes it the current agent, optionally puts it on the
 * ordered view stack, and claims the back key; if no template can be used it returns a stand-by
 * component on which the configuring calls do nothing. Buttons, fade taps, the back key and the
 * timer all close through HideMessage(), which runs once per panel, plays the exit animation and
 * destroys the object later. The view stack calls OnVisibilityChanged to cover a panel or bring it
 * back.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.SceneManagement;

namespace Nimbo;

/// <summary>
/// A modal message box made from the "WarningPanel" template and configured by chained calls on what
/// <see cref="Show(bool, bool)"/> returns. It animates in and out with the triggers "Show" and "Hide" and
/// destroys itself when hidden. While it is shown it answers the back key before anything under it.
/// </summary>
public class WarningPanel : AgentObject<WarningPanel>, IOrderedView, IPointerClickHandler
{
    public const string prefab_path = "WarningPanel";
    /// <summary>
    /// Seconds between the "Hide" trigger and destruction; must exceed the 0.3 s Hide clip made by
    /// PopController.
    /// </summary>
    private const float destroy_delay = 0.5f;

    public Animator? animator;
    public RectTransform? panel;
    public Text? tigle_text;
    public Text? warning_text;
    public Toggle? toggle;
    public Text? toggle_text;
    public Image? image;
    public Image? process_indicator;
    public Button? accept_button;
    public Button? cancel_button;
    public Action? click_on_fade;
    public bool is_empty_prefab;
    public bool endless_process_enabled;
    /// <summary>
    /// Seconds left until a timed hide. Values of -10 or less mean that no timer runs, and -20 is
    /// the resting value.
    /// </summary>
    public float close_delay = -20;
    /// <summary>
    /// Set once by HideMessage() and not cleared again: a second hide returns at once, the back key
    /// is let through, and the view stack cannot bring the panel back.
    /// </summary>
    public bool disposed;

    /// <summary>
    /// Kept so that adding and removing the back handler pass the same delegate.
    /// </summary>
    private Func<bool>? backKeyClaim;
    /// <summary>
    /// Places of the two buttons when both are shown, read in Awake before PlaceButtons can move
    /// them.
    /// </summary>
    private float acceptX, cancelX;
    private Action? hideMessage;

    /// <summary>
    /// Turns false as soon as the current panel starts to hide, while its card is still fading out.
    /// </summary>
    public static bool IsShown => agent is not null;

    /// <summary>
    /// One cached delegate for the parameterless HideMessage, so the buttons and the fade can
    /// remove it before adding it again.
    /// </summary>
    private Action HideAction => hideMessage ??= HideMessage;

    // --- showing -----------------------------------------------------------------------------------------------

    public static WarningPanel Show(bool layer_above_fade, bool isOrderedView)
    {
        // The old panel stays until its own handlers hide it; a new one is always made.
        agent = null;
        if (!CheckUIAgent(prefab_path, !layer_above_fade) || agent is null)
        {
            agent = null;
            // The stand-by keeps call chains working, but its setters return early: callbacks
            // given to OnAccept, OnCancel or OnFadeClick are not stored and will not run.
            var empty = ServiceContainer.AddComponent<WarningPanel>();
            empty.is_empty_prefab = true;
            return empty;
        }
        var shown = agent;
        // A panel above the fade stays off the view stack even when the caller asks for an ordered
        // view.
        if (isOrderedView && !layer_above_fade) OrderedViewsManager.AddView(shown, 0);
        shown.animator?.SetTrigger("Show");
        shown.WatchBackKey(true);
        return shown;
    }

    public static WarningPanel Show(string message, bool layer_above_fade, bool isOrderedView) =>
        Show(layer_above_fade, isOrderedView).SetMessage(message);

    /// <summary>
    /// Offers no cancel button and no fade handler, and the back key is swallowed, so the user's
    /// one control is the accept button. That button does not close by itself; OnAcceptUpdate
    /// decides.
    /// </summary>
    public static WarningPanel ShowUpdateApplication()
    {
        bool ru = LocalizationManager.GetLanguage() == Languages.Language.Russian;
        var p = Show(true, false)
            .SetTitle(ru ? "Вышло важное обновление!" : "Update is available!")
            .SetMessage(ru ? "Пожалуйста, обновите игру!" : "Please update!");
        return p.OnAccept(p.OnAcceptUpdate, false);
    }

    public static WarningPanel ShowWarningTryLater(bool layer_above_fade, bool isOrderedView)
    {
        // Reuses whatever panel is current, even one with another message, so repeated failures do
        // not pile up boxes. Setters chained on the result may therefore change someone else's
        // panel. No button is added here, so the caller must supply a way to close.
        if (agent is not null) return agent;
        bool ru = LocalizationManager.GetLanguage() == Languages.Language.Russian;
        return Show(ru ? "Ой, что-то сломалось. Пожалуйста, повторите попытку позже." : "Oh, something broken. Please try again later.",
            layer_above_fade, isOrderedView);
    }

    /// <summary>
    /// The user can dismiss this one: a tap on the fade hides it, and so does the back key, which
    /// falls through to the fade handler while no cancel button is shown.
    /// </summary>
    public static WarningPanel ShowPleaseWait(bool layer_above_fade, bool externalLink)
    {
        var p = Show(PleaseWaitText(LocalizationManager.GetLanguage()), layer_above_fade, externalLink && !layer_above_fade);
        p.SetEndlessProgress(true);
        return p.OnFadeClick(null, true);
    }

    /// <summary>
    /// Languages without an entry get the English text.
    /// </summary>
    public static string PleaseWaitText(Languages.Language language) => language switch
    {
        Languages.Language.Arabic => "ارجوك انتظر",
        Languages.Language.Chinese => "请耐心等待",
        Languages.Language.French => "S'il vous plaît, attendez",
        Languages.Language.German => "Warten Sie mal",
        Languages.Language.Italian => "Attendere prego",
        Languages.Language.Polish => "Proszę czekać",
        Languages.Language.Portuguese => "Por favor aguarde",
        Languages.Language.Russian => "Пожалуйста, подождите",
        Languages.Language.Spanish => "Por favor espera",
        _ => "Please wait",
    };

    [Obsolete("Call HideMessage on the panel that Show returned.")]
    public static void Hide() => agent?.HideMessage();

    // --- configuring -------------------------------------------------------------------------------------------

    public WarningPanel SetTitle(string message)
    {
        if (is_empty_prefab || tigle_text == null) return this;
        // The template leaves the title off, so setting its text must also switch it on.
        tigle_text.sceneObject.SetActive(true);
        tigle_text.text = message;
        return this;
    }

    public WarningPanel SetMessage(string message)
    {
        if (is_empty_prefab || warning_text == null) return this;
        warning_text.sceneObject.SetActive(true);
        warning_text.text = message;
        return this;
    }

    public WarningPanel SetToggle(string? toggle_message, Action<bool>? on_toggle, bool def_value)
    {
        if (is_empty_prefab || toggle == null) return this;
        // An empty caption only hides the toggle; its value and listeners stay as they were.
        if (string.IsNullOrEmpty(toggle_message))
        {
            toggle.sceneObject.SetActive(false);
            return this;
        }
        toggle.sceneObject.SetActive(true);
        if (toggle_text != null) toggle_text.text = toggle_message;
        // Old listeners go before isOn is set and the new one comes after, so applying the default
        // value calls neither.
        toggle.onValueChanged.RemoveAllListeners();
        toggle.isOn = def_value;
        if (on_toggle != null) toggle.onValueChanged.AddListener(on_toggle);
        return this;
    }

    /// <summary>
    /// Returns false only when there is no toggle to read. A toggle that was never shown still
    /// gives true and its current state.
    /// </summary>
    public bool TryGetToggleValue(out bool value)
    {
        value = false;
        if (is_empty_prefab || toggle == null) return false;
        value = toggle.isOn;
        return true;
    }

    public WarningPanel SetImage(Sprite? sprite)
    {
        if (is_empty_prefab || image == null) return this;
        image.sceneObject.SetActive(true);
        image.sprite = sprite;
        // A tap on the picture counts as accept. Listeners are cleared first so that repeated
        // calls do not stack, and the accept button is looked up at tap time, so OnAccept may be
        // called afterwards.
        var tap = image.GetComponent<PointerClickHandler>() ?? image.sceneObject.AddComponent<PointerClickHandler>();
        tap.click.RemoveAllListeners();
        tap.OnClick(_ => accept_button?.onClick.Invoke());
        return this;
    }

    /// <summary>
    /// The button fields must be set before this runs; for a missing button the remembered place
    /// stays 0.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (accept_button != null) acceptX = ((RectTransform)accept_button.transform).anchoredPosition.X;
        if (cancel_button != null) cancelX = ((RectTransform)cancel_button.transform).anchoredPosition.X;
    }

    /// <summary>Two buttons keep their places; one alone goes to the middle between them.</summary>
    private void PlaceButtons()
    {
        if (accept_button == null || cancel_button == null) return;
        // Call this after switching a button on. With places 105 and -105 the midpoint is 0:
        // OnAccept alone puts its button at 0, and a later OnCancel sends the two back to 105 and
        // -105. activeSelf keeps this right even while the whole panel is switched off.
        bool a = accept_button.sceneObject.activeSelf, c = cancel_button.sceneObject.activeSelf;
        float mid = (acceptX + cancelX) / 2;
        SetX(accept_button, a && !c ? mid : acceptX);
        SetX(cancel_button, c && !a ? mid : cancelX);
    }

    private static void SetX(Button b, float x)
    {
        var r = (RectTransform)b.transform;
        r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
    }

    /// <summary>
    /// Shows the button even without a callback. Callbacks add up over several calls, and passing
    /// false for close_on_accept does not undo an earlier true.
    /// </summary>
    public WarningPanel OnAccept(Action? on_accept, bool close_on_accept)
    {
        if (is_empty_prefab || accept_button == null) return this;
        accept_button.sceneObject.SetActive(true);
        PlaceButtons();
        if (on_accept != null) accept_button.onClick.AddListener(on_accept);
        if (close_on_accept)
        {
            // Removing before adding keeps a single hide listener and moves it behind the
            // callbacks registered so far.
            accept_button.onClick.RemoveListener(HideAction);
            accept_button.onClick.AddListener(HideAction);
        }
        return this;
    }

    public WarningPanel OnCancel(Action? on_cancel, bool cloase_on_cancel)
    {
        if (is_empty_prefab || cancel_button == null) return this;
        cancel_button.sceneObject.SetActive(true);
        PlaceButtons();
        if (on_cancel != null) cancel_button.onClick.AddListener(on_cancel);
        if (cloase_on_cancel)
        {
            cancel_button.onClick.RemoveListener(HideAction);
            cancel_button.onClick.AddListener(HideAction);
        }
        return this;
    }

    /// <summary>
    /// Callbacks add up, but the latest call alone decides about closing: the hide handler is taken
    /// out first and goes back, last, only when close_on_click is true. After (a, true) and (b,
    /// true) a tap runs a, b, then hide; after (a, true) and (b, false) it runs a and b and the
    /// panel stays.
    /// </summary>
    public WarningPanel OnFadeClick(Action? on_fade_click, bool close_on_click)
    {
        if (is_empty_prefab) return this;
        var handlers = click_on_fade;
        handlers -= HideAction;
        handlers += on_fade_click;
        if (close_on_click) handlers += HideAction;
        click_on_fade = handlers;
        return this;
    }

    public WarningPanel SetEndlessProgress(bool with_rotation)
    {
        // While the endless mode runs, another call changes nothing, not even the rotation, so two
        // coroutines cannot drive the same ring.
        if (is_empty_prefab || endless_process_enabled || process_indicator == null) return this;
        process_indicator.sceneObject.SetActive(true);
        if (with_rotation && process_indicator.GetComponent<EndlessRotation>() == null)
            process_indicator.sceneObject.AddComponent<EndlessRotation>().speed = new Vector3(0, 0, -4);
        // On an inactive panel only the flag is set; OnVisibilityChanged starts the coroutine when
        // the panel appears.
        if (sceneObject.activeInHierarchy) StartCoroutine(new EndlessIndicatorAction(process_indicator));
        endless_process_enabled = true;
        return this;
    }

    /// <summary>
    /// The value goes straight into fillAmount, which is a fraction: pass 0.5 for half, not 50.
    /// </summary>
    public WarningPanel SetProgress(float percent)
    {
        if (is_empty_prefab) return this;
        try
        {
            // The endless coroutine must stop first, or it would overwrite the fill on its next
            // step. A missing indicator throws on the line after, and the catch logs it so that
            // the call chain goes on.
            StopEndless();
            process_indicator!.sceneObject.SetActive(true);
            process_indicator.fillAmount = percent;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Warning Panel progress");
        }
        return this;
    }

    public WarningPanel HideProgressIndicator()
    {
        if (is_empty_prefab) return this;
        StopEndless();
        process_indicator?.sceneObject.SetActive(false);
        return this;
    }

    /// <summary>
    /// Only arms the timer that Update counts down; a later call replaces the time, and -10 or less
    /// cancels it.
    /// </summary>
    public WarningPanel HideMessage(float delay)
    {
        close_delay = delay;
        return this;
    }

    public void HideMessage()
    {
        if (disposed) return;
        // Set before any other step, so a handler that calls back into HideMessage returns at
        // once.
        disposed = true;
        close_delay = -20;
        WatchBackKey(false);
        if (is_empty_prefab)
        {
            OrderedViewsManager.RemoveView(this);
            // A stand-by lives on the shared ServiceContainer object, so only the component is
            // destroyed, not the object.
            EngineObject.Destroy(this);
        }
        else
        {
            animator?.SetTrigger("Hide");
            var self = this;
            // The panel stays on the view stack until its exit animation has had time to finish.
            // It may already be destroyed when the call runs, hence the null check. RemoveView is
            // also called for panels that were never added.
            DelayedCallHandler.Invoke(this, () =>
            {
                OrderedViewsManager.RemoveView(self);
                if (self != null) EngineObject.Destroy(self.sceneObject);
            }, destroy_delay, true, true);
        }
        // An accept callback may already have shown another panel, which is then the agent; only
        // this panel's own claim may be cleared.
        if (ReferenceEquals(agent, this)) agent = null;
    }

    /// <summary>
    /// On Android the store page opens and the panel stays up; on other platforms accepting just
    /// closes it.
    /// </summary>
    public void OnAcceptUpdate()
    {
        if (Application.platform == RuntimePlatform.Android) Nimbo.AppStore.SafeUrl.Open(ConstSettings.GetApplicationMarketURL());
        else HideMessage();
    }

    // --- engine and stack callbacks ----------------------------------------------------------------------------

    public void OnVisibilityChanged(bool visible)
    {
        if (this == null) return;
        // A panel on its way out is never made current again.
        if (disposed && visible) return;
        // Read before SetActive, to tell a panel returning from cover from one that was visible
        // all along. Only the returning one replays "Show" and restarts the endless fill; both
        // become the current agent.
        bool wasActive = sceneObject.activeSelf;
        sceneObject.SetActive(visible);
        if (!visible) return;
        agent = this;
        if (wasActive) return;
        animator?.SetTrigger("Show");
        if (endless_process_enabled && process_indicator != null) StartCoroutine(new EndlessIndicatorAction(process_indicator));
    }

    public void OnPointerClick(PointerEventData eventData) => click_on_fade?.Invoke();

    protected override void Update()
    {
        // With a delay of 0 the first frame finds 0, which is not below zero, and subtracts the
        // frame time; the next frame finds a small negative value and hides. HideMessage then sets
        // -20, so this line keeps later frames idle.
        if (close_delay <= -10) return;
        if (close_delay < 0) HideMessage();
        // Real time: a timed hide works while the game is paused.
        close_delay -= Time.unscaledDeltaTime;
    }

    /// <summary>
    /// Also covers a panel destroyed without HideMessage, which would otherwise leave its back
    /// handler and its place on the view stack behind. After a normal hide both removals simply run
    /// again.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        WatchBackKey(false);
        OrderedViewsManager.RemoveView(this);
    }

    private void StopEndless()
    {
        if (!endless_process_enabled) return;
        if (process_indicator != null)
        {
            var spin = process_indicator.GetComponent<EndlessRotation>();
            if (spin != null) EngineObject.Destroy(spin);
        }
        // Stops all coroutines of this component, including any that a subclass started. The flag
        // check above spares them when no endless mode is on.
        StopAllCoroutines();
        endless_process_enabled = false;
    }

    /// <summary>
    /// Removal may come without a matching add, since both HideMessage and OnDestroy ask for it.
    /// </summary>
    private void WatchBackKey(bool on)
    {
        if (is_empty_prefab) return;
        backKeyClaim ??= ClaimBackKey;
        if (on) KeyListener.AddBackHandler(backKeyClaim, KeyListener.rank_modal);
        else KeyListener.RemoveBackHandler(backKeyClaim);
    }

    /// <summary>The back key works the cancel button, else the fade; a panel without either still keeps the press.</summary>
    private bool ClaimBackKey()
    {
        // Returning false passes the press on, so a panel that is closing or covered does not
        // swallow it.
        if (disposed || this == null || !sceneObject.activeInHierarchy) return false;
        if (cancel_button != null && cancel_button.sceneObject.activeInHierarchy) cancel_button.onClick.Invoke();
        else click_on_fade?.Invoke();
        return true;
    }

    /// <summary>Fills the indicator back and forth every two seconds, mirroring it at each end so it seems to chase itself.</summary>
    public sealed class EndlessIndicatorAction : IEnumerator
    {
        public readonly Image fillImage;
        /// <summary>
        /// Each run starts from an empty ring, and unscaled time keeps it moving during a pause.
        /// </summary>
        private readonly float start = Time.unscaledTime;
        private int lastEnd;

        public EndlessIndicatorAction(Image fillImage) => this.fillImage = fillImage;

        public object? Current => null;

        public bool MoveNext()
        {
            // Ends the coroutine once the image has been destroyed.
            if (!fillImage) return false;
            // Rises for one second and falls for the next: 0.25 s gives 0.25, 1.25 s gives 0.75, 2
            // s gives 0 again.
            float p = Mathf.PingPong(Time.unscaledTime - start, 1f);
            fillImage.fillAmount = p;
            // Each end is a band of 0.01, about 0.02 s there and back, so two frames at 60 per
            // second can land in it; lastEnd stops the second from mirroring the ring back. It
            // starts at 0, so the first frame near 0 already mirrors: X goes 1 to -1, then back to
            // 1 at the full end.
            int end = p < 0.01f ? -1 : p > 0.99f ? 1 : 0;
            // Once per end, however many frames land near it.
            if (end != 0 && end != lastEnd)
            {
                var s = fillImage.transform.localScale;
                fillImage.transform.localScale = new Vector3(-s.X, 1, 1);
            }
            if (end != 0) lastEnd = end;
            return true;
        }

        public void Reset() { }
    }
}
