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

    /// <summary>Every key each shipped table must have: the screens' own and each animal's name.</summary>
    public static string[] Keys =>
    [
        title, play, settings, language, more_games, choose_animal, random,
        .. Animals.All.Select(a => a.textKey),
        calling, say_something, pause, resume, quit_dialogue, "yes", "no",
        "sounds", "effects", "music", "voice", "vibration", "close",
        "no_microphone", "allow_microphone", "update_available", download_message,
    ];

    /// <summary>The folders of the repository's own tables: the built-in ones and the ones only a server has.</summary>
    public static string[] TableFolders => new[]
    {
        Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"),
        Path.Combine(AppContext.BaseDirectory, "Assets", "ServerTexts"),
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
