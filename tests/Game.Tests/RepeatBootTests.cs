using Engine;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The whole game booted twice in one process: the second run must not see anything the first left behind.</summary>
public sealed class RepeatBootTests
{
    private static List<byte[]> Run(int[] shotsAt, bool leaveMidSwitch = false)
    {
        var shots = new List<byte[]>();
        using var rig = new DrawingRig(new RigOptions { Configure = GameSetup.Configure });
        for (int frame = 1; frame <= shotsAt[^1]; frame++)
        {
            rig.Frames();
            if (Array.IndexOf(shotsAt, frame) >= 0) shots.Add(rig.Pixels());
        }
        Assert.Equal("MainMenu", rig.Active);
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        if (leaveMidSwitch)
        {
            // Stop in the middle of a switch: a fade, a routine and a pending load are left running.
            rig.Tap("PlayButton").Frames(10);
            Assert.True(SceneLoaderBase.IsLoadingLevel());
            Time.timeScale = 0.5f;
        }
        return shots;
    }

    [Fact]
    public void Booting_the_game_a_second_time_in_one_process_draws_the_same_frames()
    {
        // Mid-fade, just after it and settled on the first scene.
        int[] at = { 20, 45, 120 };
        // The first run is left in the middle of a switch after its frames were taken.
        var first = Run(at, leaveMidSwitch: true);
        var second = Run(at);
        for (int i = 0; i < at.Length; i++)
            Assert.True(first[i].AsSpan().SequenceEqual(second[i]), $"frame {at[i]} differs between the two boots");
        // The frames are not trivially equal: the fade changes the picture.
        Assert.False(first[0].AsSpan().SequenceEqual(first[2]));
    }
}
