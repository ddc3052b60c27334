using Engine.Audio;

namespace Testing;

/// <summary>
/// The microphone a test speaks into, fed exactly frequency/60 samples per stepped frame. What it hears: queued
/// sound first (<see cref="Say(PcmData)"/>), then <see cref="Signal"/> of the sample's index since the last open
/// (silence unless set). It can have no device, a device list, capabilities, and refuse to open as a device
/// without permission does.
/// </summary>
public sealed class ScriptedMicrophone : IMicrophoneBackend
{
    private readonly Queue<float> queued = new();
    private MicrophoneWriter? writer;
    private int carry;
    private float[] chunk = new float[2048];

    /// <summary>The n-th sample since the last open, when nothing is queued.</summary>
    public Func<long, float> Signal = _ => 0;
    public string[] DeviceList = ["Scripted microphone"];
    public int MinFreq, MaxFreq;
    /// <summary>When set, opening fails with this reason (no device yet, no permission).</summary>
    public string? RefuseWith;

    public bool IsOpen => writer != null;
    /// <summary>The rate of the last open.</summary>
    public int OpenFrequency { get; private set; }
    public int Opens { get; private set; }
    /// <summary>Samples written into the recording since the last open, sound and silence.</summary>
    public long Delivered { get; private set; }
    public int Pending => queued.Count;

    public string[] Devices => DeviceList;

    public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq)
    {
        minFreq = MinFreq;
        maxFreq = MaxFreq;
    }

    public bool Open(string? device, int frequency, MicrophoneWriter writer, out string error)
    {
        if (RefuseWith != null)
        {
            error = RefuseWith;
            return false;
        }
        this.writer = writer;
        OpenFrequency = frequency;
        Opens++;
        Delivered = 0;
        carry = 0;
        error = "";
        return true;
    }

    public void Close() => writer = null;

    /// <summary>Queues mono samples, already at the recording's rate.</summary>
    public void Say(ReadOnlySpan<float> mono)
    {
        foreach (var s in mono) queued.Enqueue(s);
    }

    /// <summary>Queues a recording (a WAV file's sound), mixed to mono and resampled to the rate the microphone
    /// was opened at: call it once the game listens.</summary>
    public void Say(PcmData sound)
    {
        if (OpenFrequency <= 0) throw new InvalidOperationException("the microphone is not open yet: nothing to resample to");
        int frames = sound.Frames, ch = sound.Channels;
        float Mono(int i)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += sound.Samples[i * ch + c];
            return sum / ch;
        }
        long n = (long)frames * OpenFrequency / sound.SampleRate;
        for (long j = 0; j < n; j++)
        {
            double at = j * (double)sound.SampleRate / OpenFrequency;
            int i = (int)at;
            float t = (float)(at - i);
            float a = Mono(i), b = i + 1 < frames ? Mono(i + 1) : a;
            queued.Enqueue(a + (b - a) * t);
        }
    }

    public void Silence(float seconds, int rate)
    {
        for (int i = 0, n = (int)(seconds * rate); i < n; i++) queued.Enqueue(0f);
    }

    public void Step(double unscaledDelta)
    {
        var w = writer;
        if (w == null) return;
        carry += w.Frequency;
        int n = carry / 60;
        carry %= 60;
        if (chunk.Length < n) chunk = new float[n];
        for (int i = 0; i < n; i++) chunk[i] = queued.Count > 0 ? queued.Dequeue() : Signal(Delivered + i);
        w.Write(chunk.AsSpan(0, n));
        Delivered += n;
    }

    public void Dispose() => Close();

    /// <summary>A signal: a 300 Hz tone (loud from its first sample) between two sample indices, silence elsewhere.</summary>
    public static Func<long, float> Tone(long from, long to, float amp = 0.3f) =>
        n => n >= from && n < to ? amp * MathF.Cos(2 * MathF.PI * 300 * (n - from) / 44100f) : 0f;
}
