using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using PastryMatch.Bench;

namespace PastryMatch.Tests;

/// <summary>
/// Every benchmark runs once, as small as it goes, so that one which no longer starts or finishes
/// fails here rather than on the day someone wants its figures. Nothing is measured.
/// </summary>
public class TimedBenchmarkSmokeTests
{
    /// <summary>Each timed command with the smallest arguments that still take it through all its steps.</summary>
    public static readonly TheoryData<string, string[], bool> Commands = new()
    {
        { "frame200", ["3"], false },
        { "art", [], false },
        { "lab", ["1", "random", "1"], false },
        { "soak", ["2"], false },
        { "fuzz", ["10"], false },
        { "labprof", ["1"], false },
        { "labcount", ["1", "1"], false },
        { "idlealloc", ["10"], false },
        { "laballoc", ["1"], false },
        { "boss", ["10"], false },
        { "draw200", ["3"], true },
        { "levelframe", ["1", "4", "10"], true },
        { "startup", ["1", "4", "built"], true },
        { "labcorpus", [Path.Combine(Path.GetTempPath(), "pastry-labcorpus-smoke.tsv"), "1"], false },
    };

    [Fact]
    public void every_timed_benchmark_has_a_quick_run_here()
    {
        var listed = Commands.Select(row => (string)row[0]).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.Equal([], PastryMatch.Bench.Program.TimedNames.Where(n => !listed.Contains(n)).Order());
    }

    [Theory, MemberData(nameof(Commands))]
    public void a_timed_benchmark_runs_to_the_end(string name, string[] args, bool window)
    {
        var (code, output) = RunBench(window, [name, .. args]);
        Assert.True(code == 0, $"bench {name} {string.Join(' ', args)} exited {code}:\n{output}");
        Assert.False(string.IsNullOrWhiteSpace(output), $"bench {name} printed nothing");
    }

    private static (int Code, string Output) RunBench(bool window, string[] args)
    {
        string bench = typeof(PastryMatch.Bench.Program).Assembly.Location;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(bench)! };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            // No display: a virtual one (test.sh installs xvfb on a machine without it).
            VirtualDisplay.Wrap(psi, "dotnet");
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(bench);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the bench");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); return (-1, "timed out\n" + stdout.Result + stderr.Result); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

public class BenchmarkDotNetSmokeTests
{
    public static TheoryData<string> Suites()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(PastryMatch.Bench.Program).Assembly.GetTypes().Where(HasBenchmarks).OrderBy(t => t.Name)) data.Add(t.Name);
        return data;
    }

    private static bool HasBenchmarks(Type t) => t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() != null);

    [Fact]
    public void the_bench_assembly_has_benchmark_suites() => Assert.NotEmpty(Suites());

    /// <summary>
    /// Each benchmark method once, with the first value of each parameter, and the set-up and
    /// clean-up BenchmarkDotNet would run around it. No timing: only that it still works.
    /// </summary>
    [Theory, MemberData(nameof(Suites))]
    public void each_benchmark_of_a_suite_runs_once(string suite)
    {
        var type = typeof(PastryMatch.Bench.Program).Assembly.GetTypes().Single(t => t.Name == suite && HasBenchmarks(t));
        foreach (var bench in type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null))
        {
            Assert.True(bench.GetParameters().Length == 0, $"{suite}.{bench.Name} takes arguments: teach this runner [Arguments]");
            var instance = Activator.CreateInstance(type)!;
            foreach (var member in type.GetMembers().Where(m => m.GetCustomAttribute<ParamsAttribute>() != null))
            {
                var first = member.GetCustomAttribute<ParamsAttribute>()!.Values[0];
                if (member is PropertyInfo pi) pi.SetValue(instance, first);
                else ((FieldInfo)member).SetValue(instance, first);
            }
            Run<GlobalSetupAttribute>(instance, bench);
            Run<IterationSetupAttribute>(instance, bench);
            try { bench.Invoke(instance, null); }
            finally
            {
                Run<IterationCleanupAttribute>(instance, bench);
                Run<GlobalCleanupAttribute>(instance, bench);
            }
        }
    }

    /// <summary>Calls the hooks of one kind that apply to <paramref name="bench"/> (no target, or it among the targets).</summary>
    private static void Run<T>(object instance, MethodInfo bench) where T : TargetedAttribute
    {
        foreach (var hook in instance.GetType().GetMethods())
        {
            var a = hook.GetCustomAttribute<T>();
            if (a == null) continue;
            if (a.Targets is { Length: > 0 } targets && !targets.Contains(bench.Name)) continue;
            hook.Invoke(instance, null);
        }
    }
}
