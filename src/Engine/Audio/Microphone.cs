namespace Engine.Audio
{
    /// <summary>A capture source: the sound card, or a WAV file standing in for one.</summary>
    public interface IMicrophoneBackend : IDisposable
    {
        string[] Devices { get; }
        /// <summary>0/0 means any frequency.</summary>
        void GetDeviceCaps(string? device, out int minFreq, out int maxFreq);
        /// <summary>Starts capture into <paramref name="writer"/>; false with a reason when it cannot.</summary>
        bool Open(string? device, int frequency, MicrophoneWriter writer, out string error);
        void Close();
        /// <summary>Once per frame on the main thread (polling, or feeding a file at the clock's pace).</summary>
        void Step(double unscaledDelta);
        /// <summary>False while an open capture has lost its device (unplugged).</summary>
        bool Available => true;
        /// <summary>Why <see cref="Available"/> is false, in words for the log and a grown-up.</summary>
        string LostReason => "the microphone went away";
    }

    /// <summary>
    /// Writes captured mono samples into the microphone's looping clip. Each write takes the clip's lock only for
    /// the copy, and the write position is published after the samples, so a reader never sees samples ahead of
    /// the position or a half-written block.
    /// </summary>
    public sealed class MicrophoneWriter
    {
        private readonly AudioClip clip;
        private readonly bool loop;
        private int position;
        private int stopped;

        internal MicrophoneWriter(AudioClip clip, bool loop)
        {
            this.clip = clip;
            this.loop = loop;
        }

        public int Frequency => clip.frequency;
        public int Position => Volatile.Read(ref position);
        /// <summary>False once a non-looping recording has filled its clip.</summary>
        public bool Recording => Volatile.Read(ref stopped) == 0;

        public void Write(ReadOnlySpan<float> mono)
        {
            if (mono.Length == 0 || !Recording) return;
            int len = clip.samples;
            lock (clip.sync)
            {
                int pos = position;
                if (!loop)
                {
                    int room = len - pos;
                    if (mono.Length >= room)
                    {
                        clip.CopyIn(mono[..room], pos);
                        Volatile.Write(ref position, 0);
                        Volatile.Write(ref stopped, 1);
                        return;
                    }
                }
                // Only the newest clip-length of a large block can survive the wrap.
                if (mono.Length > len)
                {
                    pos = (int)((pos + (long)(mono.Length - len)) % len);
                    mono = mono[^len..];
                }
                clip.CopyIn(mono, pos);
                Volatile.Write(ref position, (int)((pos + (long)mono.Length) % len));
            }
        }
    }

    /// <summary>
    /// A WAV file as the microphone (<c>--mic-file</c>): mixed to mono, resampled to the requested rate, then fed
    /// one frame's worth at a time, followed by silence. The file's clock starts at the first frame, not at the
    /// first capture: a scene that opens capture late (or twice) hears the file where it has got to by then, as it
    /// would a child who started talking at launch. Stepped (headless) runs count exactly 1/60 s a frame; desktop
    /// runs follow the real frame time.
    /// </summary>
    public sealed class FileMicrophone : IMicrophoneBackend
    {
        private readonly WavMonoStream source;
        private readonly bool stepped;
        private readonly string[] deviceList;
        private long length;
        private double step = 1;
        private int read;
        private MicrophoneWriter? writer;
        // The clock since the first frame: whole frames when stepped, seconds otherwise.
        private long frames;
        private double seconds;
        // Samples at the capture rate handed out (file or silence) up to the clock's last step.
        private long fed;
        private readonly float[] chunk = new float[4096];

        /// <summary>Most samples the file may give at the capture rate (half an hour at 48 kHz).</summary>
        public const long MaxSamples = 48_000L * 60 * 30;

        /// <summary>Reads and checks the file's headers; its sound is read a block at a time while it plays.</summary>
        public FileMicrophone(string path, bool stepped)
        {
            source = new WavMonoStream(path);
            this.stepped = stepped;
            deviceList = ["File: " + Path.GetFileName(path)];
        }

        public string[] Devices => deviceList;
        /// <summary>Samples of the file delivered or passed by so far at the capture rate.</summary>
        public int Delivered => read;
        public int Length => (int)length;

        public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq) { minFreq = 0; maxFreq = 0; }

        public bool Open(string? device, int frequency, MicrophoneWriter writer, out string error)
        {
            long n = source.SampleRate == frequency ? source.Frames : source.Frames * frequency / source.SampleRate;
            if (n > MaxSamples)
            {
                error = $"the microphone file is longer than {MaxSamples / frequency / 60} minutes at {frequency} Hz";
                return false;
            }
            length = n;
            step = (double)source.SampleRate / frequency;
            // What played while nobody listened is gone, as with a real microphone.
            fed = ClockSamples(frequency);
            read = (int)Math.Min(fed, length);
            this.writer = writer;
            error = "";
            return true;
        }

        public void Close() => writer = null;

        private long ClockSamples(int frequency) =>
            stepped ? frames * frequency / 60 : (long)(seconds * frequency + 1e-6); // summed 1/60s fall a hair short

        public void Step(double unscaledDelta)
        {
            if (stepped) frames++;
            else seconds += Math.Clamp(unscaledDelta, 0, 0.25);
            var w = writer;
            if (w == null) return;
            long now = ClockSamples(w.Frequency);
            long n = now - fed;
            fed = now;
            while (n > 0)
            {
                int k = (int)Math.Min(n, chunk.Length);
                int fromFile = (int)Math.Clamp(length - read, 0, k);
                for (int i = 0; i < fromFile; i++) chunk[i] = Sample(read + i);
                Array.Clear(chunk, fromFile, k - fromFile);
                read += fromFile;
                w.Write(chunk.AsSpan(0, k));
                n -= k;
            }
        }

        // Linear interpolation between the file's two nearest samples.
        private float Sample(long i)
        {
            double p = i * step;
            long i0 = (long)p;
            long i1 = Math.Min(i0 + 1, source.Frames - 1);
            float t = (float)(p - i0);
            float s0 = source.At(i0);
            return s0 + (source.At(i1) - s0) * t;
        }

        public void Dispose()
        {
            Close();
            source.Dispose();
        }
    }

    /// <summary>No capture hardware at all.</summary>
    public sealed class NoMicrophone : IMicrophoneBackend
    {
        private readonly string reason;
        private static readonly string[] none = [];
        public NoMicrophone(string reason = "no recording device") => this.reason = reason;
        public string[] Devices => none;
        public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq) { minFreq = 0; maxFreq = 0; }
        public bool Open(string? device, int frequency, MicrophoneWriter writer, out string error) { error = reason; return false; }
        public void Close() { }
        public void Step(double unscaledDelta) { }
        public void Dispose() { }
    }
}

namespace Engine
{
    using Engine.Audio;

    /// <summary>
    /// The microphone: one capture at a time into a clip used as a ring buffer. Failures (no device, a device that
    /// will not open) are reported once in the log and answered with null, never with an exception.
    /// </summary>
    public static class Microphone
    {
        private static MicrophoneWriter? writer;
        private static string? activeDevice;
        private static IMicrophoneBackend? Backend => AudioEngine.Mic;

        static Microphone() => StaticReset.Register("Microphone.Authorization", static () =>
        {
            AuthorizationQuery = null;
            AuthorizationRequest = null;
        });

        /// <summary>Where the platform answers whether the app may record (a phone's permission); none means yes,
        /// as on a desktop.</summary>
        public static Func<bool>? AuthorizationQuery { get; set; }

        /// <summary>Asks the platform for the right to record; none completes at once.</summary>
        public static Action? AuthorizationRequest { get; set; }

        public static string[] devices => Backend?.Devices ?? [];

        public static void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
        {
            minFreq = 0; maxFreq = 0;
            Backend?.GetDeviceCaps(deviceName, out minFreq, out maxFreq);
        }

        public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
        {
            if (lengthSec <= 0 || frequency <= 0 || (long)lengthSec * frequency > int.MaxValue)
            {
                Log.Error($"Microphone: cannot record {lengthSec} s at {frequency} Hz");
                return null;
            }
            var backend = Backend;
            if (backend == null)
            {
                Fail("audio is not running");
                return null;
            }
            // Without the permission a phone gives the app no samples at all.
            if (!HasUserAuthorization())
            {
                Fail("permission not granted");
                return null;
            }
            if (writer != null) End(activeDevice);
            var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency, false);
            var w = new MicrophoneWriter(clip, loop);
            string error;
            bool ok;
            try { ok = backend.Open(deviceName, frequency, w, out error); }
            catch (Exception e) { ok = false; error = e.Message; }
            if (!ok)
            {
                Fail(error);
                return null;
            }
            LastFailure = "";
            writer = w;
            activeDevice = deviceName;
            string shown = string.IsNullOrEmpty(deviceName) ? (backend.Devices.Length > 0 ? backend.Devices[0] : "default device") : deviceName;
            Log.Info($"Microphone: {shown} at {frequency} Hz");
            return clip;
        }

        /// <summary>Why the last <see cref="Start"/> gave no clip ("permission not granted", the device's own
        /// words); empty after a start that worked.</summary>
        public static string LastFailure { get; private set; } = "";

        private static void Fail(string reason)
        {
            LastFailure = reason;
            Log.Info($"Microphone: none ({reason})");
        }

        /// <summary>The next sample the capture will write, wrapping at the clip length.</summary>
        public static int GetPosition(string? deviceName) => Matches(deviceName) ? writer!.Position : 0;

        /// <summary>False once a non-looping recording is full, and while the device is gone: samples stop then,
        /// and <see cref="LastFailure"/> says why.</summary>
        public static bool IsRecording(string? deviceName)
        {
            if (!Matches(deviceName) || !writer!.Recording) return false;
            var b = Backend;
            if (b == null || b.Available) return true;
            LastFailure = b.LostReason;
            return false;
        }

        /// <summary>A capture is running and its device is there: what the child says is heard. False before a
        /// start, after a failed one, and while the microphone is unplugged mid-capture.</summary>
        public static bool available => writer != null && (Backend?.Available ?? false);

        public static void End(string? deviceName)
        {
            if (!Matches(deviceName)) return;
            writer = null;
            activeDevice = null;
            Guard.Run(static () => Backend?.Close());
        }

        /// <summary>Desktop builds need no permission; a platform that does answers through <see cref="AuthorizationQuery"/>.</summary>
        public static bool HasUserAuthorization()
        {
            var query = AuthorizationQuery;
            if (query == null) return true;
            try { return query(); }
            catch (Exception e)
            {
                Log.Exception(e);
                return false;
            }
        }

        /// <summary>Asks for the right to record. The operation completes once asked, not when answered.</summary>
        public static AsyncOperation RequestUserAuthorization()
        {
            try { AuthorizationRequest?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            var op = new AsyncOperation();
            op.Complete();
            return op;
        }

        internal static void Reset()
        {
            writer = null;
            activeDevice = null;
            LastFailure = "";
        }

        // One capture at a time: null, "" and the started name all mean it.
        private static bool Matches(string? deviceName) =>
            writer != null && (string.IsNullOrEmpty(deviceName) || string.IsNullOrEmpty(activeDevice) || deviceName == activeDevice || Array.IndexOf(devices, deviceName) == 0);
    }
}
