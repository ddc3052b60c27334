using System.Globalization;
using System.Net.NetworkInformation;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, LinuxEditor, WindowsEditor, OSXEditor }

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>Device languages by English name, numbered as stored by games.</summary>
public enum SystemLanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
    Hindi = 50,
}

/// <summary>Facts about the running application and the device, and the few things it can ask of the system.</summary>
public static class Application
{
    public static RuntimePlatform platform { get; internal set; } = RuntimePlatform.Android;
    public static HostPlatform hostPlatform { get; internal set; } = HostPlatform.Android;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isEditor => false;
    public static bool isPlaying { get; internal set; }
    public static bool isHeadless { get; internal set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isDebugBuild { get; set; }
    private const string DefaultIdentifier = "com.nimbo.talkingphone", DefaultProduct = "Hello Animals", DefaultCompany = "Nimbo", DefaultVersion = "1.0.0";
    public static string identifier { get; set; } = DefaultIdentifier;
    public static string productName { get; set; } = DefaultProduct;

    /// <summary>The window's title as last set (the product name until the game names it in a language).</summary>
    public static string windowTitle { get; private set; } = DefaultProduct;

    /// <summary>Pixel sizes the window icon is drawn at: the title bar's, the task bar's and the switcher's.</summary>
    public static readonly int[] WindowIconSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>Gives the window the game's icon, drawn from <paramref name="icon"/> (a square drawing) at every
    /// size of <see cref="WindowIconSizes"/>, so each place shows a sharp one. Without a window or a rasterizer,
    /// nothing happens.</summary>
    public static void SetWindowIcon(Rendering.Vector.VectorDrawing icon)
    {
        var window = EngineRuntime.Current?.Services.Window;
        var rasterizer = SpriteFactory.vectorRasterizer;
        if (window == null || rasterizer == null || !(icon.width > 0)) return;
        try
        {
            var sizes = WindowIconSizes.Select(px => rasterizer.Rasterize(icon, px / icon.width)).ToList();
            window.SetIcon(sizes);
        }
        catch (Exception e) { Log.Error("Application: could not set the window icon: " + e.Message); }
    }

    /// <summary>Names the window (the game's name in the current language).</summary>
    public static void SetWindowTitle(string title)
    {
        if (string.IsNullOrWhiteSpace(title)) return;
        windowTitle = title;
        var window = EngineRuntime.Current?.Services.Window;
        if (window == null) return;
        try { window.SetTitle(title); }
        catch (Exception e) { Log.Error("Application: could not set the window title: " + e.Message); }
    }
    public static string companyName { get; set; } = DefaultCompany;
    public static string version { get; set; } = DefaultVersion;
    public static string engineVersion => "Nimbo Engine 1.0";
    public static int targetFrameRate { get; set; } = 60;
    public static bool runInBackground { get; set; }
    public static SystemLanguage systemLanguage { get; internal set; } = DetectLanguage(null);
    public static string persistentDataPath { get; internal set; } = DefaultFolder("XDG_DATA_HOME", ".local/share");
    public static string temporaryCachePath { get; internal set; } = DefaultFolder("XDG_CACHE_HOME", ".cache");
    public static string streamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "Assets", "StreamingAssets");
    public static string dataPath => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>Overrides the reachability answer (tests, offline runs); null asks the network interfaces.</summary>
    public static NetworkReachability? reachabilityOverride { get; set; }

    public static NetworkReachability internetReachability
    {
        get
        {
            if (reachabilityOverride is { } r) return r;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }

    internal static event Action? QuitRequested;
    /// <summary>The program that opens links (given the address as its one argument).</summary>
    internal static string urlHandler = "xdg-open";

    static Application() => StaticReset.Register(nameof(Application), static () =>
    {
        // As at start; the next runtime's options then set the platform, language and folders.
        platform = RuntimePlatform.Android;
        hostPlatform = HostPlatform.Android;
        isHeadless = false;
        systemLanguage = DetectLanguage(null);
        persistentDataPath = DefaultFolder("XDG_DATA_HOME", ".local/share");
        temporaryCachePath = DefaultFolder("XDG_CACHE_HOME", ".cache");
        isPlaying = false;
        isFocused = true;
        isDebugBuild = false;
        identifier = DefaultIdentifier;
        productName = DefaultProduct;
        windowTitle = DefaultProduct;
        companyName = DefaultCompany;
        version = DefaultVersion;
        targetFrameRate = 60;
        runInBackground = false;
        reachabilityOverride = null;
        QuitRequested = null;
        OpenedUrls.Clear();
        urlOpener = null;
        urlHandler = "xdg-open";
    });
    /// <summary>URLs handed to <see cref="OpenURL"/>, newest last (what a test or a headless run can check).</summary>
    public static readonly List<string> OpenedUrls = new();

    /// <summary>Asks the application to quit at the end of the frame (the store is saved first).</summary>
    public static void Quit() => QuitRequested?.Invoke();

    /// <summary>Opens a web or mail link with the desktop's handler. Other schemes (store deep links and the like)
    /// have no handler on the desktop and are only logged. No shell is involved.</summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) { Log.Warning("OpenURL: empty address"); return; }
        OpenedUrls.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"OpenURL: no handler for '{url}' on this device");
            return;
        }
        // A host's own opener first; otherwise the desktop's handler, started detached, except in headless runs.
        var opener = urlOpener;
        if (opener != null)
        {
            try
            {
                if (!opener.TryOpen(uri, out string? failure)) Log.Warning($"OpenURL: could not open '{url}': {failure}");
            }
            catch (Exception e)
            {
                Log.Warning($"OpenURL: could not open '{url}': {e.Message}");
            }
            return;
        }
        if (isHeadless)
        {
            Log.Info($"OpenURL (headless, not opened): {url}");
            return;
        }
        if (!Launcher.StartDetached(urlHandler, uri.AbsoluteUri, out string? error))
            Log.Warning($"OpenURL: could not open '{url}': {error}");
    }

    /// <summary>Set from the host's services; null: the desktop handler (<see cref="urlHandler"/>), or only logged headless.</summary>
    internal static IUrlOpener? urlOpener;

    internal static void Configure(LaunchOptions o)
    {
        hostPlatform = o.Platform;
        platform = o.Platform switch
        {
            HostPlatform.Android => RuntimePlatform.Android,
            HostPlatform.Ios => RuntimePlatform.IPhonePlayer,
            _ => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer,
        };
        isHeadless = o.Headless;
        systemLanguage = DetectLanguage(o.Lang);
        if (!string.IsNullOrEmpty(o.Lang) && systemLanguage == SystemLanguage.Unknown && !o.Lang.Equals(nameof(SystemLanguage.Unknown), StringComparison.OrdinalIgnoreCase))
            Log.Warning($"--lang: \"{o.Lang}\" is no language; the names are {string.Join(", ", Enum.GetNames<SystemLanguage>().Where(n => n != nameof(SystemLanguage.Unknown)))} (or a code such as ru, pt-BR, zh-TW)");
        if (o.DataDir != null)
        {
            string root = Path.GetFullPath(o.DataDir);
            persistentDataPath = Path.Combine(root, "data");
            temporaryCachePath = Path.Combine(root, "cache");
        }
        else
        {
            var (data, cache, warning) = SystemFolders();
            if (warning != null) Log.Warning(warning);
            persistentDataPath = data;
            temporaryCachePath = cache;
        }
        Directory.CreateDirectory(persistentDataPath);
        Directory.CreateDirectory(temporaryCachePath);
        OpenedUrls.Clear();
    }

    private const string FolderName = "nimbo-hello-animals";

    private static string DefaultFolder(string env, string fallback)
    {
        var (data, cache, _) = SystemFolders(claim: false);
        return env == "XDG_DATA_HOME" ? data : cache;
    }

    private static (string Data, string Cache, string? Warning) SystemFolders(bool claim = true) =>
        OperatingSystem.IsWindows()
            ? WindowsFolders(Environment.GetEnvironmentVariable, static f => Environment.GetFolderPath(f))
            : DefaultFolders(Environment.GetEnvironmentVariable, HomeFromSystem(), claim ? ClaimPrivateFolder : null);

    /// <summary>
    /// Windows keeps a user's settings under %APPDATA% (they follow the user to other machines) and caches under
    /// %LOCALAPPDATA%, each in Company\Product. A variable that is unset or relative gives way to the system's own
    /// answer; with neither, the system's temporary folder, with a warning.
    /// </summary>
    internal static (string Data, string Cache, string? Warning) WindowsFolders(Func<string, string?> env, Func<Environment.SpecialFolder, string?> system)
    {
        string? warning = null;
        string Pick(string variable, Environment.SpecialFolder folder)
        {
            string? v = env(variable);
            if (string.IsNullOrEmpty(v) || !Path.IsPathRooted(v)) v = system(folder);
            if (string.IsNullOrEmpty(v) || !Path.IsPathRooted(v))
            {
                v = Path.GetTempPath();
                warning = $"Application: %{variable}% is not set; user data is kept in {v} for this run";
            }
            return Path.Combine(v, DefaultCompany, "HelloAnimals");
        }
        string data = Pick("APPDATA", Environment.SpecialFolder.ApplicationData);
        string cache = Path.Combine(Pick("LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData), "Cache");
        return (data, cache, warning);
    }

    private static string? HomeFromSystem()
    {
        try { return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile); }
        catch (PlatformNotSupportedException) { return null; }
    }

    /// <summary>
    /// The data and cache folders by the XDG rules: <c>XDG_DATA_HOME</c> and <c>XDG_CACHE_HOME</c> when they are
    /// absolute, else under the home folder. With no usable home (HOME unset, relative or missing) the folders go
    /// under the system's temporary folder, with a warning, never into the current directory by accident.
    /// </summary>
    internal static (string Data, string Cache, string? Warning) DefaultFolders(Func<string, string?> env, string? systemHome,
        Func<string, (string Folder, string? Note)>? claim = null)
    {
        static bool Usable(string? p) => !string.IsNullOrEmpty(p) && Path.IsPathRooted(p) && Directory.Exists(p);
        string? home = env("HOME");
        string? warning = null;
        if (!Usable(home))
        {
            string why = string.IsNullOrEmpty(home) ? "HOME is not set" : $"HOME ({home}) is not a folder that exists";
            home = Usable(systemHome) && systemHome != env("HOME") ? systemHome : null;
            if (home == null)
            {
                string user = Environment.UserName is { Length: > 0 } u ? u : "user";
                home = Path.Combine(Path.GetTempPath(), FolderName + "-" + user);
                string? note = null;
                // Only where the data really goes there (the XDG folders may both be set).
                if (claim != null && !(Absolute(env("XDG_DATA_HOME")) && Absolute(env("XDG_CACHE_HOME")))) (home, note) = claim(home);
                warning = $"Application: {why}; user data is kept in {home} for this run" + (note == null ? "" : $" ({note})");
            }
        }
        string Pick(string variable, string under)
        {
            string? v = env(variable);
            // The XDG rules ignore relative paths.
            return Path.Combine(!string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home!, under), FolderName);
        }
        if (Absolute(env("XDG_DATA_HOME")) && Absolute(env("XDG_CACHE_HOME"))) warning = null;
        return (Pick("XDG_DATA_HOME", ".local/share"), Pick("XDG_CACHE_HOME", ".cache"), warning);
    }

    private static bool Absolute(string? v) => !string.IsNullOrEmpty(v) && Path.IsPathRooted(v);

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The shared temporary folder is anyone's to write in: a folder of that name may have been planted there by
    /// another user, or be a link to somewhere else. It is used only when it is a real folder of this user's (and
    /// made private, 0700); otherwise a new private folder of its own is made, and the note says why.
    /// </summary>
    internal static (string Folder, string? Note) ClaimPrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // The temporary folder is the user's own there.
            Directory.CreateDirectory(path);
            return (path, null);
        }
        string? why = null;
        try
        {
            if (SafeFile.KindOf(path, followLinks: false) == SafeFile.Kind.Missing) Directory.CreateDirectory(path, Private);
            // Looked at after the creation too: someone may have been quicker.
            why = SafeFile.KindOf(path, followLinks: false) switch
            {
                SafeFile.Kind.Directory => UnixFile.OwnerOf(path) is { } owner && UnixFile.UserId is { } me && owner != me ? "it belongs to another user" : null,
                SafeFile.Kind.Link => "it is a link",
                _ => "it is not a folder",
            };
            if (why == null)
            {
                File.SetUnixFileMode(path, Private);
                return (path, null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        var own = Directory.CreateTempSubdirectory(Path.GetFileName(path) + "-");
        File.SetUnixFileMode(own.FullName, Private);
        return (own.FullName, $"{path} was not used: {why}");
    }

    /// <summary>The language a name ("Russian", "ChineseSimplified") or the OS locale stands for.</summary>
    public static SystemLanguage DetectLanguage(string? name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            if (Enum.TryParse<SystemLanguage>(name, true, out var byName) && Enum.IsDefined(byName)) return byName;
            return FromCulture(name);
        }
        string? lang = Environment.GetEnvironmentVariable("LC_ALL");
        if (string.IsNullOrEmpty(lang)) lang = Environment.GetEnvironmentVariable("LC_MESSAGES");
        if (string.IsNullOrEmpty(lang)) lang = Environment.GetEnvironmentVariable("LANG");
        if (string.IsNullOrEmpty(lang) || lang is "C" or "POSIX" || lang.StartsWith("C.")) return SystemLanguage.English;
        return FromCulture(lang.Split('.')[0].Replace('_', '-'));
    }

    private static SystemLanguage FromCulture(string tag)
    {
        string t = tag.ToLowerInvariant();
        if (t.StartsWith("zh"))
            return t.Contains("tw") || t.Contains("hk") || t.Contains("hant") || t.Contains("mo") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        string two = t.Length >= 2 ? t[..2] : t;
        return two switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// <summary>The output's size and orientation. On the desktop the safe area is the whole window.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi => 96f;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }
    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    /// <summary>-1: never dim; any other value is seconds (the desktop ignores it).</summary>
    public static int sleepTimeout { get; set; } = -2;
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>What the host keeps the display at: awake (no screensaver, no dimming) while the game asks the
    /// screen never to sleep and its window has the focus; otherwise the system's own idle rules.</summary>
    public static bool keepAwake => sleepTimeout == SleepTimeout.NeverSleep && Application.isFocused;
    private static bool fullScreenState;

    /// <summary>Borderless fullscreen on the display the window is on. Setting it asks the window (the screen takes
    /// the size it then gets); without a running engine only the flag changes.</summary>
    public static bool fullScreen
    {
        get => fullScreenState;
        set
        {
            if (EngineRuntime.Current is { } runtime) runtime.SetFullscreen(value);
            else fullScreenState = value;
        }
    }

    internal static void SetFullscreenState(bool on) => fullScreenState = on;

    /// <summary>Raised after the output size changed.</summary>
    public static event Action? resized;

    /// <summary>Makes the window <paramref name="width"/> x <paramref name="height"/> pixels, windowed; the screen
    /// takes the size the window really got (headless: the output is resized). Without a running engine only the
    /// screen's size changes.</summary>
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is no screen size");
        if (EngineRuntime.Current is { } runtime) runtime.SetScreenSize(width, height);
        else SetSize(width, height);
    }

    /// <summary>Changes the size for one drawing pass (a screenshot larger than the screen) without telling anyone:
    /// nothing in the game runs before it is put back.</summary>
    internal static void SetSizeQuietly(int w, int h)
    {
        width = w;
        height = h;
    }

    internal static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w;
        height = h;
        orientation = w >= h ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        var h0 = resized;
        if (h0 == null) return;
        // The host calls this from its frame loop: one failing listener must neither stop the others nor the loop.
        foreach (Action d in h0.GetInvocationList())
        {
            Guard.Run(d);
        }
    }

    static Screen() => StaticReset.Register(nameof(Screen), static () => Reset(1280, 720));

    internal static void Reset(int w, int h)
    {
        width = w;
        height = h;
        orientation = ScreenOrientation.LandscapeLeft;
        autorotateToLandscapeLeft = autorotateToLandscapeRight = autorotateToPortrait = autorotateToPortraitUpsideDown = false;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreenState = false;
        resized = null;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
