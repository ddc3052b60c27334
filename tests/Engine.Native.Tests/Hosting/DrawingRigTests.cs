/*
 * Runs the moving-sprites scene for 30 frames in two separate rigs and requires byte-identical
 * pixels. The first run also saves a screenshot and the second does not, so the comparison fails
 * if taking one disturbs the picture.
 */
namespace Engine.Native.Tests.Hosting;

[Collection("EngineRuntime")]
public sealed class DrawingRigTests
{
    [Fact]
    public void The_drawing_rig_draws_the_same_pixels_on_every_run_and_saves_them_as_a_screenshot()
    {
        byte[] Draw(string? shot)
        {
            using var rig = new DrawingRig(new RigOptions { Width = 320, Height = 180, Configure = MovingSpritesScene.Configure });
            rig.Frames(30);
            if (shot != null) Assert.True(new FileInfo(rig.Screenshot(shot)).Length > 0);
            return rig.Pixels();
        }

        string path = Path.Combine(Path.GetTempPath(), "drawing-rig-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var first = Draw(path);
            var second = Draw(null);
            // Four bytes a pixel: 320 * 180 * 4 = 230400.
            Assert.Equal(320 * 180 * 4, first.Length);
            Assert.True(first.AsSpan().SequenceEqual(second));
            // Something was drawn: not every pixel is the camera's clear colour.
            Assert.True(first.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 3);
            // 0x89 opens the PNG signature, so this tells a PNG from other non-empty output.
            Assert.Equal(0x89, File.ReadAllBytes(path)[0]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
