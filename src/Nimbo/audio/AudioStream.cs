/*
 * Plays sound through an engine audio source and reports how it ended. Play sets the source up
 * from a handler, then starts a watcher coroutine for a single unlooped clip or a sequence
 * coroutine for a list of clips. Both wait on WaitForEndAudio and finish in CompleteStream, which
 * calls Stop and then the completion action. Stop halts the fade, the sequence and the watcher and
 * marks the channel free, so code that ends a sound has to go through it.
 */
using System.Collections;
using Engine;

namespace Nimbo.Audio;

/// <summary>
/// One playback channel: an engine audio source bound to a group. It plays a single clip (optionally looping) or a
/// sequence of clips with pauses. Ending by itself it completes (stops, then runs its completion action); stopped
/// from outside it runs only its stop listeners. A stopped channel is free for its group to reuse.
/// </summary>
public sealed class AudioStream
{
    public const string wrongOnCompleteSubscribe = "You are trying to add a listener to the OnComplete event, while the sound is in the loop. Under these conditions, the event will never be triggered.\nYou can use the Onstop event that will be triggered when sound is interrupted.\nThe subscription will still be successful if you are confident that you are doing.";

    public AudioSource? src;
    public readonly AudioStreamContainer container;
    /// <summary>
    /// Marks the channel as taken: Play sets it, the parameterless Stop clears it, and the group's
    /// GetEmpty hands out a channel only while it is false.
    /// </summary>
    public bool playing;
    /// <summary>
    /// Kept apart from the group's factors so that a change of group volume can recompute the
    /// source's volume from it.
    /// </summary>
    public float volume_self = 1f;
    public float pitch_self = 1f;
    /// <summary>
    /// Replaced by Play and dropped by Stop. While it is set, the group's solo rule leaves this
    /// channel playing.
    /// </summary>
    public Action? OnComplete;
    public SafeEvent<Action>? OnStop;
    public AudioSequenceStream? sequence_playing;
    public Coroutine? sound_stop_monitor;
    public Coroutine? smooth_volume_change_action;
    // Set while a fade ends in a stop: whatever replaces that fade, the channel must still be freed.
    private bool stopAfterFade;
    private readonly WaitForEndAudio endWait;
    private readonly Func<IEnumerator> endWatcher;

    /// <summary>
    /// The channel adds itself to the group's list here, so whoever creates one must not add it a
    /// second time.
    /// </summary>
    public AudioStream(AudioSource src, AudioStreamContainer container)
    {
        this.src = src;
        this.container = container;
        src.playOnAwake = false;
        endWait = new WaitForEndAudio(this);
        endWatcher = EndWatcher;
        container.BindStream(this);
    }

    /// <summary>
    /// Lets a channel be tested like an engine object: false for a null channel and for one whose
    /// source tests false.
    /// </summary>
    public static implicit operator bool(AudioStream? s) => s is not null && s.src;

    /// <summary>
    /// Expects a stopped channel: it overwrites the actions and source settings but does not halt a
    /// sequence or fade that is still running.
    /// </summary>
    public PlayingSound Play(AudioHandler handler, bool firstOnly)
    {
        if (!src)
        {
            AudioControllerBase.LogMessage("Play is called on null AudioSource", true);
            return PlayingSound.Empty;
        }
        var s = src!;
        OnComplete = handler.complete_action;
        // Negative repeats never run out, so the completion action would not be reached; the
        // editor warns but keeps the action.
        if (Utils.isEditor && handler.repeats < 0 && handler.complete_action != null) AudioControllerBase.LogMessage(wrongOnCompleteSubscribe, true);
        // Listeners left from an earlier play must not hear the stop of this one.
        OnStop?.Clear();
        // Must come before SetPitch, which reads this flag to decide whether the time scale
        // applies.
        s.ignoreListenerPause = handler.ignore_pause;
        s.outputAudioMixerGroup = handler.mixer_group;
        SetPitch(handler.pitch);
        s.mute = container.mute;
        playing = true;
        SetVolume(handler.volume);
        var clips = handler.audio_clips ?? Array.Empty<AudioClip?>();
        if (firstOnly)
        {
            s.loop = handler.loop;
            s.clip = clips.Length > 0 ? clips[0] : null;
            s.timeSamples = 0;
            s.Play();
            // A looping clip has no end to wait for; SetLoops starts the watcher if the loop is
            // switched off later.
            if (!handler.loop) StartSoundStopMonitor();
            LogClip("Play", false);
        }
        else
        {
            // Looping the source would keep the first clip from ever ending, so passes are counted
            // by the sequence instead.
            s.loop = false;
            s.timeSamples = 0;
            sequence_playing = new AudioSequenceStream(this, clips, handler.intervals, handler.CalculateFullLength(), handler.repeats);
            sequence_playing.routine = CoroutineHandler.Start(sequence_playing, false);
            if (NimboSettings.settings.audio_controller_debug)
                AudioControllerBase.LogMessage("Playing sequence " + Utils.ConvertToString(clips.Select(c => c?.name ?? "null").ToList()), false);
        }
        return new PlayingSound(this);
    }

    public void SetVolume(float volume)
    {
        if (!float.IsFinite(volume)) volume = 1f;
        volume_self = volume;
        // Group volume 0.5, multiplier 0.8 and own volume 0.5 give the source 0.2. The own volume
        // is stored even when the source is missing.
        if (src) src!.volume = container.volume * container.group_settings.volume_multiplier * volume;
    }

    public void SetPitch(float pitch)
    {
        if (!float.IsFinite(pitch)) pitch = 1f;
        pitch_self = pitch;
        if (!src) return;
        // With pitch 1.2 and time scale 0.5 the source gets 0.6, while pitch_self stays 1.2. A
        // source that ignores the listener pause keeps its plain pitch.
        src!.pitch = container.HandleTimeScale && !src.ignoreListenerPause ? pitch * Time.timeScale : pitch;
    }

    /// <summary>
    /// Negative means endless. For a single clip, 0 and 1 both mean "finish the current run and
    /// end"; for a sequence the number counts the pass now playing, so 2 allows one more after it.
    /// </summary>
    public void SetLoops(int repetitions)
    {
        if (!src) return;
        if (sequence_playing != null)
        {
            src!.loop = false;
            sequence_playing.repeats = repetitions;
            return;
        }
        if (repetitions >= 2)
        {
            // Refused before touching the loop flag: an unlooped clip without its end watcher would hold the
            // channel for good.
            LogClip("Set repetitions not supported for started single play. Try set number of repetitions before Start playback.", true);
            return;
        }
        if (repetitions >= 0)
        {
            src!.loop = false;
            StartSoundStopMonitor();
        }
        else
        {
            src!.loop = true;
            // A watcher left running could complete a sound that is now meant to go on.
            KillSoundStopMonitor();
        }
    }

    public void SetOutputMixerGroup(object? mixer_group)
    {
        if (src) src!.outputAudioMixerGroup = mixer_group;
    }

    /// <summary>Seconds until the sound ends by itself: never negative, and finite even at pitch 0.</summary>
    public float GetTimeLeft()
    {
        // Callers get a short non-zero time for a silent channel.
        if (!playing) return 0.1f;
        // A sequence answers with the full length computed when it started.
        if (sequence_playing != null) return sequence_playing.length;
        if (!src || src!.clip == null) return 0f;
        var c = src.clip;
        float left = (c.samples - src.timeSamples) / (float)c.frequency;
        // The sign is dropped and the rate has a floor. With 44100 samples left at 44100 Hz, pitch
        // 0.5 gives 2 seconds and pitch 0 gives 1000.
        float rate = MathF.Max(MathF.Abs(pitch_self), 0.001f);
        return MathF.Max(0f, left / rate);
    }

    public bool IsSequence() => sequence_playing != null;

    /// <summary>
    /// Matches names without regard to case. With searchInWholeSequence, a clip that the sequence
    /// has already played or has yet to reach counts too; otherwise only the clip now on the source
    /// does.
    /// </summary>
    public bool IsPlayingClip(string? clip_name, bool searchInWholeSequence)
    {
        if (!playing || string.IsNullOrEmpty(clip_name)) return false;
        if (searchInWholeSequence && sequence_playing != null)
        {
            foreach (var c in sequence_playing.clips)
                if (c != null && string.Equals(c.name, clip_name, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
        return string.Equals(GetClipName(), clip_name, StringComparison.OrdinalIgnoreCase);
    }

    public bool IsAttachedTo(SceneObject? holder) => src && holder is not null && ReferenceEquals(src!.sceneObject, holder);

    public void StartSoundStopMonitor()
    {
        // One watcher per play is enough; a second call while it runs changes nothing.
        if (sound_stop_monitor != null && !sound_stop_monitor.isDone) return;
        sound_stop_monitor = CoroutineHandler.Start(endWatcher(), false);
    }

    public void KillSoundStopMonitor()
    {
        CoroutineHandler.Stop(sound_stop_monitor);
        sound_stop_monitor = null;
    }

    private IEnumerator EndWatcher()
    {
        yield return endWait;
        // Cleared first because CompleteStream leads to KillSoundStopMonitor, which would
        // otherwise be handed the very coroutine that is running.
        sound_stop_monitor = null;
        CompleteStream();
    }

    /// <summary>
    /// Replaces a running fade, whose callback is then not run. A duration that is zero, negative
    /// or not finite sets the target at once and runs the callback directly.
    /// </summary>
    public void SetSmoothVolume(float duration, float target, Action? callback)
    {
        if (smooth_volume_change_action != null)
        {
            CoroutineHandler.Stop(smooth_volume_change_action);
            smooth_volume_change_action = null;
            if (stopAfterFade)
            {
                // The fade it replaces was ending the sound: end it now rather than leave the channel taken.
                stopAfterFade = false;
                Stop();
                // A stop listener may have started the channel again; only then does the requested
                // fade go on, now for the new sound.
                if (!playing) return;
            }
        }
        if (duration > 0 && float.IsFinite(duration))
        {
            if (!float.IsFinite(target)) target = 0f;
            smooth_volume_change_action = CoroutineHandler.Start(SmoothChangeVolume(duration, Math.Clamp(target, 0f, 1f), callback), false);
        }
        else
        {
            SetVolume(target);
            callback?.Invoke();
        }
    }

    public IEnumerator SmoothChangeVolume(float duration, float target, Action? callback)
    {
        // The speed is fixed at the start: from 0.8 to 0.2 in 3 seconds is 0.2 per second, so a
        // frame of 0.1 seconds moves the volume by 0.02.
        float speed = MathF.Abs(volume_self - target) / duration;
        while (true)
        {
            if (volume_self == target || speed <= 0)
            {
                // Both fields are cleared before the callback, so a callback that stops the
                // channel or starts another fade does not find this finished one.
                smooth_volume_change_action = null;
                stopAfterFade = false;
                callback?.Invoke();
                yield break;
            }
            bool real = src && src!.ignoreListenerPause;
            // A source that ignores the listener pause fades in unscaled time, so its fade does
            // not depend on the time scale.
            float dt = real ? Time.unscaledDeltaTime : Time.deltaTime;
            float step = speed * dt;
            // Toward the target, never past it, so the fade always arrives.
            float next = volume_self < target ? MathF.Min(target, volume_self + step) : MathF.Max(target, volume_self - step);
            SetVolume(next);
            yield return null;
        }
    }

    /// <summary>
    /// Fades to silence and then stops. The channel stays taken until the fade ends.
    /// </summary>
    public void Stop(float fade_duration)
    {
        if (!playing) return;
        // Written as a negated comparison so that NaN lands here too and stops the sound at once.
        if (!src || !(fade_duration > 0) || !float.IsFinite(fade_duration))
        {
            if (src && fade_duration <= 0) SetVolume(0);
            Stop();
            return;
        }
        // An unlooped sound may end before its fade would: a fade of 5 seconds with 2 seconds left
        // is cut to 2.
        if (!src!.loop) fade_duration = MathF.Min(fade_duration, GetTimeLeft());
        if (!(fade_duration > 0))
        {
            Stop();
            return;
        }
        SetSmoothVolume(fade_duration, 0, Stop);
        // Set after the call, since SetSmoothVolume reads the flag to learn whether the fade being
        // replaced was a stopping one.
        stopAfterFade = smooth_volume_change_action != null;
    }

    public void Stop()
    {
        if (!playing) return;
        CoroutineHandler.Stop(smooth_volume_change_action);
        smooth_volume_change_action = null;
        stopAfterFade = false;
        if (sequence_playing != null)
        {
            CoroutineHandler.Stop(sequence_playing.routine);
            sequence_playing = null;
        }
        // A channel whose source sits on another object cannot be reused by the pool, so it leaves
        // the group's list when it stops.
        if (!IsAttachedTo(container.src_parent)) container.UnbindStream(this);
        KillSoundStopMonitor();
        // Cleared before the listeners run, so a listener that calls Stop again returns at once
        // and one that asks the group for a channel may be given this one.
        playing = false;
        if (src)
        {
            LogClip("Stopped", false);
            src!.Stop();
            src.clip = null;
        }
        else AudioControllerBase.LogMessage("Stop is called on null AudioSource", false);
        // Dropped without being run; CompleteStream takes its own copy before it calls Stop.
        OnComplete = null;
        OnStop?.InvokeAndClear();
    }

    public string GetClipName() => src && src!.clip != null ? src.clip.name : "";

    public void CompleteStream()
    {
        if (!playing) return;
        // Copied first because Stop clears the field. The action runs after the stop listeners,
        // when the channel is already free, so it may start a new sound on it.
        var action = OnComplete;
        LogClip("Completed", false);
        Stop();
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Audio On Complete");
        }
    }

    public void LogClip(string msg, bool error)
    {
        if (!error && !NimboSettings.settings.audio_controller_debug) return;
        string text = "Audio: " + (src ? src!.sceneObject.name : "source is missing") + " [" + GetClipName() + "] " + msg;
        if (error) Log.Error(text);
        else Log.Info(text);
    }
}

/// <summary>Steps a channel through clips with pauses before each, a given number of passes.</summary>
public sealed class AudioSequenceStream : IEnumerator
{
    public readonly AudioStream stream;
    public readonly AudioClip?[] clips;
    public readonly float[]? intervals;
    public readonly float length;
    /// <summary>
    /// Passes left, counting the current one: 3 plays the list three times, going 3, 2, 1. Both 0
    /// and 1 end after this pass, and a negative count keeps going.
    /// </summary>
    public int repeats;
    public int index;
    /// <summary>
    /// True while the pause before the clip at index is still due.
    /// </summary>
    public bool delayNow = true;
    internal Coroutine? routine;
    private object? current;
    private readonly WaitForEndAudio endWait;

    public AudioSequenceStream(AudioStream stream, AudioClip?[] clips, float[]? intervals, float length, int repeats)
    {
        this.stream = stream;
        this.clips = clips;
        this.intervals = intervals;
        this.length = length;
        this.repeats = repeats;
        endWait = new WaitForEndAudio(stream);
    }

    public object? Current => current;

    /// <summary>
    /// Each call moves on to the next thing worth waiting for, a pause or a started clip, and
    /// passes over null clips and pauses that are not positive and finite.
    /// </summary>
    public bool MoveNext()
    {
        while (true)
        {
            current = null;
            // The pause at an index comes before the clip at that index. With two clips and three
            // intervals, the third is a pause after the last clip, before the pass is counted.
            if (delayNow && intervals != null && index < intervals.Length)
            {
                delayNow = false;
                float pause = intervals[index];
                if (pause > 0 && float.IsFinite(pause))
                {
                    bool real = stream.src && stream.src!.ignoreListenerPause;
                    current = real ? new WaitForSecondsRealtime(pause) : new WaitForSeconds(pause);
                    return true;
                }
                continue;
            }
            if (index < clips.Length)
            {
                var clip = clips[index];
                delayNow = true;
                index++;
                if (clip != null && stream.src)
                {
                    var s = stream.src!;
                    s.clip = clip;
                    // Starts the clip from its beginning; the end wait also reads this position.
                    s.timeSamples = 0;
                    s.Play();
                    current = endWait;
                    return true;
                }
                continue;
            }
            if (repeats is 0 or 1)
            {
                stream.CompleteStream();
                return false;
            }
            repeats--;
            index = 0;
            delayNow = true;
        }
    }

    public void Reset()
    {
        delayNow = true;
        index = 0;
    }
}

/// <summary>Waits until a channel's source has finished; a source held by a pause keeps the wait open.</summary>
public sealed class WaitForEndAudio : CustomYieldInstruction
{
    public readonly AudioStream stream;

    public WaitForEndAudio(AudioStream stream) => this.stream = stream;

    public override bool keepWaiting
    {
        get
        {
            try
            {
                var s = stream.src;
                if (!s) return false;
                // Refreshed at each check, so a time scale that changes during play reaches the
                // source.
                if (stream.container.HandleTimeScale && !s!.ignoreListenerPause) s.pitch = stream.pitch_self * Time.timeScale;
                // A paused source is not playing but keeps its position, so a position other than
                // 0 means the sound is not over.
                return s!.isPlaying || s.timeSamples != 0;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }
}
