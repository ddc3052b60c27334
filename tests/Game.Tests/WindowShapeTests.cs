using System.Numerics;
using System.Text.Json;
using Engine;
using Nimbo;

namespace Game.Tests;

/// <summary>Every scene at window shapes from 9:16 portrait to beyond 21:9 and at the window's minimum size: what
/// <c>--targets</c> writes has every tap target inside the window and uncovered, with the scene's panels open too,
/// and a call's two animals are whole in the window, clear of the buttons and the banner.</summary>
public sealed class WindowShapeTests
{
    public static readonly (int w, int h)[] Shapes =
    {
        (720, 1280), (960, 720), (1280, 720), (1600, 600), (2560, 1080), (320, 180), (320, 570),
    };

    public static readonly TheoryData<string, int, int, bool> Cases = Build();

    // The desktop build's menu has its on-screen way back; the rest is the same in both builds.
    private static TheoryData<string, int, int, bool> Build()
    {
        var d = new TheoryData<string, int, int, bool>();
        foreach (var scene in new[] { "MainMenu", "SelectPhone", "cat", "racoon" })
            foreach (var (w, h) in Shapes) d.Add(scene, w, h, false);
        foreach (var (w, h) in Shapes) d.Add("SelectPhone", w, h, true);
        return d;
    }

    private static readonly Dictionary<string, string[]> Expected = new()
    {
        ["MainMenu"] = new[] { "PlayButton", "SettingsButton", "LanguageButton", "MoreGamesButton" },
        ["SelectPhone"] = new[] { "CatButton", "DogButton", "FoxButton", "RacoonButton", "LeoButton", "PigButton", "RandomButton", "MicButton", "SettingsButton" },
        ["cat"] = new[] { "PauseButton", "TubeButton", "RepeatButton" },
        ["racoon"] = new[] { "PauseButton", "TubeButton", "RepeatButton" },
    };

    /// <summary>Which button opens the scene's panel, and a target the open panel must show.</summary>
    private static readonly Dictionary<string, (string open, string inside)> Panels = new()
    {
        ["MainMenu"] = ("SettingsButton", "CloseButton"),
        ["SelectPhone"] = ("SettingsButton", "CloseButton"),
        ["cat"] = ("PauseButton", "ResumeButton"),
        ["racoon"] = ("PauseButton", "ResumeButton"),
    };

    private sealed record Line(string scene, string name, int x, int y, int w, int h, bool covered);

    private static List<Line> Read(string file) =>
        File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonSerializer.Deserialize<Line>(l)!).ToList();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_tap_target_is_inside_and_uncovered_and_a_calls_animals_are_whole(string scene, int width, int height, bool desktop)
    {
        using var rig = new DrawingRig(new RigOptions
        {
            Configure = GameSetup.Configure, Scene = scene, Width = width, Height = height, DrawFrames = false, Boot = false,
            Platform = desktop ? HostPlatform.Desktop : HostPlatform.Android,
        });
        string file = Path.Combine(rig.DataDir, "targets.jsonl");
        TapTargetReport.Start(file);
        rig.Boot();
        // A child who once declined the microphone invitation: it would cover the menu started straight in it.
        C_TestMicrophone.auto_request = false;
        bool call = scene is "cat" or "racoon";
        if (!desktop) rig.Until(() => AdsManager.IsBannerOnScreen, 900, "the banner");
        if (call) rig.Until(() => SceneObjectFinder.Find("TubeButton")?.GetComponent<BoxCollider2D>()?.enabled == true, 900, "the call to open");
        rig.Frames(60);

        var lines = Read(file);
        var last = lines.Where(l => l.scene == scene).ToList();
        // The desktop build asks no microphone permission, so it has no microphone button.
        foreach (var name in desktop ? Expected[scene].Where(n => n != "MicButton").Append("BackButton") : Expected[scene])
            Assert.True(last.Any(l => l.name == name), $"{name} is not among the targets at {width}x{height}: {string.Join(", ", last.Select(l => l.name).Distinct())}");
        AssertAllGood(lines, width, height);
        if (call) AssertAnimalsWhole(width, height);

        // The scene's panel: its own targets inside and uncovered (what it shades behind it is covered, rightly).
        int before = lines.Count;
        var (open, inside) = Panels[scene];
        rig.Tap(open);
        rig.Frames(60);
        var panel = Read(file).Skip(before).ToList();
        Assert.Contains(panel, l => l.name == inside);
        AssertAllGood(panel.Where(l => !l.covered || IsPanels(l.name, scene)), width, height);

        if (scene == "MainMenu")
        {
            // The language list, slid in: each row on show inside the window and uncovered.
            rig.Tap("CloseButton");
            rig.Frames(60);
            before = Read(file).Count;
            rig.Tap("LanguageButton");
            rig.Frames(60);
            var langs = Read(file).Skip(before).Where(l => l.name.StartsWith("Language", StringComparison.Ordinal) && l.name != "LanguageButton").ToList();
            Assert.NotEmpty(langs);
            AssertAllGood(langs, width, height);
        }
        // The desktop build has no ad network, which the ads manager reports as an error of its own.
        Assert.DoesNotContain(rig.Log.Errors(), e => !e.StartsWith("Ads ► Ads Manager could not be created", StringComparison.Ordinal));
    }

    // Behind an open panel the scene's own buttons are shaded: only the panel's count.
    private static bool IsPanels(string name, string scene) =>
        scene is "cat" or "racoon" ? name == "ResumeButton" : name.EndsWith("Toggle", StringComparison.Ordinal) || name == "CloseButton";

    private static void AssertAllGood(IEnumerable<Line> lines, int width, int height)
    {
        foreach (var l in lines)
        {
            Assert.True(l.x >= 0 && l.y >= 0 && l.x + l.w <= width && l.y + l.h <= height,
                $"{l.scene}/{l.name} at {l.x},{l.y} {l.w}x{l.h} leaves the {width}x{height} window");
            Assert.False(l.covered, $"{l.scene}/{l.name} at {l.x},{l.y} {l.w}x{l.h} is covered at {width}x{height}");
        }
    }

    /// <summary>Both characters of the set in use, drawn whole inside the window and clear of every tap target
    /// and the banner.</summary>
    private static void AssertAnimalsWhole(int width, int height)
    {
        var main = UnityLikeFind<C_Main>();
        var set = main.isCloud ? main.objRoomCloud! : main.objRoom!;
        var cam = Camera.main!;
        var blockers = TapTargetScan.Collect().Select(t => (t.name, t.rect)).ToList();
        foreach (var spot in set.GetComponentsInChildren<Transform>().Where(t => t.name is "CallerSpot" or "OpponentSpot"))
        {
            var boxes = spot.sceneObject.GetComponentsInChildren<SpriteRenderer>()
                .Where(r => r.isActiveAndEnabled && r.sprite != null && r.color.a > 0).Select(r => Box(r, cam)).ToList();
            Assert.NotEmpty(boxes);
            var whole = Rect.MinMax(boxes.Min(b => b.xMin), boxes.Min(b => b.yMin), boxes.Max(b => b.xMax), boxes.Max(b => b.yMax));
            Assert.True(whole.xMin >= 0 && whole.yMin >= 0 && whole.xMax <= width && whole.yMax <= height,
                $"{spot.name} {whole} is not whole in the {width}x{height} window");
            foreach (var (name, r) in blockers)
                Assert.False(whole.xMin < r.xMax && r.xMin < whole.xMax && whole.yMin < r.yMax && r.yMin < whole.yMax,
                    $"{name} {r} lies over {spot.name} {whole} at {width}x{height}");
        }
    }

    private static T UnityLikeFind<T>() where T : Component =>
        SceneManager.GetActiveScene().GetRootObjects().Select(o => o.GetComponentInChildren<T>()).First(c => c != null)!;

    private static Rect Box(SpriteRenderer r, Camera cam)
    {
        var size = r.sprite!.bounds;
        var pivot = r.sprite.pivot;
        float x0 = -pivot.X * size.X, x1 = (1 - pivot.X) * size.X, y0 = -pivot.Y * size.Y, y1 = (1 - pivot.Y) * size.Y;
        if (r.flipX) (x0, x1) = (-x1, -x0);
        if (r.flipY) (y0, y1) = (-y1, -y0);
        var m = r.transform.localToWorldMatrix;
        var pts = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0) }
            .Select(p => cam.WorldToScreenPoint(Vector3.Transform(p, m))).ToArray();
        return Rect.MinMax(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }
}
