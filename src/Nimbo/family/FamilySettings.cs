using Engine;
using Engine.Audio;

namespace Nimbo.Family;

/// <summary>
/// What a grown-up sets in the grown-ups' corner: a daily play-time limit and a ceiling on the volume. Both live
/// in the store; the command line can override them for one run (a scripted check never changes the family's).
/// </summary>
public static class FamilySettings
{
    public const string play_limit_key = "FamilyPlayLimitMinutes";
    public const string volume_limit_key = "FamilyVolumeLimit";

    /// <summary>The daily limits a grown-up can choose, in minutes; 0 is no limit.</summary>
    public static readonly int[] PlayLimitChoices = { 0, 10, 15, 20, 30 };

    /// <summary>Today's limit in seconds, 0 for none: --play-limit for this run, else the stored choice.</summary>
    public static double PlayLimitSeconds
    {
        get
        {
            var o = EngineRuntime.Current?.Options;
            if (o?.PlayLimit is double run) return run;
            return PlayLimitMinutes * 60.0;
        }
    }

    public static int PlayLimitMinutes
    {
        get
        {
            int m = PersistentStore.GetInt(play_limit_key, 0);
            // Only the offered choices: a hand-edited or stale value means no limit rather than a strange one.
            return Array.IndexOf(PlayLimitChoices, m) >= 0 ? m : 0;
        }
        set
        {
            if (Array.IndexOf(PlayLimitChoices, value) < 0) throw new ArgumentOutOfRangeException(nameof(value));
            PersistentStore.SetInt(play_limit_key, value);
            NextFrameCall.SavePrefs();
        }
    }

    /// <summary>The stored volume limit (the one the corner shows); <see cref="Apply"/> puts the run's in force.</summary>
    public static VolumeLimit VolumeLimit
    {
        get
        {
            int v = PersistentStore.GetInt(volume_limit_key, 0);
            return Enum.IsDefined(typeof(VolumeLimit), v) ? (VolumeLimit)v : VolumeLimit.Normal;
        }
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value));
            PersistentStore.SetInt(volume_limit_key, (int)value);
            NextFrameCall.SavePrefs();
            AudioEngine.VolumeLimit = EngineRuntime.Current?.Options.VolumeLimit ?? value;
        }
    }

    /// <summary>Start-up: the volume ceiling in force before the first sound.</summary>
    public static void Apply()
    {
        var run = EngineRuntime.Current?.Options.VolumeLimit;
        AudioEngine.VolumeLimit = run ?? VolumeLimit;
        if (run != null) Log.Info("Family: volume limit " + run.Value.ToString().ToLowerInvariant() + " for this run");
        if (EngineRuntime.Current?.Options.PlayLimit is double s) Log.Info($"Family: play limit {s:0.#} s for this run");
    }
}
