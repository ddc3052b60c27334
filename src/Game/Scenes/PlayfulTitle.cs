using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Typography;
using Engine.UI;
using Nimbo;

namespace Game;

/// <summary>
/// The game's name in big round letters of many colours, fitted into the room the decorations beside it leave
/// (<see cref="avoid"/>: the sun), and spelled again when the language or the window changes. Latin and Cyrillic
/// titles stand as separate tilted, bobbing letters; other scripts (Arabic, Hindi, Thai, CJK ...) stay one shaped
/// text, coloured by grapheme cluster, so letters keep joining and conjuncts keep forming.
/// </summary>
public sealed class PlayfulTitle : Behaviour
{
    public const float letter_size = 120;
    /// <summary>Canvas units kept free between the title and a decoration.</summary>
    public const float margin = 16;

    public Text? source;
    /// <summary>The widest the title may be, in canvas units.</summary>
    public float width = 1100;
    /// <summary>Decorations the title must not run into (world sprites or UI rectangles).</summary>
    public Transform[] avoid = Array.Empty<Transform>();

    private string built = "";
    private float builtWidth = -1;
    private readonly List<SceneObject> letters = new();

    private static readonly Color[] colours =
    {
        Color.FromBytes(248, 130, 60), Color.FromBytes(250, 196, 50), Color.FromBytes(110, 196, 80),
        Color.FromBytes(80, 160, 230), Color.FromBytes(232, 100, 150), Color.FromBytes(160, 110, 220),
    };

    public IReadOnlyList<SceneObject> Letters => letters;

    /// <summary>The width the title was last fitted to, in canvas units.</summary>
    public float FittedWidth => builtWidth;

    protected override void LateUpdate()
    {
        if (source == null) return;
        float room = Room();
        if (source.text == built && MathF.Abs(room - builtWidth) < 1) return;
        Spell(source.text, room);
    }

    public static bool Spellable(string words) =>
        words.Length > 0 && words.All(c => c < 0x0530 || char.IsWhiteSpace(c));

    /// <summary>The grapheme clusters of the words (a letter with its marks is one).</summary>
    public static List<string> Clusters(string words)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(words);
        while (e.MoveNext()) list.Add(e.GetTextElement());
        return list;
    }

    /// <summary>The room left beside the decorations, centred on the title, in canvas units.</summary>
    public float Room()
    {
        float room = width;
        var rt = transform as RectTransform;
        var canvas = GetComponentInParent<Canvas>();
        if (rt == null || canvas == null || canvas.scaleFactor <= 0) return room;
        var me = rt.GetScreenRect(canvas);
        float cx = me.x + me.width / 2, cy = me.y + me.height / 2;
        // The letters' own height, not the whole box: corner buttons just above the box do not count.
        float half = letter_size * 0.5f * canvas.scaleFactor;
        foreach (var a in avoid)
        {
            if (a == null || !a.sceneObject.activeInHierarchy || ScreenRect(a) is not { } r) continue;
            if (r.yMax < cy - half || r.yMin > cy + half) continue;
            float free = r.xMin >= cx ? r.xMin - cx : r.xMax <= cx ? cx - r.xMax : 0;
            if (free <= 0) continue;
            room = MathF.Min(room, 2 * (free / canvas.scaleFactor - margin));
        }
        return MathF.Max(room, 240);
    }

    private static Rect? ScreenRect(Transform t)
    {
        if (t is RectTransform r) return r.GetScreenRect(r.sceneObject.GetComponentInParent<Canvas>());
        var sprite = t.sceneObject.GetComponent<SpriteRenderer>()?.sprite;
        var cam = Engine.Camera.main;
        if (sprite == null || cam == null) return null;
        var size = sprite.bounds * new Vector2(MathF.Abs(t.lossyScale.X), MathF.Abs(t.lossyScale.Y));
        var a = cam.WorldToScreenPoint(t.position - new Vector3(size / 2, 0));
        var b = cam.WorldToScreenPoint(t.position + new Vector3(size / 2, 0));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // Advance of a letter at the full size: measured when text can be drawn, else a rough figure.
    private static float Advance(string cluster)
    {
        if (TextSystem.rasterizer != null)
        {
            var m = TextSystem.Measure(new TextRequest(cluster, new TextSettings { fontSize = (int)letter_size, fontStyle = FontStyle.Bold }));
            if (m.width > 0 || char.IsWhiteSpace(cluster[0])) return MathF.Max(m.width, char.IsWhiteSpace(cluster[0]) ? letter_size / 3 : 0) + 6;
        }
        char c = cluster[0];
        return c switch
        {
            'l' or 'i' or 'I' or 'j' or 't' or 'f' or 'r' or 'і' or 'ї' or '!' or ',' or '.' or '\'' or '¡' => 46,
            ' ' => 40,
            'm' or 'w' or 'M' or 'W' or 'ш' or 'щ' or 'ж' or 'ы' or 'ю' or 'м' or 'Ж' or 'Ш' or 'Щ' or 'Ю' => 108,
            _ when char.IsUpper(c) => 90,
            _ => 76,
        };
    }

    private void Spell(string words, float room)
    {
        built = words;
        builtWidth = room;
        foreach (var l in letters) Destroy(l);
        letters.Clear();
        // The source keeps the words (for the language controls and checks); what shows is spelled below.
        source!.color = new Color(1, 1, 1, 0);
        var outline = source.GetComponent<Outline>();
        if (outline != null) outline.enabled = false;
        if (words.Trim().Length == 0) return;
        if (Spellable(words)) Letterwise(words, room);
        else Coloured(words, room);
    }

    private void Letterwise(string words, float room)
    {
        var clusters = Clusters(words);
        var advances = clusters.Select(Advance).ToArray();
        float total = advances.Sum();
        float scale = MathF.Min(1, room / total);
        float x = -total * scale / 2;
        int n = 0;
        for (int i = 0; i < clusters.Count; i++)
        {
            float adv = advances[i] * scale;
            x += adv;
            if (char.IsWhiteSpace(clusters[i][0])) continue;
            var r = PanelStyle.Rect("Letter" + i, transform, new Vector2(0.5f, 0.5f), new Vector2(x - adv / 2, 0), new Vector2(MathF.Max(140 * scale, adv + 20), 170));
            r.localEulerAngles = new Vector3(0, 0, n % 2 == 0 ? 6 : -5);
            var t = r.sceneObject.AddComponent<Text>();
            t.text = clusters[i];
            t.fontSize = (int)(letter_size * scale);
            t.fontStyle = FontStyle.Bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = colours[n % colours.Length];
            t.raycastTarget = false;
            Decorate(r.sceneObject, scale, n);
            n++;
        }
    }

    private void Coloured(string words, float room)
    {
        var sb = new StringBuilder();
        int n = 0;
        foreach (var cluster in Clusters(words))
        {
            if (cluster.Trim().Length == 0 || cluster.Contains('<')) { sb.Append(cluster); continue; }
            var c = colours[n++ % colours.Length];
            sb.Append("<color=#").Append(Hex(c)).Append('>').Append(cluster).Append("</color>");
        }
        var r = PanelStyle.Rect("Letters", transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(room, 170));
        var t = r.sceneObject.AddComponent<Text>();
        t.supportRichText = true;
        t.text = sb.ToString();
        t.fontSize = (int)letter_size;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 30;
        t.resizeTextMaxSize = (int)letter_size;
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = colours[3];
        t.raycastTarget = false;
        Decorate(r.sceneObject, 1, 0);
    }

    private void Decorate(SceneObject o, float scale, int n)
    {
        var outline = o.AddComponent<Outline>();
        outline.effectColor = PanelStyle.Ink;
        outline.effectDistance = new Vector2(4 * scale, -5 * scale);
        var bob = o.AddComponent<MenuBob>();
        bob.amplitude = 8;
        bob.period = 1.8f;
        bob.phase = n * 0.55f;
        letters.Add(o);
    }

    private static string Hex(Color c) =>
        ((int)MathF.Round(c.r * 255)).ToString("X2", CultureInfo.InvariantCulture)
        + ((int)MathF.Round(c.g * 255)).ToString("X2", CultureInfo.InvariantCulture)
        + ((int)MathF.Round(c.b * 255)).ToString("X2", CultureInfo.InvariantCulture);
}
