/*
 * Builds the world the text loading tests run in. The public constructor has Make turn its
 * arguments into rig options, whose Configure callback registers the settings and the built-in
 * tables, and the private constructor hands these to Rig and keeps the server. A test then adds
 * served tables or cache files, calls Start, and uses Settle to run frames until the loading is
 * over. Serve, Start and Settle return the world, so they can be chained.
 */
using System.Text.Json;
using Engine;
using Engine.UI;
using Nimbo.Localization;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.Localization;

/// <summary>
/// A booted rig on "MainMenu" with its own project settings: the offered languages, which of them are built in
/// (registered text resources), and a loopback text server for the rest. Localization is not initialised.
/// </summary>
public sealed class TextWorld : Rig
{
    /// <summary>
    /// Owned by this world and disposed with it, even when the caller passed it in.
    /// </summary>
    public readonly LocalTextServer Server;

    public TextWorld(Languages.Language[] offered, Languages.Language[] builtIn, string lang = "English", string? dataDir = null,
                     LocalTextServer? server = null, TextFormat format = TextFormat.JsonSeveralRoot)
        : this(Make(offered, builtIn, lang, dataDir, server ?? new LocalTextServer(), format))
    {
    }

    /// <summary>
    /// Takes both results of Make in one tuple, because the options are needed by the base
    /// constructor and the server only after it has run.
    /// </summary>
    private TextWorld((RigOptions Options, LocalTextServer Server) made) : base(made.Options)
    {
        Server = made.Server;
    }

    private static (RigOptions, LocalTextServer) Make(Languages.Language[] offered, Languages.Language[] builtIn, string lang, string? dataDir,
                                                      LocalTextServer server, TextFormat format)
    {
        var options = new RigOptions
        {
            Lang = lang,
            DataDir = dataDir,
            Scene = "MainMenu",
            Scenes = new (string, Action<Scene>?)[] { ("InitScene", null), ("MainMenu", null), ("SelectPhone", null) },
            Configure = _ =>
            {
                // Uses the server parameter, not the Server field, which is still unset while the
                // base constructor runs.
                var settings = new NimboSettingsData
                {
                    available_languages = offered,
                    localized_local_storage = builtIn,
                    locale_text_format = format,
                    localized_text_path = new PathInfo(server.Root + "LanguageText/", ""),
                    transition_duration = 0.1f,
                };
                Resources.Register(NimboSettings.resource_name, settings);
                // Each built-in language gets the standard table, so its title reads, for example,
                // "Russian title".
                foreach (var l in builtIn) BuiltIn(l, Table(l));
            },
        };
        return (options, server);
    }

    /// <summary>A table whose every text names its language, so a test sees which table answered.</summary>
    public static string Table(Languages.Language lang, string key = "title") =>
        JsonSerializer.Serialize(new { data = new[] { new { key, text = lang + " " + key }, new { key = "play", text = lang + " play" } } });

    /// <summary>
    /// Registers the table under a lower-case name without extension, such as
    /// "LanguageText/russian". The invariant conversion keeps that name the same under any system
    /// culture.
    /// </summary>
    public static void BuiltIn(Languages.Language lang, string content) =>
        Resources.Register("LanguageText/" + lang.ToString().ToLowerInvariant(), new TextAsset(lang.ToString().ToLowerInvariant(), System.Text.Encoding.UTF8.GetBytes(content)));

    /// <summary>
    /// Relative to Server.Root and with the extension, as in "LanguageText/polish.json"; the same
    /// string is used to serve, delay and count requests.
    /// </summary>
    public static string ServerPath(Languages.Language lang) => "LanguageText/" + lang.ToString().ToLowerInvariant() + ".json";

    /// <summary>
    /// Only null brings in the standard table; an empty string is served as it is.
    /// </summary>
    public TextWorld Serve(Languages.Language lang, string? content = null)
    {
        Server.Set(ServerPath(lang), content ?? Table(lang));
        return this;
    }

    /// <summary>
    /// Passes the address without ".json", unlike ServerPath. The path is worked out anew on each
    /// call, so call it after setting whatever it should reflect.
    /// </summary>
    public string CacheFile(Languages.Language lang) =>
        LoadableLangText.GetCachePath(Server.Root + "LanguageText/" + lang.ToString().ToLowerInvariant())!;

    public TextWorld Start()
    {
        // None leaves the language to the stored choice or the device, so a test sets these up
        // first.
        LocalizationManager.Initialize(new LocalizationResources(), Languages.Language.None);
        return this;
    }

    /// <summary>Frames until no text unit waits any more (downloads run on other threads).</summary>
    public TextWorld Settle()
    {
        UntilReal(() => !SceneLoaderBase.IsResourcesAreWaiting(), 10, "the text tables");
        // Two more frames let the scene act on the tables that have just arrived.
        Frames(2);
        return this;
    }

    public Text Label(string name, string key, string typed)
    {
        var o = SceneObject.CreateUI(name, null);
        // The object stays inactive while it is put together, so the typed text and the key are
        // both set before it goes live.
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        text.text = typed;
        o.AddComponent<LanguageTextKey>().text_key = key;
        o.SetActive(true);
        return text;
    }

    protected override void DisposeDevices() => Server.Dispose();
}
