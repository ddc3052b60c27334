/*
 * Draws a rewarded test ad over the phone screen and checks single pixels of two frames, one early
 * in the video and one after its end. The test writes the ad timings into its data folder before
 * the drawing rig starts, and also saves both frames as pictures for a person to look at. Colours
 * are compared between the frames, so no exact shade is fixed here.
 */
using Engine;
using Game;
using Nimbo;
using Nimbo.Platform;

namespace Game.Tests;

public sealed class TestAdPictureTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution and uses out/screens there;
    /// outside a checkout the pictures go to the temp folder.
    /// </summary>
    private static string ScreensDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln"))) return Directory.CreateDirectory(Path.Combine(d.FullName, "out", "screens")).FullName;
        return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "call-screens")).FullName;
    }

    private static (byte R, byte G, byte B) At(byte[] rgba, int x, int y)
    {
        // Four bytes a pixel, row after row: at width 1280, (900, 455) starts at (455 * 1280 +
        // 900) * 4 = 2333200.
        int i = (y * Screen.width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Fact]
    public void The_rewarded_test_ad_covers_the_game_and_fills_its_bar_as_it_plays()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"ads-pic-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // With a length of 4 s, the first 60 frames play a quarter of the video, and 260 frames
        // pass its end.
        File.WriteAllText(Path.Combine(dir, "data", TestAdsConfig.file_name), """{ "load_delay": 0, "rewarded_length": 4, "close_after": 1 }""");
        try
        {
            using var rig = new DrawingRig(new RigOptions { Configure = GameSetup.Configure, Scene = "SelectPhone", DataDir = dir });
            rig.Frames(60);
            Assert.True(AdsManager.TryShowRewardedVideoAd(() => { }, () => { }, false));
            rig.Frames(60);
            rig.Screenshot(Path.Combine(ScreensDir(), "test-ad-rewarded-quarter.png"));
            var early = rig.Pixels();
            rig.Frames(200);
            rig.Screenshot(Path.Combine(ScreensDir(), "test-ad-rewarded-done.png"));
            var late = rig.Pixels();

            // The bar runs from x 340 to 940 at y 455 (1280x720): a quarter filled, then all of it.
            var green = At(late, 900, 455);
            Assert.True(green.G > green.R && green.G > green.B, green.ToString());
            // A quarter of the 600 pixel bar ends at x 490, so early on 400 is filled and 900 is
            // not.
            Assert.NotEqual(green, At(early, 900, 455));
            Assert.Equal(green, At(early, 400, 455));
            // The game's menu shows nowhere: the corners are the ad's own backdrop and stripe.
            Assert.Equal(At(late, 20, 700), At(early, 20, 700));
            Assert.NotNull(TapTargets.Find("AdCloseButton"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
