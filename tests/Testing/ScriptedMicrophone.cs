using Engine.Audio;

namespace Testing;

/// <summary>
/// A microphone the test speaks into: queued sounds are delivered at the recording's rate, exactly
/// frequency/60 samples per stepped frame, with silence in between. It can also refuse to open, as a device
/// without permission does.
/// </summary>
public sealed class ScriptedMicrophone : IMicrophoneBackend
{
    private readonly Queue<float> queued = new();
    private MicrophoneWriter? writer;
    private int carry;
    private float[] chunk = new float[2048];

    public string DeviceName { get; init; } = "Scripted microphone";
    /// <summary>When set, opening fails with this reason.</summary>
    public string? RefuseWith { get; set; }
    public bool IsOpen => writer != null;
    public int OpenFrequency { get; private set; }
    /// <summary>Samples written into the recording so far, sound and silence.</summary>
    public long Delivered { get; private set; }
    public int Pending => queued.Count;

    public string[] Devices => [DeviceName];
    public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq) { minFreq = 0; maxFreq = 0; }

    public bool Open(string? device, int frequency, MicrophoneWriter writer, out string error)
    {
        if (RefuseWith != null)
        {
            error = RefuseWith;
            return false;
        }
        this.writer = writer;
        OpenFrequency = frequency;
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

    /// <summary>Queues a sine tone: an easy voice to find again in what the game plays back.</summary>
    public void Tone(float hz, float seconds, int rate, float amplitude = 0.5f)
    {
        int n = (int)(seconds * rate);
        for (int i = 0; i < n; i++) queued.Enqueue(amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate));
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
        for (int i = 0; i < n; i++) chunk[i] = queued.Count > 0 ? queued.Dequeue() : 0f;
        w.Write(chunk.AsSpan(0, n));
        Delivered += n;
    }

    public void Dispose() => Close();
}
