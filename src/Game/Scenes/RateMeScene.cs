/*
 * Builds the rating scene in one pass: a camera, then on SceneUi's shared canvas a dim layer that
 * carries a card, and on the card the text, the stars and two round buttons. Build keeps no state
 * and handles no taps itself; it attaches Nimbo.Linker scripts to the pieces and, except for the
 * close button, hands them the image, text or button they work with. Each parent must exist before
 * its children, so the layer comes before the card and the card before its contents.
 */
using System.Numerics;
using Engine;
using Engine.Typography;
using Engine.UI;
using Nimbo;

namespace Game;

/// <summary>
/// "RateMeScene": the warm room colour, a dimmed layer, and a cream card with the prompt, five stars ("Star1" ..
/// "Star5", the two on the right are a yes), the rate button and the close button, in the panels' own style.
/// </summary>
public static class RateMeScene
{
    public const int star_count = 5;
    public static readonly Color StarGold = Color.FromBytes(255, 196, 48);

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = Color.FromBytes(250, 160, 150);

        var root = SceneUi.Canvas(scene);
        // Alpha 0 makes the layer invisible as built; PanelScript receives its image below.
        var dim = PanelStyle.Shield("RateMePanel", root, new Color(0.18f, 0.09f, 0.04f, 0));
        dim.raycastTarget = true;
        var panel = dim.sceneObject.AddComponent<Nimbo.Linker.PanelScript>();
        panel.img = dim;

        var card = PanelStyle.Card("RateMeCard", dim.transform, new Vector2(0, 10), new Vector2(760, 470));
        var text = PanelStyle.Label("RateMeText", card.transform, "", 38);
        var textRect = (RectTransform)text.transform;
        // With sizeDelta at zero the anchors alone size the text: 88% by 32% of the 760 x 470
        // card, about 669 x 150 units.
        textRect.anchorMin = new Vector2(0.06f, 0.62f);
        textRect.anchorMax = new Vector2(0.94f, 0.94f);
        textRect.sizeDelta = Vector2.Zero;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 38;
        text.sceneObject.AddComponent<Nimbo.Linker.TextScript>().txt = text;

        var starSprite = PanelIcons.Sprite(PanelIcons.Star, pixels: 128);
        for (int i = 0; i < star_count; i++)
        {
            // Subtracting 2 centres the row of five: x runs -240, -120, 0, 120, 240, while the
            // names count from 1.
            var r = PanelStyle.Rect("Star" + (i + 1), card.transform, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 120, 20), new Vector2(108, 108));
            var img = r.sceneObject.AddComponent<Image>();
            img.sprite = starSprite;
            img.color = StarGold;
            var star = r.sceneObject.AddComponent<Nimbo.Linker.StarScript>();
            star.img = img;
            // The index counts from 0, so 3 and 4 are "Star4" and "Star5".
            star.positive = i >= 3;
            r.sceneObject.AddComponent<ButtonClickSound>();
        }

        var rate = PanelStyle.RoundButton("RateButton", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -150), 120, PanelStyle.Green);
        PanelStyle.Tick(rate.transform, 120);
        var rateScript = rate.sceneObject.AddComponent<Nimbo.Linker.RateButtonScript>();
        rateScript.btn = rate;

        var close = PanelStyle.RoundButton("CloseButton", card.transform, new Vector2(1, 1), new Vector2(-20, -20), 84, PanelStyle.Red);
        PanelStyle.Cross(close.transform, 84);
        close.sceneObject.AddComponent<Nimbo.Linker.CloseButton>();
    }
}
