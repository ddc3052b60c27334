namespace Engine.Audio;

/// <summary>
/// Glue between the game thread and the mixer. The host calls <see cref="Initialize"/> once, <see cref="FrameUpdate"/>
/// once per frame on the main thread and <see cref="Shutdown"/> at exit. Sources read positions and play state from
/// the snapshot taken in FrameUpdate, so everything the game sees stays fixed for the rest of the frame.
/// </summary>
public static class AudioEngine
{
    private static AudioMixer? mixer;
    private static IAudioOutput? output;
    private static IMicrophoneBackend? mic;
    private static OutputLimiter? limiter;
    private static VolumeLimit volumeLimit;
    /// <summary>Hands the mixer's output to the device untouched: for tests of the mixer's own sample-exact output.</summary>
    internal static bool BypassLimiter;

    // Game-thread side of the voice table.
    private static int[] voiceSeq = [];
    private static VoiceReport[] snapshot = [];
    private static readonly Stack<int> freeVoices = new();
    private static int nextVoice;
    private static readonly Queue<MixCommand> pending = new();
    private static readonly List<AudioSource> sources = new();
    private static bool outputFailing;

    // The output and microphone go too: the next runtime's host opens its own.
    static AudioEngine() => StaticReset.Register(nameof(AudioEngine), static () =>
    {
        Shutdown();
        Microphone.Reset();
        for (int i = sources.Count - 1; i >= 0; i--) sources[i].Detach();
        sources.Clear();
        freeVoices.Clear();
        nextVoice = 0;
        outputFailing = false;
        volumeLimit = VolumeLimit.Normal;
    });

    public static bool IsInitialized => mixer != null;
    public static int SampleRate => mixer?.SampleRate ?? 0;
    public static IAudioOutput? Output => output;
    internal static IMicrophoneBackend? Mic => mic;
    internal static AudioMixer? Mixer => mixer;

    /// <summary>The ceiling on everything the game plays; takes effect within a few milliseconds.</summary>
    public static VolumeLimit VolumeLimit
    {
        get => volumeLimit;
        set
        {
            volumeLimit = value;
            if (limiter != null) limiter.Limit = value;
        }
    }

    public static void Initialize(IAudioOutput output, IMicrophoneBackend? mic)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (IsInitialized) Shutdown();
        AudioClipLoader.Register();
        var m = new AudioMixer(output.SampleRate);
        voiceSeq = new int[m.VoiceCapacity];
        snapshot = new VoiceReport[m.VoiceCapacity];
        freeVoices.Clear();
        nextVoice = 0;
        pending.Clear();
        outputFailing = false;
        mixer = m;
        AudioEngine.output = output;
        AudioEngine.mic = mic;
        SendListener();
        limiter = BypassLimiter ? null : new OutputLimiter(m, output.SampleRate) { Limit = volumeLimit };
        output.Start(limiter ?? (IAudioRenderSource)m);
    }

    public static void FrameUpdate(double unscaledDelta)
    {
        var m = mixer;
        if (m == null) return;
        Flush();
        Guard.Run(static (m, dt) => m?.Step(dt), mic, unscaledDelta);
        try
        {
            output!.Step(unscaledDelta);
            outputFailing = false;
        }
        catch (Exception e)
        {
            // A full disk under --audio-out, say: the game goes on, and the log gets one line per failure spell.
            if (!outputFailing) Log.Exception(e);
            outputFailing = true;
        }
        m.ReadReports(snapshot);
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (i >= sources.Count) continue;
            sources[i].ApplySnapshot(snapshot, voiceSeq);
        }
    }

    public static void Shutdown()
    {
        if (mixer == null) return;
        for (int i = sources.Count - 1; i >= 0; i--) sources[i].Detach();
        sources.Clear();
        Guard.Run(static o => o?.Dispose(), output);
        Microphone.End(null);
        Guard.Run(static m => m?.Dispose(), mic);
        Microphone.Reset();
        mixer = null;
        limiter = null;
        output = null;
        mic = null;
        pending.Clear();
    }

    // ---- used by sources -------------------------------------------------------------------------------------

    internal static int AllocVoice()
    {
        if (freeVoices.Count > 0) return freeVoices.Pop();
        int id = nextVoice++;
        if (id >= voiceSeq.Length) Grow();
        return id;
    }

    internal static void FreeVoice(int id)
    {
        if (mixer != null && id >= 0) freeVoices.Push(id);
    }

    internal static int NextSeq(int voice) => ++voiceSeq[voice];

    internal static void Post(in MixCommand c)
    {
        var m = mixer;
        if (m == null) return;
        if (pending.Count == 0 && m.TryPost(c)) return;
        pending.Enqueue(c);
    }

    internal static void Register(AudioSource s)
    {
        s.registryIndex = sources.Count;
        sources.Add(s);
    }

    internal static void Unregister(AudioSource s)
    {
        int i = s.registryIndex;
        if (i < 0 || i >= sources.Count || sources[i] != (object)s) return;
        int last = sources.Count - 1;
        sources[i] = sources[last];
        sources[i].registryIndex = i;
        sources.RemoveAt(last);
        s.registryIndex = -1;
    }

    internal static void SendListener()
    {
        Post(new MixCommand { Kind = MixCommandKind.Listener, Volume = AudioListener.volume, Paused = AudioListener.pause });
    }

    private static void Flush()
    {
        var m = mixer!;
        while (pending.Count > 0 && m.TryPost(pending.Peek())) pending.Dequeue();
    }

    private static void Grow()
    {
        int cap = voiceSeq.Length * 2;
        Array.Resize(ref voiceSeq, cap);
        Array.Resize(ref snapshot, cap);
        Post(new MixCommand { Kind = MixCommandKind.Grow, NewVoices = new MixVoice[cap], NewReports = new VoiceReport[cap] });
    }
}
