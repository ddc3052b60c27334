using System.IO.Compression;

namespace Packaging.Tests;

/// <summary>The Windows zip under Wine (Debian's wine64): a scripted call, checked from its log and recording.</summary>
[Trait("Category", "Package")]
public sealed class WindowsPackageTests : IDisposable
{
    private const string Wine = "/usr/lib/wine/wine64";
    private readonly string dir = Path.Combine(Packages.Work, "windows-" + Guid.NewGuid().ToString("N")[..8]);

    public WindowsPackageTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Stop the prefix's wineserver before its folder goes.
        if (File.Exists(Wine)) Packages.Run("/usr/lib/wine/wineserver", ["-k"], dir, WineEnv(), timeoutSeconds: 30);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Dictionary<string, string> WineEnv() => new()
    {
        ["HOME"] = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName,
        ["PATH"] = "/usr/bin:/bin",
        ["WINEPREFIX"] = Path.Combine(dir, "wineprefix"),
        ["WINEDEBUG"] = "-all",
        // Wine cannot give .NET the double-mapped code pages it wants; Windows itself needs no such setting.
        ["DOTNET_EnableWriteXorExecute"] = "0",
    };

    private static string Z(string path) => "Z:" + path.Replace('/', '\\');

    [Fact]
    public void The_windows_zip_plays_a_call_under_wine_with_both_replies_and_a_clean_log()
    {
        Assert.True(File.Exists(Wine), "wine64 is missing: scripts/setup.sh --test-tools installs it");
        string zip = Packages.Get("win-x64");
        ZipFile.ExtractToDirectory(zip, dir);
        string unpacked = Directory.GetDirectories(dir, "hello-animals-*").Single();
        string exe = Path.Combine(unpacked, "HelloAnimals.exe");
        foreach (var f in new[] { "HelloAnimals.exe", "SDL3.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "LICENSE.txt" })
            Assert.True(File.Exists(Path.Combine(unpacked, f)), f + " in the zip");
        byte[] pe = File.ReadAllBytes(exe);
        Assert.Equal(2, PeSubsystem(pe)); // the Windows GUI subsystem: no console window
        // The icon's largest image, as the resource compiler embeds it.
        byte[] ico = File.ReadAllBytes(Path.Combine(Packages.Repo, "src", "Game.Launcher", "HelloAnimals.ico"));
        Assert.True(pe.AsSpan().IndexOf(LargestIconImage(ico)) >= 0, "the icon is inside HelloAnimals.exe");

        string mic = Path.Combine(Packages.Repo, "tests", "Game.Tests", "Fixtures", "speech", "two-phrases.wav");
        // Both phrases answered (the second reply ends at about 9.9 s), then the child hangs up.
        string script = Path.Combine(dir, "call.txt");
        File.WriteAllText(script, "10.5 tap TubeButton\n");
        string log = Path.Combine(dir, "call.log"), wav = Path.Combine(dir, "call.wav");
        var boot = Packages.Run(Wine, ["wineboot", "--init"], dir, WineEnv(), timeoutSeconds: 300);
        Assert.True(boot.Code == 0, "wineboot: " + boot.Output);
        var run = Packages.Run(Wine, [exe, "--headless", "--scene", "cat", "--mic-file", Z(mic), "--input", Z(script),
            "--audio-out", Z(wav), "--log", Z(log), "--frames", "720"], dir, WineEnv(), timeoutSeconds: 600);
        Assert.True(run.Code == 0, $"the game under wine ended with {run.Code}:\n{run.Output}");

        string text = File.ReadAllText(log);
        Assert.Empty(Packages.Complaints(text));
        Assert.Contains("no ad network on the desktop (WindowsPlayer)", text);
        Assert.Equal(2, Count(text, "Call: reply starts"));
        Assert.Equal(2, Count(text, "Call: reply ends"));
        Assert.Equal(1, Count(text, "Input script: tap TubeButton"));
        // Saved where Windows keeps a user's settings.
        string users = Path.Combine(dir, "wineprefix", "drive_c", "users");
        Assert.Contains(Directory.GetDirectories(users), u => File.Exists(Path.Combine(u, "AppData", "Roaming", "Nimbo", "HelloAnimals", "prefs.json")));

        // The recording is what the Linux build plays for the same script, sample for sample (the headless clock
        // and the mixer are deterministic): the replies are heard, as loud, at the same moments.
        string linuxWav = Path.Combine(dir, "linux.wav");
        string linuxGame = Path.Combine(Packages.Repo, "src", "Game.Launcher", "bin", "Release", "net10.0", "linux-x64", "HelloAnimals");
        var linux = Packages.Run(linuxGame, ["--headless", "--platform", "desktop", "--scene", "cat", "--mic-file", mic, "--input", script,
            "--audio-out", linuxWav, "--data-dir", Path.Combine(dir, "linux-data"), "--frames", "720"], dir);
        Assert.True(linux.Code == 0, linux.Output);
        var (windows, reference) = (Samples(wav), Samples(linuxWav));
        Assert.Equal(reference.Length, windows.Length);
        Assert.True(Rms(windows) > 0.01, "the recording is not silent");
        for (int i = 0; i < windows.Length; i++)
            if (windows[i] != reference[i]) Assert.Fail($"the recordings part at {i / 2 / 48000.0:F3} s");
    }

    private static int Count(string text, string what) => text.Split('\n').Count(l => l.Contains(what));

    private static int PeSubsystem(byte[] pe)
    {
        int header = BitConverter.ToInt32(pe, 0x3c);
        return BitConverter.ToUInt16(pe, header + 4 + 20 + 68);
    }

    private static byte[] LargestIconImage(byte[] ico)
    {
        int count = BitConverter.ToUInt16(ico, 4), best = -1, bestSize = 0;
        for (int i = 0; i < count; i++)
        {
            int size = BitConverter.ToInt32(ico, 6 + 16 * i + 8);
            if (size > bestSize) (best, bestSize) = (i, size);
        }
        int offset = BitConverter.ToInt32(ico, 6 + 16 * best + 12);
        return ico.AsSpan(offset, bestSize).ToArray();
    }

    /// <summary>The 16-bit samples of a PCM WAV file.</summary>
    private static short[] Samples(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        int at = 12;
        while (at + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BitConverter.ToInt32(b, at + 4);
            if (id == "data")
            {
                int n = Math.Min(size, b.Length - at - 8) / 2;
                var s = new short[n];
                Buffer.BlockCopy(b, at + 8, s, 0, n * 2);
                return s;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + " has no data chunk");
    }

    private static double Rms(short[] s) => Math.Sqrt(s.Average(v => (double)v * v)) / 32768;
}
