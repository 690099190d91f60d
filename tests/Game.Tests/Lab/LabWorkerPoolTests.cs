/*
 * Holds worker processes to the standard of threads: the same plays, field by field, and the same
 * tuning proposals. LabRun and LevelTuner take an optional LabWorkerPool; without one they work in
 * this process, which gives the expected side of each comparison. Each pool is disposed by its
 * test. The last test calls the worker's own loop, Serve, directly with text readers and writers.
 */
using System.Diagnostics;
using System.Text.Json;

namespace PastryMatch.Tests.Lab;

public class LabWorkerPoolTests
{
    private static string WorldJson => File.ReadAllText(LevelLoader.DefaultWorldPath);

    /// <summary>
    /// The seed is fixed, so two runs with equal arguments differ only in where the plays are made;
    /// null workers means threads in this process.
    /// </summary>
    private static LabRun Run(int level, string bot, int plays, LabWorkerPool? workers, int threads = 2) => new LabRun
    {
        WorldJson = WorldJson, WorldLabel = "world.json", Level = level, Plays = plays, Bot = bot, Seed = 5, Threads = threads,
        Workers = workers, Clock = new ManualClock(new DateTime(2026, 1, 1)),
    }.Run();

    // Everything a play reports, as text, so two runs compare field by field.
    private static string[] Played(LabRun run) => run.Results.Select(r => JsonSerializer.Serialize(r, LabWorkerPool.Json)).ToArray();

    [Theory]
    [InlineData(4, "random")]
    [InlineData(17, "goals")]
    public void plays_made_in_worker_processes_are_the_plays_made_on_threads(int level, string bot)
    {
        using var pool = LabWorkerPool.TryStart(2);
        Assert.NotNull(pool);
        Assert.Equal(2, pool.Count);
        var inProcess = Played(Run(level, bot, 6, null));
        var inWorkers = Played(Run(level, bot, 6, pool));
        Assert.Equal(inProcess, inWorkers);
        // The workers really played, and both are still there to take more.
        Assert.Equal(6, pool.All.Sum(w => w.Served));
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void a_worker_that_dies_loses_no_play_and_the_rest_are_made_here()
    {
        using var pool = LabWorkerPool.TryStart(2);
        Assert.NotNull(pool);
        var expected = Played(Run(4, "random", 8, null));
        // Both processes are killed, and waited for, before the run starts, so the loss is met at
        // the first play.
        foreach (var w in pool.All)
        {
            using var p = Process.GetProcessById(w.ProcessId);
            p.Kill();
            p.WaitForExit();
        }
        // One thread: it takes one of the two workers, finds it gone at the first play and makes every play here.
        var got = Played(Run(4, "random", 8, pool, threads: 1));
        Assert.Equal(expected, got);
        // The pool drops a worker only when using it fails; the second dead one was never tried
        // and still counts.
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void a_tune_made_in_worker_processes_proposes_what_a_tune_on_threads_proposes()
    {
        using var pool = LabWorkerPool.TryStart(3);
        Assert.NotNull(pool);
        TuneOptions Options(LabWorkerPool? workers) => new() { ProbePlays = 30, CheckPlays = 30, Threads = 3, Workers = workers, Clock = new ManualClock(new DateTime(2026, 1, 1)) };
        var onThreads = LevelTuner.Tune(WorldJson, "world.json", 6, Options(null));
        var inWorkers = LevelTuner.Tune(WorldJson, "world.json", 6, Options(pool));
        Assert.NotNull(onThreads);
        Assert.Equal(TuneCommand.Describe(onThreads), TuneCommand.Describe(inWorkers!));
        Assert.True(pool.All.Sum(w => w.Served) > 0, "the workers made none of the tune's plays");
    }

    [Theory]
    [InlineData("not json", "not a play")]
    [InlineData("{\"Level\":4,\"Play\":1,\"Seed\":1,\"Bot\":\"random\"}", "a play came before its world")]
    public void a_worker_told_something_it_cannot_read_says_so_and_stops(string line, string message)
    {
        // Complaints go to the error writer and the output stays empty, so whoever reads the
        // results never meets a line that isn't one.
        var output = new StringWriter(); var errors = new StringWriter();
        Assert.Equal(2, LabWorkerPool.Serve(new StringReader(line + "\n"), output, errors));
        Assert.Contains(message, errors.ToString());
        Assert.Equal("", output.ToString());
    }
}
