/*
 * Collects the options of one sound and starts it. Before the start, chained calls write to
 * fields; while the sound plays, they go to the PlayingSound or are refused with an error line.
 * Start checks for clips, the play gate and the group, then either reuses a playing duplicate or
 * plays on a channel. Once the sound has ended the request accepts options again and can be
 * started anew.
 */
using Engine;

namespace Nimbo.Audio;

/// <summary>
/// A sound request: clips (or names resolved to clips) and options set in a chain, then started on a channel of a
/// group. After the start it forwards volume, loop, pitch, mixer and completion changes to the playing sound and
/// refuses the options that shape a start.
/// </summary>
public sealed class AudioHandler
{
    public AudioClip?[]? audio_clips;
    [AudioGroupIndex] public int stream_group_id;
    public float volume = 1f;
    public bool loop;
    /// <summary>
    /// Loop writes -1 for endless and 0 for none, and Start passes the value to an already playing
    /// sequence.
    /// </summary>
    public int repeats;
    public float pitch = 1f;
    public float[]? intervals;
    public bool duplicates_allowed = true;
    public bool ignore_pause;
    public object? mixer_group;
    public Action? complete_action;
    public PlayingSound? playingSound;
    public string? start_call_stack;

    public AudioHandler(AudioClip?[]? clips)
    {
        audio_clips = clips;
        // A stack trace is costly, so it is taken only in the editor and only for requests that
        // have clips.
        if (Utils.isEditor && clips is { Length: > 0 }) start_call_stack = Environment.StackTrace;
    }

    /// <summary>Started and its sound has not ended.</summary>
    public bool isSoundStarted => playingSound is not null && playingSound.IsPlaying();

    /// <summary>
    /// Returns true when the caller must leave its option alone. It depends on the sound still
    /// playing, so an ended request can be changed again.
    /// </summary>
    private bool Refuse(string option)
    {
        if (!isSoundStarted) return false;
        AudioControllerBase.LogMessage("Can't be changed " + option + " after start", true);
        return true;
    }

    public AudioHandler Group(int index)
    {
        if (!Refuse("Group")) stream_group_id = index;
        return this;
    }

    public AudioHandler Volume(float volume)
    {
        if (volume < 0) volume = 1f;
        if (isSoundStarted) playingSound!.Volume(volume);
        else this.volume = volume;
        return this;
    }

    public AudioHandler Loop(bool loop)
    {
        if (isSoundStarted) playingSound!.Loop(loop);
        else
        {
            this.loop = loop;
            // Kept in step with loop, because a sequence takes a repeat count and a single sound a
            // flag.
            repeats = loop ? -1 : 0;
        }
        return this;
    }

    public AudioHandler Pitch(float pitch)
    {
        if (isSoundStarted) playingSound!.Pitch(pitch);
        else this.pitch = pitch;
        return this;
    }

    public AudioHandler OnComplete(Action? action)
    {
        // Before the start, actions add up and all of them run; a null adds nothing.
        if (isSoundStarted) playingSound!.OnComplete(action);
        else complete_action += action;
        return this;
    }

    public AudioHandler IgnorePause(bool ignore)
    {
        if (!Refuse("Ignore Pause")) ignore_pause = ignore;
        return this;
    }

    /// <summary>Pauses before each clip (an entry past the last clip is a pause after it). The caller's array is
    /// copied, never changed.</summary>
    public AudioHandler Intervals(float[]? intervals)
    {
        // The copy matters because AddIntervals later adds to this array in place.
        if (!Refuse("Intervals")) this.intervals = intervals == null ? null : (float[])intervals.Clone();
        return this;
    }

    /// <summary>Adds pauses element by element to the ones set, or sets them. The caller's array is never changed.</summary>
    public AudioHandler AddIntervals(float[]? intervals)
    {
        // Tested before Refuse, so adding nothing to a playing sound logs no error.
        if (intervals == null || intervals.Length == 0) return this;
        if (Refuse("Intervals")) return this;
        if (this.intervals is { Length: > 0 } own)
        {
            // Only positions present in both arrays are added: {1, 2} plus {0.5, 0.5, 0.5} gives
            // {1.5, 2.5}.
            int n = Math.Min(own.Length, intervals.Length);
            for (int i = 0; i < n; i++) own[i] += intervals[i];
        }
        else this.intervals = (float[])intervals.Clone();
        return this;
    }

    public AudioHandler AllowDuplicate(bool allow)
    {
        if (!Refuse("AllowDuplicate")) duplicates_allowed = allow;
        return this;
    }

    public AudioHandler MixerGroup(object? mixer_group)
    {
        if (isSoundStarted) playingSound!.MixerGroup(mixer_group);
        else this.mixer_group = mixer_group;
        return this;
    }

    /// <summary>
    /// Reads the request's own option; a Loop call made while the sound plays goes to the sound and
    /// leaves this value as it was.
    /// </summary>
    public bool Loop() => loop;

    public void DisableWarning() => start_call_stack = null;

    /// <summary>
    /// Returns the current sound while it plays, otherwise starts the request, again if its sound
    /// has ended.
    /// </summary>
    public PlayingSound Playing() => isSoundStarted ? playingSound! : Start();

    public PlayingSound Wait() => Playing();

    public PlayingSound Start() => Start(null);

    public PlayingSound Start(AudioSource? source)
    {
        start_call_stack = null;
        if (audio_clips == null || audio_clips.Length == 0)
        {
            // Code waiting for the end still gets its call, one frame later. Clearing the action
            // keeps a second Start from queueing it again.
            if (complete_action != null) NextFrameCall.Add(complete_action);
            complete_action = null;
            return PlayingSound.Empty;
        }
        if (!AudioControllerBase.IsValidPlay()) return PlayingSound.Empty;
        var group = AudioControllerBase.FindGroup(stream_group_id);
        if (group == null) return PlayingSound.Empty;

        var first = audio_clips[0];
        // Only the first clip's name is compared, so two sequences that begin with the same clip
        // count as duplicates.
        if (!duplicates_allowed && first != null)
        {
            var existing = group.GetPlaying(first.name);
            if (existing.IsPlaying())
            {
                // The action moves to the sound already playing and is cleared here, so it is not
                // attached twice.
                existing.OnComplete(complete_action);
                complete_action = null;
                existing.Volume(volume).Pitch(pitch).MixerGroup(mixer_group);
                if (existing.IsSequence()) existing.Loops(repeats);
                else existing.Loop(loop);
                playingSound = existing;
                return existing;
            }
        }

        group.OnPrepareNewSound();
        var channel = source ? new AudioStream(source!, group) : group.GetEmpty();
        // A looping single clip has repeats of -1 and still counts as single; a second clip or any
        // interval makes a sequence.
        bool single = !(audio_clips.Length > 1 || repeats > 1 || intervals is { Length: > 0 });
        playingSound = channel.Play(this, single);
        // Cleared only after Play has received this request, so the action is there for it to read
        // but is not handed over again by a later Start.
        complete_action = null;
        return playingSound;
    }

    /// <summary>The estimated length in seconds (what a sequence reports as its time left).</summary>
    public float CalculateFullLength()
    {
        float total = 0.1f, pending = 0f;
        var clips = audio_clips ?? Array.Empty<AudioClip?>();
        // Pitch 2 halves a clip's time, and -1 counts like 1. The floor of 0.001 prevents a
        // division by zero.
        float rate = MathF.Max(MathF.Abs(pitch), 0.001f);
        for (int i = 0; i < clips.Length; i++)
        {
            if (intervals != null && i < intervals.Length) pending += intervals[i];
            // The pause before a missing clip is carried to the next one. Clips of 2 and 3 seconds
            // at pitch 1 with intervals {0, 0.5} give 0.1 + 2 + 0.5 + 3 = 5.6, plus two frame
            // times.
            if (clips[i] == null) continue;
            total += pending + clips[i]!.length / rate + Time.deltaTime;
            pending = 0;
        }
        return total + pending;
    }
}
