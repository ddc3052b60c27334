using System.Runtime.InteropServices;

namespace Engine.Native.Audio;

/// <summary>
/// The default recording source through libpulse's blocking client, read on its own thread. Used when SDL talks to
/// a PulseAudio server (PulseAudio itself, or PipeWire's PulseAudio interface): SDL's PulseAudio recorder takes one
/// fragment per server wake-up and falls seconds behind once another client asks for short fragments.
/// </summary>
internal sealed unsafe partial class PulseCapture : IDisposable
{
    private const int SampleFloat32Le = 5;
    private const int StreamRecord = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength, TLength, PreBuf, MinReq, FragSize;
    }

    [LibraryImport("libpulse-simple.so.0", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName,
        SampleSpec* ss, IntPtr map, BufferAttr* attr, int* error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial int pa_simple_read(IntPtr s, void* data, nuint bytes, int* error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial void pa_simple_free(IntPtr s);

    [LibraryImport("libpulse.so.0")]
    private static partial IntPtr pa_strerror(int error);

    private IntPtr handle;
    private readonly Thread thread;
    private readonly float[] ring;
    private long head;
    private long tail;
    private volatile bool stopping;
    private volatile string? failure;
    private readonly int chunk;

    private PulseCapture(IntPtr handle, int rate)
    {
        this.handle = handle;
        int cap = 1;
        while (cap < rate * 2) cap <<= 1;
        ring = new float[cap];
        chunk = rate / 200; // 5 ms reads
        thread = new Thread(Run) { IsBackground = true, Name = "pulse capture" };
        thread.Start();
    }

    /// <summary>Why reading stopped (the server went away); null while it runs.</summary>
    public string? Failure => failure;

    public static PulseCapture? TryOpen(int rate, out string error)
    {
        var spec = new SampleSpec { Format = SampleFloat32Le, Rate = (uint)rate, Channels = 1 };
        uint frag = (uint)(rate / 100 * sizeof(float));
        var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = frag };
        int err = 0;
        IntPtr h;
        try { h = pa_simple_new(null, "Hello Animals", StreamRecord, null, "Microphone", &spec, IntPtr.Zero, &attr, &err); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = e.Message;
            return null;
        }
        if (h == IntPtr.Zero)
        {
            error = ErrorText(err);
            return null;
        }
        error = "";
        return new PulseCapture(h, rate);
    }

    private static string ErrorText(int err)
    {
        try { return Marshal.PtrToStringUTF8(pa_strerror(err)) ?? "error " + err; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "error " + err; }
    }

    private void Run()
    {
        var buf = new float[chunk];
        int mask = ring.Length - 1;
        while (!stopping)
        {
            int err = 0;
            int rc;
            fixed (float* p = buf) rc = pa_simple_read(handle, p, (nuint)(chunk * sizeof(float)), &err);
            if (rc < 0)
            {
                failure = ErrorText(err);
                return;
            }
            long h = head;
            // A reader that fell two seconds behind loses the oldest samples, as a full device buffer would.
            long free = ring.Length - (h - Volatile.Read(ref tail));
            if (free < chunk) Interlocked.Add(ref tail, chunk - free);
            for (int i = 0; i < chunk; i++) ring[(h + i) & mask] = buf[i];
            Volatile.Write(ref head, h + chunk);
        }
    }

    /// <summary>Samples that arrived since the last call (at most <paramref name="into"/>'s length).</summary>
    public int Read(Span<float> into)
    {
        long t = Volatile.Read(ref tail);
        long h = Volatile.Read(ref head);
        int n = (int)Math.Min(into.Length, h - t);
        int mask = ring.Length - 1;
        for (int i = 0; i < n; i++) into[i] = ring[(t + i) & mask];
        // Only this side moves the tail forward, except when the writer overruns it.
        Interlocked.CompareExchange(ref tail, t + n, t);
        return n;
    }

    public void Dispose()
    {
        stopping = true;
        // A blocked read returns within one fragment.
        if (thread.IsAlive) thread.Join(500);
        if (!thread.IsAlive && handle != IntPtr.Zero)
        {
            pa_simple_free(handle);
            handle = IntPtr.Zero;
        }
    }
}
