namespace Engine.Audio;

/// <summary>Reads sound files into clips: WAV directly, Ogg Vorbis through NVorbis.</summary>
public static class AudioClipLoader
{
    private static int registered;

    /// <summary>Lets <c>Resources.Load&lt;AudioClip&gt;</c> find .wav and .ogg files under the asset root.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        Resources.RegisterLoader<AudioClip>(new[] { ".wav", ".ogg" }, Load);
    }

    public static AudioClip Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        PcmData pcm = Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase) ? ReadOgg(path) : WavReader.Read(path);
        if (pcm.Samples.Length == 0) throw new InvalidDataException("the file holds no samples");
        return AudioClip.FromInterleaved(name, pcm.Samples, pcm.Channels, pcm.SampleRate);
    }

    public static PcmData ReadOgg(string path)
    {
        using var reader = new NVorbis.VorbisReader(path);
        int channels = reader.Channels;
        long total = reader.TotalSamples;
        var list = new List<float>(total > 0 && total < int.MaxValue / channels ? (int)(total * channels) : 1 << 16);
        var buf = new float[4096 * channels];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++) list.Add(buf[i]);
        int usable = list.Count / channels * channels;
        return new PcmData(list.GetRange(0, usable).ToArray(), channels, reader.SampleRate);
    }
}
