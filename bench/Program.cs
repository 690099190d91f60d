using BenchmarkDotNet.Running;

namespace PastryMatch.Bench;

/// <summary>
/// Benchmarks: `dotnet run -c Release --project bench -- --filter '*'` for BenchmarkDotNet suites,
/// or `dotnet run -c Release --project bench -- NAME` for the timed command-line benchmarks.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Timed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Timed command-line benchmarks register here (static constructor of each bench file is not enough: list them).</summary>
    public static void Register(string name, Func<string[], int> run) => Timed[name] = run;

    /// <summary>The names of the timed benchmarks (the test suite runs each once).</summary>
    public static IReadOnlyCollection<string> TimedNames
    {
        get
        {
            if (Timed.Count == 0) BenchCatalog.RegisterAll();
            return Timed.Keys;
        }
    }

    public static int Main(string[] args)
    {
        BenchCatalog.RegisterAll();
        if (args.Length > 0 && Timed.TryGetValue(args[0], out var run)) return run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
