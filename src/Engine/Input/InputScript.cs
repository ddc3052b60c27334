using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// Timed input read from a file, one action a line, times in seconds of unscaled time:
/// <c>2.5 tap CatButton</c> (the centre of the named object's tap target), <c>3.0 tap 640 360</c> (window pixels,
/// origin top left), <c>4.0 key Escape</c>, <c>5.0 text 1234</c>, <c>6.0 drag 640 500 640 200 0.5</c>, <c>9.0 quit</c>.
/// Blank lines and lines starting with # are ignored.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Tap, TapAt, Key, Text, Drag, Quit }

    public readonly record struct Step(double Time, Kind Kind, string Target, float X, float Y, float X2, float Y2, float Duration, KeyCode Key, int Line);

    private readonly List<Step> steps;
    private int next;

    // Taps and drags in progress: pointer released or moved on later frames.
    private int releaseFrame = -1;
    private Vector2 releaseAt;
    private Step? drag;
    private double dragStart;

    public IReadOnlyList<Step> Steps => steps;
    public bool Finished => next >= steps.Count && releaseFrame < 0 && drag == null;

    private InputScript(List<Step> steps) => this.steps = steps;

    /// <summary>Largest script read; a real one is a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static InputScript Load(string path) => Parse(FileLimits.ReadAllText(path, MaxFileBytes).ReplaceLineEndings("\n").Split('\n'));

    /// <summary>Longest drag; anything longer is a typing mistake, not a gesture.</summary>
    public const float MaxDragSeconds = 3600;

    /// <summary>Parses a script; a malformed line is an error naming its line number.</summary>
    public static InputScript Parse(IEnumerable<string> lines)
    {
        var list = new List<Step>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            FormatException Bad(string what) => new($"input script line {n}: {what} in '{Quote(line)}'");
            if (parts.Length < 2 || !TryNumber(parts[0], out double t) || t < 0)
                throw Bad("expected '<seconds> <action> ...'");
            string action = parts[1].ToLowerInvariant();
            float F(int i) => TryNumber(parts[i], out double v) && Math.Abs(v) <= float.MaxValue ? (float)v : throw Bad($"bad number '{Quote(parts[i], 20)}'");
            switch (action)
            {
                case "tap" when parts.Length == 3:
                    // A lone number is half a position, not an object name.
                    if (TryNumber(parts[2], out _) || double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        throw Bad("tap takes an object name or two numbers (x y)");
                    list.Add(new Step(t, Kind.Tap, parts[2], 0, 0, 0, 0, 0, KeyCode.None, n));
                    break;
                case "tap" when parts.Length == 4:
                    list.Add(new Step(t, Kind.TapAt, "", F(2), F(3), 0, 0, 0, KeyCode.None, n));
                    break;
                case "key" when parts.Length == 3:
                {
                    // "LeftAlt+Return": the first key is held while the second is pressed.
                    var names = parts[2].Split('+');
                    if (names.Length > 2) throw Bad("a key takes at most one held key before it, as in LeftAlt+Return");
                    var key = KeyByName(names[^1]) ?? throw Bad($"unknown key '{Quote(names[^1], 20)}'");
                    string held = names.Length == 2 ? (KeyByName(names[0]) ?? throw Bad($"unknown key '{Quote(names[0], 20)}'")).ToString() : "";
                    list.Add(new Step(t, Kind.Key, held, 0, 0, 0, 0, 0, key, n));
                    break;
                }
                case "text" when parts.Length >= 3:
                    list.Add(new Step(t, Kind.Text, string.Join(' ', parts, 2, parts.Length - 2), 0, 0, 0, 0, 0, KeyCode.None, n));
                    break;
                case "drag" when parts.Length == 7:
                    float d = F(6);
                    if (d < 0 || d > MaxDragSeconds) throw Bad($"a drag lasts 0 to {MaxDragSeconds:F0} seconds");
                    list.Add(new Step(t, Kind.Drag, "", F(2), F(3), F(4), F(5), Math.Max(d, 0.0001f), KeyCode.None, n));
                    break;
                case "quit" when parts.Length == 2:
                    list.Add(new Step(t, Kind.Quit, "", 0, 0, 0, 0, 0, KeyCode.None, n));
                    break;
                default:
                    throw Bad("cannot read the action");
            }
        }
        list.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        return new InputScript(list);
    }

    // Plain decimal numbers only: no NaN, no infinities, no thousands separators.
    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);

    private static readonly Dictionary<string, KeyCode> keyNames = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None)
        .GroupBy(k => k.ToString(), StringComparer.OrdinalIgnoreCase)
        .ToDictionary(g => g.Key, g => g.First(), StringComparer.OrdinalIgnoreCase);

    /// <summary>A key by its name only: numbers and comma lists are not names.</summary>
    private static KeyCode? KeyByName(string name) => keyNames.TryGetValue(name, out var k) ? k : null;

    private static string Quote(string s, int max = 60) => s.Length <= max ? s : s[..max] + "...";

    /// <summary>Warns once for the steps a run of <paramref name="seconds"/> never reaches (a typo such as 1e9 s, or a
    /// --frames too small): they would be dropped in silence. Returns how many there are.</summary>
    public int WarnBeyond(double seconds)
    {
        var late = steps.Where(s => s.Time > seconds).ToList();
        if (late.Count == 0) return 0;
        var first = late[0];
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Input script: {late.Count} step(s) come after the run ends at {seconds:0.###} s and never run (the first on line {first.Line}, at {first.Time:0.###} s)"));
        return late.Count;
    }

    /// <summary>Adds one action (a script line without its time, e.g. "tap CatButton") to run at the start of the
    /// next frame, after the steps already due. Tests drive the game through this, the path a script file takes.</summary>
    public void Add(string action)
    {
        if (string.IsNullOrWhiteSpace(action) || action.TrimStart().StartsWith('#')) throw new ArgumentException("no action given", nameof(action));
        double now = Time.unscaledTimeAsDouble;
        int line = steps.Count == 0 ? 1 : steps.Max(s => s.Line) + 1;
        var step = Parse(new[] { "0 " + action }).steps.Single() with { Time = now, Line = line };
        int at = next;
        while (at < steps.Count && steps[at].Time <= now) at++;
        steps.Insert(at, step);
    }

    /// <summary>Feeds whatever is due at the current unscaled time. Called at the start of each frame.</summary>
    internal void Pump(Action quit)
    {
        double now = Time.unscaledTimeAsDouble;
        if (releaseFrame >= 0 && Time.frameCount >= releaseFrame)
        {
            InputFeed.PointerButton(0, false, releaseAt.X, releaseAt.Y);
            releaseFrame = -1;
        }
        if (drag is { } d)
        {
            float k = (float)Math.Clamp((now - dragStart) / d.Duration, 0, 1);
            float x = d.X + (d.X2 - d.X) * k, y = d.Y + (d.Y2 - d.Y) * k;
            InputFeed.PointerMove(x, y);
            if (k >= 1)
            {
                // Lifted on the next frame, so the last stretch of the move reaches whatever is being dragged.
                releaseAt = new Vector2(x, y);
                releaseFrame = Time.frameCount + 1;
                drag = null;
            }
            return;
        }
        if (releaseFrame >= 0) return;
        while (next < steps.Count && steps[next].Time <= now + 1e-9)
        {
            var s = steps[next++];
            switch (s.Kind)
            {
                case Kind.Tap:
                    var target = TapTargets.Find(s.Target);
                    if (target is not { } p)
                    {
                        Log.Warning($"Input script line {s.Line}: no active object named '{s.Target}' with a tap target");
                        break;
                    }
                    Press(new Vector2(p.X, Screen.height - p.Y));
                    Log.Info($"Input script: tap {s.Target} at ({p.X:F0}, {p.Y:F0})");
                    return;
                case Kind.TapAt:
                    Press(new Vector2(s.X, s.Y));
                    return;
                case Kind.Key:
                    var modifier = s.Target.Length > 0 ? KeyByName(s.Target) : null;
                    if (modifier is { } m) InputFeed.Key(m, true);
                    InputFeed.Key(s.Key, true);
                    InputFeed.Key(s.Key, false);
                    if (modifier is { } m2) InputFeed.Key(m2, false);
                    break;
                case Kind.Text:
                    InputFeed.Text(s.Target);
                    break;
                case Kind.Drag:
                    InputFeed.PointerButton(0, true, s.X, s.Y);
                    drag = s;
                    dragStart = now;
                    return;
                case Kind.Quit:
                    quit();
                    break;
            }
        }
    }

    private void Press(Vector2 window)
    {
        InputFeed.PointerButton(0, true, window.X, window.Y);
        releaseAt = window;
        releaseFrame = Time.frameCount + 1;
    }
}
