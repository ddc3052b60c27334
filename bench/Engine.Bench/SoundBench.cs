using System.Diagnostics;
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

    public int Run(string[] args)
    {
        const int warmup = 120, measured = 600, requests = 2000;
        var options = new LaunchOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-sound") };
        var runtime = new EngineRuntime(options);
        Game.GameSetup.Configure(runtime);
        AudioEngine.Initialize(new SteppedAudioOutput(48000), null);
        runtime.Boot();
        for (int i = 0; i < 30; i++) runtime.Frame(1 / 60.0);

        var clips = new AudioClip[8];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = AudioClip.Create("bench" + i, 48000 * 30, 1, 48000, false);
            LocalizationManager.AddSound(clips[i], false);
        }
        for (int i = 0; i < 3; i++) AudioController.PlaySound("bench" + i, StreamGroup.FX, 1, true);
        for (int i = 3; i < 6; i++) AudioController.PlaySound("bench" + i, StreamGroup.VOICE, 1, false);
        AudioControllerBase.Play(new[] { "||20", "bench6", "bench7" }).Group(0).Start();
        AudioControllerBase.Play(new[] { "bench7", "||20", "bench6" }).Group(1).Start();
        int playing = AudioControllerBase.GetGroups().Sum(g => g.elements.Count(e => e.playing));

        for (int i = 0; i < warmup; i++) runtime.Frame(1 / 60.0);
        var times = new double[measured];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(1 / 60.0);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);

        // Request and start by name in the FX group, then stop, so the pool stays the same size.
        var names = new[] { "bench0" };
        for (int i = 0; i < 200; i++) AudioControllerBase.Play(names).Group(2).Start().Stop();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < requests; i++) AudioControllerBase.Play(names).Group(2).Start().Stop();
        double perRequestUs = Stopwatch.GetElapsedTime(s0).TotalMicroseconds / requests;
        long perRequestBytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / requests;
        runtime.Shutdown();
        AudioEngine.Shutdown();

        Console.WriteLine($"sound: {playing} sounds playing through the controller, {measured} frames after {warmup}");
        Console.WriteLine($"  median {times[measured / 2]:F3} ms/frame");
        Console.WriteLine($"  allocated {frameBytes / (double)measured:F1} bytes per frame (target 0)");
        Console.WriteLine($"  request + start (+ stop) by name: {perRequestUs:F2} µs and {perRequestBytes} bytes each");
        return frameBytes == 0 && playing == 8 ? 0 : 1;
    }
}
