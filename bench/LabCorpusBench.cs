namespace PastryMatch.Bench;

/// <summary>
/// Records the lab's determinism corpus: `-- labcorpus [FILE [LEVELS]]` plays every level with every bot,
/// two seeds each, on every core, and writes one line per play (see <see cref="LabCorpus"/>) to FILE
/// (tests/Game.Tests/Lab/lab-corpus.tsv by default). The tests play the same entries and compare.
/// Record it only on code whose plays are known good: the corpus is what every later build must match.
/// </summary>
public static class LabCorpusBench
{
    public static int Run(string[] args)
    {
        string file = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "tests", "Game.Tests", "Lab", "lab-corpus.tsv");
        string json = File.ReadAllText(LevelLoader.DefaultWorldPath);
        var world = LevelLoader.LoadText(json, "world.json", GameLevelTemplates.Instance).World!;
        int levels = args.Length > 1 && int.TryParse(args[1], out int n) ? n : int.MaxValue;
        var plays = LabCorpus.Plays(world).Where(p => p.Level <= levels).ToArray();
        var lines = new string[plays.Length];
        int done = 0;
        Parallel.For(0, plays.Length, i =>
        {
            var (level, bot, seed) = plays[i];
            lines[i] = LabCorpus.Play(world, level, bot, seed);
            int finished = Interlocked.Increment(ref done);
            if (finished % 50 == 0) Console.Error.WriteLine($"{finished}/{plays.Length}");
        });
        File.WriteAllLines(file, new[] { LabCorpus.Header }.Concat(lines));
        Console.WriteLine($"{plays.Length} plays written to {file}");
        return 0;
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PastryMatch.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository");
    }
}
