using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Audio state is static (one mix per process), so every audio test runs in this one collection.</summary>
[CollectionDefinition("Audio", DisableParallelization = true)]
public sealed class AudioCollection;

/// <summary>Brings the audio engine up on the rig's capture output (and optionally a microphone) for one test.</summary>
public abstract class AudioTestBase : IDisposable
{
    protected readonly Rig Rig;
    protected readonly AudioCapture Out;

    protected AudioTestBase(IMicrophoneBackend? mic = null, int rate = 48000)
    {
        // These tests hear the mixer itself, sample for sample; the output limiter has tests of its own.
        AudioEngine.BypassLimiter = true;
        Rig = new Rig(new RigOptions { Audio = true, AudioRate = rate, Microphone = mic });
        Out = Rig.Audio!;
    }

    public virtual void Dispose()
    {
        Rig.Dispose();
        AudioEngine.BypassLimiter = false;
    }

    protected static AudioSource NewSource(AudioClip clip, float pitch = 1f, bool loop = false)
    {
        var s = new SceneObject("src").AddComponent<AudioSource>();
        s.clip = clip;
        s.pitch = pitch;
        s.loop = loop;
        return s;
    }

    public static AudioClip Sine(float hz, float seconds, int rate = 44100, float amp = 0.5f, int channels = 1)
    {
        int n = (int)(seconds * rate);
        var d = new float[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++) d[i * channels + c] = amp * MathF.Sin(2 * MathF.PI * hz * i / rate);
        var clip = AudioClip.Create("sine", n, channels, rate, false);
        clip.SetData(d, 0);
        return clip;
    }

    public static AudioClip Constant(float value, int frames, int rate = 44100)
    {
        var clip = AudioClip.Create("dc", frames, 1, rate, false);
        var d = new float[frames];
        Array.Fill(d, value);
        clip.SetData(d, 0);
        return clip;
    }

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name);

    /// <summary>Zero crossings per second of one channel of interleaved stereo: twice the frequency of a sine.</summary>
    public static double CrossingRate(IReadOnlyList<float> stereo, int from, int frames, int rate)
    {
        int crossings = 0;
        for (int i = from + 1; i < from + frames; i++)
            if ((stereo[2 * (i - 1)] < 0) != (stereo[2 * i] < 0)) crossings++;
        return crossings / 2.0 / (frames / (double)rate);
    }
}
