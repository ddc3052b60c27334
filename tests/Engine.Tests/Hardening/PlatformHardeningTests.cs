/*
 * Checks where `Application` puts saved data and cached files, and what it reports when the system
 * gives it little to work with. The folder tests pass environment and system lookups in as
 * delegates, so a case can describe a machine without altering the real process environment. The
 * link test does change static fields of `Application`, which is why `Dispose` sets them back
 * after each case.
 */
namespace Engine.Tests.Hardening;

public class PlatformHardeningTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "platform-hard-" + Guid.NewGuid().ToString("N"));

    public PlatformHardeningTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Static fields outlive the test instance, so a handler left pointing into the deleted
        // folder would affect later tests.
        Application.urlHandler = "xdg-open";
        Application.isHeadless = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// "HOME" inside a value stands for this test's existing folder, and "TMP" for the system's
    /// temporary folder. A warning is due only when a home was needed and none was usable, so the
    /// last row, with both XDG folders rooted, expects none.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, string, bool> Homes => new()
    {
        // case, HOME, XDG_DATA_HOME, XDG_CACHE_HOME, system home, data folder expected under, warns
        { "a normal home", "HOME", null, null, null, "HOME/.local/share", false },
        { "XDG folders win", "HOME", "/xdg/data", "/xdg/cache", null, "/xdg/data", false },
        { "relative XDG folders are ignored", "HOME", "rel/data", "rel/cache", null, "HOME/.local/share", false },
        { "HOME unset, system home used", null, null, null, "HOME", "HOME/.local/share", false },
        { "HOME unset, no system home", null, null, null, null, "TMP", true },
        { "HOME empty", "", null, null, "", "TMP", true },
        { "HOME relative", "relative/home", null, null, null, "TMP", true },
        { "HOME missing", "/no/such/home", null, null, null, "TMP", true },
        { "no home, XDG folders set", null, "/xdg/data", "/xdg/cache", null, "/xdg/data", false },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_data_folder_follows_the_xdg_rules_and_never_lands_in_the_current_folder(
        string _, string? home, string? data, string? cache, string? systemHome, string expectedUnder, bool warns)
    {
        // Only the home values and the expected prefix are substituted. With `dir` at /tmp/x,
        // "HOME/.local/share" becomes /tmp/x/.local/share, while "relative/home" stays as it is
        // because the match is case-sensitive.
        string Sub(string? v) => v?.Replace("HOME", dir) ?? "";
        var env = new Dictionary<string, string?> { ["HOME"] = home == null ? null : Sub(home), ["XDG_DATA_HOME"] = data, ["XDG_CACHE_HOME"] = cache };
        var (d, c, warning) = Application.DefaultFolders(k => env.GetValueOrDefault(k), systemHome == null ? null : Sub(systemHome));
        // A relative result would resolve against the current folder, so both paths must be
        // rooted.
        Assert.True(Path.IsPathRooted(d) && Path.IsPathRooted(c), d + " / " + c);
        string under = expectedUnder == "TMP" ? Path.GetTempPath() : Sub(expectedUnder);
        Assert.StartsWith(under, d);
        // Data and cache must stay apart even when both fall back to the temporary folder.
        Assert.NotEqual(d, c);
        Assert.Equal(warns, warning != null);
        if (warns) Assert.Contains("HOME", warning);
    }

    [Theory]
    [InlineData("both set", "/roaming", "/local", "/roaming/Nimbo/HelloAnimals", "/local/Nimbo/HelloAnimals/Cache", false)]
    [InlineData("relative variables give way to the system's folders", "roaming", "local", "/sys-ApplicationData/Nimbo/HelloAnimals", "/sys-LocalApplicationData/Nimbo/HelloAnimals/Cache", false)]
    [InlineData("nothing at all", null, null, "TMP/Nimbo/HelloAnimals", "TMP/Nimbo/HelloAnimals/Cache", true)]
    public void On_windows_saved_data_goes_under_appdata_and_the_cache_under_localappdata(
        string _, string? appData, string? localAppData, string data, string cache, bool warns)
    {
        var env = new Dictionary<string, string?> { ["APPDATA"] = appData, ["LOCALAPPDATA"] = localAppData };
        // The row without variables also makes the system lookup return null, which forces the
        // temporary folder and a warning. In the relative row the lookup answers with the folder's
        // enum name, such as /sys-ApplicationData, so the expected path shows which folder was
        // asked for.
        bool systemKnows = appData != null;
        var (d, c, warning) = Application.WindowsFolders(k => env.GetValueOrDefault(k),
            f => systemKnows ? "/sys-" + f : null);
        // `GetTempPath` ends with a separator, and trimming it keeps "TMP/Nimbo" from expanding to
        // a double slash.
        string tmp = Path.GetTempPath().TrimEnd('/');
        Assert.Equal(data.Replace("TMP", tmp), d);
        Assert.Equal(cache.Replace("TMP", tmp), c);
        Assert.Equal(warns, warning != null);
    }

    [Fact]
    public void A_missing_link_handler_is_a_warning()
    {
        // The folder exists but the program does not, so starting it fails. `OpenURL` must turn
        // that into a logged warning, since an exception would end the test before the assertion.
        Application.urlHandler = Path.Combine(dir, "no-such-handler");
        Application.isHeadless = false;
        using var log = new LogCapture();
        Application.OpenURL("https://example.org/");
        Assert.Contains(log.Messages(LogType.Warning), w => w.StartsWith("OpenURL: could not open"));
    }
}
