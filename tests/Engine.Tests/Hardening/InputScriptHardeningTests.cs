/*
 * Feeds handwritten and generated scripts to `InputScript.Parse` and holds it to one contract:
 * finite, bounded steps, or a `FormatException` that starts with the number of the offending line.
 * Fixed tables pin down the wording of refusals, and CsCheck generators mix valid words with near
 * misses to search for other outcomes. Generated cases run under `Bounded.Run`, so a hang becomes
 * a failure. The last test starts an `EngineRuntime` on a script file, because the warning about
 * late steps depends on the run's frame limit as well as on the script.
 */
using CsCheck;

namespace Engine.Tests.Hardening;

public class InputScriptHardeningTests
{
    private static FormatException Refused(params string[] lines) => Assert.Throws<FormatException>(() => InputScript.Parse(lines));

    /// <summary>
    /// Each row targets a value that a plain parse could let through. 1e400 overflows a double to
    /// infinity, 1e39 fits a double but exceeds the float maximum of about 3.4e38, and `Enum`
    /// parsing by itself accepts numbers such as 27 and comma lists such as "Escape,Space".
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "NaN tap PlayButton", "line 2" },
        { "Infinity quit", "line 2" },
        { "1e400 quit", "line 2" },
        { "1 tap NaN 5", "bad number" },
        { "1 tap 1e39 5", "bad number" },
        { "1 drag 0 0 10 10 NaN", "bad number" },
        { "1 drag 0 0 10 10 Infinity", "bad number" },
        { "1 drag 0 0 10 10 86400", "a drag lasts" },
        { "1 drag 0 0 10 10 -1", "a drag lasts" },
        { "1 key Escape,Space", "unknown key" },
        { "1 key 27", "unknown key" },
        { "1 key -1", "unknown key" },
        { "1 key Bogus", "unknown key" },
        { "1 tap 640", "tap takes an object name or two numbers" },
        { "1 tap -3.5", "tap takes an object name or two numbers" },
        { "1,5 quit", "expected" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_lines_are_errors_with_their_line_number(string line, string message)
    {
        var e = Refused("0.5 quit", line);
        Assert.StartsWith("input script line 2: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_long_bad_line_is_quoted_once_and_shortened()
    {
        // The line is 5,010 characters long and gives tap three arguments. A message under 200
        // characters must therefore cut the quote, and the single match shows that nested errors
        // do not repeat it.
        string line = "1 tap " + new string('x', 5000) + " y z";
        var e = Refused(line);
        Assert.True(e.Message.Length < 200, e.Message);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(e.Message, "1 tap x"));
    }

    [Fact]
    public void Good_lines_still_read()
    {
        // Covers leniency that must survive stricter checks: a lower-case key name, and a time
        // written with a sign and an exponent (+7e0 is 7).
        var s = InputScript.Parse(["1 tap CatButton", "2 tap 640 360", "3 key escape", "4 drag 1 2 3 4 0.5", "5 text a b", "6 quit", "+7e0 key Space"]);
        Assert.Equal(7, s.Steps.Count);
        Assert.Equal(KeyCode.Escape, s.Steps[2].Key);
    }

    private static readonly Gen<string> Token = Gen.OneOf(
        Gen.OneOf("tap", "key", "drag", "text", "quit", "TAP", "Escape", "Space", "CatButton", "NaN", "-Infinity", "∞", "1e39", "0x10", "1,5", "Escape,Space", "#"),
        Gen.Double.Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Int[-5, 2000].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String[Gen.Char, 0, 12]);

    /// <summary>
    /// The first form starts with a valid time from 0 to 100, so that many lines get past the time
    /// check and exercise the commands. The second may fail on the first word.
    /// </summary>
    private static readonly Gen<string> Line = Gen.OneOf(
        Gen.Select(Gen.Double[0, 100], Token.Array[0, 7]).Select((t, rest) => t.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " " + string.Join(' ', rest)),
        Token.Array[0, 8].Select(ts => string.Join(' ', ts)));

    // Any script: read into finite, bounded steps, or refused with the right line number; nothing else.
    [Fact]
    public void Generated_scripts_read_or_are_refused_with_a_line_number()
    {
        Line.Array[0, 12].Sample(lines => Bounded.Run(() =>
        {
            InputScript s;
            try { s = InputScript.Parse(lines); }
            catch (FormatException e)
            {
                var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"^input script line (\d+): ");
                Assert.True(m.Success, e.Message);
                int n = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                // Line numbers count from 1. An empty script has no valid number to report, so
                // refusing it would fail here.
                Assert.InRange(n, 1, lines.Length);
                // Every line before the bad one reads on its own.
                InputScript.Parse(lines.Take(n - 1));
                Assert.Throws<FormatException>(() => InputScript.Parse([lines[n - 1]]));
                return;
            }
            foreach (var st in s.Steps)
            {
                Assert.True(double.IsFinite(st.Time) && st.Time >= 0);
                Assert.True(float.IsFinite(st.X) && float.IsFinite(st.Y) && float.IsFinite(st.X2) && float.IsFinite(st.Y2));
                Assert.InRange(st.Duration, 0f, InputScript.MaxDragSeconds);
                // `IsDefined` rules out numeric values and combined names that match no single
                // key.
                if (st.Kind == InputScript.Kind.Key) Assert.True(Enum.IsDefined(st.Key) && st.Key != KeyCode.None);
                // A number must not end up as an object name. `TryParse` returns false for null,
                // so a tap without a target passes.
                if (st.Kind == InputScript.Kind.Tap) Assert.False(double.TryParse(st.Target, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _));
            }
        }), iter: 5000);
    }

    // A step at 1e9 s (a typo for 1.0) was kept in silence and never ran.
    [Fact]
    public void Steps_after_the_end_of_the_run_are_a_warning_at_load()
    {
        string dir = Path.Combine(Path.GetTempPath(), "script-late-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "late.txt");
            File.WriteAllLines(file, ["1.0 tap PlayButton", "# note", "1e9 tap CatButton", "10.5 quit"]);
            // The capture must exist before the runtime is built, since the warning is logged
            // during construction.
            using var log = new LogCapture();
            // 600 frames make a 10 s run, which is 60 frames a second.
            var runtime = new EngineRuntime(new LaunchOptions { Headless = true, InputFile = file, Frames = 600, DataDir = dir });
            try
            {
                var warning = Assert.Single(log.Messages(LogType.Warning), w => w.StartsWith("Input script:", StringComparison.Ordinal));
                Assert.Contains("2 step(s) come after the run ends at 10 s", warning);
                Assert.Contains("line 4, at 10.5 s", warning);
            }
            finally { runtime.Shutdown(); }
            // Without a frame limit (a window) the run has no known end: nothing to say.
            log.Clear();
            var open = new EngineRuntime(new LaunchOptions { Headless = true, InputFile = file, DataDir = dir });
            open.Shutdown();
            Assert.DoesNotContain(log.Messages(LogType.Warning), w => w.StartsWith("Input script:", StringComparison.Ordinal));
        }
        finally
        {
            // Static state left by the two runtimes must not reach later tests.
            StaticReset.ResetAll();
            Directory.Delete(dir, true);
        }
    }
}
