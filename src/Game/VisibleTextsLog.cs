using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game;

/// <summary>
/// --texts FILE: each time the screen settles (no switch or fade running and the same texts for a few frames after
/// a change), one JSON line per visible text: {"scene": "MainMenu", "name": "TitleText", "text": "..."}. The
/// title spelled out in letters counts as one text under the name of its holder.
/// </summary>
public sealed class VisibleTextsLog : Behaviour
{
    /// <summary>Frames the texts must stay the same before they count as settled.</summary>
    public const int settle_frames = 10;

    private StreamWriter? writer;
    private string written = "";
    private string seen = "";
    private int stable;
    private readonly List<(string name, string text)> texts = new();
    private readonly StringBuilder key = new();

    private static readonly JsonWriterOptions jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The start-up entry when the option is given: a log object that lives as long as the game.</summary>
    public static void Start(string path)
    {
        StreamWriter writer;
        try
        {
            var (target, _) = SafeWrite.Resolve(path);
            string? dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new StreamWriter(new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Texts: cannot write " + path + " (" + e.Message + ")");
            return;
        }
        var o = new SceneObject("VisibleTextsLog");
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<VisibleTextsLog>().writer = writer;
    }

    protected override void LateUpdate()
    {
        if (writer == null) return;
        if (SceneLoaderBase.IsLoadingLevel() || ServiceFade.IsFading)
        {
            stable = 0;
            return;
        }
        Collect();
        key.Clear();
        foreach (var (name, text) in texts) key.Append(name).Append('\u0001').Append(text).Append('\u0002');
        string now = key.ToString();
        if (now != seen)
        {
            seen = now;
            stable = 0;
            return;
        }
        if (++stable != settle_frames || now == written) return;
        written = now;
        Write(SceneManager.GetActiveScene().name);
    }

    private void Collect()
    {
        texts.Clear();
        for (int i = 0; i < SceneManager.sceneCount; i++)
            foreach (var root in SceneManager.GetSceneAt(i).GetRootObjects())
            {
                if (!root.activeInHierarchy) continue;
                foreach (var title in root.GetComponentsInChildren<PlayfulTitle>(false))
                    if (title.isActiveAndEnabled && title.source != null && title.source.text.Trim().Length > 0)
                        texts.Add((title.name, title.source.text));
                foreach (var t in root.GetComponentsInChildren<Text>(false))
                    if (Visible(t)) texts.Add((t.name, t.text));
            }
    }

    private static bool Visible(Text t)
    {
        if (!t.isActiveAndEnabled || t.color.a <= 0.01f || t.text.Trim().Length == 0) return false;
        var canvas = t.GetComponentInParent<Canvas>();
        // On screen, and inside every mask above it (a list scrolled or slid out of view shows nothing).
        var area = t.rectTransform.GetScreenRect(canvas);
        area = Clip(area, new Rect(0, 0, Screen.width, Screen.height));
        for (var p = t.transform; p != null && area.width > 0 && area.height > 0; p = p.parent)
        {
            // The title's own letters and its source are told as one text above.
            if (p.sceneObject.GetComponent<PlayfulTitle>() != null) return false;
            var group = p.sceneObject.GetComponent<CanvasGroup>();
            if (group != null && group.alpha <= 0.01f) return false;
            if (p != t.transform && p is RectTransform r && p.sceneObject.GetComponent<RectMask2D>() is { enabled: true })
                area = Clip(area, r.GetScreenRect(canvas));
        }
        return area.width > 0 && area.height > 0;
    }

    private static Rect Clip(Rect a, Rect b) =>
        Rect.MinMax(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

    private void Write(string scene)
    {
        try
        {
            foreach (var (name, text) in texts)
            {
                using var ms = new MemoryStream();
                using (var json = new Utf8JsonWriter(ms, jsonOptions))
                {
                    json.WriteStartObject();
                    json.WriteString("scene", scene);
                    json.WriteString("name", name);
                    json.WriteString("text", text);
                    json.WriteEndObject();
                }
                writer!.WriteLine(Encoding.UTF8.GetString(ms.ToArray()));
            }
            writer!.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Texts: writing failed (" + e.Message + "); no more texts are written");
            Close();
        }
    }

    private void Close()
    {
        writer?.Dispose();
        writer = null;
    }

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy() => Close();
}
