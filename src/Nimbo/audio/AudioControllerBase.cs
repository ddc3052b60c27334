/*
 * Holds the audio groups, the overall volume and the gate that decides whether a new sound may
 * start. Nearly every public call reads Groups, which runs StartController on first use to load
 * the volume, build the groups and subscribe to the scene loader. Play turns clips or names into
 * an AudioHandler, whose Start later asks IsValidPlay and FindGroup before taking a channel. The
 * scene loader's events close and reopen the gate, and a reset drops the groups so that the next
 * use builds them again.
 */
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.Audio;

/// <summary>
/// The one way sound is played: a static controller over the groups of the project settings (FX, VOICE, MUSIC at
/// indices 0, 1, 2). It starts on first use, keeps the overall volume in the store and closes its play gate while a
/// scene switch has the screen dark, stopping every group that is not music-like.
/// </summary>
public class AudioControllerBase
{
    public const string main_volume_pref = "NimboMainVolume";

    /// <summary>
    /// Null means not started. Read it through Groups, which fills it on demand.
    /// </summary>
    internal static AudioStreamContainer[]? groups;
    internal static bool valid_play = true;
    private static readonly Action onTransitionStart = OnSceneTransitionStart;
    private static readonly Action<float> onProgress = OnSceneLoadProgressChange;

    static AudioControllerBase()
    {
        FoundationState.OnReset(static () =>
        {
            groups = null;
            valid_play = true;
        });
    }

    protected AudioControllerBase()
    {
    }

    public static string logTag => Utils.isEditor ? "<color=#9200E1><b>Audio ► </b></color>" : "Audio ► ";

    public static void LogMessage(string msg, bool error)
    {
        if (error) Log.Error(logTag + msg);
        else if (NimboSettings.settings.audio_controller_debug) Log.Info(logTag + msg);
    }

    private static AudioStreamContainer[] Groups
    {
        get
        {
            if (groups == null) StartController();
            return groups!;
        }
    }

    private static void StartController()
    {
        valid_play = true;
        float vol = PersistentStore.GetFloat(main_volume_pref, 1f);
        // A stored NaN or infinity is replaced by full volume before it reaches the listener.
        if (!float.IsFinite(vol)) vol = 1f;
        AudioListener.volume = vol;
        // A game paused before the first sound keeps its sound held.
        AudioListener.pause = Time.timeScale == 0f;
        AdsInterop.muteSounds = vol < 0.01f;

        var list = NimboSettings.settings.audio_groups;
        // Indices 0 to 2 are used as FX, VOICE and MUSIC, so a shorter list is replaced as a whole
        // by the default groups rather than topped up.
        if (list == null || list.Length < 3)
        {
            LogMessage("The project settings list " + (list?.Length ?? 0) + " audio groups; FX, VOICE and MUSIC are needed, the default groups are used.", true);
            list = new NimboSettingsData().audio_groups;
        }
        var made = new AudioStreamContainer[list.Length];
        for (int i = 0; i < list.Length; i++) made[i] = new AudioStreamContainer(list[i], AudioGroupSettings.GetDefaultNameGroup(i));
        // Published only when complete: if building a group throws, the field stays null and the
        // next use tries again.
        groups = made;

        // This method runs again after a reset, so each handler is removed before it is added;
        // otherwise it could be called twice per event.
        SceneLoaderBase.OnScreenObscured -= onTransitionStart;
        SceneLoaderBase.OnScreenObscured += onTransitionStart;
        SceneLoaderBase.OnLoadProgressChange -= onProgress;
        SceneLoaderBase.OnLoadProgressChange += onProgress;
    }

    private static void OnSceneTransitionStart()
    {
        // Music-like groups play on through the transition. The others are stopped, and the closed
        // gate then turns new requests into empty sounds.
        ReleaseLeaveMusic();
        valid_play = false;
    }

    /// <summary>
    /// The gate opens only past the halfway mark: 0.5 keeps it closed, 0.51 opens it.
    /// </summary>
    private static void OnSceneLoadProgressChange(float p) => valid_play = p > 0.5f;

    public static bool IsValidPlay()
    {
        _ = Groups;
        // Reopens the gate when no level is loading, so a transition that never reported progress
        // above 0.5 cannot leave the game silent.
        if (!valid_play && !SceneLoaderBase.IsLoadingLevel()) valid_play = true;
        return valid_play;
    }

    public static AudioHandler Play(AudioClip?[]? clips)
    {
        _ = Groups;
        if (clips == null || clips.Length == 0)
        {
            LogMessage("ArgumentNull - AudioClips can not be empty!", true);
            // An empty request instead of null keeps the caller's chain working; its Start returns
            // an empty sound and still queues the completion action.
            return new AudioHandler(Array.Empty<AudioClip?>());
        }
        return new AudioHandler(clips);
    }

    public static AudioHandler Play(string[]? sound)
    {
        _ = Groups;
        if (sound == null || sound.Length == 0)
        {
            LogMessage("ArgumentNull - Audio clip names can not be empty!", true);
            return new AudioHandler(null);
        }
        // A single entry is looked up as a plain name; "||" pauses are read only in longer lists.
        if (sound.Length == 1)
        {
            var clip = LocalizationManager.GetSound(sound[0]);
            return new AudioHandler(clip == null ? null : new AudioClip?[] { clip });
        }
        var clips = new List<AudioClip?>(sound.Length);
        // One slot more than the names. For "a", "||0.5", "||0.25", "b", "||1" the clips are {a,
        // b} and the pauses {0, 0.75, 1}.
        var pauses = new List<float>(sound.Length + 1);
        float pending = 0;
        foreach (var item in sound)
        {
            if (item != null && item.StartsWith("||", StringComparison.Ordinal))
            {
                // Stored names use "." whatever the device's locale.
                if (float.TryParse(item.AsSpan(2), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float p) && float.IsFinite(p))
                    pending += p;
                continue;
            }
            var clip = item == null ? null : LocalizationManager.GetSound(item);
            // A name without a clip is skipped but the pause collected so far is kept, so in "a",
            // "||1", "missing", "b" the 1 second falls before b.
            if (clip == null) continue;
            pauses.Add(pending);
            clips.Add(clip);
            pending = 0;
        }
        if (clips.Count == 0)
        {
            LogMessage("No sound was found for a queue! Sound Names: " + sound, true);
            return new AudioHandler(null);
        }
        // A pause left over has no clip after it, so it becomes the extra last entry, played after
        // the final clip.
        if (pending > 0) pauses.Add(pending);
        return new AudioHandler(clips.ToArray()).Intervals(pauses.ToArray());
    }

    /// <summary>
    /// With duplicates refused, asking for music that is already playing updates its volume and
    /// loop instead of restarting it.
    /// </summary>
    public static PlayingSound PlayMusic(string name, float volume, bool loop) =>
        Play(new[] { name }).Group(AudioGroupSettings.MUSIC).Volume(volume).AllowDuplicate(false).Loop(loop).Start();

    public static void SetVolume(float volume, bool save_prefs)
    {
        _ = Groups;
        if (!float.IsFinite(volume)) volume = 1f;
        AudioListener.volume = volume;
        // An unsaved volume is not written to the store, so a later StartController loads the
        // earlier stored one.
        if (!save_prefs) return;
        PersistentStore.SetFloat(main_volume_pref, volume);
        // Every stored choice is flushed at the next frame, so a crash right after the tap keeps it.
        NextFrameCall.SavePrefs();
        AdsInterop.muteSounds = volume < 0.01f;
    }

    /// <summary>
    /// Muting is stored as a volume, 0 for muted and 1 for not.
    /// </summary>
    public static void Mute(bool main_mute, bool save_prefs) => SetVolume(main_mute ? 0 : 1, save_prefs);

    public static bool IsMuted()
    {
        _ = Groups;
        return AudioListener.volume == 0f;
    }

    public static void Pause(bool param)
    {
        _ = Groups;
        AudioListener.pause = param;
    }

    public static void SetSoundsVolume(float volume, bool save_prefs)
    {
        // The group's own setting decides, so a group beyond the three standard ones is covered
        // too.
        foreach (var g in Groups)
            if (!g.IsMusicLike()) g.SetVolume(volume, save_prefs);
    }

    public static void SetMusicVolume(float volume, bool save_prefs)
    {
        foreach (var g in Groups)
            if (g.IsMusicLike()) g.SetVolume(volume, save_prefs);
    }

    [Obsolete("Mute the groups one by one.")]
    public static void MuteAllStreams(bool mute, bool save_prefs)
    {
        foreach (var g in Groups) g.Mute(mute, save_prefs);
    }

    public static void ReleaseLeaveMusic()
    {
        foreach (var g in Groups)
            if (!g.IsMusicLike()) g.StopSounds(0);
    }

    /// <summary>The group at that index; none, with an error line, when there is no such group.</summary>
    public static AudioStreamContainer? GetGroup(int index)
    {
        var g = Groups;
        // The cast to uint turns -1 into 4294967295, so one comparison rejects both negative and
        // too large indices.
        if ((uint)index < (uint)g.Length) return g[index];
        LogMessage("There is no audio group with index " + index + " (groups: " + g.Length + ")", true);
        return null;
    }

    internal static AudioStreamContainer? FindGroup(int index) => GetGroup(index);

    public static IEnumerable<AudioStreamContainer> GetGroups() => Groups;
}
