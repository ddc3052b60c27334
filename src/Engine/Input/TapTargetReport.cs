using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// <c>--targets FILE</c>: each time a scene or a panel settles, one JSON line per tap target on screen:
/// <c>{"scene": "cat", "name": "TubeButton", "x": 10, "y": 600, "w": 120, "h": 120, "covered": false}</c>, its box in
/// window pixels (origin top left) and whether anything drawn above covers part of it. Settled means the same targets
/// in about the same places (bobbing and pulsing buttons move a little) for half a second of frames, outside a scene
/// switch; a settled picture is written once, and again only after it changed.
/// </summary>
public sealed class TapTargetReport : IDisposable
{
    /// <summary>Frames between two looks (the scan asks the pointer routing at many points).</summary>
    public const int Every = 10;
    /// <summary>Looks in a row that must agree before the picture counts as settled.</summary>
    public const int SettledLooks = 3;

    private static TapTargetReport? active;
    /// <summary>True while the game is between scenes (set by the framework's scene loader); nothing settles then.</summary>
    public static Func<bool>? Switching;

    private readonly TextWriter writer;
    private List<(string name, Rect rect, bool covered)>? candidate;
    private List<(string name, Rect rect, bool covered)>? written;
    private string? writtenScene;
    private int agreeing;
    private int frame;

    static TapTargetReport() => StaticReset.Register(nameof(TapTargetReport), static () =>
    {
        active?.Dispose();
        active = null;
        Switching = null;
    });

    private TapTargetReport(TextWriter writer) => this.writer = writer;

    /// <summary>Starts writing to <paramref name="path"/> (replaced) for the rest of the run.</summary>
    public static void Start(string path)
    {
        active?.Dispose();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        active = new TapTargetReport(new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)));
        EngineRuntime.RegisterSystem(FramePhase.AfterRender, static () => active?.Tick());
    }

    public static void Stop()
    {
        active?.Dispose();
        active = null;
    }

    private void Tick()
    {
        if (++frame % Every != 0) return;
        if (Switching?.Invoke() == true)
        {
            agreeing = 0;
            candidate = null;
            return;
        }
        var now = TapTargetScan.Collect().Select(t => (t.name, t.rect, t.covered)).ToList();
        if (candidate != null && Same(candidate, now)) agreeing++;
        else
        {
            candidate = now;
            agreeing = 1;
        }
        string scene = SceneManager.GetActiveScene().name;
        if (agreeing < SettledLooks || (written != null && writtenScene == scene && Same(written, now))) return;
        written = now;
        writtenScene = scene;
        Write(scene, now);
    }

    // A JSON string with the serializer's default escaping.
    private static string Quoted(string s) => "\"" + JsonEncodedText.Encode(s).Value + "\"";

    private void Write(string scene, List<(string name, Rect rect, bool covered)> targets)
    {
        var sb = new StringBuilder();
        string sceneJson = Quoted(scene);
        foreach (var (name, r, covered) in targets)
        {
            int x = (int)MathF.Round(r.xMin), y = (int)MathF.Round(Screen.height - r.yMax);
            int w = (int)MathF.Round(r.width), h = (int)MathF.Round(r.height);
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"scene\": {sceneJson}, \"name\": {Quoted(name)}, \"x\": {x}, \"y\": {y}, \"w\": {w}, \"h\": {h}, \"covered\": {(covered ? "true" : "false")}}}");
            sb.Append('\n');
        }
        try
        {
            writer.Write(sb.ToString());
            writer.Flush();
        }
        catch (IOException e)
        {
            Log.Error("targets: could not write: " + e.Message);
        }
    }

    /// <summary>The same targets, equally covered, each within a little of where it was.</summary>
    private static bool Same(List<(string name, Rect rect, bool covered)> a, List<(string name, Rect rect, bool covered)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].name != b[i].name || a[i].covered != b[i].covered) return false;
            var (p, q) = (a[i].rect, b[i].rect);
            float tx = MathF.Max(4, 0.15f * MathF.Max(p.width, q.width)), ty = MathF.Max(4, 0.15f * MathF.Max(p.height, q.height));
            if (MathF.Abs(p.xMin - q.xMin) > tx || MathF.Abs(p.xMax - q.xMax) > tx || MathF.Abs(p.yMin - q.yMin) > ty || MathF.Abs(p.yMax - q.yMax) > ty)
                return false;
        }
        return true;
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException e) { Log.Error("targets: could not close: " + e.Message); }
    }
}
