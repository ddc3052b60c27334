using System.Numerics;
using Engine.Audio;

namespace Engine;

/// <summary>
/// Plays a clip through the mixer. State read here (isPlaying, time, timeSamples) comes from the snapshot taken
/// once per frame, so it does not change in the middle of a frame. Pitch resamples: 2 plays twice as fast, an octave
/// up; positions always count clip samples.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipRef;
    private float vol = 1f, pitchValue = 1f;
    private bool loopFlag, muteFlag, ignorePause;

    private int channel = -1;       // the source's own voice, also the id its one-shots are grouped under
    private bool playing;           // Play called and not yet stopped or ended
    private bool paused;            // paused by Pause(), not by the listener
    private int position;
    private readonly List<int> oneShots = new(4);
    internal int registryIndex = -1;
    internal bool destroyWhenDone;

    public AudioClip? clip
    {
        get => clipRef;
        set => clipRef = value;
    }

    public float volume
    {
        get => vol;
        set { float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); if (v != vol) { vol = v; SendParams(); } }
    }

    public float pitch
    {
        get => pitchValue;
        set { if (value != pitchValue) { pitchValue = value; SendParams(); } }
    }

    public bool loop
    {
        get => loopFlag;
        set { if (value != loopFlag) { loopFlag = value; SendParams(); } }
    }

    public bool mute
    {
        get => muteFlag;
        set { if (value != muteFlag) { muteFlag = value; SendParams(); } }
    }

    /// <summary>Keeps playing while the listener is paused (button clicks on a pause screen).</summary>
    public bool ignoreListenerPause
    {
        get => ignorePause;
        set { if (value != ignorePause) { ignorePause = value; SendParams(); } }
    }

    /// <summary>Play when enabled. Off unless set.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>Mixer routing; there is one mix, so any group set here plays through it.</summary>
    public object? outputAudioMixerGroup { get; set; }

    /// <summary>True from the frame of Play until Stop, Pause or the end of a non-looping clip. A listener pause
    /// holds the sound without ending it, so it stays true then.</summary>
    public bool isPlaying => !paused && (playing || oneShots.Count > 0);

    public int timeSamples
    {
        get => playing || paused ? position : 0;
        set
        {
            var c = clipRef;
            if (c == null) return;
            position = Math.Clamp(value, 0, c.samples - 1);
            if (channel < 0 || !playing) return;
            AudioEngine.Post(new MixCommand { Kind = MixCommandKind.Seek, Target = channel, Seq = AudioEngine.NextSeq(channel), Position = position });
        }
    }

    public float time
    {
        get => clipRef == null ? 0f : timeSamples / (float)clipRef.frequency;
        set { if (clipRef != null) timeSamples = (int)(value * clipRef.frequency); }
    }

    public void Play()
    {
        var c = clipRef;
        if (c == null || !AudioEngine.IsInitialized || destroyed) return;
        if (!isActiveAndEnabled && !destroyWhenDone)
        {
            Log.Warning("Can not play a disabled audio source");
            return;
        }
        EnsureChannel();
        // One-shots held by an earlier Pause would otherwise stay held, and keep the source "playing", for good.
        if (paused) AudioEngine.Post(new MixCommand { Kind = MixCommandKind.Pause, Target = channel, Paused = false });
        playing = true;
        paused = false;
        position = 0;
        AudioEngine.Post(new MixCommand
        {
            Kind = MixCommandKind.Play, Target = channel, Channel = channel, Seq = AudioEngine.NextSeq(channel), Clip = c,
            Volume = vol, Scale = 1f, Pitch = pitchValue, Loop = loopFlag, Mute = muteFlag, IgnorePause = ignorePause,
        });
    }

    /// <summary>Plays a clip over whatever this source plays, with this source's volume, pitch and pauses.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !AudioEngine.IsInitialized || destroyed) return;
        if (!isActiveAndEnabled)
        {
            // Also keeps a never-woken source out of the registry: it would get no OnDestroy to leave it.
            Log.Warning("Can not play a disabled audio source");
            return;
        }
        EnsureChannel();
        int id = AudioEngine.AllocVoice();
        oneShots.Add(id);
        AudioEngine.Post(new MixCommand
        {
            Kind = MixCommandKind.Play, Target = id, Channel = channel, Seq = AudioEngine.NextSeq(id), Clip = clip,
            Volume = vol, Scale = volumeScale, Pitch = pitchValue, Loop = false, Mute = muteFlag, IgnorePause = ignorePause, Paused = paused,
        });
    }

    public void Pause()
    {
        if (channel < 0 || paused || !(playing || oneShots.Count > 0)) return;
        paused = true;
        AudioEngine.Post(new MixCommand { Kind = MixCommandKind.Pause, Target = channel, Paused = true });
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        AudioEngine.Post(new MixCommand { Kind = MixCommandKind.Pause, Target = channel, Paused = false });
    }

    /// <summary>Stops this source and its one-shots and rewinds. Nothing reports an end.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        if (channel < 0) return;
        AudioEngine.Post(new MixCommand { Kind = MixCommandKind.Stop, Target = channel, Seq = AudioEngine.NextSeq(channel) });
        for (int i = 0; i < oneShots.Count; i++) AudioEngine.FreeVoice(oneShots[i]);
        oneShots.Clear();
    }

    /// <summary>Plays a clip once on a temporary object that removes itself when the sound ends. Flat: the
    /// position does not attenuate it.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var o = new SceneObject("One shot audio");
        o.transform.position = position;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.destroyWhenDone = true;
        s.Play();
        if (!s.isPlaying) Destroy(o);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clipRef != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        if (channel >= 0) AudioEngine.FreeVoice(channel);
        channel = -1;
        AudioEngine.Unregister(this);
    }

    private void EnsureChannel()
    {
        if (channel >= 0) return;
        channel = AudioEngine.AllocVoice();
        AudioEngine.Register(this);
    }

    private void SendParams()
    {
        if (channel < 0 || !AudioEngine.IsInitialized) return;
        AudioEngine.Post(new MixCommand
        {
            Kind = MixCommandKind.Params, Target = channel, Volume = vol, Pitch = pitchValue, Loop = loopFlag, Mute = muteFlag, IgnorePause = ignorePause,
        });
    }

    internal void ApplySnapshot(VoiceReport[] snap, int[] seqs)
    {
        if (playing && channel >= 0)
        {
            ref var r = ref snap[channel];
            if (r.Seq == seqs[channel])
            {
                if (r.Finished) { playing = false; paused = false; position = 0; }
                else position = r.Position;
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            int id = oneShots[i];
            ref var r = ref snap[id];
            if (r.Seq == seqs[id] && r.Finished)
            {
                AudioEngine.FreeVoice(id);
                oneShots.RemoveAt(i);
            }
        }
        if (destroyWhenDone && !playing && oneShots.Count == 0)
        {
            destroyWhenDone = false;
            Destroy(sceneObject);
        }
    }

    /// <summary>The engine shut down: forget voices that no longer exist.</summary>
    internal void Detach()
    {
        playing = false;
        paused = false;
        position = 0;
        channel = -1;
        oneShots.Clear();
        registryIndex = -1;
    }
}
