using System.Numerics;
using Engine.Native.Skia;
using Engine.Rendering;
using Engine.Rendering.Vector;
using Engine.UI;

namespace Engine.Native.Tests.Hosting;

/// <summary>The window seam on the headless host: resizing the output, and screenshots drawn at a scale.</summary>
[Collection("EngineRuntime")]
public sealed class ScreenCaptureTests : IDisposable
{
    private const int W = 64, H = 48;
    private static readonly Color Back = new(0.2f, 0.2f, 0.2f, 1), Left = new(1, 0, 0, 1), Right = new(0, 0, 1, 1);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capture-" + Guid.NewGuid().ToString("N"));

    public ScreenCaptureTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // 100 pixels a world unit at the default size; a 20x20 drawing, red on the left, blue on the right, whose
    // texels fall on whole pixels; a green corner mark anchored to the top right of a scaling canvas.
    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = H / 200f;
        cam.backgroundColor = Back;
        var art = new VectorDrawing(20, 20);
        art.Add(new VectorShape(new VectorPath().MoveTo(0, 0).LineTo(10, 0).LineTo(10, 20).LineTo(0, 20).Close(), Left));
        art.Add(new VectorShape(new VectorPath().MoveTo(10, 0).LineTo(20, 0).LineTo(20, 20).LineTo(10, 20).Close(), Right));
        new SceneObject("Halves").AddComponent<SpriteRenderer>().sprite = SpriteFactory.FromVector(art, 100);

        var co = SceneObject.CreateUI("Canvas");
        co.AddComponent<Canvas>();
        var scaler = co.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(W, H);
        var mark = RectTransform.Create("Mark", co.transform, Vector2.One, Vector2.One, new Vector2(-4, -4), new Vector2(6, 6));
        mark.sceneObject.AddComponent<Image>().color = new Color(0, 1, 0, 1);
    }

    private DrawingRig NewRig(int width = W, int height = H)
    {
        var rig = new DrawingRig(new RigOptions { Width = width, Height = height, Scenes = [("Capture", Build)], Boot = false, DataDir = dir });
        // Vector art at one pixel a drawing unit on the default screen, whatever the window height.
        SpriteFactory.SetResolutionScale(width / (float)W);
        rig.Boot();
        return rig;
    }

    private static RasterImage ReadPng(string path) => new SkiaImageDecoder().Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException(path);

    private static (int, int, int) At(RasterImage img, int x, int y)
    {
        int i = (y * img.width + x) * 4;
        return (img.rgba[i], img.rgba[i + 1], img.rgba[i + 2]);
    }

    [Fact]
    public void A_capture_at_twice_the_size_is_what_a_screen_twice_as_large_shows_with_edges_still_one_pixel_sharp()
    {
        byte[] twiceAsLarge;
        using (var big = NewRig(2 * W, 2 * H))
        {
            big.Frames(3);
            twiceAsLarge = big.Pixels();
        }

        using var rig = NewRig();
        rig.Frames(3);
        var before = rig.Pixels();
        var shot = ScreenCapture.CaptureScreenshot(Path.Combine(dir, "x2.png"), 2);
        Assert.False(shot.isDone);
        rig.Frames(1);
        Assert.True(shot is { isDone: true, succeeded: true });
        var img = ReadPng(shot.path);
        Assert.Equal((2 * W, 2 * H), (img.width, img.height));

        // Red meets blue between two pixels, at the picture's middle: the art was drawn again at twice its
        // resolution, not stretched (a stretched texture blends the two columns into purple ones).
        for (int y = 2 * H / 2 - 18; y < 2 * H / 2 + 18; y++)
        {
            Assert.Equal((255, 0, 0), At(img, 2 * W / 2 - 1, y));
            Assert.Equal((0, 0, 255), At(img, 2 * W / 2, y));
        }
        Assert.Equal((0, 255, 0), At(img, 2 * W - 8, 8));
        Assert.True(img.rgba.AsSpan().SequenceEqual(twiceAsLarge), "the capture differs from a frame drawn at that size");

        // The screen, its picture and its art are as they were.
        Assert.Equal((W, H), (Screen.width, Screen.height));
        rig.Frames(1);
        Assert.True(rig.Pixels().AsSpan().SequenceEqual(before));
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void The_headless_output_takes_a_new_size_and_gives_the_same_pixels_back_at_its_own()
    {
        using var rig = NewRig();
        rig.Frames(2);
        var before = rig.Pixels();

        Screen.SetResolution(40, 60);
        Assert.Equal((40, 60), (Screen.width, Screen.height));
        rig.Frames(1);
        var tall = rig.Pixels();
        Assert.Equal(40 * 60 * 4, tall.Length);
        // The corner mark follows the top right corner of the narrower screen (the canvas matches its width).
        Assert.Equal(0, tall[(2 * 40 + 37) * 4]);
        Assert.Equal(255, tall[(2 * 40 + 37) * 4 + 1]);

        // A size the renderer cannot draw is refused with a warning; the screen keeps the one it has.
        Screen.SetResolution(100_000, 60);
        Assert.Equal((40, 60), (Screen.width, Screen.height));
        Assert.Contains(rig.Log.Messages(LogType.Warning), m => m.Contains("100000x60"));

        Screen.SetResolution(W, H);
        rig.Frames(1);
        Assert.True(rig.Pixels().AsSpan().SequenceEqual(before));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 10));
    }

    [Fact]
    public void A_capture_that_cannot_be_written_fails_the_request_with_an_error_and_a_later_one_works()
    {
        using var rig = NewRig();
        rig.Frames(1);
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var bad = ScreenCapture.CaptureScreenshot(Path.Combine(blocker, "x.png"), 2);
        var good = ScreenCapture.CaptureScreenshot(Path.Combine(dir, "y.png"), 1);
        rig.Frames(1);
        Assert.True(bad is { isDone: true, succeeded: false });
        Assert.True(good is { isDone: true, succeeded: true });
        Assert.Contains(rig.Log.Errors(), m => m.StartsWith("Screenshot: could not write"));
        Assert.Equal((W, H), (ReadPng(good.path).width, ReadPng(good.path).height));
        Assert.Equal((W, H), (Screen.width, Screen.height));
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenCapture.CaptureScreenshot(Path.Combine(dir, "z.png"), 0));
    }
}
