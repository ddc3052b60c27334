/*
 * Boots the title or the animal menu in a test rig, waits for the banner, and measures in screen
 * pixels where everything lies. Game and WithBanner bring a scene to that state. The helpers then
 * turn canvas buttons, sprites and the banner into Rect values, so that one Overlap check serves
 * them all. They look things up in the active scene and in static managers, so a rig must be
 * running when they are called, and it is disposed before another one starts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.Platform;

namespace Game.Tests;

/// <summary>The title and the animal menu, drawn, laid out around the test banner and the side buttons, at desktop, phone
/// and tablet sizes.</summary>
public sealed class MenuLayoutTests
{
    /// <summary>
    /// The sizes cover 16:9 at three scales, 4:3 (1024x768) and a long 13:6 phone (2340x1080), so a
    /// layout that holds at only one shape or one scale fails.
    /// </summary>
    public static readonly TheoryData<string, int, int> Sizes = new()
    {
        { "SelectPhone", 1280, 720 }, { "SelectPhone", 640, 360 }, { "SelectPhone", 2560, 1440 }, { "SelectPhone", 1024, 768 },
        { "SelectPhone", 2340, 1080 },
        { "MainMenu", 1280, 720 }, { "MainMenu", 640, 360 }, { "MainMenu", 2560, 1440 }, { "MainMenu", 1024, 768 },
        { "MainMenu", 2340, 1080 },
    };

    private static Rig Game(string scene, int width, int height, string? dataDir = null)
    {
        // The tests here read positions and never pixels, so DrawFrames is off.
        var rig = new DrawingRig(new RigOptions { Configure = GameSetup.Configure, Scene = scene, Width = width, Height = height, DataDir = dataDir, DrawFrames = false });
        // A child who once said no to the microphone invitation: it would cover the menu (and the banner) here.
        C_TestMicrophone.auto_request = false;
        return rig;
    }

    /// <summary>The banner is up and the layout has had time to follow it.</summary>
    private static void WithBanner(Rig rig)
    {
        rig.Until(() => AdsManager.IsBannerOnScreen, 900, "the banner");
        rig.Frames(90);
    }

    /// <summary>
    /// Looks at root objects only. First throws when the name is missing, so a renamed root fails
    /// the test instead of leaving it nothing to check.
    /// </summary>
    private static SceneObject Root(string name) =>
        SceneManager.GetActiveScene().GetRootObjects().First(o => o.name == name);

    /// <summary>
    /// Call it after WithBanner: the lookup result is used without a null check.
    /// </summary>
    private static Rect BannerRect() => ((RectTransform)SceneObjectFinder.Find("BannerAd")!.transform).GetScreenRect();

    /// <summary>The screen box (pixels, origin bottom left) of what a sprite renderer draws.</summary>
    private static Rect Box(SpriteRenderer r)
    {
        var cam = Camera.main!;
        var size = r.sprite!.bounds;
        var pivot = r.sprite.pivot;
        // The pivot is a fraction of the size: with size 2x1, pivot (0.5, 0.5) gives x from -1 to
        // 1 and y from -0.5 to 0.5.
        float x0 = -pivot.X * size.X, x1 = (1 - pivot.X) * size.X, y0 = -pivot.Y * size.Y, y1 = (1 - pivot.Y) * size.Y;
        // A flip mirrors around the pivot, not around the middle: x from -0.5 to 1.5 becomes -1.5
        // to 0.5. Swapping the ends keeps x0 below x1.
        if (r.flipX) (x0, x1) = (-x1, -x0);
        if (r.flipY) (y0, y1) = (-y1, -y0);
        var m = r.transform.localToWorldMatrix;
        // All four corners go through the matrix because a turned sprite can have its extremes at
        // any of them. The upright box around them is then larger than the sprite, so the overlap
        // checks err on the strict side.
        var pts = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0) }
            .Select(p => cam.WorldToScreenPoint(Vector3.Transform(p, m))).ToArray();
        return Rect.MinMax(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }

    /// <summary>
    /// Climbs to the direct child of "Peekers", to name the animal in a failure message. Without
    /// such an ancestor it ends at the topmost object.
    /// </summary>
    private static string Peeker(Transform t)
    {
        while (t.parent != null && t.parent.name != "Peekers") t = t.parent;
        return t.name;
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: a button starting at y
    /// 100 is clear of a banner ending at y 100.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static List<(string name, Rect box)> Buttons() =>
        Root("SceneUiCanvas").GetComponentsInChildren<Button>()
            .Where(b => b.isActiveAndEnabled)
            .Select(b => (b.name, ((RectTransform)b.transform).GetScreenRect())).ToList();

    /// <summary>
    /// Renderers without a sprite must be dropped here, since Box reads the sprite's bounds.
    /// </summary>
    private static List<SpriteRenderer> Drawn(SceneObject root) =>
        root.GetComponentsInChildren<SpriteRenderer>().Where(r => r.isActiveAndEnabled && r.sprite != null).ToList();

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_button_animal_or_tile_is_under_the_banner_and_the_sun_is_whole_among_the_buttons(string scene, int width, int height)
    {
        using var rig = Game(scene, width, height);
        WithBanner(rig);
        var banner = BannerRect();
        // A banner of no height at the bottom edge would overlap nothing, and the checks below
        // would pass without proving anything.
        Assert.True(banner.height > 0 && banner.width > 0);
        // The network reports the size it draws, so a layout that trusts the report is right.
        Assert.Equal(banner.height, AdsManager.GetBannerSizeInPX().Y, 1f);

        var buttons = Buttons();
        Assert.NotEmpty(buttons);
        foreach (var (name, box) in buttons)
            Assert.False(Overlap(box, banner), $"{name} {box} is under the banner {banner}");

        if (scene == "SelectPhone")
        {
            Assert.Contains(buttons, b => b.name == "CatButton");
            // Only these two must stay clear of the tiles; the other buttons, CatButton among
            // them, are compared with the banner and the sun alone.
            var sides = buttons.Where(b => b.name is "RandomButton" or "MicButton").ToList();
            foreach (var r in Drawn(Root("Tiles")))
            {
                var box = Box(r);
                Assert.False(Overlap(box, banner), $"{r.name} {box} is under the banner {banner}");
                foreach (var (name, side) in sides)
                    Assert.False(Overlap(box, side), $"{r.name} {box} is under {name} {side}");
            }
        }
        else
        {
            // Peeking up from the bottom edge: over the banner as over the window's edge, most of every head shows.
            foreach (var head in Root("Peekers").GetComponentsInChildren<Transform>().Where(t => t.name == "Head"))
            {
                var boxes = Drawn(head.sceneObject).Select(Box).ToList();
                // A head can be drawn by several sprites, so their boxes are joined first. Min
                // throws on an empty list, so a head that draws nothing fails too.
                var whole = Rect.MinMax(boxes.Min(b => b.xMin), boxes.Min(b => b.yMin), boxes.Max(b => b.xMax), boxes.Max(b => b.yMax));
                // A head wholly to the left or right of the banner is cut only by the window's
                // bottom edge, at 0.
                float edge = whole.xMax <= banner.xMin || whole.xMin >= banner.xMax ? 0 : banner.yMax;
                // With a head from y 20 to 120 and the banner's top at 50, (120 - 50) / 100 = 0.7
                // shows and passes; a top at 70 leaves 0.5 and fails. Math.Max keeps a head that
                // is wholly above the edge at 1.
                float shown = (whole.yMax - Math.Max(edge, whole.yMin)) / whole.height;
                Assert.True(shown >= 0.6f, $"only {shown:P0} of {Peeker(head)}'s head {whole} shows above {(edge > 0 ? "the banner " + banner : "the window's edge")}");
            }
        }

        var sun = Box(Root("Sun").GetComponent<SpriteRenderer>()!);
        Assert.True(sun.xMin >= 0 && sun.yMin >= 0 && sun.xMax <= width && sun.yMax <= height, $"the sun {sun} leaves the {width}x{height} window");
        foreach (var (name, box) in buttons)
            Assert.False(Overlap(box, sun), $"{name} {box} covers the sun {sun}");

        if (scene == "MainMenu")
        {
            // The language list, slid in, ends above the banner.
            rig.Tap("LanguageButton");
            rig.Frames(60);
            var list = ((RectTransform)SceneObjectFinder.Find("LanguagePanel")!.transform).GetScreenRect();
            // The left edge may be off by less than a pixel, so -0.5 still passes.
            Assert.True(list.xMin > -1 && list.yMax <= height, $"the language list {list} is not in the window");
            Assert.False(Overlap(list, banner), $"the language list {list} is under the banner {banner}");
        }
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void When_the_banner_goes_the_tiles_glide_back_and_a_banner_that_never_comes_takes_no_room()
    {
        // The resting place outlives the first rig, as the second run is compared with it.
        Vector3 lifted, rest;
        using (var rig = Game("SelectPhone", 1280, 720))
        {
            WithBanner(rig);
            lifted = Root("Tiles").transform.position;
            AdsManager.HideSmallBanner();
            rig.Frames(90);
            rest = Root("Tiles").transform.position;
            Assert.True(lifted.Y > rest.Y + 0.5f, $"lifted {lifted}, rest {rest}");
            Assert.True(Root("Tiles").transform.localScale.X > 0.97f);
        }

        // The process id and the GUID keep test runs at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), $"layout-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // Written before the rig is created, so that the failing banner is in force from the first
        // frame.
        File.WriteAllText(Path.Combine(dir, "data", TestAdsConfig.file_name), """{ "failure": "show_fails", "failure_ads": ["Banner"] }""");
        try
        {
            using var rig = Game("SelectPhone", 1280, 720, dir);
            // The banner loads in a second and then fails to show (the ads log says so only in debug mode).
            rig.Frames(240);
            Assert.False(AdsManager.IsBannerOnScreen);
            // Exact equality: any offset left for a banner that never showed fails here.
            Assert.Equal(rest, Root("Tiles").transform.position);
        }
        finally
        {
            // The rig is declared inside the try block, so it is already disposed when its folder
            // is deleted.
            Directory.Delete(dir, true);
        }
    }
}
