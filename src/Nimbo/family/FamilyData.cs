using Engine;

namespace Nimbo.Family;

/// <summary>
/// Everything the game keeps on this computer lives in two folders: the data folder (the store with the
/// settings, the analytics log, the stand-ins' files) and the cache folder (downloaded texts, store pages).
/// Erasing empties both once the game has closed, so nothing the game writes on its way out comes back.
/// </summary>
public static class FamilyData
{
    private static bool erasing;

    static FamilyData() => StaticReset.Register("Nimbo.Family.FamilyData", static () => erasing = false);

    public static bool ErasePending => erasing;

    /// <summary>The folders the game writes to, for the grown-ups to see.</summary>
    public static string[] Folders() =>
        new[] { Application.persistentDataPath, Application.temporaryCachePath }.Distinct().ToArray();

    /// <summary>Erases both folders' contents when the game closes (the caller closes it).</summary>
    public static void EraseOnQuit()
    {
        if (erasing) return;
        var runtime = EngineRuntime.Current;
        if (runtime == null) return;
        erasing = true;
        var folders = Folders();
        Log.Info("Family: everything in " + string.Join(" and ", folders) + " is erased when the game closes");
        runtime.AfterShutdown(() => Erase(folders));
    }

    /// <summary>Deletes everything inside <paramref name="folders"/> (the folders stay). A link is removed, never
    /// followed: nothing outside the folders is touched.</summary>
    public static void Erase(IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists || dir.LinkTarget != null) continue;
            foreach (var entry in dir.EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo d && d.LinkTarget == null) d.Delete(recursive: true);
                else entry.Delete();
            }
        }
    }
}
