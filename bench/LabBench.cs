using System.Diagnostics;
using PastryMatch.Engine;

namespace PastryMatch.Bench;

/// <summary>A wall clock for the lab's per-second figures; the bench may read the machine's time.</summary>
internal sealed class BenchClock : IClock
{
    private readonly DateTime _start = DateTime.Now;
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public DateTime Now => _start + _sw.Elapsed;
}

/// <summary>
/// The calling thread's times from the kernel (Linux: /proc/thread-self/schedstat): seconds it ran on a
/// processor and seconds it stood ready in the run queue while the processor served something else.
/// Elsewhere both read 0 and the figures fall back to wall time.
/// </summary>
internal static class ThreadClock
{
    public static (double Running, double Queued) Now()
    {
        try
        {
            var f = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            return (long.Parse(f[0]) / 1e9, long.Parse(f[1]) / 1e9);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return default; }
    }
}

/// <summary>
/// The level lab's speed: `-- lab [plays] [bot] [levels]` plays every level (or the first few) on one
/// thread and then on every core, and prints plays and game seconds per wall second, per core, and the
/// managed allocation per play. On a machine others share, a worker waits in the run queue while the
/// processor serves them; the per-core figures beside the wall ones leave that waiting out ("per core
/// it had"): the time a worker ran or waited for the lab itself (its collector, its locks) is counted,
/// the time the machine gave to other programs is not.
/// </summary>
public static class LabSpeedBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == WorkerArg) return Worker(args[1..]);
        int plays = args.Length > 0 && int.TryParse(args[0], out int p) ? p : 20;
        string bot = args.Length > 1 ? args[1] : "random";
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        int levels = LevelLoader.LoadText(json, "world.json", GameLevelTemplates.Instance).World!.levels.Length;
        // A third argument plays only the first N levels (the test suite's quick run).
        if (args.Length > 2 && int.TryParse(args[2], out int first)) levels = Math.Clamp(first, 1, levels);
        WarmUp(json, levels, plays, bot);
        int cores = Environment.ProcessorCount;
        Console.WriteLine($"{levels} levels, {LabProcess.Collector}, {cores} cores");
        var before = Measure(json, levels, plays, bot, 1);
        Print(bot, "1 thread", 1, before, null);
        var threads = Measure(json, levels, plays * cores, bot, cores);
        Measured? processes = cores > 1 ? Processes(levels, plays, bot, cores) : null;
        // One thread again, after the all-core runs: on this kind of shared virtual machine one
        // thread's speed alone has moved by half between runs minutes apart, so the all-core lines
        // are put against the two one-thread runs together, one taken on either side of them.
        var again = Measure(json, levels, plays, bot, 1);
        Print(bot, "1 thread again, after the all-core runs", 1, again, null);
        var one = before.Plus(again);
        Print(bot, $"{cores} threads in one process", cores, threads, one);
        if (processes is Measured inProcesses)
            Print(bot, $"{cores} processes of one thread each (a collector each)", cores, inProcesses, one);
        return 0;
    }

    private static void Print(string bot, string how, int workers, Measured m, Measured? one)
    {
        double perCore = m.Game / m.Wall / workers;
        // Per core it had: each worker's life less the time it stood in the run queue for others.
        double had = m.Lived - m.Queued;
        double perCoreHad = had > 0 ? m.Game / had : perCore;
        string against = "";
        if (one is Measured o)
        {
            double oneHad = o.Lived - o.Queued;
            double onePerCore = o.Game / o.Wall, onePerCoreHad = oneHad > 0 ? o.Game / oneHad : onePerCore;
            against = $"; per-core speed {perCore / onePerCore:0.00} of one thread's ({perCoreHad / onePerCoreHad:0.00} per core it had)";
        }
        Console.WriteLine($"{bot}, {how}: {m.Plays} plays in {m.Wall:0.00} s = {m.Plays / m.Wall:0.0} plays/s ({m.Plays / m.Wall / workers:0.0} per core), "
            + $"{m.Game / m.Wall:0}x real time ({perCore:0}x per core; {perCoreHad:0}x per core it had, queued {100 * m.Queued / Math.Max(1e-9, m.Lived):0}% of the time), "
            + $"{m.Bytes / (double)m.Plays / 1e6:0.00} MB allocated per play, collector pauses {100 * m.Paused / m.Wall:0.0}% of the time" + against);
    }

    /// <summary>
    /// Warm up until the JIT has finished: it compiles hot code again with full optimisation only
    /// after the code has run a while, on a thread of its own, and a warm-up of two plays a level
    /// left the measured run still on its way there (a tenth slower; with a worker in every process,
    /// each one's compiling took processors from the others). Rounds of two plays a level until a
    /// round compiles nothing new, at most ten seconds (or as told), and no more plays than asked.
    /// Each round plays at a seed of its own: rounds that met the same boards again stopped the
    /// warm-up while the measured plays still led the game down paths it had not compiled yet (the
    /// one-thread run after the all-core runs was the faster one in four rounds of five).
    /// </summary>
    private static void WarmUp(string json, int levels, int plays, string bot, double seconds = 10)
    {
        var warm = Stopwatch.StartNew();
        int made = 0;
        long compiled;
        do
        {
            compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            Measure(json, levels, 2, bot, 1, seed: 1000 + made);
            made += 2;
            Thread.Sleep(200); // the compiler's delay before it takes up what was counted
        }
        while (made < plays && warm.Elapsed.TotalSeconds < seconds && System.Runtime.JitInfo.GetCompiledMethodCount() != compiled);
    }

    private readonly record struct Measured(int Plays, double Wall, double Game, long Bytes, double Lived, double Queued, double Paused)
    {
        /// <summary>Two runs taken as one: their plays, times and bytes added up.</summary>
        public Measured Plus(Measured o) => new(Plays + o.Plays, Wall + o.Wall, Game + o.Game, Bytes + o.Bytes, Lived + o.Lived, Queued + o.Queued, Paused + o.Paused);
    }

    private static Measured Measure(string json, int levels, int plays, string bot, int threads, int seed = 7)
    {
        long before = GC.GetTotalAllocatedBytes(true);
        var paused = GC.GetTotalPauseDuration();
        var sw = Stopwatch.StartNew();
        int n = 0;
        double game = 0, lived = 0, queued = 0;
        // Read once for all the levels, as sim reads it.
        var world = LabRun.Parse(json, "world.json");
        for (int level = 1; level <= levels; level++)
        {
            var run = new LabRun
            {
                WorldJson = json, WorldLabel = "world.json", ParsedWorld = world, Level = level, Plays = plays, Bot = bot, Seed = seed, Threads = threads,
                Clock = new BenchClock(), ThreadTimes = ThreadClock.Now,
            }.Run();
            n += run.Results.Length;
            game += run.Results.Sum(r => r.GameSeconds);
            lived += run.WorkerTimes.Lived;
            queued += run.WorkerTimes.Queued;
        }
        return new Measured(n, sw.Elapsed.TotalSeconds, game, GC.GetTotalAllocatedBytes(true) - before, lived, queued, (GC.GetTotalPauseDuration() - paused).TotalSeconds);
    }

    private const string WorkerArg = "--worker";

    /// <summary>
    /// The same plays as the threaded run (plays 1 to plays × workers of every level, seed 7), played
    /// by worker processes of one thread each: every worker has a collector of its own, so one
    /// worker's collection stops no other. Each warms up and says so; then the workers take the plays
    /// one at a time from one list, level by level, as the threads do, so none stands idle while
    /// another still has a long share to finish (with fixed shares the last worker ended a third
    /// later than the average one). The wall time runs from the first play handed out to the last
    /// worker's answer.
    /// </summary>
    private static Measured Processes(int levels, int plays, string bot, int workers)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var started = new List<Process>();
        try
        {
            for (int w = 0; w < workers; w++)
            {
                var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
                if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                    psi.ArgumentList.Add(typeof(LabSpeedBench).Assembly.Location);
                foreach (var a in new[] { "lab", WorkerArg, plays.ToString(), bot, levels.ToString(), w.ToString() }) psi.ArgumentList.Add(a);
                // The settings this process was started with (its own first generation and collector) go to each worker.
                foreach (var (name, value) in LabProcess.Settings) psi.Environment[name] = value;
                started.Add(Process.Start(psi) ?? throw new InvalidOperationException("could not start a lab worker"));
            }
            foreach (var p in started)
                if (p.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("a lab worker did not get ready");
            int perLevel = plays * workers, next = 0;
            string? Take()
            {
                int i = Interlocked.Increment(ref next) - 1;
                return i < levels * perLevel ? $"{i / perLevel + 1} {i % perLevel + 1}" : null;
            }
            async Task<string> Serve(Process p)
            {
                for (string? unit = Take(); unit != null; unit = Take())
                {
                    await p.StandardInput.WriteLineAsync(unit);
                    await p.StandardInput.FlushAsync();
                    if (await p.StandardOutput.ReadLineAsync() != "next") throw new InvalidOperationException("a lab worker stopped in the middle");
                }
                await p.StandardInput.WriteLineAsync("end");
                await p.StandardInput.FlushAsync();
                return await p.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a lab worker gave no figures");
            }
            var sw = Stopwatch.StartNew();
            var answers = started.Select(p => Task.Run(() => Serve(p))).ToArray();
            Task.WaitAll(answers);
            double wall = sw.Elapsed.TotalSeconds;
            var sum = new Measured(0, wall, 0, 0, 0, 0, 0);
            double paused = 0, warmest = 0, compiling = 0, slowest = 0, fastest = double.MaxValue;
            long compiled = 0;
            foreach (var a in answers)
            {
                var f = a.Result.Split(' ');
                double Num(int i) => double.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
                sum = sum with { Plays = sum.Plays + (int)Num(0), Game = sum.Game + Num(1), Bytes = sum.Bytes + (long)Num(2), Lived = sum.Lived + Num(3), Queued = sum.Queued + Num(4) };
                paused += Num(5);
                warmest = Math.Max(warmest, Num(6));
                compiling += Num(7);
                compiled += (long)Num(8);
                slowest = Math.Max(slowest, Num(3));
                fastest = Math.Min(fastest, Num(3));
            }
            Console.WriteLine($"  the workers warmed up in at most {warmest:0.0} s; while measured they played for {fastest:0.00} to {slowest:0.00} s of the {wall:0.00} s, "
                + $"and their compilers took {compiling:0.00} s in all for {compiled} methods");
            foreach (var p in started) p.WaitForExit();
            // Pauses as a share of the workers' time, as the threaded line gives them for its threads.
            return sum with { Paused = paused / workers };
        }
        finally
        {
            foreach (var p in started)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// One worker process: plays, bot, levels, its number. Warms up, prints "ready", then plays each
    /// "level play" line it is given and answers "next", until "end"; then prints its figures.
    /// </summary>
    private static int Worker(string[] args)
    {
        int plays = int.Parse(args[0]), levels = int.Parse(args[2]), index = int.Parse(args[3]);
        string bot = args[1];
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        var warming = Stopwatch.StartNew();
        // Every worker warms up at once, each compiler sharing the processors with fifteen plays: a
        // warm-up held to the measured run's number of plays ended with the compiler still busy.
        WarmUp(json, levels, int.MaxValue, bot, 30);
        double warm = warming.Elapsed.TotalSeconds;
        var world = LabRun.Parse(json, "world.json");
        var runs = new LabRun[levels + 1];
        Console.WriteLine("ready");
        string? unit = Console.ReadLine();
        long before = GC.GetTotalAllocatedBytes(true);
        var paused = GC.GetTotalPauseDuration();
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var times = ThreadClock.Now();
        var sw = Stopwatch.StartNew();
        int n = 0;
        double game = 0;
        for (; unit != null && unit != "end"; unit = Console.ReadLine(), n++)
        {
            var f = unit.Split(' ');
            if (f.Length != 2 || !int.TryParse(f[0], out int level) || !int.TryParse(f[1], out int play) || level < 1 || level > levels || play < 1)
            {
                Console.Error.WriteLine($"lab worker {index}: expected \"level play\" or \"end\", got '{unit}'");
                return 2;
            }
            var run = runs[level] ??= new LabRun { WorldJson = json, WorldLabel = "world.json", ParsedWorld = world, Level = level, Plays = plays, Bot = bot, Seed = 7, Threads = 1, Clock = new BenchClock() };
            game += run.Play(play).GameSeconds;
            Console.WriteLine("next");
        }
        double lived = sw.Elapsed.TotalSeconds;
        var after = ThreadClock.Now();
        Console.WriteLine(string.Join(' ', new[] { n, game, GC.GetTotalAllocatedBytes(true) - before, lived, after.Queued - times.Queued, (GC.GetTotalPauseDuration() - paused).TotalSeconds,
                warm, (System.Runtime.JitInfo.GetCompilationTime() - jit).TotalSeconds, System.Runtime.JitInfo.GetCompiledMethodCount() - jitted }
            .Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))));
        return 0;
    }
}

/// <summary>
/// The long soak: `-- soak [plays]` (100,000 by default) random plays spread evenly over every
/// level on every core, rules checked at every rest; prints the violations by kind with one replay each.
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        int plays = args.Length > 0 && int.TryParse(args[0], out int p) ? p : 100_000;
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        int levels = LevelLoader.LoadText(json, "world.json", GameLevelTemplates.Instance).World!.levels.Length;
        var sw = Stopwatch.StartNew();
        var all = new List<PlayResult>();
        for (int level = 1; level <= levels; level++)
        {
            int k = plays / levels + (level <= plays % levels ? 1 : 0);
            if (k == 0) continue; // fewer plays than levels: the later levels get none
            var run = new LabRun { WorldJson = json, WorldLabel = "world.json", Level = level, Plays = k, Bot = "random", Seed = 1, Clock = new BenchClock() }.Run();
            all.AddRange(run.Results);
            Console.Error.WriteLine($"level {level}: {k} plays, {run.Results.Count(r => r.Violation != null)} broke a rule, {sw.Elapsed.TotalSeconds:0} s so far");
        }
        double wall = sw.Elapsed.TotalSeconds;
        var broken = all.Where(r => r.Violation != null).ToList();
        Console.WriteLine($"soak: {all.Count} plays on {Environment.ProcessorCount} threads in {wall:0} s ({all.Count / wall:0.0} plays/s, {all.Sum(r => r.GameSeconds) / wall:0}x real time), "
            + $"{all.Sum(r => r.Moves)} moves, {all.Sum(r => r.Shuffles)} shuffles, {all.Count(r => r.Result == PlayEnd.win)} wins");
        Console.WriteLine($"plays that broke a rule: {broken.Count}");
        foreach (var kind in broken.GroupBy(r => Kind(r.Violation!)).OrderByDescending(g => g.Count()))
        {
            Console.WriteLine($"  {kind.Count(),6}  {kind.Key}");
            Console.WriteLine($"          e.g. {kind.First().Reproduce}");
        }
        return 0;
    }

    /// <summary>A violation without its cells and numbers, so that like ones count together.</summary>
    private static string Kind(string v) => System.Text.RegularExpressions.Regex.Replace(v, @"\(\d+, \d+\)|\d+(\.\d+)?|Red Circle|Blue Circle|Green Circle|Brown Circle|Plain Yellow", "_");
}

/// <summary>`-- fuzz [inputs]`: the seeded mutation run of both readers, 100,000 inputs each by default.</summary>
public static class FuzzBench
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out int v) ? v : 100_000;
        int failures = 0;
        failures += One("player file", ReaderFuzz.PlayerCorpus(), ReaderFuzz.ReadPlayer, n, 1);
        failures += One("level files", ReaderFuzz.LevelCorpus(File.ReadAllText(LevelLoader.DefaultWorldPath)), ReaderFuzz.ReadLevels, n, 2);
        return failures == 0 ? 0 : 1;
    }

    private static int One(string name, byte[][] corpus, ReaderFuzz.Reader read, int n, int seed)
    {
        int refused = 0, failed = 0;
        double slowest = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            var input = ReaderFuzz.Input(corpus, seed, i);
            double t0 = sw.Elapsed.TotalMilliseconds;
            var failure = read(input, out bool accepted);
            slowest = Math.Max(slowest, sw.Elapsed.TotalMilliseconds - t0);
            if (failure != null) { if (failed++ < 5) Console.WriteLine($"  {name}: input {i} of seed {seed}: {failure}"); }
            else if (!accepted) refused++;
        }
        Console.WriteLine($"{name}: {n} inputs in {sw.Elapsed.TotalSeconds:0.0} s, {refused} refused, {n - refused - failed} accepted, {failed} failures, slowest {slowest:0.0} ms");
        return failed;
    }
}
