using Engine;
using Nimbo;
using Nimbo.Localization;

namespace Game;

/// <summary>The text keys the game's screens use, and the loopback server for its downloadable tables.</summary>
public static class GameTexts
{
    public const string title = "title";
    public const string play = "play";
    public const string settings = "settings";
    public const string language = "language";
    public const string more_games = "more_games";
    public const string choose_animal = "choose_animal";
    public const string random = "random";
    public const string calling = "calling";
    public const string say_something = "say_something";
    public const string pause = "pause";
    public const string resume = "resume";
    public const string quit_dialogue = "quit_dialogue";
    public const string download_message = "download_message";
    /// <summary>The game's name in the current language, for the window title and the permission question.</summary>
    public const string game_name = "game_name";

    /// <summary>Texts the framework's own screens show: the grown-up check, the stand-in permission dialog and the
    /// test ads. Their English words are the framework's defaults.</summary>
    public static readonly string[] FrameworkKeys =
    {
        Nimbo.GrownUpCheck.title_key, Nimbo.GrownUpCheck.hint_key,
        "permission_record_audio", "permission_allow", "permission_deny", "permission_deny_always",
        "test_ad", "test_ad_banner", "test_ad_interstitial", "test_ad_rewarded", "test_ad_close_in",
        "test_ad_no_reward", "test_ad_reward_earned", "test_ad_note",
    };

    /// <summary>Every key each shipped table must have: the screens' own and each animal's name.</summary>
    public static string[] Keys =>
    [
        title, play, settings, language, more_games, choose_animal, random,
        .. Animals.All.Select(a => a.textKey),
        calling, say_something, pause, resume, quit_dialogue, "yes", "no",
        "sounds", "effects", "music", "voice", "vibration", "close",
        "no_microphone", C_TestMicrophone.invitation_key, "update_available", download_message, game_name,
        .. FamilyTexts.All.Select(t => t.key),
    ];

    /// <summary>Every key a screen of the game shows.</summary>
    public static IEnumerable<string> AllKeys => Keys.Concat(FrameworkKeys);

    /// <summary>The folder of the game's own tables: every language is built in, and a server may offer newer ones.</summary>
    public static string[] TableFolders => new[]
    {
        Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"),
    };

    private static LocalTextServer? server;

    static GameTexts() => StaticReset.Register("Game.GameTexts", static () =>
    {
        server?.Dispose();
        server = null;
    });

    /// <summary>Starts the loopback text server on the game's tables and points the download root at it.</summary>
    public static LocalTextServer ServeFromHere()
    {
        server?.Dispose();
        server = new LocalTextServer(TableFolders);
        NimboSettings.settings.localized_text_path = new PathInfo(server.Root + "LanguageText/", "");
        Log.Info("Text server: " + server.Root);
        return server;
    }
}
