using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>Something that fills interleaved stereo float buffers: the mixer, or a tee in front of it.</summary>
public interface IAudioRenderSource
{
    /// <summary>Fills <paramref name="interleavedStereo"/> completely. Runs on the audio thread.</summary>
    void Render(Span<float> interleavedStereo);
}

internal enum MixCommandKind : byte { Play, Stop, Pause, Params, Seek, Listener, Grow }

/// <summary>One instruction from the game thread. Plain data so the ring can be preallocated.</summary>
internal struct MixCommand
{
    public MixCommandKind Kind;
    /// <summary>Voice slot for Play and Seek; owning channel for Stop, Pause and Params.</summary>
    public int Target;
    public int Channel;
    public int Seq;
    public AudioClip? Clip;
    public long Position;
    public float Volume, Scale, Pitch;
    public bool Loop, Mute, IgnorePause, Paused;
    public MixVoice[]? NewVoices;
    public VoiceReport[]? NewReports;
}

internal struct MixVoice
{
    public float[]? Data;
    public int Frames, Channels, Rate;
    public long Pos;          // 32.32 fixed point, in clip frames
    public float Volume, Scale, Pitch;
    public bool Active, Loop, Mute, IgnorePause, Paused;
    public int Channel, Seq;
}

/// <summary>What the mixer last knew about a voice. <see cref="Seq"/> ties it to the game thread's last command.</summary>
internal struct VoiceReport
{
    public int Seq;
    public int Position;
    public bool Finished;
}

/// <summary>
/// The software mixer: any number of voices, float math, stereo out. The game thread talks to it only through a
/// single-producer single-consumer ring of commands; the audio thread publishes positions through a sequence
/// lock, so neither side ever waits for the other and the mix allocates nothing.
/// </summary>
public sealed class AudioMixer : IAudioRenderSource
{
    public const int CommandCapacity = 4096;
    private const double MaxRatio = 1 << 16;

    private readonly MixCommand[] ring = new MixCommand[CommandCapacity];
    private long head; // written by the game thread
    private long tail; // written by the audio thread

    private MixVoice[] voices;
    private VoiceReport[] reports;
    private int highWater;
    private float listenerVolume = 1f;
    private bool listenerPaused;
    private int publishSeq;
    private long renderedFrames;

    public AudioMixer(int sampleRate, int initialVoices = 64)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        voices = new MixVoice[initialVoices];
        reports = new VoiceReport[initialVoices];
    }

    public int SampleRate { get; }

    /// <summary>Frames rendered so far (audio thread clock).</summary>
    public long RenderedFrames => Volatile.Read(ref renderedFrames);

    internal int VoiceCapacity => voices.Length;

    // ---- game thread -------------------------------------------------------------------------------------

    internal bool TryPost(in MixCommand c)
    {
        long h = head;
        if (h - Volatile.Read(ref tail) >= CommandCapacity) return false;
        ring[h & (CommandCapacity - 1)] = c;
        Volatile.Write(ref head, h + 1);
        return true;
    }

    /// <summary>Copies the latest published reports into <paramref name="into"/> without tearing.</summary>
    internal int ReadReports(VoiceReport[] into)
    {
        var spin = new SpinWait();
        while (true)
        {
            int s1 = Volatile.Read(ref publishSeq);
            if ((s1 & 1) == 0)
            {
                var src = Volatile.Read(ref reports);
                int n = Math.Min(src.Length, into.Length);
                Array.Copy(src, into, n);
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref publishSeq) == s1) return n;
            }
            spin.SpinOnce(-1);
        }
    }

    // ---- audio thread ------------------------------------------------------------------------------------

    public void Render(Span<float> interleavedStereo)
    {
        Drain();
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        var vs = voices;
        int hw = highWater;
        for (int i = 0; i < hw; i++)
        {
            ref var v = ref vs[i];
            if (!v.Active || v.Paused || (listenerPaused && !v.IgnorePause)) continue;
            MixInto(ref v, interleavedStereo, frames);
        }
        SoftLimit(interleavedStereo);
        renderedFrames += frames;
        Publish();
    }

    private void Drain()
    {
        long t = tail;
        long h = Volatile.Read(ref head);
        while (t < h)
        {
            ref var c = ref ring[t & (CommandCapacity - 1)];
            Apply(ref c);
            c.Clip = null; c.NewVoices = null; c.NewReports = null; // let collected clips go
            t++;
        }
        Volatile.Write(ref tail, t);
    }

    private void Apply(ref MixCommand c)
    {
        switch (c.Kind)
        {
            case MixCommandKind.Grow:
                var nv = c.NewVoices!;
                var nr = c.NewReports!;
                Array.Copy(voices, nv, voices.Length);
                Array.Copy(reports, nr, reports.Length);
                voices = nv;
                BeginPublish();
                Volatile.Write(ref reports, nr);
                EndPublish();
                break;
            case MixCommandKind.Listener:
                listenerVolume = c.Volume;
                listenerPaused = c.Paused;
                break;
            case MixCommandKind.Play:
            {
                ref var v = ref voices[c.Target];
                var clip = c.Clip!;
                v.Data = clip.data;
                v.Frames = clip.samples;
                v.Channels = clip.channels;
                v.Rate = clip.frequency;
                v.Pos = Math.Clamp(c.Position, 0, clip.samples - 1) << 32;
                v.Volume = c.Volume; v.Scale = c.Scale; v.Pitch = c.Pitch;
                v.Loop = c.Loop; v.Mute = c.Mute; v.IgnorePause = c.IgnorePause; v.Paused = c.Paused;
                v.Channel = c.Channel; v.Seq = c.Seq; v.Active = true;
                if (c.Target >= highWater) highWater = c.Target + 1;
                break;
            }
            case MixCommandKind.Seek:
            {
                ref var v = ref voices[c.Target];
                v.Seq = c.Seq;
                if (v.Active) v.Pos = Math.Clamp(c.Position, 0, v.Frames - 1) << 32;
                break;
            }
            default:
                // Channel-wide: the source's own voice and its one-shots.
                for (int i = 0; i < highWater; i++)
                {
                    ref var v = ref voices[i];
                    if (!v.Active || v.Channel != c.Target) continue;
                    switch (c.Kind)
                    {
                        case MixCommandKind.Stop:
                            v.Active = false; v.Data = null; v.Pos = 0;
                            if (i == c.Target) v.Seq = c.Seq;
                            break;
                        case MixCommandKind.Pause: v.Paused = c.Paused; break;
                        case MixCommandKind.Params:
                            v.Volume = c.Volume; v.Pitch = c.Pitch; v.Mute = c.Mute; v.IgnorePause = c.IgnorePause;
                            if (i == c.Target) v.Loop = c.Loop;
                            break;
                    }
                }
                if (c.Kind == MixCommandKind.Stop) voices[c.Target].Seq = c.Seq;
                break;
        }
    }

    private unsafe void MixInto(ref MixVoice v, Span<float> output, int frames)
    {
        float[] data = v.Data!;
        int len = v.Frames;
        long lenFx = (long)len << 32;
        long lastFx = (long)(len - 1) << 32; // below this the next sample is inside the clip
        double ratio = v.Pitch * (double)v.Rate / SampleRate;
        // NaN or negative pitch holds the voice; an absurd one is capped so the fixed-point step cannot overflow.
        if (!(ratio > 0)) ratio = 0;
        else if (ratio > MaxRatio) ratio = MaxRatio;
        long step = (long)(ratio * 4294967296.0);
        float gain = v.Mute ? 0f : v.Volume * v.Scale * listenerVolume;
        if (!float.IsFinite(gain)) gain = 0f;
        int ch = v.Channels;
        long pos = v.Pos;
        int f = 0;
        fixed (float* d = data)
        fixed (float* outp = output)
        {
            while (f < frames)
            {
                if (pos < lastFx)
                {
                    int cnt = frames - f;
                    if (step > 0)
                    {
                        long n = (lastFx - pos + step - 1) / step;
                        if (n < cnt) cnt = (int)n;
                    }
                    float* o = outp + 2 * f;
                    if (gain == 0f) pos += step * cnt;
                    else if (ch == 1) pos = MixMono(d, o, cnt, pos, step, gain);
                    else pos = MixStereo(d, ch, o, cnt, pos, step, gain);
                    f += cnt;
                    continue;
                }
                if (pos >= lenFx)
                {
                    if (v.Loop) { pos %= lenFx; continue; }
                    // Ended: the report shows it finished, back at the start.
                    v.Active = false; v.Data = null; v.Pos = 0;
                    return;
                }
                // Last sample: interpolate toward the loop start, or hold it for a clip that ends.
                int i0 = (int)(pos >> 32);
                float t = (uint)pos * (1f / 4294967296f);
                float* out1 = outp + 2 * f;
                if (ch == 1)
                {
                    float a = d[i0], b = v.Loop ? d[0] : a;
                    float s = (a + (b - a) * t) * gain;
                    out1[0] += s; out1[1] += s;
                }
                else
                {
                    int j0 = i0 * ch, j1 = v.Loop ? 0 : j0;
                    out1[0] += (d[j0] + (d[j1] - d[j0]) * t) * gain;
                    out1[1] += (d[j0 + 1] + (d[j1 + 1] - d[j0 + 1]) * t) * gain;
                }
                pos += step;
                f++;
            }
        }
        v.Pos = pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe long MixMono(float* d, float* o, int cnt, long pos, long step, float gain)
    {
        const float scale = 1f / 4294967296f;
        for (int k = 0; k < cnt; k++)
        {
            int i0 = (int)(pos >> 32);
            float t = (uint)pos * scale;
            float a = d[i0];
            float s = (a + (d[i0 + 1] - a) * t) * gain;
            o[0] += s;
            o[1] += s;
            o += 2;
            pos += step;
        }
        return pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe long MixStereo(float* d, int ch, float* o, int cnt, long pos, long step, float gain)
    {
        const float scale = 1f / 4294967296f;
        for (int k = 0; k < cnt; k++)
        {
            int i0 = (int)(pos >> 32) * ch;
            float t = (uint)pos * scale;
            float l = d[i0], r = d[i0 + 1];
            o[0] += (l + (d[i0 + ch] - l) * t) * gain;
            o[1] += (r + (d[i0 + ch + 1] - r) * t) * gain;
            o += 2;
            pos += step;
        }
        return pos;
    }

    /// <summary>Linear up to 0.8, then a tanh knee that approaches but never reaches full scale. A NaN (bad
    /// sample data) becomes silence rather than reaching the device.</summary>
    private static void SoftLimit(Span<float> s)
    {
        const float knee = 0.8f, room = 1f - knee;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i];
            float a = MathF.Abs(x);
            if (a <= knee) continue;
            if (float.IsNaN(a)) { s[i] = 0f; continue; }
            float y = knee + room * MathF.Tanh((a - knee) / room);
            s[i] = MathF.CopySign(MathF.Min(y, 1f), x);
        }
    }

    private void BeginPublish() => Volatile.Write(ref publishSeq, publishSeq + 1);
    private void EndPublish() => Volatile.Write(ref publishSeq, publishSeq + 1);

    private void Publish()
    {
        var vs = voices;
        var rs = reports;
        BeginPublish();
        Interlocked.MemoryBarrier();
        for (int i = 0; i < highWater; i++)
        {
            ref var v = ref vs[i];
            ref var r = ref rs[i];
            r.Seq = v.Seq;
            r.Position = (int)(v.Pos >> 32);
            r.Finished = !v.Active;
        }
        EndPublish();
    }
}
