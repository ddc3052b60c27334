/*
 * Builds the warning panel and the service message as object trees in code and registers them with
 * Resources as templates. Both classes follow one path: RegisterDefault registers only when the
 * path is still free, Create wraps Build in an ObjectTemplate, and Build assembles PanelStyle
 * widgets and hands them to the component T on the root. PopController supplies the warning
 * panel's animation and finds the card by its object name, so that name must match the one used in
 * Build.
 */
using System.Numerics;
using Engine;
using Engine.Typography;
using Engine.UI;

namespace Nimbo;

/// <summary>
/// The framework's "WarningPanel" template: a warm dim fade that takes taps, a rounded card with a title, a message,
/// an optional picture, check box and progress ring, and two big round buttons (a green tick, a red cross). Every
/// part but the root starts inactive; the animator pops the card in on "Show" and fades it out on "Hide".
/// </summary>
public static class WarningPanelTemplate
{
    /// <summary>
    /// Build is passed as a delegate and not called here. T lets a game put its own WarningPanel
    /// subclass on the same tree. The attribute tells the trimmer which members of T to keep, and
    /// has to be repeated on each generic method that passes T on.
    /// </summary>
    public static ObjectTemplate Create<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Component.Kept)] T>() where T : WarningPanel, new() => new(WarningPanel.prefab_path, Build<T>);

    public static void RegisterDefault()
    {
        // A template already found under this path wins, so a game can supply its own panel first,
        // and a second call changes nothing.
        if (Resources.Load<ObjectTemplate>(WarningPanel.prefab_path) == null)
            Resources.Register(WarningPanel.prefab_path, Create<WarningPanel>());
    }

    private static SceneObject Build<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Component.Kept)] T>() where T : WarningPanel, new()
    {
        // The root carries the fade and stays active, as does the card. The pieces inside the card
        // are switched off one by one, so whoever shows a warning must switch on those it needs.
        var root = SceneObject.CreateUI("WarningPanel");
        PanelStyle.Stretch((RectTransform)root.transform);
        root.AddComponent<Image>().color = PanelStyle.Shade;
        // The clips animate this group's alpha, which fades the root and everything below it
        // together.
        root.AddComponent<CanvasGroup>();

        var card = PanelStyle.Card("Panel", root.transform, new Vector2(0, 0), new Vector2(640, 400));
        // Taps on the card itself must not reach the fade under it.
        card.sceneObject.AddComponent<PointerClickHandler>();
        var c = card.rectTransform;

        var title = PanelStyle.Label("Title", c, "", 40);
        // Positions count from the card's centre, and the card reaches 200 units up and down. The
        // title covers 125 to 185, the message 30 to 120.
        Place(title.rectTransform, new Vector2(0, 155), new Vector2(580, 60));
        title.sceneObject.SetActive(false);

        var message = PanelStyle.Label("Message", c, "", 34);
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 18;
        message.resizeTextMaxSize = 34;
        Place(message.rectTransform, new Vector2(0, 75), new Vector2(560, 90));
        message.sceneObject.SetActive(false);

        // The picture covers -10 to 120 and so overlaps the message's area; moving either one
        // means checking the other.
        var picture = PanelStyle.Rect("Image", c, new Vector2(0.5f, 0.5f), new Vector2(0, 55), new Vector2(130, 130)).sceneObject.AddComponent<Image>();
        picture.preserveAspect = true;
        picture.sceneObject.SetActive(false);

        var ring = PanelStyle.Rect("ProcessIndicator", c, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(70, 70)).sceneObject.AddComponent<Image>();
        // A ring whose radial fill is an arc; a plain disc where vector art cannot be drawn.
        ring.sprite = PanelIcons.Sprite(PanelIcons.Ring) ?? PanelStyle.RoundSprite;
        ring.color = PanelStyle.Orange;
        // A radial fill lets progress be shown by changing the fill amount alone, without touching
        // the sprite.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.raycastTarget = false;
        ring.sceneObject.SetActive(false);

        var toggleObj = PanelStyle.Rect("Toggle", c, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(420, 56)).sceneObject;
        // Anchored to the left edge of the row, the box covers 2 to 54 units from it.
        var box = PanelStyle.Rect("Box", toggleObj.transform, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(52, 52)).sceneObject.AddComponent<Image>();
        box.sprite = PanelStyle.CardSprite;
        box.type = ImageType.Sliced;
        box.sliceBorder = new Vector4(44, 44, 44, 44);
        box.pixelsPerUnitMultiplier = 0.4f;
        var check = PanelStyle.Rect("Check", box.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30)).sceneObject.AddComponent<Image>();
        check.sprite = PanelStyle.RoundSprite;
        check.color = PanelStyle.Green;
        check.raycastTarget = false;
        var toggle = toggleObj.AddComponent<Toggle>();
        // The box is the graphic that reacts to touch; the check is the mark that shows the on
        // state.
        toggle.targetGraphic = box;
        toggle.graphic = check;
        var toggleLabel = PanelStyle.Label("Label", toggleObj.transform, "", 28, TextAnchor.MiddleLeft);
        // The label stretches with the row but starts 70 units in, which keeps it 16 clear of the
        // box and leaves 350 of the 420 units for text.
        toggleLabel.rectTransform.anchorMin = new Vector2(0, 0);
        toggleLabel.rectTransform.anchorMax = new Vector2(1, 1);
        toggleLabel.rectTransform.offsetMin = new Vector2(70, 0);
        toggleLabel.rectTransform.offsetMax = Vector2.Zero;
        toggleObj.SetActive(false);

        // Button and icon must get the same diameter, because the icon is scaled from it.
        const float d = 110;
        // Anchored to the card's bottom edge: a centre at 82 and a radius of 55 leave 27 units
        // below. The offsets of 105 and -105 leave 100 units between the two buttons, so a tap is
        // unlikely to hit the wrong one.
        var accept = PanelStyle.RoundButton("AcceptButton", c, new Vector2(0.5f, 0), new Vector2(105, 82), d, PanelStyle.Green);
        PanelStyle.Tick(accept.transform, d);
        accept.sceneObject.SetActive(false);
        var cancel = PanelStyle.RoundButton("CancelButton", c, new Vector2(0.5f, 0), new Vector2(-105, 82), d, PanelStyle.Red);
        PanelStyle.Cross(cancel.transform, d);
        cancel.sceneObject.SetActive(false);

        var animator = root.AddComponent<Animator>();
        // Unscaled time keeps the panel moving when the game is paused by a time scale of zero.
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        animator.controller = PopController();

        // The fields are filled only after AddComponent returns, so a subclass cannot use them in
        // its constructor.
        var w = root.AddComponent<T>();
        w.animator = animator;
        w.panel = c;
        w.tigle_text = title;
        w.warning_text = message;
        w.toggle = toggle;
        w.toggle_text = toggleLabel;
        w.image = picture;
        w.process_indicator = ring;
        w.accept_button = accept;
        w.cancel_button = cancel;
        return root;
    }

    private static void Place(RectTransform r, Vector2 position, Vector2 size)
    {
        // Label sets no anchors of its own, so they are pinned to the parent's centre before
        // position and size are given.
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
    }

    /// <summary>"Show": the card pops in with a small overshoot while the fade comes up; "Hide": both go away.</summary>
    internal static AnimatorController PopController(string card = "Panel")
    {
        // The default state holds the panel transparent and the card at 0.6, so nothing is seen
        // before the first "Show". The empty path means the animator's own object; the card is
        // addressed by name.
        var hidden = new AnimationClip("Hidden", 0.1f, loop: true)
            .SetCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.Constant(0, 0.1f, 0))
            .SetLocalScaleXY(card, AnimationCurve.Constant(0, 0.1f, 0.6f));
        // The fade ends at 0.18 s, just before the card peaks at 1.06 at 0.2 s; the card then
        // settles at 1. It starts at 0.6, where the hidden clip holds it, so there is no jump.
        var show = new AnimationClip("Show", 0.32f)
            .SetCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.EaseInOut(0, 0, 0.18f, 1))
            .SetLocalScaleXY(card, new AnimationCurve(Keyframe.Smooth(0, 0.6f), Keyframe.Smooth(0.2f, 1.06f), Keyframe.Smooth(0.32f, 1)));
        // Starts from the values on which "Show" ends. The clip only makes the panel transparent;
        // it does not deactivate the object.
        var hide = new AnimationClip("Hide", 0.3f)
            .SetCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.EaseInOut(0, 1, 0.3f, 0))
            .SetLocalScaleXY(card, new AnimationCurve(Keyframe.Smooth(0, 1), Keyframe.Smooth(0.08f, 1.04f), Keyframe.Smooth(0.3f, 0.7f)));
        var c = new AnimatorController("Pop").AddTrigger("Show").AddTrigger("Hide");
        var hiddenState = c.AddState("Hidden", hidden);
        var showState = c.AddState("Show", show);
        var hideState = c.AddState("Hide", hide);
        c.defaultState = hiddenState;
        // Transitions from any state let "Hide" interrupt a card that is still popping in, and
        // "Show" bring back one that is fading out.
        c.AddAnyStateTransition(showState).When("Show");
        c.AddAnyStateTransition(hideState).When("Hide");
        return c;
    }
}

/// <summary>The framework's "ServiceMessage" template: a rounded bubble with one line of text near the bottom.</summary>
public static class ServiceMessageTemplate
{
    /// <summary>
    /// Works like the warning panel's Create, with T as the ServiceMessage subclass to put on the
    /// root.
    /// </summary>
    public static ObjectTemplate Create<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Component.Kept)] T>() where T : ServiceMessage, new() => new(ServiceMessage.prefab_path, Build<T>);

    public static void RegisterDefault()
    {
        // Keeps a template that is already there. ServiceMessage looks its template up under this
        // same path.
        if (Resources.Load<ObjectTemplate>(ServiceMessage.prefab_path) == null)
            Resources.Register(ServiceMessage.prefab_path, Create<ServiceMessage>());
    }

    private static SceneObject Build<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Component.Kept)] T>() where T : ServiceMessage, new()
    {
        var root = SceneObject.CreateUI("ServiceMessage");
        PanelStyle.Stretch((RectTransform)root.transform);
        // Anchored to the middle of the bottom edge, so the bubble keeps its distance from that
        // edge on any screen shape.
        var bubble = PanelStyle.Rect("Bubble", root.transform, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(620, 64));
        var image = bubble.sceneObject.AddComponent<Image>();
        image.sprite = PanelStyle.CardSprite;
        image.type = ImageType.Sliced;
        image.sliceBorder = new Vector4(44, 44, 44, 44);
        image.pixelsPerUnitMultiplier = 0.8f;
        image.color = PanelStyle.Cream;
        // Neither the bubble nor its text takes taps and the root has no graphic, so the game
        // under the message stays playable.
        image.raycastTarget = false;
        var text = PanelStyle.Label("Message", bubble, "", 28);
        PanelStyle.Stretch(text.rectTransform);
        // A long message shrinks from 28 down to 16 to fit the bubble, whose size is fixed.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 28;
        var m = root.AddComponent<T>();
        m.message = text;
        // With the box set, SetPosition moves the whole bubble; without it only the text would
        // move.
        m.box = bubble;
        return root;
    }
}
