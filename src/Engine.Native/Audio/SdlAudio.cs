/*
 * Plays and records through SDL, with the two directions driven in opposite ways. Playback is
 * pulled: once `Start` has bound a stream, SDL calls back for samples and `Fill` renders them from
 * the source, while `Step` does nothing. If the stream cannot be made or bound, a stepped output
 * takes over and `Step` drives the mix. Recording is polled: `Open` starts a stream and each
 * `Step` drains what it has gathered into the writer. SDL's audio subsystem must be up before
 * either class is used.
 */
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
        // Set before the callback is registered, and `Silent` needs it too.
        this.source = source;
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = SampleRate };
        stream = SDL_CreateAudioStream(&spec, null);
        if (stream == null) { Silent("could not create an audio stream (" + SDL_GetError() + ")"); return; }
        self = GCHandle.Alloc(this);
        SDL_SetAudioStreamGetCallback(stream, &OnNeedData, GCHandle.ToIntPtr(self));
        if (!SDL_BindAudioStream(device, stream))
        {
            // The error text is read before the cleanup, whose SDL calls could replace it.
            string reason = "could not bind the audio stream (" + SDL_GetError() + ")";
            SDL_DestroyAudioStream(stream);
            stream = null;
            self.Free();
            Silent(reason);
            return;
        }
        SDL_ResumeAudioDevice(device);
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
        // Rounds down to whole left/right pairs: 4100 bytes are 1025 floats, of which 1024 are
        // rendered.
        int floats = bytes / sizeof(float) & ~1;
        while (floats > 0)
        {
            // A request for 40000 floats goes out as 16384, 16384 and 7232.
            int n = Math.Min(floats, buffer.Length);
            var span = buffer.AsSpan(0, n);
            if (src != null) src.Render(span); else span.Clear();
            fixed (float* p = buffer) SDL_PutAudioStreamData(s, (IntPtr)p, n * sizeof(float));
            floats -= n;
        }
    }

    /// <summary>
    /// The stream goes before the handle is freed, because a running callback still resolves it.
    /// Each step checks its own state, so a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (stream != null)
        {
            SDL_DestroyAudioStream(stream); // waits for a running callback
            stream = null;
        }
        if (device != 0) { SDL_CloseAudioDevice(device); device = 0; }
        if (self.IsAllocated) self.Free();
        fallback?.Dispose();
        fallback = null;
        source = null;
    }
}

/// <summary>The default recording device through SDL, polled once per frame into the microphone's ring.</summary>
internal sealed unsafe class SdlMicrophone : IMicrophoneBackend
{
    private SDL_AudioStream* stream;
    private MicrophoneWriter? writer;
    private readonly float[] buffer = new float[8192];
    /// <summary>
    /// A snapshot taken at construction; `Open` lists the devices afresh.
    /// </summary>
    private string[] deviceList = [];

    public SdlMicrophone() => deviceList = ListDevices();

    public string[] Devices => deviceList;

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
        // Drops any earlier recording first, so a failed `Open` leaves nothing running.
        Close();
        var id = SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
        if (!string.IsNullOrEmpty(device))
        {
            int count;
            var ids = SDL_GetAudioRecordingDevices(&count);
            bool found = false;
            // With duplicate names the first match wins.
            for (int i = 0; ids != null && i < count; i++)
                if (SDL_GetAudioDeviceName(ids[i]) == device) { id = ids[i]; found = true; break; }
            if (ids != null) SDL_free(ids);
            if (!found) { error = "no recording device named " + device; return false; }
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        stream = SDL_OpenAudioDeviceStream(id, &spec, null, IntPtr.Zero);
        if (stream == null) { error = SDL_GetError() ?? "unknown error"; return false; }
        // The stream's device starts paused and delivers nothing until resumed.
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            error = SDL_GetError() ?? "unknown error";
            Close();
            return false;
        }
        // Assigned only on success, so `Step` stays idle after a failure.
        this.writer = writer;
        error = "";
        return true;
    }

    public void Step(double unscaledDelta)
    {
        var w = writer;
        if (w == null || stream == null) return;
        fixed (float* p = buffer)
        {
            int got;
            // Counts bytes; zero (nothing waiting) or a negative result (failure) ends the loop.
            while ((got = SDL_GetAudioStreamData(stream, (IntPtr)p, buffer.Length * sizeof(float))) > 0)
            {
                w.Write(buffer.AsSpan(0, got / sizeof(float)));
                // A short read means the stream is drained; a full 32768 bytes may have more
                // behind it.
                if (got < buffer.Length * sizeof(float)) break;
            }
        }
    }

    public void Close()
    {
        writer = null;
        // Destroying the stream also closes the device that was opened with it.
        if (stream != null) { SDL_DestroyAudioStream(stream); stream = null; }
    }

    public void Dispose() => Close();
}
