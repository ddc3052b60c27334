using System.Globalization;

namespace Engine;

public enum HostPlatform { Android, Ios, Desktop }

/// <summary>The game's command line. Unknown or malformed options are errors, never silently ignored.</summary>
public sealed class LaunchOptions
{
    public bool Headless;
    public int? Frames;
    public string? Screenshot;
    /// <summary>Write a screenshot every N frames (with the frame number in the file name) next to <see cref="Screenshot"/>.</summary>
    public int? ScreenshotEvery;
    public string? Scene;
    public string? DataDir;
    public HostPlatform Platform = HostPlatform.Android;
    public string? Lang;
    public string? LogFile;
    public string? InputFile;
    public string? AudioOut;
    public string? MicFile;
    /// <summary>"granted", "denied" or "ask": pre-answers the record-audio permission; null keeps what is stored.</summary>
    public string? MicPermission;
    /// <summary>The grown-up check before links out counts as passed.</summary>
    public bool GrownUps;
    public int Width = 1280;
    public int Height = 720;
    public bool ShowHelp;
    /// <summary>Serve the game's own text tables on the loopback address and download them from there.</summary>
    public bool TextServer;
    /// <summary>Write the visible texts, one JSON line each, every time the screen settles.</summary>
    public string? TextsFile;
    /// <summary>The daily play-time limit for this run, in seconds (overrides the grown-ups' choice).</summary>
    public double? PlayLimit;
    /// <summary>The volume ceiling for this run (overrides the grown-ups' choice).</summary>
    public Engine.Audio.VolumeLimit? VolumeLimit;
    /// <summary>Write the tap targets on screen, as JSON lines, each time a scene or a panel settles.</summary>
    public string? TargetsFile;
    /// <summary>--fullscreen (true) or --windowed (false); null: as the player left it last time.</summary>
    public bool? Fullscreen;
    /// <summary>Information lines on the terminal too, not only in the log file.</summary>
    public bool Verbose;
    /// <summary>--renderer gl or sdl: what draws a window; null: GL where it starts (or NIMBO_RENDERER).</summary>
    public string? Renderer;
    /// <summary>Without --log, the log goes to <see cref="DefaultLogName"/> in the cache folder (the game's own
    /// launcher sets this; tests and tools keep their log to themselves).</summary>
    public bool DefaultLogFile;

    /// <summary>The log file's name in the cache folder.</summary>
    public const string DefaultLogName = "game.log";

    public const string Help = """
        Usage: play [options]

          --headless               run without a window; the clock steps exactly 1/60 s a frame
          --frames N               quit after N frames
          --screenshot FILE.png    save the last frame as a PNG
          --screenshot-every N     with --screenshot: also save every Nth frame as FILE-<frame>.png
          --scene NAME             start in scene NAME instead of "InitScene"
          --data-dir DIR           keep the store and the cache in DIR
          --platform P             android (default), ios or desktop
          --lang NAME              the system language to report, e.g. Russian, ChineseSimplified
          --log FILE               write the log to FILE instead of ~/.cache/nimbo-hello-animals/game.log
                                   (DIR/cache/game.log with --data-dir DIR); the terminal shows warnings and errors
          --verbose                show the log's information lines on the terminal too
          --input FILE             play a script of timed input ("2.5 tap CatButton", "3.0 tap 640 360", "4.0 key Escape",
                                   "4.5 key LeftAlt+Return")
          --audio-out FILE.wav     write everything the game plays to a WAV file
          --mic-file FILE.wav      use a WAV file as the microphone
          --mic-permission P       granted, denied or ask: pre-answers the microphone permission
          --grown-ups              the grown-up check before links out counts as passed
          --text-server            serve the game's text tables on 127.0.0.1 and download the non-built-in ones from there
          --texts FILE             each time a scene or panel settles, write its visible texts to FILE, one JSON line each
          --play-limit SECONDS     the day's play time for this run ("Play time is up" in the log when it ends)
          --volume-limit L         normal, quieter or quietest: peaks at most -6, -12 or -18 dBFS for this run
          --size WxH               window size (default 1280x720): pixels headless, in a window points (the
                                   pixels of a 100 % scale); any shape, from 9:16 portrait to 21:9 and beyond
          --fullscreen             borderless fullscreen on the window's display (F11 or Alt+Enter toggle it in the game)
          --windowed               in a window; either choice, like the keys', is remembered for the next start
          --renderer R             gl (default: OpenGL where it starts, else SDL's renderer) or sdl (SDL's renderer);
                                   the environment variable NIMBO_RENDERER does the same; headless always uses SDL's
                                   software renderer
          --targets FILE           each time a scene or panel settles, write one JSON line per tap target on screen:
                                   {"scene", "name", "x", "y", "w", "h" (window pixels, origin top left), "covered"}
          --help                   show this text

        Keys: Escape goes back (the phone's back key); Tab, Shift+Tab and the arrows move the focus between buttons,
        Enter or Space presses; F11 or Alt+Enter toggles fullscreen. Relative paths are taken from the folder ./play
        was called from.
        """;

    /// <summary>Parses the arguments; on a bad argument returns null and sets <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o.ShowHelp = true; break;
                case "--headless": o.Headless = true; break;
                case "--text-server": o.TextServer = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--frames":
                    if (!TryCount(Next(), out int f) || f < 1) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = f; break;
                case "--screenshot-every":
                    if (!TryCount(Next(), out int every) || every < 1) { error = "--screenshot-every needs a whole number of at least 1"; return null; }
                    o.ScreenshotEvery = every; break;
                case "--screenshot": if ((o.Screenshot = Next()) == null) { error = "--screenshot needs a file name"; return null; } break;
                case "--scene": if ((o.Scene = Next()) == null) { error = "--scene needs a scene name"; return null; } break;
                case "--data-dir": if ((o.DataDir = Next()) == null) { error = "--data-dir needs a folder"; return null; } break;
                case "--lang": if ((o.Lang = Next()) == null) { error = "--lang needs a language name"; return null; } break;
                case "--texts": if ((o.TextsFile = Next()) == null) { error = "--texts needs a file name"; return null; } break;
                case "--log": if ((o.LogFile = Next()) == null) { error = "--log needs a file name"; return null; } break;
                case "--targets": if ((o.TargetsFile = Next()) == null) { error = "--targets needs a file name"; return null; } break;
                case "--input": if ((o.InputFile = Next()) == null) { error = "--input needs a file name"; return null; } break;
                case "--audio-out": if ((o.AudioOut = Next()) == null) { error = "--audio-out needs a file name"; return null; } break;
                case "--mic-file": if ((o.MicFile = Next()) == null) { error = "--mic-file needs a file name"; return null; } break;
                case "--grown-ups": o.GrownUps = true; break;
                case "--play-limit":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double limit) || !(limit > 0) || limit > 86400)
                    { error = "--play-limit needs a number of seconds, more than 0 and at most 86400"; return null; }
                    o.PlayLimit = limit; break;
                case "--volume-limit":
                    switch (Next()?.ToLowerInvariant())
                    {
                        case "normal": o.VolumeLimit = Engine.Audio.VolumeLimit.Normal; break;
                        case "quieter": o.VolumeLimit = Engine.Audio.VolumeLimit.Quieter; break;
                        case "quietest": o.VolumeLimit = Engine.Audio.VolumeLimit.Quietest; break;
                        default: error = "--volume-limit takes normal, quieter or quietest"; return null;
                    }
                    break;
                case "--mic-permission":
                    string? answer = Next()?.ToLowerInvariant();
                    if (answer is not ("granted" or "denied" or "ask")) { error = "--mic-permission takes granted, denied or ask"; return null; }
                    o.MicPermission = answer; break;
                case "--platform":
                    switch (Next()?.ToLowerInvariant())
                    {
                        case "android": o.Platform = HostPlatform.Android; break;
                        case "ios": o.Platform = HostPlatform.Ios; break;
                        case "desktop": o.Platform = HostPlatform.Desktop; break;
                        default: error = "--platform takes android, ios or desktop"; return null;
                    }
                    break;
                case "--renderer":
                    string? renderer = Next()?.ToLowerInvariant();
                    if (renderer is not ("gl" or "sdl")) { error = "--renderer takes gl or sdl"; return null; }
                    o.Renderer = renderer; break;
                case "--size":
                    var parts = Next()?.Split('x');
                    if (parts is not { Length: 2 } || !TryCount(parts[0], out int w) || !TryCount(parts[1], out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                    { error = "--size takes WIDTHxHEIGHT, for example 1280x720"; return null; }
                    o.Width = w; o.Height = h; break;
                default:
                    error = $"unknown option: {a}"; return null;
            }
        }
        return o;
    }

    // Digits only: no sign, no spaces, no thousands separators, so "+3" or " 3 " is a mistake, not a number.
    private static bool TryCount(string? text, out int value)
    {
        value = 0;
        // Nine digits reach at most 999999999, below int's limit of 2147483647, so the parse
        // cannot overflow. Leading zeros pass: "007" is 7.
        return text is { Length: > 0 and <= 9 } && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
