/*
 * Wraps a channel so that a caller can adjust, await or stop the sound it started without holding
 * on to a channel that is later reused. The constructor subscribes Dispose to the channel's stop
 * event, and Dispose drops the reference, after which the handle counts as empty. Setters check
 * for that first and return the handle itself, so calls can be chained.
 */
using System.Collections;

namespace Nimbo.Audio;

/// <summary>
/// A caller's handle on one play of a channel. It empties itself when the channel stops; on an empty handle the
/// setters do nothing and listeners run on the next frame. Used as a wait, it holds while the sound plays.
/// </summary>
public sealed class PlayingSound : IEnumerator
{
    /// <summary>
    /// Shared by callers that got no sound; its warnings are off, so using it logs nothing.
    /// </summary>
    public static readonly PlayingSound Empty = new(null);

    private AudioStream? stream;
    private readonly bool allowWarnings;
    /// <summary>
    /// Kept in a field so that the same delegate is added and later removed.
    /// </summary>
    private readonly Action? dispose;

    public PlayingSound(AudioStream? stream)
    {
        // A channel that is idle or has lost its source gives an empty handle, and its methods
        // then behave as on Empty.
        if (stream is not null && stream && stream.playing)
        {
            this.stream = stream;
            allowWarnings = true;
            dispose = Dispose;
            stream.OnStop += dispose;
        }
    }

    internal AudioStream? Stream => stream;

    private bool Check()
    {
        if (stream is not null) return true;
        if (allowWarnings) AudioControllerBase.LogMessage("Can not access the stream because it is already completed!", false);
        return false;
    }

    public bool IsPlaying() => stream is not null && stream.playing;

    public bool IsSequence() => stream is not null && stream.IsSequence();

    /// <summary>
    /// An empty handle answers 0.1, the same as an idle channel.
    /// </summary>
    public float TimeLeft() => stream is null ? 0.1f : stream.GetTimeLeft();

    /// <summary>
    /// For a sequence, the passes left including the current one; for a single clip, -1 when
    /// looping and 0 otherwise.
    /// </summary>
    public int Loops()
    {
        if (stream is null) return 0;
        if (stream.sequence_playing != null) return stream.sequence_playing.repeats;
        return stream.src && stream.src!.loop ? -1 : 0;
    }

    public PlayingSound Volume(float volume)
    {
        // A negative volume stands for full volume.
        if (Check()) stream!.SetVolume(volume < 0 ? 1f : volume);
        return this;
    }

    public PlayingSound Loop(bool loop)
    {
        // Switching the loop off does not cut the sound: the current run or pass still plays to
        // its end.
        if (Check()) stream!.SetLoops(loop ? -1 : 0);
        return this;
    }

    public PlayingSound Loops(int repetitions)
    {
        if (Check()) stream!.SetLoops(repetitions);
        return this;
    }

    public PlayingSound Pitch(float pitch)
    {
        if (Check()) stream!.SetPitch(pitch);
        return this;
    }

    public PlayingSound MixerGroup(object? mixer_group)
    {
        if (Check()) stream!.SetOutputMixerGroup(mixer_group);
        return this;
    }

    public PlayingSound OnComplete(Action? action)
    {
        if (action == null) return this;
        if (stream is null)
        {
            if (allowWarnings) AudioControllerBase.LogMessage("Can not access the stream because it is already completed!", false);
            // The sound is already over, so the action is queued instead of being lost.
            NextFrameCall.Add(action);
            return this;
        }
        if (Utils.isEditor && Loops() < 0) AudioControllerBase.LogMessage(AudioStream.wrongOnCompleteSubscribe, true);
        // Added to an action given at the start, not put in its place.
        stream.OnComplete += action;
        return this;
    }

    public PlayingSound OnStop(Action? action)
    {
        if (action == null) return this;
        if (stream is null)
        {
            if (allowWarnings) AudioControllerBase.LogMessage("Can not access the stream because it is already completed!", false);
            NextFrameCall.Add(action);
            return this;
        }
        stream.OnStop += action;
        return this;
    }

    public PlayingSound Stop()
    {
        if (Check()) stream!.Stop();
        return this;
    }

    /// <summary>
    /// Only lets go of the channel; the sound plays on. It also runs when the channel stops, and a
    /// second call does nothing.
    /// </summary>
    public void Dispose()
    {
        var s = stream;
        if (s is null) return;
        s.OnStop -= dispose;
        stream = null;
    }

    public static implicit operator float(PlayingSound? p) => p?.TimeLeft() ?? 0.1f;

    public override bool Equals(object? obj) => obj is PlayingSound o && ReferenceEquals(stream, o.stream);

    /// <summary>
    /// Turns to 0 when the handle empties, so a handle used as a dictionary key can no longer be
    /// relied on to be found after its sound stops.
    /// </summary>
    public override int GetHashCode() => stream is null ? 0 : stream.GetHashCode();

    /// <summary>
    /// Compares channels, not handles. All empty handles are equal to each other and to null, so "p
    /// == null" becomes true once the sound has stopped.
    /// </summary>
    public static bool operator ==(PlayingSound? a, PlayingSound? b) => ReferenceEquals(a?.stream, b?.stream);

    public static bool operator !=(PlayingSound? a, PlayingSound? b) => !(a == b);

    // As a wait: hold while the sound plays; a refused sound holds until sounds may start again.
    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => stream is not null || !AudioControllerBase.IsValidPlay();

    void IEnumerator.Reset() { }
}
