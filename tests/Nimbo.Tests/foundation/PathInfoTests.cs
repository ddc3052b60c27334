/*
 * Checks how PathInfo turns a prefix, a postfix and a language into a content path or a resource
 * path, and how BufferManager stores loosely typed values. Path results depend on the global
 * storage root and the list of locally stored languages, so those tests run inside WithSettings,
 * which swaps both settings and puts them back. BufferManager keeps its values in a static table,
 * so its test removes what it adds.
 */
using Engine;
using L = Languages.Language;

namespace Nimbo.Tests.Foundation;

public class PathInfoTests
{
    /// <summary>
    /// The settings object is shared by all tests, so the old values return in a finally block even
    /// when an assertion in the body fails. The body must finish its work before it returns,
    /// because later work would see the restored values.
    /// </summary>
    private static void WithSettings(string globalRoot, L[] local, Action body)
    {
        var s = NimboSettings.settings;
        var oldRoot = s.global_bundle_storage_path;
        var oldLocal = s.localized_local_storage;
        s.global_bundle_storage_path = globalRoot;
        s.localized_local_storage = local;
        try { body(); }
        finally
        {
            s.global_bundle_storage_path = oldRoot;
            s.localized_local_storage = oldLocal;
        }
    }

    /// <summary>
    /// Prefix "main" stands for the global root. Russian is not stored locally, so its path gets
    /// root, folder "A" and version "7"; German is, so its path starts at "local/A/" without a
    /// version. The German resource path keeps only "root/" of the root. Other prefixes are joined
    /// as they stand, which is why "LanguageText/Text" runs straight into "A/7/english". L.None
    /// adds no language folder.
    /// </summary>
    public static TheoryData<string, string, L, string, string> PathCases => new()
    {
        // prefix, postfix, language, expected Path(lang, "local", "A", "7"), expected PathResource(lang)
        { "main", "/t.json", L.Russian, "https://cdn.example/root/A/7/russian/t.json", "https://cdn.example/root/russian/t.json" },
        { "main", "/t.json", L.German, "local/A/german/t.json", "root/german/t.json" },
        { "LanguageText/Text", "", L.English, "LanguageText/TextA/7/english", "LanguageText/Textenglish" },
        { "", "file.txt", L.None, "local/A/file.txt", "file.txt" },
        { "Sounds", "/x", L.German, "local/A/german/x", "Soundsgerman/x" },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void Paths_by_root_language_and_local_storage(string prefix, string postfix, L lang, string path, string resource)
    {
        WithSettings("https://cdn.example/root/", new[] { L.German }, () =>
        {
            var p = new PathInfo(prefix, postfix);
            Assert.Equal(path, p.Path(lang, "local", "A", "7"));
            Assert.Equal(resource, p.PathResource(lang));
        });
    }

    [Fact]
    public void Root_kinds_and_the_unique_switch()
    {
        WithSettings("https://cdn.example/root/", new[] { L.German }, () =>
        {
            // With a single text argument, "x" is the postfix; unique: false is what sets the
            // prefix to "main".
            var p = new PathInfo("x", unique: false);
            Assert.Equal("main", p.prefix);
            Assert.False(p.IsUnique());
            Assert.True(p.IsHttps());
            Assert.False(p.IsLocal());
            // German is in the local list, so it counts as local although the root is https.
            // Passing allow_local_lang: false on the next line ignores that list.
            Assert.True(p.IsLocal(L.German));
            Assert.True(p.IsHttps(L.German, allow_local_lang: false));
            Assert.Equal("https://cdn.example/root/x", p.ToString());
            // Switching to unique empties the prefix, so the same object no longer points at the
            // global root and becomes local.
            p.SetUnique(true);
            Assert.Equal("", p.prefix);
            Assert.True(p.IsLocal());
        });
    }

    /// <summary>
    /// Only a root that ends in a slash is shortened, as "a/b/c/" to "c/". Without the final slash
    /// the last part is not a folder and the root stays whole.
    /// </summary>
    [Theory]
    [InlineData("a/b/c/", "c/")]
    [InlineData("a/b", "a/b")]
    [InlineData("/b", "/b")]
    [InlineData("nofolders", "nofolders")]
    public void Forcing_local_keeps_only_the_last_folder_of_the_root(string root, string expected) =>
        Assert.Equal(expected, new PathInfo(root, "").GetRootForResource(L.None, true, force_local: true));

    [Fact]
    public void An_empty_prefix_has_no_resource_root()
    {
        // The root is null here, not empty, yet PathResource must still build a path from language
        // and postfix alone.
        Assert.Null(new PathInfo("", "p").GetRootForResource(L.English, true, true));
        Assert.Equal("englishp", new PathInfo("", "p").PathResource(L.English, true, true));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "AndroidBundles")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOSBundles")]
    [InlineData(RuntimePlatform.OSXEditor, "StandaloneOSXBundles")]
    [InlineData(RuntimePlatform.WindowsPlayer, "StandaloneWindowsBundles")]
    [InlineData(RuntimePlatform.WindowsEditor, "StandaloneWindowsBundles")]
    [InlineData(RuntimePlatform.OSXPlayer, "StandaloneOSXBundles")]
    [InlineData(RuntimePlatform.LinuxPlayer, "LinuxPlayerBundles")]
    public void Platform_folder_names(RuntimePlatform platform, string expected) =>
        Assert.Equal(expected, PathInfo.GetPlatformFolderName(platform));

    [Fact]
    public void Equality_compares_both_parts_and_treats_two_nones_as_equal()
    {
        var a = new PathInfo("p", "q");
        Assert.True(a == new PathInfo("p", "q"));
        Assert.Equal(a.GetHashCode(), new PathInfo("p", "q").GetHashCode());
        Assert.False(a == new PathInfo("p", "Q"));
        Assert.False(a == null);
        // The cast makes the comparison use PathInfo's own operator, which has to handle null on
        // both sides.
        Assert.True((PathInfo?)null == null);
        // The cast selects the object overload, which must answer false for another type instead
        // of raising.
        Assert.False(a.Equals((object?)"p"));
    }

    [Fact]
    public void BufferManager_gives_the_default_for_a_missing_key_or_a_value_of_another_type_and_drops_an_empty_table()
    {
        BufferManager.SetVar("k", "text");
        // The stored value is a string, so asking for an int yields the given default. The next
        // line shows that the mismatch did not remove the entry.
        Assert.Equal(5, BufferManager.GetVar("k", 5));
        Assert.Equal("text", BufferManager.GetVar<string>("k"));
        Assert.Equal(0, BufferManager.GetVar<int>("missing"));
        BufferManager.RemoveVar("k");
        // Removing the last entry drops the table itself, and the read that follows must cope with
        // having no table. This holds only if no other test leaves an entry behind.
        Assert.Null(BufferManager.buffer);
        Assert.Equal(3, BufferManager.GetVar("k", 3));
        // Keys need not be strings; an int key works the same way.
        BufferManager.SetVar(1, 2);
        Assert.Equal(2, BufferManager.GetVar(1, 0));
        BufferManager.RemoveVar(1);
    }
}
