using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.Audio;
using Engine.Tweening;
using Engine.Typography;

namespace Game;

/// <summary>
/// The title ("MainMenu": the game's name, the animals peeking in, a big play button, the grown-ups' corner) and the
/// animal menu ("SelectPhone": the animals on their tiles, the dice, the microphone button).
/// </summary>
public static class MenuScenes
{
    public const string Title = "Hello Animals";
    public const string MoreGamesId = "com.nimbo.hellofarm";
    public const string ChooseSound = "Choose";
    public const string RingSound = "ring_tone";
    public static readonly char[] Digits = "1234567890".ToCharArray();


    internal static SceneObject Camera(Color background, Vector2 keep)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = background;
        var fit = camObj.AddComponent<Nimbo.Linker.SmartAspectRatio>();
        // The whole width the menus were drawn for, in any window; taller or narrower ones see more meadow and sky.
        fit.keepInView = keep;
        fit.followScreen = true;
        return camObj;
    }

    /// <summary>World half-extents the title and the menu keep in view at any window shape: the width they were
    /// drawn for, and the title's peeking row or the menu's two rows of tiles.</summary>
    public static readonly Vector2 TitleKept = new(8.9f, 4.3f), MenuKept = new(8.9f, 4.7f);

    private static void Meadow(Color hillBack, Color hillFront)
    {
        var meadow = Art.Sprite(null!, "Meadow", MenuArt.Meadow(hillBack, hillFront), new Vector2(0.5f, 0.5f), Vector3.Zero, 0);
        ViewFill.Extend(meadow, MenuArt.MeadowAbove(), MenuArt.MeadowBelow(hillFront));
    }

    // ---- the title -------------------------------------------------------------------------------------------

    public static void BuildTitle(Scene scene)
    {
        Camera(MenuArt.SkyLow, TitleKept);
        Meadow(Color.FromBytes(150, 214, 110), Color.FromBytes(110, 190, 90));

        var sun = Sun();

        // The animals peek up from behind the front hill, each bobbing at its own pace; they peek over a banner
        // along the bottom as they do over the window's edge.
        PeekingRow("Peekers", "Peek", 0.25f, (i, spot) =>
        {
            var bob = spot.AddComponent<MenuBob>();
            bob.amplitude = 0.22f;
            bob.period = 2.4f + i * 0.23f;
            bob.phase = i * 0.9f;
            bob.tilt = i < 3 ? 4 : -4;
        });

        var canvas = SceneUi.Canvas(scene);
        TitleLetters(canvas, sun.transform);

        const float big = 236;
        var play = PanelStyle.RoundButton("PlayButton", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -40), big, PanelStyle.Green);
        PanelStyle.PlaySign(play.transform, big);
        var pulse = play.sceneObject.AddComponent<MenuBob>();
        pulse.pulse = 0.05f;
        pulse.period = 1.2f;
        play.sceneObject.AddComponent<PlayButton>();
        var playLabel = PanelStyle.Label("PlayLabel", canvas, "Play", 44);
        playLabel.rectTransform.anchoredPosition = new Vector2(0, -40 - big / 2 - 36);
        playLabel.rectTransform.sizeDelta = new Vector2(420, 60);
        playLabel.color = Color.white;
        playLabel.resizeTextForBestFit = true;
        playLabel.resizeTextMinSize = 20;
        playLabel.resizeTextMaxSize = 44;
        var playOutline = playLabel.AddComponent<Outline>();
        playOutline.effectColor = PanelStyle.Ink;
        playOutline.effectDistance = new Vector2(3, -3);
        playLabel.AddComponent<Nimbo.Linker.LanguageTextKey>().text_key = GameTexts.play;

        // The grown-ups' corner: small, out of the way, next to the settings cog.
        const float small = 84;
        var more = PanelStyle.RoundButton("MoreGamesButton", canvas, new Vector2(1, 1), new Vector2(-64 - 100, -64), small, PanelStyle.Sky);
        PanelIcons.Add(more.transform, "Icon", MenuArt.GamesIcon, small * 0.66f);
        more.sceneObject.AddComponent<ButtonGoToGame>().BundleID = MoreGamesId;
        more.sceneObject.AddComponent<GrownUpLink>();

        new SceneObject("MenuMusic").AddComponent<С_MMenuMusic>();
        DiagnosticsUi.Add(scene);
        // The settings come last so that their blocker covers the language corner while they are open.
        LanguageUi.Add(scene);
        SettingsUi.AddSettingsUi(scene);
        BackKeyUi.AddQuitMenu();
    }

    /// <summary>How high the peeking animals reach (world units): the higher ones' heads and ears, bob included.</summary>
    public const float PeekTop = -7.1f + 0.25f + 0.22f + 4.3f * 0.82f;

    /// <summary>The title's row of animals behind the front hill (the goodbye screen has it too): each on its spot,
    /// every other one a little higher by <paramref name="stagger"/>, the right half facing left.
    /// <paramref name="decorate"/> gives each spot its movement before its animal is built.</summary>
    internal static List<CastCharacter> PeekingRow(string name, string spotPrefix, float stagger, Action<int, SceneObject> decorate)
    {
        float[] xs = { -7.4f, -4.7f, -2.05f, 2.05f, 4.7f, 7.4f };
        string[] order = Game.Animals.OnTitle.Select(a => a.name).Take(xs.Length).ToArray();
        var row = Art.Empty(null, name, Vector3.Zero);
        var fit = row.AddComponent<ContentFit>();
        // Drawn for the bottom edge of a 16:9 view; a wider window, whose view is lower, or a banner raises the row.
        fit.content = Rect.MinMax(-8.4f, -5f, 8.4f, PeekTop);
        fit.onBottomEdge = true;
        fit.margin = 0.1f;
        var cast = new List<CastCharacter>();
        for (int i = 0; i < order.Length; i++)
        {
            var spot = Art.Empty(row.transform, spotPrefix + order[i], new Vector3(xs[i], -7.1f + (i % 2) * stagger, 0));
            spot.transform.localScale = new Vector3(0.82f, 0.82f, 1);
            decorate(i, spot);
            var c = Cast.Build(order[i], CastRole.Caller, spot.transform);
            c.SetSortingOrder(10 + i);
            if (i >= 3) c.transform.localScale = new Vector3(-1, 1, 1);
            cast.Add(c);
        }
        return cast;
    }

    /// <summary>The sun, high on the right between the corner buttons and the side buttons, sized like them.</summary>
    private static SceneObject Sun()
    {
        var sun = Art.Sprite(null!, "Sun", MenuArt.Sun(), new Vector2(0.5f, 0.5f), Vector3.Zero, 1);
        var place = sun.AddComponent<ScreenPlacement>();
        place.anchor = Vector2.One;
        place.offset = new Vector2(-104, -212);
        place.width = 148;
        place.Place();
        return sun;
    }

    /// <summary>The game's name in big round letters: the "Title" text holds the words of the current language
    /// (from the text tables) and <see cref="PlayfulTitle"/> spells them out letter by letter.</summary>
    private static void TitleLetters(RectTransform canvas, Transform sun)
    {
        var holder = PanelStyle.Rect("TitleText", canvas, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1100, 170));
        var source = PanelStyle.Label("Title", holder, Title, 110);
        source.rectTransform.sizeDelta = new Vector2(1100, 170);
        source.resizeTextForBestFit = true;
        source.resizeTextMinSize = 40;
        source.resizeTextMaxSize = 110;
        source.AddComponent<Nimbo.Linker.LanguageTextKey>().text_key = GameTexts.title;
        var outline = source.AddComponent<Outline>();
        outline.effectColor = PanelStyle.Ink;
        outline.effectDistance = new Vector2(4, -5);
        var title = holder.sceneObject.AddComponent<PlayfulTitle>();
        title.source = source;
        title.avoid = new[] { sun };
    }

    // ---- the animal menu -------------------------------------------------------------------------------------

    public static void BuildMenu(Scene scene)
    {
        Camera(MenuArt.SkyLow, MenuKept);
        Meadow(Color.FromBytes(160, 220, 120), Color.FromBytes(120, 200, 100));

        var menuObj = new SceneObject("MainMenu");
        var menu = menuObj.AddComponent<C_MainMenu>();
        foreach (char d in Digits)
            if (Sound("dtmf_" + d) is { } clip) menu.ml_Number.Add(clip);
        menu.mac_Gudok = Sound(RingSound);
        for (int i = 0; i < 10; i++) menu.ml_count.Add(i);

        Sun();
        var canvas = SceneUi.Canvas(scene);
        const float tileW = 4.0f, tileH = 4.1f, step = 4.4f, upper = 1.95f, lower = -2.45f;
        var animals = Game.Animals.InMenu.ToArray();
        // Two rows; six animals make three columns.
        int columns = (animals.Length + 1) / 2;
        float half = (columns - 1) / 2f * step;
        const float diceX = 104, dice_size = 150, micX = 96, mic = 140;
        // The tiles as one block between the dice and the microphone, moved (and if need be shrunk) clear of a
        // banner as well.
        var grid = Art.Empty(null, "Tiles", Vector3.Zero);
        var fit = grid.AddComponent<ContentFit>();
        fit.content = Rect.MinMax(-half - tileW / 2, lower - tileH / 2, half + tileW / 2, upper + tileH / 2);
        fit.margin = 0.18f;
        // The dice rocks by 8 degrees, so its corners reach a little further than its box.
        fit.leftInset = diceX + dice_size / 2 * 1.13f;
        fit.rightInset = micX + mic / 2;
        for (int i = 0; i < animals.Length; i++)
        {
            var a = animals[i];
            var at = new Vector3(i % columns * step - half, i < columns ? upper : lower, 0);
            var tile = Art.Sprite(grid.transform, a.name + "Tile", MenuArt.Tile(a.tile.colour), new Vector2(0.5f, 0.5f), at, 2);
            // The spot pops in and jumps when chosen; the animal inside keeps its own blinking and looking about.
            var spot = Art.Empty(tile.transform, "Spot", new Vector3(-0.1f, -1.62f, -0.1f));
            spot.transform.localScale = Vector3.Zero;
            var anim = spot.AddComponent<Animator>();
            anim.controller = MenuAnimalController.Controller;
            var character = Cast.Build(a.name, CastRole.Caller, spot.transform);
            character.transform.localScale = new Vector3(0.64f, 0.64f, 1);
            character.SetSortingOrder(20 + i);
            var cue = spot.AddComponent<MenuAnimalCue>();
            cue.character = character;
            var button = WorldButton(a.buttonName, canvas, tile.transform, new Vector2(tileW, tileH));
            if (a.gameType is { } type)
            {
                // One of the framework's own six: its menu knows the animal by its type.
                menu.AnimatorOf(type) = anim;
                tile.AddComponent<C_GameType>().me_GameType = type;
                button.sceneObject.AddComponent<C_HeroButton>().game_type = type;
                button.onClick.AddListener(() => menu.Choosed(type));
            }
            else
            {
                // An animal the framework has no type for: the same jump and dialling, then its scene by name.
                menu.extra_animators.Add(anim);
                button.sceneObject.AddComponent<C_SceneButton>().scene_name = a.scene;
                button.onClick.AddListener(() => menu.ChooseAnimator(anim));
            }
            menu.ui_buttos.Add(button.sceneObject);
        }

        // The dice on the left picks an animal for you.
        var dice = PanelStyle.Rect("RandomButton", canvas, new Vector2(0, 0.5f), new Vector2(diceX, -16), new Vector2(dice_size, dice_size));
        var diceFace = dice.sceneObject.AddComponent<Image>();
        diceFace.sprite = SpriteFactory.FromVector(MenuArt.Dice(), 100f, new Vector2(0.5f, 0.5f), "dice");
        var diceButton = dice.sceneObject.AddComponent<Button>();
        diceButton.targetGraphic = diceFace;
        dice.sceneObject.AddComponent<ButtonClickSound>();
        diceButton.onClick.AddListener(menu.RandomChusing);
        var roll = dice.sceneObject.AddComponent<MenuBob>();
        roll.tilt = 8;
        roll.period = 2.6f;
        menu.ui_buttos.Add(dice.sceneObject);

        // The red microphone on the right, while the game may not listen yet.
        var micButton = PanelStyle.RoundButton("MicButton", canvas, new Vector2(1, 0.5f), new Vector2(-micX, -16), mic, PanelStyle.Red);
        PanelIcons.Add(micButton.transform, "Icon", MenuArt.MicrophoneIcon, mic * 0.7f);
        micButton.sceneObject.AddComponent<C_EnableMicButton>();

        SettingsUi.AddSettingsUi(scene);
        BackKeyUi.AddBackTo(Scenes.MainMenu, scene);
    }

    /// <summary>An invisible UI button kept over a world object (<paramref name="size"/> in its units), so the
    /// whole tile takes the tap at any window size.</summary>
    private static Button WorldButton(string name, RectTransform canvas, Transform over, Vector2 size)
    {
        var r = PanelStyle.Rect(name, canvas, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        r.pivot = new Vector2(0.5f, 0.5f);
        var hit = r.sceneObject.AddComponent<EmptyGraphic>();
        var button = r.sceneObject.AddComponent<Button>();
        button.targetGraphic = hit;
        r.sceneObject.AddComponent<ButtonClickSound>();
        var follow = r.sceneObject.AddComponent<FollowWorldObject>();
        follow.target = over;
        follow.worldSize = size;
        follow.Place();
        return button;
    }

    private static AudioClip? Sound(string name)
    {
        var clip = Resources.Load<AudioClip>(CallScenes.SoundFolder + name);
        if (clip == null) Log.Warning($"Menu: sound \"{CallScenes.SoundFolder + name}\" not found");
        return clip;
    }
}

/// <summary>The title's play button: on to the animals.</summary>
public sealed class PlayButton : ButtonClickHandler
{
    public override void OnButtonClick() => SceneLoader.SwitchToScene(Scenes.SelectPhone);
}

/// <summary>Puts the grown-up check in front of a store button.</summary>
public sealed class GrownUpLink : ButtonClickHandler
{
    public override void OnButtonClick()
    {
        var target = GetComponent<ButtonGoToGame>();
        if (target != null) GrownUpCheck.Ask(target.ContinueButton);
    }
}

/// <summary>Keeps a UI rectangle over a world object: the same place and size on screen, whatever the window.</summary>
public sealed class FollowWorldObject : Behaviour
{
    public Transform? target;
    public Vector2 worldSize = Vector2.One;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var cam = Engine.Camera.main;
        var rt = transform as RectTransform;
        var canvas = GetComponentInParent<Canvas>();
        if (cam == null || rt == null || target == null || canvas == null) return;
        var c = target.position;
        var scale = target.lossyScale;
        var half = new Vector3(worldSize.X * MathF.Abs(scale.X) / 2, worldSize.Y * MathF.Abs(scale.Y) / 2, 0);
        var a = cam.WorldToScreenPoint(c - half);
        var b = cam.WorldToScreenPoint(c + half);
        float k = canvas.scaleFactor;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2) / k;
        rt.sizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) / k;
    }
}

/// <summary>A gentle idle motion in unscaled time: a bob up and down, a sway, a breathing pulse.</summary>
public sealed class MenuBob : Behaviour
{
    public float amplitude;
    public float tilt;
    public float pulse;
    public float period = 2;
    public float phase;
    private Vector3 rest;
    private Vector3 restScale;
    private bool started;

    protected override void Start()
    {
        rest = transform is RectTransform r ? new Vector3(r.anchoredPosition, 0) : transform.localPosition;
        restScale = transform.localScale;
        started = true;
    }

    protected override void Update()
    {
        if (!started) return;
        float s = MathF.Sin(2 * MathF.PI * Time.unscaledTime / period + phase);
        if (amplitude != 0)
        {
            var p = rest + new Vector3(0, amplitude * s, 0);
            if (transform is RectTransform r) r.anchoredPosition = new Vector2(p.X, p.Y);
            else transform.localPosition = p;
        }
        if (tilt != 0) transform.localEulerAngles = new Vector3(0, 0, tilt * s);
        if (pulse != 0) transform.localScale = restScale * (1 + pulse * s);
    }
}

/// <summary>What a menu animal does on its animation's cues: the "chosen" sparkle and a happy wave.</summary>
public sealed class MenuAnimalCue : Behaviour
{
    public CastCharacter? character;

    public void PlayChoose()
    {
        AudioController.PlaySound(MenuScenes.ChooseSound, StreamGroup.FX);
        character?.animator?.SetTrigger("Reaction_1");
    }
}

/// <summary>The menu animals' own state machine: hidden, popping in ("StartAnim"), waiting, jumping ("Choose").</summary>
public static class MenuAnimalController
{
    private static AnimatorController? controller;

    static MenuAnimalController() => StaticReset.Register("Game.MenuAnimalController", static () => controller = null);

    public static AnimatorController Controller => controller ??= Create();

    private static AnimatorController Create()
    {
        var zero = Art.Ease((0, 0), (1, 0));
        var one = Art.Ease((0, 1), (1, 1));
        var hidden = new AnimationClip("MenuHidden", 1f, loop: true).SetLocalScale("", zero, zero);
        var popX = Art.Ease((0, 0), (0.22f, 1.18f), (0.34f, 0.92f), (0.45f, 1));
        var popY = Art.Ease((0, 0), (0.2f, 1.24f), (0.33f, 0.9f), (0.45f, 1));
        var pop = new AnimationClip("MenuPopIn", 0.45f).SetLocalScale("", popX, popY);
        var wait = new AnimationClip("MenuWait", 1f, loop: true).SetLocalScale("", one, one);
        var jumpY = Art.Ease((0, 1), (0.08f, 0.82f), (0.22f, 1.16f), (0.42f, 0.95f), (0.6f, 1.06f), (0.8f, 1));
        var jumpX = Art.Ease((0, 1), (0.08f, 1.16f), (0.22f, 0.9f), (0.42f, 1.04f), (0.8f, 1.08f));
        var choose = new AnimationClip("MenuChoose", 0.8f).SetLocalScale("", jumpX, jumpY).AddEvent(0f, "PlayChoose");
        var chosen = new AnimationClip("MenuChosen", 1f, loop: true).SetLocalScale("", Art.Ease((0, 1.08f), (1, 1.08f)), one);

        var c = new AnimatorController("MenuAnimal").AddTrigger("StartAnim").AddTrigger("Choose");
        var hiddenState = c.AddState("Hidden", hidden);
        c.defaultState = hiddenState;
        var popState = c.AddState("StartAnim", pop);
        var waitState = c.AddState("Wait", wait);
        var chooseState = c.AddState("Choose", choose);
        var chosenState = c.AddState("Chosen", chosen);
        hiddenState.AddTransition(popState).When("StartAnim");
        popState.AddTransition(waitState).WithExitTime(1);
        chooseState.AddTransition(chosenState).WithExitTime(1);
        c.AddAnyStateTransition(chooseState).When("Choose").NoSelfTransition();
        return c;
    }
}
