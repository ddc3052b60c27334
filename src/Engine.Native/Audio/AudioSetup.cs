using Engine.Audio;
using static SDL.SDL3;

namespace Engine.Native.Audio;

/// <summary>Chooses the audio output and the microphone for a run and starts the audio engine on them.</summary>
public static class AudioSetup
{
    private static bool sdlAudioUp;

    public static void Start(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IAudioOutput output;
        IMicrophoneBackend? mic = null;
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
            try { output = new WavTeeOutput(output, options.AudioOut); }
            catch (Exception e) { Log.Error($"Audio: cannot write {options.AudioOut} ({e.Message})"); }
        }

        if (options.MicFile != null)
        {
            try { mic = new FileMicrophone(options.MicFile, stepped: options.Headless); }
            catch (Exception e)
            {
                Log.Error($"Audio: cannot read the microphone file {options.MicFile} ({e.Message}), continuing without a microphone");
                mic = new NoMicrophone("the microphone file could not be read");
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
