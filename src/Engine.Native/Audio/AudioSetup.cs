using Engine.Audio;
using static SDL.SDL3;

namespace Engine.Native.Audio;

/// <summary>Chooses the audio output and the microphone for a run and starts the audio engine on them.</summary>
public static class AudioSetup
{
    private static bool sdlAudioUp;
    private static WavTeeOutput? tee;

    /// <summary>Why the <c>--audio-out</c> file could not be written in full; null when it was (or none was asked).</summary>
    public static string? RecordingFailure => tee?.Failure;

    public static void Start(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IAudioOutput output;
        IMicrophoneBackend? mic = null;
        tee = null;
        if (options.Headless)
        {
            // The stepped clock drives the mix; no device is ever opened.
            output = new SteppedAudioOutput(48000, fixedFrames: true);
        }
        else
        {
            output = OpenDevice();
        }

        if (options.AudioOut != null)
        {
            // A recording that was asked for and cannot be made fails the run, as a screenshot does.
            try { output = tee = new WavTeeOutput(output, options.AudioOut); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.Dispose();
                throw new IOException($"cannot write {options.AudioOut}: {e.Message}", e);
            }
        }

        if (options.MicFile != null)
        {
            // The file was asked for: running on without a microphone would look like a quiet success.
            try { mic = new FileMicrophone(options.MicFile, stepped: options.Headless); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                output.Dispose();
                throw new IOException($"cannot read the microphone file {options.MicFile}: {e.Message}", e);
            }
        }
        else if (options.Headless || !sdlAudioUp)
        {
            mic = new NoMicrophone(options.Headless ? "no microphone in headless runs (use --mic-file)" : "no audio system");
        }
        else
        {
            mic = new SdlMicrophone();
        }

        AudioEngine.Initialize(output, mic);
        Log.Info($"Audio: {output.Name} at {output.SampleRate} Hz");
    }

    public static void Stop()
    {
        AudioEngine.Shutdown();
        if (sdlAudioUp)
        {
            SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
            sdlAudioUp = false;
        }
    }

    private static IAudioOutput OpenDevice()
    {
        string? reason = null;
        if (!sdlAudioUp)
        {
            sdlAudioUp = SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
            if (!sdlAudioUp) reason = SDL_GetError();
        }
        if (sdlAudioUp)
        {
            var dev = SdlAudioOutput.TryOpen(out string error);
            if (dev != null) return dev;
            reason = error;
        }
        // The scripted-play contract's line: the game goes on without sound.
        Log.Info($"Sound: no output device ({reason})");
        return new SteppedAudioOutput(48000, fixedFrames: false, name: "no device");
    }
}
