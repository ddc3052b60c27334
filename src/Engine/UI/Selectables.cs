namespace Engine.UI;

public enum Transition { None, ColorTint }

/// <summary>Tint colours of a selectable's states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.784f, 0.784f, 0.784f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the widgets a player works: an interactable flag, a target graphic tinted by state (normal,
/// highlighted under the pointer, pressed, disabled).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IEnabledListener
{
    private bool interactableV = true;
    private bool pointerDown, pointerInside;
    private Graphic? target;
    private bool targetSet;

    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic the transition tints (by default the graphic on the same object).</summary>
    public Graphic? targetGraphic
    {
        get => targetSet ? target : GetComponent<Graphic>();
        set { target = value; targetSet = true; ApplyState(); }
    }

    public bool interactable
    {
        get => interactableV;
        set { if (interactableV == value) return; interactableV = value; ApplyState(); }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactableV) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    protected bool isPointerDown => pointerDown;
    protected bool isPointerInside => pointerInside;

    void IEnabledListener.EnabledChanged(bool on) => OnEnabledStateChanged(on);

    private protected virtual void OnEnabledStateChanged(bool on)
    {
        if (!on) { pointerDown = false; pointerInside = false; }
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pointerDown = true;
        if (IsInteractable()) EventSystem.current?.SetSelectedSceneObject(sceneObject, eventData);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData) { pointerDown = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { pointerInside = false; ApplyState(); }
    public virtual void OnSelect(PointerEventData? eventData) { }
    public virtual void OnDeselect(PointerEventData? eventData) { }

    /// <summary>Re-applies the transition for the current state.</summary>
    protected void ApplyState()
    {
        if (transition != Transition.ColorTint) return;
        var g = targetGraphic;
        if (g == null) return;
        var cb = colors;
        Color c;
        if (!IsInteractable()) c = cb.disabledColor;
        else if (pointerDown && pointerInside) c = cb.pressedColor;
        else if (pointerDown) c = cb.pressedColor;
        else if (pointerInside) c = cb.highlightedColor;
        else c = cb.normalColor;
        g.CrossFadeColor(c * cb.colorMultiplier, cb.fadeDuration, true, true);
    }
}

/// <summary>A selectable that raises <see cref="onClick"/> when tapped while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

public enum ToggleTransition { None, Fade }

/// <summary>An on/off selectable. Setting <see cref="isOn"/> raises <see cref="onValueChanged"/>; in a group that
/// does not allow switching off, turning one on turns the one that was on off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? groupV;

    public UIEvent<bool> onValueChanged { get; } = new();
    /// <summary>Shown while on (the check mark); may be null.</summary>
    public Graphic? graphic { get; set; }
    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? group
    {
        get => groupV;
        set
        {
            if (groupV == value) return;
            groupV?.Unregister(this);
            groupV = value;
            if (groupV != null)
            {
                groupV.Register(this);
                if (on && isActiveAndEnabled) groupV.NotifyOn(this, true);
            }
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private protected override void OnEnabledStateChanged(bool enabledNow)
    {
        base.OnEnabledStateChanged(enabledNow);
        if (enabledNow && groupV != null && on) groupV.NotifyOn(this, true);
        ShowGraphic();
    }

    private void Set(bool value, bool notify)
    {
        if (on == value) return;
        // A group that must keep one on refuses to switch off its only toggle that is on.
        if (!value && groupV != null && !groupV.allowSwitchOff && groupV.isActiveAndEnabled && isActiveAndEnabled && !groupV.AnyOtherOn(this))
            return;
        on = value;
        ShowGraphic();
        if (value && groupV != null && isActiveAndEnabled) groupV.NotifyOn(this, notify);
        // A listener of the group switched this one back meanwhile; that change told its own listeners.
        if (on != value) return;
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        var g = graphic;
        if (g != null) g.CrossFadeAlpha(on ? 1f : 0f, 0, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; without <see cref="allowSwitchOff"/>, exactly one.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    public void RegisterToggle(Toggle t) => t.group = this;
    public void UnregisterToggle(Toggle t) { if (t.group == this) t.group = null; }

    internal bool AnyOtherOn(Toggle except)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != except && toggles[i].isOn && toggles[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Turns the others off (with their notifications when <paramref name="notify"/>).</summary>
    internal void NotifyOn(Toggle t, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            // A listener turned t off again (another toggle won): switching more off would undo the newer request.
            if (!t.isOn) return;
            var o = toggles[i];
            if (o == t || !o.isOn) continue;
            if (notify) o.isOn = false;
            else o.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in toggles) if (t.isOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (sendCallback) toggles[i].isOn = false;
            else toggles[i].SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = keep;
    }

    protected internal override void Start() => EnsureValidState();

    /// <summary>Without switch-off: the first toggle on when none is, and only one on.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0)
        {
            for (int i = 0; i < toggles.Count; i++)
                if (toggles[i].isActiveAndEnabled) { toggles[i].isOn = true; break; }
        }
        var first = GetFirstActiveToggle();
        if (first != null) NotifyOn(first, false);
    }
}
