/*
 * Calls HostRunner.Run inside the test process with a list of options, a callback that sets up the
 * game and string writers for the terminal, then checks the exit code, the text, the log files and
 * the screenshots. The Run helper adds a data directory under a temporary folder; the last test
 * calls HostRunner.Run directly because it also supplies its own host. Log, QualitySettings and
 * the scene's frame count are static state, so the class sits in the EngineRuntime collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using Engine.Native.Hosting;

namespace Engine.Native.Tests.Hosting;

[Collection("EngineRuntime")]
public class HostRunnerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hostrunner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the directory is missing, and a run that stops at its
        // options may not have made one.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private (int rc, string stdout, string stderr) Run(Action<EngineRuntime> game, params string[] args)
    {
        // Added to each run so that its store, cache and log land under dir, where Dispose removes
        // them.
        args = [.. args, "--data-dir", Path.Combine(dir, "data")];
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = HostRunner.Run(args, game, o, e);
        return (rc, o.ToString(), e.ToString());
    }

    private static void NoGame(EngineRuntime _) { }

    [Theory]
    [InlineData(0, new[] { "--help" }, "stdout", "")]
    [InlineData(0, new[] { "--headless", "-h" }, "stdout", "")]
    [InlineData(2, new[] { "--bogus" }, "stderr", "unknown option: --bogus")]
    [InlineData(2, new[] { "--headless", "--frames", "zero" }, "stderr", "--frames needs")]
    [InlineData(2, new[] { "--headless", "--frames", "3", "--screenshot-every", "2" }, "stderr", "--screenshot-every needs --screenshot")]
    public void Help_and_bad_options_exit_before_anything_starts(int expectedRc, string[] args, string helpOn, string message)
    {
        bool gameRan = false;
        var (rc, stdout, stderr) = Run(_ => gameRan = true, args);
        Assert.Equal(expectedRc, rc);
        Assert.False(gameRan);
        // Help that was asked for goes to stdout with code 0; after a bad option the usage text
        // goes to stderr with code 2, next to the message naming the mistake.
        Assert.Contains("Usage: play", helpOn == "stdout" ? stdout : stderr);
        Assert.Contains(message, stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_gets_one_banner_line_and_the_log_file_everything(bool verbose)
    {
        // Starts at a value neither case expects, so the check below also fails if the callback
        // never ran.
        LogType during = LogType.Exception;
        var before = Log.ConsoleLevel;
        string[] args = verbose ? ["--headless", "--frames", "2", "--verbose"] : ["--headless", "--frames", "2"];
        var (rc, stdout, _) = Run(_ =>
        {
            during = Log.ConsoleLevel;
            Log.Info("terminal test: an information line");
            Log.Warning("terminal test: a warning");
        }, args);
        Assert.Equal(0, rc);
        // Information stays off the terminal unless asked for; warnings and errors always reach it.
        Assert.Equal(verbose ? LogType.Log : LogType.Warning, during);
        // The console level is static, so Run must put back what it found, or one verbose run
        // would change the tests after it.
        Assert.Equal(before, Log.ConsoleLevel);
        string log = Path.Combine(dir, "data", "cache", LaunchOptions.DefaultLogName);
        // One line is expected in the verbose run too: the writer given to Run receives only the
        // banner, and the effect of --verbose is checked through Log.ConsoleLevel above.
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("log in " + log, line);
        string text = File.ReadAllText(log);
        Assert.Contains("terminal test: an information line", text);
        Assert.Contains("terminal test: a warning", text);

        // --log names another file; the launcher's own notes go there too.
        string other = Path.Combine(dir, "other.log");
        // This run names no frame count and still has to end with code 0; the launcher's note
        // about that must be in the file named by --log.
        Assert.Equal(0, Run(NoGame, "--headless", "--log", other).rc);
        Assert.Contains("headless without --frames", File.ReadAllText(other));
    }

    [Fact]
    public void An_error_while_the_game_sets_up_gives_exit_code_1()
    {
        // The exception must not escape from Run: it becomes exit code 1, with its message on
        // stderr.
        var (rc, _, stderr) = Run(_ => throw new InvalidOperationException("no scenes"), "--headless", "--frames", "3");
        Assert.Equal(1, rc);
        Assert.Contains("no scenes", stderr);
    }

    [Fact]
    public void Headless_run_stops_at_the_frame_count_and_writes_periodic_and_final_screenshots()
    {
        // With 5 frames and a picture every 2, frames 2 and 4 give s-2.png and s-4.png, the number
        // going before the extension. The picture at the end takes the plain name s.png.
        var (rc, _, _) = Run(MovingSpritesScene.Configure,
            "--headless", "--frames", "5", "--screenshot-every", "2", "--screenshot", Path.Combine(dir, "shots", "s.png"), "--size", "96x64");
        Assert.Equal(0, rc);
        Assert.Equal(5, MovingSpritesScene.FramesSeen);
        var files = Directory.GetFiles(Path.Combine(dir, "shots")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "s-2.png", "s-4.png", "s.png" }, files);
    }

    [Fact]
    public void Two_headless_runs_of_the_same_scene_give_identical_screenshots()
    {
        // Draws 40 frames and returns the bytes of the final picture. The name gives each run its
        // own picture folder, so the second cannot overwrite or reuse the files of the first.
        byte[] RunOnce(string name)
        {
            string shot = Path.Combine(dir, name, "shot.png");
            var (rc, _, stderr) = Run(MovingSpritesScene.Configure,
                "--headless", "--frames", "40", "--screenshot-every", "20", "--screenshot", shot, "--size", "160x90");
            Assert.True(rc == 0, stderr);
            // the picture must actually move, or identical files would prove nothing
            Assert.NotEqual(File.ReadAllBytes(Path.Combine(dir, name, "shot-20.png")), File.ReadAllBytes(shot));
            return File.ReadAllBytes(shot);
        }
        var first = RunOnce("a");
        var second = RunOnce("b");
        Assert.Equal(first, second);
    }

    /// <summary>Headless drawing, and a quality listener made in its constructor the way the desktop window's is.</summary>
    private sealed class QualityWatchingHost : GameHost
    {
        /// <summary>
        /// Does the real drawing, off screen at 64 x 48; this class adds only the listener and
        /// fixed time steps.
        /// </summary>
        private readonly HeadlessHost inner = new(64, 48);
        public readonly List<int> Levels = new();

        /// <summary>
        /// Only changes made after this constructor are heard, so the test passes only if
        /// HostRunner makes the host before it calls the game's set-up.
        /// </summary>
        public QualityWatchingHost() => QualitySettings.changed += Levels.Add;

        public override Engine.Rendering.IRenderBackend Render => inner.Render;
        protected override Engine.Audio.IAudioOutput CreateAudioOutput(LaunchOptions options) => Engine.Native.Audio.AudioSetup.HeadlessOutput();
        public override void PollEvents(EngineRuntime runtime) { }
        public override double NextDelta() => HeadlessHost.FrameSeconds;
        public override void Present() { }
        public override void Dispose()
        {
            // The event is static and would otherwise keep this host alive and go on filling
            // Levels during later tests. A delegate with the same target and method counts as
            // equal, so this removes the one added above.
            QualitySettings.changed -= Levels.Add;
            inner.Dispose();
        }
    }

    [Fact]
    public void A_host_made_at_start_hears_quality_changes_the_game_makes()
    {
        QualityWatchingHost? host = null;
        var args = new[] { "--headless", "--frames", "2", "--data-dir", Path.Combine(dir, "data") };
        // The game's set-up changes the quality level, and the last argument makes the host; the
        // lambda keeps a reference so that Levels can be read after the run.
        int rc = HostRunner.Run(args, _ => QualitySettings.SetQualityLevel(0), new StringWriter(), new StringWriter(),
            _ => host = new QualityWatchingHost());
        Assert.Equal(0, rc);
        Assert.NotNull(host);
        // Exactly one entry: the change was heard, and heard once.
        Assert.Equal(new[] { 0 }, host.Levels);
    }
}
