/*
 * Finds the benchmarks in this assembly, runs the one named or all of them, and turns the outcome
 * into an exit code. Main gives each benchmark its own Report and gathers the failures into one
 * list, printed at the end. The code is 0 when the targets hold, 1 when some were missed and 2
 * when no valid name was given.
 */
namespace Engine.Bench;

/// <summary>A benchmark the runner can find by name: <c>bench NAME [args]</c>. It prints its figures with their
/// targets into the report; every target missed is named at the end.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    void Run(Report report, string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A new benchmark needs no registration, only a concrete class with a public parameterless
        // constructor. All are constructed even to print the help, so constructors should stay
        // cheap.
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("Usage: bench NAME [args]   (or: bench all)");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        List<IBench> run;
        if (args[0] == "all") run = benches;
        else if (benches.FirstOrDefault(b => b.Name == args[0]) is { } one) run = [one];
        else
        {
            Console.Error.WriteLine($"no benchmark named {args[0]}");
            return 2;
        }
        Engine.Native.Platform.HeapTuning.Apply();
        var failures = new List<string>();
        foreach (var b in run)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            var report = new Report(b.Name);
            // An exception becomes a failure of this benchmark, and the remaining ones still run.
            try { b.Run(report, args[1..]); }
            catch (Exception e) { report.Fail($"stopped by {e.GetType().Name}: {e.Message}"); }
            failures.AddRange(report.Failures);
        }
        Console.WriteLine();
        if (failures.Count == 0)
        {
            Console.WriteLine($"bench {args[0]}: every target holds");
            return 0;
        }
        Console.WriteLine($"bench {args[0]}: {failures.Count} target(s) missed");
        foreach (var f in failures) Console.WriteLine("  " + f);
        return 1;
    }
}
