using Engine.Audio;
using Nimbo;
using Nimbo.Audio;

namespace Engine.Bench;

/// <summary>
/// The audio controller under load: eight sounds playing through it (looping clips, clips watched for their end
/// and sequences waiting out their pauses) with nothing new requested must allocate nothing per frame; then what
/// requesting and starting one sound costs.
/// </summary>
public sealed class SoundBench : IBench
{
    public string Name => "sound";
    public string Description => "8 sounds playing through the audio controller; the cost of a request and its start";

    public void Run(Report report, string[] args)
    {
        const int batch = 100;
        var options = new LaunchOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-sound") };
        var runtime = new EngineRuntime(options);
        Game.GameSetup.Configure(runtime);
        AudioEngine.Initialize(new SteppedAudioOutput(48000), null);
        runtime.Boot();
        // Past the first scene switch: while the screen is dark the controller stops and refuses sounds.
        for (int i = 0; i < 600; i++) runtime.Frame(1 / 60.0);

        var clips = new AudioClip[8];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = AudioClip.Create("bench" + i, 48000 * 30, 1, 48000, false);
            LocalizationManager.AddSound(clips[i], false);
        }
        var sounds = new List<PlayingSound>();
        void StartAll()
        {
            foreach (var p in sounds) p.Stop();
            sounds.Clear();
            for (int i = 0; i < 3; i++) sounds.Add(AudioController.PlaySound("bench" + i, StreamGroup.FX, 1, true));
            for (int i = 3; i < 6; i++) sounds.Add(AudioController.PlaySound("bench" + i, StreamGroup.VOICE, 1, false));
            sounds.Add(AudioControllerBase.Play(new[] { "||20", "bench6", "bench7" }).Group(0).Start());
            sounds.Add(AudioControllerBase.Play(new[] { "bench7", "||20", "bench6" }).Group(1).Start());
            for (int i = 0; i < 10; i++) runtime.Frame(1 / 60.0);
        }
        // The game may have music of its own playing on the menu; only these eight are counted.
        int others = AudioControllerBase.GetGroups().Sum(g => g.elements.Count(e => e.playing));
        int Playing() => AudioControllerBase.GetGroups().Sum(g => g.elements.Count(e => e.playing)) - others;
        StartAll();
        int playing = Playing(), fewest = playing;
        // A frame is about a microsecond, so a second of them is hours of sound: every 10 s of game time the
        // sounds start over, outside the measured frames, so every measured frame has all eight playing.
        int frameCount = 0;
        void Between()
        {
            if (++frameCount % 600 != 0) return;
            fewest = Math.Min(fewest, Playing());
            StartAll();
        }
        var frames = Measure.Run(() => runtime.Frame(1 / 60.0), Between);

        // Request and start by name in the FX group, then stop, so the pool stays the same size.
        var names = new[] { "bench0" };
        var requests = Measure.Run(() =>
        {
            for (int i = 0; i < batch; i++) AudioControllerBase.Play(names).Group(2).Start().Stop();
        });
        runtime.Shutdown();
        AudioEngine.Shutdown();

        report.Line($"{playing} sounds playing through the controller besides the game's own {others} (at least {fewest} in every stretch of 600 frames): " + frames);
        if (playing != 8 || fewest != 8) report.Fail($"{Math.Min(playing, fewest)} of 8 sounds playing");
        report.NoAllocation("frame", frames);
        report.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"request + start (+ stop) by name: {requests.MedianMs * 1000 / batch:F2} us and {requests.BytesPerFrame / batch:F0} bytes each (p10 {requests.P10Ms * 1000 / batch:F2}, p90 {requests.P90Ms * 1000 / batch:F2} us)"));
    }
}
