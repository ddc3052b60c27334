using System.Collections;
using Engine;
using Engine.Native.Skia;
using Nimbo;
using Nimbo.SceneManagement;
using Nimbo.Utility;

namespace Game.Tests;

/// <summary>The store screenshot series on the real title screen, through the engine's window seam: each
/// resolution really becomes the screen, is drawn at its scale and written; the window always comes back. The
/// pictures of the first test stay in out/screens/store-series/ for people to look at.</summary>
public sealed class ScreenshotSeriesTests
{
    private static string SeriesDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln"))) return Path.Combine(d.FullName, "out", "screens", "store-series");
        return Path.Combine(Path.GetTempPath(), "store-series");
    }

    /// <summary>The game with the taker switched on in its project settings, settled on the title.</summary>
    private static DrawingRig TitleWithTaker()
    {
        var rig = new DrawingRig(new RigOptions { Configure = GameSetup.Configure, Boot = false });
        NimboSettings.settings.screenshot_taker_enabled = true;
        rig.Boot();
        rig.Until(() => rig.Active == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), what: "the title");
        // The fade has lightened.
        rig.Frames(60);
        return rig;
    }

    /// <summary>Where the settings cog is when each picture is taken, measured from the top right corner.</summary>
    private sealed class WatchedDevice : IScreenshotDevice
    {
        private readonly RuntimeScreenshotDevice real = new();
        public readonly List<(int W, int H, float Right, float Top)> Shots = new();

        public bool SetSize(int width, int height) => real.SetSize(width, height);

        public ScreenshotRequest Capture(string path, int scale)
        {
            var cog = TapTargets.Find("SettingsButton") ?? throw new InvalidOperationException("no settings button");
            Shots.Add((Screen.width, Screen.height, Screen.width - cog.X, Screen.height - cog.Y));
            return real.Capture(path, scale);
        }
    }

    [Fact]
    public void The_series_writes_every_resolution_at_its_scale_with_the_title_laid_out_for_it_and_gives_the_window_back()
    {
        using var rig = TitleWithTaker();
        var taker = ScreenShootTaker.projectTaker;
        Assert.NotNull(taker);
        string dir = SeriesDir();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        taker.folder = dir;
        var shutter = new List<bool>();
        taker.OnScreenShutter = shutter.Add;
        var device = new WatchedDevice();
        ScreenShootTaker.device = device;

        rig.Key(KeyCode.F12);
        rig.Until(() => !taker.canGetShot, 10, "the series to start");
        rig.Until(() => taker.canGetShot, 60, "the series to end");

        Assert.Equal(new[] { true, false }, shutter);
        var sizes = Directory.GetFiles(dir, "*.png").Order()
            .Select(f => (Path.GetFileName(f)[20..], Size(f))).ToArray();
        Assert.Equal(new[]
        {
            ("(1280x720).png", (1280, 720)), ("(2208x1242).png", (2208, 1242)),
            ("(2688x1242).png", (2688, 1242)), ("(2732x2048).png", (2732, 2048)),
        }, sizes);
        // Each picture was taken with the screen at its resolution and the cog in its anchored corner.
        Assert.Equal(new[] { (1280, 720), (1104, 621), (1366, 1024), (1344, 621) }, device.Shots.Select(s => (s.W, s.H)));
        foreach (var s in device.Shots)
        {
            float scale = MathF.Min(s.W / 1280f, s.H / 720f);
            Assert.InRange(s.Right, 63 * scale, 65 * scale);
            Assert.InRange(s.Top, 63 * scale, 65 * scale);
        }
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        rig.Frames(1);
        Assert.Equal(1280 * 720 * 4, rig.Pixels().Length);
        Assert.Empty(rig.Log.Errors());
    }

    private static (int, int) Size(string png)
    {
        var img = new SkiaImageDecoder().Decode(File.ReadAllBytes(png)) ?? throw new InvalidDataException(png);
        return (img.width, img.height);
    }

    [Fact]
    public void A_series_whose_files_cannot_be_written_warns_for_each_and_a_stopped_one_leaves_no_late_picture()
    {
        using var rig = TitleWithTaker();
        var taker = ScreenShootTaker.projectTaker!;
        string blocker = Path.Combine(rig.DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        taker.folder = blocker;
        // Wider than the renderer can draw: the screen keeps its size and that resolution is skipped.
        taker.AddКesolution(new ScreenResolution(20000, 100, 1));
        var shutter = new List<bool>();
        taker.OnScreenShutter = shutter.Add;

        rig.Key(KeyCode.F12);
        rig.Until(() => !taker.canGetShot, 10, "the series to start");
        rig.Until(() => taker.canGetShot, 60, "the series to end");
        Assert.Equal(4, rig.Log.Messages(LogType.Warning).Count(m => m.StartsWith("Screen shot failed: Sccreenshot_")));
        Assert.Contains("Screen shot: the screen could not become 20000x100", rig.Log.Messages(LogType.Warning));
        Assert.Equal(4, rig.Log.Errors().Count(m => m.StartsWith("Screenshot: could not write")));
        Assert.Equal(new[] { true, false }, shutter);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));

        // Stopped while its 2208x1242 picture waits for the next frame: the window comes back at once and that
        // picture is never taken at the wrong size.
        string dir = Path.Combine(rig.DataDir, "shots");
        Directory.CreateDirectory(dir);
        taker.folder = dir;
        IEnumerator series = taker.Series();
        // Each step runs to the next end-of-frame wait: start, 1280x720, its picture, 1104x621, its picture asked.
        for (int step = 0; step < 5; step++)
        {
            Assert.True(series.MoveNext());
            if (step < 4) rig.Frames(1);
        }
        Assert.Equal((1104, 621), (Screen.width, Screen.height));
        ((IDisposable)series).Dispose();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        rig.Frames(2);
        Assert.Equal(new[] { "(1280x720).png" }, Directory.GetFiles(dir).Select(f => Path.GetFileName(f)[20..]));
        Assert.Equal(1280 * 720 * 4, rig.Pixels().Length);
    }
}
