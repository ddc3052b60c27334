using System.Numerics;
using System.Security.Cryptography;
using Engine;
using Engine.Audio;
using Engine.Native.Skia;
using Engine.Rendering.Vector;
using SkiaSharp;

namespace Game.Tests;

/// <summary>
/// The cast, the menus and every call drawn at fixed moments and compared with stored pictures
/// (Fixtures/reference/): a change that should draw nothing differently must leave them identical.
/// With REFERENCE_PICTURES=write the run stores what it draws instead (into the source tree), for a change that
/// means to draw differently; look at the new pictures before committing them.
/// Rasterizers may round differently on another processor (their vector code paths differ): a small probe drawing
/// stored with the pictures tells whether this machine draws as the one that stored them. Where it does, the
/// pictures must be identical; where it does not, they may differ by rounding only.
/// </summary>
public sealed class ReferencePictureTests
{
    private const int Width = 960, Height = 540;

    private static bool Writing => Environment.GetEnvironmentVariable("REFERENCE_PICTURES") == "write";

    private static string SourceDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln")))
                return Path.Combine(d.FullName, "tests", "Game.Tests", "Fixtures", "reference");
        throw new InvalidOperationException("not run from inside the repository");
    }

    private static string StoredDir() => Writing ? SourceDir() : Path.Combine(AppContext.BaseDirectory, "Fixtures", "reference");

    private const int RoundingOnly = 3;

    /// <summary>Gradients, curves, thin strokes and half-transparent overlaps at an odd scale: where rasterizers
    /// round differently, this shows it.</summary>
    private static string ProbeHash()
    {
        var d = new VectorDrawing(64, 48);
        var g = new RadialGradientPaint { center = new Vector2(0.36f, 0.28f), radius = 0.85f };
        g.stops.Add(new GradientStop(0, Color.FromBytes(250, 230, 200)));
        g.stops.Add(new GradientStop(0.55f, Color.FromBytes(214, 150, 88)));
        g.stops.Add(new GradientStop(1, Color.FromBytes(86, 52, 38)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(30, 24, 26, 19), g, new VectorStroke(Color.FromBytes(86, 52, 38), 2.5f)));
        d.Add(new VectorShape(new VectorPath().MoveTo(4, 40).CubicTo(20, 2, 44, 46, 60, 8), null, new VectorStroke(Color.FromBytes(40, 90, 200), 1.3f)));
        d.Add(new VectorShape(new VectorPath().AddEllipse(44, 30, 12, 9), new SolidPaint(Color.FromBytes(255, 140, 150))) { opacity = 0.5f });
        var image = new SkiaVectorRasterizer().Rasterize(d, 2.37f);
        return Convert.ToHexString(SHA256.HashData(image.rgba));
    }

    private static bool? sameRasterizer;

    /// <summary>Whether this machine's rasterizer draws the probe as the one that stored the pictures.</summary>
    private static bool SameRasterizer()
    {
        if (sameRasterizer is { } known) return known;
        string path = Path.Combine(StoredDir(), "rasterizer-probe.txt");
        if (Writing)
        {
            Directory.CreateDirectory(StoredDir());
            File.WriteAllText(path, ProbeHash() + "\n");
            return (sameRasterizer = true).Value;
        }
        return (sameRasterizer = File.Exists(path) && File.ReadAllText(path).Trim() == ProbeHash()).Value;
    }

    /// <summary>Compares the frame just drawn with the stored picture of that name (or stores it).</summary>
    private static void Check(DrawingRig rig, string name, List<string> differences)
    {
        string path = Path.Combine(StoredDir(), name + ".png");
        if (Writing)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SameRasterizer();
            rig.Screenshot(path);
            return;
        }
        Assert.True(File.Exists(path), $"no stored picture {path}");
        var drawn = rig.Pixels();
        using var stored = SKBitmap.Decode(path);
        using var rgba = new SKBitmap(new SKImageInfo(stored.Width, stored.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.True(stored.CopyTo(rgba, SKColorType.Rgba8888));
        Assert.Equal((Width, Height), (stored.Width, stored.Height));
        var want = rgba.GetPixelSpan();
        int allowed = SameRasterizer() ? 0 : RoundingOnly;
        int changed = 0;
        for (int i = 0; i < drawn.Length; i += 4)
            if (Math.Abs(drawn[i] - want[i]) > allowed || Math.Abs(drawn[i + 1] - want[i + 1]) > allowed || Math.Abs(drawn[i + 2] - want[i + 2]) > allowed)
                changed++;
        if (changed > 0)
        {
            string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "reference-pictures")).FullName;
            rig.Screenshot(Path.Combine(dir, name + ".png"));
            differences.Add($"{name}: {changed} pixels differ by more than {allowed} (drawn: {Path.Combine(dir, name + ".png")})");
        }
    }

    private static void AssertSame(List<string> differences) => Assert.True(differences.Count == 0, string.Join("\n", differences));

    /// <summary>Draws only the frames the pictures need: the rest of the run updates without drawing.</summary>
    private static Action<string> Shooter(DrawingRig rig, List<string> differences)
    {
        // Blinks, laughs and reactions come at random: the same seeds give the same moments every run.
        Nimbo.Utils.random = new Random(7);
        int seed = 1;
        foreach (var root in SceneManager.GetActiveScene().GetRootObjects())
            foreach (var c in root.GetComponentsInChildren<CastCharacter>(true))
                c.Seed(seed++ * 31);
        var backend = rig.Runtime.Services.Render;
        rig.Runtime.Services.Render = null;
        return name =>
        {
            rig.Runtime.Services.Render = backend;
            rig.Frames();
            Check(rig, name, differences);
            rig.Runtime.Services.Render = null;
        };
    }

    [Fact]
    public void The_character_sheet_draws_as_stored()
    {
        using var rig = new DrawingRig(new RigOptions { Scene = CharacterSheet.Name, Configure = GameSetup.Configure, Width = Width, Height = Height });
        var differences = new List<string>();
        var shot = Shooter(rig, differences);
        // Callers idle, talking, wide-mouthed and sneezing; opponents waiting, walking, laughing.
        foreach (var (frame, name) in new[] { (60, "sheet-idle"), (400, "sheet-talk"), (720, "sheet-wide"), (1500, "sheet-sneeze"),
                     (1800, "sheet-opponents-wait"), (1900, "sheet-opponents-walk"), (2400, "sheet-opponents-laugh") })
        {
            rig.Until(() => Time.frameCount >= frame - 1, 3000, "frame " + frame);
            shot(name);
        }
        AssertSame(differences);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("SelectPhone")]
    public void The_menus_draw_as_stored(string scene)
    {
        using var rig = new DrawingRig(new RigOptions { Scene = scene, Configure = GameSetup.Configure, Width = Width, Height = Height, MicPermission = "granted" });
        var differences = new List<string>();
        var shot = Shooter(rig, differences);
        rig.Frames(180);
        shot(scene);
        AssertSame(differences);
    }

    [Theory]
    [InlineData("dog")]
    [InlineData("cat")]
    [InlineData("pig")]
    [InlineData("racoon")]
    [InlineData("leo")]
    [InlineData("fox")]
    public void Every_call_draws_as_stored(string scene)
    {
        using var rig = new DrawingRig(new RigOptions
        {
            Scene = scene,
            Configure = GameSetup.Configure,
            Width = Width,
            Height = Height,
            MicPermission = "granted",
            Microphone = new FileMicrophone(CallWorld.Speech("two-phrases.wav"), stepped: true),
        });
        var differences = new List<string>();
        var shot = Shooter(rig, differences);
        rig.Until(() => rig.Log.Count(LogType.Log, "Tube enable") == 1, 400);
        shot($"call-{scene}-picked-up");
        rig.Until(() => rig.Log.Count(LogType.Log, "Call: reply starts") == 1, 600);
        rig.Frames(20);
        shot($"call-{scene}-replying");
        AssertSame(differences);
    }
}
