/*
 * Builds a demo page of UI widgets in code and wires them to a reporter that logs what happens to
 * them. Build makes the camera, event system and canvas, then a title band and three cards; small
 * helpers below it place rectangles, slice the rounded sprites and assemble labels, buttons,
 * toggles and the text field. The listeners close over one GalleryReport on the canvas object,
 * which holds the click count and logs through Note. Build also gives that component the progress
 * bar, radial image and scroll view, which it animates each frame or reads on quitting.
 */
using System.Numerics;
using Engine;
using Engine.Typography;
using Engine.UI;

namespace Game;

/// <summary>Every UI widget on one warm page: buttons, toggles in a group, a text field, a scrolling list with a
/// scrollbar, fill bars and a radial fill. <see cref="GalleryReport"/> logs what the player did.</summary>
public static class UiGallery
{
    public const string Name = "UiGallery";

    private static readonly Color Cream = Color.FromBytes(255, 240, 218);
    private static readonly Color Ink = Color.FromBytes(92, 58, 40);
    private static readonly Color Orange = Color.FromBytes(246, 146, 62);
    private static readonly Color Berry = Color.FromBytes(226, 92, 110);
    private static readonly Color Leaf = Color.FromBytes(120, 190, 100);
    private static readonly Color Sky = Color.FromBytes(110, 170, 230);
    private static readonly Color Card = Color.FromBytes(255, 250, 240);

    /// <summary>
    /// Works from back to front and from parent to child. The widgets are made by the helpers, but
    /// listeners are attached here, after a helper returns, so setting up a widget's start state
    /// logs nothing.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.localPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = Cream;

        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().forceModuleActive = true;

        var canvasObj = SceneObject.CreateUI("GalleryCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 0;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        // Expand keeps the canvas at least 1280 x 720 units whatever the window's shape: a 4:3
        // window gives 1280 x 960. The cards, laid out within 1280 units, therefore fit, and spare
        // room falls to their right or above them.
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        canvasObj.AddComponent<GraphicRaycaster>();
        var root = canvasObj.transform;

        // The sprites are drawn white so that one sprite can serve many widgets, each tinted by
        // its image's colour. The names count too: Slice picks the border width by comparing the
        // name with "card".
        var pill = UISprites.RoundedRect(96, 64, 30, Color.white, null, 0, 0.18f, "pill");
        var flat = UISprites.RoundedRect(96, 64, 30, Color.white, null, 0, 0, "flat");
        var card = UISprites.RoundedRect(96, 96, 32, Color.white, Color.FromBytes(232, 196, 160), 4, 0, "card");
        var round = UISprites.Circle(128, Color.white, null, 0, "round");
        var check = UISprites.Circle(64, Color.white, null, 0, "dot");

        // Background: a soft top band, like wallpaper.
        var band = Place("Band", root, new Vector2(0, 0.82f), Vector2.One, Vector2.Zero, Vector2.Zero);
        band.sceneObject.AddComponent<Image>().color = Color.FromBytes(255, 214, 165);
        band.sceneObject.GetComponent<Image>()!.raycastTarget = false;
        var title = Label("Title", band, "UI Gallery", 46, TextAnchor.MiddleCenter, Ink);
        Fill(title.rectTransform);
        title.sceneObject.AddComponent<Outline>().effectColor = new Color(1, 1, 1, 0.6f);

        // Made before the widgets because their listeners capture it; its references to the bar,
        // radial and list are filled in as those are built.
        var report = canvasObj.AddComponent<GalleryReport>();

        // Left card: buttons and their counter.
        var left = Panel("ButtonsCard", root, card, new Vector2(40, 40), new Vector2(380, 520));
        Label("ButtonsHeading", left, "Buttons", 30, TextAnchor.UpperCenter, Ink).rectTransform.Also(r => Top(r, 16, 44));
        var click = MakeButton("ClickButton", left, pill, "Tap me!", Orange, new Vector2(0, 120), new Vector2(260, 84));
        var counter = Label("ClickCount", left, "Clicks: 0", 28, TextAnchor.MiddleCenter, Ink);
        Centre(counter.rectTransform, new Vector2(0, 30), new Vector2(300, 44));
        // The count lives on the report rather than in a local, so this listener and the reset
        // button below work on the same number.
        click.onClick.AddListener(() => { report.clicks++; counter.text = "Clicks: " + report.clicks; report.Note("clicks=" + report.clicks); });
        var off = MakeButton("DisabledButton", left, pill, "Sleeping", Berry, new Vector2(0, -60), new Vector2(220, 70));
        off.interactable = false;
        var reset = MakeButton("ResetButton", left, pill, "Reset", Sky, new Vector2(0, -170), new Vector2(220, 70));
        // Setting the count does not refresh the label, so both are written here.
        reset.onClick.AddListener(() => { report.clicks = 0; counter.text = "Clicks: 0"; report.Note("clicks reset"); });

        // Middle card: toggles, a text field, fill bars.
        var mid = Panel("TogglesCard", root, card, new Vector2(450, 40), new Vector2(380, 520));
        Label("TogglesHeading", mid, "Pick one", 30, TextAnchor.UpperCenter, Ink).rectTransform.Also(r => Top(r, 16, 44));
        // Stretches across the card less 40 units, so 340 wide on the 380-unit card; the layout
        // group then spaces the three toggles within it.
        var row = Place("ToggleRow", mid, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -110), new Vector2(-40, 100));
        var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 14;
        h.padding = new RectOffset(6, 6, 6, 6);
        var group = row.sceneObject.AddComponent<ToggleGroup>();
        var colors = new[] { Orange, Leaf, Sky };
        var names = new[] { "ToggleA", "ToggleB", "ToggleC" };
        for (int i = 0; i < 3; i++)
        {
            // The first toggle alone starts on, so the group opens with one choice made.
            var t = MakeToggle(names[i], row, round, check, colors[i], i == 0);
            t.group = group;
            // The listener needs its own copy: a for loop has one i for all its passes, and by the
            // time of a tap it would be 3, past the end of names.
            string n = names[i];
            // Changing the choice switches one toggle off and another on; logging just the "on"
            // side gives one line per choice.
            t.onValueChanged.AddListener(on => { if (on) report.Note("toggle " + n + " on"); });
        }

        Label("FieldHeading", mid, "Secret number", 24, TextAnchor.MiddleLeft, Ink).rectTransform.Also(r => Top(r, 200, 34, 30));
        var field = MakeField("PinField", mid, pill);
        field.contentType = ContentType.IntegerNumber;
        // Logged when editing ends, not at each keystroke, so the line holds the finished entry.
        field.onEndEdit.AddListener(s => report.Note("field '" + s + "'"));

        var barBack = Place("ProgressBack", mid, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 120), new Vector2(-60, 30));
        var backImg = barBack.sceneObject.AddComponent<Image>();
        Slice(backImg, flat, 15);
        backImg.color = Color.FromBytes(240, 222, 200);
        // A progress bar as a rectangle whose right anchor is the progress, so its rounded ends stay round.
        var barFill = Place("ProgressFill", barBack, Vector2.Zero, new Vector2(0.65f, 1), Vector2.Zero, Vector2.Zero);
        var fillImg = barFill.sceneObject.AddComponent<Image>();
        Slice(fillImg, flat, 15);
        fillImg.color = Leaf;
        report.progress = barFill;
        var spinner = Place("RadialFill", mid, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(70, 70));
        var spin = spinner.sceneObject.AddComponent<Image>();
        spin.sprite = round;
        spin.color = Orange;
        spin.type = ImageType.Filled;
        spin.fillMethod = FillMethod.Radial360;
        spin.fillOrigin = 2;
        // Also a starting value, overwritten by GalleryReport.Update.
        spin.fillAmount = 0.7f;
        report.radial = spin;

        // Right card: a scrolling list with a scrollbar.
        var right = Panel("ListCard", root, card, new Vector2(860, 40), new Vector2(380, 520));
        Label("ListHeading", right, "Animals", 30, TextAnchor.UpperCenter, Ink).rectTransform.Also(r => Top(r, 16, 44));
        var view = Place("List", right, new Vector2(0, 0), new Vector2(1, 1), new Vector2(-10, -35), new Vector2(-60, -110));
        var viewImg = view.sceneObject.AddComponent<Image>();
        viewImg.color = Color.FromBytes(250, 236, 220);
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Anchored to the view's top edge with the pivot at its own top, so the height set further
        // down extends downwards and the first row starts at the top.
        var content = Place("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        var v = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.padding = new RectOffset(10, 10, 10, 10);
        // With height control and expansion off, the rows keep the 48 units they are given below;
        // the content height computed after the loop relies on that.
        v.childControlHeight = false;
        v.childForceExpandHeight = false;
        string[] animals = { "Dog", "Cat", "Pig", "Racoon", "Lion", "Fox", "Owl", "Duck", "Frog", "Bear", "Cow", "Goat" };
        var rowColors = new[] { Orange, Sky, Berry, Leaf };
        for (int i = 0; i < animals.Length; i++)
        {
            var item = Place("Row" + animals[i], content, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 48));
            var img = item.sceneObject.AddComponent<Image>();
            Slice(img, flat, 24);
            // The colours repeat after four rows, so "Lion" at index 4 is orange again like "Dog".
            // The 4 must match the length of rowColors. Each colour is mixed 35% towards white.
            img.color = Color.Lerp(rowColors[i % 4], Color.white, 0.35f);
            var b = item.sceneObject.AddComponent<Button>();
            // Declared inside the loop so that each row's listener keeps its own animal name.
            string a = animals[i];
            b.onClick.AddListener(() => report.Note("row " + a));
            Fill(Label("Label", item, a, 24, TextAnchor.MiddleCenter, Ink).rectTransform);
        }
        // Each row takes 48 units plus 10 of spacing; the last row's unused spacing stands in for
        // the bottom padding, and the leading 10 is the top padding. Twelve rows give 10 + 12 * 58
        // = 706, against a view 410 high, so the list scrolls. Change row height, spacing or
        // padding and this sum must follow.
        content.sizeDelta = new Vector2(0, 10 + animals.Length * 58);
        scroll.content = content;
        scroll.onValueChanged.AddListener(p => report.scrollY = p.Y);
        report.scroll = scroll;

        // Shares the list's vertical offset and height reduction, so the two line up. The pivot is
        // on the right edge: 14 units in and 18 wide puts the bar at 348 to 366 on the 380-unit
        // card.
        var bar = Place("Scroll", right, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-14, -35), new Vector2(18, -110), new Vector2(1, 0.5f));
        var track = bar.sceneObject.AddComponent<Image>();
        Slice(track, flat, 9);
        track.color = new Color(1, 1, 1, 0.7f);
        var sb = bar.sceneObject.AddComponent<Scrollbar>();
        sb.direction = ScrollbarDirection.BottomToTop;
        var handle = Place("Handle", bar, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var handleImg = handle.sceneObject.AddComponent<Image>();
        Slice(handleImg, flat, 9);
        handleImg.color = Color.FromBytes(160, 255, 160);
        sb.handleRect = handle;
        scroll.verticalScrollbar = sb;
        scroll.verticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
    }

    /// <summary>Rounded sprites keep their corners at any size: the sprite's corner (its radius plus a pixel) is
    /// drawn <paramref name="corner"/> canvas units wide.</summary>
    private static void Slice(Image img, Sprite sprite, float corner)
    {
        // Border in sprite pixels: 34 for "card", 31 for "pill" and "flat", which share a radius
        // of 30. A sprite with another radius needs its own case here.
        float px = sprite.name == "card" ? 34 : 31;
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        img.sliceBorder = new Vector4(px, px, px, px);
        // Panel passes 34 for "card" and MakeButton 31 for "pill", so both come to 1; the progress
        // bar's 15 on "flat" gives about 0.48.
        img.pixelsPerUnitMultiplier = corner / px;
    }

    /// <summary>
    /// Runs an action on a value and returns the value, so a new label's rectangle can be
    /// positioned within the expression that creates it.
    /// </summary>
    private static T Also<T>(this T x, Action<T> a) { a(x); return x; }

    private static RectTransform Place(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, pos, size, pivot);

    /// <summary>
    /// Makes the rectangle match its parent exactly by stretching the anchors and clearing the
    /// offsets. Returns it so that calls can be chained, as MakeField does.
    /// </summary>
    private static RectTransform Fill(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Pins a strip to the parent's top edge, fromTop units down, with an optional inset on the
    /// left. The inset narrows the strip by left and shifts its centre by half of that, so the
    /// right edge stays put: with 30, the centre moves 15, the left edge 30 and the right edge 0.
    /// </summary>
    private static void Top(RectTransform rt, float fromTop, float height, float left = 0)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(left / 2, -fromTop);
        rt.sizeDelta = new Vector2(-left, height);
    }

    /// <summary>
    /// Places the rectangle at an offset from its parent's centre. The pivot is left alone, so it
    /// is the pivot that lands on pos.
    /// </summary>
    private static void Centre(RectTransform rt, Vector2 pos, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    /// <summary>
    /// Anchors and pivot are at the lower left, so bottomLeft is measured straight from the
    /// parent's corner. The three cards start at 40, 450 and 860 and are 380 wide, leaving gaps of
    /// 30 and ending at 1240. Their tops reach 560, below the title band, which starts at 0.82 *
    /// 720 = 590 on a 720-unit canvas.
    /// </summary>
    private static RectTransform Panel(string name, Transform parent, Sprite sprite, Vector2 bottomLeft, Vector2 size)
    {
        var rt = Place(name, parent, Vector2.Zero, Vector2.Zero, bottomLeft, size, Vector2.Zero);
        var img = rt.sceneObject.AddComponent<Image>();
        Slice(img, sprite, 34);
        img.color = Card;
        return rt;
    }

    /// <summary>
    /// The 200 x 40 rectangle is provisional; callers in this class resize it with Top, Fill or
    /// Centre. Long text shrinks from size down to 10, so size should not be below 10. The text
    /// ignores raycasts, so a tap on a button's label reaches the button.
    /// </summary>
    private static Text Label(string name, Transform parent, string text, int size, TextAnchor align, Color color)
    {
        var rt = Place(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40));
        var t = rt.sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color;
        t.raycastTarget = false;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = size;
        t.resizeTextMinSize = 10;
        return t;
    }

    /// <summary>
    /// Positions the button from its parent's centre, with the label filling its face. The caller
    /// attaches the click listener.
    /// </summary>
    private static Button MakeButton(string name, Transform parent, Sprite sprite, string label, Color color, Vector2 pos, Vector2 size)
    {
        var rt = Place(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        var img = rt.sceneObject.AddComponent<Image>();
        Slice(img, sprite, 31);
        img.color = color;
        var b = rt.sceneObject.AddComponent<Button>();
        var text = Label("Label", rt, label, 30, TextAnchor.MiddleCenter, Color.white);
        Fill(text.rectTransform);
        text.sceneObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.25f);
        return b;
    }

    /// <summary>
    /// Position is left at zero because the row's layout group arranges the toggles. The check mark
    /// is a separate image on top, given to the toggle as the graphic to show when on.
    /// </summary>
    private static Toggle MakeToggle(string name, Transform parent, Sprite round, Sprite dot, Color color, bool on)
    {
        var rt = Place(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(88, 88));
        var img = rt.sceneObject.AddComponent<Image>();
        img.sprite = round;
        img.color = color;
        img.preserveAspect = true;
        var t = rt.sceneObject.AddComponent<Toggle>();
        var mark = Place("Check", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        var markImg = mark.sceneObject.AddComponent<Image>();
        markImg.sprite = dot;
        markImg.raycastTarget = false;
        t.graphic = markImg;
        t.isOn = on;
        t.SetIsOnWithoutNotify(on);
        // A fade of zero duration sets the mark's opacity at once, so a toggle that starts off
        // does not show its mark first.
        markImg.CrossFadeAlpha(on ? 1 : 0, 0, true);
        return t;
    }

    /// <summary>
    /// The field sits at a fixed height on its card, under the "Secret number" heading. It accepts
    /// any text as built; the caller narrows it with contentType and listens for the end of
    /// editing.
    /// </summary>
    private static InputField MakeField(string name, Transform parent, Sprite sprite)
    {
        var rt = Place(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -270), new Vector2(-60, 64));
        var img = rt.sceneObject.AddComponent<Image>();
        Slice(img, sprite, 31);
        img.color = Color.FromBytes(255, 255, 255);
        var f = rt.sceneObject.AddComponent<InputField>();
        var textRt = Fill(Place("Text", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
        // Insets the typed text by 20 units at each side. This has to follow Fill, which would
        // clear the offsets again.
        textRt.offsetMin = new Vector2(20, 0);
        textRt.offsetMax = new Vector2(-20, 0);
        var text = textRt.sceneObject.AddComponent<Text>();
        text.fontSize = 30;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = Ink;
        // Typed markup is shown as typed instead of being read as styling.
        text.supportRichText = false;
        text.raycastTarget = false;
        f.textComponent = text;
        var ph = Label("Placeholder", rt, "tap to type…", 24, TextAnchor.MiddleLeft, new Color(Ink.r, Ink.g, Ink.b, 0.45f));
        Fill(ph.rectTransform);
        // The same left inset as the typed text, so the first character appears where the hint
        // began.
        ph.rectTransform.offsetMin = new Vector2(20, 0);
        f.placeholder = ph;
        return f;
    }
}

/// <summary>Logs what the player did in the gallery ("UiGallery: ..."), so a scripted run can be checked.</summary>
public sealed class GalleryReport : Behaviour
{
    public int clicks;
    /// <summary>
    /// Stays at 1 until the list first reports a scroll, then holds the Y it last reported.
    /// </summary>
    public float scrollY = 1;
    /// <summary>
    /// These three may be null: the component is added before Build assigns them, so the methods
    /// below check first.
    /// </summary>
    public ScrollRect? scroll;
    public Image? radial;
    public RectTransform? progress;

    public void Note(string what) => Log.Info("UiGallery: " + what);

    /// <summary>
    /// Runs both fills from one cosine that swings k between 1 and 0 about every 4.2 seconds (2π /
    /// 1.5). They move in opposition: at k = 1 the radial is full and the bar is at 0.2; at k = 0
    /// the radial is at 0.15 and the bar is full.
    /// </summary>
    protected override void Update()
    {
        float k = 0.5f + 0.5f * MathF.Cos(Time.time * 1.5f);
        if (radial != null) radial.fillAmount = 0.15f + 0.85f * k;
        // Moving the right anchor alone resizes the bar, since Build gave it no size of its own
        // beyond its anchors.
        if (progress != null) progress.anchorMax = new Vector2(0.2f + 0.8f * (1 - k), 1);
    }

    /// <summary>
    /// Scrolling itself is not logged as it happens; the final position is written once here, with
    /// two decimals.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (scroll != null) Note($"scroll {scroll.verticalNormalizedPosition:F2}");
    }
}
