using Engine;

namespace Game;

/// <summary>
/// The list of animal definitions everything else is made from. Each definition file adds its animal when the
/// game's assembly loads; <see cref="Register"/> adds one more for a single run (a test's seventh animal).
/// The framework's six come first in its own order (<see cref="C_Enums.GameType"/>), added ones after.
/// </summary>
internal static class Animals
{
    private static readonly List<Animal> builtIn = new();
    private static readonly List<Animal> added = new();
    private static Animal[]? all;
    private static string[]? names;

    // Added animals belong to one run.
    static Animals() => StaticReset.Register("Game.Animals", static () =>
    {
        added.Clear();
        all = null;
        names = null;
    });

    /// <summary>Called by each definition file as the assembly loads.</summary>
    public static void Define(Animal animal)
    {
        lock (builtIn)
        {
            builtIn.Add(animal);
            all = null;
            names = null;
        }
    }

    /// <summary>Adds an animal for this run (until the next reset of the engine's statics). Register before the
    /// game's scenes are (before <see cref="GameSetup.Configure"/>).</summary>
    public static void Register(Animal animal)
    {
        ArgumentNullException.ThrowIfNull(animal);
        if (Find(animal.name) != null) throw new ArgumentException($"an animal named '{animal.name}' is already in the cast", nameof(animal));
        added.Add(animal);
        all = null;
        names = null;
    }

    public static IReadOnlyList<Animal> All => all ??= Order();

    /// <summary>The names of <see cref="All"/>, in its order.</summary>
    public static IReadOnlyList<string> Names => names ??= All.Select(a => a.name).ToArray();

    private static Animal[] Order()
    {
        lock (builtIn)
            return builtIn.OrderBy(a => a.gameType.HasValue ? (int)a.gameType.Value : int.MaxValue).ThenBy(a => a.name, StringComparer.Ordinal)
                .Concat(added).ToArray();
    }

    /// <summary>The animals in the order of their menu tiles.</summary>
    public static IEnumerable<Animal> InMenu => All.OrderBy(a => a.tile.slot);

    /// <summary>The animals peeking in on the title, left to right.</summary>
    public static IEnumerable<Animal> OnTitle => All.Where(a => a.tile.titleSlot.HasValue).OrderBy(a => a.tile.titleSlot!.Value);

    public static Animal? Find(string? name)
    {
        foreach (var a in All)
            if (a.name == name) return a;
        return null;
    }

    public static Animal Get(string name) => Find(name) ?? throw new ArgumentException($"no such animal: '{name}'", nameof(name));

    /// <summary>Whether the scene is an animal's call.</summary>
    public static bool IsCallScene(string? scene) => Find(scene) != null;
}
