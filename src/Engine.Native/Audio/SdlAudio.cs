using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Audio;

/// <summary>The sound card: an SDL audio stream bound to the default playback device, whose get-callback pulls
/// float stereo from the mixer on SDL's audio thread.</summary>
internal sealed unsafe class SdlAudioOutput : IAudioOutput
{
    /// <summary>
    /// Owned from construction until `Dispose`, even when `Start` falls back to silence; 0 once
    /// closed.
    /// </summary>
    private SDL_AudioDeviceID device;
    private SDL_AudioStream* stream;
    /// <summary>
    /// Roots this object while native code holds its pointer, and lets the static callback find the
    /// instance.
    /// </summary>
    private GCHandle self;
    private IAudioRenderSource? source;
    /// <summary>
    /// Holds 8192 stereo frames; `Fill` splits larger requests.
    /// </summary>
    private float[] buffer = new float[8192 * 2];
    /// <summary>
    /// Set only by `Silent`; while null, the device sets the pace.
    /// </summary>
    private SteppedAudioOutput? fallback;

    internal SdlAudioOutput(SDL_AudioDeviceID device, int rate)
    {
        this.device = device;
        SampleRate = rate;
    }

    public string Name => "SDL " + (SDL_GetCurrentAudioDriver() ?? "?");
    public int SampleRate { get; }

    /// <summary>Opens the default playback device; null with SDL's reason when there is none.</summary>
    public static SdlAudioOutput? TryOpen(out string error)
    {
        var dev = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (dev == 0)
        {
            error = SDL_GetError() ?? "unknown error";
            return null;
        }
        SDL_AudioSpec have;
        int frames;
        // 48000 stands in when the format cannot be read or reports no rate.
        int rate = SDL_GetAudioDeviceFormat(dev, &have, &frames) && have.freq > 0 ? have.freq : 48000;
        error = "";
        return new SdlAudioOutput(dev, rate);
    }

    public void Start(IAudioRenderSource source)
    {
        this.source = source;
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = SampleRate };
        stream = SDL_CreateAudioStream(&spec, null);
        if (stream == null) { Silent("could not create an audio stream (" + SDL_GetError() + ")"); return; }
        self = GCHandle.Alloc(this);
        SDL_SetAudioStreamGetCallback(stream, &OnNeedData, GCHandle.ToIntPtr(self));
        if (!SDL_BindAudioStream(device, stream))
        {
            string reason = "could not bind the audio stream (" + SDL_GetError() + ")";
            SDL_DestroyAudioStream(stream);
            stream = null;
            self.Free();
            Silent(reason);
            return;
        }
        SDL_ResumeAudioDevice(device);
        EchoReference.SetSource(SampleRate);
    }

    /// <summary>Nothing pulls the mix: render it on the frame clock instead, so sources still advance and end.</summary>
    private void Silent(string reason)
    {
        Log.Warning("Audio: " + reason + ", continuing without sound");
        fallback = new SteppedAudioOutput(SampleRate, fixedFrames: false, name: "no device");
        fallback.Start(source!);
    }

    public void Step(double unscaledDelta) => fallback?.Step(unscaledDelta);

    /// <summary>
    /// An exception must not escape into native code, where it would end the process, so it is
    /// logged and that request goes unfilled.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnNeedData(IntPtr user, SDL_AudioStream* s, int additional, int total)
    {
        try
        {
            var o = (SdlAudioOutput)GCHandle.FromIntPtr(user).Target!;
            o.Fill(s, additional);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Fill(SDL_AudioStream* s, int bytes)
    {
        var src = source;
        int floats = bytes / sizeof(float) & ~1;
        while (floats > 0)
        {
            int n = Math.Min(floats, buffer.Length);
            var span = buffer.AsSpan(0, n);
            if (src != null) src.Render(span); else span.Clear();
            fixed (float* p = buffer) SDL_PutAudioStreamData(s, (IntPtr)p, n * sizeof(float));
            // What goes to the speakers is what the microphone may hear again.
            EchoReference.Publish(span, SampleRate);
            floats -= n;
        }
    }

    public void Dispose()
    {
        if (stream != null)
        {
            SDL_DestroyAudioStream(stream); // waits for a running callback
            stream = null;
        }
        if (device != 0) { SDL_CloseAudioDevice(device); device = 0; }
        if (self.IsAllocated) self.Free();
        EchoReference.SetSource(0);
        fallback?.Dispose();
        fallback = null;
        source = null;
    }
}

/// <summary>
/// The default recording device, polled once per frame into the microphone's ring, with the speakers' echo
/// cancelled on the way. On a PulseAudio server the samples come through libpulse directly; otherwise through
/// SDL. The device list is watched: when the last microphone goes the capture stops (the server would otherwise
/// hand the game a monitor of its own speakers) and starts again, into the same ring, when one comes back.
/// </summary>
internal sealed unsafe class SdlMicrophone : IMicrophoneBackend
{
    private SDL_AudioStream* stream;
    private PulseCapture? pulse;
    private MicrophoneWriter? writer;
    private string? openDevice;
    private int frequency;
    private readonly float[] buffer = new float[8192];
    private readonly float[] refBuffer = new float[8192];
    private string[] deviceList = [];
    private EchoPath? echo;
    private bool echoTried;
    private readonly Action<ReadOnlySpan<float>> toWriter;
    private double sinceListCheck;
    private bool lost;
    private string lastName = "";

    public SdlMicrophone()
    {
        deviceList = ListDevices();
        toWriter = s => writer?.Write(s);
    }

    // While capturing, the watch keeps the list fresh; otherwise a caller waiting for a microphone asks anew.
    public string[] Devices => writer == null ? deviceList = ListDevices() : deviceList;

    /// <summary>False while the microphone that was recording is gone.</summary>
    public bool Available => writer != null && !lost;

    public string LostReason => lastName + " was unplugged";

    /// <summary>The echo path of the running capture (tests and the log).</summary>
    internal EchoPath? Echo => echo;

    private static string[] ListDevices()
    {
        int count;
        var ids = SDL_GetAudioRecordingDevices(&count);
        if (ids == null) return [];
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = SDL_GetAudioDeviceName(ids[i]) ?? "Microphone " + i;
        SDL_free(ids);
        return names;
    }

    public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq)
    {
        // SDL converts to whatever rate we ask for.
        minFreq = 0;
        maxFreq = 0;
    }

    public bool Open(string? device, int frequency, MicrophoneWriter writer, out string error)
    {
        Close();
        deviceList = ListDevices();
        if (!OpenCapture(device, frequency, out error)) return false;
        this.writer = writer;
        this.frequency = frequency;
        openDevice = device;
        lost = false;
        lastName = Shown(device);
        StartEcho(frequency);
        return true;
    }

    private string Shown(string? device) => !string.IsNullOrEmpty(device) ? device : deviceList.Length > 0 ? deviceList[0] : "default device";

    private bool OpenCapture(string? device, int frequency, out string error)
    {
        if (string.IsNullOrEmpty(device) && SDL_GetCurrentAudioDriver() == "pulseaudio")
        {
            // No device list means no microphone: the server would record a monitor instead.
            if (deviceList.Length == 0) { error = "no recording device"; return false; }
            pulse = PulseCapture.TryOpen(frequency, out error);
            if (pulse != null) return true;
            Log.Warning("Microphone: recording through SDL (" + error + ")");
        }
        var id = SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
        if (!string.IsNullOrEmpty(device))
        {
            int count;
            var ids = SDL_GetAudioRecordingDevices(&count);
            bool found = false;
            for (int i = 0; ids != null && i < count; i++)
                if (SDL_GetAudioDeviceName(ids[i]) == device) { id = ids[i]; found = true; break; }
            if (ids != null) SDL_free(ids);
            if (!found) { error = "no recording device named " + device; return false; }
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        stream = SDL_OpenAudioDeviceStream(id, &spec, null, IntPtr.Zero);
        if (stream == null) { error = SDL_GetError() ?? "unknown error"; return false; }
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            error = SDL_GetError() ?? "unknown error";
            CloseCapture();
            return false;
        }
        error = "";
        return true;
    }

    private void StartEcho(int rate)
    {
        if (echo != null) return;
        // For comparing by ear what the canceller takes away (docs/SOUND-SERVERS.md).
        if (Environment.GetEnvironmentVariable("HELLO_ANIMALS_ECHO_CANCEL") == "off") return;
        int source = EchoReference.OutputRate;
        if (source <= 0) return; // nothing plays through a device: there is no echo to cancel
        var speex = SpeexEcho.TryCreate(rate, 0.1, out string error);
        if (speex == null)
        {
            if (!echoTried) Log.Warning("Microphone: no echo canceller (" + error + ")");
            echoTried = true;
            return;
        }
        if (!EchoReference.Attach(rate, source))
        {
            speex.Dispose();
            return;
        }
        echo = new EchoPath(rate, new SpeexFrameCanceller(speex));
        echo.OffsetChanged += e => Log.Info($"Microphone: echo found {e.DelaySeconds * 1000:0} ms after the speakers");
    }

    public void Step(double unscaledDelta)
    {
        var w = writer;
        if (w == null) return;
        Watch(unscaledDelta);
        if (echo != null)
        {
            int n;
            while ((n = EchoReference.Read(refBuffer)) > 0)
            {
                echo.AddReference(refBuffer.AsSpan(0, n));
                if (n < refBuffer.Length) break;
            }
        }
        if (pulse != null)
        {
            int got;
            while ((got = pulse.Read(buffer)) > 0)
            {
                Deliver(buffer.AsSpan(0, got));
                if (got < buffer.Length) break;
            }
            return;
        }
        if (stream == null) return;
        fixed (float* p = buffer)
        {
            int got;
            while ((got = SDL_GetAudioStreamData(stream, (IntPtr)p, buffer.Length * sizeof(float))) > 0)
            {
                Deliver(buffer.AsSpan(0, got / sizeof(float)));
                if (got < buffer.Length * sizeof(float)) break;
            }
        }
    }

    private void Deliver(ReadOnlySpan<float> samples)
    {
        if (echo != null) echo.Process(samples, toWriter);
        else writer?.Write(samples);
    }

    /// <summary>Four times a second: has the microphone gone, or (for a capture its owner kept open) come back?</summary>
    private void Watch(double dt)
    {
        sinceListCheck += dt;
        if (sinceListCheck < 0.25) return;
        sinceListCheck = 0;
        var now = ListDevices();
        bool changed = !now.AsSpan().SequenceEqual(deviceList);
        deviceList = now;
        bool present = string.IsNullOrEmpty(openDevice) ? now.Length > 0 : Array.IndexOf(now, openDevice) >= 0;
        if (!lost && !present)
        {
            // Whoever records sees it through Microphone.IsRecording and says so once.
            lost = true;
            CloseCapture();
            return;
        }
        if (lost && present)
        {
            if (!OpenCapture(openDevice, frequency, out string error))
            {
                if (changed) Log.Warning($"Microphone: {Shown(openDevice)} is back but does not open ({error})");
                return;
            }
            // Samples flow again; the owner, told of the loss, starts afresh and says so.
            lost = false;
            lastName = Shown(openDevice);
            return;
        }
        if (!lost && changed && string.IsNullOrEmpty(openDevice) && Shown(null) != lastName)
        {
            // The server moves a default-device recording to the new default by itself.
            lastName = Shown(null);
            Log.Info($"Microphone: now {lastName}");
        }
    }

    private void CloseCapture()
    {
        pulse?.Dispose();
        pulse = null;
        if (stream != null) { SDL_DestroyAudioStream(stream); stream = null; }
    }

    public void Close()
    {
        writer = null;
        CloseCapture();
        EchoReference.Detach();
        echo?.Dispose();
        echo = null;
        lost = false;
    }

    public void Dispose() => Close();
}
