/*
 * Builds the widgets that panel templates are put together from: overlay canvases, cards, labels,
 * round buttons and the signs drawn on them. Most widgets start from Rect, which pins a child to
 * one anchor point, and then get an Image or Button configured on top. The background sprites are
 * built on first use, shared by the widgets and dropped when FoundationState resets. The icon
 * methods ask PanelIcons for a drawn picture first and fall back to rotated IconBar strips only
 * when it returns null.
 */
using System.Numerics;
using Engine;
using Engine.Typography;
using Engine.UI;

namespace Nimbo;

/// <summary>
/// The look shared by the framework's panels: warm cream cards with a soft brown outline, round chunky buttons in
/// clear colours with drawn icons (a child cannot read a label), and big targets.
/// </summary>
public static class PanelStyle
{
    public static readonly Color Cream = Color.FromBytes(255, 246, 228);
    public static readonly Color Outline = Color.FromBytes(196, 132, 84);
    public static readonly Color Ink = Color.FromBytes(92, 54, 36);
    /// <summary>
    /// The alpha of 0.55 lets the scene show through when this is used as a full-screen fade.
    /// </summary>
    public static readonly Color Shade = new(0.18f, 0.09f, 0.04f, 0.55f);
    public static readonly Color Green = Color.FromBytes(104, 190, 88);
    public static readonly Color Red = Color.FromBytes(232, 96, 84);
    public static readonly Color Orange = Color.FromBytes(248, 160, 64);
    public static readonly Color Sky = Color.FromBytes(104, 168, 228);
    public static readonly Color Muted = Color.FromBytes(190, 176, 164);

    /// <summary>
    /// Null means not built yet. The sprites are filled white so that one sprite can serve every
    /// colour set through Image.color.
    /// </summary>
    private static Sprite? card, round, bar;

    static PanelStyle()
    {
        // Static caches would outlive a reset and keep handing out old sprites. Clearing them
        // makes the next property access build new ones. The static constructor runs before any
        // member is used, so the handler is in place before a sprite can be cached.
        FoundationState.OnReset(static () => { card = null; round = null; bar = null; });
    }

    public static Sprite CardSprite => card ??= UISprites.RoundedRect(128, 128, 40, Color.white, Outline, 6, 0.06f, "panel-card");
    /// <summary>
    /// The corner radius of 64 is half of the 128 side, which makes the rounded rectangle a full
    /// disc.
    /// </summary>
    public static Sprite RoundSprite => round ??= UISprites.RoundedRect(128, 128, 64, Color.white, new Color(0, 0, 0, 0.18f), 5, 0.22f, "panel-round");
    public static Sprite BarSprite => bar ??= UISprites.RoundedRect(64, 16, 8, Color.white, null, 0, 0, "panel-bar");

    /// <summary>A canvas of its own at <paramref name="sortingOrder"/>: 1280 x 720 units, scaled to fit any screen,
    /// taking taps.</summary>
    public static RectTransform Overlay(string name, int sortingOrder)
    {
        var rect = CanvasConstructor.CreateCanvas(name, RenderMode.ScreenSpaceOverlay, sortingOrder);
        // Relies on CreateCanvas having added a CanvasScaler; without one this line throws.
        rect.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(1280, 720);
        return rect;
    }

    /// <summary>
    /// Both anchors get the same point, so size is the real size in canvas units and position is
    /// measured from that point of the parent.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.Create(name, parent, anchor, anchor, position, size);

    public static void Stretch(RectTransform r)
    {
        // Anchors in opposite corners with no size difference make the rectangle equal to its
        // parent and keep it so when the parent is resized.
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A full-screen dim layer that takes taps.</summary>
    public static Image Shield(string name, Transform parent, Color color)
    {
        var o = SceneObject.CreateUI(name, parent);
        Stretch((RectTransform)o.transform);
        var image = o.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A rounded cream card, centred at <paramref name="position"/>.</summary>
    public static Image Card(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var r = Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var image = r.sceneObject.AddComponent<Image>();
        image.sprite = CardSprite;
        image.type = ImageType.Sliced;
        // The border of 44 is wider than the corner radius of 40, so the curves stay inside the
        // corner slices and only straight edges stretch.
        image.sliceBorder = new Vector4(44, 44, 44, 44);
        image.color = Cream;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, int size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = SceneObject.CreateUI(name, parent);
        var text = o.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.color = Ink;
        text.alignment = alignment;
        // Text lets taps through, so a label never blocks the control it lies on.
        text.raycastTarget = false;
        text.fontStyle = FontStyle.Bold;
        return text;
    }

    /// <summary>A round button of <paramref name="diameter"/> canvas units in <paramref name="color"/>.</summary>
    public static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter, Color color)
    {
        // The sprite is not sliced, so width and height must be equal for the button to stay
        // round.
        var r = Rect(name, parent, anchor, position, new Vector2(diameter, diameter));
        var image = r.sceneObject.AddComponent<Image>();
        image.sprite = RoundSprite;
        image.color = color;
        var button = r.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        r.sceneObject.AddComponent<ButtonClickSound>();
        return button;
    }

    /// <summary>One white rounded bar of an icon, turned by <paramref name="degrees"/>.</summary>
    public static Image IconBar(string name, Transform parent, Vector2 position, Vector2 size, float degrees, Color? color = null)
    {
        var r = Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        r.localEulerAngles = new Vector3(0, 0, degrees);
        var image = r.sceneObject.AddComponent<Image>();
        image.sprite = BarSprite;
        image.type = ImageType.Sliced;
        // Two borders of 8 use up the sprite's height of 16, so the round ends keep their shape
        // and a bar stretches along its length.
        image.sliceBorder = new Vector4(8, 8, 8, 8);
        image.color = color ?? Color.white;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A tick sized for a button of <paramref name="d"/> units.</summary>
    public static void Tick(Transform button, float d)
    {
        // A null result means no drawn icon was added, and the bars below take its place. With d =
        // 110 the drawn icon is 77 units wide.
        if (PanelIcons.Add(button, "Icon", PanelIcons.Tick, d * 0.7f) != null) return;
        // The bar positions and sizes are laid out for a button of 120 units and scaled from
        // there: d = 110 gives k of about 0.92, so a 40 x 16 bar becomes about 36.7 x 14.7.
        float k = d / 120f;
        // The turn is anticlockwise for positive degrees. The short bar falls to the right and the
        // long one rises, and their lower ends overlap near (-6, -21), which forms the corner of
        // the tick.
        IconBar("TickShort", button, new Vector2(-16, -6) * k, new Vector2(40, 16) * k, -45);
        IconBar("TickLong", button, new Vector2(12, 4) * k, new Vector2(68, 16) * k, 50);
    }

    /// <summary>A cross sized for a button of <paramref name="d"/> units.</summary>
    public static void Cross(Transform button, float d)
    {
        if (PanelIcons.Add(button, "Icon", PanelIcons.Cross, d * 0.7f) != null) return;
        float k = d / 120f;
        IconBar("CrossA", button, Vector2.Zero, new Vector2(66, 16) * k, 45);
        IconBar("CrossB", button, Vector2.Zero, new Vector2(66, 16) * k, -45);
    }

    /// <summary>The pause sign.</summary>
    public static void PauseSign(Transform button, float d)
    {
        if (PanelIcons.Add(button, "Icon", PanelIcons.Pause, d * 0.7f) != null) return;
        float k = d / 120f;
        // Bars are laid out lying down and turned upright by 90 degrees. Centres 28 apart and a
        // thickness of 18 leave a gap of 10.
        IconBar("BarLeft", button, new Vector2(-14, 0) * k, new Vector2(56, 18) * k, 90);
        IconBar("BarRight", button, new Vector2(14, 0) * k, new Vector2(56, 18) * k, 90);
    }

    /// <summary>The play sign.</summary>
    public static void PlaySign(Transform button, float d)
    {
        if (PanelIcons.Add(button, "Icon", PanelIcons.Play, d * 0.7f) != null) return;
        float k = d / 120f;
        IconBar("PlayLeft", button, new Vector2(-12, 0) * k, new Vector2(56, 16) * k, 90);
        // The two sloping bars meet at about (26, 0), the tip of the triangle, and their left ends
        // reach the upright bar.
        IconBar("PlayTop", button, new Vector2(4, 13) * k, new Vector2(50, 16) * k, -30);
        IconBar("PlayBottom", button, new Vector2(4, -13) * k, new Vector2(50, 16) * k, 30);
    }

    /// <summary>A cog, with its hole in the button's colour.</summary>
    public static void Cog(Transform button, float d, string hole = "#6AA8E4")
    {
        // The hole colour goes only to the drawn icon. The default is nearly Sky, so a button of
        // another colour has to pass its own.
        if (PanelIcons.Add(button, "Icon", PanelIcons.Cog, d * 0.72f, hole) != null) return;
        float k = d / 120f;
        // Each bar runs through the centre and makes two teeth, so turns of 0, 45, 90 and 135
        // degrees give eight.
        for (int i = 0; i < 4; i++) IconBar("Tooth" + i, button, Vector2.Zero, new Vector2(72, 18) * k, i * 45);
    }
}
