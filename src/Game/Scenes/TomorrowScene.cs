using System.Numerics;
using Engine;
using Engine.Rendering.Vector;
using Engine.UI;
using Nimbo;
using Nimbo.Family;
using Nimbo.SceneManagement;

namespace Game;

/// <summary>
/// "See you tomorrow": shown when the day's play time is used up. The meadow at night, a sleepy moon, the
/// animals dozing over the hill; nothing to tap but the grown-ups' lock in the corner.
/// </summary>
public static class TomorrowScene
{
    public const string more_name = "PlayMoreButton";
    private static readonly Color NightTop = Color.FromBytes(30, 40, 92);
    private static readonly Color NightLow = Color.FromBytes(86, 96, 164);
    private static readonly Color HillBack = Color.FromBytes(58, 96, 110);
    private static readonly Color HillFront = Color.FromBytes(44, 80, 84);

    /// <summary>A plain band of the night's colour, 2400 units wide: what the view sees beyond the drawing.</summary>
    private static VectorDrawing Plain(Color c, int height)
    {
        var d = new VectorDrawing(2400, height);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(0, 0, 2400, height, 0, 0), c));
        return d;
    }

    public static void Build(Scene scene)
    {
        // The title's camera: the whole row of sleepers in any window; the night grows in kind above and below.
        MenuScenes.Camera(NightLow, MenuScenes.TitleKept);
        var night = Art.Sprite(null!, "NightMeadow", Night(), new Vector2(0.5f, 0.5f), Vector3.Zero, 0);
        ViewFill.Extend(night, Plain(NightTop, 600), Plain(Color.Lerp(HillFront, Art.Outline, 0.2f), 400));

        // High on the right under the lock, placed like the title's sun, so no window edge cuts it.
        var moon = Art.Sprite(null!, "Moon", Moon(), new Vector2(0.5f, 0.5f), Vector3.Zero, 1);
        var place = moon.AddComponent<ScreenPlacement>();
        place.anchor = Vector2.One;
        place.offset = new Vector2(-104, -212);
        place.width = 148;
        place.Place();
        var glow = moon.AddComponent<MenuBob>();
        glow.pulse = 0.02f;
        glow.period = 4f;

        // The animals doze behind the hill, breathing slowly, eyes shut.
        var sleepers = MenuScenes.PeekingRow("Sleepers", "Sleep", 0.2f, (i, spot) =>
        {
            var breathe = spot.AddComponent<MenuBob>();
            breathe.pulse = 0.015f;
            breathe.period = 3.2f + i * 0.3f;
            breathe.phase = i * 1.1f;
        });
        foreach (var c in sleepers)
        {
            c.animator.enabled = false;
            c.sceneObject.AddComponent<Dozing>().character = c;
        }

        var canvas = SceneUi.Canvas(scene);
        var words = PanelStyle.Label("TomorrowText", canvas, FamilyTexts.English("see_you_tomorrow"), 84);
        words.rectTransform.anchorMin = words.rectTransform.anchorMax = new Vector2(0.5f, 1);
        words.rectTransform.anchoredPosition = new Vector2(0, -170);
        words.rectTransform.sizeDelta = new Vector2(900, 130);
        words.resizeTextForBestFit = true;
        words.resizeTextMinSize = 36;
        words.resizeTextMaxSize = 84;
        words.color = Color.FromBytes(255, 240, 190);
        var outline = words.AddComponent<Outline>();
        outline.effectColor = Color.FromBytes(20, 24, 60);
        outline.effectDistance = new Vector2(3, -3);
        words.AddComponent<Nimbo.Linker.LanguageTextKey>().text_key = "see_you_tomorrow";

        var z = PanelStyle.Label("Sleepy", canvas, "z z Z", 60);
        z.rectTransform.anchoredPosition = new Vector2(0, 40);
        z.rectTransform.sizeDelta = new Vector2(300, 90);
        z.color = Color.FromBytes(200, 210, 255);
        var zb = z.AddComponent<MenuBob>();
        zb.amplitude = 10f;
        zb.period = 3f;

        const float d = 84;
        var lockButton = PanelStyle.RoundButton(FamilyCorner.open_name, canvas, new Vector2(1, 1), new Vector2(-64, -64), d, PanelStyle.Sky);
        PanelIcons.Add(lockButton.transform, "Icon", FamilyCorner.Lock, d * 0.62f);
        lockButton.onClick.AddListener(() => GrownUpCheck.Ask(FamilyCorner.Open));
        BackKeyUi.AddQuitMenu();
    }

    /// <summary>A grown-up gave more time: back to the title.</summary>
    public static void PlayMore()
    {
        PlayTime.GiveMore(DateTime.Now);
        FamilyCorner.Close();
        SceneLoader.SwitchToScene(Scenes.MainMenu);
    }

    private static VectorDrawing Night()
    {
        const int w = 2400, h = 1000, pad = 100;
        var d = new VectorDrawing(w, h + 2 * pad);
        var g = new VectorGroup { transform = Matrix3x2.CreateTranslation(0, pad) };
        d.Add(g);
        g.Add(new VectorShape(new VectorPath().AddRoundedRect(0, -pad, w, h + 2 * pad, 0, 0), Art.Vertical(NightTop, NightLow)));
        var rnd = new Random(9);
        var stars = new VectorPath();
        for (int i = 0; i < 70; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = -pad + (float)rnd.NextDouble() * 620;
            float r = 2.5f + (float)rnd.NextDouble() * 4;
            stars.AddCircle(x, y, r);
        }
        g.Add(new VectorShape(stars, Color.FromBytes(255, 248, 210)));
        var hillBack = HillBack;
        var hillFront = HillFront;
        var back = new VectorPath().MoveTo(0, 640);
        back.QuadTo(w * 0.2f, 520, w * 0.42f, 610).QuadTo(w * 0.62f, 690, w * 0.8f, 580).QuadTo(w * 0.92f, 520, w, 600).LineTo(w, h + pad).LineTo(0, h + pad).Close();
        g.Add(new VectorShape(back, Art.Vertical(hillBack, Color.Lerp(hillBack, Art.Outline, 0.15f)), Art.Line(5)));
        var front = new VectorPath().MoveTo(0, 790);
        front.QuadTo(w * 0.3f, 700, w * 0.55f, 780).QuadTo(w * 0.8f, 860, w, 760).LineTo(w, h + pad + 10).LineTo(0, h + pad + 10).Close();
        g.Add(new VectorShape(front, Art.Vertical(hillFront, Color.Lerp(hillFront, Art.Outline, 0.2f)), Art.Line(5)));
        return d;
    }

    /// <summary>A crescent moon with a sleeping face; 260 x 260 units.</summary>
    private static VectorDrawing Moon()
    {
        var d = new VectorDrawing(260, 260);
        d.Add(new VectorShape(new VectorPath().AddCircle(130, 130, 128), new Color(1f, 0.95f, 0.7f, 0.18f)));
        var crescent = new VectorPath().MoveTo(150, 30).QuadTo(40, 50, 50, 150).QuadTo(70, 230, 170, 226)
            .QuadTo(100, 190, 100, 128).QuadTo(104, 64, 150, 30).Close();
        d.Add(new VectorShape(crescent, Art.Shade(Color.FromBytes(255, 226, 120), 0.35f), Art.Line(5)));
        // A closed eye and a small smile.
        d.Add(new VectorShape(new VectorPath().MoveTo(66, 112).QuadTo(78, 122, 90, 112), null, Art.Line(5)));
        d.Add(new VectorShape(new VectorPath().MoveTo(70, 160).QuadTo(82, 170, 94, 158), null, Art.Line(4)));
        return d;
    }
}

/// <summary>Keeps a character's eyes shut and its gaze low: asleep.</summary>
public sealed class Dozing : Behaviour
{
    public CastCharacter? character;

    protected override void Update()
    {
        if (character == null) return;
        character.lids = 1f;
        character.lookY = -0.3f;
    }
}
