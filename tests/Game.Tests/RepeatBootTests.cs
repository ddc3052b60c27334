using Engine;
using Engine.Native.Hosting;
using Engine.Native.Skia;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The whole game booted twice in one process: the second run must not see anything the first left behind.</summary>
public sealed class RepeatBootTests
{
    private static List<byte[]> Run(string dataDir, int[] shotsAt, bool leaveMidSwitch = false)
    {
        var shots = new List<byte[]>();
        var options = new LaunchOptions { Headless = true, DataDir = dataDir };
        using var host = new HeadlessHost(options.Width, options.Height);
        var runtime = new EngineRuntime(options);
        runtime.Services.Render = host.Backend;
        SkiaGraphics.Install();
        SpriteFactory.RegisterResourceLoaders();
        GameSetup.Configure(runtime);
        runtime.Boot();
        try
        {
            for (int frame = 1; frame <= shotsAt[^1]; frame++)
            {
                runtime.Frame(HeadlessHost.FrameSeconds);
                if (Array.IndexOf(shotsAt, frame) < 0) continue;
                var pixels = new byte[host.Backend.PixelWidth * host.Backend.PixelHeight * 4];
                Assert.True(host.Backend.ReadPixels(pixels));
                shots.Add(pixels);
            }
            Assert.Equal("MainMenu", SceneManager.GetActiveScene().name);
            Assert.False(SceneLoaderBase.IsLoadingLevel());
            if (leaveMidSwitch)
            {
                // Stop in the middle of a switch: a fade, a routine and a pending load are left running.
                var p = TapTargets.Find("NextButton")!.Value;
                InputFeed.PointerButton(0, true, p.X, Screen.height - p.Y);
                runtime.Frame(HeadlessHost.FrameSeconds);
                InputFeed.PointerButton(0, false, p.X, Screen.height - p.Y);
                for (int i = 0; i < 10; i++) runtime.Frame(HeadlessHost.FrameSeconds);
                Assert.True(SceneLoaderBase.IsLoadingLevel());
                Time.timeScale = 0.5f;
            }
        }
        finally
        {
            runtime.Shutdown();
        }
        return shots;
    }

    [Fact]
    public void Booting_the_game_a_second_time_in_one_process_draws_the_same_frames()
    {
        var dir = Path.Combine(Path.GetTempPath(), "game-repeat-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Mid-fade, just after it and settled on the first scene.
            int[] at = { 20, 45, 120 };
            // The first run is left in the middle of a switch after its frames were taken.
            var first = Run(Path.Combine(dir, "a"), at, leaveMidSwitch: true);
            var second = Run(Path.Combine(dir, "b"), at);
            for (int i = 0; i < at.Length; i++)
                Assert.True(first[i].AsSpan().SequenceEqual(second[i]), $"frame {at[i]} differs between the two boots");
            // The frames are not trivially equal: the fade changes the picture.
            Assert.False(first[0].AsSpan().SequenceEqual(first[2]));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
