using Engine.Audio;
using static SDL.SDL3;

namespace Engine.Native.Audio;

/// <summary>Makes the audio output and the microphone for a run: the hosts' audio factories and the pieces every host
/// shares (the WAV tee of <c>--audio-out</c>, the microphone file of <c>--mic-file</c>).</summary>
public static class AudioSetup
{
    public const int HeadlessSampleRate = 48000;
    /// <summary>The name of the silent output used when no device opens.</summary>
    public const string NoDeviceName = SteppedAudioOutput.NoDeviceName;
    private static bool sdlAudioUp;
    private static WavTeeOutput? tee;

    /// <summary>Why the <c>--audio-out</c> file could not be written in full; null when it was (or none was asked).</summary>
    public static string? RecordingFailure => tee?.Failure;

    /// <summary>Whether SDL's audio subsystem came up (a sound card or a sound server was found).</summary>
    public static bool SdlAudioUp => sdlAudioUp;

    /// <summary>Chooses the output and the microphone the way the given host would and starts the audio engine.</summary>
    public static void Start(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var output = WithTee(options.Headless ? HeadlessOutput() : OpenDevice(), options);
        IMicrophoneBackend mic;
        try { mic = Microphone(options); }
        catch
        {
            output.Dispose();
            throw;
        }
        AudioEngine.Initialize(output, mic);
        if (output.Name != NoDeviceName) Log.Info($"Audio: {output.Name} at {output.SampleRate} Hz");
    }

    public static void Stop()
    {
        AudioEngine.Shutdown();
        QuitSdlAudio();
    }

    /// <summary>Closes SDL's audio subsystem if it was opened.</summary>
    public static void QuitSdlAudio()
    {
        if (!sdlAudioUp) return;
        SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
        sdlAudioUp = false;
    }

    /// <summary>The stepped clock drives the mix; no device is ever opened.</summary>
    public static IAudioOutput HeadlessOutput() => new SteppedAudioOutput(HeadlessSampleRate, fixedFrames: true);

    /// <summary>Everything played is also written to <c>--audio-out</c>, when given. A recording that was asked for
    /// and cannot be made fails the run, as a screenshot does.</summary>
    public static IAudioOutput WithTee(IAudioOutput output, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(options);
        tee = null;
        if (options.AudioOut == null) return output;
        try { return tee = new WavTeeOutput(output, options.AudioOut); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.Dispose();
            throw new IOException($"cannot write {options.AudioOut}: {e.Message}", e);
        }
    }

    /// <summary><c>--mic-file</c> wins on every host (a file that was asked for and cannot be read fails the run:
    /// running on without a microphone would look like a quiet success); otherwise headless runs have none and the
    /// desktop records through SDL when its audio came up.</summary>
    public static IMicrophoneBackend Microphone(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.MicFile != null)
        {
            try { return new FileMicrophone(options.MicFile, stepped: options.Headless); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                throw new IOException($"cannot read the microphone file {options.MicFile}: {e.Message}", e);
            }
        }
        if (options.Headless) return new NoMicrophone("no microphone in headless runs (use --mic-file)");
        if (!sdlAudioUp) return new NoMicrophone("no audio system");
        return new SdlMicrophone();
    }

    /// <summary>The sound card through SDL, or a silent output that keeps time when there is none.</summary>
    public static IAudioOutput OpenDevice()
    {
        string? reason = null;
        if (!sdlAudioUp)
        {
            // SDL's default buffer adds about 90 ms through a sound server; the animal's reply should not lag.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_AUDIO_DEVICE_SAMPLE_FRAMES")))
                SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, "512");
            sdlAudioUp = SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
            if (!sdlAudioUp) reason = SDL_GetError();
        }
        if (sdlAudioUp)
        {
            var dev = SdlAudioOutput.TryOpen(out string error);
            if (dev != null) return dev;
            reason = error;
        }
        // The scripted-play contract's line, and the only one a machine without a sound card gets: the game goes
        // on in silence, in step with real time.
        Log.Info($"Sound: no output device ({reason})");
        return new SteppedAudioOutput(HeadlessSampleRate, fixedFrames: false, name: NoDeviceName);
    }
}
