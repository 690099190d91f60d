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
        // The lab benches measure lab runs as sim makes them: in a process with the lab's collector.
        if (args.Length > 0 && args[0] is "lab" or "soak" or "labcorpus" && LabProcess.RunWithSettings(args) is int code) return code;
        if (args.Length > 0 && Timed.TryGetValue(args[0], out var run)) return run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
