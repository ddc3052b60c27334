using System.Runtime.InteropServices;

namespace Engine.Native.Audio;

/// <summary>
/// What the speakers play, handed from the audio thread to the microphone. The output publishes every block it
/// renders; the microphone side attaches a converter at its own rate and pulls the converted samples each frame.
/// </summary>
internal static unsafe class EchoReference
{
    private static readonly object gate = new();
    private static SDL.SDL_AudioStream* converter;
    private static int outputRate;
    private static float[] mono = new float[8192];

    /// <summary>Called by the output on the audio thread with the block it just rendered.</summary>
    public static void Publish(ReadOnlySpan<float> interleavedStereo, int rate)
    {
        lock (gate)
        {
            outputRate = rate;
            if (converter == null) return;
            int frames = interleavedStereo.Length / 2;
            if (mono.Length < frames) mono = new float[frames];
            for (int i = 0; i < frames; i++) mono[i] = 0.5f * (interleavedStereo[2 * i] + interleavedStereo[2 * i + 1]);
            fixed (float* p = mono) SDL.SDL3.SDL_PutAudioStreamData(converter, (IntPtr)p, frames * sizeof(float));
        }
    }

    /// <summary>The output that publishes (its rate), or none (0).</summary>
    public static void SetSource(int rate)
    {
        lock (gate) outputRate = rate;
    }

    /// <summary>Starts collecting the reference at <paramref name="rate"/>; false when no output publishes one.</summary>
    public static bool Attach(int rate, int sourceRate)
    {
        lock (gate)
        {
            Detach();
            if (sourceRate <= 0) return false;
            var src = new SDL.SDL_AudioSpec { format = SDL.SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = sourceRate };
            var dst = new SDL.SDL_AudioSpec { format = SDL.SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = rate };
            converter = SDL.SDL3.SDL_CreateAudioStream(&src, &dst);
            outputRate = sourceRate;
            return converter != null;
        }
    }

    /// <summary>Rate of the output as last published (0 before the first block).</summary>
    public static int OutputRate { get { lock (gate) return outputRate; } }

    /// <summary>Converted reference samples that arrived since the last call.</summary>
    public static int Read(Span<float> into)
    {
        lock (gate)
        {
            if (converter == null) return 0;
            fixed (float* p = into) return Math.Max(0, SDL.SDL3.SDL_GetAudioStreamData(converter, (IntPtr)p, into.Length * sizeof(float))) / sizeof(float);
        }
    }

    public static void Detach()
    {
        lock (gate)
        {
            if (converter != null) SDL.SDL3.SDL_DestroyAudioStream(converter);
            converter = null;
        }
    }
}

/// <summary>libspeexdsp's acoustic echo canceller with its residual-echo suppressor, on 16-bit frames.</summary>
internal sealed partial class SpeexEcho : IDisposable
{
    private const string Lib = "libspeexdsp.so.1";
    private const int EchoSetSamplingRate = 24;
    private const int PreprocessSetDenoise = 0;
    private const int PreprocessSetEchoState = 24;
    private const int PreprocessSetNoiseSuppress = 18;

    [LibraryImport(Lib)] private static partial IntPtr speex_echo_state_init(int frameSize, int filterLength);
    [LibraryImport(Lib)] private static partial void speex_echo_state_destroy(IntPtr st);
    [LibraryImport(Lib)] private static partial void speex_echo_state_reset(IntPtr st);
    [LibraryImport(Lib)] private static unsafe partial int speex_echo_ctl(IntPtr st, int request, void* ptr);
    [LibraryImport(Lib)] private static unsafe partial void speex_echo_cancellation(IntPtr st, short* rec, short* play, short* output);
    [LibraryImport(Lib)] private static partial IntPtr speex_preprocess_state_init(int frameSize, int rate);
    [LibraryImport(Lib)] private static partial void speex_preprocess_state_destroy(IntPtr st);
    [LibraryImport(Lib)] private static unsafe partial int speex_preprocess_ctl(IntPtr st, int request, void* ptr);
    [LibraryImport(Lib)] private static unsafe partial int speex_preprocess_run(IntPtr st, short* x);

    private IntPtr echo;
    private IntPtr pre;
    private readonly short[] rec, play, output;

    public int FrameSize { get; }

    private unsafe SpeexEcho(int frameSize, int tail, int rate)
    {
        FrameSize = frameSize;
        rec = new short[frameSize];
        play = new short[frameSize];
        output = new short[frameSize];
        echo = speex_echo_state_init(frameSize, tail);
        int r = rate;
        speex_echo_ctl(echo, EchoSetSamplingRate, &r);
        pre = speex_preprocess_state_init(frameSize, rate);
        // The suppressor only runs with the denoiser; keep its noise reduction mild so a quiet child stays loud.
        int on = 1, noise = -6;
        speex_preprocess_ctl(pre, PreprocessSetDenoise, &on);
        speex_preprocess_ctl(pre, PreprocessSetNoiseSuppress, &noise);
        void* st = (void*)echo;
        speex_preprocess_ctl(pre, PreprocessSetEchoState, st);
    }

    /// <summary>A canceller for 10 ms frames at <paramref name="rate"/> with a <paramref name="tailSeconds"/> echo
    /// tail; null with the reason when the library is missing.</summary>
    public static SpeexEcho? TryCreate(int rate, double tailSeconds, out string error)
    {
        try
        {
            var e = new SpeexEcho(rate / 100, (int)(rate * tailSeconds), rate);
            error = "";
            return e;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            error = ex.Message;
            return null;
        }
    }

    public void Reset() => speex_echo_state_reset(echo);

    /// <summary>Removes the echo of <paramref name="reference"/> from <paramref name="mic"/> in place (one frame each).</summary>
    public unsafe void Process(Span<float> mic, ReadOnlySpan<float> reference)
    {
        for (int i = 0; i < FrameSize; i++)
        {
            rec[i] = ToShort(mic[i]);
            play[i] = ToShort(reference[i]);
        }
        fixed (short* r = rec, p = play, o = output)
        {
            speex_echo_cancellation(echo, r, p, o);
            speex_preprocess_run(pre, o);
        }
        for (int i = 0; i < FrameSize; i++) mic[i] = output[i] / 32768f;
    }

    private static short ToShort(float v)
    {
        if (float.IsNaN(v)) return 0;
        float s = v * 32768f;
        return (short)Math.Clamp(s, short.MinValue, short.MaxValue);
    }

    public void Dispose()
    {
        if (pre != IntPtr.Zero) { speex_preprocess_state_destroy(pre); pre = IntPtr.Zero; }
        if (echo != IntPtr.Zero) { speex_echo_state_destroy(echo); echo = IntPtr.Zero; }
    }
}
