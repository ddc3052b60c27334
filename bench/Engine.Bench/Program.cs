using System.Reflection;

namespace Engine.Bench;

/// <summary>A benchmark the runner can find by name: <c>bench NAME [args]</c>.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("Usage: bench NAME [args]   (or: bench all)");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        if (args[0] == "all")
        {
            int rc = 0;
            foreach (var b in benches) rc |= b.Run(args[1..]);
            return rc;
        }
        var bench = benches.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"no benchmark named {args[0]}");
            return 2;
        }
        return bench.Run(args[1..]);
    }
}
