using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;

namespace Game;

/// <summary>
/// Stand-in content for the game's scenes until each gets its own: a warm background, the scene's name in big
/// letters and a "NextButton" to move on, so that every switch can be watched; each carries the shared panels.
/// </summary>
public static class PlaceholderScenes
{
    public static readonly Scenes[] All =
    {
        Scenes.MainMenu, Scenes.SelectPhone,
    };

    /// <summary>The animals in the order the menu's next button visits them.</summary>
    public static readonly Scenes[] Animals = { Scenes.cat, Scenes.dog, Scenes.fox, Scenes.leo, Scenes.pig, Scenes.racoon };

    public static Action<Scene> Builder(Scenes scene) => s => Build(s, scene);

    public static Color Background(Scenes scene) => scene switch
    {
        Scenes.MainMenu => Color.FromBytes(250, 190, 110),
        Scenes.RateMeScene => Color.FromBytes(250, 160, 150),
        Scenes.SelectPhone => Color.FromBytes(255, 214, 120),
        Scenes.dog => Color.FromBytes(232, 170, 110),
        Scenes.cat => Color.FromBytes(246, 176, 130),
        Scenes.leo => Color.FromBytes(244, 200, 96),
        Scenes.fox => Color.FromBytes(240, 150, 90),
        Scenes.pig => Color.FromBytes(250, 180, 190),
        _ => Color.FromBytes(220, 180, 140),
    };

    private static void Build(Scene s, Scenes scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = Background(scene);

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
        var nav = button.AddComponent<PlaceholderNavigation>();
        nav.scene = scene;
        button.AddComponent<ButtonClickSound>();
        // The animal menu starts the melody the way the real menu will.
        if (scene == Scenes.SelectPhone) button.AddComponent<PlaceholderMenuMusic>();

        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var title = Label(canvasObj.transform, "Title", scene.ToString(), new Vector2(0, 0.66f), 96);
        var next = Label(canvasObj.transform, "NextLabel", "Next", new Vector2(0, 0.24f), 40);
        string? titleKey = scene switch
        {
            Scenes.MainMenu => GameTexts.title,
            Scenes.SelectPhone => GameTexts.choose_animal,
            Scenes.dog or Scenes.cat or Scenes.pig or Scenes.racoon or Scenes.leo or Scenes.fox => scene.ToString(),
            _ => null,
        };
        if (titleKey != null) title.AddComponent<Nimbo.Linker.LanguageTextKey>().text_key = titleKey;
        if (scene == Scenes.MainMenu) next.AddComponent<Nimbo.Linker.LanguageTextKey>().text_key = GameTexts.play;
        Label(canvasObj.transform, "Hint", "placeholder scene  ·  Esc " + (scene == Scenes.MainMenu ? "asks to quit" : "goes back"), new Vector2(0, 0.08f), 24);
        _ = canvas;
        AddUi(s, scene);
    }

    /// <summary>The shared panels each scene carries: settings and the quit question on the title, settings and the
    /// way back on the menu, the way back elsewhere. (The call scenes add the pause themselves.)</summary>
    public static void AddUi(Scene s, Scenes scene)
    {
        switch (scene)
        {
            case Scenes.MainMenu:
                SettingsUi.AddSettingsUi(s);
                DiagnosticsUi.Add(s);
                LanguageUi.Add(s);
                BackKeyUi.AddQuitMenu();
                break;
            case Scenes.SelectPhone:
                SettingsUi.AddSettingsUi(s);
                BackKeyUi.AddBackTo(Back(scene));
                break;
            default:
                BackKeyUi.AddBackTo(Back(scene));
                break;
        }
    }

    private static SceneObject Label(Transform parent, string name, string value, Vector2 anchor, int size)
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
        // Titles in some languages are longer than the line: they shrink rather than spill.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = Math.Max(10, size / 3);
        text.resizeTextMaxSize = size;
        return o;
    }

    /// <summary>Where the next button and the back key lead from a scene.</summary>
    public static Scenes Next(Scenes from, ref int animalIndex)
    {
        switch (from)
        {
            case Scenes.MainMenu:
            case Scenes.RateMeScene:
                return Scenes.SelectPhone;
            case Scenes.SelectPhone:
                var animal = Animals[animalIndex % Animals.Length];
                animalIndex++;
                return animal;
            default:
                return Scenes.SelectPhone;
        }
    }

    public static Scenes Back(Scenes from) => from switch
    {
        Scenes.MainMenu => Scenes.None,
        Scenes.SelectPhone => Scenes.MainMenu,
        _ => Scenes.SelectPhone,
    };
}

/// <summary>The placeholder's way on: a tap on its object goes to the next scene.</summary>
public sealed class PlaceholderNavigation : Behaviour
{
    // Shared by every menu visit, so that the menu's next button walks through the animals.
    private static int animalIndex;
    public Scenes scene;

    static PlaceholderNavigation() => StaticReset.Register("Game.PlaceholderNavigation", static () => animalIndex = 0);

    protected override void OnMouseUpAsButton()
    {
        var next = PlaceholderScenes.Next(scene, ref animalIndex);
        SceneLoader.SwitchToScene(next);
    }
}

/// <summary>Starts the menu melody when the animal menu opens; the music group keeps it through the switches.</summary>
public sealed class PlaceholderMenuMusic : Behaviour
{
    protected override void Start() => Nimbo.Audio.AudioControllerBase.PlayMusic("menu_melody", 1, true);
}
