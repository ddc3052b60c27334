using System.Globalization;
using Engine;
using Engine.Typography;
using Engine.UI;

public delegate void VoiceRepeaterEvent();
public delegate void TalkEvent(float volumen);

/// <summary>Whether the repeater can hear the child, and if not, why.</summary>
public enum MicrophoneAvailability
{
    /// <summary>Not started, or stopped on purpose (a hang-up).</summary>
    Off,
    Listening,
    NoPermission,
    NoDevice,
    /// <summary>A device is there but would not open.</summary>
    Unavailable,
    /// <summary>Capture stopped under the call (the device went away).</summary>
    Lost,
}

/// <summary>
/// Records the microphone into a one-second ring buffer, detects the start of talking by loudness, records the
/// utterance until the child falls silent (or talks too long), then plays it back through the audio source on the
/// same object. The voice (pitch) is that audio source's business; the samples are played unchanged.
/// </summary>
public class VoiceRepeater : Behaviour
{
    public C_Main? mc_Main;
    public AudioSource? audioSource;
    public AudioClip? clip;
    public float[]? samplesToTest;
    public bool record;
    public bool playing;
    public int loopWithoutRecord;
    public int maxLoopWithoutRecord = 30;
    public List<float> data = new();
    public float mute = 0.008f;
    public float timeToListenAgain = 1;
    /// <summary>Seconds of deafness after a short sound of the call (a ring, a receiver): long enough for its echo
    /// in a room to die away, short enough not to miss the child's hello.</summary>
    public float callSoundTail = 0.15f;
    public float initialTimeToListen = 2;
    public int posSamplesToPlay;
    public float timeToStartRecord;
    public bool readyToRecord = true;
    public int posLastSample;
    public bool start;
    public int lastSampleLips;
    public float nextAnimation;
    public float timeBetweenEvents = 0.02f;
    public float maxTimeTalking = 5;
    public float endTimeToTalking;
    public string? microphone;
    public string txtMessages = "";

    /// <summary>The microphone's name, or while listening the frames since talking started (formatted when read,
    /// not every frame).</summary>
    public string txtMicName
    {
        get
        {
            if (micNameTime is int t && t != micNameFormatted)
            {
                micNameText = t.ToString(CultureInfo.InvariantCulture);
                micNameFormatted = t;
            }
            return micNameText;
        }
        set
        {
            micNameText = value;
            micNameTime = null;
            micNameFormatted = null;
        }
    }

    private string micNameText = "";
    private int? micNameTime, micNameFormatted;
    public Color colorMessages;
    public Color colorWhite = Color.FromBytes(255, 255, 255, 255);
    public Color colorRed = Color.FromBytes(255, 0, 0, 255);
    public bool isRunTimer;
    public int _time;
    /// <summary>When above 0, each recording is levelled so its loudest sample sits here (at most
    /// <see cref="maxGain"/> times louder): quiet children are heard clearly and loud ones never clip.</summary>
    public float normalizePeak;
    public float maxGain = 4;

    private VoiceRepeaterEvent? startListenEventField;
    private VoiceRepeaterEvent? startTalkingEventField;
    private VoiceRepeaterEvent? endTalkingEventField;
    private TalkEvent? talkingEventField;
    private TalkEvent? talkingLevelMuteEventField;
    private VoiceRepeaterEvent? availabilityChangedField;

    // A failed start is not retried until the devices or the permission change, so a missing microphone costs
    // one log line, not one a frame.
    private string? failedSignature;
    private float nextSignatureCheck = float.NegativeInfinity;
    private bool heldByPause;
    private AudioClip? playbackClip;
    // Replies take turns between two clips: the one written next is never the one the mixer may still be playing.
    private readonly AudioClip?[] replyClips = new AudioClip?[2];
    private int nextReplyClip;

    // Room for the longest phrase: the talking limit, the quiet frames that end it and slack for slow frames. A
    // longer one (very slow frames) grows the buffers once.
    private const float PhraseSlackSeconds = 2;

    private const string DataLine = "data =System.Collections.Generic.List`1[System.Single]";

    public event VoiceRepeaterEvent startListenEvent
    {
        add => Swap(ref startListenEventField, value, true);
        remove => Swap(ref startListenEventField, value, false);
    }

    public event VoiceRepeaterEvent startTalkingEvent
    {
        add => Swap(ref startTalkingEventField, value, true);
        remove => Swap(ref startTalkingEventField, value, false);
    }

    public event VoiceRepeaterEvent endTalkingEvent
    {
        add => Swap(ref endTalkingEventField, value, true);
        remove => Swap(ref endTalkingEventField, value, false);
    }

    public event TalkEvent talkingEvent
    {
        add => Swap(ref talkingEventField, value, true);
        remove => Swap(ref talkingEventField, value, false);
    }

    public event TalkEvent talkingLevelMuteEvent
    {
        add => Swap(ref talkingLevelMuteEventField, value, true);
        remove => Swap(ref talkingLevelMuteEventField, value, false);
    }

    public bool IsDebug { get; set; }

    /// <summary>The one microphone state the call shows: it changes whenever a start works or fails and when
    /// capture stops under a running call; <see cref="AvailabilityChanged"/> follows each change.</summary>
    public MicrophoneAvailability Availability { get; private set; }

    /// <summary>Why the microphone cannot be heard, in the engine's words, for a grown-up; empty while listening.</summary>
    public string AvailabilityReason { get; private set; } = "";

    /// <summary>True while the child cannot be heard for a reason other than the call being hung up.</summary>
    public bool MicrophoneMissing => Availability is not (MicrophoneAvailability.Off or MicrophoneAvailability.Listening);

    public event VoiceRepeaterEvent AvailabilityChanged
    {
        add => Swap(ref availabilityChangedField, value, true);
        remove => Swap(ref availabilityChangedField, value, false);
    }

    private void SetAvailability(MicrophoneAvailability state, string reason)
    {
        if (state == Availability && reason == AvailabilityReason) return;
        Availability = state;
        AvailabilityReason = reason;
        availabilityChangedField?.Invoke();
    }

    /// <summary>The clip of the last playback. Two clips take turns, so it holds this reply until the one after next.</summary>
    public AudioClip? PlaybackClip => playbackClip;

    public void RegisterStartListen(VoiceRepeaterEvent callback) => startListenEvent += callback;
    public void RegisterStartTalking(VoiceRepeaterEvent callback) => startTalkingEvent += callback;
    public void RegisterEndTalking(VoiceRepeaterEvent callback) => endTalkingEvent += callback;
    public void RegisterTalking(TalkEvent callback) => talkingEvent += callback;
    public void RegisterTalkingLevelMute(TalkEvent callback) => talkingLevelMuteEvent += callback;
    public void UnRegisterStartListen(VoiceRepeaterEvent callback) => startListenEvent -= callback;
    public void UnRegisterStartTalking(VoiceRepeaterEvent callback) => startTalkingEvent -= callback;
    public void UnRegisterEndTalking(VoiceRepeaterEvent callback) => endTalkingEvent -= callback;
    public void UnRegisterTalking(TalkEvent callback) => talkingEvent -= callback;
    public void UnRegisterTalkingLevelMute(TalkEvent callback) => talkingLevelMuteEvent -= callback;

    private static void Swap<T>(ref T? field, T? value, bool add) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (T?)(add ? Delegate.Combine(seen, value) : Delegate.Remove(seen, value));
            var found = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    protected override void Start()
    {
        Log.Info("mute = " + mute.ToString(CultureInfo.CurrentCulture));
        Log.Info("maxTimeTalking = " + maxTimeTalking.ToString(CultureInfo.CurrentCulture));
        audioSource = GetComponent<AudioSource>();
        nextAnimation = 0;
    }

    public void StartTalking(string? microphone, int frequency)
    {
        if (string.IsNullOrEmpty(microphone)) microphone = null;
        if (failedSignature != null)
        {
            // Re-reading the device list is not free; once a second is plenty for a plugged-in microphone.
            if (Time.unscaledTime < nextSignatureCheck) return;
            nextSignatureCheck = Time.unscaledTime + 1;
            if (DeviceSignature() == failedSignature) return;
        }
        Engine.Microphone.GetDeviceCaps(microphone, out int min, out int max);
        if (frequency < min || frequency > max) frequency = 44100;
        Begin(microphone, frequency);
    }

    public void StartTalkingNewOld(int frequency)
    {
        var list = Engine.Microphone.devices;
        if (list.Length == 0)
        {
            txtMicName = "МИКРОФОН НЕ ОПРЕДЕЛЕН !";
            colorMessages = colorRed;
            return;
        }
        microphone = list[0];
        txtMicName = microphone;
        colorMessages = colorWhite;
        Engine.Microphone.GetDeviceCaps(microphone, out int min, out int max);
        if (frequency < min || frequency > max) frequency = 44100;
        Begin(microphone, frequency);
    }

    private void Begin(string? device, int frequency)
    {
        if (start) Engine.Microphone.End(microphone);
        microphone = device;
        clip = Engine.Microphone.Start(device, true, 1, frequency);
        if (clip == null)
        {
            // The engine has said why; the call goes on without listening until a microphone turns up.
            samplesToTest = null;
            start = false;
            WaitForMicrophone(FailureKind(), Engine.Microphone.LastFailure);
            return;
        }
        failedSignature = null;
        SetAvailability(MicrophoneAvailability.Listening, "");
        int ring = clip.samples * clip.channels;
        samplesToTest = ringCopy != null && ringCopy.Length == ring ? ringCopy : new float[ring];
        ringCopy = samplesToTest;
        data.Clear();
        int longest = (int)MathF.Ceiling((maxTimeTalking + PhraseSlackSeconds) * clip.frequency);
        if (data.Capacity < longest) data.Capacity = longest;
        for (int i = 0; i < replyClips.Length; i++) replyClips[i] = ReplyClip(replyClips[i], longest, clip.frequency);
        record = false;
        playing = false;
        readyToRecord = false;
        loopWithoutRecord = 0;
        posSamplesToPlay = 0;
        posLastSample = 0;
        endTimeToTalking = 0;
        heldByPause = false;
        start = true;
        timeToStartRecord = Time.time + initialTimeToListen;
    }

    // The copy of the microphone's ring, kept across starts of the same size.
    private float[]? ringCopy;

    private static AudioClip ReplyClip(AudioClip? have, int samples, int frequency) =>
        have != null && have.frequency == frequency && have.capacity >= samples ? have : AudioClip.Create("", samples, 1, frequency, false);

    private void WaitForMicrophone(MicrophoneAvailability state, string reason)
    {
        failedSignature = DeviceSignature();
        nextSignatureCheck = Time.unscaledTime + 1;
        SetAvailability(state, reason);
    }

    private static MicrophoneAvailability FailureKind() =>
        !Engine.Microphone.HasUserAuthorization() ? MicrophoneAvailability.NoPermission
        : Engine.Microphone.devices.Length == 0 ? MicrophoneAvailability.NoDevice
        : MicrophoneAvailability.Unavailable;

    private static string DeviceSignature() =>
        string.Join("\n", Engine.Microphone.devices) + "|" + Engine.Microphone.HasUserAuthorization();

    /// <summary>True once a start failed and no microphone has turned up since.</summary>
    public bool WaitingForMicrophone => failedSignature != null;

    public void StopTalking()
    {
        data.Clear();
        samplesToTest = null;
        Engine.Microphone.End(microphone);
        if (audioSource != null) audioSource.Stop();
        start = false;
        // A missing microphone stays missing; a working one is only switched off.
        if (Availability == MicrophoneAvailability.Listening) SetAvailability(MicrophoneAvailability.Off, "");
    }

    protected override void OnDestroy()
    {
        if (start) Engine.Microphone.End(microphone);
        start = false;
    }

    protected override void Update()
    {
        if (!start || clip == null || samplesToTest == null) return;
        float now = Time.time;

        // A paused game holds everything: no listening, no recording, no end of a (held) playback.
        if (Time.timeScale <= 0 || AudioListener.pause)
        {
            heldByPause = true;
            return;
        }
        if (!playing && !Engine.Microphone.IsRecording(microphone))
        {
            // The device went away (or someone else took the capture): drop what was being recorded and wait for
            // a microphone as after a failed start. A reply under way plays out first.
            record = false;
            data.Clear();
            samplesToTest = null;
            start = false;
            WaitForMicrophone(MicrophoneAvailability.Lost, Engine.Microphone.LastFailure.Length > 0 ? Engine.Microphone.LastFailure : "the microphone stopped");
            Log.Info("Microphone: lost (" + AvailabilityReason + ")");
            return;
        }
        posLastSample = Engine.Microphone.GetPosition(microphone);
        if (heldByPause)
        {
            // What the microphone heard during the pause is not the child talking to the animal: start afresh
            // from the newest sample, keeping any utterance recorded before the pause.
            heldByPause = false;
            posSamplesToPlay = posLastSample;
        }
        clip.GetData(samplesToTest, 0);

        if (!record && !playing && mc_Main != null && mc_Main.IsCallSoundPlaying())
        {
            // The animal must not repeat the call's own sounds: no new phrase starts while one plays, nor for a
            // short tail after it (a laugh is long and loud: the full pause). A phrase under way is kept.
            readyToRecord = false;
            float hold = mc_Main.IsLaughPlaying() ? timeToListenAgain : callSoundTail;
            timeToStartRecord = MathF.Max(timeToStartRecord, now + hold);
        }
        // Held: what arrives now is never scanned later, so the opening hears only what comes after it.
        if (!readyToRecord && !record) posSamplesToPlay = posLastSample;

        Listen(now);
        if (record) Record();

        bool sourcePlaying = audioSource != null && audioSource.isPlaying;
        if (sourcePlaying && nextAnimation <= now)
        {
            nextAnimation = now + timeBetweenEvents;
            ScanLoudness();
            Log.Info("повторение");
        }
        if (!sourcePlaying)
        {
            if (playing)
            {
                var ended = endTalkingEventField;
                if (ended != null)
                {
                    ended();
                    SetMessage("КОНЕЦ РАЗГОВОРА РАБОТАЕТ", colorWhite);
                    mc_Main?.StartListenOrLaugh();
                }
                else SetMessage("КОНЕЦ РАЗГОВОРА НЕ РАБОТАЕТ", colorRed);
                playing = false;
                timeToStartRecord = now + timeToListenAgain;
            }
            if (now > timeToStartRecord && !(mc_Main != null && mc_Main.IsCallSoundPlaying())) readyToRecord = true;
        }

        if (isRunTimer) _time += 1;
        colorMessages = colorWhite;
        micNameTime = _time;
    }

    private void Listen(float now)
    {
        if (!readyToRecord) return;
        int a = CheckTalk(now);
        if (record)
        {
            if (a < 0)
            {
                loopWithoutRecord += 1;
                if (loopWithoutRecord >= maxLoopWithoutRecord) EndUtterance(now);
            }
            else loopWithoutRecord = 0;
        }
        else if (a >= 0)
        {
            endTimeToTalking = now + maxTimeTalking;
            data.Clear();
            Log.Info(DataLine);
            var listen = startListenEventField;
            if (listen != null)
            {
                listen();
                _time = 0;
                SetMessage("ПРОСЛУШИВАНИЕ РАБОТАЕТ", colorWhite);
                isRunTimer = true;
            }
            else SetMessage("ПРОСЛУШИВАНИЕ НЕ РАБОТАЕТ", colorRed);
            record = true;
            posSamplesToPlay = a;
        }
    }

    private void EndUtterance(float now)
    {
        endTimeToTalking = 0;
        record = false;
        playing = true;
        readyToRecord = false;
        loopWithoutRecord = 0;
        var talk = startTalkingEventField;
        if (talk != null)
        {
            talk();
            SetMessage("НАЧАЛО РАЗГОВОРА РАБОТАЕТ", colorWhite);
        }
        else SetMessage("НАЧАЛО РАЗГОВОРА НЕ РАБОТАЕТ", colorRed);
        Record();
        int count = data.Count;
        if (count == 0 || clip == null)
        {
            playing = false;
            timeToStartRecord = now + timeToListenAgain;
            return;
        }
        // The capture rate, not a fixed one: a device that records at another rate still plays at the right speed.
        Level(data);
        var c = replyClips[nextReplyClip] = ReplyClip(replyClips[nextReplyClip], count, clip.frequency);
        nextReplyClip ^= 1;
        c.SetLength(count);
        c.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(data), 0);
        playbackClip = c;
        lastSampleLips = 0;
        nextAnimation = 0;
        if (audioSource != null)
        {
            audioSource.clip = c;
            audioSource.Play();
        }
    }

    private void Level(List<float> samples)
    {
        if (!(normalizePeak > 0)) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples);
        float peak = 0;
        foreach (float v in span)
            if (MathF.Abs(v) > peak) peak = MathF.Abs(v);
        if (!(peak > 0) || float.IsInfinity(peak)) return;
        float gain = MathF.Min(maxGain, normalizePeak / peak);
        for (int i = 0; i < span.Length; i++) span[i] = float.IsNaN(span[i]) ? 0 : span[i] * gain;
    }

    /// <summary>The buffer index where talking is detected this frame, or -1.</summary>
    public int CheckTalk(float now)
    {
        if (endTimeToTalking != 0 && now >= endTimeToTalking) return -1;
        var s = samplesToTest;
        if (s == null) return -1;
        if (posSamplesToPlay <= posLastSample) return Scan(s, posSamplesToPlay, posLastSample, 0, out _);
        // Wrapped: the stretch to the end, then the newest stretch from 0, one run across the seam.
        int a = Scan(s, posSamplesToPlay, s.Length, 0, out int run);
        if (a > 0) return a;
        return Scan(s, 0, posLastSample, run, out _);
    }

    /// <summary>Index of the 11th consecutive sample whose magnitude reaches <see cref="mute"/>, or -1. NaN is quiet.</summary>
    public int Scan(float[] s, int from, int to, int run, out int endRun)
    {
        float m = mute;
        to = Math.Min(to, s.Length);
        for (int i = Math.Max(from, 0); i < to; i++)
        {
            if (MathF.Abs(s[i]) >= m)
            {
                run += 1;
                if (run > 10)
                {
                    endRun = run;
                    return i;
                }
            }
            else run = 0;
        }
        endRun = run;
        return -1;
    }

    private void Record()
    {
        var s = samplesToTest!;
        if (posLastSample < posSamplesToPlay)
        {
            // From posSamplesToPlay itself: the sample before it was taken last frame.
            data.AddRange(s.AsSpan(posSamplesToPlay, s.Length - posSamplesToPlay));
            posSamplesToPlay = 0;
        }
        else
        {
            data.AddRange(s.AsSpan(posSamplesToPlay, posLastSample - posSamplesToPlay));
            posSamplesToPlay = posLastSample;
        }
    }

    private void ScanLoudness()
    {
        int p = audioSource!.timeSamples;
        int end = Math.Min(p, data.Count);
        float level = -1;
        for (int i = lastSampleLips; i < end; i++) level = MathF.Max(level, data[i]);
        if (level > mute)
        {
            talkingEventField?.Invoke(level);
        }
        else
        {
            var quiet = talkingLevelMuteEventField;
            if (quiet != null)
            {
                quiet(level);
                isRunTimer = false;
                SetMessage("МУТИРОВАНИЕ РАБОТАЕТ", colorWhite);
            }
            else SetMessage("МУТИРОВАНИЕ НЕ РАБОТАЕТ", colorRed);
        }
        lastSampleLips = p;
    }

    private void SetMessage(string text, Color color)
    {
        txtMessages = text;
        colorMessages = color;
    }

    private GUIStyle? messageStyle;
    private GUIStyle? nameStyle;

    public void WindMessage(string? text, Color color)
    {
        messageStyle ??= new GUIStyle { alignment = TextAnchor.UpperCenter };
        messageStyle.fontSize = 2 * Screen.height / 70;
        messageStyle.normal.textColor = color;
        GUI.Label(new Rect(Screen.width / 2 - 175, Screen.height / 20, 360, 50), text ?? "", messageStyle);
    }

    public void WindMicrophoneName(string? text, Color color)
    {
        nameStyle ??= new GUIStyle { alignment = TextAnchor.UpperCenter };
        nameStyle.normal.textColor = color;
        GUI.Label(new Rect(Screen.width / 2 - 175, Screen.height / 10, 350, 50), text ?? "", nameStyle);
    }
}
