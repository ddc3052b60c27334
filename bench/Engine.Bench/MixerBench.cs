/*
 * Times the software mixer on a fixed load and checks the result against a speed and an allocation
 * target. Run creates the mixer, fills 32 looping noise clips, posts one Play command per voice,
 * and then hands Measure.Run a step that renders 47 blocks into one reused buffer. The median step
 * time is compared with the length of sound that step produces.
 */
using Engine.Audio;

namespace Engine.Bench;

/// <summary>32 voices at pitches from 0.5 to 2 into 48 kHz stereo: speed against real time and bytes allocated.</summary>
public sealed class MixerBench : IBench
{
    public string Name => "mixer";
    public string Description => "software mixer: 32 sources at mixed pitches, 48 kHz stereo (target >= 200x real time, 0 bytes per mix)";

    public void Run(Report report, string[] args)
    {
        const int rate = 48000, voices = 32, block = 1024, blocksPerStep = 47; // a step is about one second of sound
        var mixer = new AudioMixer(rate);
        var rng = new Random(1);
        for (int v = 0; v < voices; v++)
        {
            // Voices 3, 7, 11 and so on are stereo, so 8 of the 32. Clips last 2, 3 or 4 seconds,
            // which keeps their loop points from falling together.
            int channels = v % 4 == 3 ? 2 : 1;
            int frames = 44100 * (2 + v % 3);
            var data = new float[frames * channels];
            for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() * 2 - 1) * 0.3f;
            var clip = AudioClip.FromInterleaved("v" + v, data, channels, 44100);
            mixer.TryPost(new MixCommand
            {
                Kind = MixCommandKind.Play, Target = v, Channel = v, Seq = 1, Clip = clip,
                Volume = 0.5f, Scale = 1f, Pitch = 0.5f + 1.5f * v / (voices - 1), Loop = true,
            });
        }
        var buffer = new float[block * 2];
        var t = Measure.Run(() =>
        {
            for (int i = 0; i < blocksPerStep; i++) mixer.Render(buffer);
        }, minFrames: 20);
        // 47 * 1024 frames at 48000 Hz is about 1002.7 ms, so 200x real time needs a median step
        // of about 5 ms or less.
        double audioMs = blocksPerStep * block * 1000.0 / rate;
        report.Line($"{voices} sources, pitch 0.5..2, {rate} Hz stereo, {block}-frame mixes; {audioMs:F0} ms of sound a step: " + t);
        report.AtLeast("speed", audioMs / t.MedianMs, 200, "x real time", "F0");
        report.AtMost("allocated", t.BytesPerFrame / blocksPerStep, 0, "B/mix", "F2");
    }
}
