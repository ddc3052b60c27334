/*
 * Puts a path into one of several states, lets `Application.ClaimPrivateFolder` decide whether
 * that path may hold user data, and checks the folder and note it returns. xUnit builds a new
 * instance for each case, so each one works in its own uniquely named temporary folder. A refused
 * path makes the call hand back a different folder, which the test records so that `Dispose` can
 * remove it as well. The warning text is tested separately through `Application.DefaultFolders`,
 * with the environment and the claiming step passed in as delegates.
 */
using System.Diagnostics;

namespace Engine.Tests.Hardening;

/// <summary>With no home, the data goes under the shared temporary folder: only into a private folder of the user's.</summary>
public sealed class FallbackFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fallback-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replacement folders lie outside `dir`, so deleting `dir` would leave them behind.
    /// </summary>
    private readonly List<string> made = [];

    public FallbackFolderTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        foreach (var m in made) try { Directory.Delete(m, true); } catch (IOException) { }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The flag is true when the path itself must be used. Being too open is repaired, while a
    /// link, a file or a foreign owner makes the claim go elsewhere.
    /// </summary>
    [Theory]
    [InlineData("missing", true)]
    [InlineData("own folder open to all", true)]
    [InlineData("link to a folder", false)]
    [InlineData("a file", false)]
    [InlineData("another user's folder", false)]
    public void Only_a_real_folder_of_the_users_own_is_used_and_it_is_made_private(string kind, bool used)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(dir, "nimbo-hello-animals-someone");
        string elsewhere = Path.Combine(dir, "elsewhere");
        switch (kind)
        {
            case "own folder open to all":
                Directory.CreateDirectory(path);
                // 0x1FF is octal 777, open to everyone, so the equality check with `Private` below
                // passes only if the claim narrowed it to 700.
                File.SetUnixFileMode(path, (UnixFileMode)0x1FF);
                break;
            case "link to a folder":
                Directory.CreateDirectory(elsewhere);
                // 0x1ED is octal 755. It differs from `Private`, so a mode change made through the
                // link would show up in the last assertion.
                File.SetUnixFileMode(elsewhere, (UnixFileMode)0x1ED);
                Directory.CreateSymbolicLink(path, elsewhere);
                break;
            case "a file": File.WriteAllText(path, ""); break;
            case "another user's folder":
                // Only root can give a folder away.
                if (!Environment.IsPrivilegedProcess) return;
                Directory.CreateDirectory(path);
                // Waiting for chown to exit ensures the owner has changed before the claim looks
                // at the folder.
                using (var p = Process.Start("chown", ["65534", path])) p.WaitForExit();
                break;
        }
        var (folder, note) = Application.ClaimPrivateFolder(path);
        // Recorded before the assertions, so the folder is cleaned up even when one of them fails.
        if (folder != path) made.Add(folder);
        Assert.Equal(used, folder == path);
        Assert.Equal(used, note == null);
        // `Directory.Exists` follows links, so the `LinkTarget` check is needed to prove the
        // result is a real folder.
        Assert.True(Directory.Exists(folder) && new DirectoryInfo(folder).LinkTarget == null);
        Assert.Equal(Private, File.GetUnixFileMode(folder));
        if (!used)
        {
            Assert.Contains(path + " was not used", note);
            Assert.StartsWith(Path.GetTempPath(), folder);
        }
        // Nothing is done through a planted link.
        if (kind == "link to a folder") Assert.Equal((UnixFileMode)0x1ED, File.GetUnixFileMode(elsewhere));
    }

    [Fact]
    public void The_warning_says_where_the_data_went()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = null };
        var (data, _, warning) = Application.DefaultFolders(k => env.GetValueOrDefault(k), null, p => (p + "-x1", p + " was not used: it is a link"));
        Assert.StartsWith(Path.Combine(Path.GetTempPath(), "nimbo-hello-animals-"), data);
        Assert.Contains("-x1", data);
        // The warning must name the claimed folder, which is three levels above the data folder.
        Assert.Contains("user data is kept in " + Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(data))), warning);
        Assert.Contains("was not used: it is a link", warning);
    }
}
