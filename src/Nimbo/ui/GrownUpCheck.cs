using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.Localization;

namespace Nimbo;

/// <summary>
/// Stands between a child and anything that leaves the game: a grown-up holds a button for three seconds. Quick
/// taps, however many, never pass. Off in the project settings, or passed for a whole run with --grown-ups.
/// </summary>
public sealed class GrownUpCheck : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float hold_seconds = 3f;
    public const string hold_name = "GrownUpHold";
    public const string cancel_name = "GrownUpCancel";
    public const string title_key = "grown_up_title";
    public const string hint_key = "grown_up_hold";

    public Image? ring;
    private Action? passed;
    private bool holding;
    private float held;

    /// <summary>The check on screen now, if any.</summary>
    public static GrownUpCheck? Current { get; private set; }

    static GrownUpCheck() => FoundationState.OnReset(static () => Current = null);

    /// <summary>
    /// Worked out afresh on each read. With no engine running the option is null, which is not
    /// true, so the setting alone decides.
    /// </summary>
    public static bool Required =>
        NimboSettings.settings.grown_up_check && EngineRuntime.Current?.Options.GrownUps != true;

    /// <summary>Runs <paramref name="on_passed"/> at once when no check is needed, else once a grown-up passed it.</summary>
    public static void Ask(Action on_passed)
    {
        ArgumentNullException.ThrowIfNull(on_passed);
        if (!Required)
        {
            on_passed();
            return;
        }
        // One check at a time: a new request closes the open one, whose action is then never run.
        if (Current != null) Current.Close();
        Current = Build(on_passed);
    }

    /// <summary>
    /// The last frame can carry held past the limit, so the share is clamped: 1.5 seconds give 0.5,
    /// and 3.02 still give 1.
    /// </summary>
    public float progress => Math.Clamp(held / hold_seconds, 0, 1);

    public void OnPointerDown(PointerEventData eventData) => holding = true;

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    /// <summary>
    /// Lifting or sliding off loses all the time gathered, so holds don't add up: 2.9 seconds and a
    /// release start again from 0. Sliding back on needs a new press.
    /// </summary>
    private void Release()
    {
        holding = false;
        held = 0;
        if (ring != null) ring.fillAmount = 0;
    }

    protected override void Update()
    {
        if (!holding) return;
        // Real time: the check works in a paused game too.
        held += Time.unscaledDeltaTime;
        if (ring != null) ring.fillAmount = progress;
        if (held < hold_seconds) return;
        // Close clears passed, so the action is kept aside first. It runs after closing, so if it
        // calls Ask again, the new check is not the one being closed.
        var action = passed;
        passed = null;
        Close();
        action?.Invoke();
    }

    public void Close()
    {
        // Clears Current only if it is still this check, so a newer one stays registered.
        if (Current == this) Current = null;
        passed = null;
        // Build nests the hold button in the card and the card in the canvas root, so two steps up
        // is the whole overlay. Change this along with that nesting, or only part of it is
        // destroyed.
        var root = transform.parent?.parent;
        Destroy(root != null ? root.sceneObject : sceneObject);
    }

    private static GrownUpCheck Build(Action on_passed)
    {
        var root = PanelStyle.Overlay("GrownUpCheck", 32000).sceneObject;

        PanelStyle.Shield("GrownUpShade", root.transform, PanelStyle.Shade);
        var card = PanelStyle.Card("GrownUpPanel", root.transform, Vector2.Zero, new Vector2(620, 420));
        var title = Localized(PanelStyle.Label("GrownUpTitle", card.rectTransform, "For grown-ups", 40), title_key);
        title.rectTransform.anchoredPosition = new Vector2(0, 150);
        title.rectTransform.sizeDelta = new Vector2(560, 60);
        var hint = Localized(PanelStyle.Label("GrownUpHint", card.rectTransform, "Hold the button for 3 seconds", 28), hint_key);
        hint.rectTransform.anchoredPosition = new Vector2(0, 96);
        hint.rectTransform.sizeDelta = new Vector2(560, 44);

        const float d = 170;
        var holdRect = PanelStyle.Rect(hold_name, card.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(d, d));
        var face = holdRect.sceneObject.AddComponent<Image>();
        face.sprite = PanelStyle.RoundSprite;
        face.color = PanelStyle.Sky;
        var ringRect = PanelStyle.Rect("Progress", holdRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(d * 0.78f, d * 0.78f));
        var ring = ringRect.sceneObject.AddComponent<Image>();
        ring.sprite = PanelStyle.RoundSprite;
        ring.color = PanelStyle.Green;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0;
        ring.raycastTarget = false;
        PanelIcons.Add(holdRect, "Icon", PanelIcons.Cog, d * 0.5f);
        var check = holdRect.sceneObject.AddComponent<GrownUpCheck>();
        check.ring = ring;
        check.passed = on_passed;

        const float close = 84;
        var cancel = PanelStyle.RoundButton(cancel_name, card.rectTransform, new Vector2(1, 1), new Vector2(-18, -18), close, PanelStyle.Red);
        PanelStyle.Cross(cancel.transform, close);
        cancel.onClick.AddListener(check.Close);
        return check;
    }

    /// <summary>The label follows the language; its English text stays until a table is loaded, and it shrinks to
    /// fit longer words.</summary>
    internal static Text Localized(Text label, string key)
    {
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = Math.Min(16, label.fontSize);
        label.resizeTextMaxSize = label.fontSize;
        LanguageTextKey.Attach(label, key);
        return label;
    }
}
