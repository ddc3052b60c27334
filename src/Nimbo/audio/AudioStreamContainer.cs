/*
 * Keeps the channels of one group and applies the group's volume, mute and time scale to them.
 * GetEmpty hands out a free channel or creates one, which enters the list through BindStream.
 * Stopping goes through each channel's own Stop, which may run listeners and take the channel out
 * of the list, so the stopping loops run backwards and check their index. Outside listeners can
 * join in through the counter callbacks, and the errors they throw are logged.
 */
using System.Text;
using Engine;

namespace Nimbo.Audio;

/// <summary>
/// One audio group: a pool of playback channels with its own volume, mute, solo rule and music-like flag. Volume
/// and mute are stored under keys made from the group's name.
/// </summary>
public sealed class AudioStreamContainer
{
    public const string settings_volume_pref = "nimbogroupvolume";
    public const string settings_muted_pref = "nimbogroupmuted";

    /// <summary>Listeners may change <paramref name="counter"/>; the group reads it back.</summary>
    public delegate void CounterCallback(string? snd_name, ref int counter);

    public readonly string stream_type_name;
    public readonly AudioGroupSettings group_settings;
    public readonly SceneObject src_parent;
    public readonly List<AudioStream> elements = new();
    /// <summary>
    /// The group's own level, without the settings' multiplier; a channel's source gets both
    /// factors and its own volume.
    /// </summary>
    internal float volume;
    internal bool handle_time_scale;
    internal bool mute;
    internal bool solo_playing;

    /// <summary>
    /// Asked by IsSoundPlaying when no channel here matches; a listener that raises the counter
    /// above 0 makes the answer true.
    /// </summary>
    public CounterCallback? OnSoundPlayingRequest;
    /// <summary>
    /// The name is null when the stop was not for one named sound, as in StopSounds and the solo
    /// rule.
    /// </summary>
    public CounterCallback? OnStopSound;
    private Action<float>? onGroupVolumeChanged;
    public SafeEvent<Action<bool>>? groupMuted;

    public AudioStreamContainer(AudioGroupSettings group_settings, string name)
    {
        this.group_settings = group_settings;
        stream_type_name = name;
        solo_playing = group_settings.isSoloGroup;
        // With nothing stored under the group's name, it starts at full volume and unmuted.
        volume = PersistentStore.GetFloat(settings_volume_pref + name, 1f);
        mute = PersistentStore.GetInt(settings_muted_pref + name, 0) == 1;
        src_parent = new SceneObject("[" + name + "] AudioSources");
        // Keeps the pooled sources alive when a scene is unloaded.
        EngineObject.DontDestroyOnLoad(src_parent);
    }

    public event Action<float> OnGroupVolumeChanged
    {
        add
        {
            Action<float>? seen, next;
            // Builds the new delegate from the one seen and stores it only if the field still
            // holds that one, else tries again, so subscribers on different threads do not lose
            // each other.
            do { seen = onGroupVolumeChanged; next = (Action<float>?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref onGroupVolumeChanged, next, seen) != seen);
        }
        remove
        {
            Action<float>? seen, next;
            do { seen = onGroupVolumeChanged; next = (Action<float>?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref onGroupVolumeChanged, next, seen) != seen);
        }
    }

    internal bool HasVolumeListeners => onGroupVolumeChanged != null;

    public float Volume
    {
        get => volume;
        set => SetVolume(value, false);
    }

    public bool Solo => solo_playing;

    public bool HandleTimeScale
    {
        get => handle_time_scale;
        set
        {
            handle_time_scale = value;
            // Puts back the unscaled pitch; when scaling is on, the end wait applies the time
            // scale at its next check.
            foreach (var e in elements)
                if (e.src) e.src!.pitch = e.pitch_self;
        }
    }

    public bool IsMuted() => mute;

    public bool IsMusicLike() => group_settings.isMusicLike;

    public float VolumeMultiplierForStreams() => volume * group_settings.volume_multiplier;

    /// <summary>
    /// Sets the level for the sources already bound, while a channel started later reads the stored
    /// field. Saving is left to the caller's choice, and the Volume property does not save.
    /// </summary>
    public void SetVolume(float volume, bool save_prefs)
    {
        // A bad number must not silence or break the mix for good.
        if (!float.IsFinite(volume)) volume = 1f;
        if (save_prefs)
        {
            PersistentStore.SetFloat(settings_volume_pref + stream_type_name, volume);
            NextFrameCall.SavePrefs();
        }
        float factor = group_settings.volume_multiplier * volume;
        foreach (var e in elements)
            if (e.src) e.src!.volume = factor * e.volume_self;
        try
        {
            // Listeners receive the volume already multiplied: with a multiplier of 0.5, setting
            // 0.8 reports 0.4.
            onGroupVolumeChanged?.Invoke(factor);
        }
        catch (Exception ex)
        {
            Utils.LogException(ex, "Audio group " + stream_type_name);
        }
        this.volume = volume;
    }

    public void Mute(bool param, bool save_prefs)
    {
        mute = param;
        if (save_prefs)
        {
            PersistentStore.SetInt(settings_muted_pref + stream_type_name, param ? 1 : 0);
            NextFrameCall.SavePrefs();
        }
        // Reaches the channels that exist now; later plays copy the flag from the group in Play.
        foreach (var e in elements)
            if (e.src) e.src!.mute = param;
        groupMuted?.Invoke(param);
    }

    /// <summary>
    /// Stops the channels whose clip or sequence contains the name and returns how many, after
    /// listeners had their chance to change the number. A channel that only begins to fade is
    /// counted as well.
    /// </summary>
    public int StopSound(string? snd_name, float fade_duration)
    {
        if (string.IsNullOrEmpty(snd_name)) return 0;
        AudioControllerBase.LogMessage("StopSound " + snd_name + " with fade " + fade_duration, false);
        int count = 0;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            // A stop listener can remove several channels at once. If the list shrinks from 5 to 2
            // while i is 4, the steps for 3 and 2 are skipped and the loop goes on at 1.
            if (i >= elements.Count) continue;
            var e = elements[i];
            if (!e.IsPlayingClip(snd_name, true)) continue;
            e.Stop(fade_duration);
            count++;
        }
        RaiseStop(snd_name, ref count);
        return count;
    }

    public void StopSounds(float fade_duration)
    {
        // Listeners are given the size of the whole pool, idle channels included.
        int count = elements.Count;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (i >= elements.Count) continue;
            elements[i].Stop(fade_duration);
        }
        RaiseStop(null, ref count);
    }

    private void RaiseStop(string? snd_name, ref int count)
    {
        // Caught here so that a failing listener cannot break the stop that has already been
        // carried out.
        try
        {
            OnStopSound?.Invoke(snd_name, ref count);
        }
        catch (Exception ex)
        {
            Utils.LogException(ex, "Audio group " + stream_type_name);
        }
    }

    /// <summary>
    /// The group's own channels answer first, and listeners are asked only if none of them matches.
    /// </summary>
    public bool IsSoundPlaying(string? snd_name, bool searchInWholeSequence)
    {
        if (string.IsNullOrEmpty(snd_name)) return false;
        foreach (var e in elements)
            if (e.IsPlayingClip(snd_name, searchInWholeSequence)) return true;
        int counter = 0;
        try
        {
            OnSoundPlayingRequest?.Invoke(snd_name, ref counter);
        }
        catch (Exception ex)
        {
            Utils.LogException(ex, "Audio group " + stream_type_name);
        }
        return counter > 0;
    }

    /// <summary>
    /// Gives a handle on the first matching channel in list order, or the shared empty handle, so
    /// callers need no null check.
    /// </summary>
    public PlayingSound GetPlaying(string? snd_name)
    {
        if (string.IsNullOrEmpty(snd_name)) return PlayingSound.Empty;
        foreach (var e in elements)
            if (e.IsPlayingClip(snd_name, true)) return new PlayingSound(e);
        return PlayingSound.Empty;
    }

    /// <summary>The solo rule: before a new sound, the group's others stop, except those someone waits on.</summary>
    public void OnPrepareNewSound()
    {
        if (!solo_playing) return;
        int counter = elements.Count;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (i >= elements.Count) continue;
            var e = elements[i];
            // Stopping this channel would drop its completion action and leave whoever waits on it
            // hanging, so it plays on and is taken off the count.
            if (e.OnComplete != null)
            {
                counter--;
                AudioControllerBase.LogMessage("[" + stream_type_name + "] Sound " + e.GetClipName() + " cannot be stopped due to SOLO playback, as it has listeners for OnComplete.", true);
            }
            else e.Stop(0);
        }
        RaiseStop(null, ref counter);
    }

    /// <summary>A free channel: the first of this group's own that is not playing, else a new one.</summary>
    public AudioStream GetEmpty()
    {
        // The channel's own flag, not the source's: a sound held by the pause is still this channel's.
        foreach (var e in elements)
            if (!e.playing && e.IsAttachedTo(src_parent)) return e;
        AudioControllerBase.LogMessage("Creating new stream on group " + stream_type_name, false);
        // From 16 channels on, the editor lists the active ones as a warning; a new channel is
        // created all the same.
        if (Utils.isEditor && elements.Count >= 16)
        {
            var sb = new StringBuilder();
            sb.Append("Too many [").Append(elements.Count).Append("] sound streams are created for ").Append(stream_type_name)
                .Append(" group.\nIt is recommended to take measures to reduce their number.\n").Append("List active streams now:\n");
            for (int i = 0; i < elements.Count; i++)
                if (elements[i].playing && elements[i].IsAttachedTo(src_parent)) sb.Append(i).Append(". ").Append(elements[i].GetClipName()).Append('\n');
            AudioControllerBase.LogMessage(sb.ToString(), true);
        }
        var src = src_parent.AddComponent<AudioSource>();
        // The constructor binds the new channel to this group, so it is not added here.
        return new AudioStream(src, this);
    }

    public void BindStream(AudioStream stream) => elements.Add(stream);

    /// <summary>
    /// Called by a stopping channel whose source is not on src_parent; the group's own channels
    /// stay listed for reuse.
    /// </summary>
    public void UnbindStream(AudioStream stream) => elements.Remove(stream);
}
