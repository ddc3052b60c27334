/*
 * Checks that the family limits on play time and volume are validated, stored on disk, pushed to
 * the audio engine and overridden by a run's own options. xUnit builds a new instance of the class
 * for each test case, so each one gets its own booted harness and Dispose closes it. Restart plays
 * the part of closing and reopening the game, so values read after it come from the store file and
 * not from memory.
 */
using Engine;
using Engine.Audio;
using Nimbo.Family;
using Nimbo.Tests.Foundation;

namespace Nimbo.Tests.Family;

public sealed class FamilySettingsTests : IDisposable
{
    private readonly EngineHarness rig = new();

    public void Dispose() => rig.Dispose();

    private void Restart()
    {
        string path = PersistentStore.FilePath!;
        // Nothing here calls Save: these frames are what gives the setter's own save time to reach
        // the file.
        rig.Frames(2);
        PersistentStore.Open(path);
    }

    [Fact]
    public void Every_offered_play_limit_is_kept_on_disk_by_the_next_frame_and_others_are_refused()
    {
        foreach (int m in FamilySettings.PlayLimitChoices)
        {
            FamilySettings.PlayLimitMinutes = m;
            Restart();
            Assert.Equal(m, FamilySettings.PlayLimitMinutes);
            Assert.Equal(m * 60.0, FamilySettings.PlayLimitSeconds);
        }
        foreach (int bad in new[] { -1, 1, 7, 45, 1000 })
            Assert.Throws<ArgumentOutOfRangeException>(() => FamilySettings.PlayLimitMinutes = bad);
        // The refused values left the last accepted one standing, so this also requires 30 to be
        // the last entry of PlayLimitChoices.
        Assert.Equal(30, FamilySettings.PlayLimitMinutes);
    }

    [Theory]
    [InlineData(VolumeLimit.Normal)]
    [InlineData(VolumeLimit.Quieter)]
    [InlineData(VolumeLimit.Quietest)]
    public void The_volume_limit_is_in_force_at_once_and_kept_on_disk(VolumeLimit limit)
    {
        FamilySettings.VolumeLimit = limit;
        Assert.Equal(limit, AudioEngine.VolumeLimit);
        Restart();
        // Clears the engine's limit by hand, so that Apply has to bring the value back from the
        // store.
        AudioEngine.VolumeLimit = VolumeLimit.Normal;
        FamilySettings.Apply();
        Assert.Equal(limit, AudioEngine.VolumeLimit);
        Assert.Throws<ArgumentOutOfRangeException>(() => FamilySettings.VolumeLimit = (VolumeLimit)7);
    }

    [Fact]
    public void The_runs_own_limits_win_over_the_stored_ones_and_change_nothing_stored()
    {
        FamilySettings.PlayLimitMinutes = 10;
        FamilySettings.VolumeLimit = VolumeLimit.Quieter;
        // The run's option counts in seconds while the stored choice counts in minutes: 42 stays
        // 42, where the stored 10 would give 600.
        rig.Runtime.Options.PlayLimit = 42;
        rig.Runtime.Options.VolumeLimit = VolumeLimit.Quietest;
        FamilySettings.Apply();
        Assert.Equal(42, FamilySettings.PlayLimitSeconds);
        Assert.Equal(VolumeLimit.Quietest, AudioEngine.VolumeLimit);
        // A grown-up's choice in the corner during such a run is stored; the run keeps its own ceiling.
        FamilySettings.VolumeLimit = VolumeLimit.Normal;
        Assert.Equal(VolumeLimit.Quietest, AudioEngine.VolumeLimit);
        Assert.Equal(VolumeLimit.Normal, FamilySettings.VolumeLimit);
        Assert.Equal(10, FamilySettings.PlayLimitMinutes);
    }

    [Theory]
    [InlineData(FamilySettings.volume_limit_key, 9)]
    [InlineData(FamilySettings.volume_limit_key, -3)]
    public void A_hand_edited_volume_limit_means_normal(string key, int stored)
    {
        // Writes past the setter, which would throw for these numbers.
        PersistentStore.SetInt(key, stored);
        Assert.Equal(VolumeLimit.Normal, FamilySettings.VolumeLimit);
    }
}
