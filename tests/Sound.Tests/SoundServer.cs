using System.Diagnostics;
using System.Globalization;

namespace Sound.Tests;

/// <summary>
/// A sound server with no hardware, run as plain processes in a private runtime folder and stopped by process id.
/// One stereo null sink "spk" is the whole world: the game plays into its left channel (the remap sink
/// "speaker"), the child talks into its right channel (the remap sink "child"), and the microphone "mic" is the
/// right channel of its monitor. Recording "spk.monitor" therefore gives the speaker and the microphone on one
/// timeline. The speakers reach the microphone only when a test asks for an echo.
/// </summary>
public abstract class SoundServer : IDisposable
{
    private readonly List<Process> processes = new();

    protected SoundServer(string kind)
    {
        Kind = kind;
        Dir = Path.Combine(Path.GetTempPath(), "sound-" + kind + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Dir);
        // Both servers refuse a runtime folder others can read.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Kind { get; }
    public string Dir { get; }
    public string PulseSocket => Path.Combine(Dir, "pulse", "native");

    /// <summary>Environment every client of this server gets (the game, pactl, paplay, parec).</summary>
    public virtual Dictionary<string, string> Environment => new()
    {
        ["XDG_RUNTIME_DIR"] = Dir,
        ["HOME"] = Dir,
        ["PULSE_SERVER"] = "unix:" + PulseSocket,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(Dir, "pulse"),
    };

    /// <summary>What is missing for this server on this machine, or null.</summary>
    public static string? Missing(params string[] programs)
    {
        foreach (var p in programs)
            if (Which(p) == null) return p;
        return null;
    }

    public static string? Which(string program)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var f = Path.Combine(dir, program);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    protected Process Spawn(string program, IEnumerable<string> args, Dictionary<string, string>? env = null, string? log = null, bool rawOutput = false)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? Environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        var sink = log == null ? null : TextWriter.Synchronized(new StreamWriter(Path.Combine(Dir, log)) { AutoFlush = true });
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) sink?.WriteLine(e.Data); };
        p.BeginErrorReadLine();
        if (!rawOutput)
        {
            p.OutputDataReceived += (_, e) => { if (e.Data != null) sink?.WriteLine(e.Data); };
            p.BeginOutputReadLine();
        }
        lock (processes) processes.Add(p);
        return p;
    }

    protected static void WaitFor(string path, string what, Process? owner = null)
    {
        for (int i = 0; i < 200; i++)
        {
            if (File.Exists(path) || Directory.Exists(path)) return;
            if (owner is { HasExited: true }) throw new InvalidOperationException(what + " exited with " + owner.ExitCode);
            Thread.Sleep(50);
        }
        throw new TimeoutException("no " + what + " at " + path);
    }

    /// <summary>Runs a client command to its end; its output, or an exception with it on failure.</summary>
    public string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException(program + " " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {err.Result}{output}");
        return output.Trim();
    }

    /// <summary>pactl; a setting (set-…) is tried again for a while, because PipeWire makes a new node a moment
    /// after the module that asked for it has loaded, and refuses to touch it until then.</summary>
    public string Pactl(params string[] args)
    {
        for (int tries = 0; ; tries++)
        {
            try { return Run("pactl", args); }
            catch (InvalidOperationException) when (tries < 40 && args[0].StartsWith("set-", StringComparison.Ordinal)) { Thread.Sleep(50); }
        }
    }

    /// <summary>Loads a module; its index.</summary>
    public int Load(string module, params string[] args) =>
        int.Parse(Pactl(["load-module", module, .. args]), CultureInfo.InvariantCulture);

    public void Unload(int module) => Pactl("unload-module", module.ToString(CultureInfo.InvariantCulture));

    public int MicModule { get; private set; }
    public int SpeakerModule { get; private set; }

    /// <summary>The sinks and sources of the class comment, with the microphone and the speaker as the defaults.</summary>
    protected void Wire()
    {
        Load("module-null-sink", "sink_name=spk", "channels=2", "channel_map=front-left,front-right", "rate=" + Rate);
        SpeakerModule = AddSpeaker("speaker");
        Load("module-remap-sink", "sink_name=child", "master=spk", "channels=1", "channel_map=mono", "master_channel_map=front-right", "remix=no");
        MicModule = AddMicrophone("mic");
    }

    /// <summary>A sink into the speaker channel, made the default output.</summary>
    public int AddSpeaker(string name)
    {
        int m = Load("module-remap-sink", "sink_name=" + name, "master=spk", "channels=1", "channel_map=mono", "master_channel_map=front-left", "remix=no");
        Pactl("set-default-sink", name);
        return m;
    }

    /// <summary>A microphone hearing the child channel, made the default input.</summary>
    public int AddMicrophone(string name)
    {
        int m = Load("module-remap-source", "source_name=" + name, "master=spk.monitor", "channels=1", "channel_map=mono", "master_channel_map=front-right", "remix=no");
        Pactl("set-default-source", name);
        return m;
    }

    protected abstract int Rate { get; }

    /// <summary>The speakers into the microphone, <paramref name="db"/> down, as a laptop's own microphone hears
    /// them. The microphone becomes both channels of the monitor, the speaker's turned down, mixed to one: sample
    /// for sample what played, with no loopback module in between (one replays a second of sound late when the
    /// machine is busy, which no room does).</summary>
    public void Echo(double db)
    {
        Unload(MicModule);
        MicModule = Load("module-remap-source", "source_name=mic", "master=spk.monitor", "channels=2",
            "channel_map=front-left,front-right", "master_channel_map=front-left,front-right", "remix=no");
        Pactl("set-default-source", "mic");
        Pactl("set-source-volume", "mic", Math.Pow(10, db / 20).ToString("0.000000", CultureInfo.InvariantCulture), "1.0");
    }

    /// <summary>The child says <paramref name="wav"/> into the microphone, in real time; returns when it is said.</summary>
    public void Say(string wav)
    {
        using var p = Spawn("paplay", ["--device=child", "--latency-msec=10", wav], log: "paplay.log");
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("paplay " + wav); }
        lock (processes) processes.Remove(p);
    }

    /// <summary>Records the speaker and the microphone (left, right) from now on.</summary>
    public Recorder Record() => new(Path.Combine(Dir, "recording.raw"), Spawn("parec", ["--device=spk.monitor", "--raw", "--format=float32le", "--rate=44100", "--channels=2", "--latency-msec=10"], log: "parec.log", rawOutput: true));

    public abstract void Start();

    public virtual void Dispose()
    {
        List<Process> list;
        lock (processes) list = [.. processes];
        // The clients first, the daemon that serves them last.
        for (int i = list.Count - 1; i >= 0; i--) Stop(list[i]);
        StopExtra();
        // SOUND_TESTS_KEEP=1 keeps the logs and recordings of each run for a look afterwards.
        if (System.Environment.GetEnvironmentVariable("SOUND_TESTS_KEEP") != "1")
        {
            try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        GC.SuppressFinalize(this);
    }

    protected virtual void StopExtra() { }

    protected static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    protected static void StopPid(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            Stop(p);
        }
        catch (ArgumentException) { }
    }
}

/// <summary>The PulseAudio daemon itself.</summary>
public sealed class PulseServer : SoundServer
{
    public PulseServer() : base("pulse") { }

    protected override int Rate => 44100;

    public override void Start()
    {
        var env = Environment;
        env.Remove("PULSE_SERVER");
        var daemon = Spawn("pulseaudio", ["-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            "--log-target=stderr", "-L", "module-native-protocol-unix"], env, "pulseaudio.log");
        WaitFor(PulseSocket, "PulseAudio socket", daemon);
        Wire();
    }
}

/// <summary>PipeWire with WirePlumber and its PulseAudio interface, on a private session bus.</summary>
public sealed class PipeWireServer : SoundServer
{
    private int busPid;

    public PipeWireServer() : base("pipewire") { }

    protected override int Rate => 48000;

    private string Bus => "unix:path=" + Path.Combine(Dir, "bus");

    public override Dictionary<string, string> Environment
    {
        get
        {
            var e = base.Environment;
            e["DBUS_SESSION_BUS_ADDRESS"] = Bus;
            return e;
        }
    }

    public override void Start()
    {
        // WirePlumber exits without a session bus.
        string printed = Run("dbus-daemon", "--session", "--fork", "--nopidfile", "--address=" + Bus, "--print-address=1", "--print-pid=1");
        busPid = int.Parse(printed.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim(), CultureInfo.InvariantCulture);
        var env = Environment;
        env.Remove("PULSE_SERVER");
        var pw = Spawn("pipewire", [], env, "pipewire.log");
        WaitFor(Path.Combine(Dir, "pipewire-0"), "PipeWire socket", pw);
        Spawn("wireplumber", [], env, "wireplumber.log");
        var pulse = Spawn("pipewire-pulse", [], env, "pipewire-pulse.log");
        // No PulseAudio client before this socket exists, or pipewire-pulse fails on its own folder.
        WaitFor(PulseSocket, "pipewire-pulse socket", pulse);
        Wire();
    }

    protected override void StopExtra()
    {
        if (busPid > 0) StopPid(busPid);
    }
}

/// <summary>parec's float stereo, read as it comes.</summary>
public sealed class Recorder : IDisposable
{
    private readonly Process process;
    private readonly MemoryStream data = new();
    private readonly Thread reader;

    private readonly string file;

    public Recorder(string file, Process process)
    {
        this.file = file;
        this.process = process;
        reader = new Thread(() =>
        {
            var buf = new byte[65536];
            var s = process.StandardOutput.BaseStream;
            int n;
            try
            {
                while ((n = s.Read(buf, 0, buf.Length)) > 0)
                    lock (data) data.Write(buf, 0, n);
            }
            catch (IOException) { }
        }) { IsBackground = true };
        reader.Start();
    }

    public const int Rate = 44100;

    /// <summary>(speaker, microphone) so far.</summary>
    public (float[] speaker, float[] mic) Take()
    {
        byte[] bytes;
        lock (data) bytes = data.ToArray();
        int frames = bytes.Length / 8;
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = BitConverter.ToSingle(bytes, i * 8);
            r[i] = BitConverter.ToSingle(bytes, i * 8 + 4);
        }
        return (l, r);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        reader.Join(2000);
        // Float stereo at 44100 Hz: sox -t raw -e floating-point -b 32 -c 2 -r 44100 recording.raw out.wav
        lock (data) File.WriteAllBytes(file, data.ToArray());
    }
}
