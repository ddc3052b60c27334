/*
 * Checks on real temporary folders that FamilyData.Erase empties the folders it is given without
 * following symbolic links out of them. Each test has its own root with a random name, removed in
 * Dispose.
 */
using Nimbo.Family;

namespace Nimbo.Tests.Family;

public sealed class FamilyDataTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "family-data-" + Guid.NewGuid().ToString("N"));

    public FamilyDataTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void Erasing_empties_the_folders_and_touches_nothing_a_link_points_to()
    {
        string data = Path.Combine(root, "data"), cache = Path.Combine(root, "cache"), outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(Path.Combine(data, "deep", "deeper"));
        Directory.CreateDirectory(cache);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");
        File.WriteAllText(Path.Combine(data, "deep", "deeper", "x.jsonl"), "x");
        File.WriteAllText(Path.Combine(cache, "AppStoreInfo.json"), "{}");
        File.WriteAllText(Path.Combine(outside, "family-photo.png"), "keep me");
        // Links are placed at the top of a folder, as a file link and deeper down, since a
        // recursive delete could follow any of them into the outside folder.
        Directory.CreateSymbolicLink(Path.Combine(data, "linked-folder"), outside);
        File.CreateSymbolicLink(Path.Combine(cache, "linked-file"), Path.Combine(outside, "family-photo.png"));
        Directory.CreateSymbolicLink(Path.Combine(data, "deep", "link-inside"), outside);

        // The last path does not exist and must be passed over without an exception.
        FamilyData.Erase(new[] { data, cache, Path.Combine(root, "missing") });

        // The folders themselves remain; the links in them are gone, while the photo they led to
        // keeps its content.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(outside, "family-photo.png")));
    }

    [Fact]
    public void A_data_folder_that_is_itself_a_link_is_left_alone()
    {
        string outside = Path.Combine(root, "outside"), data = Path.Combine(root, "data");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        Directory.CreateSymbolicLink(data, outside);
        // Here the root is the link, so emptying it would delete the files in the outside folder.
        FamilyData.Erase(new[] { data });
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }
}
