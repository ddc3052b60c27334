using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo;

/// <summary>Centres a button's pivot so its press and pop animations grow from the middle.</summary>
internal static class ButtonPivot
{
    /// <summary>Moves the pivot to the centre without moving the rectangle, so scale animations grow from the middle.</summary>
    public static void CenterPivot(RectTransform? rect)
    {
        if (rect == null) return;
        var centre = new Vector2(0.5f, 0.5f);
        var shift = centre - rect.pivot;
        if (shift == Vector2.Zero) return;
        var size = rect.rect.size;
        rect.pivot = centre;
        rect.anchoredPosition += new Vector2(shift.X * size.X, shift.Y * size.Y);
    }
}

/// <summary>Base of a button whose subclass only says what a click does.</summary>
[RequireComponent(typeof(Button))]
public abstract class ButtonClickHandler : Behaviour
{
    public bool center_pivot = true;
    public Button button = null!;
    public RectTransform rectTransform = null!;

    protected override void Awake()
    {
        rectTransform = (RectTransform)transform;
        button = GetComponent<Button>()!;
        button.onClick.AddListener(OnButtonClick);
        // Button animations play while the game is paused.
        var animator = GetComponent<Animator>();
        if (animator != null) animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        if (center_pivot) ButtonPivot.CenterPivot(rectTransform);
    }

    public abstract void OnButtonClick();
}

/// <summary>Base of a toggle whose subclass only says what a change does.</summary>
[RequireComponent(typeof(Toggle))]
public abstract class ToggleButton : Behaviour
{
    public Toggle toggle = null!;
    public RectTransform rectTransform = null!;
    [Obsolete("Is not recomended to use")]
    public bool center_pivot = true;

    protected override void Awake()
    {
        rectTransform = (RectTransform)transform;
        toggle = GetComponent<Toggle>()!;
        toggle.onValueChanged.AddListener(OnValueChanged);
        var animator = GetComponent<Animator>();
        if (animator != null) animator.updateMode = AnimatorUpdateMode.UnscaledTime;
#pragma warning disable CS0618
        if (center_pivot) ButtonPivot.CenterPivot(rectTransform);
#pragma warning restore CS0618
    }

    /// <summary>Sets the toggle, which raises <see cref="OnValueChanged"/> when the state changes.</summary>
    public void SetToggle(bool value) => toggle.isOn = value;

    public abstract void OnValueChanged(bool value);
}

/// <summary>Reacts to a tap on any UI element, unless the element's selectable is not interactable.</summary>
public abstract class PointerClickBase : Behaviour, IPointerClickHandler
{
    public Selectable? selectable;

    protected override void Awake() => selectable = GetComponent<Selectable>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (selectable != null && !selectable.IsInteractable()) return;
        Click(eventData);
    }

    public abstract void Click(PointerEventData data);
}

/// <summary>A tap on its element raises <see cref="click"/>.</summary>
[DisallowMultiple]
public class PointerClickHandler : PointerClickBase
{
    public UIEvent<PointerEventData> click { get; } = new();

    public PointerClickHandler OnClick(Action<PointerEventData> action)
    {
        click.AddListener(action);
        return this;
    }

    public override void Click(PointerEventData data) => click.Invoke(data);
}

/// <summary>Opens a web page on a tap.</summary>
[DisallowMultiple]
public class OpenURL : PointerClickBase
{
    public string URL = "https://nimbo.example/";

    public override void Click(PointerEventData data) => Nimbo.AppStore.SafeUrl.Open(URL);
}

/// <summary>Something that leads out of the app and must hide while other overlays are shown.</summary>
public interface IExternalLinkView
{
    bool IsStatic { get; }
    void Show(bool visible);
}

public interface IExternalLink : IExternalLinkView
{
}

/// <summary>Registers external links with the ordered views: static ones at the very bottom, others on top.</summary>
[Obsolete("Deprecated! Use OrderedViewManager instead.")]
public static class ExternalLinksManager
{
    public static void AddLink(this IExternalLinkView? view)
    {
        if (view is null)
        {
            Log.Error("ExternalLink Views: You trying add is NULL");
            return;
        }
        OrderedViewsManager.AddView(new ExternalLinkOrderedView(view), view.IsStatic ? -1000 : 0);
    }

    public static void DeleteLink(this IExternalLinkView? view)
    {
        if (view is null)
        {
            Log.Error("ExternalLink Views: You trying delete is NULL");
            return;
        }
        OrderedViewsManager.RemoveView(new ExternalLinkOrderedView(view));
    }

    /// <summary>A fresh wrapper per call; wrappers of the same view are equal, so the stack finds the registered one.</summary>
    public sealed class ExternalLinkOrderedView : IOrderedView
    {
        public readonly IExternalLinkView view;

        public ExternalLinkOrderedView(IExternalLinkView view) => this.view = view;

        public void OnVisibilityChanged(bool visible) => view.Show(visible);

        public override bool Equals(object? obj) =>
            obj is not null && obj.GetType() == GetType() && ReferenceEquals(((ExternalLinkOrderedView)obj).view, view);

        public override int GetHashCode() => unchecked(view.GetHashCode() + 555324344);
    }
}

/// <summary>A scene object that leads out of the app; shown only while no other overlay covers it.</summary>
[Obsolete("Better use Ordered Game Object instead.")]
public class ExternalLinkComponent : Behaviour, IExternalLink
{
    public bool is_static;
    public UIEvent OnExternalLinkShow { get; } = new();
    public UIEvent OnExternalLinkHide { get; } = new();

    public bool IsStatic => is_static;

#pragma warning disable CS0618
    protected override void OnEnable() => this.AddLink();
    protected override void OnDisable() => this.DeleteLink();
    public void CreateLink() => this.AddLink();
    public void DestroyLink() => this.DeleteLink();
#pragma warning restore CS0618

    public void Show(bool visible)
    {
        if (visible) OnExternalLinkShow.Invoke();
        else OnExternalLinkHide.Invoke();
    }
}
