using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo;

/// <summary>
/// A modal window: the panel rectangle grows from scale 0 to 1 when opened and shrinks back when closed, over a
/// full-screen blocker that swallows taps and closes it. Animations run in unscaled time (they work while paused).
/// An open panel takes the back key before the pause and the scene do.
/// </summary>
public class DialoguePanel : Behaviour, IOrderedView
{
    public event Action<bool>? OnVisibleChanged;

    public RectTransform pannel = null!;
    public SceneObject blocker = null!;
    public float anim_duration = 0.2f;
    public bool contains_external_links;
    public bool disable_on_overlap_view = true;
    public int order_of_view;
    public bool pannelVisible;
    public PointerClickHandler? blocker_handler;
    public float timeAllowBlocker;
    public Coroutine? showRoutine;
    /// <summary>Whether the back key closes this panel while it is open.</summary>
    public bool close_on_back_key = true;

    private Action<PointerEventData>? blockerClick;
    private Func<bool>? backKeyClaim;
    private bool destroyed;

    public bool isVisible => pannelVisible;

    public virtual void OnVisibilityChanged(bool visible)
    {
        if (!disable_on_overlap_view)
        {
            ActivatePanelObjects(visible);
            return;
        }
        if (!visible) ShowPannel(false, true);
    }

    protected override void Awake()
    {
        blocker_handler = blocker.GetComponent<PointerClickHandler>() ?? blocker.AddComponent<PointerClickHandler>();
        blockerClick = BlockerClick;
        backKeyClaim = ClaimBackKey;
    }

    protected override void Start() => ShowPannel(false, false);

    protected override void OnEnable()
    {
        blocker_handler?.click.AddListener(blockerClick!);
        if (pannelVisible) WatchBackKey(true);
    }

    protected override void OnDisable()
    {
        blocker_handler?.click.RemoveListener(blockerClick!);
        WatchBackKey(false);
        if (pannelVisible) DestroyLink();
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        WatchBackKey(false);
    }

    public virtual void OnBlockerClick() => ShowPannel(false, true);

    public virtual void ShowPannel(bool param, bool use_tween)
    {
        pannelVisible = param;
        timeAllowBlocker = Time.unscaledTime + anim_duration + Time.unscaledDeltaTime;
        if (destroyed || !this) return;
        WatchBackKey(param && isActiveAndEnabled);
        if (showRoutine != null)
        {
            StopCoroutine(showRoutine);
            showRoutine = null;
        }
        if (!use_tween)
        {
            NoTweenAction(param);
            return;
        }
        if (param)
        {
            CreateLink();
            ActivatePanelObjects(true);
            TweenAnimation(true, null);
        }
        else
        {
            TweenAnimation(false, DeactivateView);
        }
    }

    public virtual void TweenAnimation(bool show, Action? complete)
    {
        if (destroyed || !this || !sceneObject.activeInHierarchy)
        {
            // Nothing can run on it any more: land where the animation would have.
            if (this && pannel) pannel.localScale = show ? Vector3.One : Vector3.Zero;
            complete?.Invoke();
            return;
        }
        var move = new DoSmoothInstruction(pannel.localScale, show ? Vector3.One : Vector3.Zero, anim_duration, s => pannel.localScale = s)
            .SetUnscaleTime(true);
        if (complete != null) move.OnComplete(complete);
        showRoutine = StartCoroutine(move);
    }

    public virtual void NoTweenAction(bool show)
    {
        pannel.localScale = show ? Vector3.One : Vector3.Zero;
        if (show) CreateLink();
        else DestroyLink();
        ActivatePanelObjects(show);
    }

    public virtual void ActivatePanelObjects(bool param)
    {
        pannel.sceneObject.SetActive(param);
        blocker.SetActive(param);
        OnVisibleChanged?.Invoke(param);
    }

    public void TogglePannel() => ShowPannel(!pannelVisible, true);
    public void OpenSettingsPannel() => ShowPannel(!pannelVisible, true);

    public void ActivateView()
    {
        CreateLink();
        ActivatePanelObjects(true);
    }

    public void DeactivateView()
    {
        DestroyLink();
        ActivatePanelObjects(false);
    }

    public void CreateLink()
    {
        if (contains_external_links) OrderedViewsManager.AddView(this, order_of_view);
    }

    public void DestroyLink()
    {
        if (contains_external_links) OrderedViewsManager.RemoveView(this);
    }

    public void BlockerClick(PointerEventData data)
    {
        if (Time.unscaledTime > timeAllowBlocker) OnBlockerClick();
    }

    /// <summary>The back-key claim while open: close.</summary>
    protected virtual bool ClaimBackKey()
    {
        if (!pannelVisible || !isActiveAndEnabled) return false;
        ShowPannel(false, true);
        return true;
    }

    private void WatchBackKey(bool on)
    {
        if (backKeyClaim is null) return;
        if (on && close_on_back_key) KeyListener.AddBackHandler(backKeyClaim, KeyListener.rank_modal);
        else KeyListener.RemoveBackHandler(backKeyClaim);
    }
}

/// <summary>A panel with an alias for its visibility event.</summary>
[Obsolete("Deprecated. Use DialoguePanel instead.")]
public class SettingsPanel : DialoguePanel
{
    public event Action<bool>? OnSettingsShown
    {
        add => OnVisibleChanged += value;
        remove => OnVisibleChanged -= value;
    }
}

/// <summary>Something that knows the scenes during which the screen never sleeps.</summary>
public interface ISleeplessOffer
{
    bool IsNotSleep(string target_scene);
}

/// <summary>
/// The pause panel: it follows the global pause, toggles it on the back key and resumes on a tap of its blocker.
/// Open, the device may sleep after a minute; closed, a sleepless scene keeps the screen on again.
/// </summary>
public class PausePanel : DialoguePanel
{
    public bool show_on_esc = true;
    public bool ignore_application_pause = true;
    public ISleeplessOffer? sleeplessScene;

    private Action<bool>? onPause;
    private Action<bool>? onAdVisibility;
    private bool started;

    public void IgnoreApplicationPause(bool ignore) => ignore_application_pause = ignore;

    protected override void Awake()
    {
        base.Awake();
        onPause = OnPause;
        onAdVisibility = OnFullscreenAdVisibility;
        // Its back-key answer is the pause toggle below, open or not.
        close_on_back_key = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (started) OnPause(PauseManager.IsPaused());
        PauseManager.OnPause += onPause!;
        AdsInterop.OnFullscreenAdVisibilityChanged += onAdVisibility;
        WatchPauseKey(true);
    }

    protected override void Start()
    {
        ShowPannel(false, false);
        started = true;
        foreach (var offer in SceneLoaderBase.offers_list ?? new List<ISceneOffer>())
            if (offer is ISleeplessOffer s) { sleeplessScene = s; break; }
        // Made while the game is already paused: show at once instead of waiting for the next pause change.
        if (PauseManager.IsPaused() && !AdsInterop.isFullscreenAdVisible) ShowPannel(true, true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        PauseManager.OnPause -= onPause!;
        AdsInterop.OnFullscreenAdVisibilityChanged -= onAdVisibility;
        if (PauseManager.IsPaused()) PauseManager.SetPause(false);
        WatchPauseKey(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        WatchPauseKey(false);
    }

    public void OnPause(bool pause)
    {
        if (AdsInterop.isFullscreenAdVisible) return;
        ShowPannel(pause, true);
    }

    private void OnFullscreenAdVisibility(bool adVisible)
    {
        // Pause changes during the ad were not shown; catch up now that it is gone.
        if (adVisible || !started || !isActiveAndEnabled) return;
        if (pannelVisible != PauseManager.IsPaused()) ShowPannel(PauseManager.IsPaused(), true);
    }

    public override void OnBlockerClick() => PauseManager.SetPause(false);

    public override void ShowPannel(bool param, bool use_tween)
    {
        base.ShowPannel(param, use_tween);
        if (sleeplessScene is null) return;
        Screen.sleepTimeout = !param && sleeplessScene.IsNotSleep(SceneLoaderBase.GetCurrentSceneName()) ? SleepTimeout.NeverSleep : 60;
    }

    private Func<bool>? pauseKeyClaim;

    private void WatchPauseKey(bool on)
    {
        pauseKeyClaim ??= PauseKeyClaim;
        if (on && show_on_esc) KeyListener.AddBackHandler(pauseKeyClaim, KeyListener.rank_pause);
        else KeyListener.RemoveBackHandler(pauseKeyClaim);
    }

    private bool PauseKeyClaim()
    {
        if (!isActiveAndEnabled) return false;
        PauseManager.TogglePause();
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !ignore_application_pause) PauseManager.SetPause(true);
    }
}

/// <summary>Asks through the warning panel whether to quit when the back key is pressed.</summary>
public class QuitMenu : Behaviour
{
    public string localizationKey = "quit_dialogue";
    public string defaultMessage = "Do you want to quit ?";
    public WarningPanel? panel;

    private Func<bool>? claim;

    protected override void OnEnable()
    {
        claim ??= () => { ShowQuitDialogue(KeyCode.Escape); return true; };
        KeyListener.AddBackHandler(claim, KeyListener.rank_scene);
    }

    protected override void OnDisable()
    {
        if (claim != null) KeyListener.RemoveBackHandler(claim);
    }

    public void ShowQuitDialogue(KeyCode key)
    {
        if (key == KeyCode.Escape) ShowQuitDialogue();
    }

    public void ShowQuitDialogue()
    {
        // The back key toggles the question; a panel already on its way out counts as gone.
        if (panel != null && !panel.disposed)
        {
            panel.HideMessage();
            panel = null;
            return;
        }
        panel = WarningPanel.Show(LocalizationManager.GetString(localizationKey, defaultMessage), false, true)
            .OnAccept(static () => Nimbo.Family.ChildLock.Leave(Application.Quit), false)
            .OnCancel(null, true)
            .OnFadeClick(null, true);
    }

    public void HideDialogue()
    {
        if (panel == null) return;
        panel.HideMessage();
        panel = null;
    }
}

/// <summary>A stand-alone tap catcher that announces when it locks the canvas.</summary>
public class CanvasBlocker : Behaviour, IPointerClickHandler
{
    public delegate void Callback(bool locked);
    public delegate void ActionCallback();

    public static event Callback? OnCanvasLocked;
    public static event ActionCallback? OnClick;

    static CanvasBlocker()
    {
        FoundationState.OnReset(static () => { OnCanvasLocked = null; OnClick = null; });
    }

    protected override void OnEnable() => OnCanvasLocked?.Invoke(true);
    protected override void OnDisable() => OnCanvasLocked?.Invoke(false);
    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke();
}

/// <summary>Pauses or resumes the game.</summary>
public class PauseButton : ButtonClickHandler
{
    public bool pause = true;
    public override void OnButtonClick() => PauseManager.SetPause(pause);
}

/// <summary>Toggles the pause.</summary>
public class PauseToggleButton : ButtonClickHandler
{
    public override void OnButtonClick() => PauseManager.TogglePause();
}
