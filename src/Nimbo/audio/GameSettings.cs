/*
 * Forwards old static calls to the audio groups, Vibration and LocalizationManager, and keeps no
 * state of its own. Groups are looked up at each call, and a missing group turns a setter or
 * subscription into a no-op and gives a getter a fixed default. The members marked as having no
 * effect accept their arguments and drop them, which keeps old callers compiling.
 */
using Nimbo;
using Nimbo.Audio;

/// <summary>The game's older one-stop facade for volumes, mutes, vibration and language.</summary>
public static class GameSettings
{
    [Obsolete("Subscribe to the MUSIC group.")]
    public static event Action<float> OnMusicVolumeChanged
    {
        // The handler receives the group's volume already multiplied by its settings multiplier,
        // not the plain value that GetMusicVol returns.
        add { var g = AudioController.GetGroup(StreamGroup.MUSIC); if (g != null) g.OnGroupVolumeChanged += value; }
        // The group is looked up again, so the handler is removed only if this is the same group
        // object it was added to.
        remove { var g = AudioController.GetGroup(StreamGroup.MUSIC); if (g != null) g.OnGroupVolumeChanged -= value; }
    }

    [Obsolete("Subscribe to the FX group.")]
    public static event Action<float> OnSoundsVolumeChanged
    {
        add { var g = AudioController.GetGroup(StreamGroup.FX); if (g != null) g.OnGroupVolumeChanged += value; }
        remove { var g = AudioController.GetGroup(StreamGroup.FX); if (g != null) g.OnGroupVolumeChanged -= value; }
    }

    [Obsolete("Has no effect.")]
    public static event Action<bool> OnSoundsEnabled { add { } remove { } }

    [Obsolete("Has no effect.")]
    public static event Action<bool> OnMusicEnabled { add { } remove { } }

    [Obsolete("Use Vibration.OnVibroEnabled.")]
    public static event Action<bool> OnVibroEnabled
    {
        add => Vibration.OnVibroEnabled += value;
        remove => Vibration.OnVibroEnabled -= value;
    }

    [Obsolete("Use Vibration.")] public static bool IsVibroEnabled() => Vibration.IsEnabled();
    /// <summary>
    /// Stores the choice as well, unlike a call to SetEnabled with false as its second argument.
    /// </summary>
    [Obsolete("Use Vibration.")] public static void EnableVibro(bool param) => Vibration.SetEnabled(param, true);
    /// <summary>
    /// A missing group counts as not muted, so the answer is then true.
    /// </summary>
    [Obsolete("Use the FX group.")] public static bool IsSoundsEnabled() => !(AudioController.GetGroup(StreamGroup.FX)?.IsMuted() ?? false);
    [Obsolete("Use the FX group.")] public static bool IsMusicEnabled() => !(AudioController.GetGroup(StreamGroup.FX)?.IsMuted() ?? false);
#pragma warning disable CS0618
    [Obsolete("Mute the groups.")] public static void EnableSounds(bool param) => AudioControllerBase.MuteAllStreams(!param, true);
    [Obsolete("Mute the groups.")] public static void EnableMusic(bool param) => AudioControllerBase.MuteAllStreams(!param, true);
#pragma warning restore CS0618
    /// <summary>
    /// Returns 0 when the group is missing, which a caller cannot tell from a volume of 0.
    /// </summary>
    [Obsolete("Use the MUSIC group.")] public static float GetMusicVol() => AudioController.GetGroup(StreamGroup.MUSIC)?.Volume ?? 0f;
    /// <summary>
    /// Passing true also stores the volume, so it holds in the next run.
    /// </summary>
    [Obsolete("Use the MUSIC group.")] public static void SetMusicVol(float v) => AudioController.GetGroup(StreamGroup.MUSIC)?.SetVolume(v, true);
    [Obsolete("Use the FX group.")] public static float GetSoundsVol() => AudioController.GetGroup(StreamGroup.FX)?.Volume ?? 0f;
    [Obsolete("Use the FX group.")] public static void SetSoundsVol(float v) => AudioController.GetGroup(StreamGroup.FX)?.SetVolume(v, true);
    [Obsolete("Use LocalizationManager.")] public static Languages.Language GetCurrentLang() => LocalizationManager.GetLanguage();
    [Obsolete("Has no effect.")] public static void SetCurrentLang(Languages.Language lang) { }
}
