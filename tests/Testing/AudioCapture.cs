using Engine.Audio;

namespace Testing;

/// <summary>The audio tee of a test: an output that keeps every stereo frame the mixer renders, exactly one
/// sixtieth of a second per stepped frame.</summary>
public class AudioCapture : IAudioOutput
{
    private IAudioRenderSource? source;
    private readonly float[] buffer;
    private int carry;
    private readonly List<float> samples = new();

    public AudioCapture(int sampleRate = 48000)
    {
        SampleRate = sampleRate;
        buffer = new float[(sampleRate / 60 + 1) * 2];
    }

    public string Name => "capture";
    public int SampleRate { get; }
    /// <summary>Interleaved stereo, oldest first.</summary>
    public List<float> Samples => samples;
    public int Frames => samples.Count / 2;

    public void Start(IAudioRenderSource source) => this.source = source;

    public void Step(double unscaledDelta)
    {
        if (source == null) return;
        carry += SampleRate;
        int frames = carry / 60;
        carry %= 60;
        var span = buffer.AsSpan(0, frames * 2);
        source.Render(span);
        for (int i = 0; i < span.Length; i++) samples.Add(span[i]);
    }

    /// <summary>Largest absolute sample from a stereo frame on (0 = everything so far).</summary>
    public float Peak(int fromFrame = 0)
    {
        float peak = 0;
        for (int i = fromFrame * 2; i < samples.Count; i++) peak = Math.Max(peak, Math.Abs(samples[i]));
        return peak;
    }

    public void Clear() => samples.Clear();

    public void Dispose() => source = null;
}
