/*
 * Builds the language picker on the scene's canvas: a scrolling panel parked beyond the left edge,
 * plus a round button and a name label in the top left corner. Add creates the panel, has AddRow
 * fill it with a toggle per language, then makes the button and connects its click to the panel's
 * ShowMenu. Rows in one ToggleGroup exclude each other, and LangToggle and LangButton are given
 * the language, flags and label they work with. Components that need such values are added while
 * their object is inactive, and it is switched on once they are set.
 */
using System.Numerics;
using Engine;
using Engine.Typography;
using Engine.UI;
using Nimbo;
using Nimbo.Localization;

namespace Game;

/// <summary>
/// The title's language corner: "LanguageButton" (top left) shows the current flag and the language's own name and
/// slides a list of flags in from the left, one toggle "Language&lt;Name&gt;" per offered language.
/// </summary>
public static class LanguageUi
{
    // The list stays between the language button above it and a bottom banner (100 canvas units) below it.
    private const float RowHeight = 72, PanelWidth = 440, PanelHeight = 496;

    public static Nimbo.Linker.SlidingPanel Add(Scene scene)
    {
        var canvas = SceneUi.Canvas(scene);
        // The flags array built from this keeps the same order and length, with null for a flag
        // that could not be drawn; the rows pair the two by index.
        var languages = Languages.available_languages;
        // Without a vector rasterizer (some test rigs) no flag can be drawn and the corner shows the name alone.
        var flags = languages.Select(LanguageFlags.Sprite).ToArray();

        // The panel first, so the button stays on top of it.
        var panelRect = PanelStyle.Rect("LanguagePanel", canvas, new Vector2(0, 0.5f), new Vector2(0, -2), new Vector2(PanelWidth, PanelHeight));
        // Anchored to the canvas's left edge but pivoting on its own right edge, the panel rests
        // just out of view, and the slide direction (1, 0) brings it in. On a canvas 720 high its
        // centre lies at 358, so it spans 110 to 606 and stays 10 clear of a 100-unit bottom
        // banner.
        panelRect.pivot = new Vector2(1, 0.5f);
        var card = panelRect.sceneObject.AddComponent<Image>();
        card.sprite = PanelStyle.CardSprite;
        card.type = ImageType.Sliced;
        card.sliceBorder = new Vector4(44, 44, 44, 44);
        card.color = PanelStyle.Cream;

        var viewport = PanelStyle.Rect("Viewport", panelRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth - 40, PanelHeight - 40));
        viewport.sceneObject.AddComponent<RectMask2D>();
        // Stretches to the viewport's width and takes its height from the row count. The pivot at
        // the top makes the list start at the first row and grow downwards; about six rows fit in
        // the 456-high viewport.
        var content = RectTransform.Create("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, RowHeight * languages.Length));
        content.pivot = new Vector2(0.5f, 1);
        var group = content.sceneObject.AddComponent<ToggleGroup>();
        // The current language's toggle switches itself on; the group must not pick the first one before it.
        group.allowSwitchOff = true;
        for (int i = 0; i < languages.Length; i++) AddRow(content, group, languages[i], flags[i], i);

        var scroll = panelRect.sceneObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = MovementType.Clamped;

        // Switched off while SlidingPanel is added and configured, so that its start-up does not
        // run before the direction, duration and scroller are set.
        panelRect.sceneObject.SetActive(false);
        var sliding = panelRect.sceneObject.AddComponent<Nimbo.Linker.SlidingPanel>();
        sliding.slide_direction = new Vector2(1, 0);
        sliding.sliderDeuration = 0.35f;
        sliding.scroller = scroll;
        panelRect.sceneObject.SetActive(true);

        const float d = 84;
        var open = PanelStyle.RoundButton("LanguageButton", canvas, new Vector2(0, 1), new Vector2(64, -64), d, PanelStyle.Sky);
        var flag = RectTransform.Create("Flag", open.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 40));
        var flagImage = flag.sceneObject.AddComponent<Image>();
        // Lets taps pass through the flag to the round button beneath it.
        flagImage.raycastTarget = false;
        var name = PanelStyle.Label("LanguageName", canvas, "", 26, TextAnchor.MiddleLeft);
        name.rectTransform.anchorMin = name.rectTransform.anchorMax = new Vector2(0, 1);
        // Pivoting on its left edge, the name starts at x 118 whatever its length, level with the
        // button.
        name.rectTransform.pivot = new Vector2(0, 0.5f);
        name.rectTransform.anchoredPosition = new Vector2(118, -64);
        name.rectTransform.sizeDelta = new Vector2(420, 44);

        // LangButton sits on the flag's object, not the round button's, and the object stays off
        // until the flags and the name label are assigned.
        flag.sceneObject.SetActive(false);
        var button = flag.sceneObject.AddComponent<LangButton>();
        button.lang_array = flags;
        button.language_text = name;
        flag.sceneObject.SetActive(true);
        open.onClick.AddListener(sliding.ShowMenu);
        return sliding;
    }

    private static void AddRow(RectTransform content, ToggleGroup group, Languages.Language lang, Sprite? flagSprite, int index)
    {
        // Rows hang from the content's top edge: the first is centred at -36, the second at -108.
        // Being 8 shorter than the 72 pitch, they leave a gap between neighbours.
        var row = RectTransform.Create("Language" + lang, content, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0, -RowHeight * index - RowHeight / 2), new Vector2(PanelWidth - 60, RowHeight - 8));
        var face = row.sceneObject.AddComponent<Image>();
        face.sprite = PanelStyle.BarSprite;
        face.type = ImageType.Sliced;
        face.sliceBorder = new Vector4(8, 8, 8, 8);
        // Almost transparent, but it remains the surface that takes taps across the row; the
        // highlight and the flag opt out of raycasts.
        face.color = new Color(1, 1, 1, 0.01f);
        // Fills the row and is created before the flag and label, so the highlight lies behind
        // them. The toggle shows it while on, through its graphic property below.
        var chosen = RectTransform.Create("Chosen", row, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var chosenImage = chosen.sceneObject.AddComponent<Image>();
        chosenImage.sprite = PanelStyle.BarSprite;
        chosenImage.type = ImageType.Sliced;
        chosenImage.sliceBorder = new Vector4(8, 8, 8, 8);
        chosenImage.color = new Color(PanelStyle.Sky.r, PanelStyle.Sky.g, PanelStyle.Sky.b, 0.45f);
        chosenImage.raycastTarget = false;

        var flag = RectTransform.Create("Flag", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(66, 44));
        var flagImage = flag.sceneObject.AddComponent<Image>();
        flagImage.sprite = flagSprite;
        flagImage.raycastTarget = false;
        var label = PanelStyle.Label("Label", row, LangButton.GetLangText(lang), 24, TextAnchor.MiddleLeft);
        label.rectTransform.anchorMin = new Vector2(0, 0);
        label.rectTransform.anchorMax = new Vector2(1, 1);
        // The text begins at 96, clear of the flag, which is centred on 48 and ends at 81.
        label.rectTransform.offsetMin = new Vector2(96, 0);
        label.rectTransform.offsetMax = new Vector2(-8, 0);

        // Off until the group, the off state and the language are set, so the toggle and
        // LangToggle start with complete data.
        row.sceneObject.SetActive(false);
        var toggle = row.sceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = chosenImage;
        toggle.group = group;
        toggle.isOn = false;
        row.sceneObject.AddComponent<ButtonClickSound>();
        row.sceneObject.AddComponent<LangToggle>().lang = lang;
        row.sceneObject.SetActive(true);
    }
}
