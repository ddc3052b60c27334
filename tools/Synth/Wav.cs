/*
 * Writes the samples to a temporary file beside the target, then moves it over the target, so a
 * write that fails midway leaves an existing file untouched.
 */
namespace Synth;

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
public static class Wav
{
    public static void Write(string path, float[] samples, int rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(f))
        {
            int bytes = samples.Length * 2;
            w.Write("RIFF"u8);
            // Counts what follows this field: 36 more header bytes plus the samples.
            w.Write(36 + bytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            // Clips beyond full scale: 1.5 scales to about 49150 and is held at 32767.
            foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32767, 32767));
        }
        File.Move(tmp, path, true);
    }
}
