using System.Reflection;

namespace Pulvana.Bench;

/// <summary>A benchmark that prints its own side-by-side figures and ratios.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line.</summary>
    string Name { get; }
    void Run(TextWriter output);
}

public static class Program
{
    /// <summary>Runs every benchmark, or those named on the command line.</summary>
    public static int Main(string[] args)
    {
        // A child process some benchmarks start and kill.
        if (args.Length == 3 && args[0] == RewardKillBenchmark.ChildCommand) return RewardKillBenchmark.Child(args[1], args[2]);
        if (args.Length == 7 && args[0] == RoomLoadProcess.ChildCommand) return RoomLoadProcess.Child(args);
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("unknown benchmark; known: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(Console.Out);
        }
        return 0;
    }
}
