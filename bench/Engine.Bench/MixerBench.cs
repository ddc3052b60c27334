using System.Diagnostics;
using Engine.Audio;

namespace Engine.Bench;

/// <summary>32 voices at pitches from 0.5 to 2 into 48 kHz stereo: speed against real time and bytes allocated.</summary>
public sealed class MixerBench : IBench
{
    public string Name => "mixer";
    public string Description => "software mixer: 32 sources at mixed pitches, 48 kHz stereo (target >= 200x real time, 0 bytes per mix)";

    public int Run(string[] args)
    {
        const int rate = 48000, voices = 32, block = 1024;
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 600;
        var mixer = new AudioMixer(rate);
        var rng = new Random(1);
        for (int v = 0; v < voices; v++)
        {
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
        long blocks = (long)(seconds * rate / block);
        for (int i = 0; i < 200; i++) mixer.Render(buffer); // warm up the JIT

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (long i = 0; i < blocks; i++) mixer.Render(buffer);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double audioSeconds = blocks * (double)block / rate;
        double factor = audioSeconds / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"mixer: {voices} sources, pitch 0.5..2, {rate} Hz stereo, {block}-frame mixes");
        Console.WriteLine($"  {audioSeconds:F0} s of audio in {sw.Elapsed.TotalMilliseconds:F0} ms: {factor:F0}x real time (target >= 200x)");
        Console.WriteLine($"  allocated: {allocated} bytes over {blocks} mixes, {allocated / (double)blocks:F2} bytes per mix (target 0)");
        return factor >= 200 && allocated == 0 ? 0 : 1;
    }
}
