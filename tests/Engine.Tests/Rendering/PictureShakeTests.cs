/*
 * Checks that a shake displaces what is drawn, stays within its size and ends by itself. Positions
 * are read from the recorded draw calls, not from the scene objects, and compared with a still
 * frame taken beforehand.
 */
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class PictureShakeTests
{
    [Fact]
    public void A_shake_moves_everything_drawn_by_a_few_pixels_for_its_time_and_then_the_picture_is_back_in_place()
    {
        using var rig = new UiRig(render: true);
        var canvas = rig.Canvas("C");
        var box = UiRig.Rect("Box", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(100, 100));
        box.sceneObject.AddComponent<Image>();
        rig.Frames(1);
        float still = rig.Backend.Calls.Last().First.X;

        PictureShake.Start(0.15f, 3f);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            rig.Frames(1);
            seen.Add(rig.Backend.Calls.Last().First.X - still);
        }
        Assert.Contains(seen, d => d != 0);
        Assert.All(seen, d => Assert.InRange(MathF.Abs(d), 0, 3));
        // Twelve frames in all must outlast the 0.15 seconds.
        rig.Frames(4);
        Assert.False(PictureShake.IsShaking);
        // Compared exactly: the offset has to be gone, not just small.
        Assert.Equal(still, rig.Backend.Calls.Last().First.X);
    }

    /// <summary>
    /// NaN needs its own row because any ordering comparison with it is false, so a plain test for
    /// zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.2f, 0f)]
    [InlineData(float.NaN, 3f)]
    [InlineData(float.PositiveInfinity, 3f)]
    public void A_shake_with_no_time_or_no_size_does_nothing(float seconds, float pixels)
    {
        using var rig = new UiRig();
        PictureShake.Start(seconds, pixels);
        Assert.False(PictureShake.IsShaking);
    }
}
