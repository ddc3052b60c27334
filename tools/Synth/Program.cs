using System.Reflection;
using Synth;

// Renders the game's synthesized sounds into src/Game/Assets/Resources/<folder>/<name>.wav.
//   dotnet run --project tools/Synth -- all          every recipe
//   dotnet run --project tools/Synth -- NAME [NAME]  the named ones ("Button - Click", menu_melody)
//   dotnet run --project tools/Synth -- list         names and folders
var recipes = Catalog.All();
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Synth all | list | NAME...");
    return args.Length == 0 ? 2 : 0;
}
if (args[0] == "list")
{
    foreach (var r in recipes) Console.WriteLine($"{r.Name}\t{r.Folder}\t{r.Rate} Hz");
    return 0;
}
var chosen = args[0] == "all" ? recipes : new List<Recipe>();
if (args[0] != "all")
{
    foreach (var name in args)
    {
        var r = recipes.Find(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (r == null)
        {
            Console.Error.WriteLine($"no recipe named '{name}' (try: list)");
            return 2;
        }
        chosen.Add(r);
    }
}
string root = Catalog.ResourcesRoot();
foreach (var r in chosen)
{
    var track = r.Render(r.Rate);
    string path = Path.Combine(root, r.Folder, r.Name + ".wav");
    Wav.Write(path, track.Samples, r.Rate);
    float peakDb = 20 * MathF.Log10(MathF.Max(track.Peak(), 1e-9f));
    Console.WriteLine($"{r.Name}: {track.Seconds:0.000} s at {r.Rate} Hz, peak {peakDb:0.0} dBFS -> {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)}");
}
return 0;

namespace Synth
{
    public static class Catalog
    {
        /// <summary>Every recipe of every family, in name order.</summary>
        public static List<Recipe> All()
        {
            var list = new List<Recipe>();
            foreach (var t in typeof(Catalog).Assembly.GetTypes())
            {
                if (t.GetCustomAttribute<RecipeFamilyAttribute>() == null) continue;
                var p = t.GetProperty("All", BindingFlags.Public | BindingFlags.Static)
                    ?? throw new InvalidOperationException(t.Name + " has no static All");
                list.AddRange((IEnumerable<Recipe>)p.GetValue(null)!);
            }
            list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            return list;
        }

        /// <summary>The game's resource folder, found from the working directory up to the repository root.</summary>
        public static string ResourcesRoot()
        {
            for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln")))
                    return Path.Combine(d.FullName, "src", "Game", "Assets", "Resources");
            throw new DirectoryNotFoundException("run inside the repository (Nimbo.sln not found above the working directory)");
        }
    }
}
