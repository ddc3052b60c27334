namespace Engine;

/// <summary>
/// The one registry of process-wide state. Every class that keeps state in statics joins it where it is defined
/// (in its static constructor, so state that was never touched never needs resetting), and every new
/// <see cref="EngineRuntime"/> runs all resets: a second runtime in one process starts exactly like the first.
/// Kept on purpose: pure caches of type facts (reflection lookups, animation bindings, file loaders) and the log's
/// sinks, which a host may attach before any runtime exists.
/// </summary>
public static class StaticReset
{
    private static readonly object gate = new();
    private static readonly List<(string Name, Action Reset)> resets = new();

    /// <summary>Joins a reset under a name; joining again under the same name replaces it (generic classes
    /// pass one name per closed type).</summary>
    public static void Register(string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
        {
            int i = resets.FindIndex(r => r.Name == name);
            if (i >= 0) resets[i] = (name, reset);
            else resets.Add((name, reset));
        }
    }

    /// <summary>The names that joined, in the order they run.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (gate) return resets.Select(r => r.Name).ToArray(); }
    }

    /// <summary>Runs every reset in joining order. One that throws is logged and the rest still run, so a
    /// broken subsystem cannot leave the others holding a previous run's state.</summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] all;
        lock (gate) all = resets.ToArray();
        List<Exception>? failures = null;
        foreach (var (name, reset) in all)
        {
            try { reset(); }
            catch (Exception e) { (failures ??= new()).Add(new InvalidOperationException($"reset of {name} failed: {e.Message}", e)); }
        }
        if (failures != null) foreach (var f in failures) Log.Exception(f);
    }
}
