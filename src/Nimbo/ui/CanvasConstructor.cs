/*
 * Creates scene objects in code, adds their components and returns the part the caller goes on to
 * fill or wire. The controls and layout helpers all start from AddObject, which makes a UI object
 * under a parent and hands out its RectTransform. Labels of buttons, toggles and input fields come
 * from AddText, which takes its font from one cached static name. A toggle also gets a
 * ChangeToggle, which listens to it, moves and recolours its flag, and then passes the change on
 * to the caller.
 */
using System.Numerics;
using Engine;
using Engine.Typography;
using Engine.UI;

namespace Nimbo;

/// <summary>
/// Builds simple UI in code, without templates: canvases, rectangles, rows and columns, texts, buttons, two-state
/// toggles, a vertical scroll view and a text input. An instance is a window whose root fills its parent.
/// </summary>
public class CanvasConstructor
{
    public SceneObject baseObject;
    public RectTransform baseTran;

    /// <summary>The built-in font, looked up on the first text and reused.</summary>
    public static string? defaultFont;
    /// <summary>
    /// Rises only when DefaultFont has to look the font up, so it stands still while the cached
    /// name is reused. The reset registered below leaves it alone.
    /// </summary>
    internal static int fontLoads;

    /// <summary>
    /// An explicit static constructor runs before the first use of the class, so the reset is
    /// registered before any text can fill defaultFont. After a reset the next text looks the font
    /// up again.
    /// </summary>
    static CanvasConstructor() => StaticReset.Register("Nimbo.CanvasConstructor", static () => defaultFont = null);

    public CanvasConstructor(string nameObj, RectTransform canvasRect)
    {
        baseObject = AddObject(nameObj, canvasRect, out baseTran);
        // With the anchors on opposite corners, sizeDelta is added to the parent's size. Zero
        // therefore means exactly that size, and the root follows when the parent is resized.
        baseTran.anchorMin = Vector2.Zero;
        baseTran.anchorMax = Vector2.One;
        baseTran.sizeDelta = Vector2.Zero;
        baseTran.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The canvas is made without a parent. The scaler's reference resolution is not set here, so a
    /// caller that designs for a certain size must set it on the component.
    /// </summary>
    public static Canvas CreateCanvas(string nameObj, RenderMode renderMode, out RectTransform rectTransform)
    {
        var o = SceneObject.CreateUI(nameObj);
        rectTransform = (RectTransform)o.transform;
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = renderMode;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        // Without a raycaster, taps would not reach the graphics on this canvas.
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// Returns the rectangle instead of the canvas, ready to be passed as the parent to the Add
    /// methods.
    /// </summary>
    public static RectTransform CreateCanvas(string nameObj, RenderMode renderMode, int sortingOrder)
    {
        var canvas = CreateCanvas(nameObj, renderMode, out var rect);
        canvas.sortingOrder = sortingOrder;
        return rect;
    }

    public static SceneObject AddObject(string name, Transform parent, out RectTransform rectTran)
    {
        var o = SceneObject.CreateUI(name, parent);
        rectTran = (RectTransform)o.transform;
        return o;
    }

    /// <param name="anchor">min x, min y, max x, max y</param>
    /// <param name="rect">anchored x, anchored y, size offset width, size offset height</param>
    public static SceneObject AddObject(string name, RectTransform parent, out RectTransform rectTran, Vector4 anchor, Vector4 rect, float pivotX, float pivotY)
    {
        var o = AddObject(name, parent, out rectTran);
        Place(rectTran, anchor, rect, pivotX, pivotY);
        return o;
    }

    public static SceneObject AddObject(string name, RectTransform parent, Vector4 anchor, Vector4 rect, float pivotX, float pivotY) =>
        AddObject(name, parent, out _, anchor, rect, pivotX, pivotY);

    /// <summary>
    /// The size offset is added to the span between the anchors. In a parent of 200 by 100, anchors
    /// (0, 0, 1, 1) with a rect of (0, 0, -20, -10) give 180 by 90; with both anchors on one point,
    /// the offset is the whole size.
    /// </summary>
    internal static void Place(RectTransform t, Vector4 anchor, Vector4 rect, float pivotX, float pivotY)
    {
        t.pivot = new Vector2(pivotX, pivotY);
        t.anchorMin = new Vector2(anchor.X, anchor.Y);
        t.anchorMax = new Vector2(anchor.Z, anchor.W);
        t.anchoredPosition = new Vector2(rect.X, rect.Y);
        t.sizeDelta = new Vector2(rect.Z, rect.W);
    }

    /// <summary>
    /// The group positions the children, so their own positions don't count. Three children take 20
    /// units of width beyond their own: 3 + 3 padding and two gaps of 7.
    /// </summary>
    public static RectTransform AddHorizontal(RectTransform parent)
    {
        var o = AddObject("Horizontal", parent, out var t);
        var g = o.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 7;
        g.padding = new RectOffset(3, 3, 3, 3);
        return t;
    }

    public static RectTransform AddVertical(RectTransform parent)
    {
        var o = AddObject("Vertical", parent, out var t);
        var g = o.AddComponent<VerticalLayoutGroup>();
        g.spacing = 7;
        g.padding = new RectOffset(3, 3, 3, 3);
        return t;
    }

    /// <summary>
    /// The width comes from the anchors alone. Height is the full text height when both y anchors
    /// are equal, and 0 fills the parent when they run from 0 to 1, as the labels below do.
    /// </summary>
    public static Text AddText(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, float height) =>
        AddText(parent, new Vector4(anchorMin.X, anchorMin.Y, anchorMax.X, anchorMax.Y), new Vector4(0, 0, 0, height), 0.5f, 0.5f);

    public static Text AddText(RectTransform parent, Vector4 anchor, Vector4 rect, float pivotX, float pivotY)
    {
        var o = AddObject("Text", parent, out _, anchor, rect, pivotX, pivotY);
        var text = o.AddComponent<Text>();
        text.font = DefaultFont();
        // The letters are sized to fit the rectangle, so callers control text size through the
        // rectangle and not through a font size.
        text.resizeTextForBestFit = true;
        text.color = Color.black;
        text.alignment = TextAnchor.MiddleCenter;
        return text;
    }

    private static string DefaultFont()
    {
        if (defaultFont == null)
        {
            defaultFont = TextSettings.DefaultFont;
            fontLoads++;
        }
        return defaultFont;
    }

    private static readonly Vector4 Fill = new(0, 0, 1, 1);

    /// <summary>
    /// The label is a child Text that fills the button. A null onClick gives a button without a
    /// listener, which the caller can add later.
    /// </summary>
    public static Button AddButton(RectTransform parent, string label, Action onClick)
    {
        var o = AddObject("Button", parent, out var t);
        var image = o.AddComponent<Image>();
        image.color = Color.FromBytes(255, 255, 255, 175);
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        AddText(t, new Vector2(0, 0), new Vector2(1, 1), 0).text = label;
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    public static Toggle AddToggle(RectTransform parent, string label, bool isOn, Action<ChangeToggle, bool> onChange)
    {
        var o = AddObject("Toggle", parent, out var t);
        o.AddComponent<Image>().color = new Color(0.8f, 0.8f, 0.8f);
        var toggle = o.AddComponent<Toggle>();
        // ChangeToggle alone colours the flag; a transition would tint it as well, since the flag
        // is the target graphic.
        toggle.transition = Transition.None;

        var flagObj = AddObject("Flag", t, out var flagTran);
        // Zero offset makes the flag cover exactly the half that ChangeToggle picks through the
        // anchors.
        flagTran.sizeDelta = Vector2.Zero;
        var flag = flagObj.AddComponent<Image>();
        toggle.targetGraphic = flag;
        // The toggle hides its graphic when off, but the flag must show in both states, so none is
        // given.
        toggle.graphic = null;

        // Added after the flag, so the label is drawn over it.
        var text = AddText(t, new Vector2(0, 0), new Vector2(1, 1), 0);
        text.text = label;

        var change = new ChangeToggle(flag, text, toggle);
        // The order matters: the state is set silently, OnChange is called by hand to paint the
        // flag even when the state did not change, and onChange is attached last. The caller
        // therefore hears later changes but not the starting state.
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.onValueChanged.AddListener(change.OnChange);
        change.OnChange(isOn);
        if (onChange != null) change.OnChangeEvent += onChange;
        return toggle;
    }

    /// <summary>
    /// Returns the content to put rows in and hands out the view, which the caller still has to
    /// size and place. The content height is fixed: 900 in a view 300 high leaves 600 to scroll,
    /// and adding rows does not change it.
    /// </summary>
    public static RectTransform AddRectView(RectTransform parent, float contentHeight, out RectTransform viewTran)
    {
        var view = AddObject("RectView", parent, out viewTran);
        viewTran.pivot = new Vector2(0.5f, 1);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.viewport = viewTran;
        view.AddComponent<Image>().color = new Color(0.8f, 0.8f, 0.8f, 0.3f);
        // The mask takes its shape from the Image on the same object, so that image must stay.
        view.AddComponent<Mask>();

        AddObject("Content", viewTran, out var content);
        // Top pivot and top anchors keep the content's upper edge at the view's upper edge, so it
        // starts at its first row and extends downwards.
        content.pivot = new Vector2(0.5f, 1);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        return content;
    }

    public static InputField AddInputField(RectTransform parent)
    {
        var o = AddObject("InputField", parent, out var t);
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.transition = Transition.None;
        var text = AddText(t, new Vector2(0, 0), new Vector2(1, 1), 0);
        // Typed tags must appear as typed instead of being read as formatting.
        text.supportRichText = false;
        field.textComponent = text;
        return field;
    }

    /// <summary>Draws a toggle's state with its flag: green on the left for on, red on the right for off.</summary>
    public class ChangeToggle
    {
        public static readonly Color onColor = Color.FromBytes(150, 220, 160, 255);
        public static readonly Color offColor = Color.FromBytes(215, 160, 160, 255);

        public Image background;
        public Text label;
        public Toggle toggle;
        public event Action<ChangeToggle, bool>? OnChangeEvent;

        public ChangeToggle(Image background, Text label, Toggle toggle)
        {
            this.background = background;
            this.label = label;
            this.toggle = toggle;
        }

        /// <summary>
        /// Only the anchors move: on a toggle 200 wide the flag spans 0 to 100 for on and 100 to
        /// 200 for off. This relies on the flag's sizeDelta being zero.
        /// </summary>
        public void OnChange(bool isOn)
        {
            var t = background.rectTransform;
            if (isOn)
            {
                t.anchorMin = new Vector2(0, 0);
                t.anchorMax = new Vector2(0.5f, 1);
                background.color = onColor;
            }
            else
            {
                t.anchorMin = new Vector2(0.5f, 0);
                t.anchorMax = new Vector2(1, 1);
                background.color = offColor;
            }
            // Raised after the repaint, so handlers already see the new look.
            OnChangeEvent?.Invoke(this, isOn);
        }
    }
}
