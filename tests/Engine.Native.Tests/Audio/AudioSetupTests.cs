/*
 * Checks that audio starts, plays and records in several environments: headless with files,
 * desktop with no usable driver, and desktop over SDL's dummy and disk drivers. A desktop test
 * forces a driver through an SDL hint, starts an output, drives AudioEngine or the output by hand,
 * then looks at sample positions, log lines or files. SDL hints and the static audio classes
 * belong to the whole process, so the tests share one collection that runs alone, and a test that
 * sets a hint clears it again in a finally block.
 */
using Engine.Audio;
using Engine.Native.Audio;
using Engine.Native.Sdl;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Tests.Audio;

/// <summary>
/// Keeps these tests from running beside other collections, because a driver hint or a started
/// engine would be seen by whatever else runs in the process.
/// </summary>
[CollectionDefinition("NativeAudio", DisableParallelization = true)]
public sealed class NativeAudioCollection;

[Collection("NativeAudio")]
public sealed class AudioSetupTests : IDisposable
{
    // A runtime first, as the host does: the audio is started into it.
    private readonly Rig rig = new();
    private string dir => rig.DataDir;
    private List<string> lines => rig.Log.Messages();

    /// <summary>
    /// Stops the audio before the rig it was started into goes away. Tests that already called Stop
    /// reach it a second time here, and one test never starts AudioSetup, so Stop has to accept
    /// both.
    /// </summary>
    public void Dispose()
    {
        AudioSetup.Stop();
        rig.Dispose();
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name);

    [Fact]
    public void Headless_run_with_a_mic_file_and_audio_out_records_the_file_and_writes_one_frame_per_step()
    {
        string wav = Path.Combine(dir, "out.wav");
        AudioSetup.Start(new LaunchOptions { Headless = true, AudioOut = wav, MicFile = Fixture("speech.wav") });
        var clip = Microphone.Start(null, true, 1, 44100);
        Assert.NotNull(clip);
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.Play();
        // Ninety steps of 1/60 s make 1.5 s. The looping clip holds one second, so after 66150
        // samples the recording position has wrapped once, to 66150 - 44100 = 22050.
        for (int i = 0; i < 90; i++) AudioEngine.FrameUpdate(1 / 60.0);
        Assert.Equal(44100 / 2, Microphone.GetPosition(null));
        AudioSetup.Stop();
        var pcm = WavReader.Read(wav);
        // One step of 1/60 s at 48000 frames a second is 800 frames, so the file must hold 72000.
        Assert.Equal(90 * 800, pcm.Frames);
        // The right length could still be silence; a sample above 0.05 shows that the microphone's
        // file went through the clip and the source into the mix.
        Assert.Contains(pcm.Samples, x => MathF.Abs(x) > 0.05f);
    }

    [Fact]
    public void Desktop_without_a_usable_driver_goes_on_silently_with_one_line()
    {
        // Override priority makes the hint win even where the SDL_AUDIO_DRIVER environment
        // variable is set.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "no-such-driver", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            AudioSetup.Start(new LaunchOptions { Headless = false });
            Assert.Single(lines, l => l.StartsWith("Sound: no output device (", StringComparison.Ordinal) && l.EndsWith(")", StringComparison.Ordinal));
            var s = new SceneObject("s").AddComponent<AudioSource>();
            // 4410 samples at 44100 Hz last 0.1 s, and the ten steps below add up to about 0.167
            // s, enough to run past the end.
            s.clip = AudioClip.Create("c", 4410, 1, 44100, false);
            s.Play();
            // Time still advances without a device: the 0.1 s clip ends.
            for (int i = 0; i < 10; i++) AudioEngine.FrameUpdate(1 / 60.0);
            Assert.True(s.isPlaying == false);
            // With no driver, recording is unavailable too, and callers must get null and not an
            // exception.
            Assert.Null(Microphone.Start(null, true, 1, 44100));
        }
        finally
        {
            // Runs even when an assertion fails; a hint left behind would force this driver on the
            // next test.
            AudioSetup.Stop();
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }

    [Fact]
    public void Raw_alsa_without_a_card_stays_off_the_console_and_leaves_one_line()
    {
        // Only meaningful where libasound exists and no card answers; elsewhere there is nothing to keep quiet.
        if (!AlsaQuiet.Install()) return;
        // The counter may already hold messages from an earlier start, so only its growth during
        // this one counts.
        int before = AlsaQuiet.Swallowed;
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "alsa", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            AudioSetup.Start(new LaunchOptions { Headless = false });
            // This return still passes through the finally block, so the hint is cleared on
            // machines with a card too.
            if (AudioEngine.Output!.Name != AudioSetup.NoDeviceName) return; // this machine has a card
            Assert.True(AlsaQuiet.Swallowed > before, "ALSA's messages went to its own printer");
            Assert.Single(lines, l => l.StartsWith("Sound: no output device (", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("Audio: ", StringComparison.Ordinal));
        }
        finally
        {
            AudioSetup.Stop();
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }

    [Fact]
    public void Desktop_on_the_dummy_driver_pulls_the_mix_from_the_device_thread()
    {
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            AudioSetup.Start(new LaunchOptions { Headless = false });
            // Rules out the stepped output first, so that the progress seen below has to come from
            // the device.
            Assert.IsNotType<SteppedAudioOutput>(AudioEngine.Output);
            var s = new SceneObject("s").AddComponent<AudioSource>();
            // Five seconds of sound outlast the three-second wait below, so the source must still
            // be playing at the end.
            s.clip = AudioClip.Create("c", 44100 * 5, 1, 44100, false);
            s.Play();
            var until = DateTime.UtcNow.AddSeconds(3);
            // The device runs in real time on its own thread, so no fixed number of steps is sure
            // to be enough. The loop polls until the source has moved, and the deadline turns a
            // dead device into a failed assertion instead of a hang.
            while (s.timeSamples == 0 && DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
                AudioEngine.FrameUpdate(0.02);
            }
            Assert.True(s.timeSamples > 0);
            Assert.True(s.isPlaying);
        }
        finally
        {
            AudioSetup.Stop();
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }

    /// <summary>
    /// Renders silence and counts stereo frames, two floats each, to measure how much of the mix an
    /// output has consumed. The count goes through Interlocked because an output may call Render
    /// from a thread other than the test's.
    /// </summary>
    private sealed class CountingSource : IAudioRenderSource
    {
        public long Frames;
        public void Render(Span<float> interleavedStereo)
        {
            interleavedStereo.Clear();
            Interlocked.Add(ref Frames, interleavedStereo.Length / 2);
        }
    }

    [Fact]
    public void A_device_whose_stream_cannot_be_bound_still_consumes_the_mix_on_the_frame_clock()
    {
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        // The output is built by hand here, without AudioSetup, so the test has to start SDL's
        // audio subsystem itself. SDL counts these calls, and the finally block gives this one
        // back.
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO));
        try
        {
            // No device has this id, so binding fails as it would for a device that vanished after opening.
            var output = new SdlAudioOutput((SDL_AudioDeviceID)0x7fff_0001u, 48000);
            var source = new CountingSource();
            output.Start(source);
            Assert.Single(lines, l => l.StartsWith("Audio: could not bind the audio stream (", StringComparison.Ordinal) && l.EndsWith("), continuing without sound", StringComparison.Ordinal));
            // Without this, sources would never advance and a waited-for sound would never end.
            output.Step(0.1);
            // 0.1 s at the 48000 Hz given to the output is 4800 frames.
            Assert.Equal(4800, Interlocked.Read(ref source.Frames));
            output.Dispose();
        }
        finally
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }

    [Fact]
    public void Desktop_recording_and_playback_go_through_SDL_devices_on_the_disk_driver()
    {
        // SDL's disk driver stands in for a sound card: it reads the "microphone" from a raw file in the format we
        // open it with (32-bit float, mono, 44.1 kHz) and writes what it plays to another file.
        var speech = WavReader.Read(Fixture("speech.wav"));
        string input = Path.Combine(dir, "mic.raw"), output = Path.Combine(dir, "out.raw");
        // The using statement covers only the loop, so the file is flushed and closed before SDL
        // opens it.
        using (var w = new BinaryWriter(File.Create(input)))
            foreach (var x in speech.Samples) w.Write(x);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "disk", SDL_HintPriority.SDL_HINT_OVERRIDE);
        // Hints, not environment variables: .NET does not hand its environment changes to native code.
        SDL_SetHint("SDL_AUDIO_DISK_INPUT_FILE", input);
        SDL_SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", output);
        try
        {
            AudioSetup.Start(new LaunchOptions { Headless = false });
            var clip = Microphone.Start(null, true, 1, 44100);
            Assert.True(clip != null, string.Join(" | ", lines));
            var until = DateTime.UtcNow.AddSeconds(5);
            // 11025 samples are a quarter of a second at 44100 Hz; the five-second deadline leaves
            // room for a slow machine.
            while (Microphone.GetPosition(null) < 11025 && DateTime.UtcNow < until)
            {
                Thread.Sleep(10);
                AudioEngine.FrameUpdate(0.01);
            }
            int got = Microphone.GetPosition(null);
            Assert.True(got >= 11025, $"recorded {got} samples");
            var recorded = new float[got];
            clip!.GetData(recorded, 0);
            // Whatever SDL delivered first is the start of the file, sample for sample.
            int lead = Array.FindIndex(recorded, x => x != 0);
            Assert.True(lead >= 0);
            // Compares at most 4000 samples, about 0.09 s, to five decimals, and stops earlier if
            // fewer were recorded.
            for (int i = lead; i < Math.Min(got, lead + 4000); i++) Assert.Equal(speech.Samples[i - lead], recorded[i], 5);
        }
        finally
        {
            AudioSetup.Stop();
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
            SDL_ResetHint("SDL_AUDIO_DISK_INPUT_FILE");
            SDL_ResetHint("SDL_AUDIO_DISK_OUTPUT_FILE");
        }
        Assert.True(new FileInfo(output).Length > 0, "the playback device wrote its output");
    }
}
