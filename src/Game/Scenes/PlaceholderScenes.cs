using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;

namespace Game;

/// <summary>
/// Stand-in content for the scenes that have none of their own yet (the rate-me scene): a warm background, the
/// scene's name in big letters and a "NextButton" that goes on to the animal menu; the back key goes back there too.
/// </summary>
public static class PlaceholderScenes
{
    public static readonly Scenes[] All = { Scenes.RateMeScene };

    public static Action<Scene> Builder(Scenes scene) => s => Build(s, scene);

    private static void Build(Scene s, Scenes scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = Color.FromBytes(250, 160, 150);

        var card = new SceneObject("TitleCard");
        card.transform.localPosition = new Vector3(0, 1.2f, 0);
        var cardShape = card.AddComponent<ShapeRenderer>();
        cardShape.size = new Vector2(9, 2.4f);
        cardShape.color = new Color(1, 1, 1, 0.55f);

        var button = new SceneObject("NextButton");
        button.transform.localPosition = new Vector3(0, -2.6f, 0);
        var shape = button.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Ellipse;
        shape.size = new Vector2(3.2f, 1.6f);
        shape.color = Color.FromBytes(120, 190, 90);
        var collider = button.AddComponent<BoxCollider2D>();
        collider.size = shape.size;
        button.AddComponent<PlaceholderNavigation>();
        button.AddComponent<ButtonClickSound>();

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        Label(canvasObj.transform, "Title", scene.ToString(), new Vector2(0, 0.66f), 96);
        Label(canvasObj.transform, "NextLabel", "Next", new Vector2(0, 0.24f), 40);
        Label(canvasObj.transform, "Hint", "placeholder scene  ·  Esc goes back", new Vector2(0, 0.08f), 24);
        BackKeyUi.AddBackTo(Scenes.SelectPhone);
    }

    private static void Label(Transform parent, string name, string value, Vector2 anchor, int size)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, anchor.Y);
        rt.sizeDelta = new Vector2(1000, size * 1.6f);
        var text = o.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.color = Color.FromBytes(70, 40, 30);
        text.alignment = Engine.Typography.TextAnchor.MiddleCenter;
        text.raycastTarget = false;
    }
}

/// <summary>The placeholder's way on: a tap on its object goes to the animal menu.</summary>
public sealed class PlaceholderNavigation : Behaviour
{
    protected override void OnMouseUpAsButton() => SceneLoader.SwitchToScene(Scenes.SelectPhone);
}
